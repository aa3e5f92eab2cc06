using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.Engine;

namespace Velmora.Bench.UI;

/// <summary>The screen base's hot paths: lookups by name, an idle frame step, and scrolling a long list.</summary>
[MemoryDiagnoser]
public class ScreenBaseBench
{
    private HeadlessHost host = null!;
    private CUI ui = null!;
    private UIScrollView view = null!;
    private string[] names = null!;
    private float offset;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        var root = new SceneObject("UIRoot");
        names = new string[500];
        for (int i = 0; i < names.Length; i++)
        {
            names[i] = "widget_" + i;
            var o = new SceneObject(names[i]);
            o.Transform.SetParent(root.Transform, false);
            o.AddComponent<UISprite>();
        }
        SceneObject scroll = new("scroll_list");
        scroll.Transform.SetParent(root.Transform, false);
        UIPanel clip = scroll.AddComponent<UIPanel>();
        clip.Clipping = true;
        clip.SetRect(0f, 0f, 300f, 400f);
        view = scroll.AddComponent<UIScrollView>();
        var template = new SceneObject("cell");
        template.AddComponent<TestCell>();
        var gridObject = new SceneObject("grid_list");
        gridObject.Transform.SetParent(scroll.Transform, false);
        gridObject.Transform.LocalPosition = new Vector3(0f, 200f, 0f);
        UIReuseGrid grid = gridObject.AddComponent<UIReuseGrid>();
        grid.m_ReuseScrollView = view;
        grid.m_ScrollViewPrefab = template;
        grid.m_cellWidth = 100;
        grid.m_cellHeight = 100;

        ui = new SceneObject("Screen").AddComponent<CUI>();
        ui.m_goUIRoot = root;
        ui.InitUI();
        ui.UIReuseGridInitData("grid_list");
        for (int i = 0; i < 5000; i++) ui.UIReuseGridAddItem("grid_list", new CReuseCellData(i, i), false);
        ui.UIReuseGridUpdateAllCellData("grid_list");
        host.RunFrame();
    }

    /// <summary>The same name asked twice in a row, as screens do: the second is served by the last-found cache.</summary>
    [Benchmark]
    public int LookupRepeated()
    {
        int n = 0;
        for (int i = 0; i < names.Length; i++)
        {
            if (ui.GetUI(names[i]) is not null) n++;
            if (ui.GetUI(names[i]) is not null) n++;
        }
        return n;
    }

    /// <summary>Every effect map empty: the per-frame step of a screen at rest.</summary>
    [Benchmark]
    public void IdleUpdateUI() => ui.UpdateUI();

    /// <summary>One frame of a 5000-row list scrolled by a third of a cell.</summary>
    [Benchmark]
    public void ScrollFrame()
    {
        offset = offset > 400000f ? 0f : offset + 33f;
        view.Transform.LocalPosition = new Vector3(0f, offset, 0f);
        host.RunFrame();
    }
}

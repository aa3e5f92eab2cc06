using System.Numerics;
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.UI;

/// <summary>A screen under test: it records what its bound handlers were called with.</summary>
public class TestScreen : CUI
{
    public readonly List<string> Calls = new();

    public void fn_ok() => Calls.Add("fn_ok");

    public void fn_tab(int tab) => Calls.Add("fn_tab " + tab);

    public void fn_volume() => Calls.Add("fn_volume " + UISlider.Current?.Value.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));

    public void fn_submit() => Calls.Add("fn_submit " + UIInput.Current?.Value);

    public void Back() => Calls.Add("back");

    // The effect maps are open to screens; tests add records the way a screen would.
    public Dictionary<string, CUISpriteFillAmount> FillAmounts => m_dicUISpriteFillAmount!;
    public Dictionary<string, CEditUILabelTextNumber> LabelNumbers => m_dicEditUILabelTextNumber!;
    public Dictionary<string, CActiveUI> Actives => m_dicActiveUI!;
    public Dictionary<string, CRotatingUI> Rotations => m_dicRotatingUI!;
    public Dictionary<string, CImpactUI> Impacts => m_dicImpactUI!;
    public Dictionary<string, CFadeUI> Fades => m_dicFadeUI!;
}

/// <summary>A headless engine with one screen whose 2D root is "UIRoot".</summary>
public sealed class UIStage : IDisposable
{
    public HeadlessHost Host { get; }
    public SceneObject Root { get; }
    public TestScreen UI { get; }

    public UIStage()
    {
        Host = new HeadlessHost();
        Root = new SceneObject("UIRoot");
        Root.AddComponent<UIPanel>();   // only what lies under a panel is drawn and touched
        var screenObject = new SceneObject("Screen");
        UI = screenObject.AddComponent<TestScreen>();
        UI.m_goUIRoot = Root;
    }

    public float Now => Time.GameTime;

    public static SceneObject Node(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    public static T Add<T>(string name, SceneObject parent) where T : Component, new() => Node(name, parent).AddComponent<T>();

    public static UIPanel Panel(string name, SceneObject parent, int depth)
    {
        UIPanel p = Add<UIPanel>(name, parent);
        p.Depth = depth;
        return p;
    }

    /// <summary>A template-like tree outside the UI root, as an instantiated copy arrives.</summary>
    public static SceneObject Loose(string name) => new(name);

    public void Frames(int n) => Host.RunFrames(n);

    public void Frame(double seconds) => Host.RunFrame(seconds);

    public void Dispose()
    {
    }

    public static Vector3 V(float x, float y, float z = 0f) => new(x, y, z);
}

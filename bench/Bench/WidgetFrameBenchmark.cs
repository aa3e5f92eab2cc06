using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// A screen of 2,000 active widgets in 20 panels (sprites simple and sliced, labels, filled bars, a clipping list
/// panel), 400 of them with colliders and buttons: one frame's draw list and one touch's hit test.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WidgetFrameBenchmark
{
    private HeadlessHost host = null!;
    private UISystem ui = null!;
    private Vector2 touch;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        ui = host.Runtime.UI;
        var atlas = new Atlas("common", "tex/common", 512, 512,
        [
            new AtlasSprite("box", 0, 0, 40, 40),
            new AtlasSprite("frame", 40, 0, 60, 60, 12, 12, 12, 12),
            new AtlasSprite("bar", 0, 100, 200, 20),
        ]);
        var root = new SceneObject("UIRoot");
        root.AddComponent<UIPanel>();
        int widgets = 0;
        for (int p = 0; p < 20; p++)
        {
            var po = new SceneObject("panel" + p);
            po.Transform.SetParent(root.Transform);
            var panel = po.AddComponent<UIPanel>();
            panel.Depth = (p * 7) % 20;
            panel.Alpha = 0.9f;
            if (p % 5 == 0)
            {
                panel.Clipping = true;
                panel.ClipRegion = new Vector4(0, 0, 500, 900);
            }
            // 10 rows of 10 widgets, each row a sprite holding the other nine
            for (int r = 0; r < 10; r++)
            {
                var row = Sprite("row" + r, po, atlas, "frame", SpriteType.Sliced, r, 0, 500 - 100 * r);
                widgets++;
                for (int c = 0; c < 9; c++)
                {
                    var x = -250 + 55 * c;
                    if (c % 3 == 2)
                    {
                        var lo = new SceneObject("txt" + c);
                        lo.Transform.SetParent(row.Transform);
                        lo.Transform.LocalPosition = new Vector3(x, 0, 0);
                        var l = lo.AddComponent<UILabel>();
                        l.Width = 50; l.Height = 30; l.FontSize = 18; l.Depth = c + 10;
                        l.Text = "Item " + (r * 10 + c);
                    }
                    else
                    {
                        var s = Sprite("img" + c, row, atlas, c == 4 ? "bar" : "box", c == 4 ? SpriteType.Filled : SpriteType.Simple, c + 10, x, 0);
                        if (c == 4) s.GetComponent<UISprite>()!.FillAmount = 0.6f;
                        if (c % 3 == 0 && c != 6) { s.AddComponent<BoxCollider>().FitToWidget(); s.AddComponent<UIButton>(); }
                        if (c == 6) { s.AddComponent<BoxCollider>().FitToWidget(); s.AddComponent<UIButton>(); }
                    }
                    widgets++;
                }
            }
        }
        host.RunFrames(5);
        if (widgets != 2000 || ui.DrawList.Count < 2000) throw new InvalidOperationException($"{widgets} widgets, {ui.DrawList.Count} commands");
        touch = new Vector2(-250 + 55 * 3, 500 - 100 * 4);
        if (ui.HitTest(touch) is null) throw new InvalidOperationException("the touch hits nothing");
    }

    private static SceneObject Sprite(string name, SceneObject parent, Atlas atlas, string sprite, SpriteType type, int depth, float x, float y)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(x, y, 0);
        var s = o.AddComponent<UISprite>();
        s.Atlas = atlas;
        s.SpriteName = sprite;
        s.Type = type;
        s.Depth = depth;
        s.Width = 50;
        s.Height = 50;
        return o;
    }

    /// <summary>The kit's share of a frame: walk, sort and emit the draw list, then hit-test one touch.</summary>
    [Benchmark]
    public BoxCollider? DrawListAndHitTest()
    {
        ui.EndFrame();
        return ui.HitTest(touch);
    }

    /// <summary>
    /// "widgets [frames]": <see cref="DrawListAndHitTest"/> timed frame by frame outside BenchmarkDotNet (after as many
    /// frames of warm-up): the median, the 90th percentile and the bytes allocated per frame.
    /// </summary>
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int f) && f > 0 ? f : 20_000;
        var bench = new WidgetFrameBenchmark();
        bench.Setup();
        for (int i = 0; i < frames; i++) bench.DrawListAndHitTest();
        var times = new double[frames];
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            bench.DrawListAndHitTest();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"draw list + hit test, 2,000 widgets, {frames} frames: median {times[frames / 2]:F1} us, p90 {times[frames * 9 / 10]:F1} us, {(double)bytes / frames:F1} B per frame"));
        return 0;
    }

    /// <summary>A whole headless frame of that screen (engine loop included), for comparison.</summary>
    [Benchmark]
    public void WholeFrame() => host.RunFrame();
}

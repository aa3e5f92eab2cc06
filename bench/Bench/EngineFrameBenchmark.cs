using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// One headless frame over 5,000 objects carrying 10,000 components, 500 of which update every frame.
/// The rest are idle components, as most widgets are: they must cost nothing per frame.
/// With <see cref="WidgetKit"/> off the widget kit's input and draw stages are taken out, so the figure is the
/// engine's own; with it on, the frame includes the kit's walk over the objects for its draw list.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineFrameBenchmark
{
    private HeadlessHost host = null!;

    [Params(false, true)]
    public bool WidgetKit { get; set; }

    public sealed class Idle : Component
    {
        public int Value;
    }

    public sealed class Ticking : Component
    {
        public float Elapsed;
        protected override void Update() => Elapsed += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        if (!WidgetKit)
        {
            host.Runtime.DrawStage = null;
            host.Runtime.InputStage = null;
        }
        int updating = 0;
        // 50 panels of 99 children (two levels), 5,000 objects in all
        for (int p = 0; p < 50; p++)
        {
            var panel = new SceneObject("panel" + p);
            panel.AddComponent<Idle>();
            panel.AddComponent<Idle>();
            SceneObject? row = null;
            for (int c = 0; c < 99; c++)
            {
                var o = new SceneObject("item" + c);
                if (c % 9 == 0) { row = o; o.Transform.SetParent(panel.Transform); }
                else o.Transform.SetParent(row!.Transform);
                o.AddComponent<Idle>();
                if (updating < 500 && c % 10 == 0) { o.AddComponent<Ticking>(); updating++; }
                else o.AddComponent<Idle>();
            }
        }
        host.RunFrames(10);
        if (host.Runtime.UpdatingCount != 500) throw new InvalidOperationException($"{host.Runtime.UpdatingCount} updating");
    }

    [Benchmark]
    public void Frame() => host.RunFrame();
}

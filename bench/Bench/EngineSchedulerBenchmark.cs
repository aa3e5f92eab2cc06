using System.Collections;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// One headless frame with 200 running routines (half waiting a frame, half a cached 0.05 s wait) and 100 timed
/// calls repeating every frame: the schedulers must not allocate in steady state.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineSchedulerBenchmark
{
    private HeadlessHost host = null!;

    public sealed class Busy : Component
    {
        private static readonly WaitSeconds Short = new(0.05f);
        public int Ticks;

        public void Tick() => Ticks++;

        public IEnumerator EveryFrame()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator Every50Ms()
        {
            while (true)
            {
                Ticks++;
                yield return Short;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        host.Runtime.DrawStage = null;
        host.Runtime.InputStage = null;
        for (int i = 0; i < 100; i++)
        {
            var b = new SceneObject("busy" + i).AddComponent<Busy>();
            b.StartRoutine(b.EveryFrame());
            b.StartRoutine(b.Every50Ms());
            b.InvokeRepeating(nameof(Busy.Tick), 0f, 0f);
        }
        host.RunFrames(10);
    }

    [Benchmark]
    public void Frame() => host.RunFrame();
}

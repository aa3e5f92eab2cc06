/*
 * Times three slices of the client's frame work on a headless host: the whole root update, the
 * touch tracker alone and one control's timer query. Setup creates the host before it initialises
 * the client singleton, and the tracker and timer benchmarks advance the same clock field.
 */
using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>The client root's per-frame step: frame counter, touch tracker, twelve control timers.</summary>
[MemoryDiagnoser]
public class ClientRootBench
{
    private HeadlessHost host = null!;
    private CClient client = null!;
    private CInput input = null!;
    private Touch[] touches = null!;
    private float time;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost();
        client = CSingleton<CClient>.Instance;
        client.Init();
        input = new CInput();
        touches =
        [
            new Touch(0, TouchPhase.Moved, new(100f, 100f), default),
            new Touch(1, TouchPhase.Stationary, new(300f, 300f), default),
        ];
        // Finger 0 is pressed here, so the Moved touch that TrackerUpdate feeds follows a Began.
        input.Update([new Touch(0, TouchPhase.Began, new(90f, 90f), default)], 0f);
    }

    [Benchmark]
    public void RootUpdate() => client.Update();

    [Benchmark]
    public void TrackerUpdate()
    {
        time += 0.016f;
        input.Update(touches, time);
    }

    [Benchmark]
    public bool TimerAsk()
    {
        time += 0.016f;
        return client.Control(CControl.EControlID.CI_SOUND_CONTROL)!.IsNowUpdateTime(time);
    }
}

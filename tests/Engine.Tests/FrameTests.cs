/*
 * Pins down in which frame things happen: routines and their waits, timed calls, fixed steps, the
 * clock values and the order of stages within a frame. The tests build a headless host with a
 * fixed frame length, start work on a component, run a counted number of frames and compare the
 * frame numbers or trace entries recorded. Creating a host makes its runtime the current one, and
 * the static accessors and new objects go to that runtime, so the host has to come first. Frame
 * numbers start at 1, and work started before the first frame starts at time zero.
 */
using System.Collections;

namespace Velmora.Engine.Tests;

public sealed class FrameTests
{
    /// <summary>
    /// The expected frame is the first whose summed scaled delta reaches 0.5 s. At 0.3 s the sums
    /// are 0.3 and 0.6, so frame 2; at 0.1 s with scale 2 they are 0.2, 0.4 and 0.6, so frame 3; at
    /// 0.7 s the cap makes them 1/3 and 2/3, so frame 2.
    /// </summary>
    [Theory]
    // frame length, time scale, frame in which a 0.5 s wait started before frame 1 resumes
    [InlineData(1.0 / 60, 1f, 30)]
    [InlineData(0.1, 1f, 5)]
    [InlineData(0.125, 1f, 4)]
    [InlineData(0.3, 1f, 2)]
    [InlineData(0.25, 1f, 2)]
    [InlineData(0.7, 1f, 2)]     // a frame's scaled delta is capped at 1/3 s
    [InlineData(0.1, 0.5f, 10)]
    [InlineData(0.1, 2f, 3)]
    public void A_wait_of_half_a_second_resumes_in_the_first_frame_whose_game_time_reaches_it(double frame, float scale, int expected)
    {
        var host = new HeadlessHost(frame);
        host.Runtime.Time.TimeScale = scale;
        var c = new SceneObject("c").AddComponent<Counter>();
        c.StartRoutine(c.Wait(new WaitSeconds(0.5f)));
        // Stopping one frame short shows that the wait doesn't end early; the next frame shows
        // that it isn't late.
        host.RunFrames(expected - 1);
        Assert.Empty(c.Frames);
        host.RunFrame();
        Assert.Equal([expected], c.Frames);
    }

    /// <summary>
    /// The frame numbers hold for a routine started after frame 1 with 0.1 s frames at time scale
    /// 0.25. The real wait starts at 0.1 s and is due at 0.4 s, which is frame 4; counted in game
    /// time, at 0.025 s a frame, it would need twelve more frames.
    /// </summary>
    public static TheoryData<string, object?, int> Waits => new()
    {
        { "null waits one frame", null, 2 },
        { "real seconds ignore the time scale", new WaitRealSeconds(0.3f), 4 },
        { "end of frame, yielded between frames", WaitEndOfFrame.Instance, 2 },
        { "condition", new WaitUntil(() => Time.FrameCount >= 4), 4 },
        { "condition while", new WaitWhile(() => Time.FrameCount < 3), 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_kind_of_wait_resumes_in_its_frame(string what, object? instruction, int expected)
    {
        var host = new HeadlessHost(0.1);
        host.Runtime.Time.TimeScale = 0.25f;
        var c = new SceneObject("c").AddComponent<Counter>();
        host.RunFrame(); // started from inside frame 1
        c.StartRoutine(c.Wait(instruction));
        // Runs on to frame 6, past the latest expected frame, so a second or late resume would
        // show in the list.
        host.RunFrames(5);
        Assert.True(c.Frames.Count == 1 && c.Frames[0] == expected, $"{what}: resumed in {string.Join(",", c.Frames)}");
    }

    /// <summary>
    /// Yielding another enumerator runs it as a nested routine; the lines after the yield wait
    /// until it has finished.
    /// </summary>
    private static IEnumerator Outer(List<string> trace)
    {
        trace.Add("outer");
        yield return Inner(trace);
        trace.Add("outer after inner");
    }

    private static IEnumerator Inner(List<string> trace)
    {
        trace.Add("inner");
        yield return null;
        trace.Add("inner resumed");
    }

    [Fact]
    public void Nested_routines_run_inside_out_and_routines_stop_with_their_object()
    {
        var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<Counter>();
        var trace = new List<string>();
        var r = c.StartRoutine(Outer(trace));
        // StartRoutine runs the body at once up to its first real wait, going through the nested
        // routine, before a frame has run.
        Assert.Equal(["outer", "inner"], trace);
        host.RunFrame();
        // The inner routine's end doesn't cost a frame: the outer one continues in the frame that
        // finished it.
        Assert.Equal(["outer", "inner", "inner resumed", "outer after inner"], trace);
        Assert.False(r.IsRunning);

        var waiting = c.StartRoutine(c.Wait(new WaitSeconds(1)));
        c.Enabled = false;
        Assert.True(waiting.IsRunning); // disabling the component alone keeps it
        c.Enabled = true;
        c.SceneObject.SetActive(false);
        Assert.False(waiting.IsRunning);
        // Reactivating the object makes it fit to start routines again; it doesn't bring back the
        // stopped one.
        c.SceneObject.SetActive(true);

        var stopped = c.StartRoutine(c.Wait(new WaitSeconds(1)));
        EngineObject.Destroy(c.SceneObject);
        host.RunFrame();
        Assert.False(stopped.IsRunning);
        // Stopped routines must also leave the scheduler's list, not just report that they have
        // ended.
        Assert.Equal(0, host.Runtime.Routines.Count);

        // The component is destroyed by now. Starting a routine on it doesn't throw: it returns a
        // routine that isn't running and adds a report.
        var refused = c.StartRoutine(c.Wait(null));
        Assert.False(refused.IsRunning);
        Assert.Contains(host.Reports, t => t.Contains("routine not started", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_components_routine_stops_when_its_object_or_an_ancestor_is_deactivated()
    {
        var host = new HeadlessHost(0.1);
        var parent = new SceneObject("parent");
        var c = new SceneObject("c").AddComponent<Counter>();
        c.Transform.SetParent(parent.Transform);
        var own = c.StartRoutine(c.Wait(null));
        var viaParent = c.StartRoutine(c.Wait(new WaitSeconds(1)));
        // The component is disabled first, so no change of its own enabled state can stop the
        // routines when the parent goes inactive; the deactivation has to reach them by itself.
        c.Enabled = false;
        parent.SetActive(false);
        Assert.False(own.IsRunning);
        Assert.False(viaParent.IsRunning);
        parent.SetActive(true);
        // Twelve frames make 1.2 s, beyond both waits, so a routine that had survived would have
        // recorded a frame.
        host.RunFrames(12);
        Assert.Empty(c.Frames);
    }

    /// <summary>
    /// Destroys its victim from inside Update, the stage that comes before routines resume.
    /// Clearing the field keeps it to one destruction.
    /// </summary>
    private sealed class Destroyer : Component
    {
        public EngineObject? Victim;
        protected override void Update()
        {
            Destroy(Victim);
            Victim = null;
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_routine_whose_component_is_destroyed_in_an_update_does_not_resume_in_that_frame(bool wholeObject, bool waitsSeconds)
    {
        var host = new HeadlessHost(0.1);
        var destroyer = new SceneObject("destroyer").AddComponent<Destroyer>();
        var c = new SceneObject("c").AddComponent<Counter>();
        // Either wait is due in frame 1: null after one frame, and 0.1 s after one frame of 0.1 s.
        // Only the destruction earlier in that frame can hold the routine back.
        var r = c.StartRoutine(c.Wait(waitsSeconds ? new WaitSeconds(0.1f) : null));
        destroyer.Victim = wholeObject ? c.SceneObject : c;
        host.RunFrame();
        Assert.Empty(c.Frames);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_wait_condition_that_throws_ends_its_routine_and_the_frame_goes_on()
    {
        var host = new HeadlessHost(0.1);
        // With rethrowing off, the error goes to the host's reports and the frame continues, which
        // the other routine and the probe then show.
        host.Runtime.RethrowErrors = false;
        var c = new SceneObject("c").AddComponent<Counter>();
        var p = new SceneObject("p").AddComponent<UpdatingProbe>();
        var broken = c.StartRoutine(c.Wait(new WaitUntil(() => throw new InvalidOperationException("bad condition"))));
        var fine = c.StartRoutine(c.Wait(null));
        host.RunFrames(3);
        Assert.False(broken.IsRunning);
        Assert.Equal([1], c.Frames);
        Assert.Equal(3, p.Updates);
        // Exactly one report in three frames shows that the broken condition isn't evaluated again
        // after it throws.
        Assert.Single(host.Reports, r => r.Contains("bad condition", StringComparison.Ordinal));
        Assert.Equal(0, host.Runtime.Routines.Count);
        Assert.False(fine.IsRunning);
    }

    /// <summary>
    /// An iterator's body doesn't run until it is first advanced, so even with zero frames the
    /// exception comes out of StartRoutine, not out of the call to this method.
    /// </summary>
    private static IEnumerator FailsAfter(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void When_errors_are_rethrown_a_failing_routine_fails_the_frame_or_the_start_that_ran_it(int frames)
    {
        var host = new HeadlessHost();
        var c = new SceneObject("c").AddComponent<Counter>();
        // Stays null in the zero case, because StartRoutine throws before the assignment. The last
        // assertion allows for that.
        Routine? r = null;
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            r = c.StartRoutine(FailsAfter(frames));
            host.RunFrames(frames + 1);
        });
        Assert.Equal("routine broke", e.Message);
        // With 2, the start reaches the first yield, frame 1 the second, and frame 2 throws, so
        // the count is 2. With 0 the start itself throws and no frame has been counted.
        Assert.Equal(frames, host.FrameCount);
        Assert.Equal(0, host.Runtime.Routines.Count);
        Assert.True(r is null || !r.IsRunning);
    }

    /// <summary>
    /// Durations at or beyond the top of the float range. A due time computed from them must not
    /// overflow into one that has already passed.
    /// </summary>
    public static TheoryData<string, float> EndlessWaits => new()
    {
        { "routine, game seconds", float.MaxValue },
        { "routine, game seconds", float.PositiveInfinity },
        { "routine, real seconds", float.MaxValue },
        { "timed call", float.MaxValue },
        { "timed call", float.PositiveInfinity },
        { "repeating call", float.MaxValue },
    };

    [Theory]
    [MemberData(nameof(EndlessWaits))]
    public void A_wait_too_long_for_the_clock_never_ends_instead_of_ending_at_once(string what, float seconds)
    {
        var host = new HeadlessHost(0.1);
        var c = new SceneObject("c").AddComponent<Counter>();
        // Moves the clock off zero, so the due time is a sum of the current time and the huge
        // wait.
        host.RunFrame();
        switch (what)
        {
            case "routine, game seconds": c.StartRoutine(c.Wait(new WaitSeconds(seconds))); break;
            case "routine, real seconds": c.StartRoutine(c.Wait(new WaitRealSeconds(seconds))); break;
            case "timed call": c.Invoke(nameof(Counter.Ping), seconds); break;
            default: c.InvokeRepeating(nameof(Counter.Ping), 0f, seconds); break;
        }
        host.RunFrames(3);
        // The repeating call has no initial delay, so its first run is legitimate; only the repeat
        // must stay away. The other kinds may not run at all.
        Assert.True(c.Frames.Count <= (what == "repeating call" ? 1 : 0), $"{what}: ran in frames {string.Join(",", c.Frames)}");
    }

    [Fact]
    public void A_timed_call_cancelled_by_name_never_runs_while_others_do()
    {
        var host = new HeadlessHost(0.1);
        var c = new SceneObject("c").AddComponent<Counter>();
        var other = new SceneObject("other").AddComponent<Counter>();
        // Two pending calls share the name, and one cancel must remove both without touching the
        // same name on the other component.
        c.Invoke(nameof(Counter.Ping), 0.3f);
        c.Invoke(nameof(Counter.Ping), 0.5f);
        other.Invoke(nameof(Counter.Ping), 0.3f);
        Assert.True(c.IsInvoking(nameof(Counter.Ping)));
        host.RunFrame();
        c.CancelInvoke(nameof(Counter.Ping));
        Assert.False(c.IsInvoking(nameof(Counter.Ping)));
        Assert.False(c.IsInvoking());
        // Eleven frames in total reach 1.1 s, well past the 0.5 s of the later cancelled call.
        host.RunFrames(10);
        Assert.Equal(0, c.Calls);
        Assert.Equal([3], other.Frames);
    }

    [Fact]
    public void Timed_calls_fire_on_their_frame_repeat_and_end_with_their_component()
    {
        var host = new HeadlessHost(0.1);
        var c = new SceneObject("c").AddComponent<Counter>();
        // First due at 0.2 s and then every 0.3 s: 0.2, 0.5 and 0.8 s, which are frames 2, 5 and
        // 8.
        c.InvokeRepeating(nameof(Counter.Ping), 0.2f, 0.3f);
        host.RunFrames(9);
        Assert.Equal([2, 5, 8], c.Frames);
        c.Invoke("NoSuchMethod", 0f);
        c.Invoke("NoSuchMethod", 0f);
        // An unknown method name doesn't throw, and asking for it twice gives a single report.
        Assert.Single(host.Reports, t => t.Contains("'NoSuchMethod'", StringComparison.Ordinal));
        EngineObject.Destroy(c);
        host.RunFrames(5);
        Assert.Equal(3, c.Calls);
        Assert.Equal(0, host.Runtime.TimedCalls.PendingCount);
    }

    /// <summary>
    /// Counts are running totals with a fixed step of 0.02 s. At 0.05 s a frame the clock shows
    /// 0.05, 0.10, 0.15 and 0.20 s, giving 2, 5, 7 and 10 steps; at 0.016 s the first frame is too
    /// short for a step.
    /// </summary>
    [Theory]
    // frame length, frames, fixed steps expected after each frame (cap 8)
    [InlineData(0.05, new[] { 2, 5, 7, 10 })]
    [InlineData(0.016, new[] { 0, 1, 2, 3, 4, 4, 5 })]
    [InlineData(0.3, new[] { 8, 16 })]   // 15 due per frame, 8 run
    [InlineData(1.0, new[] { 8, 16 })]   // capped delta 1/3 s, 16 due, 8 run
    public void Fixed_steps_follow_the_scaled_clock_and_are_capped_per_frame(double frame, int[] expected)
    {
        var host = new HeadlessHost(frame);
        var p = new SceneObject("p").AddComponent<UpdatingProbe>();
        var seen = new int[expected.Length];
        for (int i = 0; i < expected.Length; i++)
        {
            host.RunFrame();
            seen[i] = p.FixedUpdates;
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Time_accessors_report_the_frame_and_inside_a_fixed_step_the_fixed_delta()
    {
        var host = new HeadlessHost(0.05);
        host.Runtime.Time.TimeScale = 0.5f;
        var seen = new SceneObject("t").AddComponent<TimeReader>();
        host.RunFrames(3);
        Assert.Equal(3, Time.FrameCount);
        // Three frames of 0.05 s at half speed: 0.075 s of game time, 0.15 s unscaled.
        Assert.Equal(0.075f, Time.GameTime, 5);
        Assert.Equal(0.15f, Time.UnscaledTime, 5);
        Assert.Equal(0.025f, Time.DeltaTime, 5);
        Assert.Equal(0.05f, Time.UnscaledDeltaTime, 5);
        // Read inside a fixed step, DeltaTime gives the step of 0.02 s, not the frame's scaled
        // 0.025 s.
        Assert.Equal(0.02f, seen.FixedDelta, 5);
        Time.TargetFrameRate = 60;
        Time.VSyncCount = 0;
        Assert.Equal(60, host.Runtime.Time.TargetFrameRate);
    }

    /// <summary>
    /// Keeps the DeltaTime seen in the latest fixed step, since outside a step the accessor reports
    /// the frame's value.
    /// </summary>
    private sealed class TimeReader : Component
    {
        public float FixedDelta;
        protected override void FixedUpdate() => FixedDelta = Time.DeltaTime;
    }

    private sealed class Order : Component
    {
        /// <summary>
        /// Static because AddComponent creates the component itself and takes no list to pass in;
        /// the test must set it before the first frame.
        /// </summary>
        public static List<string>? Trace;
        protected override void Update()
        {
            Trace!.Add("update");
            // Started in frame 1 only, so the trace holds a single run of the routine.
            if (Time.FrameCount == 1) StartRoutine(Steps());
        }
        protected override void LateUpdate() => Trace!.Add("late");
        private IEnumerator Steps()
        {
            yield return null;
            Trace!.Add("routine");
            // Yielded in the routine stage of frame 2, this resumes later in the same frame, after
            // drawing and before presenting.
            yield return WaitEndOfFrame.Instance;
            Trace!.Add("end of frame");
        }
    }

    /// <summary>
    /// Fills both the draw and the present stage, so the two write into the same trace as the
    /// component.
    /// </summary>
    private sealed class Drawer(List<string> trace) : IDrawStage, IPresentStage
    {
        public void BuildDrawList(EngineRuntime runtime) => trace.Add("draw");
        public void Present(EngineRuntime runtime) => trace.Add("present");
    }

    [Fact]
    public void A_frame_runs_update_routines_late_update_draw_end_of_frame_and_present_in_order()
    {
        var host = new HeadlessHost();
        var trace = new List<string>();
        Order.Trace = trace;
        var d = new Drawer(trace);
        host.Runtime.DrawStage = d;
        host.Runtime.PresentStage = d;
        new SceneObject("o").AddComponent<Order>();
        host.RunFrames(2);
        Assert.Equal(["update", "late", "draw", "present", "update", "routine", "late", "draw", "end of frame", "present"], trace);
    }

    [Fact]
    public void Runtimes_are_independent_and_creating_one_makes_it_current()
    {
        var first = new HeadlessHost();
        var a = new SceneObject("a");
        var second = new HeadlessHost();
        Assert.Same(second.Runtime, EngineRuntime.Current);
        // The static lookup asks the current runtime, now the second, which doesn't hold the
        // object.
        Assert.Null(SceneObject.Find("a"));
        first.RunFrame();
        // Running a frame makes its runtime current again, so the static lookups follow it.
        Assert.Same(first.Runtime, EngineRuntime.Current);
        Assert.Same(a, SceneObject.Find("a"));
    }
}

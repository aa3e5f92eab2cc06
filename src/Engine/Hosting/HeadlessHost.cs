namespace Velmora.Engine;

/// <summary>
/// Runs real frames without a window on a manual clock: each frame advances the clock by
/// <see cref="FrameSeconds"/> (or the length given), then runs the whole frame. Input comes from
/// <see cref="Input"/>, which tests script. Components' exceptions are rethrown so that tests fail on them.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(double frameSeconds = 1.0 / 60.0, int screenWidth = 600, int screenHeight = 1298, Action<string>? report = null)
    {
        FrameSeconds = frameSeconds;
        Clock = new ManualClock();
        Input = new ScriptedInput();
        Reports = new List<string>();
        Runtime = new EngineRuntime(new EngineOptions
        {
            Clock = Clock,
            Input = Input,
            RethrowErrors = true,
            Report = report ?? Reports.Add,
        });
        Runtime.Screen.Width = screenWidth;
        Runtime.Screen.Height = screenHeight;
        FrameCapture = new HeadlessFrameCapture(Runtime);
        Runtime.FrameCapture = FrameCapture;
    }

    /// <summary>The frame reader the runtime is given; tests read what was captured.</summary>
    public HeadlessFrameCapture FrameCapture { get; }

    public EngineRuntime Runtime { get; }
    public ManualClock Clock { get; }
    public ScriptedInput Input { get; }

    /// <summary>What the engine reported (when no report handler was given).</summary>
    public List<string> Reports { get; }

    public double FrameSeconds { get; set; }

    public int FrameCount => Runtime.Time.FrameCount;

    public void RunFrame() => RunFrame(FrameSeconds);

    public void RunFrame(double seconds)
    {
        Clock.Advance(seconds);
        Runtime.RunFrame();
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame); false when it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(FrameSeconds);
        }
        return condition();
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> of clock time.</summary>
    public void RunFor(double seconds)
    {
        long end = Clock.Ticks + FrameTime.ToTicks(seconds);
        while (Clock.Ticks < end) RunFrame(FrameSeconds);
    }

    /// <summary>A finger goes down at (x, y) in one frame and up in the next (screen pixels, origin bottom-left).</summary>
    public void Tap(float x, float y, int fingerId = 1)
    {
        Input.Touch(fingerId, TouchPhase.Began, x, y);
        RunFrame();
        Input.Touch(fingerId, TouchPhase.Ended, x, y);
        RunFrame();
    }

    /// <summary>Loads a scene and runs frames until it is active.</summary>
    public void LoadScene(string name, int maxFrames = 60)
    {
        var op = Runtime.Scenes.LoadSceneAsync(name);
        if (!RunUntil(() => op.IsDone, maxFrames)) throw new TimeoutException($"scene '{name}' did not load in {maxFrames} frames");
        if (op.Error is not null) throw new InvalidOperationException(op.Error);
    }
}

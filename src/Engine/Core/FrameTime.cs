namespace Velmora.Engine;

/// <summary>
/// The frame clock of one runtime. Times are kept in whole ticks so that waits compare exactly; the float
/// properties are what game code reads. Game time is scaled by <see cref="TimeScale"/>; a frame's scaled delta
/// is capped at <see cref="MaximumDeltaTime"/>. Inside a fixed step, <see cref="DeltaTime"/> is the fixed delta
/// and <see cref="GameTime"/> the fixed step's time.
/// </summary>
public sealed class FrameTime
{
    internal long gameTicks, unscaledTicks, deltaTicks, unscaledDeltaTicks;
    internal long fixedTicks, fixedAccumulator;
    internal long fixedDeltaTicks = ToTicks(0.02);
    internal bool inFixedStep;
    private readonly IClock clock;
    private long lastClockTicks;
    private readonly long startClockTicks;
    private float timeScale = 1f;

    internal FrameTime(IClock clock)
    {
        this.clock = clock;
        lastClockTicks = startClockTicks = clock.Ticks;
    }

    public IClock Clock => clock;

    /// <summary>Scaled seconds since start, at the start of this frame.</summary>
    public float GameTime => (float)GameTimeAsDouble;

    public double GameTimeAsDouble => ToSeconds(inFixedStep ? fixedTicks : gameTicks);

    public float UnscaledTime => (float)ToSeconds(unscaledTicks);

    /// <summary>Seconds since the runtime started, read from the clock now (moves within a frame on a real clock).</summary>
    public float RealtimeSinceStartup => (float)ToSeconds(clock.Ticks - startClockTicks);

    public float DeltaTime => (float)ToSeconds(inFixedStep ? fixedDeltaTicks : deltaTicks);

    public float UnscaledDeltaTime => (float)ToSeconds(unscaledDeltaTicks);

    /// <summary>Length of one fixed step, 0.02 s unless changed.</summary>
    public float FixedDeltaTime
    {
        get => (float)ToSeconds(fixedDeltaTicks);
        set => fixedDeltaTicks = Math.Max(1, ToTicks(value));
    }

    public float FixedTime => (float)ToSeconds(fixedTicks);

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>Frames started since the runtime was created (the first frame is 1).</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Largest scaled delta a frame may have, in seconds.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>At most this many fixed steps run in one frame; time due beyond that is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Stored for the host; -1 means no limit.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Stored for the host; 0 means vertical sync off.</summary>
    public int VSyncCount { get; set; }

    internal long GameTicks => gameTicks;
    internal long UnscaledTicks => unscaledTicks;

    /// <summary>Reads the clock and advances the frame; returns the number of fixed steps due.</summary>
    internal int BeginFrame()
    {
        long now = clock.Ticks;
        long raw = Math.Max(0, now - lastClockTicks);
        lastClockTicks = now;
        FrameCount++;
        unscaledDeltaTicks = raw;
        unscaledTicks += raw;
        long capped = Math.Min(raw, ToTicks(MaximumDeltaTime));
        deltaTicks = timeScale == 1f ? capped : (long)Math.Round(capped * (double)timeScale);
        gameTicks += deltaTicks;
        fixedAccumulator += deltaTicks;
        int steps = (int)Math.Min(fixedAccumulator / fixedDeltaTicks, int.MaxValue);
        if (steps > MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= (long)steps * fixedDeltaTicks;
            steps = Math.Max(0, MaxFixedStepsPerFrame);
            // the time beyond the cap is dropped, so the simulation does not spiral behind
            fixedTicks = gameTicks - fixedAccumulator - (long)steps * fixedDeltaTicks;
        }
        else
        {
            fixedAccumulator -= (long)steps * fixedDeltaTicks;
        }
        return steps;
    }

    internal void BeginFixedStep()
    {
        inFixedStep = true;
        fixedTicks += fixedDeltaTicks;
    }

    internal void EndFixedSteps() => inFixedStep = false;

    public static long ToTicks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);

    /// <summary>The tick <paramref name="ticks"/> after <paramref name="from"/>, held at the end of time instead of wrapping round (a wait of float.MaxValue s never ends).</summary>
    internal static long After(long from, long ticks) => ticks > 0 && from > long.MaxValue - ticks ? long.MaxValue : from + ticks;

    public static double ToSeconds(long ticks) => ticks / (double)TimeSpan.TicksPerSecond;
}

/// <summary>The current runtime's frame clock (main thread only).</summary>
public static class Time
{
    private static FrameTime T => EngineRuntime.Current.Time;

    public static float GameTime => T.GameTime;
    public static double GameTimeAsDouble => T.GameTimeAsDouble;
    public static float UnscaledTime => T.UnscaledTime;
    public static float RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float FixedTime => T.FixedTime;
    public static int FrameCount => T.FrameCount;

    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static int TargetFrameRate { get => T.TargetFrameRate; set => T.TargetFrameRate = value; }
    public static int VSyncCount { get => T.VSyncCount; set => T.VSyncCount = value; }
}

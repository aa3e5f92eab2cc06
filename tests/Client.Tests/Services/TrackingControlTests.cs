/*
 * Checks CTrackingControl with two kinds of logger: one whose dependency check the test answers by
 * hand, and those that Analytics.FromSetting builds. Started publishes the logger in the static
 * Analytics.Current, then creates and initialises a control, which begins the check and exposes it
 * as ReadinessCheck. Tests settle the check, await ReadinessCheck and only then look at
 * bLoadAnalytics and at the recorded events. The static logger and the singletons are shared
 * state, so they are cleared after each test.
 */
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Services;

public sealed class TrackingControlTests : IDisposable
{
    private readonly HeadlessHost host = Singletons.FreshHost();
    private readonly MemoryResourceSource builtIn = new("built-in");

    /// <summary>
    /// The fallback source starts empty, so a template lookup fails until a test adds the entry
    /// itself.
    /// </summary>
    public TrackingControlTests() => host.Runtime.Assets.AddFallbackSource(builtIn);

    public void Dispose()
    {
        Analytics.Current = null;
        Singletons.Reset();
    }

    /// <summary>A logger whose check answers when the test says, on a worker thread.</summary>
    private sealed class ScriptedLogger : IAnalyticsLogger
    {
        /// <summary>
        /// With asynchronous continuations, SetResult does not run the control's follow-up inside
        /// the test's own call. The tests therefore have to await ReadinessCheck before they read
        /// its outcome.
        /// </summary>
        public readonly TaskCompletionSource<AnalyticsDependencyStatus> Check = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly List<string> Events = [];

        public Task<AnalyticsDependencyStatus> CheckAndFixDependenciesAsync() => Check.Task;

        public void LogEvent(string name) => Events.Add(name);

        public void LogEvent(string name, string parameter, int value) => Events.Add($"{name} {parameter}={value}");

        /// <summary>
        /// Round-trip format and invariant culture make 4.5 read "4.5" even where the machine's
        /// culture writes a decimal comma.
        /// </summary>
        public void LogEvent(string name, string parameter, double value) => Events.Add($"{name} {parameter}={value.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// The static logger is the only way this helper hands the logger over, so it has to be set
    /// before Init runs.
    /// </summary>
    private static CTrackingControl Started(IAnalyticsLogger logger)
    {
        Analytics.Current = logger;
        var control = new CTrackingControl(CControl.EControlID.CI_TRACK_CONTROL, CPeriodUpdate.PERIOD_NEVER);
        control.Init();
        return control;
    }

    [Fact]
    public async Task Events_before_the_check_answers_are_dropped_and_later_ones_go_out()
    {
        var logger = new ScriptedLogger();
        CTrackingControl tracking = Started(logger);
        tracking.fb_log("Login");
        tracking.track_payment("gems_100", 3f);
        Assert.Empty(logger.Events);
        // the control counted as loaded without waiting for the check
        Assert.Contains(CControl.EControlID.CI_TRACK_CONTROL, LoadedIds());

        logger.Check.SetResult(AnalyticsDependencyStatus.available);
        // The time limit turns a check that never finishes into a failed test instead of a hung
        // run.
        await tracking.ReadinessCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(tracking.bLoadAnalytics);
        tracking.fb_log("Lobby");
        // The number is joined on as text, which gives "Tutorial_0100" and not a sum. The expected
        // list starts at "Lobby", so the two earlier events were dropped and not queued.
        tracking.fb_log("Tutorial_0" + 100, "step", 100);
        tracking.track_payment("gems_100", 4.5f);
        tracking.track_event("ignored");
        Assert.Equal(["Lobby", "Tutorial_0100 step=100", "payment gems_100=4.5"], logger.Events);
    }

    private static HashSet<CControl.EControlID> LoadedIds()
    {
        CClient root = CSingleton<CClient>.Instance;
        return Enum.GetValues<CControl.EControlID>().Where(id => id < CControl.EControlID.CI_MAX && IsLoaded(root, id)).ToHashSet();
    }

    /// <summary>
    /// Finds out by marking: a second completion of the same id leaves the counter alone, while a
    /// first one changes it. The probe itself marks an unloaded id as loaded, so only the first
    /// answer for an id tells its earlier state.
    /// </summary>
    private static bool IsLoaded(CClient root, CControl.EControlID id)
    {
        int before = root.iControlLoadCount;
        root.AddControlLoadComplete(id);
        return root.iControlLoadCount == before;
    }

    [Theory]
    [InlineData(AnalyticsDependencyStatus.unavailableDisabled)]
    [InlineData(AnalyticsDependencyStatus.unavailableMissing)]
    [InlineData(AnalyticsDependencyStatus.unavailableOther)]
    public async Task Any_answer_but_available_drops_every_event_of_the_run(AnalyticsDependencyStatus status)
    {
        var logger = new ScriptedLogger();
        CTrackingControl tracking = Started(logger);
        logger.Check.SetResult(status);
        await tracking.ReadinessCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        tracking.fb_log("Login");
        Assert.False(tracking.bLoadAnalytics);
        Assert.Empty(logger.Events);
    }

    [Fact]
    public async Task A_faulted_check_leaves_the_control_quietly_not_ready()
    {
        var logger = new ScriptedLogger();
        CTrackingControl tracking = Started(logger);
        logger.Check.SetException(new InvalidOperationException("no service"));
        // This await does not throw although the logger's task faulted, so the control has to
        // absorb the exception within ReadinessCheck.
        await tracking.ReadinessCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        tracking.fb_log("Login");
        Assert.Empty(logger.Events);
    }

    [Fact]
    public void The_tracking_root_is_placed_once_and_a_missing_template_is_skipped()
    {
        CTrackingControl tracking = Started(new ScriptedLogger());
        tracking.OnLoadControl();
        // The flag stays false after a failed lookup, which lets the later call try again once the
        // template exists.
        Assert.False(tracking.bLoadTrackingRoot);

        builtIn.Add(CTrackingControl.TrackingRootKey + ".json", """{ "name": "traking_root" }""");
        tracking.OnLoadControl();
        tracking.OnLoadControl();
        host.RunFrames(1);
        SceneObject[] roots = host.Runtime.Roots.Where(o => o.Name == "traking_root(Clone)").ToArray();
        Assert.Single(roots);
        Assert.True(roots[0].SurviveSceneLoad);
    }

    [Fact]
    public async Task The_desktop_logger_records_one_line_per_event_in_the_data_folder()
    {
        string folder = CDefine.SaveFilePath();
        IAnalyticsLogger logger = Analytics.FromSetting("log", folder, out string? problem);
        Assert.Null(problem);
        CTrackingControl tracking = Started(logger);
        await tracking.ReadinessCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        // The line break must become a space, or this one event would fill two lines and the count
        // of 2 would be wrong.
        tracking.fb_log("Dress\nroom");
        tracking.track_payment("gems", 1.25f);
        string[] lines = File.ReadAllLines(Path.Combine(folder, FileAnalyticsLogger.FileName));
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("\tDress room", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("\tpayment\tgems=1.25", lines[1], StringComparison.Ordinal);

        CTrackingControl off = Started(Analytics.FromSetting("off", folder, out _));
        await off.ReadinessCheck!.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(off.bLoadAnalytics);
        // An unknown setting is reported through the out parameter and does not throw.
        Analytics.FromSetting("loud", folder, out problem);
        Assert.NotNull(problem);
    }
}

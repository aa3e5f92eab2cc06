using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Control 11: named analytics events. Events go out only once the logger's dependency check has answered
/// "available"; before that, and for good after any other answer, they are dropped.
/// </summary>
public sealed class CTrackingControl : CControl
{
    public const string TrackingRootKey = "global_prefabs/traking_root";

    // written once by the check's continuation on a worker thread, read on the main thread
    private volatile bool m_bLoadAnalytics;
    private bool m_bLoadTrackingRoot;
    private bool m_bCheckStarted;
    private IAnalyticsLogger? m_logger;

    public CTrackingControl(EControlID id, float period) : base(id, period)
    {
    }

    /// <summary>The logger answered its check with "available".</summary>
    public bool bLoadAnalytics => m_bLoadAnalytics;

    public bool bLoadTrackingRoot => m_bLoadTrackingRoot;

    /// <summary>The check, once it has been started; tests wait on it.</summary>
    public Task? ReadinessCheck { get; private set; }

    public override void Init()
    {
        StartReadinessCheck();
        ReportLoaded();
    }

    private void StartReadinessCheck()
    {
        if (m_bCheckStarted)
            return;
        m_bCheckStarted = true;
        m_logger = Analytics.Current ?? new FileAnalyticsLogger(CDefine.SaveFilePath());
        Task<AnalyticsDependencyStatus> check;
        try
        {
            check = m_logger.CheckAndFixDependenciesAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            return;
        }
        // a faulted check leaves the control not ready; its exception is observed here, never on the finaliser
        ReadinessCheck = check.ContinueWith(
            t => m_bLoadAnalytics = t.IsCompletedSuccessfully && t.Result == AnalyticsDependencyStatus.available,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public override void OnLoadControl() => LoadSetting();

    /// <summary>Places the tracking root once per run; a content without its template goes on without it.</summary>
    public void LoadSetting()
    {
        if (m_bLoadTrackingRoot)
            return;
        TemplateAsset? template = CAssetControl.Load<TemplateAsset>(TrackingRootKey);
        if (template is null)
            return;
        SceneObject root = EngineObject.Instantiate(template);
        root.SurviveSceneLoad = true;
        m_bLoadTrackingRoot = true;
    }

    public void fb_log(string ev)
    {
        if (m_bLoadAnalytics)
            m_logger?.LogEvent(ev);
    }

    public void fb_log(string ev, string arg, int param)
    {
        if (m_bLoadAnalytics)
            m_logger?.LogEvent(ev, arg, param);
    }

    public void track_payment(string item, float price)
    {
        if (m_bLoadAnalytics)
            m_logger?.LogEvent("payment", item, (double)price);
    }

#pragma warning disable CA1822 // named like the events the platform's own tracker takes
    public void track_event(string ev) => _ = ev;

    public void track_event(string ev, string arg) => _ = (ev, arg);
#pragma warning restore CA1822
}

namespace Velmora.Client;

/// <summary>The outcome of one rewarded video.</summary>
public enum AdShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>What the first network's load-failed event carries.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>What the first network's reward event carries (the control does not read it).</summary>
public sealed class AdRewardEventArgs(string type, double amount) : EventArgs
{
    public string Type { get; } = type;

    public double Amount { get; } = amount;
}

/// <summary>A request for one video; the default one asks for nothing special.</summary>
public sealed class AdRequest
{
    public static AdRequest Default { get; } = new();
}

/// <summary>The first network's one rewarded-video object. Its events may be raised on any thread.</summary>
public interface IRewardedVideo
{
    event EventHandler? OnAdLoaded;

    event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    event EventHandler? OnAdOpening;

    event EventHandler? OnAdStarted;

    event EventHandler<AdRewardEventArgs>? OnAdRewarded;

    event EventHandler? OnAdClosed;

    event EventHandler? OnAdLeavingApplication;

    void LoadAd(AdRequest request, string adUnitId);

    bool IsLoaded();

    void Show();
}

/// <summary>The first ad network: initialised with the application id, one rewarded-video object per process.</summary>
public interface IPrimaryAdNetwork
{
    void Initialize(string appId);

    IRewardedVideo RewardBasedVideo { get; }
}

/// <summary>The second ad network: placements by name, a result callback per show, which may run on any thread.</summary>
public interface ISecondaryAdNetwork
{
    bool isSupported { get; }

    bool isInitialized { get; }

    bool isShowing { get; }

    void Initialize(string gameId, bool testMode);

    bool IsReady(string placementId);

    void Show(string placementId, Action<AdShowResult> resultCallback);
}

/// <summary>How a desktop stand-in network behaves, chosen by a setting.</summary>
public enum LocalAdMode
{
    /// <summary>No video is ever ready.</summary>
    off,

    /// <summary>Videos load and play to the end.</summary>
    reward,

    /// <summary>Videos load; the viewer closes them before the end.</summary>
    skip,

    /// <summary>Loading fails (first network) or the show fails (second network).</summary>
    fail,
}

/// <summary>The networks the game uses; the App sets them from its settings.</summary>
public static class AdNetworks
{
    public static IPrimaryAdNetwork Primary { get; set; } = new LocalPrimaryAdNetwork(LocalAdMode.off);

    public static ISecondaryAdNetwork Secondary { get; set; } = new LocalSecondaryAdNetwork(LocalAdMode.off);

    /// <summary>Reads "off", "reward", "skip" or "fail"; anything else is off, with a problem to report.</summary>
    public static LocalAdMode ModeFromSetting(string? setting, string key, out string? problem)
    {
        problem = null;
        string text = (setting ?? "").Trim();
        if (text.Length == 0)
            return LocalAdMode.off;
        if (Enum.TryParse(text, ignoreCase: false, out LocalAdMode mode) && Enum.IsDefined(mode) && !char.IsDigit(text[0]))
            return mode;
        problem = $"{key}: the value is none of off, reward, skip, fail; off applies";
        return LocalAdMode.off;
    }
}

/// <summary>
/// The desktop has no ad network: this stand-in behaves like the first network's SDK. A load answers after
/// <see cref="LoadTime"/> and a show plays for <see cref="PlayTime"/>, every event raised from a worker thread.
/// </summary>
public sealed class LocalPrimaryAdNetwork : IPrimaryAdNetwork
{
    public LocalPrimaryAdNetwork(LocalAdMode mode) => Video = new LocalRewardedVideo(mode);

    public LocalRewardedVideo Video { get; }

    public string AppId { get; private set; } = "";

    public IRewardedVideo RewardBasedVideo => Video;

    public void Initialize(string appId) => AppId = appId ?? "";
}

/// <summary>The stand-in's rewarded-video object.</summary>
public sealed class LocalRewardedVideo : IRewardedVideo
{
    private volatile bool _loaded;
    private volatile bool _busy;

    internal LocalRewardedVideo(LocalAdMode mode) => Mode = mode;

    public LocalAdMode Mode { get; set; }

    public TimeSpan LoadTime { get; set; } = TimeSpan.FromMilliseconds(300);

    public TimeSpan PlayTime { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The last unit id asked for.</summary>
    public string UnitId { get; private set; } = "";

    public event EventHandler? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler? OnAdOpening;

    public event EventHandler? OnAdStarted;

    public event EventHandler<AdRewardEventArgs>? OnAdRewarded;

    public event EventHandler? OnAdClosed;

    public event EventHandler? OnAdLeavingApplication;

    public void LoadAd(AdRequest request, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(request);
        UnitId = adUnitId ?? "";
        LocalAdMode mode = Mode;
        _ = Task.Run(async () =>
        {
            await Task.Delay(LoadTime).ConfigureAwait(false);
            if (mode is LocalAdMode.off or LocalAdMode.fail)
            {
                OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(mode == LocalAdMode.off ? "No fill" : "Internal error"));
                return;
            }
            _loaded = true;
            OnAdLoaded?.Invoke(this, EventArgs.Empty);
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded || _busy)
            throw new InvalidOperationException("no rewarded video is loaded");
        _loaded = false;
        _busy = true;
        bool rewarded = Mode == LocalAdMode.reward;
        _ = Task.Run(async () =>
        {
            OnAdOpening?.Invoke(this, EventArgs.Empty);
            OnAdStarted?.Invoke(this, EventArgs.Empty);
            await Task.Delay(PlayTime).ConfigureAwait(false);
            if (rewarded)
                OnAdRewarded?.Invoke(this, new AdRewardEventArgs("coins", 1));
            _busy = false;
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        });
    }

    /// <summary>Raises the leaving event as a viewer tapping the video's link would.</summary>
    public void LeaveApplication() => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty);
}

/// <summary>
/// The desktop stand-in of the second network: the placement is ready unless its mode is off, and a show
/// reports its result from a worker thread after <see cref="PlayTime"/>.
/// </summary>
public sealed class LocalSecondaryAdNetwork(LocalAdMode mode) : ISecondaryAdNetwork
{
    private volatile bool _showing;

    public LocalAdMode Mode { get; set; } = mode;

    public TimeSpan PlayTime { get; set; } = TimeSpan.FromSeconds(2);

    public string GameId { get; private set; } = "";

    public bool TestMode { get; private set; }

    public bool isSupported => true;

    public bool isInitialized { get; private set; }

    public bool isShowing => _showing;

    public void Initialize(string gameId, bool testMode)
    {
        GameId = gameId ?? "";
        TestMode = testMode;
        isInitialized = true;
    }

    public bool IsReady(string placementId) => isInitialized && Mode != LocalAdMode.off && !_showing && placementId == CAdvertControl.SecondaryPlacement;

    public void Show(string placementId, Action<AdShowResult> resultCallback)
    {
        ArgumentNullException.ThrowIfNull(resultCallback);
        if (!IsReady(placementId))
            throw new InvalidOperationException($"placement {placementId} is not ready");
        _showing = true;
        AdShowResult result = Mode switch
        {
            LocalAdMode.reward => AdShowResult.Finished,
            LocalAdMode.skip => AdShowResult.Skipped,
            _ => AdShowResult.Failed,
        };
        _ = Task.Run(async () =>
        {
            await Task.Delay(PlayTime).ConfigureAwait(false);
            _showing = false;
            resultCallback(result);
        });
    }
}

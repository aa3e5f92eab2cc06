using System.Collections.Concurrent;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Control 10: rewarded videos from two networks, the first preferred. The networks report on their own
/// threads; their callbacks only set flags and push results, and <see cref="Update"/> hands one result per
/// frame to the caller on the main thread. Every result carries the number of the show it belongs to, so a
/// late result of an earlier show is dropped instead of answering the next one.
/// </summary>
public sealed class CAdvertControl : CControl
{
    public enum E_ADMODE
    {
        primary = 0,
        secondary = 1,
    }

    /// <summary>One pushed result and the show it answers.</summary>
    public readonly record struct AdvertResult(int iShow, AdShowResult eResult);

    public const string SecondaryPlacement = "rewardedVideo";
    public const string ShowNotReadyMessage = "ShowAds IsAdsLoaded false";
    public const string SecondaryFailedMessage = "the second network's show result was a failure";
    public const int FailCodeFailed = 20015;
    public const int FailCodeSkipped = 20027;

    // kept for the run, one set per runtime: each runtime's control subscribes to the video once
    private sealed class AdvertRun
    {
        public IRewardedVideo? s_rewardVideo;
        public readonly ConcurrentStack<AdvertResult> s_results = new();
    }

    private static AdvertRun Adverts => RunState<AdvertRun>.Value;

    private static IRewardedVideo? s_rewardVideo { get => Adverts.s_rewardVideo; set => Adverts.s_rewardVideo = value; }
    private static ConcurrentStack<AdvertResult> s_results => Adverts.s_results;

    // flags the networks' threads write: one byte each, read and written whole
    private volatile bool m_bAdPlayed;
    private volatile string m_msgAdFaileLoad;
    private volatile bool m_bAdFaileLoad;
    private volatile bool m_bAdRewarded;
    private volatile bool m_bAdOpening;
    private volatile bool m_bAdStarted;
    private volatile bool m_bLeavingApplication;
    private E_ADMODE ad_type;
    private volatile bool primary_ad_loaded;

    // the show being asked for, and the show each network is playing now (0: none)
    private int m_iShow;
    private int m_iPrimaryShow;

    public CAdvertControl(EControlID id, float period) : base(id, period)
    {
        m_msgAdFaileLoad = "";
    }

    /// <summary>The caller's result handler, set before <see cref="ShowAds"/>; called on the main thread.</summary>
    public Action<AdShowResult>? adResultEvent { get; set; }

    /// <summary>The first network's application id (a setting).</summary>
    public static string appId { get; set; } = "";

    /// <summary>The first network's rewarded-video unit id (a setting).</summary>
    public static string unitId { get; set; } = "";

    /// <summary>The second network's game id (a setting).</summary>
    public static string gameId { get; set; } = "";

    /// <summary>The first network's rewarded-video object; null until <see cref="SettingRewardAd"/>.</summary>
    public static IRewardedVideo? rewardVideo => s_rewardVideo;

    /// <summary>Results waiting to be handed over, the latest on top.</summary>
    public static ConcurrentStack<AdvertResult> result_advert => s_results;

    public bool bAdFaileLoad => m_bAdFaileLoad;

    public string msgAdFaileLoad => m_msgAdFaileLoad;

    public bool bAdRewarded => m_bAdRewarded;

    public bool bAdOpening => m_bAdOpening;

    public bool bAdStarted => m_bAdStarted;

    public bool bLeavingApplication => m_bLeavingApplication;

    /// <summary>A show was started and its result not yet handed over.</summary>
    public bool bAdPlayed => m_bAdPlayed;

    /// <summary>The number of the latest show asked for.</summary>
    public int iShow => Volatile.Read(ref m_iShow);

    public override void Init()
    {
        AdNetworks.Primary.Initialize(appId);
        SettingRewardAd();
        ISecondaryAdNetwork secondary = AdNetworks.Secondary;
        if (secondary.isSupported && !secondary.isInitialized)
            secondary.Initialize(gameId, testMode: true);
        ReportLoaded();
    }

    /// <summary>Fetches the first network's video object once per process and subscribes the seven callbacks.</summary>
    public void SettingRewardAd()
    {
        if (s_rewardVideo is not null)
            return;
        IRewardedVideo video = AdNetworks.Primary.RewardBasedVideo;
        s_rewardVideo = video;
        video.OnAdLoaded += OnAdLoaded;
        video.OnAdFailedToLoad += OnAdFailedLoad;
        video.OnAdOpening += OnAdOpening;
        video.OnAdStarted += OnAdStarted;
        video.OnAdRewarded += OnAdRewarded;
        video.OnAdClosed += OnAdClosed;
        video.OnAdLeavingApplication += OnAdLeavingApplication;
    }

    /// <summary>Asks the first network for one video.</summary>
    public void BuildRewardAd()
    {
        try
        {
            s_rewardVideo?.LoadAd(AdRequest.Default, unitId);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            m_msgAdFaileLoad = "BuildRewardAd : " + e.Message;
            m_bAdFaileLoad = true;
        }
    }

    /// <summary>True when either network has a video ready; remembers which in <see cref="GetAdType"/>.</summary>
    public bool IsAdsLoaded()
    {
        if (s_rewardVideo is not null && s_rewardVideo.IsLoaded() && primary_ad_loaded)
        {
            ad_type = E_ADMODE.primary;
            return true;
        }
        if (AdNetworks.Secondary.IsReady(SecondaryPlacement))
        {
            ad_type = E_ADMODE.secondary;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Shows a video from the chosen network. Nothing ready: the failure flag, and the handler is not called.
    /// A show that throws: the failure flag, and the handler gets failed on the next frame.
    /// </summary>
    public void ShowAds()
    {
        m_bAdFaileLoad = false;
        m_bAdRewarded = false;
        if (!IsAdsLoaded())
        {
            m_bAdFaileLoad = true;
            m_msgAdFaileLoad = ShowNotReadyMessage;
            return;
        }
        int show = Interlocked.Increment(ref m_iShow);
        m_bAdPlayed = true;
        try
        {
            if (ad_type == E_ADMODE.secondary)
            {
                AdNetworks.Secondary.Show(SecondaryPlacement, result => OnVideoAdShowResult(show, result));
            }
            else
            {
                Volatile.Write(ref m_iPrimaryShow, show);
                s_rewardVideo!.Show();
            }
        }
#pragma warning disable CA1031 // whatever the network throws, the show ends as failed
        catch (Exception e)
#pragma warning restore CA1031
        {
            Interlocked.CompareExchange(ref m_iPrimaryShow, 0, show);
            m_msgAdFaileLoad = "ShowAds : " + e.Message;
            m_bAdFaileLoad = true;
            s_results.Push(new AdvertResult(show, AdShowResult.Failed));
        }
    }

    /// <summary>Hands at most one result of the current show to the handler; results of earlier shows are dropped.</summary>
    public override void Update()
    {
        Action<AdShowResult>? handler = adResultEvent;
        if (!m_bAdPlayed || handler is null)
            return;
        int current = Volatile.Read(ref m_iShow);
        while (s_results.TryPop(out AdvertResult result))
        {
            if (result.iShow != current)
                continue;
            m_bAdPlayed = false;
            handler(result.eResult);
            return;
        }
    }

    /// <summary>The text code for an unsuccessful show.</summary>
    public int GetFailMessageCode(AdShowResult myShowResult)
    {
        if (ad_type == E_ADMODE.secondary)
            return myShowResult == AdShowResult.Failed ? FailCodeFailed : FailCodeSkipped;
        return m_bAdFaileLoad ? FailCodeFailed : FailCodeSkipped;
    }

    public byte GetAdType() => (byte)ad_type;

    public bool isPlayAd() => ad_type == E_ADMODE.secondary ? AdNetworks.Secondary.isShowing : m_bAdStarted;

    public void ResetAdFaileLoad()
    {
        m_bAdFaileLoad = false;
        m_msgAdFaileLoad = "";
    }

    public void ResetAdRewarded() => m_bAdRewarded = false;

    public void ResetAdOpening() => m_bAdOpening = false;

    public void ResetAdStarted() => m_bAdStarted = false;

    public void ResetLeavingApplication() => m_bLeavingApplication = false;

    // ---- the first network's callbacks (any thread) ----

    public void OnAdLoaded(object? sender, EventArgs args) => primary_ad_loaded = true;

    public void OnAdFailedLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        m_msgAdFaileLoad = args?.Message ?? "";
        m_bAdFaileLoad = true;
    }

    public void OnAdOpening(object? sender, EventArgs args) => m_bAdOpening = true;

    public void OnAdStarted(object? sender, EventArgs args) => m_bAdStarted = true;

    public void OnAdRewarded(object? sender, AdRewardEventArgs args)
    {
        int show = Volatile.Read(ref m_iPrimaryShow);
        if (show == 0)
            return;
        m_bAdRewarded = true;
        s_results.Push(new AdvertResult(show, AdShowResult.Finished));
    }

    public void OnAdClosed(object? sender, EventArgs args)
    {
        primary_ad_loaded = false;
        // the close ends the video's show: a second close, or one with no show open, pushes nothing
        int show = Interlocked.Exchange(ref m_iPrimaryShow, 0);
        if (show != 0 && !m_bAdRewarded)
            s_results.Push(new AdvertResult(show, AdShowResult.Failed));
    }

    public void OnAdLeavingApplication(object? sender, EventArgs args) => m_bLeavingApplication = true;

    // ---- the second network's callback (any thread) ----

    private void OnVideoAdShowResult(int show, AdShowResult result)
    {
        if (result == AdShowResult.Failed && show == Volatile.Read(ref m_iShow))
        {
            m_msgAdFaileLoad = SecondaryFailedMessage;
            m_bAdFaileLoad = true;
        }
        s_results.Push(new AdvertResult(show, result));
    }
}

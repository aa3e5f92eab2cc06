/*
 * Checks how CAdvertControl picks one of two ad networks, sets its flags and hands the result of a
 * show to adResultEvent. The networks report from threads of their own; results wait in a queue
 * until Update passes them on, and Frames calls Update while counting frames. The constructor puts
 * scripted networks and ids in static fields before Init, which sets the networks up, and Dispose
 * switches the networks to off. Each result is recorded with its thread and frame, so the tests
 * can tell where and when it arrived.
 */
using Velmora.Client;
using static Velmora.Client.AdShowResult;

namespace Client.Tests.Services;

public sealed class AdvertControlTests : IDisposable
{
    private readonly ScriptedVideo video = new();
    private readonly ScriptedSecondary secondary = new();
    private readonly CAdvertControl ads;
    private readonly List<(AdShowResult Result, int Thread, int Frame)> handed = [];
    /// <summary>
    /// Number of Update calls made through Frames. The first one is frame 1, so a result queued
    /// before it is recorded with 1.
    /// </summary>
    private int frame;

    public AdvertControlTests()
    {
        Singletons.Reset();
        // The networks are static, so they must be in place before Init, which initialises them
        // and subscribes to the video.
        AdNetworks.Primary = new ScriptedPrimary(video);
        AdNetworks.Secondary = secondary;
        CAdvertControl.appId = "app-1";
        CAdvertControl.gameId = "game-1";
        CAdvertControl.unitId = "unit-1";
        ads = new CAdvertControl(CControl.EControlID.CI_ADVERT_CONTROL, CPeriodUpdate.PERIOD_EVERY_FRAME);
        ads.Init();
        // The lambda reads the thread and the frame when the result arrives, not when the handler
        // is set.
        ads.adResultEvent = r => handed.Add((r, Environment.CurrentManagedThreadId, frame));
    }

    public void Dispose()
    {
        // These fields outlive the test object, so the scripted networks must not stay behind for
        // the next test.
        AdNetworks.Primary = new LocalPrimaryAdNetwork(LocalAdMode.off);
        AdNetworks.Secondary = new LocalSecondaryAdNetwork(LocalAdMode.off);
        Singletons.Reset();
    }

    /// <summary>A first network the test drives: it raises each event when told, from a thread of its own.</summary>
    private sealed class ScriptedVideo : IRewardedVideo
    {
        /// <summary>
        /// Can be set apart from the load event, so a test can have one without the other.
        /// </summary>
        public bool Loaded;
        public Exception? ShowThrows;
        public int Loads;

        public event EventHandler? OnAdLoaded;
        public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
        public event EventHandler? OnAdOpening;
        public event EventHandler? OnAdStarted;
        public event EventHandler<AdRewardEventArgs>? OnAdRewarded;
        public event EventHandler? OnAdClosed;
        public event EventHandler? OnAdLeavingApplication;

        /// <summary>
        /// Counts the handlers of the load event alone, as a measure of how often the control has
        /// subscribed.
        /// </summary>
        public int Subscribers => OnAdLoaded?.GetInvocationList().Length ?? 0;

        /// <summary>
        /// Only counts the request. No load event follows until the test raises one.
        /// </summary>
        public void LoadAd(AdRequest request, string adUnitId) => Loads++;

        public bool IsLoaded() => Loaded;

        /// <summary>
        /// Returns at once without raising anything, so the test decides which events follow and in
        /// what order.
        /// </summary>
        public void Show()
        {
            if (ShowThrows is not null)
                throw ShowThrows;
        }

        /// <summary>
        /// Runs the handlers on another thread but returns only when they have finished, so their
        /// effects can be checked right after the call.
        /// </summary>
        public void Raise(string what) => OffThread(() =>
        {
            switch (what)
            {
                // The flag is set before the event, so a handler that asks IsLoaded gets true.
                case "loaded": Loaded = true; OnAdLoaded?.Invoke(this, EventArgs.Empty); break;
                case "failed": OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill")); break;
                case "opening": OnAdOpening?.Invoke(this, EventArgs.Empty); break;
                case "started": OnAdStarted?.Invoke(this, EventArgs.Empty); break;
                case "rewarded": OnAdRewarded?.Invoke(this, new AdRewardEventArgs("coins", 1)); break;
                case "closed": OnAdClosed?.Invoke(this, EventArgs.Empty); break;
                case "leaving": OnAdLeavingApplication?.Invoke(this, EventArgs.Empty); break;
                default: throw new ArgumentException(what);
            }
        });
    }

    private sealed class ScriptedPrimary(ScriptedVideo video) : IPrimaryAdNetwork
    {
        public string AppId = "";

        public IRewardedVideo RewardBasedVideo => video;

        public void Initialize(string appId) => AppId = appId;
    }

    /// <summary>A second network the test drives: each show's callback is kept for the test to call.</summary>
    private sealed class ScriptedSecondary : ISecondaryAdNetwork
    {
        public bool Ready;
        /// <summary>
        /// Kept in the order of the shows, so a test can call the callback of an earlier show after
        /// a later one has begun.
        /// </summary>
        public readonly List<Action<AdShowResult>> Callbacks = [];
        public string GameId = "";
        public bool Test;

        public bool isSupported => true;
        public bool isInitialized { get; private set; }
        public bool isShowing => false;

        public void Initialize(string gameId, bool testMode)
        {
            GameId = gameId;
            Test = testMode;
            isInitialized = true;
        }

        /// <summary>
        /// Ready for this one placement only, so the control has to ask for it by exactly this
        /// name.
        /// </summary>
        public bool IsReady(string placementId) => Ready && placementId == "rewardedVideo";

        public void Show(string placementId, Action<AdShowResult> resultCallback) => Callbacks.Add(resultCallback);
    }

    /// <summary>
    /// Join makes this a change of thread without a race: the action is over before the caller goes
    /// on.
    /// </summary>
    private static void OffThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            frame++;
            ads.Update();
        }
    }

    [Fact]
    public void Start_up_initialises_both_networks_and_subscribes_once()
    {
        Assert.Equal("app-1", ((ScriptedPrimary)AdNetworks.Primary).AppId);
        Assert.Equal("game-1", secondary.GameId);
        Assert.True(secondary.Test);
        // Init has subscribed already. A second subscription would run each handler twice per
        // event, so this call must add none.
        ads.SettingRewardAd();
        Assert.Equal(1, video.Subscribers);
        Assert.Same(video, CAdvertControl.rewardVideo);
        ads.BuildRewardAd();
        Assert.Equal(1, video.Loads);
    }

    [Theory]
    // first network: loaded object, load event seen; second network ready -> chosen network or none
    [InlineData(true, true, true, true, CAdvertControl.E_ADMODE.primary)]
    [InlineData(true, false, true, true, CAdvertControl.E_ADMODE.secondary)]
    [InlineData(false, true, true, true, CAdvertControl.E_ADMODE.secondary)]
    [InlineData(true, false, false, false, null)]
    [InlineData(false, false, false, false, null)]
    public void The_first_network_is_preferred_when_its_video_really_loaded(bool objectLoaded, bool loadEvent, bool secondReady, bool expected, CAdvertControl.E_ADMODE? chosen)
    {
        if (loadEvent)
            video.Raise("loaded");
        // Raising the load event also sets Loaded, so the wanted value has to be written after it.
        video.Loaded = objectLoaded;
        secondary.Ready = secondReady;
        Assert.Equal(expected, ads.IsAdsLoaded());
        // Without a choice the type reads as the first network, which is also the value before any
        // check has succeeded.
        Assert.Equal((byte)(chosen ?? CAdvertControl.E_ADMODE.primary), ads.GetAdType());
    }

    [Fact]
    public void A_failed_readiness_keeps_the_network_chosen_before()
    {
        secondary.Ready = true;
        Assert.True(ads.IsAdsLoaded());
        secondary.Ready = false;
        Assert.False(ads.IsAdsLoaded());
        Assert.Equal((byte)CAdvertControl.E_ADMODE.secondary, ads.GetAdType());
        // With the second network chosen, Failed gives 20015. A video of the first network that
        // was closed without a reward also counts as Failed, but gives 20027.
        Assert.Equal(20015, ads.GetFailMessageCode(Failed));
        Assert.Equal(20027, ads.GetFailMessageCode(Skipped));
    }

    /// <summary>
    /// The close is what produces the result: Finished if a reward came before it, otherwise
    /// Failed. Rewards and closes that come twice, as in the third row, must still give one result.
    /// </summary>
    [Theory]
    [InlineData(new[] { "opening", "started", "rewarded", "closed" }, Finished, 20027)]
    [InlineData(new[] { "opening", "started", "closed" }, Failed, 20027)]
    [InlineData(new[] { "rewarded", "rewarded", "closed", "closed" }, Finished, 20027)]
    public void A_first_network_show_hands_over_exactly_one_result_on_the_main_thread(string[] events, AdShowResult expected, int code)
    {
        video.Raise("loaded");
        ads.ShowAds();
        Assert.True(ads.bAdPlayed);
        foreach (string e in events)
            video.Raise(e);
        // The result is due in the first frame; the two further frames would bring out a second
        // one.
        Frames(3);
        Assert.Equal([(expected, Environment.CurrentManagedThreadId, 1)], handed);
        Assert.False(ads.bAdPlayed);
        // The started flag depends only on the started event and is still set after the show has
        // ended.
        Assert.Equal(events.Contains("started"), ads.bAdStarted);
        Assert.Equal(code, ads.GetFailMessageCode(expected));
        // the close ended the video: it needs a new load before the first network is chosen again
        Assert.False(ads.IsAdsLoaded());
    }

    [Theory]
    [InlineData(Finished, false)]
    [InlineData(Skipped, false)]
    [InlineData(Failed, true)]
    public void A_second_network_show_hands_over_its_result(AdShowResult result, bool failureFlag)
    {
        // The first network has loaded nothing, so the choice falls on the second.
        secondary.Ready = true;
        ads.ShowAds();
        // Single also checks that the control asked the network for exactly one show.
        OffThread(() => secondary.Callbacks.Single()(result));
        Frames(2);
        Assert.Equal([(result, Environment.CurrentManagedThreadId, 1)], handed);
        Assert.Equal(failureFlag, ads.bAdFaileLoad);
        if (failureFlag)
            Assert.Equal(CAdvertControl.SecondaryFailedMessage, ads.msgAdFaileLoad);
    }

    [Fact]
    public void Nothing_ready_sets_the_failure_and_never_calls_the_handler()
    {
        // With no network to show, the failure is set at once and nothing is queued. Callers have
        // to look at bAdFaileLoad here, since waiting for the handler would never end.
        ads.ShowAds();
        Frames(3);
        Assert.True(ads.bAdFaileLoad);
        Assert.Equal("ShowAds IsAdsLoaded false", ads.msgAdFaileLoad);
        Assert.False(ads.bAdPlayed);
        Assert.Empty(handed);
        ads.ResetAdFaileLoad();
        Assert.False(ads.bAdFaileLoad);
        Assert.Equal("", ads.msgAdFaileLoad);
    }

    [Fact]
    public void A_show_that_throws_reports_failure_and_calls_its_handler()
    {
        video.Raise("loaded");
        // The network is chosen before Show throws, so unlike the case where nothing is ready, the
        // handler does get a Failed result, next to the failure flag and its message.
        video.ShowThrows = new InvalidOperationException("video vanished");
        ads.ShowAds();
        Assert.True(ads.bAdFaileLoad);
        Assert.Equal("ShowAds : video vanished", ads.msgAdFaileLoad);
        Frames(2);
        Assert.Equal([(Failed, Environment.CurrentManagedThreadId, 1)], handed);
        Assert.Equal(20015, ads.GetFailMessageCode(Failed));
        // a close of the video that never showed answers nothing
        video.Raise("closed");
        // Looking into the queue itself shows that the close pushed nothing, with no need to run
        // another frame.
        Assert.True(CAdvertControl.result_advert.IsEmpty);
    }

    [Fact]
    public void A_late_result_of_an_earlier_show_never_answers_the_next()
    {
        secondary.Ready = true;
        ads.ShowAds();
        // Called from the test's own thread, yet the result still waits for the next frame to
        // reach the handler.
        secondary.Callbacks[0](Skipped);
        Frames(1);
        // the first show's network reports again, late, and a result arrives while no show plays
        secondary.Callbacks[0](Failed);
        Frames(2);
        Assert.Single(handed);

        ads.ShowAds();
        // The second show has not reported yet. Had the late Failed of the first show been kept,
        // it would be handed over in these frames.
        Frames(3);
        Assert.Single(handed);
        // A late failure must not raise the failure flag either, or the running show would look
        // broken.
        Assert.False(ads.bAdFaileLoad);
        secondary.Callbacks[1](Finished);
        Frames(1);
        Assert.Equal([Skipped, Finished], handed.Select(h => h.Result));
    }

    [Fact]
    public void Results_pushed_from_many_threads_at_once_arrive_one_per_frame_on_the_main_thread()
    {
        secondary.Ready = true;
        int main = Environment.CurrentManagedThreadId;
        const int shows = 6;
        for (int s = 0; s < shows; s++)
        {
            ads.ShowAds();
            // every earlier show's callback fires again beside this show's own, all at once
            Action<AdShowResult>[] callbacks = [.. secondary.Callbacks];
            // Holds all threads back until every one has been started, so that the callbacks run
            // as close together as possible.
            using var go = new ManualResetEventSlim();
            Thread[] threads = callbacks.Select((cb, i) => new Thread(() =>
            {
                go.Wait();
                // The last callback belongs to the current show and is the only one to report
                // Finished. In the sixth show five old callbacks report Failed beside it, so a
                // Failed in the list would mean that an old show got through.
                cb(i == callbacks.Length - 1 ? Finished : Failed);
            })).ToArray();
            foreach (Thread t in threads)
                t.Start();
            go.Set();
            // All callbacks must be over before the frames run, otherwise the frame in which a
            // result arrives would depend on timing.
            foreach (Thread t in threads)
                t.Join();
            // Two frames per show: the first delivers the result, the second must deliver nothing.
            // Results therefore fall in the odd frames, from 1 for the first show to 11 for the
            // sixth.
            Frames(2);
        }
        Assert.Equal(shows, handed.Count);
        Assert.All(handed, h => Assert.Equal((Finished, main), (h.Result, h.Thread)));
        // one per show, each in the frame right after its show
        Assert.Equal(Enumerable.Range(0, shows).Select(s => 2 * s + 1), handed.Select(h => h.Frame));
    }

    [Fact]
    public void Load_failure_and_the_viewer_leaving_set_their_flags()
    {
        video.Raise("failed");
        Assert.True(ads.bAdFaileLoad);
        Assert.Equal("No fill", ads.msgAdFaileLoad);
        // The flag stays set until it is reset by a call, so the code that reads it has to clear
        // it.
        video.Raise("leaving");
        Assert.True(ads.bLeavingApplication);
        ads.ResetLeavingApplication();
        Assert.False(ads.bLeavingApplication);
    }

    [Fact]
    public async Task The_desktop_stand_ins_play_a_video_from_their_own_threads()
    {
        var primary = new LocalPrimaryAdNetwork(LocalAdMode.reward);
        primary.Video.LoadTime = TimeSpan.FromMilliseconds(10);
        primary.Video.PlayTime = TimeSpan.FromMilliseconds(10);
        // The constructor has already built a control on the scripted networks; this clears the
        // singletons before a second one is built on the local networks.
        Singletons.Reset();
        AdNetworks.Primary = primary;
        AdNetworks.Secondary = new LocalSecondaryAdNetwork(LocalAdMode.off);
        var control = new CAdvertControl(CControl.EControlID.CI_ADVERT_CONTROL, 0f);
        control.Init();
        var results = new List<AdShowResult>();
        control.adResultEvent = results.Add;
        control.BuildRewardAd();
        // The unit id is a static value set in the constructor, and it is still there after the
        // reset above.
        Assert.Equal("unit-1", primary.Video.UnitId);
        Assert.True(await Until(control.IsAdsLoaded));
        control.ShowAds();
        Assert.True(await Until(() =>
        {
            // The condition also runs a frame, because without Update a finished video would never
            // reach the handler.
            control.Update();
            return results.Count > 0;
        }));
        Assert.Equal([Finished], results);
        Assert.True(control.bAdStarted);

        var skipper = new LocalSecondaryAdNetwork(LocalAdMode.skip) { PlayTime = TimeSpan.FromMilliseconds(10) };
        AdNetworks.Secondary = skipper;
        // This network was put in place after Init, so the control has not initialised it and the
        // test has to.
        skipper.Initialize("g", true);
        // The first network's video was used up by the show above and no new load was asked for,
        // so the second network is chosen.
        Assert.True(control.IsAdsLoaded());
        control.ShowAds();
        Assert.True(await Until(() =>
        {
            control.Update();
            return results.Count > 1;
        }));
        Assert.Equal([Finished, Skipped], results);
        Assert.Equal(20027, control.GetFailMessageCode(Skipped));
    }

    /// <summary>
    /// Checks up to 500 times with 10 ms between checks, so it gives up after roughly five seconds.
    /// It then returns false, which fails the caller's assertion. The condition runs once per check
    /// and may have effects of its own.
    /// </summary>
    private static async Task<bool> Until(Func<bool> condition)
    {
        for (int i = 0; i < 500; i++)
        {
            if (condition())
                return true;
            await Task.Delay(10);
        }
        return false;
    }

    /// <summary>
    /// Spaces around a name are ignored, and an empty setting means off without a complaint. A
    /// number is refused even though enum parsing in .NET would accept one; like an unknown word,
    /// it gives off and a text describing the problem.
    /// </summary>
    [Theory]
    [InlineData("reward", LocalAdMode.reward, false)]
    [InlineData(" skip ", LocalAdMode.skip, false)]
    [InlineData("", LocalAdMode.off, false)]
    [InlineData("2", LocalAdMode.off, true)]
    [InlineData("always", LocalAdMode.off, true)]
    public void The_stand_in_mode_comes_from_a_setting(string setting, LocalAdMode mode, bool problem)
    {
        Assert.Equal(mode, AdNetworks.ModeFromSetting(setting, "ad_network_a", out string? text));
        Assert.Equal(problem, text is not null);
    }
}

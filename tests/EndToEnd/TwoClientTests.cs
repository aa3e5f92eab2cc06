using Velmora.Client;
using Velmora.Engine;

namespace EndToEnd;

/// <summary>Two clients in one process, each its own runtime on its own thread, against one local server.</summary>
public sealed class TwoClientTests
{
    /// <summary>What one client saw of its own run, read on its thread once it reached the hub.</summary>
    private sealed record Seen(CClient Root, CUserControl User, Guid Uuid, string Nick, string DeviceId, string DataFolder,
        CAssetControl.state_patch Patch, int FilesFetched, int FilesToFetch, int LevelChecked);

    private sealed class Player(string nick)
    {
        public string Nick { get; } = nick;
        public GameRig? Rig { get; set; }
        public Seen? Seen { get; set; }
        public Exception? Error { get; set; }
    }

    private static Thread Run(Player player, Action body) => new(() =>
    {
        try
        {
            body();
        }
#pragma warning disable CA1031 // handed to the test thread
        catch (Exception e)
#pragma warning restore CA1031
        {
            player.Error = e;
        }
    }) { IsBackground = true, Name = "client " + player.Nick };

    private static Seen Road(GameRig rig, string nick)
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(nick);
        rig.PlayIntoMain();
        CUserControl user = HubSteps.User;
        return new Seen(CSingleton<CClient>.Instance, user, user.UUID, user.Nick, CSingleton<CGlobalUI>.Instance.m_strDeviceID,
            CDefine.DataFolder, CAssetControl.ePatchState, CAssetControl.iCountFile, CAssetControl.iTotalFile, CUserControl.level_checked);
    }

    [Fact]
    public void Two_clients_sign_up_into_the_hub_at_the_same_time_and_neither_sees_the_others_singletons_patch_or_level_cache()
    {
        Player ada = new("RunwayAda"), bo = new("RunwayBo");
        using var made = new SemaphoreSlim(0);
        using var start = new Barrier(2);
        // each rig is made on its client's thread, the second against the first one's servers; then both play at once
        Thread first = Run(ada, () =>
        {
            try
            {
                ada.Rig = new GameRig();
            }
            finally
            {
                made.Release();
            }
            start.SignalAndWait();
            ada.Seen = Road(ada.Rig, ada.Nick);
        });
        Thread second = Run(bo, () =>
        {
            made.Wait();
            bo.Rig = new GameRig(serversOf: ada.Rig ?? throw new InvalidOperationException("the first rig was not made"));
            start.SignalAndWait();
            bo.Seen = Road(bo.Rig, bo.Nick);
        });
        try
        {
            first.Start();
            second.Start();
            Assert.True(first.Join(TimeSpan.FromMinutes(2)) && second.Join(TimeSpan.FromMinutes(2)), "a client did not finish its road");
            Assert.Null(ada.Error);
            Assert.Null(bo.Error);
            Seen a = ada.Seen!, b = bo.Seen!;

            Assert.NotSame(a.Root, b.Root);
            Assert.NotSame(a.User, b.User);
            Assert.NotEqual(Guid.Empty, a.Uuid);
            Assert.NotEqual(a.Uuid, b.Uuid);
            Assert.Equal((ada.Nick, bo.Nick), (a.Nick, b.Nick));
            Assert.NotEqual(a.DeviceId, b.DeviceId);
            Assert.Equal((ada.Rig!.DataFolder, bo.Rig!.DataFolder), (a.DataFolder, b.DataFolder));
            // each patched on its own: its own state machine, its own count of the files it fetched
            foreach (Seen s in new[] { a, b })
            {
                Assert.Equal(CAssetControl.state_patch.complete_patch, s.Patch);
                Assert.Equal(s.FilesToFetch, s.FilesFetched);
            }
            Assert.True(a.FilesToFetch > 0);
            Assert.Equal(a.FilesToFetch, b.FilesToFetch);
            // the server met two players, each under its own device id and nick
            GameRig servers = ada.Rig;
            Assert.Equal(
                (ada.Nick, bo.Nick),
                servers.World.Invoke(() => (servers.World.AccountByLogin(0, a.DeviceId)!.Profile.Nick, servers.World.AccountByLogin(0, b.DeviceId)!.Profile.Nick)));

            // the level cache is per runtime: a level worked out in one client leaves the other's as it was
            using (bo.Rig.Runtime.Enter())
            {
                HubSteps.User.pUser!.pUserInfo.Exp = 5000;
                Assert.True(HubSteps.User.Level > 1);
                Assert.Equal(5000, CUserControl.level_checked);
            }
            using (ada.Rig.Runtime.Enter())
            {
                Assert.Equal(a.LevelChecked, CUserControl.level_checked);
                Assert.Equal(1, HubSteps.User.Level);
                Assert.Same(a.Root, CSingleton<CClient>.Instance);
            }
        }
        finally
        {
            bo.Rig?.Dispose();
            ada.Rig?.Dispose();
        }
    }
}

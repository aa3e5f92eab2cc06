/*
 * Checks the life of the network service's connection against a test peer: joining the channel
 * server, heartbeats, the server clock, and the two ways of leaving. `NetworkStage` owns the
 * service, the peer and the frame loop; a test scripts the peer's replies, then runs frames until
 * an effect shows. Heartbeats start only after a successful login reply, so tests that need them
 * reach the channel first and log in next. Replies are scripted on the peer's loop, while the
 * service's state is read between frames.
 */
using Tessel;
using Velmora.Client;

namespace Client.Tests.Network;

public sealed class ConnectionTests : IDisposable
{
    private readonly NetworkStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void The_service_dials_the_login_server_follows_the_move_and_counts_the_configured_port_as_the_channel()
    {
        CNetwork net = stage.Network;
        // Before the first frame the service has no engine; running frames is what starts the
        // connection.
        Assert.Null(net.Core);
        Assert.False(net.network_status());

        stage.ReachChannel();

        Assert.True(net.network_status());
        Assert.Equal(CNetwork.ConnectState.Success, net.connect_state);
        Assert.Equal(stage.Peer.ChannelPort, net.ChannelPort);
        Assert.True(net.SceneObject.SurviveSceneLoad);
    }

    [Fact]
    public void No_heartbeat_goes_before_the_login_reply_then_one_per_second_of_fixed_time()
    {
        stage.ReachChannel();
        stage.RunFor(3);
        Assert.Equal(0, stage.Count("cs_refresh"));

        var uuid = Guid.NewGuid();
        stage.LogIn(uuid);
        // Beats sent while the login reply was being awaited are excluded by counting from here.
        int before = stage.Count("cs_refresh");
        stage.RunFor(10);
        stage.Until(() => stage.Count("cs_refresh") - before >= 9, "the heartbeats arrive");
        int beats = stage.Count("cs_refresh") - before;
        // Ten seconds may hold 9 or 10 beats, depending on where in its one-second cycle the timer
        // stands when counting starts.
        Assert.InRange(beats, 9, 10);
    }

    [Fact]
    public void A_failed_login_reply_with_an_id_keeps_no_id_and_starts_no_heartbeat()
    {
        var uuid = Guid.NewGuid();
        int seen = 0;
        stage.Network.act_user_login = (result, _, _) => seen = result;
        // Result 7 is a failure although the reply carries a real id, so an id alone must not
        // count as a login.
        stage.Answer(Rmi.Common.cs_user_login, (s, _) => stage.PeerSender.sc_user_login(s.Id, CPackOption.Basic, 7, false, uuid));
        stage.Network.cs_user_login("device-1", 0, 0);
        stage.Until(() => seen == 7, "the failed login reply reaches its slot");
        Assert.Equal(Guid.Empty, stage.Network.UUID);
        stage.RunFor(3);
        Assert.Equal(0, stage.Count("cs_refresh"));

        // the next, successful login takes its id and the heartbeat starts
        stage.LogIn(uuid);
        stage.Until(() => stage.Count("cs_refresh") > 0, "a heartbeat follows");
    }

    [Theory]
    [InlineData("2031-05-06 07:08:09", true)]
    [InlineData("06/05/2031 07:08:09", false)]
    [InlineData("2031-13-06 07:08:09", false)]
    [InlineData("2031-05-06", false)]
    [InlineData("", false)]
    [InlineData("2031-05-06 07:08:09 ", false)]
    public void The_server_time_reads_exactly_and_a_bad_text_keeps_the_last_good_time(string text, bool reads)
    {
        var good = new DateTime(2030, 1, 2, 3, 4, 5);
        int replies = 0;
        stage.Answer(Rmi.Common.cs_refresh, (s, _) =>
        {
            // The first heartbeat gets the good time and later ones the text under test, so a
            // refused text has a known time to fall back to.
            stage.PeerSender.sc_refresh(s.Id, CPackOption.Basic, replies == 0 ? "2030-01-02 03:04:05" : text);
            replies++;
        });
        stage.ReachChannel();
        DateTime created = stage.Network.ServerTime;
        Assert.True((DateTime.Now - created).Duration() < TimeSpan.FromMinutes(1), "before any reply the local time at creation");

        stage.LogIn(Guid.NewGuid());
        stage.Until(() => stage.Network.ServerTime == good, "the first heartbeat reply sets the clock");
        stage.Until(() => replies >= 2, "the second heartbeat is answered");
        // Gives the second reply time to be handled. For a bad text the expected time already
        // holds, so without these frames the last wait would pass before the text was looked at.
        stage.Steps(5);

        DateTime expected = reads ? new DateTime(2031, 5, 6, 7, 8, 9) : good;
        stage.Until(() => stage.Network.ServerTime == expected, "the second reply is taken or refused");
    }

    [Fact]
    public void After_disconnect_there_is_no_engine_no_heartbeat_and_requests_are_held_for_good()
    {
        stage.ReachChannel();
        stage.LogIn(Guid.NewGuid());
        stage.Network.Disconnect();
        Assert.Null(stage.Network.Core);
        Assert.False(stage.Network.network_status());
        Assert.Equal(CNetwork.ConnectState.Leave, stage.Network.connect_state);
        int beats = stage.Count("cs_refresh");

        // The request still returns true after the disconnect, but it is only held, as the count
        // below shows.
        Assert.True(stage.Network.cs_mail_info(Guid.NewGuid()));
        stage.RunFor(3);
        // An explicit attempt to connect must not revive a service that has left.
        stage.Network.TryConnect();
        stage.RunFor(1);

        Assert.Equal(beats, stage.Count("cs_refresh"));
        Assert.Equal(1, stage.Network.HeldCount);
        Assert.False(stage.Network.IsRecovering);
        Assert.DoesNotContain("cs_mail_info", stage.Calls);
    }

    [Fact]
    public void Quitting_the_app_leaves_the_server_and_dials_no_more()
    {
        stage.ReachChannel();
        stage.Host.Runtime.Shutdown();
        stage.Until(() => !stage.Network.network_status(), "the server closes the link after the leave");
        Assert.Equal(CNetwork.ConnectState.Leave, stage.Network.connect_state);
        // Quitting keeps the engine object, whereas `Disconnect` drops it; the link then goes down
        // when the server closes it.
        Assert.NotNull(stage.Network.Core);
        stage.Network.RecoveryConnect();
        Assert.False(stage.Network.IsRecovering);
    }
}

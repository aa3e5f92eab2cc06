/*
 * Plays one loss of the channel link under both transports and expects the same outcome from each.
 * The test logs in, cuts the server's side of the link, makes a request while the client is
 * offline and waits for its reply. The later checks read the calls the stage recorded and the
 * peer's log, so they rely on that wait having ended first.
 */
using Tessel;
using Velmora.Client;
using Velmora.TestPeer.Game;

namespace Client.Tests.Network;

/// <summary>
/// The screens' stage (links in memory, settled frames) against the network's stage (loopback sockets, real
/// time) on one scenario: the service must see the same link, losses and recovery on both.
/// </summary>
public sealed class StageTransportTests
{
    private static readonly Guid Me = new("00000000-0000-0000-0000-0000000000d4");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cut_channel_link_is_lost_and_recovered_and_a_request_made_meanwhile_goes_after_the_recovery(bool inMemory)
    {
        using var stage = new NetworkStage(settles: inMemory);
        CNetwork net = stage.Network;
        stage.AnswerRecovery(Me);
        int replies = 0;
        stage.Answer(Rmi.Common.cs_mail_info, (s, _) => stage.PeerSender.sc_mail_info(s.Id, CPackOption.Basic, 1, []));
        net.act_mail_info = (_, _) => replies++;
        stage.LoggedInOnChannel(Me);

        stage.ChannelSession().Cut();
        // The request must come after the client has noticed the loss, or it could be written to
        // the dead link instead of being held.
        stage.Until(() => !net.network_status() && net.connect_state == CNetwork.ConnectState.Disconnect, "the client sees the link lost");
        net.cs_mail_info(Me);
        Assert.True(net.IsRecovering);
        Assert.Equal(1, net.HeldCount);
        stage.Until(() => replies == 1, "the held request is answered after the recovery");

        Assert.Equal(["cs_user_login", "cs_recovery", "cs_mail_info"], stage.ChannelCalls.Where(c => c != "cs_refresh"));
        // Two accepts and one close mean that one new link replaced the lost one and is still
        // open.
        Assert.Equal(2, stage.Peer.Log.Count(r => r.Kind == PeerRecordKind.Accepted && r.Listener == PeerListener.Channel));
        Assert.Single(stage.Peer.Log, r => r.Kind == PeerRecordKind.Closed && r.Listener == PeerListener.Channel);
        Assert.False(net.IsRecovering);
        Assert.Equal("close", stage.View.Shown[^1]);
    }
}

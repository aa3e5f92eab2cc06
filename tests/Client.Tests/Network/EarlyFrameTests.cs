using Tessel;
using Velmora.Engine;

namespace Client.Tests.Network;

/// <summary>
/// A reply that arrives while the window waits for its next frame: the network's receiving thread wakes the wait,
/// and the frame started at once hands the reply to its slot although no fixed step falls in it.
/// </summary>
public sealed class EarlyFrameTests : IDisposable
{
    // far longer than the test may take: a wait that ends is ended by the wake, not by the frame's time
    private const double LongFrame = 60;
    private readonly NetworkStage stage = new();

    public void Dispose() => stage.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_reply_arriving_during_the_wait_is_handled_in_the_frame_the_wake_starts(bool woken)
    {
        Guid player = Guid.NewGuid();
        stage.LoggedInOnChannel(player);
        stage.Answer(Rmi.Common.cs_mail_info, (s, _) => stage.PeerSender.sc_mail_info(s.Id, CPackOption.Basic, 1, []));
        int handledIn = -1;
        bool handledEarly = false;
        stage.Network.act_mail_info = (_, _) =>
        {
            handledIn = Time.FrameCount;
            handledEarly = stage.Host.Runtime.Wake.EarlyFrame;
        };
        var pacer = new FramePacer(stage.Host.Runtime.Wake);
        pacer.WaitForNextFrame(LongFrame); // the schedule starts: the next frame is due a long frame from now
        CoreClientNet core = stage.Network.Core!;
        long received = core.FramesReceived;

        Assert.True(stage.Network.cs_mail_info(player));
        if (woken)
        {
            Assert.True(pacer.WaitForNextFrame(LongFrame), "the reply's arrival did not end the wait");
        }
        else
        {
            // no frame meanwhile: the reply waits in the queue
            Assert.True(SpinWait.SpinUntil(() => core.FramesReceived > received, TimeSpan.FromSeconds(10)), "the reply never reached the client's queue");
        }

        // a thousandth of a second: no fixed step is due in this frame
        int frame = Time.FrameCount;
        stage.Host.RunFrame(0.001);
        Assert.Equal(woken ? (frame + 1, true) : (-1, false), (handledIn, handledEarly));

        // a frame the host did not start early keeps the pump to the fixed steps
        stage.Host.RunFrame(NetworkStage.Step);
        Assert.Equal(woken ? frame + 1 : frame + 2, handledIn);
        Assert.False(stage.Host.Runtime.Wake.EarlyFrame);
    }
}

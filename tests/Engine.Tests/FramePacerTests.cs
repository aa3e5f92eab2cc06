using Velmora.Engine;

namespace Engine.Tests;

/// <summary>The window's wait between frames and the wake that ends it early, at most once a frame period.</summary>
public sealed class FramePacerTests
{
    // far longer than a test may take: a wait that ends at once was ended by the wake
    private const double LongFrame = 60;

    [Fact]
    public void A_set_wake_ends_the_wait_and_only_the_next_frame_is_early()
    {
        var host = new HeadlessHost();
        FrameWake wake = host.Runtime.Wake;
        var pacer = new FramePacer(wake);
        Assert.False(pacer.WaitForNextFrame(LongFrame)); // the first frame starts the schedule

        wake.Set();
        Assert.True(pacer.WaitForNextFrame(LongFrame));
        Assert.False(wake.IsSet);
        host.RunFrame();
        Assert.True(wake.EarlyFrame);
        host.RunFrame();
        Assert.False(wake.EarlyFrame);
    }

    [Fact]
    public void Within_one_period_a_second_set_waits_for_the_frames_time()
    {
        var host = new HeadlessHost();
        FrameWake wake = host.Runtime.Wake;
        var pacer = new FramePacer(wake);
        pacer.WaitForNextFrame(0.2);
        wake.Set();
        Assert.True(pacer.WaitForNextFrame(0.2));
        host.RunFrame();

        wake.Set();
        Assert.False(pacer.WaitForNextFrame(0.2));
        Assert.False(wake.IsSet); // the frame about to run handles what set it
        host.RunFrame();
        Assert.False(wake.EarlyFrame);

        // the next period may end early again
        wake.Set();
        Assert.True(pacer.WaitForNextFrame(0.2));
    }

    [Fact]
    public void Without_a_frame_rate_nothing_waits_and_no_frame_is_early()
    {
        var host = new HeadlessHost();
        var pacer = new FramePacer(host.Runtime.Wake);
        host.Runtime.Wake.Set();
        Assert.False(pacer.WaitForNextFrame(0));
        host.RunFrame();
        Assert.False(host.Runtime.Wake.EarlyFrame);
    }
}

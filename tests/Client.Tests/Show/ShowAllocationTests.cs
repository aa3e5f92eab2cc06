using Velmora.Client;

namespace Client.Tests.Show;

/// <summary>
/// Steady frames of the show allocate nothing on the game's thread: the dress-up with its countdown and panels,
/// and the stage with the model's timeline, covers, tweens, stickers and the rating panel, while the room poll
/// and the heartbeat go to the peer. Frames in which a reply or a tap arrives are not steady and are left out.
/// </summary>
public sealed class ShowAllocationTests : IDisposable
{
    private readonly ShowStage show = new();

    public void Dispose() => show.Dispose();

    // Frames with a millisecond of real time after each, as the stage's own steps run them.
    private long AllocatedOver(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            show.Net.Host.RunFrame();
            Thread.Sleep(1);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Steady_frames_of_the_dress_up_and_of_the_stage_allocate_nothing()
    {
        show.SecondsLeft(40);
        show.Net.Steps(120);
        Assert.True(show.Screen.CountdownSeconds < 90, "the countdown runs");
        Assert.Equal(0, AllocatedOver(300));

        show.IntoShow();
        // the first model (another's) past its covers and stickers, with the rating panel up
        show.Net.RunFor(6.5);
        Assert.Equal(1, show.Screen.IndexPlayer);
        Assert.True(show.Screen.GetActiveUI("touch_control"), "the rating panel is up");
        Assert.Equal(0, AllocatedOver(300));
    }
}

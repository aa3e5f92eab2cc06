using System.Numerics;
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Show;

/// <summary>
/// Steady frames of the show allocate nothing on the game's thread: the dress-up with its countdown and panels, a
/// finger dragging the clothes, and the stage with the model's timeline, covers, tweens, stickers and the rating
/// panel, while the room poll and the heartbeat go to the peer. Frames in which a reply or a tap arrives are not
/// steady and are left out.
/// </summary>
public sealed class ShowAllocationTests : IDisposable
{
    private readonly ShowStage show = new();

    public void Dispose() => show.Dispose();

    // Frames with a millisecond of real time after each, as the stage's own steps run them.
    private long AllocatedOver(int frames, Action<int>? beforeFrame = null)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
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

        // a finger dragging the clothes up and down
        HeadlessHost host = show.Net.Host;
        SceneObject grid = host.Runtime.FindObject(CChildCoordiUI.Grid) ?? throw new InvalidOperationException("no clothes grid");
        Vector3 at = grid.Transform.TransformPoint(Vector3.Zero);
        Vector2 px = host.Runtime.UI.UIToScreen(new Vector2(at.X, at.Y));
        host.Input.Touch(1, TouchPhase.Began, px.X, px.Y);
        show.Net.Steps(1);
        Action<int> drag = i => host.Input.Touch(1, TouchPhase.Moved, px.X, px.Y - ((i % 120 < 60 ? i % 120 : 120 - (i % 120)) * 6));
        AllocatedOver(30, drag);
        Assert.Equal(0, AllocatedOver(240, drag));
        host.Input.Touch(1, TouchPhase.Ended, px.X, px.Y);
        show.Net.Steps(60);

        show.IntoShow();
        // the first model (another's) past its covers and stickers, with the rating panel up
        show.Net.RunFor(6.5);
        Assert.Equal(1, show.Screen.IndexPlayer);
        Assert.True(show.Screen.GetActiveUI("touch_control"), "the rating panel is up");
        Assert.Equal(0, AllocatedOver(300));
    }
}

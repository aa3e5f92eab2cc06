using System.Globalization;
using System.Numerics;
using Tessel;
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Show;

/// <summary>
/// Steady frames of the show allocate nothing on the game's thread: the dress-up with its countdown and panels, a
/// finger dragging the clothes, and the stage with the model's timeline, covers, tweens, stickers and the rating
/// panel, while the heartbeat and (on the stage) the room poll go to the peer and its answers come back, as the game
/// server answers them: the server clock and the room with its members. Frames in which a tap arrives are left out.
/// </summary>
public sealed class ShowAllocationTests : IDisposable
{
    private readonly ShowStage show = new();
    private volatile string m_clock = "";
    private int m_answered;

    public ShowAllocationTests()
    {
        // Logged in, so the heartbeat runs; the peer answers it with the clock the test last set, and the poll with
        // the room as it stands, on the peer's own thread.
        show.Net.LogIn(LobbyStage.Me);
        RemoteClass.SCRoomInfo room = LobbyStage.RoomInfo(3, LobbyStage.Me, (LobbyStage.Me, 11, 3), (LobbyStage.Ann, 22, 3), (LobbyStage.Bea, 5, 3));
        show.Net.Answer(Rmi.Common.cs_refresh, (s, _) =>
        {
            if (m_clock.Length > 0 && show.Net.PeerSender.sc_refresh(s.Id, CPackOption.Basic, m_clock)) Interlocked.Increment(ref m_answered);
        });
        show.Net.Answer(Rmi.Common.cs_room_info, (s, _) =>
        {
            if (show.Net.PeerSender.sc_room_info(s.Id, CPackOption.Basic, room)) Interlocked.Increment(ref m_answered);
        });
    }

    public void Dispose() => show.Dispose();

    private void Clock(DateTime time) => m_clock = time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    private int Answered => Volatile.Read(ref m_answered);

    private int Calls(string call) => show.Net.Count(call);

    // Frames settled after each, as the stage's own steps run them.
    private long AllocatedOver(int frames, Action<int>? beforeFrame = null)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            beforeFrame?.Invoke(i);
            show.Net.Host.RunFrame();
            show.Net.Settle();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Steady_frames_of_the_dress_up_and_of_the_stage_allocate_nothing()
    {
        Clock(ShowStage.DressUpEnd.AddSeconds(-40));
        show.SecondsLeft(40);
        show.Net.Steps(120);
        Assert.True(show.Screen.CountdownSeconds < 90, "the countdown runs");
        int answered = Answered;
        Assert.Equal(0, AllocatedOver(300));
        Assert.True(Answered - answered >= 3, "the heartbeat was answered during the frames");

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

        Clock(ShowStage.DressUpEnd.AddSeconds(1));
        show.IntoShow();
        // the first model (another's) past its covers and stickers, with the rating panel up
        show.Net.RunFor(6.5);
        Assert.Equal(1, show.Screen.IndexPlayer);
        Assert.True(show.Screen.GetActiveUI("touch_control"), "the rating panel is up");
        (int polls, int beats) = (Calls("cs_room_info"), Calls("cs_refresh"));
        answered = Answered;
        Assert.Equal(0, AllocatedOver(300));
        Assert.True(Calls("cs_room_info") - polls >= 3 && Calls("cs_refresh") - beats >= 3, "the room poll and the heartbeat ran");
        Assert.True(Answered - answered >= 6, "both were answered during the frames");
    }
}

/*
 * Feeds CInput hand-made touch reports, one update at a time, and checks how it sorts fingers into
 * slots and tells taps from drags. A new finger goes to a slot that was opened for it or otherwise
 * to the screen slot, and later reports find the slot by finger id. Clicks and the touch event
 * last for one update, so the tests run an empty frame to see them cleared. GetTouch and its
 * relatives take either a slot or a finger id, depending on the argument's type.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using static Velmora.Client.CInput.e_Touch;
using Phase = Velmora.Engine.TouchPhase;
using Raw = Velmora.Engine.Touch;

namespace Client.Tests.Ui;

public class InputTests
{
    private readonly HeadlessHost host = new();
    private readonly CInput input = new();
    private float time;

    /// <summary>
    /// Time moves on by 0.1 before the update, so the first frame of a test is at 0.1. Called
    /// without arguments it is a frame in which no touch is reported.
    /// </summary>
    private void Frame(params Raw[] touches)
    {
        time += 0.1f;
        input.Update(touches, time);
    }

    private static Raw T(Phase phase, float x, float y, int finger = 0) => new(finger, phase, new Vector2(x, y), default);

    public static TheoryData<float, float, bool> Moves => new()
    {
        { 10f, 0f, false },    // exactly 10 px is still a tap
        { 6f, 8f, false },     // 10 px on the diagonal
        { 10.5f, 0f, true },
        { 0f, -30f, true },
        { 3f, 4f, false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_touch_is_a_drag_only_beyond_10_pixels(float dx, float dy, bool drag)
    {
        Frame(T(Phase.Began, 100f, 200f));
        Assert.Equal(0.1f, input.GetTouchStartTime(screen));
        Assert.True(input.GetTouchMovingStart(screen));
        Frame(T(Phase.Moved, 100f + dx, 200f + dy));
        Assert.Equal(drag, input.IsCanScreen());
        // Compared by distance with a small tolerance, because the delta is a difference between
        // float positions.
        Assert.True(Vector2.Distance(new Vector2(dx, dy), input.DeltaPosition()) < 1e-4f);
        // A resting finger has no delta, but the drag verdict reached earlier stays.
        Frame(T(Phase.Stationary, 100f + dx, 200f + dy));
        Assert.Equal(Vector2.Zero, input.DeltaPosition());
        Assert.Equal(drag, input.IsCanScreen());
        Assert.False(input.GetTouchClick(screen));

        Frame(T(Phase.Ended, 100f + dx, 200f + dy));
        // The click is raised when the finger lifts, and only if the touch never became a drag.
        Assert.Equal(!drag, input.GetTouchClick(screen));
        Assert.False(input.IsCanScreen());
        // After the release the positions can still be read, while the finger id goes back to -1
        // and the start time to 0.
        Assert.Equal(new Vector2(100f, 200f), input.GetTouchStartPosition(screen));
        Assert.Equal(new Vector2(100f + dx, 200f + dy), input.GetTouchMovePosition(screen));
        Assert.Equal(-1, input.GetTouchFingerID(screen));
        Assert.Equal(0f, input.GetTouchStartTime(screen));
        Assert.Equal(time, input.GetLastTouchTime());

        // An empty update ends the click, so it can be read for one frame.
        Frame();
        Assert.False(input.GetTouchClick(screen));
    }

    [Fact]
    public void A_drag_that_comes_back_stays_a_drag()
    {
        Frame(T(Phase.Began, 0f, 0f));
        Frame(T(Phase.Moved, 20f, 0f));
        // One pixel from the start again. Measured afresh this would be a tap, so the verdict from
        // the 20 pixel move must be kept until the release.
        Frame(T(Phase.Moved, 1f, 0f));
        Assert.True(input.IsCanScreen());
        Assert.Equal(new Vector2(20f, 0f), input.GetTouchPrevMovePosition(screen));
        Frame(T(Phase.Cancelled, 1f, 0f));
        Assert.False(input.GetTouchClick(screen));
    }

    [Fact]
    public void New_touches_take_an_open_slot_else_the_screen_slot()
    {
        // Opens the slot, so the next new finger lands there and the screen slot stays free.
        input.SetTouchInput(buttonOption, true);
        Frame(T(Phase.Began, 1f, 1f, finger: 7));
        Assert.Equal(7, input.GetTouchFingerID(buttonOption));
        Assert.Equal(-1, input.GetTouchFingerID(screen));
        Assert.Same(input.GetTouch(buttonOption), input.GetTouch(7));

        // From here the slot, which still holds finger 7, is passed over, and finger 8 falls
        // through to the screen slot.
        input.SetTouchPrevInput(buttonOption, true);
        Frame(T(Phase.Began, 2f, 2f, finger: 8));
        Assert.Equal(8, input.GetTouchFingerID(screen));
        Assert.True(input.eventTouch);
        Frame();
        Assert.False(input.eventTouch);
    }

    [Fact]
    public void A_second_finger_takes_the_screen_slot_over()
    {
        // Both fingers begin in the same update with no slot open. Reports are taken in order, so
        // finger 1 replaces finger 0 in the screen slot.
        Frame(T(Phase.Began, 0f, 0f, finger: 0), T(Phase.Began, 50f, 50f, finger: 1));
        Assert.Equal(1, input.GetTouchFingerID(screen));
        // Finger 0 no longer owns a slot: neither its 200 pixel move nor its end may touch the
        // state of finger 1, which stays at (50, 50).
        Frame(T(Phase.Moved, 200f, 0f, finger: 0), T(Phase.Ended, 0f, 0f, finger: 0));
        Assert.False(input.IsCanScreen());
        Assert.Equal(new Vector2(50f, 50f), input.GetTouchMovePosition(screen));
        Assert.True(input.GetTouchMovingStart(screen));
        Assert.False(input.IsZoomTouch());
    }

    [Fact]
    public void Lookups_that_find_no_slot_answer_defaults()
    {
        Assert.Null(input.GetTouch(42));
        // max has no slot in the list, and 42 is a finger id that no slot holds.
        Assert.Null(input.GetTouch(max));
        Assert.Equal(-1, input.GetTouchFingerID(42));
        Assert.Equal(Vector2.Zero, input.GetTouchStartPosition(max));
        Assert.False(input.GetTouchClick(max));
        // Setters that find no slot leave the existing ones unchanged and do not throw.
        input.SetTouchMoving(42, true);
        input.SetTouchEndTime(max, 5f);
        Assert.All(input.lstTouch, s => Assert.False(s.bMoving));
        Assert.All(input.lstTouch, s => Assert.Equal(0f, s.fEndTime));
        // Released slots all carry the finger id -1: asking for it finds the first one.
        Assert.Same(input.GetTouch(move), input.GetTouch(-1));
        Assert.Equal([move, buttonOption, screen], input.lstTouch.Select(s => s.eTouch));
    }

    [Fact]
    public void Reports_for_a_finger_without_a_slot_change_nothing()
    {
        // Without a Began report the finger was never given a slot, so its move and end are
        // ignored.
        Frame(T(Phase.Moved, 90f, 90f, finger: 3), T(Phase.Ended, 90f, 90f, finger: 3));
        Assert.All(input.lstTouch, s => Assert.False(s.bClick));
        Assert.All(input.lstTouch, s => Assert.Equal(Vector2.Zero, s.v2MovePosition));
    }

    [Fact]
    public void Tutorial_touch_is_consumed_by_its_read()
    {
        Assert.False(input.tutorialTouch);
        input.tutorialTouch = true;
        // Reading clears the flag, so the same property answers true and then false. Code that
        // reads it twice loses the event.
        Assert.True(input.tutorialTouch);
        Assert.False(input.tutorialTouch);
        input.Touch = true;
        Assert.True(input.eventTouch);
    }
}

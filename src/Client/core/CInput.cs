/*
 * Turns the touches reported for a frame into three lasting slots, so drags, taps and times can
 * still be asked for once the raw touch is gone. Update is meant to run once per frame: it drops
 * the previous click and touch flags, then routes each touch, by the slots' input flags when it
 * begins and by finger id afterwards. Begin, Move and End change the chosen slot; the accessors
 * find a slot by kind or finger and read or write one field. The list has one lock and each slot
 * its own, and no method holds both at once.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The per-frame touch tracker: turns the platform's raw touches into three tracked slots (move, button
/// option, screen), each remembering where its touch began and is now, whether it became a drag and
/// whether it ended as a tap.
/// </summary>
public sealed class CInput
{
    /// <summary>
    /// The values double as indexes into m_lstTouch, because ChooseSlotForNewTouch fetches the
    /// screen slot by its number, so enum and list must keep the same order.
    /// </summary>
    public enum e_Touch
    {
        move = 0,
        buttonOption = 1,
        screen = 2,
        /// <summary>
        /// One past the last slot. No slot has this kind, so reads for it give the fallback value
        /// and writes do nothing.
        /// </summary>
        max = 3,
    }

    /// <summary>One tracked touch slot.</summary>
    public sealed class cTouch(e_Touch kind)
    {
        /// <summary>
        /// Makes Begin, Move and End single steps for the accessors, which take it too. Code that
        /// uses the public fields directly bypasses it.
        /// </summary>
        internal readonly Lock sync = new();

        public e_Touch eTouch { get; } = kind;
        /// <summary>
        /// Ties the later events of a touch to this slot: Begin stores the id and End puts back -1.
        /// </summary>
        public int iFingerID = ReleasedFinger;
        /// <summary>
        /// True from Begin to End, whether or not the finger has moved.
        /// </summary>
        public bool bMovingStart;
        public bool bMoving;
        /// <summary>
        /// End leaves the three positions alone, so the last touch's start and end points stay
        /// readable until the next Begin.
        /// </summary>
        public Vector2 v2StartPosition;
        public Vector2 v2MovePosition;
        public Vector2 v2PrevMovePosition;
        /// <summary>
        /// Step between the last two reported positions, not the distance from the start: for x
        /// going 100, 104, 110 it holds 6.
        /// </summary>
        public Vector2 v2DeltaPosition;
        public float fStartTime;
        public float fEndTime;
        /// <summary>
        /// Update reads this flag and bInput to route a new touch but does not change them; they
        /// are set from outside.
        /// </summary>
        public bool bPrevInput;
        public bool bInput;
        /// <summary>
        /// Set by End and cleared at the start of the next Update, so a tap has to be read between
        /// the two.
        /// </summary>
        public bool bClick;
    }

    private const int ReleasedFinger = -1;

    // A touch that moves further than this from where it began is a drag, not a tap.
    private const float DragThresholdPixels = 10f;

    private readonly List<cTouch> m_lstTouch = [new(e_Touch.move), new(e_Touch.buttonOption), new(e_Touch.screen)];
    private readonly Lock m_listLock = new();
    /// <summary>
    /// Raised by a touch that begins and dropped at the next Update; the eventTouch and Touch
    /// setters write it too.
    /// </summary>
    private bool m_bTouch;
    /// <summary>
    /// Scratch result shared by both GetTouch overloads, so it is set and returned inside
    /// m_listLock.
    /// </summary>
    private cTouch? m_pTouch;

    /// <summary>Read and cleared by <see cref="tutorialTouch"/>.</summary>
    public bool bNextTalk { get; set; }

    /// <summary>The three slots in the order move, buttonOption, screen.</summary>
    public IReadOnlyList<cTouch> lstTouch => m_lstTouch;

    /// <summary>The per-frame step, over the touches the engine reports for this frame.</summary>
    public void Update() => Update(Input.Touches, Time.GameTime);

    /// <summary>
    /// A finger that begins at time 5.0 and lifts unmoved at 5.2 leaves bClick true, fEndTime 5.2
    /// and fStartTime 0.
    /// </summary>
    internal void Update(ReadOnlySpan<Touch> touches, float gameTime)
    {
        m_bTouch = false;
        lock (m_listLock)
        {
            // Old clicks must go before the touches are handled, since an ended touch below sets a
            // new one that has to outlive this call.
            foreach (cTouch slot in m_lstTouch)
            {
                slot.bClick = false;
            }
        }
        foreach (Touch touch in touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    m_bTouch = true;
                    Begin(ChooseSlotForNewTouch(), touch, gameTime);
                    break;
                case TouchPhase.Moved:
                    // A finger that holds no slot is ignored, for example when a later touch has
                    // taken over its slot.
                    if (GetTouch(touch.FingerId) is { } moved)
                    {
                        Move(moved, touch.Position);
                    }
                    break;
                case TouchPhase.Stationary:
                    if (GetTouch(touch.FingerId) is { } still)
                    {
                        lock (still.sync)
                        {
                            // Without this the delta of the last Move would remain and a resting
                            // finger would still seem to move.
                            still.v2DeltaPosition = Vector2.Zero;
                        }
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Cancelled:
                    if (GetTouch(touch.FingerId) is { } ended)
                    {
                        End(ended, gameTime);
                    }
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>
    /// A move or buttonOption slot takes the touch only if its input is on now and was off before;
    /// if both qualify, move wins as the first in the list. Otherwise the screen slot takes it,
    /// even when another finger holds that slot.
    /// </summary>
    private cTouch ChooseSlotForNewTouch()
    {
        lock (m_listLock)
        {
            foreach (cTouch slot in m_lstTouch)
            {
                if (slot.eTouch is e_Touch.move or e_Touch.buttonOption && !slot.bPrevInput && slot.bInput)
                {
                    return slot;
                }
            }
            return m_lstTouch[(int)e_Touch.screen];
        }
    }

    private static void Begin(cTouch slot, Touch touch, float gameTime)
    {
        lock (slot.sync)
        {
            slot.bMovingStart = true;
            slot.iFingerID = touch.FingerId;
            // All three positions start at the same point, so the first Move is measured from this
            // touch and not from the previous one.
            slot.v2StartPosition = touch.Position;
            slot.v2MovePosition = touch.Position;
            slot.v2PrevMovePosition = touch.Position;
            slot.v2DeltaPosition = Vector2.Zero;
            slot.fStartTime = gameTime;
        }
    }

    private static void Move(cTouch slot, Vector2 position)
    {
        lock (slot.sync)
        {
            // The old position must be saved before it is overwritten, or the delta would come out
            // as zero.
            slot.v2PrevMovePosition = slot.v2MovePosition;
            slot.v2MovePosition = position;
            slot.v2DeltaPosition = slot.v2MovePosition - slot.v2PrevMovePosition;
            // Once a drag, always a drag until the touch ends: moving back does not make it a tap.
            if (Vector2.Distance(slot.v2StartPosition, slot.v2MovePosition) > DragThresholdPixels)
            {
                // Moving from (100, 100) to (106, 108) is exactly 10 pixels and stays a tap; (107,
                // 108) is about 10.6 and becomes a drag.
                slot.bMoving = true;
            }
        }
    }

    private static void End(cTouch slot, float gameTime)
    {
        lock (slot.sync)
        {
            // The drag flag has to be read before it is cleared below, or each drag would end as a
            // click too.
            if (!slot.bMoving)
            {
                slot.bClick = true;
            }
            slot.bMovingStart = false;
            slot.bMoving = false;
            slot.fStartTime = 0f;
            slot.fEndTime = gameTime;
            slot.v2DeltaPosition = Vector2.Zero;
            // Frees the slot: the lifted finger's id no longer finds it, but a lookup by kind
            // does.
            slot.iFingerID = ReleasedFinger;
        }
    }

    // ---- slot lookup ----

    public cTouch? GetTouch(e_Touch eTouch)
    {
        lock (m_listLock)
        {
            m_pTouch = null;
            foreach (cTouch slot in m_lstTouch)
            {
                if (slot.eTouch == eTouch)
                {
                    m_pTouch = slot;
                    break;
                }
            }
            return m_pTouch;
        }
    }

    /// <summary>The slot held by that finger; a released slot matches only the id -1.</summary>
    public cTouch? GetTouch(int iFingerID)
    {
        // The id -1 gives the first released slot in list order. A literal 0 binds to this int
        // overload and not to the enum one, so GetTouch(0) means finger 0, not the move slot.
        lock (m_listLock)
        {
            m_pTouch = null;
            foreach (cTouch slot in m_lstTouch)
            {
                if (slot.iFingerID == iFingerID)
                {
                    m_pTouch = slot;
                    break;
                }
            }
            return m_pTouch;
        }
    }

    /// <summary>
    /// The fallback spares callers a null check, but they cannot tell a missing slot from one that
    /// holds the same value.
    /// </summary>
    private static T Read<T>(cTouch? slot, Func<cTouch, T> read, T fallback)
    {
        if (slot is null)
        {
            return fallback;
        }
        lock (slot.sync)
        {
            return read(slot);
        }
    }

    /// <summary>
    /// A write for a kind or finger without a slot is dropped silently. The delegate runs inside
    /// the slot's lock, so keep it short.
    /// </summary>
    private static void Write(cTouch? slot, Action<cTouch> write)
    {
        if (slot is null)
        {
            return;
        }
        lock (slot.sync)
        {
            write(slot);
        }
    }

    // ---- field accessors by slot kind ----

    public int GetTouchFingerID(e_Touch t) => Read(GetTouch(t), s => s.iFingerID, ReleasedFinger);
    /// <summary>
    /// Changes which finger's later events reach the slot.
    /// </summary>
    public void SetTouchFingerID(e_Touch t, int v) => Write(GetTouch(t), s => s.iFingerID = v);
    public bool GetTouchMovingStart(e_Touch t) => Read(GetTouch(t), s => s.bMovingStart, false);
    public void SetTouchMovingStart(e_Touch t, bool v) => Write(GetTouch(t), s => s.bMovingStart = v);
    public bool GetTouchMoving(e_Touch t) => Read(GetTouch(t), s => s.bMoving, false);
    public void SetTouchMoving(e_Touch t, bool v) => Write(GetTouch(t), s => s.bMoving = v);
    public Vector2 GetTouchStartPosition(e_Touch t) => Read(GetTouch(t), s => s.v2StartPosition, Vector2.Zero);
    public void SetTouchStartPosition(e_Touch t, Vector2 v) => Write(GetTouch(t), s => s.v2StartPosition = v);
    public Vector2 GetTouchMovePosition(e_Touch t) => Read(GetTouch(t), s => s.v2MovePosition, Vector2.Zero);
    public void SetTouchMovePosition(e_Touch t, Vector2 v) => Write(GetTouch(t), s => s.v2MovePosition = v);
    public Vector2 GetTouchPrevMovePosition(e_Touch t) => Read(GetTouch(t), s => s.v2PrevMovePosition, Vector2.Zero);
    public void SetTouchPrevMovePosition(e_Touch t, Vector2 v) => Write(GetTouch(t), s => s.v2PrevMovePosition = v);
    public Vector2 GetTouchDeltaPosition(e_Touch t) => Read(GetTouch(t), s => s.v2DeltaPosition, Vector2.Zero);
    public void SetTouchDeltaPosition(e_Touch t, Vector2 v) => Write(GetTouch(t), s => s.v2DeltaPosition = v);
    public float GetTouchStartTime(e_Touch t) => Read(GetTouch(t), s => s.fStartTime, 0f);
    public void SetTouchStartTime(e_Touch t, float v) => Write(GetTouch(t), s => s.fStartTime = v);
    public float GetTouchEndTime(e_Touch t) => Read(GetTouch(t), s => s.fEndTime, 0f);
    public void SetTouchEndTime(e_Touch t, float v) => Write(GetTouch(t), s => s.fEndTime = v);
    public bool GetTouchPrevInput(e_Touch t) => Read(GetTouch(t), s => s.bPrevInput, false);
    public void SetTouchPrevInput(e_Touch t, bool v) => Write(GetTouch(t), s => s.bPrevInput = v);
    public bool GetTouchInput(e_Touch t) => Read(GetTouch(t), s => s.bInput, false);
    /// <summary>
    /// Has to be set before Update handles the beginning touch, because the slot is chosen only
    /// then; a later change does not move a touch already bound.
    /// </summary>
    public void SetTouchInput(e_Touch t, bool v) => Write(GetTouch(t), s => s.bInput = v);
    public bool GetTouchClick(e_Touch t) => Read(GetTouch(t), s => s.bClick, false);
    public void SetTouchClick(e_Touch t, bool v) => Write(GetTouch(t), s => s.bClick = v);

    // ---- field accessors by finger id ----

    public int GetTouchFingerID(int f) => Read(GetTouch(f), s => s.iFingerID, ReleasedFinger);
    /// <summary>
    /// The slot is found under v afterwards, so further calls for it must use the new id.
    /// </summary>
    public void SetTouchFingerID(int f, int v) => Write(GetTouch(f), s => s.iFingerID = v);
    public bool GetTouchMovingStart(int f) => Read(GetTouch(f), s => s.bMovingStart, false);
    public void SetTouchMovingStart(int f, bool v) => Write(GetTouch(f), s => s.bMovingStart = v);
    public bool GetTouchMoving(int f) => Read(GetTouch(f), s => s.bMoving, false);
    public void SetTouchMoving(int f, bool v) => Write(GetTouch(f), s => s.bMoving = v);
    public Vector2 GetTouchStartPosition(int f) => Read(GetTouch(f), s => s.v2StartPosition, Vector2.Zero);
    public void SetTouchStartPosition(int f, Vector2 v) => Write(GetTouch(f), s => s.v2StartPosition = v);
    public Vector2 GetTouchMovePosition(int f) => Read(GetTouch(f), s => s.v2MovePosition, Vector2.Zero);
    public void SetTouchMovePosition(int f, Vector2 v) => Write(GetTouch(f), s => s.v2MovePosition = v);
    public Vector2 GetTouchPrevMovePosition(int f) => Read(GetTouch(f), s => s.v2PrevMovePosition, Vector2.Zero);
    public void SetTouchPrevMovePosition(int f, Vector2 v) => Write(GetTouch(f), s => s.v2PrevMovePosition = v);
    public Vector2 GetTouchDeltaPosition(int f) => Read(GetTouch(f), s => s.v2DeltaPosition, Vector2.Zero);
    public void SetTouchDeltaPosition(int f, Vector2 v) => Write(GetTouch(f), s => s.v2DeltaPosition = v);
    public float GetTouchStartTime(int f) => Read(GetTouch(f), s => s.fStartTime, 0f);
    public void SetTouchStartTime(int f, float v) => Write(GetTouch(f), s => s.fStartTime = v);
    public float GetTouchEndTime(int f) => Read(GetTouch(f), s => s.fEndTime, 0f);
    public void SetTouchEndTime(int f, float v) => Write(GetTouch(f), s => s.fEndTime = v);
    public bool GetTouchPrevInput(int f) => Read(GetTouch(f), s => s.bPrevInput, false);
    public void SetTouchPrevInput(int f, bool v) => Write(GetTouch(f), s => s.bPrevInput = v);
    public bool GetTouchInput(int f) => Read(GetTouch(f), s => s.bInput, false);
    public void SetTouchInput(int f, bool v) => Write(GetTouch(f), s => s.bInput = v);
    /// <summary>
    /// End releases the finger id together with setting the click, so read a finished tap by slot
    /// kind.
    /// </summary>
    public bool GetTouchClick(int f) => Read(GetTouch(f), s => s.bClick, false);
    public void SetTouchClick(int f, bool v) => Write(GetTouch(f), s => s.bClick = v);

    // ---- screen-slot shortcuts ----

    public bool IsCanScreen() => GetTouchMoving(e_Touch.screen);

    public Vector2 GetStartPosition() => GetTouchStartPosition(e_Touch.screen);

    /// <summary>
    /// Zero again once the touch rests or ends.
    /// </summary>
    public Vector2 DeltaPosition() => GetTouchDeltaPosition(e_Touch.screen);

    /// <summary>
    /// 0 until a touch on the screen slot has ended; a touch still in progress does not change it.
    /// </summary>
    public float GetLastTouchTime() => GetTouchEndTime(e_Touch.screen);

    /// <summary>Two touches down, and the slots of fingers 0 and 1 both exist and are dragging.</summary>
    public bool IsZoomTouch() =>
        Input.TouchCount == 2
        && GetTouch(0) is { } first && Read(first, s => s.bMoving, false)
        && GetTouch(1) is { } second && Read(second, s => s.bMoving, false);

    /// <summary>A touch began this frame, or a key that stands in for one went down.</summary>
    public bool eventTouch
    {
        // Reading does not clear the flag, so several readers in one frame get the same answer.
        get => StandInKeyDown() || m_bTouch;
        set => m_bTouch = value;
    }

    public bool Touch
    {
        get => eventTouch;
        set => m_bTouch = value;
    }

    /// <summary>
    /// True when a stand-in key went down this frame or a talk step was asked for; reading it consumes the ask.
    /// Writing it asks for the next talk step.
    /// </summary>
    public bool tutorialTouch
    {
        get
        {
            if (StandInKeyDown() || bNextTalk)
            {
                // Cleared even when a key alone gave the true result, so a key press and a waiting
                // ask count as one step.
                bNextTalk = false;
                return true;
            }
            return false;
        }
        // Update does not drop the ask; it waits until the getter is read.
        set => bNextTalk = value;
    }

    // The phone build also took a gamepad's first button; this platform has none.
    private static bool StandInKeyDown() => Input.GetKeyDown(Key.A) || Input.GetKeyDown(Key.S);
}

using System.Numerics;

namespace Velmora.Engine;

public interface IPressHandler { void OnPress(bool pressed); }

public interface IClickHandler { void OnClick(); }

public interface IDragHandler
{
    void OnDragStart();
    /// <summary>Finger movement since the last call, in UI units.</summary>
    void OnDrag(Vector2 delta);
    void OnDragEnd();
}

public interface IDropHandler { void OnDrop(SceneObject dragged); }

public interface IScrollHandler { void OnScroll(float delta); }

public interface ISelectHandler { void OnSelect(bool selected); }

/// <summary>What the kit knows of one finger while it is down.</summary>
public sealed class TouchState
{
    public int FingerId { get; internal set; } = -1;
    /// <summary>Where the finger is, in UI units.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 StartPosition { get; internal set; }
    /// <summary>The object whose collider the finger went down on; press and click go there.</summary>
    public SceneObject? Pressed { get; set; }
    /// <summary>The object that receives the drag once it started (a drag item may hand over to its copy).</summary>
    public SceneObject? Dragged { get; set; }
    /// <summary>The object touched last: the dragged object while a drag runs, else the pressed one.</summary>
    public SceneObject? LastTouched => Dragged ?? Pressed;
    public bool DragStarted { get; internal set; }
    internal bool Down;
}

public sealed partial class UISystem
{
    /// <summary>Movement in UI units after which a press turns into a drag (and no longer clicks).</summary>
    public float DragThreshold { get; set; } = 10f;

    private readonly TouchState[] _touches = [new(), new(), new(), new(), new(), new(), new(), new(), new(), new()];

    /// <summary>The touch being handled right now; null outside touch handling.</summary>
    public TouchState? CurrentTouch { get; private set; }

    /// <summary>Whether some finger is down now.</summary>
    public bool AnyTouchDown
    {
        get
        {
            foreach (var t in _touches)
                if (t.Down) return true;
            return false;
        }
    }

    /// <summary>The text input that has the keyboard focus.</summary>
    public UIInput? SelectedInput { get; private set; }

    /// <summary>Hands the frame's touches and typed text to the widgets; the runtime calls it right after reading input.
    /// Enter submits the focused input and Backspace deletes from it.</summary>
    public void ProcessInput(InputState input)
    {
        var touches = input.Touches;
        for (int i = 0; i < touches.Length; i++) HandleTouch(touches[i].FingerId, touches[i].Phase, touches[i].Position);
        if (SelectedInput is null) return;
        if (input.TypedText.Length > 0) HandleText(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) HandleText("\b");
        if (input.GetKeyDown(Key.Enter)) HandleText("\n");
    }

    /// <summary>Handles one touch (screen pixels, origin bottom-left).</summary>
    public void HandleTouch(int fingerId, TouchPhase phase, Vector2 screenPixel)
    {
        var p = ScreenToUI(screenPixel);
        var t = Find(fingerId, phase == TouchPhase.Began);
        if (t is null) return;
        var previous = CurrentTouch;
        CurrentTouch = t;
        try
        {
            switch (phase)
            {
                case TouchPhase.Began:
                    Begin(t, p);
                    break;
                case TouchPhase.Moved:
                    Move(t, p);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Cancelled:
                    if (t.Down) Move(t, p);
                    End(t, p, phase == TouchPhase.Ended);
                    break;
            }
        }
        finally
        {
            CurrentTouch = previous;
        }
    }

    /// <summary>A wheel turn (or two-finger scroll) at a point on screen.</summary>
    public void HandleScroll(Vector2 screenPixel, float delta)
    {
        var hit = HitTest(ScreenToUI(screenPixel));
        if (hit is not null) Send<IScrollHandler, float>(hit.SceneObject, delta, static (h, d) => h.OnScroll(d));
    }

    /// <summary>Typed text for the focused input: '\b' deletes a character, '\n' or '\r' submits.</summary>
    public void HandleText(string text)
    {
        if (SelectedInput is { } input && input.IsAlive()) input.Type(text);
    }

    internal void Select(UIInput? input)
    {
        if (SelectedInput == input) return;
        var old = SelectedInput;
        SelectedInput = input;
        if (old.IsAlive()) old.SetFocus(false);
        if (input.IsAlive()) input.SetFocus(true);
    }

    private TouchState? Find(int fingerId, bool create)
    {
        foreach (var t in _touches)
            if (t.Down && t.FingerId == fingerId) return t;
        if (!create) return null;
        foreach (var t in _touches)
            if (!t.Down) { t.FingerId = fingerId; return t; }
        return null;
    }

    private void Begin(TouchState t, Vector2 p)
    {
        if (t.Down) End(t, t.Position, false);
        var hit = HitTest(p)?.SceneObject;
        t.Down = true;
        t.Position = p;
        t.StartPosition = p;
        t.Pressed = hit;
        t.Dragged = null;
        t.DragStarted = false;
        if (SelectedInput is not null && (hit is null || hit.GetComponent<UIInput>() != SelectedInput)) Select(null);
        if (hit is not null) Send<IPressHandler>(hit, h => h.OnPress(true));
    }

    private void Move(TouchState t, Vector2 p)
    {
        if (!t.Down) return;
        var delta = p - t.Position;
        t.Position = p;
        if (!t.Pressed.IsAlive()) return;
        if (!t.DragStarted)
        {
            if (Vector2.Distance(p, t.StartPosition) < DragThreshold) return;
            t.DragStarted = true;
            t.Dragged = t.Pressed;
            Send<IDragHandler>(t.Pressed, h => h.OnDragStart());
            delta = p - t.StartPosition;
        }
        if (t.Dragged.IsAlive() && delta != Vector2.Zero) Send<IDragHandler, Vector2>(t.Dragged, delta, static (h, d) => h.OnDrag(d));
    }

    private void End(TouchState t, Vector2 p, bool ended)
    {
        var hit = HitTest(p)?.SceneObject;
        var pressed = t.Pressed;
        // an object that the release itself destroys (a dropped drag copy) still hears the press end, as it is
        // torn down only at the end of the frame
        bool pressedAlive = pressed.IsAlive();
        if (t.DragStarted)
        {
            var dragged = t.Dragged;
            if (ended && hit is not null && dragged.IsAlive() && hit != dragged) Send<IDropHandler, SceneObject>(hit, dragged, static (h, d) => h.OnDrop(d));
            if (dragged.IsAlive()) Send<IDragHandler>(dragged, h => h.OnDragEnd());
        }
        if (pressed is not null && pressedAlive) Send<IPressHandler>(pressed, h => h.OnPress(false));
        if (ended && !t.DragStarted && hit is not null && hit == pressed) Send<IClickHandler>(hit, h => h.OnClick());
        t.Down = false;
        t.Pressed = null;
        t.Dragged = null;
        t.DragStarted = false;
        t.FingerId = -1;
    }

    /// <summary>Calls every live, enabled component of the object that implements <typeparamref name="T"/>.</summary>
    internal static void Send<T>(SceneObject o, Action<T> call) where T : class =>
        Send<T, Action<T>>(o, call, static (h, c) => c(h));

    /// <summary>
    /// As <see cref="Send{T}(SceneObject, Action{T})"/>, with the call's value passed along: a static lambda then
    /// needs no closure, so a drag or a wheel turn allocates nothing per frame.
    /// </summary>
    internal static void Send<T, TState>(SceneObject o, TState state, Action<T, TState> call) where T : class
    {
        int n = o.ComponentCount;
        if (n <= 1) return;
        if (n == 2)
        {
            if (o.GetComponentAt(1) is T only && o.GetComponentAt(1).IsActiveAndEnabled) call(only, state);
            return;
        }
        var buffer = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) buffer[i] = o.GetComponentAt(i);
            for (int i = 1; i < n; i++)
                if (buffer[i] is T h && buffer[i].IsActiveAndEnabled) call(h, state);
        }
        finally
        {
            Array.Clear(buffer, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(buffer);
        }
    }
}

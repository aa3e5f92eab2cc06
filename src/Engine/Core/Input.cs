using System.Numerics;
using System.Text;

namespace Velmora.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Cancelled,
}

/// <summary>One finger in one frame. Position in screen pixels, origin at the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, Vector2 DeltaPosition);

/// <summary>Keys the engine reports. The back key is <see cref="Escape"/>.</summary>
public enum Key
{
    None,
    Escape, Enter, Backspace, Tab, Space, Delete, Insert, Home, End, PageUp, PageDown,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Where input comes from: the desktop window, or a test. Polled once at the start of every frame.</summary>
public interface IInputSource
{
    void Poll(InputFrame frame);
}

/// <summary>What an input source reports for one frame.</summary>
public sealed class InputFrame
{
    internal readonly List<Touch> touches = new(8);
    internal readonly List<Key> pressed = new(4);
    internal readonly List<Key> released = new(4);
    internal readonly StringBuilder text = new();
    internal bool hasMouse;
    internal Vector2 mousePosition;
    internal bool mouseButton;

    /// <summary>A real touch (finger ids other than 0 when a mouse is also reported).</summary>
    public void AddTouch(int fingerId, TouchPhase phase, Vector2 position, Vector2 delta = default) => touches.Add(new Touch(fingerId, phase, position, delta));

    /// <summary>The mouse, reported as finger 0: its phase follows from the left button's state in successive frames.</summary>
    public void SetMouse(Vector2 position, bool leftButtonDown)
    {
        hasMouse = true;
        mousePosition = position;
        mouseButton = leftButtonDown;
    }

    public void KeyPressed(Key key) => pressed.Add(key);

    public void KeyReleased(Key key) => released.Add(key);

    /// <summary>Characters typed in this frame (for text inputs).</summary>
    public void AddText(string typed) => text.Append(typed);

    public void AddText(char typed) => text.Append(typed);

    internal void Clear()
    {
        touches.Clear();
        pressed.Clear();
        released.Clear();
        text.Clear();
        hasMouse = false;
    }
}

/// <summary>The input of the current frame, read by game code.</summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly InputFrame frame = new();
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private Touch[] touches = new Touch[8];
    private int touchCount;
    private bool mouseWasDown;
    private Vector2 lastMouse;
    private string typed = "";

    public IInputSource? Source { get; set; }

    public int TouchCount => touchCount;

    public ReadOnlySpan<Touch> Touches => new(touches, 0, touchCount);

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)touchCount) throw new ArgumentOutOfRangeException(nameof(index));
        return touches[index];
    }

    public bool GetKey(Key key) => held[(int)key];

    public bool GetKeyDown(Key key) => down[(int)key];

    public bool GetKeyUp(Key key) => up[(int)key];

    /// <summary>The back key (Escape) went down in this frame.</summary>
    public bool BackKeyDown => down[(int)Key.Escape];

    /// <summary>Text typed in this frame; empty when none.</summary>
    public string TypedText => typed;

    public Vector2 MousePosition => lastMouse;

    public bool MouseButtonHeld => mouseWasDown;

    internal void Poll()
    {
        Array.Clear(down);
        Array.Clear(up);
        touchCount = 0;
        frame.Clear();
        Source?.Poll(frame);
        for (int i = 0; i < frame.pressed.Count; i++)
        {
            int k = (int)frame.pressed[i];
            if ((uint)k >= KeyCount || k == 0) continue;
            if (!held[k]) down[k] = true;
            held[k] = true;
        }
        for (int i = 0; i < frame.released.Count; i++)
        {
            int k = (int)frame.released[i];
            if ((uint)k >= KeyCount || k == 0) continue;
            held[k] = false;
            up[k] = true;
        }
        if (frame.hasMouse)
        {
            var pos = frame.mousePosition;
            if (frame.mouseButton && !mouseWasDown) AddTouch(new Touch(0, TouchPhase.Began, pos, default));
            else if (frame.mouseButton) AddTouch(new Touch(0, pos == lastMouse ? TouchPhase.Stationary : TouchPhase.Moved, pos, pos - lastMouse));
            else if (mouseWasDown) AddTouch(new Touch(0, TouchPhase.Ended, pos, pos - lastMouse));
            mouseWasDown = frame.mouseButton;
            lastMouse = pos;
        }
        for (int i = 0; i < frame.touches.Count; i++) AddTouch(frame.touches[i]);
        typed = frame.text.Length == 0 ? "" : frame.text.ToString();
    }

    private void AddTouch(Touch touch)
    {
        if (touchCount == touches.Length) Array.Resize(ref touches, touches.Length * 2);
        touches[touchCount++] = touch;
    }
}

/// <summary>Input a test scripts: what is queued is delivered in the next frame, then cleared.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Touch> touches = new();
    private readonly List<Key> pressed = new();
    private readonly List<Key> released = new();
    private readonly StringBuilder text = new();

    public void Touch(int fingerId, TouchPhase phase, float x, float y) => touches.Add(new Touch(fingerId, phase, new Vector2(x, y), default));

    /// <summary>The key goes down in the next frame and up in the one after.</summary>
    public void PressKey(Key key)
    {
        pressed.Add(key);
        pendingRelease.Add(key);
    }

    public void KeyDown(Key key) => pressed.Add(key);

    public void KeyUp(Key key) => released.Add(key);

    public void Type(string typed) => text.Append(typed);

    private readonly List<Key> pendingRelease = new();
    private readonly List<Key> releaseNext = new();

    void IInputSource.Poll(InputFrame frame)
    {
        for (int i = 0; i < releaseNext.Count; i++) frame.KeyReleased(releaseNext[i]);
        releaseNext.Clear();
        for (int i = 0; i < touches.Count; i++) frame.AddTouch(touches[i].FingerId, touches[i].Phase, touches[i].Position);
        for (int i = 0; i < pressed.Count; i++) frame.KeyPressed(pressed[i]);
        for (int i = 0; i < released.Count; i++) frame.KeyReleased(released[i]);
        if (text.Length > 0) frame.AddText(text.ToString());
        releaseNext.AddRange(pendingRelease);
        pendingRelease.Clear();
        touches.Clear();
        pressed.Clear();
        released.Clear();
        text.Clear();
    }
}

/// <summary>The current runtime's input (main thread only).</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Current.Input;

    public static int TouchCount => S.TouchCount;
    public static ReadOnlySpan<Touch> Touches => S.Touches;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool BackKeyDown => S.BackKeyDown;
    public static string TypedText => S.TypedText;
    public static Vector2 MousePosition => S.MousePosition;
}

/// <summary>The size of the screen in pixels, as the host reports it.</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 600;
    public int Height { get; set; } = 1298;
    public float Dpi { get; set; } = 160f;
}

/// <summary>The current runtime's screen (main thread only).</summary>
public static class Screen
{
    public static int Width => EngineRuntime.Current.Screen.Width;
    public static int Height => EngineRuntime.Current.Screen.Height;
    public static float Dpi => EngineRuntime.Current.Screen.Dpi;
}

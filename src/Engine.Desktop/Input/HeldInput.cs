using Raylib_cs;

namespace Velmora.Engine.Desktop.Input;

/// <summary>
/// What one poll of the window's input reported, kept across the next poll. The host polls as the frame is shown
/// and again after waiting for the next frame; the second poll starts the window's key and character queues, its
/// releases and its presses anew, so what the first one gave would reach no frame without this.
/// </summary>
public sealed class HeldKeyboard(IKeyboardState window) : IKeyboardState
{
    private readonly Queue<int> _pressed = new();
    private readonly HashSet<KeyboardKey> _released = [];

    /// <summary>Takes the window's queued presses and its releases before the next poll.</summary>
    public void Hold()
    {
        for (int k = window.NextPressedKey(); k != 0; k = window.NextPressedKey())
            _pressed.Enqueue(k);
        foreach (var (key, _) in KeyMap.Keys)
        {
            if (window.IsReleased(key))
                _released.Add(key);
        }
    }

    /// <summary>After the frame has read the keyboard: what was held has been reported.</summary>
    public void Clear()
    {
        _pressed.Clear();
        _released.Clear();
    }

    public int NextPressedKey() => _pressed.Count > 0 ? _pressed.Dequeue() : window.NextPressedKey();

    public bool IsDown(KeyboardKey key) => window.IsDown(key);

    public bool IsReleased(KeyboardKey key) => _released.Contains(key) || window.IsReleased(key);
}

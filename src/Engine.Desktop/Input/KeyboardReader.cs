using Raylib_cs;

namespace Velmora.Engine.Desktop.Input;

/// <summary>What the window's keyboard reports in one frame.</summary>
public interface IKeyboardState
{
    /// <summary>The next key pressed since the last frame, in order; 0 once there is none.</summary>
    int NextPressedKey();

    bool IsDown(KeyboardKey key);

    bool IsReleased(KeyboardKey key);
}

/// <summary>
/// Turns the window's keyboard into the frame's key presses and releases. Presses come from the window's queue,
/// not from the key state once a frame: a key pressed and released between two frames is down in neither
/// state, yet it was typed and must reach the focused input once.
/// </summary>
public sealed class KeyboardReader
{
    private static readonly Dictionary<KeyboardKey, Key> s_keys = KeyMap.Keys.ToDictionary(k => k.Raylib, k => k.Engine);
    private readonly HashSet<KeyboardKey> _pressed = [];

    public void Read(IKeyboardState keyboard, InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(keyboard);
        ArgumentNullException.ThrowIfNull(frame);
        _pressed.Clear();
        for (int k = keyboard.NextPressedKey(); k != 0; k = keyboard.NextPressedKey())
        {
            var raylibKey = (KeyboardKey)k;
            if (s_keys.TryGetValue(raylibKey, out Key key) && _pressed.Add(raylibKey))
                frame.KeyPressed(key);
        }
        foreach (var (raylibKey, key) in KeyMap.Keys)
        {
            // pressed and already let go within the frame: released in the same frame, after its press
            if (_pressed.Contains(raylibKey) ? !keyboard.IsDown(raylibKey) : keyboard.IsReleased(raylibKey))
                frame.KeyReleased(key);
        }
    }
}

/// <summary>Raylib's keyboard.</summary>
internal sealed class RaylibKeyboard : IKeyboardState
{
    public static RaylibKeyboard Instance { get; } = new();

    public int NextPressedKey() => Raylib.GetKeyPressed();

    public bool IsDown(KeyboardKey key) => Raylib.IsKeyDown(key);

    public bool IsReleased(KeyboardKey key) => Raylib.IsKeyReleased(key);
}

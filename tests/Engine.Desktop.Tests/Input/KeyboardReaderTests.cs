/*
 * Runs the keyboard reader inside a UI scene against a scripted keyboard, checking both the text
 * of a focused input and the key state the runtime reports. A test fills the fake's queue and key
 * sets, then runs a frame. That frame polls the source, which has the reader turn the script into
 * the frame's input, and the focused field edits its value from it. The script therefore has to be
 * set before the frame that should see it.
 */
using System.Numerics;
using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Desktop.Input;
using Velmora.Testing;

namespace Engine.Desktop.Tests.Input;

/// <summary>The window's keyboard as the focused input sees it, from scripted keyboard reports frame by frame.</summary>
public sealed class KeyboardReaderTests
{
    private sealed class Keyboard : IKeyboardState
    {
        public readonly Queue<KeyboardKey> Queued = new();
        public readonly HashSet<KeyboardKey> Down = [];
        public readonly HashSet<KeyboardKey> Released = [];

        /// <summary>
        /// Each call takes one key off the queue and 0 means none is left, so a queued press is
        /// handed out only once.
        /// </summary>
        public int NextPressedKey() => Queued.TryDequeue(out KeyboardKey k) ? (int)k : 0;

        public bool IsDown(KeyboardKey key) => Down.Contains(key);

        public bool IsReleased(KeyboardKey key) => Released.Contains(key);
    }

    private sealed class Source(Keyboard keyboard) : IInputSource
    {
        private readonly KeyboardReader reader = new();

        public void Poll(InputFrame frame)
        {
            reader.Read(keyboard, frame);
            // A release lasts for one poll, while Down stays as set until the test clears it.
            keyboard.Released.Clear();
        }
    }

    private static (UIScene Scene, UIInput Input, Keyboard Keys) FocusedInput(string text)
    {
        var s = new UIScene();
        var o = UIScene.Node("input_name", UIScene.Panel("p", 0).SceneObject);
        o.AddComponent<BoxCollider>().Size = new Vector3(300, 50, 0);
        var input = o.AddComponent<UIInput>();
        input.Value = text;
        s.Host.RunFrame();
        input.Focus();
        var keys = new Keyboard();
        // Set after the setup frame, so the first poll of the script happens in the test's own
        // first frame.
        s.Runtime.Input.Source = new Source(keys);
        return (s, input, keys);
    }

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_typed_once()
    {
        var (s, input, keys) = FocusedInput("abc");
        // down in neither frame's key state: only the window's queue saw it
        keys.Queued.Enqueue(KeyboardKey.Backspace);
        s.Host.RunFrame();
        Assert.Equal("ab", input.Value);
        Assert.False(s.Runtime.Input.GetKey(Key.Backspace));
        s.Host.RunFrames(3);
        Assert.Equal("ab", input.Value);
    }

    [Fact]
    public void A_key_held_over_frames_is_pressed_once_and_released_when_let_go()
    {
        var (s, input, keys) = FocusedInput("abc");
        keys.Queued.Enqueue(KeyboardKey.Backspace);
        keys.Down.Add(KeyboardKey.Backspace);
        s.Host.RunFrame();
        Assert.True(s.Runtime.Input.GetKey(Key.Backspace));
        // Down is still set, so a press repeated in these frames would leave "a" or less.
        s.Host.RunFrames(2);
        Assert.Equal("ab", input.Value);
        keys.Down.Clear();
        keys.Released.Add(KeyboardKey.Backspace);
        s.Host.RunFrame();
        Assert.False(s.Runtime.Input.GetKey(Key.Backspace));
        Assert.Equal("ab", input.Value);
    }
}

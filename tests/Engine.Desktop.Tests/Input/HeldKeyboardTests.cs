using Raylib_cs;
using Velmora.Engine;
using Velmora.Engine.Desktop.Input;

namespace Engine.Desktop.Tests.Input;

/// <summary>
/// The window polls its input as a frame is shown and again after the wait for the next frame; what the first poll
/// reported still reaches the next frame.
/// </summary>
public sealed class HeldKeyboardTests
{
    // Raylib's keyboard across polls: a poll forgets the queue and the last poll's state, then takes the events.
    private sealed class Window : IKeyboardState
    {
        private readonly HashSet<KeyboardKey> _down = [];
        private readonly HashSet<KeyboardKey> _before = [];
        private readonly Queue<int> _queue = new();

        public void Poll(bool? escape)
        {
            _queue.Clear();
            _before.Clear();
            _before.UnionWith(_down);
            if (escape == true && _down.Add(KeyboardKey.Escape))
                _queue.Enqueue((int)KeyboardKey.Escape);
            if (escape == false)
                _down.Remove(KeyboardKey.Escape);
        }

        public int NextPressedKey() => _queue.TryDequeue(out int k) ? k : 0;

        public bool IsDown(KeyboardKey key) => _down.Contains(key);

        public bool IsReleased(KeyboardKey key) => _before.Contains(key) && !_down.Contains(key);
    }

    private sealed class Source(HeldKeyboard keys) : IInputSource
    {
        private readonly KeyboardReader _reader = new();

        public void Poll(InputFrame frame)
        {
            _reader.Read(keys, frame);
            keys.Clear();
        }
    }

    [Theory]
    // held before | Escape at the poll as the frame is shown | at the poll after the wait | the next frame: down, held, up
    [InlineData(false, true, null, true, true, false)]
    [InlineData(false, true, false, true, false, true)]
    [InlineData(false, null, true, true, true, false)]
    [InlineData(true, false, null, false, false, true)]
    [InlineData(true, null, false, false, false, true)]
    [InlineData(true, null, null, false, true, false)]
    public void A_key_the_first_poll_saw_reaches_the_next_frame(bool heldBefore, bool? atShow, bool? afterWait, bool down, bool held, bool up)
    {
        var host = new HeadlessHost();
        var window = new Window();
        var keys = new HeldKeyboard(window);
        host.Runtime.Input.Source = new Source(keys);
        if (heldBefore)
        {
            window.Poll(true);
            host.RunFrame();
            Assert.True(host.Runtime.Input.GetKey(Key.Escape));
        }

        window.Poll(atShow);
        keys.Hold();
        window.Poll(afterWait);
        host.RunFrame();
        Assert.Equal((down, held, up), (host.Runtime.Input.GetKeyDown(Key.Escape), host.Runtime.Input.GetKey(Key.Escape), host.Runtime.Input.GetKeyUp(Key.Escape)));
    }
}

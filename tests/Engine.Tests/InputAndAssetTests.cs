/*
 * Covers what the engine takes in from outside: input polled once a frame, and assets looked up by
 * name in a list of sources. The input tests script the state before or during the poll, run a
 * frame and read the static Input accessors, which show that frame only. The asset tests use
 * in-memory sources for precedence and caching, and a temporary folder for the limits on paths. In
 * the asset manager, the order of adding, unloading and removing decides which text a load
 * returns.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class InputAndAssetTests
{
    /// <summary>
    /// Hands out one mouse state per poll, so entry n belongs to frame n. Past the end it sets
    /// nothing.
    /// </summary>
    private sealed class MouseScript(params (float X, float Y, bool Down)[] frames) : IInputSource
    {
        private int next;
        public void Poll(InputFrame frame)
        {
            if (next < frames.Length)
            {
                var f = frames[next++];
                frame.SetMouse(new Vector2(f.X, f.Y), f.Down);
            }
        }
    }

    [Fact]
    public void The_mouse_is_finger_zero_with_phases_from_its_button()
    {
        // Built without the headless host, because the test supplies its own input source.
        var runtime = new EngineRuntime(new EngineOptions
        {
            Clock = new ManualClock(),
            Input = new MouseScript((1, 1, false), (1, 1, true), (1, 1, true), (4, 5, true), (4, 5, false), (4, 5, false)),
        });
        var phases = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            runtime.RunFrame();
            phases.Add(Input.TouchCount == 0 ? "-" : $"{Input.GetTouch(0).FingerId}:{Input.GetTouch(0).Phase}");
        }
        // The phase follows from comparing a frame with the one before: newly down begins, down at
        // the same place is stationary, down elsewhere is moved, and released has ended. An
        // unpressed mouse is no touch, so the list is empty before and after.
        Assert.Equal(["-", "0:Began", "0:Stationary", "0:Moved", "0:Ended", "-"], phases);
    }

    [Fact]
    public void Scripted_touches_and_keys_last_exactly_their_frame()
    {
        var host = new HeadlessHost();
        host.Input.Touch(3, TouchPhase.Began, 10, 20);
        host.Input.PressKey(Key.Escape);
        host.Input.Type("ab");
        host.RunFrame();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Touch(3, TouchPhase.Began, new Vector2(10, 20), default), Input.Touches[0]);
        // Escape also counts as the back key.
        Assert.True(Input.BackKeyDown);
        Assert.True(Input.GetKey(Key.Escape));
        Assert.Equal("ab", Input.TypedText);
        host.RunFrame();
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.BackKeyDown);
        // The script doesn't release the key; it goes up by itself in the next frame.
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
        Assert.Equal("", Input.TypedText);
    }

    [Fact]
    public void Later_sources_shadow_earlier_ones_and_removing_one_drops_its_cached_assets()
    {
        var host = new HeadlessHost();
        var assets = host.Runtime.Assets;
        // The byte order mark at the start must not appear in the loaded text. The two sources use
        // different extensions, since a name without one has to find either.
        var builtIn = new MemoryResourceSource("built-in").Add("Data/BuiltInString.txt", "\uFEFFbuilt in").Add("state.xml", "<s/>");
        var bundle = new MemoryResourceSource("bundle").Add("Data/BuiltInString.bytes", "from bundle");
        assets.AddFallbackSource(builtIn);
        Assert.Equal("built in", assets.Load<TextAsset>("Data/BuiltInString")!.Text);
        assets.AddSource(bundle);
        Assert.Equal("built in", assets.Load<TextAsset>("Data/BuiltInString")!.Text); // cached
        // Adding a source leaves cached assets alone, so the new one shows only after the cache
        // has been emptied.
        assets.UnloadUnused();
        Assert.Equal("from bundle", assets.Load<TextAsset>("Data/BuiltInString")!.Text);
        // Removing a source needs no separate unload: the next load already falls back to the
        // built-in text.
        assets.RemoveSource(bundle);
        Assert.Equal("built in", assets.Load<TextAsset>("Data/BuiltInString")!.Text);
        Assert.Equal("<s/>", assets.Load<TextAsset>("state.xml")!.Text);
        Assert.Null(assets.Load<TextAsset>("nothing"));
        Assert.True(assets.Exists<TextAsset>("state.xml"));
        Assert.True(assets.TryReadBytes("state.xml", out var raw) && raw.Length == 4);
    }

    /// <summary>
    /// Only a relative path with forward slashes that stays below the folder can be read. Leaving
    /// through "..", directly or after a subfolder, is refused, as are a rooted path, a backslash
    /// and an empty path.
    /// </summary>
    [Theory]
    [InlineData("a/b.txt", true)]
    [InlineData("../outside.txt", false)]
    [InlineData("a/../../outside.txt", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\b.txt", false)]
    [InlineData("", false)]
    public void A_folder_source_reads_only_inside_its_folder(string path, bool readable)
    {
        var dir = Directory.CreateTempSubdirectory("velmora-res-");
        try
        {
            var inside = Path.Combine(dir.FullName, "inside");
            Directory.CreateDirectory(Path.Combine(inside, "a"));
            File.WriteAllText(Path.Combine(inside, "a", "b.txt"), "b");
            // This file really exists beside the folder, so a refusal can't be explained by a
            // missing file.
            File.WriteAllText(Path.Combine(dir.FullName, "outside.txt"), "secret");
            var source = new FolderResourceSource(inside);
            Assert.Equal(readable, source.TryRead(path, out var data));
            // Contains must give the same answer as TryRead, so a caller may ask first and read
            // later.
            Assert.Equal(readable, source.Contains(path));
            if (readable) Assert.Equal("b"u8.ToArray(), data);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}

/*
 * Covers small components one at a time: sound sources, particle emitters, the camera, grid and
 * table layout, and the button offset. Each test builds its own UIScene, adds the component to a
 * node, drives it by calls, touches or simulated time, and compares positions, state or a call
 * log. The sound tests that need to see calls swap a RecordingOutput into the UI system before
 * playing, since the default output is silent.
 */
using System.Numerics;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

public sealed class SmallComponentTests
{
    /// <summary>
    /// Turns each call into a text line, so that a test can compare the whole sequence, order
    /// included, with one list.
    /// </summary>
    private sealed class RecordingOutput : IAudioOutput
    {
        public List<string> Log { get; } = new();
        private int next;
        /// <summary>
        /// The counter is raised before it is returned, so the first voice is 1; that is the number
        /// in the expected volume, pause and stop lines.
        /// </summary>
        public int Play(SoundClip clip, float volume, float pitch, bool loop) { Log.Add($"play:{clip.Key}:{volume}"); return ++next; }
        public void Stop(int voice) => Log.Add($"stop:{voice}");
        public void Pause(int voice, bool paused) => Log.Add($"pause:{voice}:{paused}");
        public void SetVolume(int voice, float volume) => Log.Add($"volume:{voice}:{volume}");
        /// <summary>
        /// A one-shot gets no voice number, so nothing can stop or mute it later through this
        /// output.
        /// </summary>
        public void PlayOneShot(SoundClip clip, float volume, float pitch) => Log.Add($"shot:{clip.Key}:{volume}");
    }

    [Fact]
    public void A_sound_source_plays_through_the_audio_output_mutes_and_ends_with_its_clip()
    {
        var s = new UIScene();
        var output = new RecordingOutput();
        s.UISystem.Audio = output;
        var src = UIScene.Node("sfx_button").AddComponent<SoundSource>();
        // The clip lasts 0.5 seconds, so the 0.6 seconds run below are enough for it to end and
        // for the source to stop its voice.
        src.Clip = new SoundClip("sfx_button", 0.5f);
        src.Volume = 0.8f;
        src.Play();
        src.Mute = true;
        // Played while muted, so it must leave no line in the log. The later one-shot is logged at
        // 0.8 * 0.5 = 0.4, the source's volume times its own.
        src.PlayOneShot(new SoundClip("sfx_star", 1f));
        src.Mute = false;
        src.PlayOneShot(new SoundClip("sfx_star", 1f), 0.5f);
        Assert.True(src.IsPlaying);
        s.Host.RunFor(0.6);
        Assert.False(src.IsPlaying);
        Assert.Equal(["play:sfx_button:0.8", "volume:1:0", "volume:1:0.8", "shot:sfx_star:0.4", "stop:1"], output.Log);
    }

    [Fact]
    public void A_paused_sound_keeps_the_rest_of_its_clip_for_after_the_pause()
    {
        var s = new UIScene();
        var output = new RecordingOutput();
        s.UISystem.Audio = output;
        var src = UIScene.Node("sfx_result").AddComponent<SoundSource>();
        src.Clip = new SoundClip("sfx_result", 1f);
        src.Play();
        s.Host.RunFor(0.4);
        src.Pause();
        // Two seconds are longer than the whole clip, so a source that counted paused time would
        // have ended. Only 0.4 seconds are used up here; after the pause 0.8 is still inside the
        // clip and 1.2 is past its end.
        s.Host.RunFor(2);
        src.UnPause();
        s.Host.RunFor(0.4);
        Assert.True(src.IsPlaying);
        s.Host.RunFor(0.4);
        Assert.False(src.IsPlaying);
        Assert.Equal(["play:sfx_result:1", "pause:1:True", "pause:1:False", "stop:1"], output.Log);
    }

    [Fact]
    public void Headless_sound_is_silent_and_a_missing_clip_plays_nothing()
    {
        var s = new UIScene();
        var src = UIScene.Node("bgm_title").AddComponent<SoundSource>();
        // With no clip set, Play must return without starting anything.
        src.Play();
        Assert.False(src.IsPlaying);
        // A clip of length 0 would be over at once; looping keeps the source playing for the full
        // two seconds.
        src.Clip = new SoundClip("bgm_title", 0f);
        src.Loop = true;
        src.Play();
        s.Host.RunFor(2);
        Assert.True(src.IsPlaying);
        Assert.Same(SilentAudioOutput.Instance, s.UISystem.Audio);
    }

    [Fact]
    public void A_particle_emitter_clears_and_restarts_with_its_children()
    {
        var s = new UIScene();
        var fx = UIScene.Node("effect_touch");
        var e = fx.AddComponent<ParticleEmitter>();
        var child = UIScene.Node("spark", fx).AddComponent<ParticleEmitter>();
        // Without looping the emitter runs out by itself. It still plays at 0.5 seconds and must
        // have ended by 1.2.
        e.Loop = false;
        s.Host.RunFor(0.5);
        Assert.True(e.IsPlaying);
        e.Clear();
        // Only the parent is cleared, yet both counts must be 0, because the call reaches the
        // emitters below it.
        Assert.Equal((0, 0), (e.ParticleCount, child.ParticleCount));
        s.Host.RunFor(0.7);
        Assert.False(e.IsPlaying);
        e.Restart();
        Assert.Equal((true, 0f, true), (e.IsPlaying, e.Time, child.IsPlaying));
    }

    [Fact]
    public void A_camera_reports_the_window_size_unless_set()
    {
        var s = new UIScene();
        var cam = UIScene.Node("Camera2D").AddComponent<Camera>();
        cam.NearClipPlane = -10;
        Assert.Equal((600, 1298, -10f), (cam.PixelWidth, cam.PixelHeight, cam.NearClipPlane));
        // The width is read from the screen on each request until it is set, so a resize shows
        // without a frame in between.
        s.Runtime.Screen.Width = 1200;
        Assert.Equal(1200, cam.PixelWidth);
        // A value set by hand takes the place of the window's height.
        cam.PixelHeight = 500;
        Assert.Equal(500, cam.PixelHeight);
    }

    /// <summary>
    /// A line limit of 0 means no wrapping. With a limit of 2, horizontal puts b on the next row at
    /// y = -50, and vertical starts a new column at x = 100. Without sorting the children keep the
    /// order in which they are created, c, a, b, with the hidden one leaving no gap.
    /// </summary>
    public static TheoryData<GridArrangement, int, GridSorting, string> GridCases => new()
    {
        { GridArrangement.Horizontal, 0, GridSorting.None, "c:0,0 a:100,0 b:200,0" },
        { GridArrangement.Horizontal, 2, GridSorting.None, "c:0,0 a:100,0 b:0,-50" },
        { GridArrangement.Vertical, 2, GridSorting.Alphabetic, "a:0,0 b:0,-50 c:100,0" },
        { GridArrangement.Vertical, 0, GridSorting.None, "c:0,0 a:0,-50 b:0,-100" },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_lays_out_its_active_children_again_when_asked(GridArrangement arrangement, int perLine, GridSorting sorting, string expected)
    {
        var s = new UIScene();
        var g = UIScene.Node("grid", UIScene.Panel("p", 0).SceneObject).AddComponent<UIGrid>();
        (g.CellWidth, g.CellHeight, g.MaxPerLine, g.Arrangement, g.Sorting) = (100, 50, perLine, arrangement, sorting);
        foreach (var n in new[] { "c", "hidden", "a", "b" })
        {
            // Starts far away from any cell, so a child the layout missed would stand out in the
            // result.
            var o = UIScene.Node(n, g.SceneObject, 999, 999);
            if (n == "hidden") o.SetActive(false);
        }
        g.Reposition();
        // in layout order; + 0f turns -0 into 0
        var got = g.GetChildList().Select(c => $"{c.Name}:{c.Transform.LocalPosition.X + 0f},{c.Transform.LocalPosition.Y + 0f}");
        Assert.Equal(expected, string.Join(' ', got));
        Assert.False(g.SceneObject.Transform.Find("hidden")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_table_places_children_by_their_widget_sizes()
    {
        var s = new UIScene();
        var t = UIScene.Node("table", UIScene.Panel("p", 0).SceneObject).AddComponent<UITable>();
        t.Columns = 2;
        t.Padding = new Vector2(5, 5);
        // The sizes differ so that a decides the width of the first column, while b decides the
        // height of the first row.
        var a = UIScene.Sprite("a", t.SceneObject, w: 100, h: 40).SceneObject;
        var b = UIScene.Sprite("b", t.SceneObject, w: 60, h: 60).SceneObject;
        var c = UIScene.Sprite("c", t.SceneObject, w: 80, h: 20).SceneObject;
        t.Reposition();
        // top-left corners: a at (5, -5); b after a's column (100 + 10); c on the next row below the taller b
        Assert.Equal(new Vector3(55, -25, 0), a.Transform.LocalPosition);
        // Positions are widget centres, so half the size is added to each corner. The first column
        // is 100 + 2 * 5 = 110 wide, which gives b x = 145 and y = -35.
        Assert.Equal(new Vector3(110 + 5 + 30, -5 - 30, 0), b.Transform.LocalPosition);
        // The first row is 60 + 2 * 5 = 70 high, which puts c at x = 45 and y = -85.
        Assert.Equal(new Vector3(5 + 40, -70 - 5 - 10, 0), c.Transform.LocalPosition);
    }

    [Fact]
    public void A_button_offset_moves_from_its_rest_position_which_can_be_replaced()
    {
        var s = new UIScene();
        var b = UIScene.Button("cell", UIScene.Panel("p", 0).SceneObject, x: 10, y: 10);
        var off = b.SceneObject.AddComponent<UIButtonOffset>();
        s.Host.RunFrame();
        s.Touch(TouchPhase.Began, new Vector2(10, 10));
        // The pressed state adds (2, -2) to the rest position, and releasing takes it away again.
        Assert.Equal(new Vector3(12, 8, 0), b.Transform.LocalPosition);
        s.Touch(TouchPhase.Ended, new Vector2(10, 10));
        Assert.Equal(new Vector3(10, 10, 0), b.Transform.LocalPosition);
        b.Transform.LocalPosition = new Vector3(0, -100, 0);
        // Moving the transform is not enough: the component keeps its own rest position, so it has
        // to be told the new one before the next press.
        off.SetPos(new Vector3(0, -100, 0));
        s.Host.RunFrame();
        s.Touch(TouchPhase.Began, new Vector2(0, -100));
        Assert.Equal(new Vector3(2, -102, 0), b.Transform.LocalPosition);
    }
}

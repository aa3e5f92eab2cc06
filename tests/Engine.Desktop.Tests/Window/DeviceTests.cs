/*
 * Exercises the parts that need a real window or sound device: render targets, the texture store,
 * scratch masks and audio. The picture tests share one pattern: build a small scene in a runtime
 * from the fixture, run a few frames, ask the host for a capture, run one more frame, then read
 * LastFrame at points converted from UI units by Viewport. The audio tests use their own
 * DesktopAudio and also pass on a machine without a sound device.
 */
using Raylib_cs;
using Velmora.ContentBuilder.Audio;
using Velmora.Engine;
using Velmora.Engine.Desktop.Audio;
using Velmora.Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests.Window;

/// <summary>
/// The host and its texture store are shared through the fixture, and xunit runs the tests of one
/// collection one after another. A test that adds a texture key or resizes the window therefore has
/// to undo it before it ends.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DeviceTests(WindowFixture window)
{
    [Fact]
    public void A_render_target_reads_back_what_was_drawn_into_it()
    {
        Assert.NotNull(window.Host);
        // Rows are counted from the top in both drawing and reading. The block covers x 40 to 63
        // and y 0 to 7, so (50, 3) is blue and (50, 28) is red; a flipped read would swap the two.
        // Column 64 is one past the last column, hence the exception.
        using var target = new OffscreenTarget(64, 32);
        target.Clear(255, 0, 0, 255);
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), target.ReadPixel(5, 5));
        target.Begin();
        Raylib.DrawRectangle(40, 0, 24, 8, new Raylib_cs.Color(0, 0, 255, 255));
        target.End();
        // drawn from the top-left: the blue block is at the top right, the rest stays red
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), target.ReadPixel(50, 3));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), target.ReadPixel(50, 28));
        Assert.Throws<ArgumentOutOfRangeException>(() => target.ReadPixel(64, 0));
    }

    [Fact]
    public void A_texture_widget_shows_a_render_target_the_right_way_up()
    {
        EngineRuntime runtime = window.NewRuntime();
        // The 40 by 40 target is shown at 200 by 200, five times its size, so its yellow top 10
        // rows fill UI y 50 to 100. UI y grows upwards from the centre: 90 lands in the yellow
        // band and -60 in the blue, while an upside-down picture would turn -60 yellow.
        using var target = new OffscreenTarget(40, 40);
        target.Clear(0, 0, 255, 255);
        target.Begin();
        Raylib.DrawRectangle(0, 0, 40, 10, new Raylib_cs.Color(255, 255, 0, 255));
        target.End();
        window.Host.Textures.PutTarget("targets/card", target);
        var card = new SceneObject("card");
        card.AddComponent<UIPanel>();
        var texture = card.AddComponent<UITexture>();
        texture.MainTexture = new TextureRef("targets/card", 40, 40);
        texture.Width = 200;
        texture.Height = 200;
        for (int i = 0; i < 2; i++)
            runtime.RunFrame();
        // The request has to come before the frame it is meant for; LastFrame is read only after
        // that frame has run.
        window.Host.CaptureNextFrame();
        runtime.RunFrame();
        FrameImage frame = window.Host.LastFrame!;
        var view = new Velmora.Engine.Desktop.Viewport(frame.Width, frame.Height);
        System.Numerics.Vector2 top = view.UiToWindow(new System.Numerics.Vector2(0, 90)), bottom = view.UiToWindow(new System.Numerics.Vector2(0, -60));
        Assert.Equal(((byte)255, (byte)255, (byte)0), (frame[(int)top.X, (int)top.Y].R, frame[(int)top.X, (int)top.Y].G, frame[(int)top.X, (int)top.Y].B));
        Assert.Equal(((byte)0, (byte)0, (byte)255), (frame[(int)bottom.X, (int)bottom.Y].R, frame[(int)bottom.X, (int)bottom.Y].G, frame[(int)bottom.X, (int)bottom.Y].B));
        // The host's store outlives this test but the target is disposed on return, so the key
        // goes first.
        window.Host.Textures.Forget("targets/card");
    }

    [Fact]
    public void A_window_wider_than_the_layout_shows_the_backdrop_beside_it_not_the_widgets_off_the_layout()
    {
        EngineRuntime runtime = window.NewRuntime();
        (int width, int height) = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        using var target = new OffscreenTarget(8, 8);
        target.Clear(255, 255, 255, 255);
        window.Host.Textures.PutTarget("targets/wide", target);
        try
        {
            // Doubling the width at the same height leaves room beside the layout, which is what
            // the test looks at.
            Raylib.SetWindowSize(width * 2, height);
            // a white strip from inside the layout to well beyond its right edge (x 300)
            var strip = new SceneObject("strip");
            strip.AddComponent<UIPanel>();
            var texture = strip.AddComponent<UITexture>();
            texture.MainTexture = new TextureRef("targets/wide", 8, 8);
            texture.Width = 300;
            texture.Height = 100;
            // Centred on x 350 and 300 wide, the strip runs from 200 to 500. The layout ends at
            // 300, so x 260 must show the strip's white, and x 400, though still on the strip,
            // must show the backdrop.
            strip.Transform.LocalPosition = new System.Numerics.Vector3(350, 0, 0);
            for (int i = 0; i < 3; i++)
                runtime.RunFrame();
            window.Host.CaptureNextFrame();
            runtime.RunFrame();
            FrameImage frame = window.Host.LastFrame!;
            // Confirms that the resize has reached the captured frame; without it the point at x
            // 400 could lie outside the picture.
            Assert.Equal(width * 2, frame.Width);
            var view = new Velmora.Engine.Desktop.Viewport(frame.Width, frame.Height);
            System.Numerics.Vector2 inside = view.UiToWindow(new System.Numerics.Vector2(260, 0)), beside = view.UiToWindow(new System.Numerics.Vector2(400, 0));
            Assert.Equal(((byte)255, (byte)255, (byte)255), (frame[(int)inside.X, (int)inside.Y].R, frame[(int)inside.X, (int)inside.Y].G, frame[(int)inside.X, (int)inside.Y].B));
            var backdrop = Velmora.Engine.Desktop.DesktopHost.Backdrop;
            Assert.Equal((backdrop.R, backdrop.G, backdrop.B), (frame[(int)beside.X, (int)beside.Y].R, frame[(int)beside.X, (int)beside.Y].G, frame[(int)beside.X, (int)beside.Y].B));
        }
        finally
        {
            // Restored even when an assertion fails, since later tests use the same window. One
            // frame runs at the old size while the strip's texture key still exists, and only then
            // is the key forgotten.
            Raylib.SetWindowSize(width, height);
            runtime.RunFrame();
            window.Host.Textures.Forget("targets/wide");
        }
    }

    [Fact]
    public void A_missing_texture_is_reported_once_and_asked_for_again_later()
    {
        Assert.NotNull(window.Host);
        byte[]? bytes = null;
        int reads = 0;
        var reports = new List<string>();
        // The reader returns whatever the bytes variable holds at the time of the call, so
        // assigning it later makes the missing file appear.
        using var store = new TextureStore(_ => { reads++; return bytes; }, reports.Add);
        Assert.False(store.TryGet("late.png", out _));
        // Together with the first call this makes RetryAfter - 1 lookups, and only the first may
        // reach the reader.
        for (int i = 0; i < TextureStore.RetryAfter - 2; i++)
            Assert.False(store.TryGet("late.png", out _));
        Assert.Equal(1, reads);
        var canvas = new Velmora.ContentBuilder.Art.Canvas(4, 4);
        bytes = Velmora.Engine.Imaging.PngWriter.Encode(4, 4, canvas.ToRgba8());
        // Allows up to four more lookups for the retry to fall due, so the test does not depend on
        // the exact call that reads again.
        for (int i = 0; i < 4 && !store.TryGet("late.png", out _); i++)
        {
        }
        // Answered from the store: the count of reads stays at two, one miss and one success, with
        // a single report for the miss.
        Assert.True(store.TryGet("late.png", out Texture2D texture));
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Equal(2, reads);
        Assert.Single(reports);
    }

    [Fact]
    public void Sounds_play_when_there_is_a_device_and_every_call_is_safe_without_one()
    {
        using var audio = new DesktopAudio();
        byte[] wav = SoundSynth.ToWav(SoundSynth.Render("click", 0, 0));
        // before the device is opened every call is silent and harmless
        Assert.Null(audio.Load(wav));
        audio.Play(null);
        audio.SetVolume(null, 0.5f);
        Assert.False(audio.IsPlaying(null));

        if (!audio.Open())
            return; // no device here: the game runs silent, which is what the calls above show
        // Bytes that are not a sound give null instead of an exception, both when too short and
        // when long enough but all zero.
        Assert.Null(audio.Load([1, 2, 3]));
        Assert.Null(audio.Load(new byte[100]));
        DesktopClip clip = audio.Load(wav)!;
        Assert.InRange(clip.Seconds, 0.04f, 0.06f);
        audio.SetVolume(clip, 0.1f);
        audio.Play(clip);
        // Pausing and resuming come before the stop, so the stop acts on a clip that has been
        // through both.
        audio.Pause(clip);
        audio.Resume(clip);
        audio.Stop(clip);
        Assert.False(audio.IsPlaying(clip));
        audio.Unload(clip);
        audio.Play(clip); // an unloaded clip does nothing
        Assert.False(audio.IsPlaying(clip));
    }

    [Fact]
    public void The_kit_audio_output_plays_clips_by_key_and_ignores_unknown_ones()
    {
        using var audio = new DesktopAudio();
        // The output finds sounds through this function; a null answer means the key is unknown.
        var output = new DesktopAudioOutput(audio, key => key == "sound/fx.wav" ? SoundSynth.ToWav(SoundSynth.Render("pop", 0, 0)) : null);
        bool device = audio.Open();
        int voice = output.Play(new SoundClip("sound/fx.wav", 0.09f), 1f, 1f, loop: false);
        // Play returns a voice number, and 0 when nothing was started. A known clip therefore gets
        // a voice exactly when the device opened.
        Assert.Equal(device, voice != 0);
        Assert.Equal(0, output.Play(new SoundClip("sound/none.wav", 1f), 1f, 1f, loop: true));
        // Without a device the voice is 0, so these calls also cover a voice that never started.
        // Nothing is asserted from here on: the test passes when none of the calls throws.
        output.SetVolume(voice, 0.2f);
        output.Pause(voice, true);
        output.Stop(voice);
        output.Stop(12345);
        output.PlayOneShot(new SoundClip("sound/fx.wav", 0.09f), 1f, 1f);
        output.Reap();
    }

    [Fact]
    public void A_scratch_mask_shows_what_lies_under_its_erased_part_and_follows_each_change()
    {
        EngineRuntime runtime = window.NewRuntime();
        var red = new byte[4 * 4 * 4];
        // Four bytes a pixel: setting the first and the fourth gives opaque red, with green and
        // blue left at zero.
        for (int i = 0; i < red.Length; i += 4) (red[i], red[i + 3]) = (255, 255);
        window.Host.Textures.Put("tests/foil", new FrameImage(4, 4, red).ToPng());
        var root = new SceneObject("root");
        root.AddComponent<UIPanel>();
        var under = new SceneObject("under");
        under.Transform.SetParent(root.Transform);
        var blue = under.AddComponent<UISprite>();
        var surfaceObject = new SceneObject("surface");
        surfaceObject.Transform.SetParent(root.Transform);
        var surface = surfaceObject.AddComponent<UITexture>();
        surface.MainTexture = new TextureRef("tests/foil", 4, 4);
        surface.Width = 400;
        surface.Height = 200;
        surface.Depth = 5;
        var mask = new ScratchMask(40, 20);
        surface.Mask = mask;
        // the left half and the bottom-right quarter erased
        mask.Stamp(EraseStamp.Solid(1, 1), 0, 0, 0.5f, 1);
        // Position and size are fractions of the surface, with y counted from the bottom. On the
        // 400 by 200 surface around the centre, only x 0 to 200 with y 0 to 100 stays covered:
        // (100, 50) is red, while (-100, 0) and (100, -50) are erased.
        mask.Stamp(EraseStamp.Solid(1, 1), 0.5f, 0, 0.5f, 0.5f);

        (byte R, byte G, byte B) At(float x, float y)
        {
            // Looked up on each call, so the same function reads the newer frame after the second
            // capture.
            FrameImage frame = window.Host.LastFrame!;
            var view = new Velmora.Engine.Desktop.Viewport(frame.Width, frame.Height);
            System.Numerics.Vector2 p = view.UiToWindow(new System.Numerics.Vector2(x, y));
            var c = frame[(int)p.X, (int)p.Y];
            return (c.R, c.G, c.B);
        }

        for (int i = 0; i < 2; i++)
            runtime.RunFrame();
        window.Host.CaptureNextFrame();
        runtime.RunFrame();
        Assert.True(window.Host.Renderer!.Masks.HasShader);
        (byte, byte, byte) background = At(0, 400);
        // Erased points are compared with a point at y 400, well above the surface, rather than
        // with a fixed colour.
        Assert.Equal(background, At(-100, 0));
        Assert.Equal(((byte)255, (byte)0, (byte)0), At(100, 50));
        Assert.Equal(background, At(100, -50));

        // erasing the rest shows everything under it from the next frame
        mask.Stamp(EraseStamp.Solid(1, 1), 0, 0, 1, 1);
        // Just one frame runs between the stamp and the check, so a mask picture refreshed later
        // than that fails here.
        window.Host.CaptureNextFrame();
        runtime.RunFrame();
        Assert.Equal(background, At(100, 50));
        // This stamp covers areas that were erased before, and the fraction still comes to exactly
        // 1, so overlaps are not counted twice.
        Assert.Equal(1f, mask.ErasedFraction);
        window.Host.Textures.Forget("tests/foil");
    }
}

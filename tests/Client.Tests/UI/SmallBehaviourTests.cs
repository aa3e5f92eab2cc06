/*
 * Runs three small components frame by frame on a stage and reads what they leave behind. The fill
 * bar is judged by its scale against the slider above it, the sound tweener by the clips reaching
 * a recording audio output, and the billboard by the axes of its node. Each test also covers a
 * resting state: no slider, a sound already played, no camera.
 */
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;

namespace Client.Tests.UI;

/// <summary>The three components templates carry on their own: the following fill bar, the sound tweener, the billboard.</summary>
public class SmallBehaviourTests
{
    /// <summary>
    /// Only one-shot plays are recorded, so a sound started through Play would leave the list empty
    /// and fail the test.
    /// </summary>
    private sealed class RecordingAudio : IAudioOutput
    {
        public readonly List<string> Played = [];

        public int Play(SoundClip clip, float volume, float pitch, bool loop) => 0;
        public void Stop(int voice) { }
        public void Pause(int voice, bool paused) { }
        public void SetVolume(int voice, float volume) { }
        public void PlayOneShot(SoundClip clip, float volume, float pitch) => Played.Add($"{clip.Key} {volume} {pitch}");
    }

    [Fact]
    public void The_fill_bar_grows_a_step_a_frame_and_shrinks_at_once()
    {
        using var stage = new UIStage();
        UISlider slider = UIScene.Add<UISlider>("slider", stage.Root);
        slider.Value = 0.75f;
        SceneObject bar = UIScene.Node("bar", slider.SceneObject);
        bar.Transform.LocalScale = new Vector3(0.5f, 1f, 1f);
        bar.AddComponent<ESlideEffect>();
        var seen = new List<float>();
        // frames of 0.2 s at the start: a step of 0.1 a frame
        for (int i = 0; i < 4; i++)
        {
            stage.Frame(0.2);
            seen.Add(MathF.Round(bar.Transform.LocalScale.X, 4));
        }
        // The third step would reach 0.8 but stops at the slider's 0.75, and the fourth frame
        // holds it there.
        Assert.Equal([0.6f, 0.7f, 0.75f, 0.75f], seen);

        slider.Value = 0.2f;
        // Going down takes no steps: 0.75 becomes 0.2 within one frame, and only the x scale
        // changes.
        stage.Frame(0.2);
        Assert.Equal(0.2f, bar.Transform.LocalScale.X);
        Assert.Equal(1f, bar.Transform.LocalScale.Y);
        Assert.Equal(1f, bar.Transform.LocalScale.Z);
    }

    /// <summary>
    /// With no slider among its parents the component finds null and must leave the scale alone
    /// rather than fail.
    /// </summary>
    [Fact]
    public void A_bar_without_a_slider_above_it_stays_as_it_is()
    {
        using var stage = new UIStage();
        var bar = new SceneObject("bar");
        ESlideEffect effect = bar.AddComponent<ESlideEffect>();
        stage.Frames(3);
        Assert.Null(effect.slider);
        Assert.Equal(0.1f, effect.fValue);
        Assert.Equal(Vector3.One, bar.Transform.LocalScale);
    }

    [Fact]
    public void The_sound_tweener_plays_once_per_enabling()
    {
        using var stage = new UIStage();
        var audio = new RecordingAudio();
        stage.Host.Runtime.UI.Audio = audio;
        TweenSound sound = UIScene.Add<TweenSound>("fx", stage.Root);
        sound.audioClip = new SoundClip("sound/sfx_menu_appear.wav", 0.3f);
        sound.volume = 0.5f;
        stage.Frames(5);
        // The volume played is the tweener's 0.5, not the 0.3 given to the clip. The tweener then
        // switches itself off, which is why five frames bring one sound.
        Assert.Equal(["sound/sfx_menu_appear.wav 0.5 1"], audio.Played);
        Assert.False(sound.Enabled);

        sound.Enabled = true;
        stage.Frames(5);
        Assert.Equal(2, audio.Played.Count);
    }

    [Fact]
    public void The_billboard_faces_its_camera_and_does_nothing_without_one()
    {
        using var stage = new UIStage();
        var node = new SceneObject("sign");
        node.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        CameraBillboard billboard = node.AddComponent<CameraBillboard>();
        stage.Frames(2);
        // Without a camera the rotation stays untouched, even after frames have run.
        Assert.Equal(Quaternion.Identity, node.Transform.LocalRotation);

        var cam = new SceneObject("cam");
        // Same x as the sign, higher and in front, so turning towards it needs pitch: up.Y comes
        // to about 20 / 20.6 = 0.97, above the 0.9 asked for below.
        cam.Transform.LocalPosition = new Vector3(10f, 5f, -20f);
        billboard.lookingCamera = cam.AddComponent<Camera>();
        stage.Frames(1);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, node.Transform.Rotation);
        Vector3 toCamera = Vector3.Normalize(cam.Transform.Position - node.Transform.Position);
        Assert.True(Vector3.Distance(toCamera, forward) < 1e-4f, $"{forward} vs {toCamera}");
        Vector3 up = Vector3.Transform(Vector3.UnitY, node.Transform.Rotation);
        Assert.True(up.Y > 0.9f);
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, node.Transform.Rotation).Y) < 1e-4f);   // no roll
    }
}

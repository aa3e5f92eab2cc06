/*
 * Checks which sounds CSoundControl starts, mutes, delays or stops, by comparing text lines that a
 * fake audio output writes down. The constructor registers small JSON sound templates in memory,
 * takes the sound and option controls from the client singleton and loads the sound root, so every
 * test starts with the root's own source known and the other templates not yet loaded. Because a
 * first request for a key only loads it, tests call Source to get past that step before they check
 * playing. Dispose resets the singletons, which the tests share.
 */
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using static Velmora.Client.CControl.EControlID;
using Velmora.Testing;

namespace Client.Tests.Content;

/// <summary>The sound control over built-in sound templates, heard through a recording output.</summary>
public sealed class SoundControlTests : IDisposable
{
    private sealed class RecordingAudio : IAudioOutput
    {
        public List<string> Heard { get; } = [];

        /// <summary>
        /// Voice numbers start at 1, since the counter is raised before it is returned.
        /// </summary>
        private int next;

        public int Play(SoundClip clip, float volume, float pitch, bool loop)
        {
            // The volume is cut to at most two decimals, so 1 is written as "1" and 0.5 as "0.5";
            // the expected strings rely on that form.
            Heard.Add($"play {clip.Key} {volume:0.##}");
            return ++next;
        }

        /// <summary>
        /// Stopping, pausing and volume changes leave no line, so tests check those on the
        /// SoundSource itself.
        /// </summary>
        public void Stop(int voice) { }

        public void Pause(int voice, bool paused) { }

        public void SetVolume(int voice, float volume) { }

        /// <summary>
        /// One-shots get their own word, "once", so a test can tell them from a normal play of the
        /// same clip.
        /// </summary>
        public void PlayOneShot(SoundClip clip, float volume, float pitch) => Heard.Add($"once {clip.Key} {volume:0.##}");
    }

    private readonly HeadlessHost host;
    private readonly RecordingAudio audio = new();
    private readonly MemoryResourceSource builtIn = new("built-in");
    private readonly CSoundControl sound;
    private readonly COptionControl option;

    public SoundControlTests()
    {
        host = Singletons.FreshHost();
        MediaValues.Register(host.Runtime.Kinds);
        host.Runtime.UI.Audio = audio;
        host.Runtime.Assets.AddFallbackSource(builtIn);
        // The root carries one child source, which is how sfx_root_chime can be known without a
        // template of its own.
        builtIn.Add("global_prefabs/sound_root.json", """{ "name": "sound_root", "children": [ { "name": "sfx_root_chime", "components": [ { "kind": "SoundSource", "Clip": { "Key": "sound/chime.wav", "Length": 1 } } ] } ] }""");
        // The names matter: the control picks music, effects, cheers and broadcasts by parts of
        // the name, so the list mixes prefixes, letter case and a name with "bgm" in the middle.
        foreach (string name in new[] { "sfx_sounds_blip1", "BGM_Night", "BGM_SpaceyGrooveFull", "xbgm_low", "crowd_cheer", "fx_bcast_news", "sfx_a", "sfx_b" })
            builtIn.Add($"prefabs/sound/{name}.json", $$"""{ "name": "{{name}}", "components": [ { "kind": "SoundSource", "Clip": { "Key": "sound/{{name}}.wav", "Length": 2 } } ] }""");
        // A template that exists but holds no SoundSource, for the case where loading succeeds and
        // still gives no sound.
        builtIn.Add("prefabs/sound/silent.json", """{ "name": "silent" }""");
        CClient client = CSingleton<CClient>.Instance;
        sound = (CSoundControl)client.Control(CI_SOUND_CONTROL)!;
        option = (COptionControl)client.Control(CI_OPTION_CONTROL)!;
        sound.LoadSoundRoot();
    }

    public void Dispose() => Singletons.Reset();

    /// <summary>
    /// Returns a loaded source whether or not the key was requested before. The first
    /// SetAudioSource call answers false because it only loads, so its result is ignored and the
    /// source is fetched by name afterwards.
    /// </summary>
    private SoundSource Source(string name)
    {
        sound.SetAudioSource(name);
        return sound.GetAudioSource(name)!;
    }

    [Fact]
    public void The_first_play_of_a_sound_only_loads_it_and_the_second_plays_it()
    {
        sound.Play("sfx_sounds_blip1");
        Assert.Empty(audio.Heard);
        sound.Play("sfx_sounds_blip1");
        Assert.Equal(["play sound/sfx_sounds_blip1.wav 1"], audio.Heard);
        Assert.Equal("sfx_sounds_blip1", sound.GetPlayAudioSource()!.Name);
        // Loaded sources are placed under the sound root, next to the ones it came with.
        Assert.Same(sound.SoundRoot!.Transform, sound.GetPlayAudioSource()!.Transform.Parent);
        // the root's own sources are known from the start
        Assert.True(sound.SetAudioSource("sfx_root_chime"));
        // The length comes from the clip in the template, which gives 2 for every sound except the
        // chime.
        Assert.Equal(2f, sound.GetSoundLength("sfx_sounds_blip1"));
    }

    [Fact]
    public void With_effects_off_play_is_silent_while_a_named_one_shot_still_plays_and_volume_zero_silences_a_screen_one_shot()
    {
        // Loaded beforehand, so the silence after Play comes from the switch and not from the
        // first-play rule.
        Source("sfx_sounds_blip1");
        option.eFx = E_FX.FX_OFF;
        Assert.True(sound.IsMute("sfx_sounds_blip1"));
        sound.Play("sfx_sounds_blip1");
        Assert.Empty(audio.Heard);
        // The overload that takes a name does not look at the effects switch; the one that takes a
        // SoundSource, used further down, does.
        sound.PlayOneShot("sfx_sounds_blip1");
        Assert.Equal(["once sound/sfx_sounds_blip1.wav 1"], audio.Heard);
        sound.FXMute(true);
        sound.PlayClipAtPoint("sfx_sounds_blip1", System.Numerics.Vector3.Zero, 0.5f);
        // The volume passed in is heard unchanged at 0.5, even with the effects both switched off
        // and muted.
        Assert.Equal("once sound/sfx_sounds_blip1.wav 0.5", audio.Heard[^1]);

        audio.Heard.Clear();
        Dictionary<string, SoundSource> screen = CSoundControl.loadAudioSource("sfx_a");
        // The dictionary is keyed by the name of the instantiated object, which carries the
        // "(Clone)" suffix.
        SoundSource own = screen["sfx_a(Clone)"];
        sound.PlayOneShot(own);
        Assert.Empty(audio.Heard);
        option.eFx = E_FX.FX_ON;
        // The switch is on again here, so only the zero volume can keep the one-shot silent.
        option.fFXVolume = 0f;
        sound.PlayOneShot(own);
        Assert.Empty(audio.Heard);
        option.fFXVolume = 0.5f;
        sound.PlayOneShot(own);
        Assert.Equal(["once sound/sfx_a.wav 0.5"], audio.Heard);
        // A template without a source and a key without a template both give an empty dictionary,
        // not null.
        Assert.Empty(CSoundControl.loadAudioSource("silent"));
        Assert.Empty(CSoundControl.loadAudioSource("missing"));
    }

    [Fact]
    public void Delayed_sounds_load_first_then_play_when_due_in_list_order()
    {
        // The key is not loaded yet, so this call loads it and queues nothing; the delay of 2
        // seconds is dropped.
        sound.Play("sfx_a", 2f);
        Assert.Empty(sound.lstDelaySound);
        sound.Play("sfx_a", 0.5f);
        Source("sfx_b");
        sound.Play("sfx_b", 0.5f);
        sound.Play("sfx_b", 5f);
        // The three entries are sfx_a at 0.5 seconds and sfx_b at 0.5 and at 5 seconds. One key
        // may wait more than once.
        Assert.Equal(3, sound.lstDelaySound.Count);
        host.RunFor(0.2);
        sound.Update();
        Assert.Empty(audio.Heard);
        // The clock is now at 0.6 seconds in all, past both 0.5 second entries but well short of
        // the 5 second one.
        host.RunFor(0.4);
        sound.Update();
        Assert.Equal(["play sound/sfx_a.wav 1", "play sound/sfx_b.wav 1"], audio.Heard);
        Assert.Single(sound.lstDelaySound);
        // Deleting a sound also drops its waiting entry, so nothing is left that could play a
        // removed source.
        sound.Delete("sfx_b");
        Assert.Empty(sound.lstDelaySound);
    }

    [Fact]
    public void Switches_and_volumes_reach_the_sources_their_names_select()
    {
        string[] names = ["BGM_Night", "xbgm_low", "sfx_a", "crowd_cheer", "fx_bcast_news"];
        foreach (string n in names)
            Source(n);
        sound.BGMVolume(0.3f);
        sound.FXVolume(0.6f);
        sound.FXMute(true);
        var s = names.ToDictionary(n => n, Source);
        // Both names with "bgm" take the music volume whatever their letter case, the two fx names
        // take 0.6, and crowd_cheer keeps its full volume.
        Assert.Equal([0.3f, 0.3f, 0.6f, 1f, 0.6f], names.Select(n => s[n].Volume));
        // Muting reaches further than volume: crowd_cheer is muted with the effects although
        // FXVolume left it at 1.
        Assert.Equal([false, false, true, true, true], names.Select(n => s[n].Mute));

        // the music switch mutes music without stopping it and unmutes it where it is
        sound.Play("BGM_Night");
        option.eSound = E_SOUND.SOUND_OFF;
        option.SetSound();
        Assert.True(s["BGM_Night"].Mute && s["BGM_Night"].IsPlaying);
        option.eSound = E_SOUND.SOUND_ON;
        option.SetSound();
        Assert.True(!s["BGM_Night"].Mute && s["BGM_Night"].IsPlaying);

        sound.Play("xbgm_low");
        // Starting xbgm_low has already stopped BGM_Night, so the point here is that stopping the
        // cheers leaves the current music running.
        sound.StopCheerAll();
        Assert.False(s["BGM_Night"].IsPlaying);
        Assert.True(s["xbgm_low"].IsPlaying);
        option.eFx = E_FX.FX_OFF;
        sound.Play("fx_bcast_news");
        Assert.False(sound.IsBcastPlaying());
        option.eFx = E_FX.FX_ON;
        sound.Play("fx_bcast_news");
        Assert.True(sound.IsBcastPlaying());
        sound.StopBcast();
        Assert.False(sound.IsBcastPlaying());
    }

    [Fact]
    public void A_new_source_follows_the_switches_set_before_it_was_loaded()
    {
        // Both options are set before any of these sources exists, so the values must be applied
        // while a source loads and not only when a switch changes.
        option.eSound = E_SOUND.SOUND_OFF;
        option.fFXVolume = 0.4f;
        Assert.True(Source("BGM_Night").Mute);
        Assert.Equal(0.4f, Source("sfx_a").Volume);
        Assert.Equal(1f, Source("crowd_cheer").Volume);
    }

    [Fact]
    public void Starting_a_track_stops_the_last_one_and_the_title_rotation_starts_one_on_its_first_frame()
    {
        Source("BGM_Night");
        Source("xbgm_low");
        sound.Play("BGM_Night");
        sound.Play("xbgm_low");
        Assert.False(Source("BGM_Night").IsPlaying);

        // One call is enough to load and start the track, unlike Play, which needs a second call
        // for a key that is not loaded.
        sound.UpdateTitleBGM();
        Assert.True(sound.IsPlaying("BGM_SpaceyGrooveFull"));
        Assert.Equal("BGM_SpaceyGrooveFull", sound.strTitleBGM);
        Assert.False(Source("xbgm_low").IsPlaying);

        // with the music off the rotation remembers the pick but starts nothing
        option.eSound = E_SOUND.SOUND_OFF;
        sound.Stop("BGM_SpaceyGrooveFull");
        audio.Heard.Clear();
        sound.UpdateTitleBGM();
        Assert.Empty(audio.Heard);
    }

    [Fact]
    public void A_key_without_a_template_and_a_run_without_a_sound_root_answer_nothing()
    {
        Assert.False(sound.SetAudioSource("missing"));
        // Asked twice because a loadable key would answer true the second time; a missing one must
        // keep answering false.
        Assert.False(sound.SetAudioSource("missing"));
        Assert.False(sound.SetAudioSource("silent"));
        Assert.False(sound.IsPlaying("missing"));
        Assert.Equal(0f, sound.GetSoundLength("missing"));
        sound.Play("missing");

        Singletons.Reset();
        var bare = new CSoundControl(CI_SOUND_CONTROL, 0f);
        // The template is taken out of its source and unused assets are dropped before Update, so
        // the new control finds no root to load.
        builtIn.Remove("global_prefabs/sound_root.json");
        host.Runtime.UnloadUnusedAssets();
        bare.Update();
        Assert.Null(bare.SoundRoot);
        Assert.False(bare.SetAudioSource("sfx_a"));
        Assert.False(bare.SetAudioSource("sfx_a"));
    }

    [Fact]
    public void A_source_destroyed_from_outside_is_loaded_again()
    {
        SoundSource first = Source("sfx_a");
        EngineObject.Destroy(first.SceneObject);
        // The destroyed source is not handed out again: this call loads a new one and so answers
        // false, and the next call finds it.
        Assert.False(sound.SetAudioSource("sfx_a"));
        Assert.True(sound.SetAudioSource("sfx_a"));
        Assert.NotSame(first, sound.GetPlayAudioSource());
    }

    [Fact]
    public void A_screen_registers_its_sound_sources_muted_while_effects_are_off()
    {
        using var stage = new Client.Tests.UI.UIStage();
        // the stage is a runtime of its own, with its own options
        COptionControl option = CSingleton<CClient>.Instance.Control<COptionControl>();
        option.eFx = E_FX.FX_OFF;
        stage.UI.InitUI();
        SceneObject cell = UIScene.Loose("cell");
        UIScene.Add<SoundSource>("fx_pick", cell);
        // The last argument is appended to the names of the registered sources, so fx_pick is
        // found as fx_pick_0.
        Assert.True(stage.UI.AddDynamicUI(cell.Transform, "", "_0"));
        Assert.True(stage.UI.GetAudioSource("fx_pick_0")!.Mute);

        option.eFx = E_FX.FX_ON;
        SceneObject other = UIScene.Loose("row");
        UIScene.Add<SoundSource>("fx_open", other);
        Assert.True(stage.UI.AddDynamicUI(other.Transform, "", "_1"));
        Assert.False(stage.UI.GetAudioSource("fx_open_1")!.Mute);
    }
}

namespace Velmora.Engine.Desktop.Audio;

/// <summary>
/// The widget kit's sound output over Raylib's audio. Clips are loaded by key on first use; each voice
/// is its own sound so a clip can play over itself. Without a device every call does nothing.
/// </summary>
public sealed class DesktopAudioOutput(DesktopAudio audio, Func<string, byte[]?> clipSource) : IAudioOutput
{
    private readonly Dictionary<string, byte[]?> _wavs = new(StringComparer.Ordinal);
    private readonly Dictionary<int, (DesktopClip Clip, bool Loop)> _voices = [];
    private readonly HashSet<int> _paused = [];
    private readonly List<DesktopClip> _oneShots = [];
    private int _nextVoice;

    public int Play(SoundClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Reap();
        DesktopClip? sound = Load(clip.Key);
        if (sound is null)
            return 0;
        audio.SetVolume(sound, volume);
        audio.Play(sound);
        int voice = ++_nextVoice;
        _voices[voice] = (sound, loop);
        return voice;
    }

    public void Stop(int voice)
    {
        _paused.Remove(voice);
        if (_voices.Remove(voice, out var v))
        {
            audio.Stop(v.Clip);
            audio.Unload(v.Clip);
        }
    }

    public void Pause(int voice, bool paused)
    {
        if (!_voices.TryGetValue(voice, out var v))
            return;
        if (paused)
        {
            _paused.Add(voice);
            audio.Pause(v.Clip);
        }
        else
        {
            _paused.Remove(voice);
            audio.Resume(v.Clip);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
            audio.SetVolume(v.Clip, volume);
    }

    public void PlayOneShot(SoundClip clip, float volume, float pitch)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Reap();
        DesktopClip? sound = Load(clip.Key);
        if (sound is null)
            return;
        audio.SetVolume(sound, volume);
        audio.Play(sound);
        _oneShots.Add(sound);
    }

    /// <summary>Restarts looping voices that ran out and frees finished one-shots; the window calls it every frame.</summary>
    public void Reap()
    {
        foreach (var (voice, (clip, loop)) in _voices)
        {
            if (loop && !_paused.Contains(voice) && !audio.IsPlaying(clip))
                audio.Play(clip);
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!audio.IsPlaying(_oneShots[i]))
            {
                audio.Unload(_oneShots[i]);
                _oneShots.RemoveAt(i);
            }
        }
    }

    private DesktopClip? Load(string key)
    {
        if (!audio.IsReady)
            return null;
        if (!_wavs.TryGetValue(key, out byte[]? wav))
            _wavs[key] = wav = clipSource(key);
        return wav is null ? null : audio.Load(wav);
    }
}

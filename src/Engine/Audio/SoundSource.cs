namespace Velmora.Engine;

/// <summary>A sound asset: its key for the audio output and its length in seconds.</summary>
public sealed record SoundClip(string Key, float Length);

/// <summary>Plays sounds; the desktop host implements it over the sound device. Headless nothing is heard.</summary>
public interface IAudioOutput
{
    /// <summary>Starts a voice for a source; returns a handle, 0 when nothing plays.</summary>
    int Play(SoundClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice, bool paused);
    void SetVolume(int voice, float volume);
    void PlayOneShot(SoundClip clip, float volume, float pitch);
}

/// <summary>The headless output: silent.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    public int Play(SoundClip clip, float volume, float pitch, bool loop) => 0;
    public void Stop(int voice) { }
    public void Pause(int voice, bool paused) { }
    public void SetVolume(int voice, float volume) { }
    public void PlayOneShot(SoundClip clip, float volume, float pitch) { }
}

/// <summary>
/// A named sound on an object: play, stop, pause, mute, volume and one-shot play over the runtime's audio output.
/// A muted source keeps playing silently. Playing state follows the clip's length on the game clock.
/// </summary>
public class SoundSource : Component
{
    private int _voice;
    private bool _mute;
    private float _volume = 1f;
    private float _startedAt;
    private bool _paused;
    private float _pausedAt;

    public SoundClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public float Pitch { get; set; } = 1f;

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0) Output.SetVolume(_voice, Audible);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_voice != 0) Output.SetVolume(_voice, Audible);
        }
    }

    public bool IsPlaying { get; private set; }

    private float Audible => _mute ? 0f : _volume;

    private IAudioOutput Output => Runtime.UI.Audio;

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (Clip is null) return;
        Stop();
        _voice = Output.Play(Clip, Audible, Pitch, Loop);
        IsPlaying = true;
        _paused = false;
        _startedAt = Runtime.Time.GameTime;
    }

    public void Stop()
    {
        if (_voice != 0) Output.Stop(_voice);
        _voice = 0;
        IsPlaying = false;
        _paused = false;
    }

    public void Pause()
    {
        if (!IsPlaying || _paused) return;
        _paused = true;
        _pausedAt = Runtime.Time.GameTime;
        if (_voice != 0) Output.Pause(_voice, true);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        // the clip did not advance while paused
        _startedAt += Runtime.Time.GameTime - _pausedAt;
        if (_voice != 0) Output.Pause(_voice, false);
    }

    public void PlayOneShot(SoundClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_mute) Output.PlayOneShot(clip, _volume * volumeScale, Pitch);
    }

    protected internal override void Update()
    {
        if (!IsPlaying || _paused || Loop || Clip is null || Clip.Length <= 0f) return;
        if (Runtime.Time.GameTime - _startedAt >= Clip.Length / MathF.Max(0.01f, Pitch)) Stop();
    }

    protected internal override void OnDisable() => Stop();
}

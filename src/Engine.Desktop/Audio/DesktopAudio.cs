using Raylib_cs;

namespace Velmora.Engine.Desktop.Audio;

/// <summary>A sound loaded into the audio device; invalid (and silent) when there is no device.</summary>
public sealed class DesktopClip
{
    internal DesktopClip(Sound sound, float seconds)
    {
        Sound = sound;
        Seconds = seconds;
    }

    internal Sound Sound { get; set; }

    internal bool Valid { get; set; } = true;

    public float Seconds { get; }
}

/// <summary>
/// Raylib's audio behind guards: with no audio device the game runs silent. Every call checks the
/// device and the sound first, since Raylib crashes on some calls with an invalid sound.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    private readonly List<DesktopClip> _clips = [];
    private bool _opened;
    private Task? _opening;

    /// <summary>Opens the device; false (and silent from then on) when there is none.</summary>
    public bool Open()
    {
        Settle();
        if (!_opened)
        {
            _opened = true;
            AlsaErrors.Silence();
            Raylib.InitAudioDevice();
        }
        return IsReady;
    }

    /// <summary>
    /// Starts opening the device on a worker, since finding the sound server can take a while; the first call
    /// that needs the device waits for it.
    /// </summary>
    public void BeginOpen()
    {
        if (!_opened && _opening is null)
            _opening = Task.Run(() =>
            {
                AlsaErrors.Silence();
                Raylib.InitAudioDevice();
            });
    }

    /// <summary>True once the device is open or failed to open (never waits).</summary>
    public bool OpenFinished => _opening is null ? _opened : _opening.IsCompleted;

    public bool IsReady
    {
        get
        {
            Settle();
            return _opened && Raylib.IsAudioDeviceReady();
        }
    }

    private void Settle()
    {
        if (_opening is not Task opening)
            return;
        opening.GetAwaiter().GetResult();
        _opening = null;
        _opened = true;
    }

    /// <summary>Loads a WAV clip; null when there is no device or the bytes are no sound.</summary>
    public DesktopClip? Load(byte[] wav)
    {
        ArgumentNullException.ThrowIfNull(wav);
        if (!IsReady || wav.Length < 44)
            return null;
        Wave wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave))
            return null;
        float seconds = wave.SampleRate > 0 && wave.Channels > 0 ? wave.SampleCount / (float)wave.Channels / wave.SampleRate : 0;
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
            return null;
        var clip = new DesktopClip(sound, seconds);
        _clips.Add(clip);
        return clip;
    }

    public void Play(DesktopClip? clip)
    {
        if (Usable(clip))
            Raylib.PlaySound(clip!.Sound);
    }

    public void Stop(DesktopClip? clip)
    {
        if (Usable(clip))
            Raylib.StopSound(clip!.Sound);
    }

    public void Pause(DesktopClip? clip)
    {
        if (Usable(clip))
            Raylib.PauseSound(clip!.Sound);
    }

    public void Resume(DesktopClip? clip)
    {
        if (Usable(clip))
            Raylib.ResumeSound(clip!.Sound);
    }

    public void SetVolume(DesktopClip? clip, float volume)
    {
        if (Usable(clip))
            Raylib.SetSoundVolume(clip!.Sound, Math.Clamp(volume, 0f, 1f));
    }

    public bool IsPlaying(DesktopClip? clip) => Usable(clip) && Raylib.IsSoundPlaying(clip!.Sound);

    public void Unload(DesktopClip? clip)
    {
        if (clip is null || !clip.Valid)
            return;
        if (IsReady && Raylib.IsSoundValid(clip.Sound))
            Raylib.UnloadSound(clip.Sound);
        clip.Valid = false;
        _clips.Remove(clip);
    }

    private bool Usable(DesktopClip? clip) => clip is { Valid: true } && IsReady && Raylib.IsSoundValid(clip.Sound);

    public void Dispose()
    {
        Settle();
        foreach (DesktopClip clip in _clips.ToArray())
            Unload(clip);
        if (IsReady)
            Raylib.CloseAudioDevice();
        _opened = false;
    }
}

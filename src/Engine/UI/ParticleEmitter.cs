namespace Velmora.Engine;

/// <summary>
/// A particle effect's state: playing or not and its own clock. Headless it draws nothing; a host may draw
/// from <see cref="Time"/>. Clear and restart optionally reach the emitters under it.
/// </summary>
public class ParticleEmitter : Component
{
    public bool PlayOnAwake { get; set; } = true;

    public bool Loop { get; set; } = true;

    /// <summary>Seconds one run lasts (before looping).</summary>
    public float Duration { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the current run began.</summary>
    public float Time { get; private set; }

    /// <summary>Particles alive; cleared by <see cref="Clear"/>, otherwise 1 while playing (a headless stand-in).</summary>
    public int ParticleCount { get; private set; }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play(false);
    }

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        Time += Runtime.Time.DeltaTime;
        if (Time >= Duration)
        {
            if (Loop) Time -= Duration * MathF.Floor(Time / Duration);
            else { IsPlaying = false; ParticleCount = 0; }
        }
    }

    public void Play(bool withChildren = true) => ForEach(withChildren, static e => { e.IsPlaying = true; e.ParticleCount = 1; });

    public void Stop(bool withChildren = true) => ForEach(withChildren, static e => e.IsPlaying = false);

    /// <summary>Removes every particle; playing goes on.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static e => e.ParticleCount = 0);

    /// <summary>Back to time 0 with no particles, then plays.</summary>
    public void Restart(bool withChildren = true) => ForEach(withChildren, static e =>
    {
        e.Time = 0f;
        e.ParticleCount = 0;
        e.IsPlaying = true;
    });

    private void ForEach(bool withChildren, Action<ParticleEmitter> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        foreach (var e in GetComponentsInChildren<ParticleEmitter>(true)) action(e);
    }
}

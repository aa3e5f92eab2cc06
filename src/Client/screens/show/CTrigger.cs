using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// A timed screen effect on the game clock. The trigger manager calls <see cref="Start"/> once in the
/// first frame past the start time, <see cref="Update"/> every frame until it retires and
/// <see cref="OnDestroy"/> once, after taking it out of its list.
/// </summary>
public abstract class CTrigger
{
    public float m_fStartTime;
    public float m_fEndTime;
    public bool m_bStart;

    /// <param name="fStartTime">Start on the game clock; exactly 0 means the clock at construction.</param>
    /// <param name="fDurationTime">Seconds from the start to the end.</param>
    protected CTrigger(float fStartTime, float fDurationTime)
    {
        m_fStartTime = fStartTime == 0f ? Time.GameTime : fStartTime;
        m_fEndTime = m_fStartTime + fDurationTime;
    }

    public abstract void Start();

    public abstract void OnDestroy();

    public abstract void Update();

    /// <summary>The visual control's current screen, which every effect works on.</summary>
    protected static CUI? CurrentScreen() => CSingleton<CClient>.Instance.GetComponentCUI();

    protected static CVisualControl? VisualControl() =>
        CSingleton<CClient>.Instance.TryControl<CVisualControl>();
}

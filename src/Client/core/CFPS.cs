using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Frame counter: frames per second of the last finished interval, advanced once per frame.</summary>
public sealed class CFPS
{
    private const float MaxShownFps = 60f;

    private bool m_bFPSOn = true;
    private float m_fFPS;
    private float m_fLimitFPS;
    private float m_fFPSInterval = 1.0f;
    private float m_fFPSDeltaTime;
    private int m_iFrameCount;
    private int m_iFrameTotalCount;

    public bool FPSOn { get => m_bFPSOn; set => m_bFPSOn = value; }

    public float FPS { get => m_fFPS; set => m_fFPS = value; }

    public float LimitFPS { get => m_fLimitFPS; set => m_fLimitFPS = value; }

    public float FPSInterval { get => m_fFPSInterval; set => m_fFPSInterval = value; }

    public int iFrameTotalCount { get => m_iFrameTotalCount; set => m_iFrameTotalCount = value; }

    /// <summary>Counts the current frame, using the engine's frame duration.</summary>
    public void CalFPS() => CalFPS(Time.DeltaTime);

    public void Update() => CalFPS();

    /// <summary>Counts one frame of the given duration.</summary>
    public void CalFPS(float frameDuration)
    {
        if (!m_bFPSOn)
        {
            return;
        }
        m_fFPSDeltaTime += frameDuration;
        m_iFrameCount++;
        m_iFrameTotalCount++;
        if (m_fFPSDeltaTime > m_fFPSInterval)
        {
            // Divided by the nominal interval, not the time actually accumulated.
            m_fFPS = m_iFrameCount * (1f / m_fFPSInterval);
            m_fFPSDeltaTime = 0f;
            m_iFrameCount = 0;
            m_fLimitFPS = MathF.Min(m_fFPS, MaxShownFps);
        }
    }
}

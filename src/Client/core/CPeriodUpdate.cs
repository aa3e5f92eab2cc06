namespace Velmora.Client;

/// <summary>
/// Decides, each time it is asked, whether a periodic update is due: by game time or by a count of asks.
/// </summary>
public class CPeriodUpdate
{
    public enum E_UPDATE_TYPE
    {
        UPDATE_TYPE_TIME = 0,
        UPDATE_TYPE_COUNT = 1,
    }

    /// <summary>Period meaning "due at every ask".</summary>
    public const float PERIOD_EVERY_FRAME = 0f;

    /// <summary>Period meaning "never due": the largest finite float, which no game time reaches.</summary>
    public const float PERIOD_NEVER = float.MaxValue;

    // A timer that lags further than this restarts from the current time instead of catching up.
    private const float MaxAdjustSeconds = 20f;
    private const float AdjustFactor = 1.2f;

    private float m_fMaxForAdjust;
    private float m_fUpdatePeriod;
    private float m_fPrevUpdateTime;
    private int m_iUpdatePeriod;
    private int m_iUpdateCount;
    private E_UPDATE_TYPE m_eUpdateType;

    public CPeriodUpdate(float fUpdatePeriod)
    {
        m_eUpdateType = E_UPDATE_TYPE.UPDATE_TYPE_TIME;
        m_fUpdatePeriod = fUpdatePeriod;
        m_fPrevUpdateTime = 0f;
        m_fMaxForAdjust = AdjustLimit(fUpdatePeriod);
    }

    public CPeriodUpdate(int iUpdatePeriod)
    {
        m_eUpdateType = E_UPDATE_TYPE.UPDATE_TYPE_COUNT;
        m_iUpdatePeriod = iUpdatePeriod;
    }

    public float fUpdatePeriod
    {
        get => m_fUpdatePeriod;
        set => m_fUpdatePeriod = value;
    }

    public int iUpdatePeriod
    {
        get => m_iUpdatePeriod;
        set => m_iUpdatePeriod = value;
    }

    public float fMaxForAdjust => m_fMaxForAdjust;

    public int iUpdateCount => m_iUpdateCount;

    public E_UPDATE_TYPE eUpdateType => m_eUpdateType;

    /// <summary>Sets the period and recomputes the catch-up limit.</summary>
    public void UpdatePeriod(float val)
    {
        m_fUpdatePeriod = val;
        m_fMaxForAdjust = AdjustLimit(val);
    }

    public float PrevUpdateTime() => m_fPrevUpdateTime;

    public void PrevUpdateTime(float val) => m_fPrevUpdateTime = val;

    public void ResetUpdate(float fCurrTime) => m_fPrevUpdateTime = fCurrTime;

    public bool IsNowUpdateTime() => IsNowUpdateTime(0f);

    public bool IsNowUpdateTime(float fCurrTime)
    {
        switch (m_eUpdateType)
        {
            case E_UPDATE_TYPE.UPDATE_TYPE_COUNT:
                m_iUpdateCount++;
                if (m_iUpdatePeriod != 0 && m_iUpdateCount % m_iUpdatePeriod != 0)
                {
                    return false;
                }
                m_iUpdateCount = 0;
                return true;

            case E_UPDATE_TYPE.UPDATE_TYPE_TIME:
                if (m_fUpdatePeriod == 0f)
                {
                    return true;
                }
                float elapsed = fCurrTime - m_fPrevUpdateTime;
                if (elapsed < m_fUpdatePeriod)
                {
                    return false;
                }
                if (elapsed > m_fMaxForAdjust)
                {
                    m_fPrevUpdateTime = fCurrTime;
                }
                else
                {
                    m_fPrevUpdateTime += m_fUpdatePeriod;
                }
                return true;

            default:
                return true;
        }
    }

    // 1.2 x the largest float overflows to infinity; the 20 s cap keeps the limit finite.
    private static float AdjustLimit(float period) => MathF.Min(period * AdjustFactor, MaxAdjustSeconds);
}

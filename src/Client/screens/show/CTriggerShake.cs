using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Shakes a named widget around where it stood, then puts it back.</summary>
public sealed class CTriggerShake : CTrigger
{
    /// <summary>The amplitude in world units, where the screen's height spans two of them.</summary>
    public static float speed = 0.025f;

    public bool shaking;
    public bool m_bIs2D;
    public string m_target = "";
    public float m_fDecreasePoint;
    public float m_fDurationTime;
    public Transform? objTransform;
    public Vector3 defaultPos;
    public Quaternion defaultRot = Quaternion.Identity;
    public float counter;

    public CTriggerShake(float fStartTime, float fDurationTime, float fDecreasePoint, string strTarget, bool bIs2D)
        : base(fStartTime, fDurationTime)
    {
        m_fDurationTime = fDurationTime;
        m_fDecreasePoint = fDecreasePoint;
        m_target = strTarget ?? "";
        m_bIs2D = bIs2D;
    }

    // Layout units per world unit: the screen is two world units high.
    private static float UnitsPerWorld => CDefine.v2Resolution.Y / 2f;

    public override void Start()
    {
        if (m_fDecreasePoint >= m_fDurationTime) return;
        Transform? t = CurrentScreen()?.GetTransform(m_target);
        if (t is null) return;
        objTransform = t;
        defaultPos = t.Position;
        defaultRot = t.LocalRotation;
        // A shake that begins while another holds the same widget off its place takes that one's place,
        // so quick taps never leave the stage where a shake happened to move it.
        if (CSingletonMono<CPlayMain>.Instance?.Manager(CManager.EManagerID.MI_TRIGGER_MANAGER) is CTriggerManager manager)
        {
            IReadOnlyList<CTrigger> running = manager.lstTrigger;
            for (int i = 0; i < running.Count; i++)
            {
                if (running[i] is CTriggerShake other && other != this && other.shaking && other.objTransform == t)
                {
                    defaultPos = other.defaultPos;
                    defaultRot = other.defaultRot;
                    break;
                }
            }
        }
        shaking = true;
    }

    public override void Update()
    {
        if (!shaking || counter >= m_fDurationTime || !objTransform.IsAlive()) return;
        counter += Time.DeltaTime;
        Vector3 offset = InsideUnitSphere() * (speed * UnitsPerWorld);
        objTransform.Position = m_bIs2D
            ? new Vector3(defaultPos.X + offset.X, defaultPos.Y, defaultPos.Z)
            : defaultPos + offset;
    }

    public override void OnDestroy()
    {
        if (!shaking || !objTransform.IsAlive()) return;
        objTransform.Position = defaultPos;
        objTransform.LocalRotation = defaultRot;
    }

    private static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(
                Random.Shared.NextSingle() * 2f - 1f,
                Random.Shared.NextSingle() * 2f - 1f,
                Random.Shared.NextSingle() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}

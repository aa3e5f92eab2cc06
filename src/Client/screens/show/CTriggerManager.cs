using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Manager 1: starts, steps and retires the timed screen effects, always in creation order.</summary>
public sealed class CTriggerManager : CManager
{
    private List<CTrigger>? m_lstTrigger;

    public CTriggerManager(EManagerID id, float period) : base(id, period)
    {
        m_lstTrigger = [];
    }

    /// <summary>The waiting and running triggers in creation order.</summary>
    public IReadOnlyList<CTrigger> lstTrigger => m_lstTrigger ?? (IReadOnlyList<CTrigger>)[];

    public override void Init()
    {
    }

    /// <summary>Appends a trigger; the manager owns it from now on.</summary>
    public void CreateTrigger(CTrigger trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        m_lstTrigger?.Add(trigger);
    }

    public override void Update() => Update(Time.GameTime);

    /// <summary>
    /// One step at <paramref name="gameClock"/>. A trigger appended during the pass (from an end action)
    /// lands behind the position and is visited in the same pass.
    /// </summary>
    internal void Update(float gameClock)
    {
        List<CTrigger>? list = m_lstTrigger;
        if (list is null) return;
        int p = 0;
        while (p < list.Count)
        {
            CTrigger t = list[p];
            if (t.m_fStartTime < gameClock)
            {
                if (!t.m_bStart)
                {
                    t.Start();
                    t.m_bStart = true;
                }
                t.Update();
                if (t.m_fEndTime < gameClock)
                {
                    // Out of the list first, so the end action may create triggers safely.
                    list.RemoveAt(p);
                    t.OnDestroy();
                    continue;
                }
            }
            p++;
        }
    }

    /// <summary>Empties the list without running any trigger's end.</summary>
    public void ClearTrigger() => m_lstTrigger?.Clear();

    /// <summary>The scene ended: every trigger left is dropped without its end.</summary>
    public override void OnDestroy()
    {
        ClearTrigger();
        m_lstTrigger = null;
    }
}

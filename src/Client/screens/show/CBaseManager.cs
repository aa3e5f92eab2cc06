/*
 * Drives the scene's managers from one shared list whose slot 0 is this object itself, so the
 * loops that initialise, update and destroy start at index 1 to keep from calling themselves
 * again. Init hands that list to the others before starting each one, Update runs those whose time
 * has come, and OnDestroy tears them down and drops the list, after which these calls do nothing.
 */
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Owns the scene's manager list (itself, then the trigger manager) and updates the due ones.</summary>
public sealed class CBaseManager : CManager
{
    private List<CManager>? m_lstManager;
    private int m_iManagerLoadCount;

    public CBaseManager(EManagerID id, float fUpdateTime) : base(id, fUpdateTime)
    {
        m_lstManager = [this, new CTriggerManager(EManagerID.MI_START_INIT, PERIOD_EVERY_FRAME)];
        lstManager = m_lstManager;
    }

    public int iControlLoadCount => m_iManagerLoadCount;

    public override void Init()
    {
        if (m_lstManager is null)
        {
            return;
        }
        for (int i = 1; i < m_lstManager.Count; i++)
        {
            m_lstManager[i].lstManager = m_lstManager;
            m_lstManager[i].Init();
        }
    }

    public override void Update() => Update(Time.GameTime);

    internal void Update(float gameTime)
    {
        if (m_lstManager is null)
        {
            return;
        }
        for (int i = 1; i < m_lstManager.Count; i++)
        {
            CManager manager = m_lstManager[i];
            if (manager.IsNowUpdateTime(gameTime))
            {
                manager.Update();
            }
        }
    }

    public override void OnDestroy()
    {
        ClearManager();
        m_lstManager = null;
        lstManager = null;
    }

    /// <summary>Destroys every manager but this one, then empties the list.</summary>
    public void ClearManager()
    {
        if (m_lstManager is null)
        {
            return;
        }
        for (int i = 1; i < m_lstManager.Count; i++)
        {
            m_lstManager[i].OnDestroy();
        }
        m_lstManager.Clear();
    }

    /// <summary>
    /// The count must equal the list length exactly, and this object's own slot is included: with
    /// the two managers from the constructor, AddManagerLoadComplete has to be called twice.
    /// </summary>
    public bool IsManagerLoadComplete() => m_lstManager is not null && m_lstManager.Count == m_iManagerLoadCount;

    public void AddManagerLoadComplete() => m_iManagerLoadCount++;
}

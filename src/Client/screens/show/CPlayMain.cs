using Velmora.Engine;

namespace Velmora.Client;

/// <summary>The per-scene manager host: builds the manager list when the scene starts and updates it every frame.</summary>
public sealed class CPlayMain : Component
{
    private CBaseManager? m_pBaseManager;
    private bool m_bOnDestroyManager;

    public bool IsInit() => m_pBaseManager is not null;

    public bool GetOnDestroyManager() => m_bOnDestroyManager;

    /// <summary>The manager with that id; null before the scene started and after the host was destroyed.</summary>
    public CManager? Manager(CManager.EManagerID id) => m_pBaseManager?.Manager(id);

    protected override void Start()
    {
        m_pBaseManager = new CBaseManager(CManager.EManagerID.MI_BASE_MANAGER, CPeriodUpdate.PERIOD_EVERY_FRAME);
        m_pBaseManager.Init();
    }

    protected override void Update() => m_pBaseManager?.Update();

    protected override void OnDestroy()
    {
        m_bOnDestroyManager = true;
        if (m_pBaseManager is not null)
        {
            m_pBaseManager.OnDestroy();
            m_pBaseManager = null;
        }
    }
}

namespace Velmora.Client;

/// <summary>Base of the per-scene managers: an id, an update timer and the scene's shared manager list.</summary>
public abstract class CManager : CPeriodUpdate
{
    public enum EManagerID
    {
        MI_BASE_MANAGER = 0,
        MI_START_INIT = 1,
        MI_TRIGGER_MANAGER = 1,
        MI_EVENT_STATE_MANAGER = 2,
        MI_MAX = 3,
    }

    private readonly EManagerID m_eManagerID;
    private List<CManager>? m_lstManager;

    protected CManager(EManagerID id, float period) : base(period)
    {
        m_eManagerID = id;
    }

    /// <summary>The manager's id, equal to its index in the manager list.</summary>
    public EManagerID ManagerID => m_eManagerID;

    /// <summary>The scene's manager list, handed over by the base manager.</summary>
    public List<CManager>? lstManager
    {
        get => m_lstManager;
        set => m_lstManager = value;
    }

    public abstract void OnDestroy();

    public abstract void Init();

    public abstract void Update();

    /// <summary>The manager at that index of the list; null when the list is absent or too short.</summary>
    public CManager? Manager(EManagerID id)
    {
        List<CManager>? list = m_lstManager;
        int index = (int)id;
        return list is not null && index >= 0 && index < list.Count ? list[index] : null;
    }
}

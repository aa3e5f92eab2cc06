namespace Velmora.Client;

/// <summary>Base of the twelve long-lived controls held by the client root.</summary>
public abstract class CControl : CPeriodUpdate
{
    public enum EControlID
    {
        CI_START_INIT = 0,
        CI_USER_CONTROL = 0,
        CI_DATA_CONTROL = 1,
        CI_LANG_CONTROL = 2,
        CI_OPTION_CONTROL = 3,
        CI_SOUND_CONTROL = 4,
        CI_VISUAL_CONTROL = 5,
        CI_GAME_CONTROL = 6,
        CI_TWEEN_CONTROL = 7,
        CI_QUEST_CONTROL = 8,
        CI_TUTORIAL_CONTROL = 9,
        CI_ADVERT_CONTROL = 10,
        CI_TRACK_CONTROL = 11,
        CI_MAX = 12,
    }

    private CUI? m_pUI;
    private readonly EControlID m_eControlID;
    private IReadOnlyDictionary<EControlID, CControl>? m_dicControl;
    private CClient? m_root;

    protected CControl(EControlID id, float period) : base(period)
    {
        m_eControlID = id;
    }

    /// <summary>The current scene's root screen; null when the scene has none.</summary>
    public CUI? pUI
    {
        get => m_pUI;
        set => m_pUI = value;
    }

    public EControlID ControlID => m_eControlID;

    /// <summary>The client's control table; set by the root's first initialisation, absent before.</summary>
    public IReadOnlyDictionary<EControlID, CControl>? dicControl
    {
        get => m_dicControl;
        set => m_dicControl = value;
    }

    // Most controls have nothing to tear down, load late or update; they override only what they do.
    public virtual void OnDestroy()
    {
    }

    /// <summary>Reports the control loaded; a control that loads later or does more overrides it.</summary>
    public virtual void Init() => ReportLoaded();

    public virtual void OnLoadControl()
    {
    }

    public virtual void Update()
    {
    }

    /// <summary>The control with that id from the shared table, or null.</summary>
    public CControl? Control(EControlID id) =>
        m_dicControl is not null && m_dicControl.TryGetValue(id, out CControl? control) ? control : null;

    public bool CheckControl(EControlID id) => Control(id) is not null;

    /// <summary>The control of type <typeparamref name="T"/> from the shared table, or null.</summary>
    public T? TryControl<T>() where T : CControl
    {
        if (m_root is not null && ReferenceEquals(m_root.dicControl, m_dicControl)) return m_root.TryControl<T>();
        if (m_dicControl is null) return null;
        foreach (CControl c in m_dicControl.Values)
            if (c is T t) return t;
        return null;
    }

    /// <summary>The root that initialised this control.</summary>
    internal CClient? Root
    {
        get => m_root;
        set => m_root = value;
    }

    /// <summary>Tells the client root that this control has finished loading.</summary>
    protected void ReportLoaded() => (m_root ?? CSingleton<CClient>.Instance).AddControlLoadComplete(m_eControlID);
}

using System.Diagnostics.CodeAnalysis;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The client root: owns the twelve controls, hands them the current screen, initialises them once,
/// updates the due ones every frame and runs their post-load step once all have reported loaded.
/// </summary>
public sealed class CClient
{
    private OrderedDictionary<CControl.EControlID, CControl>? m_dicControl;
    private bool m_bInitialize;
    // Distinct ids that reported loaded: a control reporting twice must not push the count past the table.
    private readonly HashSet<CControl.EControlID> m_loadedControls = [];
    private bool m_bFileLoadComplete;
    private int m_iTryControlLoadCount;

    public CClient()
    {
        IClientParts parts = Parts ?? throw new InvalidOperationException("No start-up has given the client root its parts.");
        m_dicControl = new OrderedDictionary<CControl.EControlID, CControl>();
        foreach (CControl control in parts.CreateControls())
        {
            m_dicControl.Add(control.ControlID, control);
        }
    }

    /// <summary>The controls, the network service and the account file; given once by the client's start-up.</summary>
    public static IClientParts? Parts { get; set; }

    /// <summary>The control table; iterating it visits the ids in order.</summary>
    [SuppressMessage("Usage", "CA2227", Justification = "The root's table can be replaced as a whole.")]
    public OrderedDictionary<CControl.EControlID, CControl>? dicControl
    {
        get => m_dicControl;
        set => m_dicControl = value;
    }

    public bool IsInitialize => m_bInitialize;

    /// <summary>Number of distinct controls that have reported loaded.</summary>
    public int iControlLoadCount => m_loadedControls.Count;

    public int iTryControlLoadCount => m_iTryControlLoadCount;

    /// <summary>
    /// Hands the current scene's root screen to every control; the first call also initialises the
    /// controls and creates the network service.
    /// </summary>
    public void Init()
    {
        if (m_dicControl is null)
        {
            return;
        }
        CUI? ui = EngineObject.FindFirst<CUI>();
        foreach (CControl control in m_dicControl.Values)
        {
            control.pUI = ui;
        }
        if (m_bInitialize)
        {
            return;
        }
        foreach (CControl control in m_dicControl.Values)
        {
            control.dicControl = m_dicControl;
            control.Root = this;
            control.Init();
        }
        m_bInitialize = true;
        Parts?.StartNetwork();
    }

    /// <summary>The per-frame step: frame counter, touch tracker, due controls, then the post-load step.</summary>
    public void Update()
    {
        CSingleton<CFPS>.Instance.CalFPS();
        CSingleton<CInput>.Instance.Update();
        if (m_dicControl is not null)
        {
            float now = Time.GameTime;
            foreach (CControl control in m_dicControl.Values)
            {
                if (control.IsNowUpdateTime(now))
                {
                    control.Update();
                }
            }
        }
        if (IsControlLoadComplete() && !m_bFileLoadComplete)
        {
            m_bFileLoadComplete = true;
            OnLoadControl();
            Parts?.LoadAccount();
        }
    }

    /// <summary>The control registered under the id; null for an unknown id or while the table is absent.</summary>
    public CControl? Control(CControl.EControlID id) =>
        m_dicControl is not null && m_dicControl.TryGetValue(id, out CControl? control) ? control : null;

    /// <summary>The control of type <typeparamref name="T"/>; a root without one fails here, naming it.</summary>
    public T Control<T>() where T : CControl =>
        TryControl<T>() ?? throw new InvalidOperationException($"The client root has no {typeof(T).Name}.");

    /// <summary>The control of type <typeparamref name="T"/>, or null where its absence is expected.</summary>
    public T? TryControl<T>() where T : CControl
    {
        if (m_dicControl is null) return null;
        // the table's own enumerator: asked every frame, it must not allocate
        foreach (CControl c in m_dicControl.Values)
            if (c is T t) return t;
        return null;
    }

    /// <summary>Records that the control with this id has finished loading; a repeated report counts once.</summary>
    public void AddControlLoadComplete(CControl.EControlID id)
    {
        if (m_dicControl is not null && m_dicControl.ContainsKey(id))
        {
            m_loadedControls.Add(id);
        }
    }

    public bool IsControlLoadComplete() =>
        m_dicControl is not null && m_dicControl.Count == m_loadedControls.Count;

    public bool IsFileLoadComplete() => m_bFileLoadComplete;

    /// <summary>Every control's post-load step, in id order.</summary>
    public void OnLoadControl()
    {
        if (m_dicControl is null)
        {
            return;
        }
        foreach (CControl control in m_dicControl.Values)
        {
            control.OnLoadControl();
        }
    }

    /// <summary>Creates the local player record through the user control.</summary>
    public void CreateMyUser() => Parts?.CreateMyUser(this);

    /// <summary>The visual control's current screen; null when the table or the visual control is missing.</summary>
    public CUI? GetComponentCUI() => Control(CControl.EControlID.CI_VISUAL_CONTROL)?.pUI;

    [SuppressMessage("Performance", "CA1822", Justification = "Reached through the root like every other query.")]
    public bool IsSociallocalUserauthenticated() => false;

    public void AddTryControlLoad() => m_iTryControlLoadCount++;

    /// <summary>Tears the control table down.</summary>
    public void OnDestroy()
    {
        if (m_dicControl is null)
        {
            return;
        }
        foreach (CControl.EControlID id in m_dicControl.Keys.ToArray())
        {
            m_dicControl[id].OnDestroy();
            m_dicControl.Remove(id);
        }
        m_dicControl.Clear();
        m_dicControl = null;
        EngineRuntime.Current.CollectGarbage();
    }
}

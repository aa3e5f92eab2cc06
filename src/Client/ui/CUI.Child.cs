using Velmora.Engine;

namespace Velmora.Client;

public partial class CUI
{
    // Panel classes by id, resolved from their names once; a test may register its own.
    private static readonly Dictionary<CChildUI.EChildID, Type?> s_panelTypes = new();

    /// <summary>Uses <paramref name="panelType"/> for <paramref name="id"/> instead of the class of that name.</summary>
    internal static void RegisterPanelType(CChildUI.EChildID id, Type? panelType)
    {
        if (panelType is not null && !typeof(CChildUI).IsAssignableFrom(panelType))
            throw new ArgumentException($"{panelType.Name} is not a child panel", nameof(panelType));
        s_panelTypes[id] = panelType;
    }

    /// <summary>Back to the classes found by name.</summary>
    internal static void ForgetPanelTypes() => s_panelTypes.Clear();

    public static Type? PanelType(CChildUI.EChildID id)
    {
        if (s_panelTypes.TryGetValue(id, out Type? known)) return known;
        string? name = CChildUI.PanelClassName(id);
        Type? t = name is null ? null : typeof(CUI).Assembly.GetType("Velmora.Client." + name);
        if (t is not null && !typeof(CChildUI).IsAssignableFrom(t)) t = null;
        s_panelTypes[id] = t;
        return t;
    }

    /// <summary>The open panels in the map's order.</summary>
    public IReadOnlyDictionary<CChildUI.EChildID, CChildUI> dicChildUI => m_dicChildUI;

    /// <summary>Creates the panel of that id once; ids without a panel class create nothing.</summary>
    public void AddChildUI(CChildUI.EChildID eChildID)
    {
        if (m_dicChildUI.TryGetValue(eChildID, out CChildUI? open) && open.IsAlive()) return;
        if (eChildID < CChildUI.EChildID.none || eChildID > CChildUI.EChildID.error) return;
        Type? type = PanelType(eChildID);
        if (type is null) return;
        m_dicChildUI.Remove(eChildID);
        var go = new SceneObject(type.Name);
        var panel = (CChildUI)go.AddComponent(type);
        m_dicChildUI.Add(eChildID, panel);
        panel.SetUI(this);
    }

    public CChildUI? GetChildUI(CChildUI.EChildID eChildID) =>
        m_dicChildUI.TryGetValue(eChildID, out CChildUI? panel) && panel.IsAlive() ? panel : null;

    public void DestroyChildUI(CChildUI.EChildID eChildID)
    {
        if (eChildID == CChildUI.EChildID.none) return;
        if (!m_dicChildUI.TryGetValue(eChildID, out CChildUI? panel)) return;
        if (panel.IsAlive()) Destroy(panel.SceneObject);
        m_dicChildUI.Remove(eChildID);
    }

    /// <summary>Ends that panel, whatever id it was opened under.</summary>
    public void DestroyChildUI(CChildUI panel)
    {
        foreach (KeyValuePair<CChildUI.EChildID, CChildUI> kv in m_dicChildUI)
        {
            if (!ReferenceEquals(kv.Value, panel)) continue;
            DestroyChildUI(kv.Key);
            return;
        }
        if (panel.IsAlive()) Destroy(panel.SceneObject);
    }

    /// <summary>A new top-level object named after <typeparamref name="T"/> carrying one <typeparamref name="T"/>.</summary>
    public static T AttachComponentInst<T>() where T : Component, new()
    {
        var go = new SceneObject(typeof(T).Name);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The open panels in the order the back key visits them: the one whose popup is highest on the
    /// stack first, so a panel under another never closes before it; panels without a popup follow
    /// in the map's order.
    /// </summary>
    public List<CChildUI> BackKeyOrder()
    {
        var withPopup = new List<(int position, CChildUI panel)>();
        var without = new List<CChildUI>();
        foreach (KeyValuePair<CChildUI.EChildID, CChildUI> kv in m_dicChildUI)
        {
            if (!kv.Value.IsAlive()) continue;
            int position = m_popups.TopmostPositionOf(kv.Key);
            if (position >= 0) withPopup.Add((position, kv.Value));
            else without.Add(kv.Value);
        }
        withPopup.Sort((a, b) => b.position.CompareTo(a.position));
        var order = new List<CChildUI>(withPopup.Count + without.Count);
        foreach ((int _, CChildUI panel) in withPopup) order.Add(panel);
        order.AddRange(without);
        return order;
    }

    /// <summary>The first step of every screen's back handling: true when an open panel took the key.</summary>
    public bool OfferBackKeyToPanels()
    {
        foreach (CChildUI panel in BackKeyOrder())
            if (panel.IsAlive() && panel.Escape()) return true;
        return false;
    }

    /// <summary>
    /// The usual back handling: the open panels, then the topmost plain popup, then
    /// <paramref name="ownAction"/>.
    /// </summary>
    public void EscProcessDefault(Action? ownAction)
    {
        if (OfferBackKeyToPanels()) return;
        if (RestPopupUI())
        {
            RemovePopupUI();
            return;
        }
        ownAction?.Invoke();
    }
}

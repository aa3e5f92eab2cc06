using Velmora.Engine;

namespace Velmora.Client;

/// <summary>A screen's open child panels by id, created once each, and the order in which the back key visits them.</summary>
public sealed class UIChildPanels
{
    // A test may put a class of its own in place of an id's row.
    private static readonly Dictionary<CChildUI.EChildID, Type?> s_panelTypes = new();

    /// <summary>Uses <paramref name="panelType"/> for <paramref name="id"/> instead of the class of its row.</summary>
    internal static void RegisterPanelType(CChildUI.EChildID id, Type? panelType)
    {
        if (panelType is not null && !typeof(CChildUI).IsAssignableFrom(panelType))
            throw new ArgumentException($"{panelType.Name} is not a child panel", nameof(panelType));
        s_panelTypes[id] = panelType;
    }

    /// <summary>Back to the classes of the panel table.</summary>
    internal static void ForgetPanelTypes() => s_panelTypes.Clear();

    /// <summary>The panel class of an id; null for ids without one.</summary>
    public static Type? PanelType(CChildUI.EChildID id) =>
        s_panelTypes.TryGetValue(id, out Type? set) ? set
        : CChildUI.ChildPanels.TryGetValue(id, out CChildUI.ChildPanel? row) ? row.Class
        : null;

    private readonly CUI m_owner;
    private readonly UIPopupStack m_popups;

    /// <param name="owner">The screen every panel is given as its owner.</param>
    /// <param name="popups">The screen's popup stack; a panel's place on it decides its turn for the back key.</param>
    public UIChildPanels(CUI owner, UIPopupStack popups)
    {
        m_owner = owner ?? throw new ArgumentNullException(nameof(owner));
        m_popups = popups ?? throw new ArgumentNullException(nameof(popups));
    }

    /// <summary>The open panels in the map's order: a panel added after a removal takes the removed one's place.</summary>
    public Dictionary<CChildUI.EChildID, CChildUI> Panels { get; } = new();

    /// <summary>Creates the panel of that id once, on a new top-level object named after its class; ids without a class create nothing.</summary>
    public void Add(CChildUI.EChildID eChildID)
    {
        if (Panels.TryGetValue(eChildID, out CChildUI? open) && open.IsAlive()) return;
        if (eChildID < CChildUI.EChildID.none || eChildID > CChildUI.EChildID.error) return;
        Type? type = PanelType(eChildID);
        if (type is null) return;
        Panels.Remove(eChildID);
        var go = new SceneObject(type.Name);
        var panel = (CChildUI)go.AddComponent(type);
        Panels.Add(eChildID, panel);
        panel.SetUI(m_owner);
    }

    public CChildUI? Get(CChildUI.EChildID eChildID) =>
        Panels.TryGetValue(eChildID, out CChildUI? panel) && panel.IsAlive() ? panel : null;

    /// <summary>Destroys the panel of that id and forgets it; nothing for <c>none</c>.</summary>
    public void Destroy(CChildUI.EChildID eChildID)
    {
        if (eChildID == CChildUI.EChildID.none) return;
        if (!Panels.TryGetValue(eChildID, out CChildUI? panel)) return;
        if (panel.IsAlive()) EngineObject.Destroy(panel.SceneObject);
        Panels.Remove(eChildID);
    }

    /// <summary>Ends that panel, whatever id it was opened under.</summary>
    public void Destroy(CChildUI panel)
    {
        foreach (KeyValuePair<CChildUI.EChildID, CChildUI> kv in Panels)
        {
            if (!ReferenceEquals(kv.Value, panel)) continue;
            Destroy(kv.Key);
            return;
        }
        if (panel.IsAlive()) EngineObject.Destroy(panel.SceneObject);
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
        foreach (KeyValuePair<CChildUI.EChildID, CChildUI> kv in Panels)
        {
            if (!kv.Value.IsAlive()) continue;
            int position = m_popups.TopmostPositionOf(kv.Key);
            if (position >= 0) withPopup.Add((position, kv.Value));
            else without.Add(kv.Value);
        }
        // no two panels share a position: each entry is bound to one id
        withPopup.Sort((a, b) => b.position.CompareTo(a.position));
        var order = new List<CChildUI>(withPopup.Count + without.Count);
        foreach ((int _, CChildUI panel) in withPopup) order.Add(panel);
        order.AddRange(without);
        return order;
    }

    /// <summary>Offers the back key to the open panels in turn; true when one took it.</summary>
    public bool OfferBackKey()
    {
        foreach (CChildUI panel in BackKeyOrder())
            if (panel.IsAlive() && panel.Escape()) return true;
        return false;
    }
}

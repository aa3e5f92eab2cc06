using Velmora.Engine;

namespace Velmora.Client;

/// <summary>A screen's open popups, bottom first: it raises each one's panels above those below and ends their bound panels.</summary>
public sealed class UIPopupStack
{
    /// <summary>The loading popup: the back key and the open-popup test pass over it.</summary>
    public const string LoadingPopupName = "p_loading_base(Clone)";

    private readonly UIWidgetRegistry m_registry;
    private readonly Action<CChildUI.EChildID> m_destroyChild;

    /// <param name="registry">Where the popups' root widgets are registered.</param>
    /// <param name="destroyChild">Ends the child panel of an id; the stack calls it for the panel bound to a closing or rebound popup.</param>
    public UIPopupStack(UIWidgetRegistry registry, Action<CChildUI.EChildID> destroyChild)
    {
        m_registry = registry ?? throw new ArgumentNullException(nameof(registry));
        m_destroyChild = destroyChild ?? throw new ArgumentNullException(nameof(destroyChild));
    }

    /// <summary>The entries, bottom first.</summary>
    public List<CPopupUI> Entries { get; } = new();

    public int Count => Entries.Count;

    /// <summary>
    /// Pushes a registered popup and raises its panels above every open one; a name that is open already
    /// is only rebound to the new panel id, ending the panel it was bound to.
    /// </summary>
    public void Push(string strUI, CChildUI.EChildID eChildID)
    {
        Component? root = m_registry.Get(strUI);
        if (root is null) return;
        CPopupUI? open = Get(strUI);
        if (open is not null)
        {
            // Rebinding to the panel it already belongs to must not end that panel.
            if (open.eChildID == eChildID) return;
            m_destroyChild(open.eChildID);
            open.eChildID = eChildID;
            return;
        }
        int n = Entries.Count;
        var entry = new CPopupUI(strUI, eChildID, n);
        List<UIPanel> panels = UIWalk.OfExactKind<UIPanel>(root.SceneObject);
        foreach (UIPanel panel in panels)
            entry.dicDepth.TryAdd(panel.Name, panel.Depth);
        int offset = OffsetAt(n, panels, entry);
        for (int i = 0; i < panels.Count; i++)
            panels[i].Depth = BaseDepth(entry, panels[i]) + offset + i;
        Entries.Add(entry);
    }

    /// <summary>Closes the lowest popup of that name (see <see cref="Find"/>), ending its panel when asked.</summary>
    public void Remove(string strUI, bool bDestroyChildUI)
    {
        if (Entries.Count == 0) return;
        int index = Find(strUI);
        if (index < 0) return;
        if (bDestroyChildUI) m_destroyChild(Entries[index].eChildID);
        CloseAt(index);
    }

    /// <summary>Closes the topmost popup other than the loading popup, ending its panel.</summary>
    public void RemoveTop()
    {
        for (int i = Entries.Count - 1; i >= 0; i--)
        {
            CPopupUI entry = Entries[i];
            if (entry.strName == LoadingPopupName) continue;
            m_destroyChild(entry.eChildID);
            CloseAt(i);
            return;
        }
    }

    private void CloseAt(int index)
    {
        CPopupUI entry = Entries[index];
        if (m_registry.Find(entry.strName) is { } root) Hide(root.SceneObject);
        m_registry.Remove(entry.strName, true);
        // The panel's own close may have taken the entry off already.
        int at = Entries.IndexOf(entry);
        if (at < 0) return;
        Entries.RemoveAt(at);
        RaiseFrom(at);
    }

    // A closing popup hides with its whole subtree before it is destroyed.
    private static void Hide(SceneObject o)
    {
        if (!o.IsAlive()) return;
        o.SetActive(false);
        for (int i = 0; i < o.ChildCount; i++) Hide(o.GetChild(i));
    }

    /// <summary>
    /// Gives every entry from <paramref name="start"/> up the offset of its current position, so that
    /// no two open popups draw at the same depth whatever was closed before.
    /// </summary>
    private void RaiseFrom(int start)
    {
        for (int j = start; j < Entries.Count; j++)
        {
            CPopupUI entry = Entries[j];
            Component? root = m_registry.Find(entry.strName);
            if (root is null) continue;
            List<UIPanel> panels = UIWalk.OfExactKind<UIPanel>(root.SceneObject);
            int offset = OffsetAt(j, panels, entry);
            for (int i = 0; i < panels.Count; i++)
                panels[i].Depth = BaseDepth(entry, panels[i]) + offset + i;
        }
    }

    private static int BaseDepth(CPopupUI entry, UIPanel panel) => entry.dicDepth.TryGetValue(panel.Name, out int saved) ? saved : panel.Depth;

    /// <summary>
    /// The offset of the entry at <paramref name="position"/>: 10 per position, and more when a popup below draws
    /// higher than that (a menu's panel at depth 60 under a question at depth 0), so a popup opened later is always
    /// drawn above every open one and takes the touches.
    /// </summary>
    private int OffsetAt(int position, List<UIPanel> panels, CPopupUI entry)
    {
        int offset = CPopupUI.DepthOffset(position);
        if (panels.Count == 0) return offset;
        int highestBelow = int.MinValue;
        for (int j = 0; j < position && j < Entries.Count; j++)
        {
            if (m_registry.Find(Entries[j].strName) is not { } below) continue;
            foreach (UIPanel panel in UIWalk.OfExactKind<UIPanel>(below.SceneObject))
                highestBelow = Math.Max(highestBelow, panel.Depth);
        }
        if (highestBelow == int.MinValue) return offset;
        int lowest = panels.Min(p => BaseDepth(entry, p));
        return Math.Max(offset, highestBelow + 1 - lowest);
    }

    /// <summary>
    /// The position of the lowest popup of that name, or -1. A copy's full name (it holds "(Clone)", with or
    /// without a suffix) means that copy alone, so "p_msg(Clone)" never finds "p_msg(Clone)_1"; a shorter key
    /// finds the lowest popup whose name contains it.
    /// </summary>
    public int Find(string strName)
    {
        if (strName is null) return -1;
        for (int i = 0; i < Entries.Count; i++)
            if (Entries[i].strName == strName) return i;
        if (strName.Contains(EngineObject.CopySuffix, StringComparison.Ordinal)) return -1;
        for (int i = 0; i < Entries.Count; i++)
            if (Entries[i].strName.Contains(strName, StringComparison.Ordinal)) return i;
        return -1;
    }

    public CPopupUI? Get(string strName)
    {
        int i = Find(strName);
        return i < 0 ? null : Entries[i];
    }

    /// <summary>The lowest popup bound to that panel id.</summary>
    public CPopupUI? Get(CChildUI.EChildID eChildID)
    {
        foreach (CPopupUI p in Entries)
            if (p.eChildID == eChildID) return p;
        return null;
    }

    /// <summary>The position of the highest popup bound to that panel id, or -1.</summary>
    public int TopmostPositionOf(CChildUI.EChildID eChildID)
    {
        for (int i = Entries.Count - 1; i >= 0; i--)
            if (Entries[i].eChildID == eChildID) return i;
        return -1;
    }

    /// <summary>Whether a plain popup other than the loading popup is open.</summary>
    public bool HasPlainPopup()
    {
        foreach (CPopupUI p in Entries)
            if (p.eChildID == CChildUI.EChildID.none && p.strName != LoadingPopupName) return true;
        return false;
    }

    /// <summary>The lowest plain popup, the loading popup included.</summary>
    public bool LowestPlainPopup(out string name)
    {
        foreach (CPopupUI p in Entries)
        {
            if (p.eChildID != CChildUI.EChildID.none) continue;
            name = p.strName;
            return true;
        }
        name = "";
        return false;
    }

    /// <summary>Binds the popup of a registered root widget to a panel id.</summary>
    public void Bind(string strUI, CChildUI.EChildID eChildID)
    {
        if (m_registry.Get(strUI) is null) return;
        CPopupUI? entry = Get(strUI);
        if (entry is not null) entry.eChildID = eChildID;
    }
}

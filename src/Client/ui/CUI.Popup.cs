using Velmora.Engine;

namespace Velmora.Client;

public partial class CUI
{
    /// <summary>The loading popup: the back key and the open-popup test pass over it.</summary>
    public const string LoadingPopupName = "p_loading_base(Clone)";

    /// <summary>
    /// Pushes a registered popup and raises its panels above every open one; a name that is open already
    /// is only rebound to the new panel id.
    /// </summary>
    public void AddPopupUI(string strUI, CChildUI.EChildID eChildID)
    {
        Component? root = GetUI(strUI);
        if (root is null) return;
        CPopupUI? open = GetPopupUI(strUI);
        if (open is not null)
        {
            // Rebinding to the panel it already belongs to must not end that panel.
            if (open.eChildID == eChildID) return;
            DestroyChildUI(open.eChildID);
            open.eChildID = eChildID;
            return;
        }
        int n = m_lstPopupUI.Count;
        var entry = new CPopupUI(strUI, eChildID, n);
        List<UIPanel> panels = UIWalk.OfExactKind<UIPanel>(root.SceneObject);
        for (int i = 0; i < panels.Count; i++)
        {
            entry.dicDepth.TryAdd(panels[i].Name, panels[i].Depth);
            panels[i].Depth = panels[i].Depth + CPopupUI.DepthOffset(n) + i;
        }
        m_lstPopupUI.Add(entry);
    }

    /// <summary>Closes the lowest popup of that name (see <see cref="FindPopup"/>).</summary>
    public void RemovePopupUI(string strUI, bool bDestroyChildUI)
    {
        if (m_lstPopupUI.Count == 0) return;
        int index = FindPopup(strUI);
        if (index < 0) return;
        CPopupUI entry = m_lstPopupUI[index];
        if (bDestroyChildUI) DestroyChildUI(entry.eChildID);
        ClosePopupAt(index);
    }

    /// <summary>Closes the topmost popup other than the loading popup.</summary>
    public void RemovePopupUI()
    {
        for (int i = m_lstPopupUI.Count - 1; i >= 0; i--)
        {
            CPopupUI entry = m_lstPopupUI[i];
            if (entry.strName == LoadingPopupName) continue;
            DestroyChildUI(entry.eChildID);
            ClosePopupAt(i);
            return;
        }
    }

    private void ClosePopupAt(int index)
    {
        CPopupUI entry = m_lstPopupUI[index];
        ActiveUI(entry.strName, false, true);
        RemoveDynamicUI(entry.strName, true);
        // The panel's own close may have taken the entry off already.
        int at = m_lstPopupUI.IndexOf(entry);
        if (at < 0) return;
        m_lstPopupUI.RemoveAt(at);
        RaiseFrom(at);
    }

    /// <summary>
    /// Gives every entry from <paramref name="start"/> up the offset of its current position, so that
    /// no two open popups draw at the same depth whatever was closed before.
    /// </summary>
    private void RaiseFrom(int start)
    {
        for (int j = start; j < m_lstPopupUI.Count; j++)
        {
            CPopupUI entry = m_lstPopupUI[j];
            Component? root = GetUI(entry.strName);
            if (root is null) continue;
            List<UIPanel> panels = UIWalk.OfExactKind<UIPanel>(root.SceneObject);
            for (int i = 0; i < panels.Count; i++)
            {
                int baseDepth = entry.dicDepth.TryGetValue(panels[i].Name, out int saved) ? saved : panels[i].Depth;
                panels[i].Depth = baseDepth + CPopupUI.DepthOffset(j) + i;
            }
        }
    }

    /// <summary>
    /// The lowest popup of that name. A copy's full name (it holds "(Clone)", with or without a suffix) means
    /// that copy alone, so "p_msg(Clone)" never finds "p_msg(Clone)_1"; a shorter key finds the lowest popup
    /// whose name contains it.
    /// </summary>
    private int FindPopup(string strName)
    {
        if (strName is null) return -1;
        for (int i = 0; i < m_lstPopupUI.Count; i++)
            if (m_lstPopupUI[i].strName == strName) return i;
        if (strName.Contains("(Clone)", StringComparison.Ordinal)) return -1;
        for (int i = 0; i < m_lstPopupUI.Count; i++)
            if (m_lstPopupUI[i].strName.Contains(strName, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Whether a plain popup other than the loading popup is open.</summary>
    public bool RestPopupUI()
    {
        foreach (CPopupUI p in m_lstPopupUI)
            if (p.eChildID == CChildUI.EChildID.none && p.strName != LoadingPopupName) return true;
        return false;
    }

    /// <summary>The lowest plain popup, the loading popup included.</summary>
    public bool RestPopupName(out string name)
    {
        foreach (CPopupUI p in m_lstPopupUI)
        {
            if (p.eChildID != CChildUI.EChildID.none) continue;
            name = p.strName;
            return true;
        }
        name = "";
        return false;
    }

    public CPopupUI? GetPopupUI(string strName)
    {
        int i = FindPopup(strName);
        return i < 0 ? null : m_lstPopupUI[i];
    }

    public CPopupUI? GetPopupUI(CChildUI.EChildID eChildID)
    {
        foreach (CPopupUI p in m_lstPopupUI)
            if (p.eChildID == eChildID) return p;
        return null;
    }

    public bool IsOpenedPopUI() => m_lstPopupUI.Count > 0;

    public bool IsExistPopUIName(string strName) => FindPopup(strName) >= 0;

    public void SetPopupChildID(string strUI, CChildUI.EChildID eChildID)
    {
        if (GetUI(strUI) is null) return;
        CPopupUI? entry = GetPopupUI(strUI);
        if (entry is not null) entry.eChildID = eChildID;
    }

    public void EH_btn_popup_empty() => RemovePopupUI("p_empty_base(Clone)", true);
}

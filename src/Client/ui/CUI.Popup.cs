namespace Velmora.Client;

public partial class CUI
{
    /// <summary>The loading popup: the back key and the open-popup test pass over it.</summary>
    public const string LoadingPopupName = UIPopupStack.LoadingPopupName;

    /// <summary>
    /// Pushes a registered popup and raises its panels above every open one; a name that is open already
    /// is only rebound to the new panel id.
    /// </summary>
    public void AddPopupUI(string strUI, CChildUI.EChildID eChildID) => m_popups.Push(strUI, eChildID);

    /// <summary>Closes the lowest popup of that name; a copy's full name means that copy alone.</summary>
    public void RemovePopupUI(string strUI, bool bDestroyChildUI) => m_popups.Remove(strUI, bDestroyChildUI);

    /// <summary>Closes the named popup with its child panel; popups' close controls bind it by name.</summary>
    public virtual void fn_ui_close(string name) => RemovePopupUI(name, true);

    /// <summary>Closes the topmost popup other than the loading popup.</summary>
    public void RemovePopupUI() => m_popups.RemoveTop();

    /// <summary>Whether a plain popup other than the loading popup is open.</summary>
    public bool RestPopupUI() => m_popups.HasPlainPopup();

    /// <summary>The lowest plain popup, the loading popup included.</summary>
    public bool RestPopupName(out string name) => m_popups.LowestPlainPopup(out name);

    public CPopupUI? GetPopupUI(string strName) => m_popups.Get(strName);

    public CPopupUI? GetPopupUI(CChildUI.EChildID eChildID) => m_popups.Get(eChildID);

    public bool IsOpenedPopUI() => m_popups.Count > 0;

    public bool IsExistPopUIName(string strName) => m_popups.Find(strName) >= 0;

    public void SetPopupChildID(string strUI, CChildUI.EChildID eChildID) => m_popups.Bind(strUI, eChildID);

    public void EH_btn_popup_empty() => RemovePopupUI("p_empty_base(Clone)", true);
}

using Velmora.Engine;

namespace Velmora.Client;

public partial class CUI
{
    /// <summary>Uses <paramref name="panelType"/> for <paramref name="id"/> instead of the class of its row.</summary>
    internal static void RegisterPanelType(CChildUI.EChildID id, Type? panelType) => UIChildPanels.RegisterPanelType(id, panelType);

    /// <summary>Back to the classes of the panel table.</summary>
    internal static void ForgetPanelTypes() => UIChildPanels.ForgetPanelTypes();

    public static Type? PanelType(CChildUI.EChildID id) => UIChildPanels.PanelType(id);

    /// <summary>The open panels in the map's order.</summary>
    public IReadOnlyDictionary<CChildUI.EChildID, CChildUI> dicChildUI => m_children.Panels;

    /// <summary>Creates the panel of that id once; ids without a panel class create nothing.</summary>
    public void AddChildUI(CChildUI.EChildID eChildID) => m_children.Add(eChildID);

    public CChildUI? GetChildUI(CChildUI.EChildID eChildID) => m_children.Get(eChildID);

    public void DestroyChildUI(CChildUI.EChildID eChildID) => m_children.Destroy(eChildID);

    /// <summary>Ends that panel, whatever id it was opened under.</summary>
    public void DestroyChildUI(CChildUI panel) => m_children.Destroy(panel);

    /// <summary>A new top-level object named after <typeparamref name="T"/> carrying one <typeparamref name="T"/>.</summary>
    public static T AttachComponentInst<T>() where T : Component, new()
    {
        var go = new SceneObject(typeof(T).Name);
        return go.AddComponent<T>();
    }

    /// <summary>The open panels in the order the back key visits them: the one whose popup is highest first.</summary>
    public List<CChildUI> BackKeyOrder() => m_children.BackKeyOrder();

    /// <summary>The first step of every screen's back handling: true when an open panel took the key.</summary>
    public bool OfferBackKeyToPanels() => m_children.OfferBackKey();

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

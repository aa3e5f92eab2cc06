using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Base of the child panels: the owning screen, the back-key hook and the lifecycle. A panel fills the hooks; its
/// reply slots end with it.
/// </summary>
public partial class CChildUI : Component
{
    private readonly ReplyRegistration m_replies = new();

    /// <summary>The reply slots this panel has set; they are emptied when it ends.</summary>
    public ReplyRegistration Replies => m_replies;

    protected sealed override void Awake() => OnCreate();

    protected sealed override void Start() => OnStart();

    protected sealed override void OnDestroy()
    {
        OnEnd();
        m_replies.End();
    }

    /// <summary>When the panel's object is made, before its owning screen is set.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>The panel's set-up: controls, its template on the screen, bindings, reply slots.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>What the panel lets go of when it ends, before its slots are emptied.</summary>
    protected virtual void OnEnd()
    {
    }

    /// <summary>Sets a reply slot of the network service for this panel; it is emptied when the panel ends.</summary>
    public void SetReply<T>(CNetwork network, ref T? slot, T handler)
        where T : Delegate => m_replies.Set(network, ref slot, handler);

    /// <summary>The owning screen, set right after the panel is created.</summary>
    public CUI? m_CUI;

    public void SetUI(CUI ui) => m_CUI = ui;

    /// <summary>Closes the named popup of the owning screen; the panels' close buttons bind it by name.</summary>
    public void fn_ui_close(string name) => m_CUI?.RemovePopupUI(name, true);

    /// <summary>The name of the message popup <see cref="PopupMessage(string)"/> opens.</summary>
    public static readonly string MessagePopup = EngineObject.CopyName(CGlobalUI.OkTemplate);

    /// <summary>Closes the loading popup and tells the player <paramref name="text"/> in the global message popup.</summary>
    public void PopupMessage(string text)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        if (CSingleton<CClient>.Instance.TryControl<CVisualControl>()?.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.OkTemplate, EChildID.none, "Anchor") is null) return;
        ui.EditUILabelText("txt_ok_base", text);
        ui.EditButtonTrigger("btn_ok_base_ok", this, nameof(fn_ui_close), MessagePopup);
        ui.EditButtonTrigger("ok_base_bg", this, nameof(fn_ui_close), MessagePopup);
    }

    /// <summary>The global message popup with a title: both its close controls close it.</summary>
    public void PopupMessage(int title, int message)
    {
        CUI? ui = m_CUI;
        if (ui is null || CSingleton<CClient>.Instance.TryControl<CVisualControl>()?.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.OkTemplate, EChildID.none, "Anchor") is null) return;
        ui.EditUILabelText("txt_ok_label", title);
        ui.EditUILabelText("txt_ok_base", message);
        ui.EditButtonTrigger("btn_ok_base_ok", this, nameof(fn_ui_close), MessagePopup);
        ui.EditButtonTrigger("ok_base_bg", this, nameof(fn_ui_close), MessagePopup);
    }

    /// <summary>The back key: true when the panel handled it. Panels that never take it keep this.</summary>
    public virtual bool Escape() => false;

    /// <summary>
    /// The set-up every panel starts with: its template goes on the screen as its popup, or a copy already open is
    /// bound to it.
    /// </summary>
    protected void PlaceTemplate(CVisualControl? visual, EChildID id) => PlaceTemplate(visual, id, s_templates[id]);

    protected void PlaceTemplate(CVisualControl? visual, EChildID id, ChildTemplate template)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        if (ui.FindUI(template.CopyName) is null) visual?.AddPopupUI(template.Folder, template.Name, id, template.Anchor);
        else ui.SetPopupChildID(template.CopyName, id);
    }

    /// <summary>The usual back key of the panel of that id, closing the copy of its template.</summary>
    protected bool EscapeClosing(EChildID id) => EscapeClosing(s_templates[id].CopyName);

    /// <summary>
    /// The back key as most panels take it: an open plain popup closes first, otherwise the panel
    /// closes its own popup and ends itself. The key always closes something that shows, or passes on.
    /// </summary>
    protected bool EscapeClosing(string ownPopupName)
    {
        if (m_CUI is null) return false;
        if (m_CUI.RestPopupUI())
        {
            m_CUI.RemovePopupUI();
            return true;
        }
        if (m_CUI.IsExistPopUIName(ownPopupName))
        {
            m_CUI.RemovePopupUI(ownPopupName, true);
            return true;
        }
        // its popup was closed without it: nothing of it shows any more, so it ends and the key goes on
        m_CUI.DestroyChildUI(this);
        return false;
    }
}

/*
 * Runs the menu panel's choices: options, going back to the main screen, and quitting. OnStart
 * fetches the controls, places the template that fits the current scene and binds the buttons to
 * methods by name. Leaving a room or the dress room goes through the network: fn_move_main stores
 * a reply handler and sends the request, and the matching act_ method changes the scene when the
 * answer arrives. Quitting is handed to a CExitAnswer on the confirmation popup, so its buttons do
 * not call back into this panel.
 */
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 13: options, the way back to the main screen (leaving the room, or saving the dressed
/// outfit in the dress room) and quitting.
/// </summary>
public class CChildGameMenuUI : CChildUI
{
    public const EChildID ID = EChildID.gamemenu;
    /// <summary>
    /// The name the opened copy of popup_exit is closed by; it has to change together with the
    /// prefab name in fn_quit_popup.
    /// </summary>
    public const string ExitPopup = "popup_exit(Clone)";

    private CVisualControl? pVisualControl;
    private CGameControl? pGameControl;
    private CUserControl? pUserControl;

    /// <summary>The owning screen is in a room or the dress room.</summary>
    public bool GamemenuInGame => m_CUI?.strThisScene is CDefine.SCENE_COORDI or CDefine.SCENE_LOBBY or CDefine.SCENE_GAME;

    public string GamemenuPopup => Template.Name;

    // the room form while the screen is a room, the plain one elsewhere
    private ChildTemplate Template => GamemenuInGame ? ChildTemplates[ID].InRoom! : ChildTemplates[ID];

    /// <summary>
    /// Worked out from the scene on each read, so it names the same template that OnStart placed as
    /// long as strThisScene has not changed since.
    /// </summary>
    private string PopupKey => Template.CopyName;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.TryControl<CVisualControl>();
        pGameControl = root.TryControl<CGameControl>();
        pUserControl = root.TryControl<CUserControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID, Template);
        // btn_quit is bound only in the lobby, game and dress room scenes, the same test that
        // picks the in-room template.
        if (GamemenuInGame) ui.EditButtonTrigger("btn_quit", this, nameof(fn_move_main));
        ui.EditButtonTrigger("btn_options", this, nameof(fn_option));
        ui.EditButtonTrigger("btn_exitgame", this, nameof(fn_quit_popup));
        // The popup's name is passed as an argument when the button is bound, so fn_ui_close gets
        // the value from this moment, while Escape works it out again.
        ui.EditButtonTrigger("gamemenu_back", this, nameof(fn_ui_close), PopupKey);
        ui.EditButtonTrigger("btn_gamemenu_close", this, nameof(fn_ui_close), PopupKey);
    }

    public override bool Escape() => EscapeClosing(PopupKey);


    public void fn_option() => m_CUI?.AddChildUI(EChildID.option);

    public void fn_move_main()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        CNetwork? net = CSingletonMono<CNetwork>.Instance;
        Guid uuid = pUserControl?.UUID ?? Guid.Empty;
        switch (ui.strThisScene)
        {
            case CDefine.SCENE_LOBBY:
            case CDefine.SCENE_GAME:
                CSingleton<CGlobalUI>.Instance.PopupSetLoading(ui);
                // With no network object there is nobody to answer, so the scene changes at once
                // instead of waiting for act_room_out.
                if (net is null)
                {
                    ui.GoToScene(CDefine.SCENE_MAIN);
                    return;
                }
                // The handler is stored before the request goes out, so a quick reply finds it in
                // place.
                SetReply(net, ref net.act_room_out, act_room_out);
                net.cs_room_out(uuid, pGameControl?.ROOMID ?? Guid.Empty);
                break;
            case CDefine.SCENE_COORDI:
                CSingleton<CGlobalUI>.Instance.PopupSetLoading(ui);
                // The worn pieces are turned into network records for outfit 0, the same number
                // that is sent below and updated locally in act_coordi_info.
                var records = new List<RemoteClass.Coordi>();
                foreach (CCoordi piece in pGameControl?.EquipSlotItems(uuid, CCoordi.SLOT_WORN) ?? [])
                    records.Add(CConv.value(0, piece));
                if (net is null) return;
                SetReply(net, ref net.act_coordi_info, act_coordi_info);
                net.cs_coordi_update(uuid, 0, records);
                break;
            default:
                // Other scenes have no room to leave and no outfit to save, so no request is
                // needed.
                ui.GoToScene(CDefine.SCENE_MAIN);
                break;
        }
    }

    /// <summary>The room is left whatever the result: the room model is reset already.</summary>
    public void act_room_out(int result)
    {
        _ = result;
        // The screen is asked from the client root when the reply arrives, not taken from m_CUI,
        // so the handler does not rely on the panel still having its screen.
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        if (ui is null) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        ui.GoToScene(CDefine.SCENE_MAIN);
    }

    public void act_coordi_info(int result, List<RemoteClass.Coordi> list)
    {
        _ = list;
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        // A failed save ends here, before the local outfit is updated and the scene changes.
        if (ui is null || CNetwork.ReplyFailed(ui, result, nameof(CNetwork.act_coordi_info))) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        Guid uuid = pUserControl?.UUID ?? Guid.Empty;
        // Outfit 0 is rewritten from what is worn when the reply arrives; the list in the reply is
        // not used.
        pUserControl?.CoordiListUpdate(0, pGameControl?.EquipSlotItems(uuid, CCoordi.SLOT_WORN) ?? []);
        ui.GoToScene(CDefine.SCENE_MAIN);
    }

    /// <summary>
    /// The exit confirmation; its buttons answer through the confirmation itself, so they act even when the
    /// menu under it is gone.
    /// </summary>
    public void fn_quit_popup()
    {
        CUI? ui = m_CUI;
        if (ui is null || pVisualControl?.AddPopupUI("prefabs/ui/", "popup_exit", EChildID.none, "Anchor") is not Component question) return;
        // The answerer sits on the popup's own object and is given the screen, which it needs to
        // close the popup by name.
        CExitAnswer answer = CExitAnswer.Of(question, ui);
        ui.EditButtonTrigger("btn_no_base_ok", answer, nameof(CExitAnswer.fn_submit_quit));
        ui.EditButtonTrigger("btn_no_base_no", answer, nameof(CExitAnswer.fn_ui_close), ExitPopup);
        ui.EditButtonTrigger("no_base_bg", answer, nameof(CExitAnswer.fn_ui_close), ExitPopup);
    }
}

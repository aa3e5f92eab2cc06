/*
 * Lets the player frame, dress and capture a model wearing the current outfit. OnStart builds the
 * popup with its bars and backdrop, or adopts one that is already there, then wires the buttons
 * and draws the stored choices through ShowInfo and ShowMode. The button handlers change the
 * run-wide name switch or framing and redraw from it. Capturing here only opens a save popup; the
 * share and device buttons in it close that popup and pass the framing to the dress room, which
 * handles the photo.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 22, the dress room's screenshots: a second model in the player's worn clothes, in a full or a
/// portrait framing, with or without the player's name and title; the capture goes to the pictures folder or is
/// shared. The framing and the name switch are kept for the run.
/// </summary>
public class CChildScreenshotUI : CChildUI
{
    public const EChildID ID = EChildID.screenshot;

    public enum sc_mode
    {
        /// <summary>
        /// These numbers leave the class: the share and save handlers cast the framing to byte, so
        /// portrait reaches the dress room as 1.
        /// </summary>
        full = 0,
        portrait = 1,
    }

    public static readonly string Popup = CopyNameOf(ID);
    public const string SavePopup = "popup_sc_save(Clone)";
    /// <summary>
    /// Prefab names of the parts OnStart adds beside the popup. fn_sc_exit removes just what is
    /// listed here, so a part added there needs an entry too.
    /// </summary>
    public static readonly string[] s_dynamicParts = ["screenshot_back", "screenshot_header", "screenshot_bottom"];

    // Class-wide, kept for the run: reopening the panel shows the last choice.
    private sealed class ShotRun
    {
        public bool m_bShowInfo = true;
        public sc_mode m_eShowMode = sc_mode.full;
    }

    private static ShotRun Shot => RunState<ShotRun>.Value;

    /// <summary>
    /// Both properties read and write the run's shared state, not the panel instance, so a new
    /// panel starts from the values the last one left.
    /// </summary>
    public static bool m_bShowInfo { get => Shot.m_bShowInfo; set => Shot.m_bShowInfo = value; }
    public static sc_mode m_eShowMode { get => Shot.m_eShowMode; set => Shot.m_eShowMode = value; }

    public CVisualControl? pVisualControl;
    public CUserControl? pUserControl;
    public CGameControl? pGameControl;

    /// <summary>The model key of a framing: the suffix of its model's widget names.</summary>
    public static string ModelKey(sc_mode mode) => mode == sc_mode.portrait ? "_sc2" : "_sc1";

    private static CCoordiUI? Room => CSingletonMono<CCoordiUI>.Instance;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.TryControl<CVisualControl>();
        pUserControl = root.TryControl<CUserControl>();
        pGameControl = root.TryControl<CGameControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        // The template and its three parts are built only when the popup is not there yet; an
        // existing popup is just tied to this panel's ID, which avoids a second set.
        if (ui.FindUI(Popup) is null)
        {
            PlaceTemplate(pVisualControl, ID);
            pVisualControl?.AddDynamicUI("prefabs/main/", "screenshot_back", "", "Anchor");
            pVisualControl?.AddDynamicUI("prefabs/main/", "screenshot_header", "", "Anchor_Top");
            pVisualControl?.AddDynamicUI("prefabs/main/", "screenshot_bottom", "", "Anchor_Bottom");
            ui.EditButtonTrigger("btn_sc_exit", this, nameof(fn_sc_exit));
        }
        else
        {
            ui.SetPopupChildID(Popup, ID);
        }
        // One model per framing, told apart by key: "_sc1" for full, "_sc2" for portrait. On a
        // screen that is not a CDressUpUI no models are added, but the rest of the panel is still
        // set up.
        if (ui is CDressUpUI dress)
        {
            dress.AddModel("sc_model_full", ModelKey(sc_mode.full));
            dress.AddModel("sc_model_portrait", ModelKey(sc_mode.portrait));
        }

        ui.ActiveUI("screenshot_ui_group", true, true);
        ui.EditUILabelText("txt_sc_usernick", pUserControl?.Nick ?? "");
        ui.EditUILabelText("txt_sc_userrank", pUserControl?.Title ?? CUserControl.title_code);
        ui.EditButtonTrigger("btn_scb_showinfo", this, nameof(fn_sc_showinfo));
        ui.EditButtonTrigger("btn_scb_portrait", this, nameof(fn_sc_showmode), sc_mode.portrait);
        ui.EditButtonTrigger("btn_scb_full", this, nameof(fn_sc_showmode), sc_mode.full);
        ui.EditButtonTrigger("btn_scb_capture", this, nameof(fn_sc_capture));
        ui.EditButtonTrigger("btn_sc_friendlist", this, nameof(fn_friendlist));
        ui.EditButtonTrigger("btn_sc_option", this, nameof(fn_gamemenu));
        ui.EditUILabelText("txt_btn_sc_friendcount", (pUserControl?.pFriends.Count ?? 0).ToString(CultureInfo.InvariantCulture));
        // ShowMode runs second because it also decides the name and title: with portrait stored it
        // hides what ShowInfo has just shown.
        ShowInfo();
        ShowMode();
    }

    public override bool Escape()
    {
        if (m_CUI is not null && m_CUI.RestPopupUI()) m_CUI.RemovePopupUI();
        else fn_sc_exit();
        return true;
    }

    // Info and framing --------------------------------------------------------------------------------------------

    private void ShowInfo()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        ui.ActiveUI("txt_sc_usernick", m_bShowInfo, true);
        ui.ActiveUI("txt_sc_userrank", m_bShowInfo, true);
        ui.ActiveUI("check_scb_showinfo", m_bShowInfo, true);
    }

    public void fn_sc_showinfo()
    {
        m_bShowInfo = !m_bShowInfo;
        ShowInfo();
    }

    public void fn_sc_showmode(sc_mode mode)
    {
        m_eShowMode = mode;
        ShowMode();
    }

    private void ShowMode()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        bool portrait = m_eShowMode == sc_mode.portrait;
        ui.ActiveUI("sc_round_full", !portrait, true);
        ui.ActiveUI("screenshot_full_group", !portrait, true);
        ui.ActiveUI("sc_round_portrait", portrait, true);
        ui.ActiveUI("screenshot_portrait_group", portrait, true);
        // Portrait hides the name and title without touching m_bShowInfo, so a switch that was on
        // shows them again when the player returns to full.
        ui.ActiveUI("txt_sc_usernick", !portrait && m_bShowInfo, true);
        ui.ActiveUI("txt_sc_userrank", !portrait && m_bShowInfo, true);
        // The sprite ending in 2 marks the chosen framing and 1 the other: in portrait the full
        // button gets "camera_shot_full_1" and the portrait button "camera_shot_port_2".
        ui.EditUISprite("img_scb_full", portrait ? "camera_shot_full_1" : "camera_shot_full_2");
        ui.EditUISprite("img_scb_portrait", portrait ? "camera_shot_port_2" : "camera_shot_port_1");
        string key = ModelKey(m_eShowMode);
        // The chosen framing's model is reset and dressed from the worn slots at each switch; the
        // other model is left alone. The reset has to come before the loop, which puts the clothes
        // on.
        pVisualControl?.EquipReset(key);
        Guid me = pUserControl?.UUID ?? Guid.Empty;
        // the screenshot model wears the clothes only; stickers stay on the dress room's model
        foreach (CCoordi piece in pGameControl?.EquipSlotItems(me, CCoordi.SLOT_WORN) ?? CUserControl.empty_coordi)
        {
            // A worn piece with no row in the item table is skipped, and the remaining pieces
            // still go on.
            if (piece.Category == e_category.Sticker || !Table.Item.TryGetValue(piece.Item, out Item? row)) continue;
            pVisualControl?.EquipCloth(row, true, key);
        }
    }

    // Capture -------------------------------------------------------------------------------------------------------

    public void fn_sc_capture()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        // The popup is added first because the triggers below name widgets inside it.
        pVisualControl?.AddPopupUI("prefabs/main/", "popup_sc_save", EChildID.none, "Anchor");
        ui.EditButtonTrigger("sc_save_back", this, nameof(fn_sc_close));
        ui.EditButtonTrigger("btn_close_save", this, nameof(fn_sc_close));
        ui.EditButtonTrigger("btn_sc_share", this, nameof(fn_sc_share));
        ui.EditButtonTrigger("btn_sc_device", this, nameof(fn_sc_device));
        // Sharing and saving both go through the dress room, so without one the two buttons are
        // disabled.
        bool room = Room is not null;
        ui.SetUIButtonEnabled("btn_sc_share", room, true);
        ui.SetUIButtonEnabled("btn_sc_device", room, true);
    }

    public void fn_sc_close() => m_CUI?.RemovePopupUI(SavePopup, true);

    public void fn_sc_share()
    {
        fn_sc_close();
        Room?.fn_photo_share((byte)m_eShowMode);
    }

    public void fn_sc_device()
    {
        fn_sc_close();
        Room?.fn_photo_save((byte)m_eShowMode);
    }

    public void fn_friendlist() => m_CUI?.AddChildUI(EChildID.friendlist);

    public void fn_gamemenu() => m_CUI?.AddChildUI(EChildID.gamemenu);

    /// <summary>Leaves the screenshot panel: its bars and backdrop go, then its popup with the panel.</summary>
    public void fn_sc_exit()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        // Parts are added under their prefab name but removed under their copy name, hence the
        // CopyName call.
        foreach (string part in s_dynamicParts) ui.RemoveDynamicUI(EngineObject.CopyName(part), true);
        ui.RemovePopupUI(Popup, true);
    }
}

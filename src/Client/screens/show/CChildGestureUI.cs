/*
 * Shows the user's gestures in a scrolling strip and sends the picked one to the room.
 * CChildGestureUI adds one data entry per owned item to a reusable grid, and EGestureItem draws an
 * entry when the grid hands it over, binding its button to the open picker. A tap then reaches
 * fn_SelectItem with the gesture's number, which sends it as a room message and closes the popup.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Child panel 11: a strip of the owned gestures; a pick is sent to the room as a gesture line.</summary>
public class CChildGestureUI : CChildUI
{
    public const EChildID ID = EChildID.gestures;
    public static readonly string Popup = CopyNameOf(ID);

    /// <summary>Cells registered by name; the list recycles them for the others.</summary>
    public const int NamedCells = 7;

    private CVisualControl? pVisualControl;
    private CUserControl? pUserControl;
    private CGameControl? pGameControl;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.TryControl<CVisualControl>();
        pUserControl = root.TryControl<CUserControl>();
        pGameControl = root.TryControl<CGameControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        // The template has to be placed first, because the button binding and Fill below address
        // its widgets by name.
        PlaceTemplate(pVisualControl, ID);
        ui.EditButtonTrigger("gestures_bg", this, nameof(fn_close_gestures));
        Fill(ui);
    }

    private void Fill(CUI ui)
    {
        const string grid = "gesture_icon_grid";
        ui.UIReuseGridInitData(grid);
        // Old entries are dropped before filling, so a refill replaces the strip instead of adding
        // to it.
        ui.UIReuseGridClearItem(grid, false);
        IReadOnlyList<CItem> owned = pUserControl?.pGesture ?? [];
        for (int i = 0; i < owned.Count; i++)
        {
            ui.UIReuseGridAddItem(grid, new CReuseCellData(i, owned[i]), false);
            // Only indexes 0 to 6 are named: with ten gestures all ten become data entries, but 7,
            // 8 and 9 get no cell name of their own.
            if (i < NamedCells) UIReuseCells.Name(ui, grid, "element_gesture(Clone)", i);
        }
        ui.UIReuseGridUpdateAllCellData(grid);
    }

    public override bool Escape() => EscapeClosing(Popup);

    public void fn_close_gestures() => m_CUI?.RemovePopupUI(Popup, true);

    public void fn_SelectItem(int num)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        // A gesture picked in the lobby also goes to the quest control; in other scenes this step
        // is skipped.
        if (ui.strThisScene == CDefine.SCENE_LOBBY)
            (CSingleton<CClient>.Instance.TryControl<CQuestControl>())?.process_ment_lobby();
        // The gesture travels as message text holding only its number, so 12 is sent as "12"; the
        // invariant culture keeps that text independent of the player's language settings.
        CSingletonMono<CNetwork>.Instance?.room_message(pUserControl?.UUID ?? Guid.Empty, pGameControl?.ROOMID ?? Guid.Empty, true,
            num.ToString(CultureInfo.InvariantCulture));
        ui.RemovePopupUI(Popup, true);
    }

    // only the show's chat button carries the picker's highlight; the lobby's has none
    protected override void OnEnd()
    {
        if (m_CUI?.FindUI("btn_gestures_bg") is not null) m_CUI.EditUISprite("btn_gestures_bg", "chat_button_gestures_01");
    }
}

/// <summary>One gesture of the picker's strip.</summary>
public class EGestureItem : UIReuseScrollViewCell
{
    public override void UpdateData(IReuseCellData CellData)
    {
        // An entry that is not an owned item, or whose item has no row in the gesture table,
        // returns before any widget is touched.
        if (CellData is not CReuseCellData { data: CItem owned } || !Table.Gesture.TryGetValue(owned.Item, out Gesture? row)) return;
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        if (ui is null) return;
        m_CellData = (CReuseCellData)CellData;
        // The suffix ties the widgets to one cell: index 3 gives "3_elm", so the sprite goes to
        // img_gesture_item3_elm.
        string s = GetIndex() + "_elm";
        ui.EditUISprite("img_gesture_item" + s, row.sprite);
        ui.ActiveUI("voice_gesture_item" + s, false, true);
        // The tap is bound to the picker rather than to the cell, and passes row.Num, not the
        // item's id. If the picker is not open, the cell is drawn but no trigger is set.
        if (ui.GetChildUI(CChildGestureUI.ID) is CChildGestureUI picker)
            ui.EditButtonTrigger("element_gesture(Clone)" + s, picker, nameof(CChildGestureUI.fn_SelectItem), row.Num);
    }

    /// <summary>
    /// Empty because UpdateData alone draws an entry.
    /// </summary>
    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }
}

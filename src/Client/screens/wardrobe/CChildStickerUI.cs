using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 6, the sticker panel of the dress room and the show: the player's stickers by group; a tap
/// puts one on the model at its table position or takes it off, a placed one is dragged to a new place
/// (kept in the worn outfit) or into the trash bin. The back key goes past it.
/// </summary>
public class CChildStickerUI : CChildUI, IStickerDragTarget
{
    public const EChildID ID = EChildID.sticker;

    public static readonly string PopupName = CopyNameOf(ID);
    public const string Grid = "sticker_grid";
    public const string CellRoot = "element_sticker(Clone)";

    /// <summary>Cells registered by name.</summary>
    public const int NamedCells = 7;

    // Class-wide state, kept for the run (one set per runtime) and rebuilt when a panel is created.
    private sealed class StickerRun
    {
        public bool bDragActive;
        public int select_group;
        public readonly List<byte> pGroupkey = [];
        public readonly Dictionary<byte, List<CItem>> pStickers = [];
        public UIDragDropContainer? container;
        public BoxCollider? obj_coll;
    }

    private static StickerRun Stickers => RunState<StickerRun>.Value;

    public static bool bDragActive { get => Stickers.bDragActive; set => Stickers.bDragActive = value; }
    public static int select_group { get => Stickers.select_group; set => Stickers.select_group = value; }
    public static List<byte> pGroupkey => Stickers.pGroupkey;
    public static Dictionary<byte, List<CItem>> pStickers => Stickers.pStickers;
    public static UIDragDropContainer? container { get => Stickers.container; set => Stickers.container = value; }
    public static BoxCollider? obj_coll { get => Stickers.obj_coll; set => Stickers.obj_coll = value; }

    public static readonly Vector2 menu_pos = new(0f, -170f);
    public static readonly Vector2 menu_up = new(0f, 14f);
    public static readonly Vector2 trash_top = new(0f, 28f);
    public static readonly Vector2 trash_down = new(0f, -28f);

    public CVisualControl? pVisualControl;
    public CDataControl? pDataControl;
    public CTweenControl? pTweenControl;
    public CGameControl? pGameControl;
    public CUserControl? pUserControl;

    public Guid UUID => pUserControl?.UUID ?? Guid.Empty;

    protected override void OnCreate()
    {
        // A drag left active by an ended scene must not keep the trash bin out in this one.
        bDragActive = false;
    }

    protected override void OnStart()
    {
        pVisualControl = UIEngine.TryControl<CVisualControl>();
        pDataControl = UIEngine.TryControl<CDataControl>();
        pTweenControl = UIEngine.TryControl<CTweenControl>();
        pGameControl = UIEngine.TryControl<CGameControl>();
        pUserControl = UIEngine.TryControl<CUserControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;

        PlaceTemplate(pVisualControl, ID);
        pTweenControl?.load_tween("trash_group", true, false);
        pTweenControl?.load_tween("sticker_menu", true, false);

        container = null;
        obj_coll = null;
        if (ui.GetUIComponent("trans_container", out UIDragDropContainer? drop) && ui.GetUIComponent("trans_container", out BoxCollider? box))
        {
            container = drop;
            obj_coll = box;
            container!.Enabled = false;
            obj_coll!.Enabled = false;
        }

        pStickers.Clear();
        pGroupkey.Clear();
        if (pDataControl is not null) pGroupkey.AddRange(pDataControl.pSticker.Keys);
        IReadOnlyList<CItem> owned = pUserControl?.pSticker ?? [];
        foreach (Sticker row in Table.Sticker.Values)
        {
            if (!pStickers.TryGetValue(row.group, out List<CItem>? list))
            {
                list = [];
                pStickers.Add(row.group, list);
            }
            CItem? entry = FirstOwned(owned, row.Num);
            if (entry is not null) list.Add(entry);
        }
        select_group = 0;
        if (pGroupkey.Count > 0) fn_sticker_scroll(pGroupkey[0]);

        ui.EditButtonTrigger("btn_sticker_prev", this, nameof(fn_sticker_group), -1);
        ui.EditButtonTrigger("btn_sticker_next", this, nameof(fn_sticker_group), 1);
        ui.ActiveUI(PopupName, false, false);
    }

    private static CItem? FirstOwned(IReadOnlyList<CItem> owned, int num)
    {
        for (int i = 0; i < owned.Count; i++)
            if (owned[i].Item == num) return owned[i];
        return null;
    }

    // Groups ----------------------------------------------------------------------------------------------------

    /// <summary>Shows the owned stickers of one group.</summary>
    public void fn_sticker_scroll(byte group)
    {
        CUI? ui = m_CUI;
        if (ui is null || !pStickers.TryGetValue(group, out List<CItem>? list)) return;
        if (!Table.StickerGroup.TryGetValue(group, out StickerGroup? row)) return;
        ui.EditUILabelText("stickers_txt", row.code_group);
        ui.UIReuseGridInitData(Grid);
        ui.UIReuseGridClearItem(Grid, false);
        for (int i = 0; i < list.Count; i++)
        {
            ui.UIReuseGridAddItem(Grid, new CReuseCellData(i, list[i]), false);
            if (i < NamedCells) UIReuseCells.Name(ui, Grid, CellRoot, i);
        }
        ui.UIReuseGridUpdateAllCellData(Grid);
        UIReuseCells.ReleasePast(ui, Grid, CellRoot, list.Count);
    }

    /// <summary>Steps through the groups, wrapping at both ends.</summary>
    public void fn_sticker_group(int num)
    {
        if (pGroupkey.Count == 0) return;
        select_group += num;
        if (select_group < 0) select_group = pGroupkey.Count - 1;
        else if (select_group >= pGroupkey.Count) select_group = 0;
        fn_sticker_scroll(pGroupkey[select_group]);
    }

    /// <summary>Draws a tapped sticker: placed at the table position when now worn, removed otherwise.</summary>
    public void fn_sticker_select(Sticker sticker)
    {
        if (sticker is null || pGameControl is null) return;
        if (pGameControl.EquipCheck(UUID, sticker.Num))
            pVisualControl?.EquipSticker(sticker, new Vector2(sticker.position_x, sticker.position_y));
        else
            m_CUI?.RemoveDynamicUI(CVisualControl.StickerObjectName(sticker.Num), true);
    }

    // Reports of a placed sticker ---------------------------------------------------------------------------------

    /// <summary>Slides the trash bin out when a drag starts and back when it ends; a repeated report does nothing.</summary>
    public void UpdateItemDrag(bool drag)
    {
        if (drag == bDragActive) return;
        bDragActive = drag;
        if (drag) pTweenControl?.position_tween("trash_group", trash_top, trash_down, 0.1f, (List<string>?)null);
        else pTweenControl?.position_tween("trash_group", trash_down, trash_top, 0.1f, (List<string>?)null);
    }

    /// <summary>A placed sticker was dropped: its worn entry keeps the new local position.</summary>
    public void UpdateItemDrop(int index, Vector2 v2pos)
    {
        if (pGameControl is null || !pGameControl.EquipCheck(UUID, index)) return;
        pGameControl.UpdateSticker(UUID, index, v2pos);
    }

    /// <summary>A placed sticker touched the trash bin: it comes off the outfit and the model, and the marks follow.</summary>
    public void UpdateItemRemove(int index)
    {
        pGameControl?.RemoveSticker(UUID, index);
        m_CUI?.RemoveDynamicUI(CVisualControl.StickerObjectName(index), true);
        // the sticker that was held is gone and will report no release: the bin goes back now
        UpdateItemDrag(false);
        if (select_group >= 0 && select_group < pGroupkey.Count) fn_sticker_scroll(pGroupkey[select_group]);
    }

    /// <summary>The drop has been handled; nothing to show.</summary>
    public void UpdateItemRelease()
    {
    }

    // Mode ------------------------------------------------------------------------------------------------------

    /// <summary>Sticker mode (true): the panel slides in and the drop area takes stickers; clothes mode (false): the reverse.</summary>
    public void UpdateModeSetting(bool active)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        if (active)
        {
            CancelInvoke(nameof(StickerActive));
            ui.ActiveUI(PopupName, true, false);
            pTweenControl?.position_tween("sticker_menu", menu_pos, menu_up, 0.15f, (List<string>?)null);
        }
        else
        {
            Invoke(nameof(StickerActive), 0.25f);
            pTweenControl?.position_tween("sticker_menu", menu_up, menu_pos, 0.15f, (List<string>?)null);
        }
        if (container.IsAlive() && obj_coll.IsAlive())
        {
            container.Enabled = active;
            obj_coll.Enabled = active;
        }
    }

    /// <summary>Hides the panel root once it has slid out.</summary>
    public void StickerActive() => m_CUI?.ActiveUI(PopupName, false, false);
}

/// <summary>A cell of the sticker list: one owned sticker, marked while it is worn.</summary>
public class EStickerItem : UIReuseScrollViewCell
{
    private static CChildStickerUI? Panel => CSingletonMono<CChildStickerUI>.Instance;

    private string Suffix => m_strIndex + "_elm";

    public override void UpdateData(IReuseCellData CellData)
    {
        CChildStickerUI? panel = Panel;
        CUI? ui = panel?.m_CUI;
        if (panel is null || ui is null || CellData is not CReuseCellData { data: CItem entry }) return;
        if (!Table.Sticker.TryGetValue(entry.Item, out Sticker? row)) return;
        Atlas? atlas = panel.pVisualControl?.GetAtlas(row.atlas_sticker);
        if (atlas is null) return;
        string suffix = Suffix;
        ui.EditUISpriteAtlas("img_sticker" + suffix, atlas);
        ui.EditUISprite("img_sticker" + suffix, row.sprite_sticker);
        ui.EditButtonTrigger(CChildStickerUI.CellRoot + suffix, this, nameof(fn_sticker_select), entry);
        SelectedItem(panel, ui, entry.Item);
    }

    private void SelectedItem(CChildStickerUI panel, CUI ui, int num) =>
        ui.ActiveUI("select_sticker" + Suffix, panel.pGameControl?.EquipCheck(panel.UUID, num) ?? false, false);

    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }

    /// <summary>A tap: the sticker goes on at its table position, or comes off.</summary>
    public void fn_sticker_select(CItem item)
    {
        CChildStickerUI? panel = Panel;
        CUI? ui = panel?.m_CUI;
        if (panel is null || ui is null || item is null || !Table.Sticker.TryGetValue(item.Item, out Sticker? row)) return;
        panel.pGameControl?.EquipSticker(panel.UUID, row.Num, row.position_x, row.position_y);
        SelectedItem(panel, ui, row.Num);
        panel.fn_sticker_select(row);
    }
}

using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 2, the clothes panel of the dress room and the show: the owned clothes of one category per
/// page; a tap puts a piece on the local player's worn outfit or takes it off, with the rules by which one
/// piece takes off another, and shows the piece's colour variants. The back key goes past it.
/// </summary>
public class CChildCoordiUI : CChildUI
{
    public const EChildID ID = EChildID.coordi;

    public const string m_str_key = "player_group";
    public static readonly Vector2 menu_pos = new(0f, -240f);
    public static readonly Vector2 inven_pos = new(312f, 0f);
    public static readonly Vector2 sticker_pos = new(0f, 0f);
    public static readonly Vector2 player_pos = new(-80f, 0f);

    public static readonly string PopupName = CopyNameOf(ID);
    public const string Grid = "coordi_item_grid";
    public const string CellRoot = "element_coordiitem(Clone)";

    /// <summary>Colour buttons shown at most.</summary>
    public const int ColorButtons = 6;

    private const byte FirstPage = (byte)e_category.Skin;
    private const byte LastPage = (byte)e_category.AccessoryFace;

    public Transform? player_trans;
    public byte select_category = FirstPage;
    public CVisualControl? pVisualControl;
    public CTweenControl? pTweenControl;
    public CDataControl? pDataControl;
    public CGameControl? pGameControl;
    public CUserControl? pUserControl;

    private static readonly string[] s_colorButtons = Numbered("btn_color");
    private static readonly string[] s_colorImages = Numbered("btn_img_color");
    private static readonly string[] s_colorSelects = Numbered("btn_img_select");
    private static readonly string[] s_colorCloses = Numbered("group_close");

    private static string[] Numbered(string name)
    {
        var names = new string[ColorButtons];
        for (int k = 1; k <= ColorButtons; k++) names[k - 1] = name + k.ToString(CultureInfo.InvariantCulture);
        return names;
    }

    // one call per piece, made the first time it is bound: re-dressing rebinds the colour row and the cells
    private readonly Dictionary<int, MethodCall> m_colorCalls = [];
    private readonly Dictionary<Item, MethodCall> m_clothCalls = new(ReferenceEqualityComparer.Instance);

    private MethodCall Bound<TKey>(Dictionary<TKey, MethodCall> calls, string method, TKey piece) where TKey : notnull
    {
        if (!calls.TryGetValue(piece, out MethodCall? call))
        {
            call = new MethodCall(this, method, piece);
            calls.Add(piece, call);
        }
        return call;
    }

    /// <summary>The call of <see cref="fn_cloth_select"/> for a cell showing <paramref name="item"/>.</summary>
    public MethodCall ClothCall(Item item) => Bound(m_clothCalls, nameof(fn_cloth_select), item);

    /// <summary>The suffix of pool cell <paramref name="i"/>'s widgets.</summary>
    public static string CellSuffix(int i) => UIReuseCells.Suffix(i);

    private Guid UUID => pUserControl?.UUID ?? Guid.Empty;

    protected override void OnStart()
    {
        pVisualControl = UIEngine.TryControl<CVisualControl>();
        pTweenControl = UIEngine.TryControl<CTweenControl>();
        pDataControl = UIEngine.TryControl<CDataControl>();
        pGameControl = UIEngine.TryControl<CGameControl>();
        pUserControl = UIEngine.TryControl<CUserControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;

        PlaceTemplate(pVisualControl, ID);

        if (ui.GetUI(m_str_key) is null) return;
        player_trans = ui.GetTransform(m_str_key);
        pTweenControl?.load_tween(m_str_key, true, false);
        pTweenControl?.load_tween("coordi_menu", true, false);
        pTweenControl?.load_tween("coordi_inven", true, false);

        ui.ActiveUI("btn_switch_custom", false, false);
        ui.EditButtonTrigger("btn_section_prev", this, nameof(fn_category_next), true);
        ui.EditButtonTrigger("btn_section_next", this, nameof(fn_category_next), false);

        select_category = FirstPage;
        ResetScrollItem(FirstPage);
        ui.ActiveUI(PopupName, false, false);
    }

    // Pages -----------------------------------------------------------------------------------------------------

    /// <summary>Fills the page of <paramref name="category"/> with the parents of the owned clothes.</summary>
    public void ResetScrollItem(byte category)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        select_category = category;
        ui.ActiveUI("color_group", false, false);
        if (pDataControl is not null) ui.EditUILabelText("txt_category", pDataControl.CategoryCode((e_category)category));
        if (ui.GetUI("coordi_inven") is null) return;

        List<int> rows = pUserControl?.ClothParent((e_category)category) ?? [];
        ui.UIReuseGridInitData(Grid);
        ui.UIReuseGridClearItem(Grid, false);
        int pool = ui.UIReuseCountCell(Grid);
        for (int i = 0; i < rows.Count; i++)
        {
            ui.UIReuseGridAddItem(Grid, new CReuseCellData(i, rows[i]), false);
            if (i < pool) UIReuseCells.Name(ui, Grid, CellRoot, i);
        }
        ui.UIReuseGridUpdateAllCellData(Grid);
        UIReuseCells.ReleasePast(ui, Grid, CellRoot, rows.Count);
    }


    /// <summary>The previous page when <paramref name="left"/>, else the next; the pages wrap from 12 to 1.</summary>
    public void fn_category_next(bool left)
    {
        int next = select_category + (left ? -1 : 1);
        if (next < FirstPage) next = LastPage;
        else if (next > LastPage) next = FirstPage;
        ResetScrollItem((byte)next);
        ResetItemColor((byte)next);
    }

    public void UpdateSlideInput(bool left) => fn_category_next(left);

    /// <summary>Shows the page of the quick menu; no colour row.</summary>
    public void UpdateQuickSelect(byte category) => ResetScrollItem(category);

    // Taps ------------------------------------------------------------------------------------------------------

    /// <summary>A tap on a cell: the piece goes on (or off) the local player's outfit and the model follows.</summary>
    public void fn_cloth_select(Item item)
    {
        if (item is null || pGameControl is null) return;
        Guid uuid = UUID;
        pGameControl.EquipCloth(uuid, item.Num, (e_category)item.category, item.necessary);
        m_CUI?.UIReuseGridUpdateMultiColumn(Grid);
        bool equip = pGameControl.EquipCheck(uuid, item.Num);
        pVisualControl?.EquipCloth(item, equip, "");
        if (equip)
        {
            ApplyOverlap(item);
            ApplyTriggers(item);
        }
        DisplayItemColor(item);
    }

    private void ApplyOverlap(Item item)
    {
        switch ((e_category)item.category)
        {
            case e_category.Onepiece:
                TakeOff(e_category.Top);
                TakeOff(e_category.Bottom);
                break;
            case e_category.Bottom:
                TakeOffDressDrawn();
                pVisualControl?.TriggerInner(e_layer.layer_bottoms, true, "");
                break;
            case e_category.Top:
                TakeOffDressDrawn();
                pVisualControl?.TriggerInner(e_layer.layer_top, true, "");
                break;
        }
    }

    /// <summary>A dress on the model comes off before a top or a bottom; what it hid shows again.</summary>
    private void TakeOffDressDrawn()
    {
        if (m_CUI is null || !m_CUI.GetActiveUI(ModelWidgetNames.Part((int)e_layer.layer_dress, 1, ""))) return;
        TakeOff(e_category.Onepiece);
        pVisualControl?.TriggerInner(e_layer.layer_dress, false, "");
    }

    private void TakeOff(e_category category)
    {
        CCoordi? worn = pGameControl?.EquipCategoryItem(UUID, category);
        if (worn is not null) TakeOff(worn.Item);
    }

    private void TakeOff(int item)
    {
        if (!Table.Item.TryGetValue(item, out Item? row)) return;
        pGameControl?.UnEquipCloth(UUID, item);
        pVisualControl?.UnEquipCloth(row, "");
    }

    private void ApplyTriggers(Item item)
    {
        if (pDataControl is null || pGameControl is null || !pDataControl.pTrigger.TryGetValue(item.Num, out List<ItemTrigger>? rules)) return;
        foreach (ItemTrigger rule in rules)
        {
            if (!pGameControl.EquipCheck(UUID, rule.trigger_event) || !Table.Item.TryGetValue(rule.trigger_event, out Item? worn)) continue;
            TakeOff(rule.trigger_event);
            pVisualControl?.TriggerInner((e_layer)worn.classification, false, "");
        }
    }

    // Colours ---------------------------------------------------------------------------------------------------

    /// <summary>The colour row of the piece's family: at most six variants, the piece's own one marked.</summary>
    public void DisplayItemColor(Item item)
    {
        CUI? ui = m_CUI;
        if (ui is null || item is null) return;
        List<ItemGroup>? family = null;
        bool has = pDataControl is not null && pDataControl.ItemGroupTryValue(item.parent_item, out family) && family is not null;
        ui.ActiveUI("color_group", has, false);
        if (!has) return;
        for (int k = 0; k < ColorButtons; k++)
        {
            if (k >= family!.Count)
            {
                ui.ActiveUI(s_colorButtons[k], false, false);
                continue;
            }
            ItemGroup row = family[k];
            bool owned = pUserControl?.ClothCheck(row.sub_index) ?? false;
            ui.ActiveUI(s_colorButtons[k], true, false);
            ui.EditUISprite(s_colorImages[k], row.sprite);
            ui.ActiveUI(s_colorSelects[k], row.sub_index == item.Num, false);
            ui.EditButtonTrigger(s_colorButtons[k], Bound(m_colorCalls, nameof(fn_cloth_color), row.sub_index));
            ui.SetUIButtonEnabled(s_colorButtons[k], owned, false);
            ui.ActiveUI(s_colorCloses[k], !owned, false);
        }
    }

    /// <summary>After a page turn: the colour row of the worn piece of the page, or of its first base piece.</summary>
    public void ResetItemColor(byte category)
    {
        CCoordi? worn = pGameControl?.EquipCategoryItem(UUID, (e_category)category);
        Item? shown = null;
        if (worn is not null)
        {
            if (!Table.Item.TryGetValue(worn.Item, out shown)) return;
        }
        else if (pDataControl is not null)
        {
            shown = pDataControl.pClothBase.Find(b => b.category == category);
        }
        if (shown is not null) DisplayItemColor(shown);
    }

    /// <summary>
    /// A colour button: the variant always ends up worn and drawn, so that its mark is the only one shown
    /// (a tap on the worn, non-necessary variant must not leave it drawn but taken off).
    /// </summary>
    public void fn_cloth_color(int index)
    {
        if (pGameControl is null || !Table.Item.TryGetValue(index, out Item? row)) return;
        Guid uuid = UUID;
        // as a necessary piece: it replaces its category's piece and is never toggled off
        pGameControl.EquipCloth(uuid, row.Num, (e_category)row.category, true);
        pVisualControl?.EquipCloth(row, true, "");
        if (m_CUI is null || pDataControl is null || !pDataControl.ItemGroupTryValue(row.parent_item, out List<ItemGroup>? family) || family is null) return;
        for (int k = 0; k < ColorButtons && k < family.Count; k++)
            m_CUI.ActiveUI(s_colorSelects[k], family[k].sub_index == index, false);
    }

    // Selection marks ---------------------------------------------------------------------------------------------

    /// <summary>Whether the cell of <paramref name="item"/> is marked: it (or a sibling colour) is worn, or it is a base piece of an empty category.</summary>
    public bool IsSelected(Item item)
    {
        if (item is null) return false;
        CCoordi? worn = pGameControl?.EquipCategoryItem(UUID, (e_category)item.category);
        if (worn is null) return item.base_equip;
        if (worn.Item == item.Num) return true;
        if (!Table.Item.TryGetValue(worn.Item, out Item? wornRow) || pDataControl is null) return false;
        if (!pDataControl.ItemGroupTryValue(wornRow.parent_item, out List<ItemGroup>? family) || family is null) return false;
        foreach (ItemGroup g in family)
            if (g.sub_index == item.Num) return true;
        return false;
    }

    // Mode ------------------------------------------------------------------------------------------------------

    /// <summary>Clothes mode (true): the panel slides in beside the model; sticker mode (false): it slides out.</summary>
    public void UpdateModeSetting(bool active)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        Vector2 here = player_trans is not null ? new Vector2(player_trans.LocalPosition.X, player_trans.LocalPosition.Y) : Vector2.Zero;
        if (active)
        {
            CancelInvoke(nameof(ActiveCoordi));
            ui.ActiveUI("trans_container", false, true);
            ui.ActiveUI(PopupName, true, false);
            pTweenControl?.position_tween("coordi_menu", menu_pos, Vector2.Zero, 0.15f, (List<string>?)null);
            pTweenControl?.position_tween("coordi_inven", inven_pos, Vector2.Zero, 0.15f, (List<string>?)null);
            ui.UIReuseGridUpdateAllCellData(Grid);
            pTweenControl?.position_tween(m_str_key, here, player_pos, 0.2f, (List<string>?)null);
        }
        else
        {
            Invoke(nameof(ActiveCoordi), 0.25f);
            ui.ActiveUI("trans_container", true, true);
            pTweenControl?.position_tween("coordi_menu", Vector2.Zero, menu_pos, 0.15f, (List<string>?)null);
            pTweenControl?.position_tween("coordi_inven", Vector2.Zero, inven_pos, 0.15f, (List<string>?)null);
            pTweenControl?.position_tween(m_str_key, here, sticker_pos, 0.2f, (List<string>?)null);
        }
    }

    /// <summary>Hides the panel root once it has slid out.</summary>
    public void ActiveCoordi() => m_CUI?.ActiveUI(PopupName, false, false);
}

/// <summary>A cell of the clothes list: one colour family, shown by the owned variant that stands for it.</summary>
public class ECoordiItem : UIReuseScrollViewCell
{
    private static CChildCoordiUI? Panel => CSingletonMono<CChildCoordiUI>.Instance;

    private string Suffix => m_strIndex + "_elm";

    public override void UpdateData(IReuseCellData CellData)
    {
        CChildCoordiUI? panel = Panel;
        CUI? ui = panel?.m_CUI;
        if (panel is null || ui is null) return;
        string suffix = Suffix;
        int shown = CellData is CReuseCellData { data: int parent } ? panel.pUserControl?.ClothHaveIndex(parent) ?? 0 : 0;
        Atlas? atlas = null;
        if (shown == 0 || !Table.Item.TryGetValue(shown, out Item? row) || (atlas = panel.pVisualControl?.GetAtlas(row.icon_atlas)) is null)
        {
            // a recycled cell keeps the piece it showed before: blank it, so a tap never puts that one on
            ui.GetUIButton(CChildCoordiUI.CellRoot + suffix)?.OnClickList.Clear();
            ShowContent(false);
            return;
        }
        ShowContent(true);
        ui.EditButtonTrigger(CChildCoordiUI.CellRoot + suffix, panel.ClothCall(row));
        ui.EditUISpriteAtlas("coordi_item_icon" + suffix, atlas);
        ui.EditUISprite("coordi_item_icon" + suffix, row.icon);
        ui.EditUISprite("coordi_item_bg" + suffix, "item_frame_" + ((e_item_rare)row.rare).ToString());
        ui.ActiveUI("coordi_item_select" + suffix, panel.IsSelected(row), false);
    }

    private void ShowContent(bool shown)
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(shown);
    }

    /// <summary>The cheap refresh after an outfit change: the mark of the row's parent item.</summary>
    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
        CChildCoordiUI? panel = Panel;
        CUI? ui = panel?.m_CUI;
        if (panel is null || ui is null || CellData is not CReuseCellData { data: int parent }) return;
        if (!Table.Item.TryGetValue(parent, out Item? row)) return;
        ui.ActiveUI(SelectName, panel.IsSelected(row), false);
    }

    // the mark's name, made once per cell index rather than at every outfit change
    private string? m_selectName;
    private string m_selectIndex = "";

    private string SelectName
    {
        get
        {
            if (m_selectName is null || !ReferenceEquals(m_selectIndex, m_strIndex))
            {
                m_selectIndex = m_strIndex;
                m_selectName = "coordi_item_select" + Suffix;
            }
            return m_selectName;
        }
    }
}

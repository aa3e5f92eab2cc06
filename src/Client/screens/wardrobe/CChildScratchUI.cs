using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 16, the scratch groups on sale at the server's time: each cell shows the group's picture, price and
/// how much of its prize pool the player owns; a tap stores the choice and opens the scratch screen.
/// </summary>
public class CChildScratchUI : CChildUI
{
    public const EChildID ID = EChildID.scratch;
    public static readonly string PanelName = CopyNameOf(ID);
    public const string Grid = "scratch_grid";
    public const string CellRoot = "element_scratch_group(Clone)";
    public const int NamedCells = 5;
    public const int CollectText = 15065;

    /// <summary>The groups on sale, rebuilt when the panel starts.</summary>
    public List<ScratchGroup> list = [];

    internal CVisualControl? pVisualControl;
    internal CUserControl? pUserControl;

    private static DateTime ServerNow => CSingletonMono<CNetwork>.Instance?.ServerTime ?? DateTime.Now;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.Control<CVisualControl>();
        pUserControl = root.Control<CUserControl>();
        if (m_CUI is null) return;
        PlaceTemplate(pVisualControl, ID);
        list = OnSale(ServerNow);
        FillGrid(m_CUI);
    }

    public override bool Escape() => EscapeClosing(ID);

    /// <summary>
    /// The groups whose sale window holds <paramref name="now"/>, both ends included, in table order. Dates are read
    /// in the tables' fixed form whatever the device's culture; a row whose dates do not both read is left out.
    /// </summary>
    public static List<ScratchGroup> OnSale(DateTime now)
    {
        var groups = new List<ScratchGroup>();
        foreach (ScratchGroup g in Table.ScratchGroup.Values)
        {
            if (!CDateText.TryParse(g.date_start, out DateTime start) || !CDateText.TryParse(g.date_end, out DateTime end)) continue;
            if (start <= now && now <= end) groups.Add(g);
        }
        return groups;
    }

    /// <summary>Owned and total of a prize pool, each row counted once: a piece listed twice is owned twice or not at all.</summary>
    public static (int Owned, int Total) Collection(int scratch, Func<int, bool> owns)
    {
        ArgumentNullException.ThrowIfNull(owns);
        int owned = 0, total = 0;
        foreach (ScratchItems row in Table.ScratchItems.Values)
        {
            if (row.Scratch != scratch) continue;
            total++;
            if (owns(row.Item)) owned++;
        }
        return (owned, total);
    }

    private void FillGrid(CUI ui)
    {
        ui.UIReuseGridInitData(Grid);
        for (int i = 0; i < list.Count; i++)
        {
            ui.UIReuseGridAddItem(Grid, new CReuseCellData(i, list[i].Num), false);
            if (i < NamedCells) UIReuseCells.Name(ui, Grid, CellRoot, i);
        }
        ui.UIReuseGridUpdateAllCellData(Grid);
    }

}

/// <summary>A scratch group's cell in the group panel.</summary>
public class EScratchGroup : UIReuseScrollViewCell
{
    private static CChildScratchUI? Panel => CSingletonMono<CChildScratchUI>.Instance;

    public override void UpdateData(IReuseCellData CellData)
    {
        CChildScratchUI? panel = Panel;
        CUI? ui = panel?.m_CUI;
        if (panel is null || ui is null || CellData is not CReuseCellData { data: int num } || !Table.ScratchGroup.TryGetValue(num, out ScratchGroup? row)) return;
        if (!CAssetControl.LoadAtlas(row.atlas, out Atlas? atlas) || atlas is null) return;
        string k = m_strIndex + "_elm";
        ui.EditUISpriteAtlas("bg_scratch" + k, atlas);
        ui.EditUISprite("bg_scratch" + k, row.panel_sprite);
        ui.ActiveUI("img_price_type3" + k, row.price_type == (byte)e_attach_type.candy, true);
        ui.ActiveUI("img_price_type4" + k, row.price_type == (byte)e_attach_type.ticketNormal, true);
        ui.EditUILabelText("txt_scratch_price" + k, row.price_value.ToString(CultureInfo.InvariantCulture));
        ui.EditUILabelText("title_scratch" + k, row.title_code);
        CUserControl? user = panel.pUserControl;
        (int owned, int total) = CChildScratchUI.Collection(row.scratch, item => user?.ClothCheck(item) == true);
        ui.EditUILabelText("collect_scratch" + k, CChildScratchUI.CollectText, "#[collect]",
            owned.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture));
        ui.EditButtonTrigger(CChildScratchUI.CellRoot + k, this, nameof(fn_scratch_select), row.Num, row.scratch);
    }

    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }

    /// <summary>Stores the chosen group and its prize pool, then opens the scratch screen.</summary>
    public void fn_scratch_select(int index, int scratch)
    {
        CUserControl? user = UIEngine.TryControl<CUserControl>();
        CUI? ui = Panel?.m_CUI;
        if (user is null || ui is null) return;
        user.ScratchGroup = scratch;
        user.ScratchIndex = index;
        ui.StartRoutine(ui.LoadSceneAsync(CDefine.SCENE_SCRATCH, 0f));
    }
}

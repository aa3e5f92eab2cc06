using System.Globalization;
using System.Collections;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The collection book: the clothes of the design data by section, the stickers by group or the portraits, the
/// owned entries first, with a counter of owned entries. A clothing entry opens the craft panel. The header
/// shows the wallet and profile line, and leads back to the hub, to the options and to the friend list.
/// </summary>
public class CCollectionUI : CUI
{
    public const string ClothGrid = "cloth_grid";
    public const string StickerGrid = "sticker_grid";
    public const string PortraitGrid = "portrait_grid";
    public const string ClothCellRoot = "element_collect_cloth(Clone)";
    public const string StickerCellRoot = "element_collect_sticker(Clone)";
    public const string PortraitCellRoot = "element_collect_portrait(Clone)";

    /// <summary>Pool cells registered by name, per book.</summary>
    public const int ClothCells = 16;
    public const int StickerCells = 32;
    public const int PortraitCells = 32;

    /// <summary>Sticker group tabs the book has.</summary>
    public const int StickerTabs = 11;

    public readonly Dictionary<e_collection, List<OrderItem>> pItems = [];
    public readonly Dictionary<e_collection, int> pClothMenu = [];
    public readonly Dictionary<byte, List<OrderItem>> pSticker = [];
    public List<OrderItem> pPortrait = [];

    public CVisualControl? pVisualControl;
    public CUserControl? pUserControl;
    public CDataControl? pDataControl;

    /// <summary>The last section shown; the book always opens on hair, so it need not outlive the screen.</summary>
    public e_collection select_collection = e_collection.Hair;

    private static CClient Root => CSingleton<CClient>.Instance;

    protected override string? RootScene => CDefine.SCENE_COLLECTION;

    protected override void OnStart()
    {
        pVisualControl = Root.Control<CVisualControl>();
        pUserControl = Root.Control<CUserControl>();
        pDataControl = Root.Control<CDataControl>();

        FollowPlayer(ProfileUpdate);
        EditButtonTrigger("btn_main", this, nameof(fn_main));
        EditButtonTrigger("btn_option", this, nameof(fn_option));
        EditButtonTrigger("btn_friendlist", this, nameof(fn_friendlist));
        CSingletonMono<CNetwork>.Instance?.ListenServerMessages(this);
        CollectionMode();
    }

    // Header and buttons -------------------------------------------------------------------------------------

    public void ProfileUpdate()
    {
        if (pUserControl is null) return;
        EditUILabelText("txt_gold", CDefine.InsertComma(pUserControl.Credit));
        EditUILabelText("txt_dust", CDefine.InsertComma(pUserControl.Dust));
        // nicknames are the players' own words: shown as they are
        EditUILabelText("txt_player_id", pUserControl.Nick);
        EditUILabelText("txt_player_level", pUserControl.Level.ToString(CultureInfo.InvariantCulture));
        EditUILabelText("txt_player_rank", pUserControl.Title);
        EditUILabelText("txt_btn_friendcount", pUserControl.pFriends.Count.ToString(CultureInfo.InvariantCulture));
    }

    public void fn_main() => GoToScene(CDefine.SCENE_MAIN);

    public void fn_option() => OpenPanel(CChildUI.EChildID.option);

    public void fn_friendlist() => OpenPanel(CChildUI.EChildID.friendlist);

    /// <summary>Opens a panel by id; one whose screen is not built yet opens nothing and says so in the log.</summary>
    private void OpenPanel(CChildUI.EChildID id)
    {
        AddChildUI(id);
        if (GetChildUI(id) is null)
        {
            UIEngine.Warn("panel not available yet: " + id);
            return;
        }
        StartRoutine(CheckPanelShown(id));
    }

    // A panel that showed no popup would hold the back key with nothing on the screen.
    private IEnumerator CheckPanelShown(CChildUI.EChildID id)
    {
        yield return null;
        yield return null;
        if (GetChildUI(id) is null || GetPopupUI(id) is not null) yield break;
        DestroyChildUI(id);
        UIEngine.Warn("panel not available yet: " + id);
    }

    protected override void OnBackKey() => EscProcessDefault(fn_main);

    // Books --------------------------------------------------------------------------------------------------

    /// <summary>Shows the book of the player's chosen mode and opens it at its start.</summary>
    public void CollectionMode()
    {
        e_collection_mode mode = pUserControl?.CollectionMode ?? e_collection_mode.cloth;
        ActiveUI("group_cloth", mode == e_collection_mode.cloth, false);
        ActiveUI("group_sticker", mode == e_collection_mode.sticker, false);
        ActiveUI("group_portrait", mode == e_collection_mode.portrait, false);
        switch (mode)
        {
            case e_collection_mode.sticker: OpenStickerBook(); break;
            case e_collection_mode.portrait: OpenPortraitBook(); break;
            default: OpenClothBook(); break;
        }
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>Owned entries against all, and the bar filled by their share (empty for no entries).</summary>
    public void SliderSetting(int haved, int total)
    {
        EditUILabelText("txt_number", SbString(haved, "/", total));
        EditUISliderValue("slider_collection", CollectionBook.Fraction(haved, total));
    }

    // Fills a grid with a book's list; pool cells get their names once, the ones past the list are released.
    private void FillGrid(string grid, string cellRoot, IReadOnlyList<OrderItem> entries, int named)
    {
        UIReuseGridInitData(grid);
        UIReuseGridClearItem(grid, false);
        int pool = UIReuseCountCell(grid);
        for (int i = 0; i < entries.Count; i++)
        {
            UIReuseGridAddItem(grid, new CReuseCellData(i, entries[i]), false);
            if (i < named && i < pool) UIReuseCells.Name(this, grid, cellRoot, i);
        }
        UIReuseGridUpdateAllCellData(grid);
        UIReuseCells.ReleasePast(this, grid, cellRoot, entries.Count);
    }

    // Clothes --------------------------------------------------------------------------------------------------

    /// <summary>The owned state of a clothing entry by its colour family.</summary>
    public bool ClothOwned(int parent)
    {
        if (pUserControl is null) return false;
        List<ItemGroup>? family = null;
        bool has = pDataControl is not null && pDataControl.ItemGroupTryValue(parent, out family);
        return CollectionBook.ClothOwned(parent, has ? family : null, pUserControl.ClothCheck);
    }

    /// <summary>A section's entries in the book's order, or null when the design data has none for it.</summary>
    public List<OrderItem>? ClothOrderCategory(e_collection section)
    {
        if (pDataControl is null || !pDataControl.pCollection.TryGetValue(section, out List<int>? parents)) return null;
        return CollectionBook.Ordered(parents.Select(p => new OrderItem(p, ClothOwned(p))));
    }

    private void OpenClothBook()
    {
        pItems.Clear();
        foreach (e_collection section in Enum.GetValues<e_collection>())
            if (ClothOrderCategory(section) is { } list) pItems[section] = list;
        pClothMenu.Clear();
        foreach ((e_collection section, int code) in CollectionBook.Sections)
        {
            pClothMenu[section] = code;
            string v = Num((int)section);
            ActiveUI("cloth_enable_" + v, false, false);
            ActiveUI("cloth_disable_" + v, true, false);
            ActiveUI("new_cloth_enable_" + v, false, false);
            ActiveUI("new_cloth_disable_" + v, false, false);
            EditButtonTrigger("cloth_disable_" + v, this, nameof(fn_select_category), section);
        }
        fn_select_category(e_collection.Hair);
    }

    public void fn_select_category(e_collection collection)
    {
        if (pClothMenu.TryGetValue(collection, out int code)) EditUILabelText("txt_cloth_menu", code);
        select_collection = collection;
        foreach ((e_collection section, _) in CollectionBook.Sections)
        {
            string v = Num((int)section);
            ActiveUI("cloth_enable_" + v, section == collection, false);
            ActiveUI("cloth_disable_" + v, section != collection, false);
            ActiveUI("new_cloth_enable_" + v, false, false);
            ActiveUI("new_cloth_disable_" + v, false, false);
        }
        // a section without entries shows none, never the rows of the one before
        List<OrderItem> entries = pItems.TryGetValue(collection, out List<OrderItem>? list) ? list : [];
        (int haved, int total) = CollectionBook.Count(entries);
        SliderSetting(haved, total);
        FillGrid(ClothGrid, ClothCellRoot, entries, ClothCells);
    }

    /// <summary>After a craft: the shown section is rebuilt with the new owned state and stays shown.</summary>
    public void ClothMenuReload()
    {
        if (ClothOrderCategory(select_collection) is { } list) pItems[select_collection] = list;
        else pItems.Remove(select_collection);
        fn_select_category(select_collection);
    }

    // Stickers -------------------------------------------------------------------------------------------------

    private void OpenStickerBook()
    {
        pSticker.Clear();
        if (pDataControl is not null)
        {
            foreach ((byte group, List<Sticker> rows) in pDataControl.pSticker)
                pSticker[group] = CollectionBook.Ordered(rows.Select(s => new OrderItem(s.Num, pUserControl?.StickerCheck(s.Num) ?? false)));
        }
        for (int k = 1; k <= StickerTabs; k++)
        {
            string n = Num(k);
            ActiveUI("sticker_enable_" + n, false, false);
            ActiveUI("sticker_disable_" + n, false, false);
            ActiveUI("new_sticker_enable_" + n, false, false);
            ActiveUI("new_sticker_disable_" + n, false, false);
            if (pDataControl is null || !pDataControl.pSticker.ContainsKey((byte)k)) continue;
            if (!Table.StickerGroup.TryGetValue(k, out StickerGroup? row)) continue;
            if (pVisualControl is null || !pVisualControl.UIAtlasTryOut("", row.atlas, out Atlas? atlas) || atlas is null) continue;
            ActiveUI("sticker_disable_" + n, true, false);
            foreach (string tab in new[] { "enable_sticker_" + n, "disable_sticker_" + n })
            {
                EditUISpriteAtlas(tab, atlas);
                EditUISprite(tab, row.sprite);
            }
            EditUILabelText("txt_enable_sticker_" + n, row.code_group);
            EditUILabelText("txt_disable_sticker_" + n, row.code_group);
            EditButtonTrigger("sticker_disable_" + n, this, nameof(fn_select_sticker), (byte)k);
        }
        fn_select_sticker(1);
    }

    public void fn_select_sticker(byte group)
    {
        for (int k = 1; k <= StickerTabs; k++)
        {
            if (pDataControl is null || !pDataControl.pSticker.ContainsKey((byte)k)) continue;
            string n = Num(k);
            ActiveUI("sticker_enable_" + n, k == group, false);
            ActiveUI("sticker_disable_" + n, k != group, false);
            ActiveUI("new_sticker_enable_" + n, false, false);
            ActiveUI("new_sticker_disable_" + n, false, false);
        }
        List<OrderItem> entries = pSticker.TryGetValue(group, out List<OrderItem>? list) ? list : [];
        (int haved, int total) = CollectionBook.Count(entries);
        SliderSetting(haved, total);
        FillGrid(StickerGrid, StickerCellRoot, entries, StickerCells);
    }

    // Portraits ------------------------------------------------------------------------------------------------

    private void OpenPortraitBook()
    {
        ActiveUI("new_portrait_enable_1", false, false);
        pPortrait = CollectionBook.Ordered(Table.Icon.Values.Select(i => new OrderItem(i.Num, pUserControl?.PortraitCheck(i.Num) ?? false)));
        // the counter counts the entries the book shows as owned, so the two always agree
        (int haved, int total) = CollectionBook.Count(pPortrait);
        SliderSetting(haved, total);
        FillGrid(PortraitGrid, PortraitCellRoot, pPortrait, PortraitCells);
    }
}

/// <summary>
/// What the book's cells share: a cell whose row or atlas is missing is blanked and its tap unbound, so a recycled
/// cell never shows, or acts on, the entry it held before. A cell keeps its widgets' names and its tap binding, so
/// refilling it while the grid scrolls allocates nothing.
/// </summary>
public abstract class ECollectCell : UIReuseScrollViewCell
{
    protected static CCollectionUI? Book => CSingletonMono<CCollectionUI>.Instance;

    private string[]? m_names;
    private string m_namesFor = "";

    /// <summary>The names of the cell's widgets, in the order of <see cref="Widgets"/>, followed by its suffix.</summary>
    protected string[] Names
    {
        get
        {
            if (m_names is null || m_namesFor != m_strIndex)
            {
                string[] bases = Widgets;
                m_names = new string[bases.Length];
                for (int i = 0; i < bases.Length; i++) m_names[i] = bases[i] + m_strIndex + "_elm";
                m_namesFor = m_strIndex;
            }
            return m_names;
        }
    }

    /// <summary>The widgets the cell addresses, by base name; the first is the cell's root.</summary>
    protected abstract string[] Widgets { get; }

    /// <summary>The entry the cell shows, when its record holds one.</summary>
    protected OrderItem? Entry => m_CellData?.data as OrderItem;

    protected void Blank(CUI ui)
    {
        ui.GetUIButton(Names[0])?.OnClickList.Clear();
        ShowContent(false);
    }

    // The tap goes to the handler once; it reads the cell's entry when it runs.
    protected void BindTap(CUI ui, string method)
    {
        UIButton? root = ui.GetUIButton(Names[0]);
        if (root is not null && root.OnClickList.Count == 0) ui.EditButtonTrigger(Names[0], this, method);
    }

    protected void ShowContent(bool shown)
    {
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).SceneObject.SetActive(shown);
    }

    public override void UpdateMultiColumn(IReuseCellData CellData) => UpdateData(CellData);
}

/// <summary>A clothing family of the book: its parent piece, style, set and colour variants with their owned marks.</summary>
public class ECollectCloth : ECollectCell
{
    public const int ColorButtons = 6;

    private const int New = 1, Title = 2, Frame = 3, Icon = 4, Style = 5, Set = 6, NotOwned = 7, Colors = 8;

    private static readonly string[] s_widgets =
    [
        CCollectionUI.ClothCellRoot, "collect_item_new", "txt_item_title", "collect_item_bg", "item_icon_img", "img_icon_style1",
        "txt_item_set", "collect_item_have",
        "btn_item_color1", "btn_item_color2", "btn_item_color3", "btn_item_color4", "btn_item_color5", "btn_item_color6",
        "chk_item_have1", "chk_item_have2", "chk_item_have3", "chk_item_have4", "chk_item_have5", "chk_item_have6",
        "img_item_color1", "img_item_color2", "img_item_color3", "img_item_color4", "img_item_color5", "img_item_color6",
    ];

    private static readonly string[] s_frames = Array.ConvertAll(Enum.GetValues<e_item_rare>(), r => "collections_item_" + r);

    protected override string[] Widgets => s_widgets;

    private static string FrameOf(byte rare) => rare < s_frames.Length ? s_frames[rare] : "collections_item_" + ((e_item_rare)rare).ToString();

    public override void UpdateData(IReuseCellData CellData)
    {
        CCollectionUI? book = Book;
        if (book is null) return;
        string[] n = Names;
        if (CellData is not CReuseCellData { data: OrderItem entry } || !Table.Item.TryGetValue(entry.Index, out Item? row)
            || book.pVisualControl?.GetAtlas(row.icon_atlas) is not Atlas atlas)
        {
            Blank(book);
            return;
        }
        ShowContent(true);
        book.ActiveUI(n[New], false, false);
        book.EditUILabelText(n[Title], row.code_name);
        book.EditUISprite(n[Frame], FrameOf(row.rare));
        book.EditUISpriteAtlas(n[Icon], atlas);
        book.EditUISprite(n[Icon], row.icon);
        bool style = Table.ItemStyle.TryGetValue(row.style1, out ItemStyle? styleRow);
        book.ActiveUI(n[Style], style, false);
        if (style) book.EditUISprite(n[Style], styleRow!.icon);
        bool set = Table.ItemSets.TryGetValue(row.sets, out ItemSets? setRow);
        book.ActiveUI(n[Set], set, false);
        if (set) book.EditUILabelText(n[Set], setRow!.code_name);
        List<ItemGroup>? family = null;
        bool has = book.pDataControl is not null && book.pDataControl.ItemGroupTryValue(row.parent_item, out family) && family is not null;
        for (int j = 0; j < ColorButtons; j++)
        {
            bool shown = has && j < family!.Count;
            book.ActiveUI(n[Colors + j], shown, false);
            if (!shown) continue;
            book.ActiveUI(n[Colors + ColorButtons + j], !(book.pUserControl?.ClothCheck(family![j].sub_index) ?? false), false);
            book.EditUISprite(n[Colors + 2 * ColorButtons + j], family![j].sprite);
        }
        book.ActiveUI(n[NotOwned], !entry.Owned, false);
        BindTap(book, nameof(fn_cloth_tap));
    }

    /// <summary>The tap on the cell: the craft panel for the entry the cell shows now.</summary>
    public void fn_cloth_tap()
    {
        if (Entry is OrderItem entry) fn_cloth_detail(entry.Index);
    }

    /// <summary>Opens the craft panel for the family's parent piece, owned or not.</summary>
    public void fn_cloth_detail(int index)
    {
        CCollectionUI? book = Book;
        if (book?.pUserControl is null) return;
        book.pUserControl.CraftSelected = index;
        book.AddChildUI(CChildUI.EChildID.craftcloth);
    }
}

/// <summary>A sticker of the book, veiled while the player does not own it.</summary>
public class ECollectSticker : ECollectCell
{
    private static readonly string[] s_widgets = [CCollectionUI.StickerCellRoot, "img_sticker", "disable_sticker"];

    protected override string[] Widgets => s_widgets;

    public override void UpdateData(IReuseCellData CellData)
    {
        CCollectionUI? book = Book;
        if (book is null) return;
        string[] n = Names;
        if (CellData is not CReuseCellData { data: OrderItem entry } || !Table.Sticker.TryGetValue(entry.Index, out Sticker? row)
            || book.pVisualControl?.GetAtlas(row.atlas_sticker) is not Atlas atlas)
        {
            Blank(book);
            return;
        }
        ShowContent(true);
        book.EditUISpriteAtlas(n[1], atlas);
        book.EditUISprite(n[1], row.sprite_sticker);
        BindTap(book, nameof(fn_sticker_select));
        book.ActiveUI(n[2], !entry.Owned, false);
    }

    /// <summary>A sticker of the book does nothing when tapped.</summary>
    public void fn_sticker_select()
    {
    }
}

/// <summary>A portrait of the book, veiled while the player does not own it.</summary>
public class ECollectPortrait : ECollectCell
{
    public const float VeilAlpha = 0.8f;

    private static readonly string[] s_widgets = [CCollectionUI.PortraitCellRoot, "img_portrait", "disable_portrait"];

    protected override string[] Widgets => s_widgets;

    public override void UpdateData(IReuseCellData CellData)
    {
        CCollectionUI? book = Book;
        if (book is null) return;
        string[] n = Names;
        if (CellData is not CReuseCellData { data: OrderItem entry } || !Table.Icon.TryGetValue(entry.Index, out Icon? row)
            || book.pVisualControl?.GetAtlas(row.atlas) is not Atlas atlas)
        {
            Blank(book);
            return;
        }
        ShowContent(true);
        book.EditUISpriteAtlas(n[1], atlas);
        book.EditUISprite(n[1], row.sprite);
        BindTap(book, nameof(fn_portrait_select));
        book.ActiveUI(n[2], !entry.Owned, false);
        if (!entry.Owned) book.SetAlpha(n[2], VeilAlpha, false);
    }

    /// <summary>A portrait of the book does nothing when tapped.</summary>
    public void fn_portrait_select()
    {
    }
}

/*
 * Runs the clothes panel on a model stage and checks pages, cells, colour buttons and which pieces
 * may be worn together. Rows fills the item tables, and Rig builds a player, a model and the
 * opened panel on top of them. Tests then turn pages, tap widgets or pick pieces directly, let
 * frames run, and compare the game's list of worn items with the layers and marks on show. Cells
 * are reused from page to page, so several tests look at what a cell keeps from the page before.
 */
using Velmora.Client;
using Velmora.Engine;
using static Client.Tests.Wardrobe.DressStage;
using static Velmora.Client.e_layer;

namespace Client.Tests.Wardrobe;

/// <summary>The clothes panel over the model stage: pages, cells, colour rows and the wearing rules.</summary>
public class ClothesPanelTests
{
    /// <summary>
    /// The thousands of an item number match its page: 104xxx is page 4 and 107xxx is page 7. The
    /// parent ties colour variants to the family's first piece, and the ItemGroup rows list which
    /// pieces get a colour button.
    /// </summary>
    private static void Rows()
    {
        Add(Table.Item,
            Cloth(101001, e_category.Skin, layer_skin_body, "body_light", baseEquip: true, skin: 1, necessary: true),
            Cloth(101002, e_category.Skin, layer_skin_body, "body_tan", skin: 2, parent: 101001, necessary: true),
            Cloth(100007, e_category.Body, layer_underwear_bragier, "bra", baseEquip: true),
            Cloth(100008, e_category.Body, layer_underwear_pants, "pants", baseEquip: true),
            Cloth(104001, e_category.Top, layer_top, "tee_white", rare: 0),
            Cloth(104002, e_category.Top, layer_top, "tee_red", parent: 104001, rare: 1),
            Cloth(104003, e_category.Top, layer_top, "tee_blue", parent: 104001, rare: 2),
            Cloth(104004, e_category.Top, layer_top, "blouse"),
            Cloth(105001, e_category.Bottom, layer_bottoms, "skirt"),
            Cloth(106001, e_category.Onepiece, layer_dress, "dress"),
            Cloth(108001, e_category.Socks, layer_tights, "socks"),
            Cloth(109001, e_category.Shoes, layer_shoes, "boots"),
            // a piece whose family has neither a row of its own nor colour rows: nothing stands for it
            Cloth(112001, e_category.AccessoryFace, layer_face_acc, "shades", parent: 112000));
        // Eight jackets of one family, 107001 to 107008. The first one names itself as its parent.
        for (int i = 0; i < 8; i++)
            Add(Table.Item, Cloth(107001 + i, e_category.Jacket, layer_jacket, "jacket_" + i, parent: 107001));
        // Counts on through all three loops, so no two group rows get the same Num.
        int n = 1;
        foreach (int sub in new[] { 101001, 101002 })
            Add(Table.ItemGroup, new ItemGroup { Num = n++, item_index = 101001, sub_index = sub, sprite = "swatch_" + sub });
        foreach (int sub in new[] { 104001, 104002, 104003 })
            Add(Table.ItemGroup, new ItemGroup { Num = n++, item_index = 104001, sub_index = sub, sprite = "swatch_" + sub });
        for (int i = 0; i < 8; i++)
            Add(Table.ItemGroup, new ItemGroup { Num = n++, item_index = 107001, sub_index = 107001 + i, sprite = "swatch_j" + i });
        // boots take the socks off
        Add(Table.ItemTrigger, new ItemTrigger { Num = 1, index = 109001, trigger = 1, trigger_event = 108001 });
    }

    /// <summary>
    /// Leaves out the blue tee 104003, so that one colour of an owned family is missing, and the
    /// shades 112001, which one test adds itself.
    /// </summary>
    private static readonly int[] s_owned = [101001, 101002, 104001, 104002, 104004, 105001, 106001, 107001, 107002, 107003, 107004, 107005, 107006, 107007, 107008, 108001, 109001];

    private sealed class Rig
    {
        public readonly DressStage Stage = new(Rows);
        public readonly Guid Me;
        public readonly CChildCoordiUI Panel;

        /// <summary>
        /// The panel is fetched after a frame has run since AddChildUI. It is then switched to
        /// clothes mode and given 0.3 seconds, so tests start with the panel in place and not in
        /// the middle of its slide.
        /// </summary>
        public Rig(int[]? owned = null)
        {
            Me = Stage.Player(owned ?? s_owned);
            Stage.AddModel("");
            Stage.Visual.EquipReset("");
            Stage.UI.AddChildUI(CChildUI.EChildID.coordi);
            Stage.Host.RunFrame();
            Panel = (CChildCoordiUI)Stage.UI.GetChildUI(CChildUI.EChildID.coordi)!;
            Stage.Host.RunFor(0.1);
            Panel.UpdateModeSetting(true);
            Stage.Host.RunFor(0.3);
        }

        /// <summary>
        /// Read from the game and not from the widgets, so tests can hold one against the other.
        /// Each read builds a new list, so a stored result does not change with later taps.
        /// </summary>
        public List<int> Worn => [.. Stage.Game.EquipAllItems(Me).Select(c => c.Item)];

        public string Cell(int i) => CChildCoordiUI.CellRoot + CChildCoordiUI.CellSuffix(i);

        public string Icon(int i) => Stage.Sprite("coordi_item_icon" + CChildCoordiUI.CellSuffix(i))!.SpriteName ?? "";

        public void Page(byte category)
        {
            Panel.UpdateQuickSelect(category);
            Stage.Host.RunFrame();
        }

        /// <summary>
        /// Calls the panel's selection handler directly, without turning to the page of each piece.
        /// All picks happen before the one frame that follows.
        /// </summary>
        public void Wear(params int[] items)
        {
            foreach (int item in items) Panel.fn_cloth_select(Table.Item[item]);
            Stage.Host.RunFrame();
        }
    }

    [Fact]
    public void The_section_buttons_turn_the_pages_and_wrap_at_both_ends()
    {
        var rig = new Rig();
        Assert.Equal(1, rig.Panel.select_category);
        Assert.False(rig.Stage.Shown("color_group"));

        // The pages form a ring: back from 1 gives 12, and two steps forward from there pass 1 and
        // reach 2.
        rig.Stage.Tap("btn_section_prev");
        Assert.Equal(12, rig.Panel.select_category);
        Assert.Equal(10030, rig.Stage.UI.GetUI("txt_category")!.SceneObject.GetComponent<UILabel>()!.languageCode);
        rig.Stage.Tap("btn_section_next");
        rig.Stage.Tap("btn_section_next");
        Assert.Equal(2, rig.Panel.select_category);
        // a quick-menu page shows no colour row, a turned page the row of its worn or base piece
        rig.Page(1);
        Assert.False(rig.Stage.Shown("color_group"));
        rig.Stage.Tap("btn_section_next");
        rig.Stage.Tap("btn_section_prev");
        Assert.True(rig.Stage.Shown("color_group"));
        Assert.True(rig.Stage.Shown("btn_img_select1"));
    }

    [Fact]
    public void A_tapped_cell_dresses_the_model_and_a_colour_button_wears_the_variant()
    {
        var rig = new Rig();
        rig.Page(4);
        // The three tees are one family and share the first cell; the blouse stands alone in the
        // second.
        Assert.Equal(["icon_104001", "icon_104004"], new[] { rig.Icon(0), rig.Icon(1) });
        Assert.Equal("item_frame_regular", rig.Stage.Sprite("coordi_item_bg0_elm")!.SpriteName);

        rig.Stage.Tap(rig.Cell(0));
        // Integer division keeps the tops: 104001 / 1000 is 104. Pieces of other kinds do not
        // enter the comparison.
        Assert.Equal([104001], rig.Worn.Where(i => i / 1000 == 104));
        Assert.True(rig.Stage.Shown("layer_top1"));
        Assert.False(rig.Stage.Shown("layer_underwear_bragier1"));
        Assert.True(rig.Stage.Shown("coordi_item_select0_elm"));
        Assert.False(rig.Stage.Shown("coordi_item_select1_elm"));

        // the family has three colours; the blue one is not owned
        Assert.True(rig.Stage.Shown("color_group"));
        // Three colours fill the first three of the six buttons, and the rest stay hidden.
        Assert.Equal([true, true, true, false, false, false], Enumerable.Range(1, 6).Select(k => rig.Stage.Shown("btn_color" + k)));
        // The colour that is not owned keeps its button on show, but disabled and covered by its
        // closed mark.
        Assert.False(rig.Stage.UI.GetUIButtonEnabled("btn_color3"));
        Assert.True(rig.Stage.Shown("group_close3"));
        Assert.False(rig.Stage.Shown("group_close2"));
        Assert.Equal("swatch_104002", rig.Stage.Sprite("btn_img_color2")!.SpriteName);

        rig.Stage.Tap("btn_color2");
        // The variant takes the place of the white tee, so there is still one top and the same
        // layer widget now shows the red sprite.
        Assert.Equal([104002], rig.Worn.Where(i => i / 1000 == 104));
        Assert.Equal("tee_red", rig.Stage.Sprite("layer_top1")!.SpriteName);
        Assert.Equal([false, true, false], Enumerable.Range(1, 3).Select(k => rig.Stage.Shown("btn_img_select" + k)));
        // a sibling colour being worn keeps the family's cell marked
        rig.Stage.UI.UIReuseGridUpdateMultiColumn(CChildCoordiUI.Grid);
        Assert.True(rig.Stage.Shown("coordi_item_select0_elm"));

        // tapping the colour again keeps it on: the mark must stay the only one shown
        rig.Stage.Tap("btn_color2");
        Assert.Equal([104002], rig.Worn.Where(i => i / 1000 == 104));
        Assert.True(rig.Stage.Shown("layer_top1"));
    }

    /// <summary>
    /// A dress and a top or bottom push each other out, and the underwear comes back where nothing
    /// covers it. A second tap takes a piece off, but not a skin, which is marked necessary. Boots
    /// remove socks, though not the other way round: in the last row boots and then socks are both
    /// on, and the third tap takes the boots off, leaving the socks.
    /// </summary>
    public static TheoryData<int[], int[], bool, bool> WearingRules => new()
    {
        // pieces tapped in order -> clothes worn, bra shown, pants shown
        { [104001, 105001, 106001], [106001], false, false },
        { [106001, 104001], [104001], false, true },
        { [106001, 105001], [105001], true, false },
        { [104001, 104001], [], true, true },
        { [101002, 101002], [101002], true, true },
        { [108001, 109001], [109001], true, true },
        { [109001, 108001, 109001], [108001], true, true },
    };

    [Theory]
    [MemberData(nameof(WearingRules))]
    public void Pieces_take_each_other_off_by_the_wearing_rules(int[] taps, int[] worn, bool bra, bool pants)
    {
        var rig = new Rig();
        rig.Wear(taps);
        Assert.Equal(worn, rig.Worn);
        Assert.Equal(bra, rig.Stage.Shown("layer_underwear_bragier1"));
        Assert.Equal(pants, rig.Stage.Shown("layer_underwear_pants1"));
        // These four pieces lie in four different layers, so each layer must be visible exactly
        // when its piece is worn.
        foreach (int item in new[] { 104001, 105001, 106001, 108001 })
            Assert.Equal(worn.Contains(item), rig.Stage.Shown(ModelWidgetNames.Part(Table.Item[item].classification, 1, "")));
    }

    [Fact]
    public void A_family_of_eight_colours_shows_six_buttons()
    {
        var rig = new Rig();
        rig.Page(7);
        rig.Stage.Tap(rig.Cell(0));
        Assert.All(Enumerable.Range(1, 6), k => Assert.True(rig.Stage.Shown("btn_color" + k)));
        // The family has two more colours than buttons; the extra ones get no widget at all.
        Assert.Null(rig.Stage.UI.FindUI("btn_color7"));
        Assert.True(rig.Stage.Shown("btn_img_select1"));
    }

    [Fact]
    public void Cells_show_owned_variants_and_mark_base_pieces_when_nothing_is_worn()
    {
        // only the red tee of the white tee's family is owned
        var rig = new Rig([101001, 104002]);
        // Nothing has been put on, yet the skin page marks its first cell, because 101001 is a
        // base piece.
        Assert.True(rig.Stage.Shown("coordi_item_select0_elm"));
        rig.Page(4);
        // The family's first piece is not owned, so the owned red tee stands for the cell, with
        // its own icon and the frame of its own rarity.
        Assert.Equal("icon_104002", rig.Icon(0));
        Assert.Equal("item_frame_uncommon", rig.Stage.Sprite("coordi_item_bg0_elm")!.SpriteName);
        Assert.False(rig.Stage.Shown("coordi_item_select0_elm"));
        // No shoes are owned in this rig, so the page has nothing to put in its first cell.
        rig.Page(9);
        Assert.False(rig.Stage.Shown(rig.Cell(0)));
    }

    [Fact]
    public void A_cell_past_the_end_of_a_shorter_page_is_hidden_and_does_nothing()
    {
        var rig = new Rig();
        rig.Page(4);
        // Page 4 fills two cells and page 5 just one, so this second cell goes from live to
        // surplus.
        string cell = LiveCell(rig, 1);
        rig.Page(5);
        Assert.True(rig.Stage.Shown(rig.Cell(0)));
        Assert.False(rig.Stage.Shown(cell));
        // Hiding is not enough: a click handler left from page 4 would still put the old piece on
        // if the cell were tapped.
        Assert.Empty(rig.Stage.UI.GetUIButton(cell)!.OnClickList);
        rig.Stage.Tap(rig.Cell(0));
        Assert.Equal([105001], rig.Worn);
    }

    [Fact]
    public void A_recycled_cell_with_nothing_to_show_is_blanked_and_its_tap_puts_on_nothing()
    {
        // The shades name 112000 as their parent, and that number has no row, so their page has a
        // family but no piece to draw.
        var rig = new Rig([.. s_owned, 112001]);
        rig.Page(4);
        string cell = LiveCell(rig, 0);
        rig.Page(12);
        // the page's one family has no piece to stand for it: the cell must not keep the tee of the page before
        Assert.False(rig.Stage.Shown("coordi_item_icon" + CChildCoordiUI.CellSuffix(0)));
        Assert.Empty(rig.Stage.UI.GetUIButton(cell)!.OnClickList);
        // Taken after the page change and before the tap, so the comparison shows the effect of
        // the tap alone.
        List<int> before = rig.Worn;
        rig.Stage.Tap(cell);
        Assert.Equal(before, rig.Worn);
        // a page with pieces fills the cell again
        rig.Page(4);
        Assert.True(rig.Stage.Shown("coordi_item_icon" + CChildCoordiUI.CellSuffix(0)));
        Assert.Equal("icon_104001", rig.Icon(0));
        rig.Stage.Tap(cell);
        Assert.Contains(104001, rig.Worn);
    }

    /// <summary>
    /// Proves that the cell is visible and has a handler before the page changes. Without this, a
    /// later check that it is hidden or empty could pass on a cell that was never filled.
    /// </summary>
    private static string LiveCell(Rig rig, int i)
    {
        string cell = rig.Cell(i);
        Assert.True(rig.Stage.Shown(cell));
        Assert.NotEmpty(rig.Stage.UI.GetUIButton(cell)!.OnClickList);
        return cell;
    }

    [Fact]
    public void Sticker_mode_slides_the_panel_out_and_opens_the_drop_area()
    {
        var rig = new Rig();
        Assert.True(rig.Stage.Shown(CChildCoordiUI.PopupName));
        // In clothes mode the model stands 80 units to the left; sticker mode brings it back to 0.
        // The tolerance allows for a slide ending on float values.
        Assert.Equal(-80f, rig.Stage.UI.GetLocalPosition("player_group").X, 0.01f);
        Assert.False(rig.Stage.Shown("trans_container"));

        rig.Panel.UpdateModeSetting(false);
        // The same wait as in the rig's set-up, so the positions are read after the slide and not
        // during it.
        rig.Stage.Host.RunFor(0.3);
        Assert.False(rig.Stage.Shown(CChildCoordiUI.PopupName));
        Assert.True(rig.Stage.Shown("trans_container"));
        Assert.Equal(0f, rig.Stage.UI.GetLocalPosition("player_group").X, 0.01f);
        Assert.Equal(312f, rig.Stage.UI.GetLocalPosition("coordi_inven").X, 0.01f);
        // With the popup already hidden, Escape reports that it handled nothing.
        Assert.False(rig.Panel.Escape());
    }
}

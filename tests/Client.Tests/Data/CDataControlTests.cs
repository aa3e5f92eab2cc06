/*
 * Fills the static design-data tables with small in-memory rows, builds a control over them and
 * checks what its lookups answer. The base class clears the tables and makes a fresh host before
 * each test, so a test sees just the rows it adds. Most tests go through Loaded, which fills first
 * and then calls LoadTableData to build the control's lists; a few skip the load and question a
 * bare control. Row order matters in many cases, because the first matching row wins and grouped
 * lists keep the order of the table.
 */
using System.Globalization;
using Velmora.Client;

namespace Client.Tests.Data;

public class CDataControlTests : TableTestBase
{
    private static CDataControl Loaded(Action fill)
    {
        // The rows must be in place before LoadTableData, because a second load on the same
        // control does not pick up later ones.
        fill();
        var data = NewControl();
        data.LoadTableData();
        return data;
    }

    internal static CDataControl NewControl() => new(CControl.EControlID.CI_DATA_CONTROL, CPeriodUpdate.PERIOD_NEVER);

    private static Item Piece(int num, short layer = 110, bool baseEquip = false, byte collection = 2, int parent = 0, byte skin = 0) =>
        new() { Num = num, classification = layer, base_equip = baseEquip, collection = collection, parent_item = parent, skin = skin };

    /// <summary>
    /// Stores each row under its NUM, the key widened to int. A repeated Num in one table throws
    /// here, and insertion order stands for file order.
    /// </summary>
    private static void Add<T>(OrderedDictionary<int, T> table, params T[] rows) where T : BReader
    {
        foreach (var r in rows) table.Add(r.NUM, r);
    }

    /// <summary>
    /// Each level starts at its Total and ends just before its Next: 0 to 99, 100 to 249, 250 to
    /// 499.
    /// </summary>
    private static CDataControl ThreeLevels() => Loaded(() => Add(Table.Level,
        new Level { Num = 1, Total = 0, Next = 100 }, new Level { Num = 2, Total = 100, Next = 250 }, new Level { Num = 3, Total = 250, Next = 500 }));

    /// <summary>
    /// A level's Total belongs to that level, so 99 is still level 1 and 100 is level 2. Experience
    /// at or past the last Next, 500 here, stays on the last level, and a negative amount gives
    /// level 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 1)]
    [InlineData(100, 2)]
    [InlineData(499, 3)]
    [InlineData(500, 3)]
    [InlineData(10_000, 3)]
    [InlineData(-5, 1)]
    public void ExpToLevel(int exp, int level) => Assert.Equal(level, ThreeLevels().ExpToLevel(exp));

    [Fact]
    public void Lookups_over_empty_tables_give_neutral_values()
    {
        // Loading with no rows at all must succeed, and the lookups below must then answer without
        // throwing.
        var data = Loaded(() => { });
        Assert.Equal(1, data.ExpToLevel(12345));
        Assert.Equal(0, data.LevelMaxExp);
        Assert.Equal(1, data.LevelMaxLevel);
        Assert.Equal(0, data.MessageRandom());
        Assert.Equal(CDataControl.color_white, data.ColorRound(0));
        Assert.Equal(11001, data.ProfileTitle(1));
        // The out row is read even after a false result, so it has to be a usable row with Num 0
        // rather than null.
        Assert.False(data.AdsGroupTryout(DateTime.Now, out var g));
        Assert.Equal(0, g.Num);
        Assert.Null(data.CashItem(""));
    }

    [Fact]
    public void Base_clothes_keep_the_first_piece_of_each_layer_and_skins_group_their_pieces()
    {
        // Pieces 1 and 2 are both base pieces on layer 110, so just 1 is kept; 3 is alone on layer
        // 130. Pieces 4 and 5 are not base pieces. Pieces 2 and 4 have skin 0, which gets no
        // group.
        var data = Loaded(() => Add(Table.Item,
            Piece(1, 110, true, skin: 2), Piece(2, 110, true), Piece(3, 130, true, skin: 2), Piece(4, 130), Piece(5, 140, skin: 1)));
        Assert.Equal([1, 3], data.pClothBase.Select(i => i.Num));
        // The groups come in order of first appearance, skin 2 before skin 1, not sorted by
        // number.
        Assert.Equal([(byte)2, (byte)1], data.pSkin.Keys);
        Assert.Equal([1, 3], data.pSkin[2].Select(i => i.Num));
    }

    [Fact]
    public void Collection_lists_hold_each_family_once_and_count_every_piece()
    {
        // Pieces 1 and 2 share parent 100, so collection 2 lists two families, 100 and 101, while
        // its total counts all three pieces.
        var data = Loaded(() => Add(Table.Item,
            Piece(1, collection: 2, parent: 100), Piece(2, collection: 2, parent: 100), Piece(3, collection: 2, parent: 101),
            Piece(4, collection: 0, parent: 200)));
        Assert.Equal([100, 101], data.pCollection[e_collection.Top]);
        Assert.Equal(3, data.pCollectTotal[e_collection.Top]);
        // A piece with collection 0 is still counted, under its own key.
        Assert.Equal(1, data.pCollectTotal[(e_collection)0]);
    }

    [Theory]
    [InlineData(0, 255, 215, 150)]
    [InlineData(2, 0, 117, 255)]
    [InlineData(4, 255, 204, 51)]
    [InlineData(5, 255, 255, 255)]
    public void ColorRare(byte index, byte r, byte g, byte b)
    {
        // No rows are loaded, so these colours cannot come from a table. Index 5 gives white.
        var c = Loaded(() => { }).ColorRare(index);
        Assert.Equal(new Rgba32(r, g, b, 255), c);
        // Also pins the conversion to the engine's colour: it must equal the one built from the
        // same three bytes.
        Assert.Equal(Velmora.Engine.Color.FromBytes(r, g, b), (Velmora.Engine.Color)c);
    }

    [Fact]
    public void ColorRound_and_profile_labels_take_the_first_row_of_an_index()
    {
        var data = Loaded(() =>
        {
            Table.RoundColor.Add(3, new RoundColor { Num = 3, r = 10, g = 20, b = 30 });
            Table.Country.Add(200, new Country { Num = 200, code_name = 15520 });
            Add(Table.Rank, new Rank { Num = 50001, code_rank = 11002 });
        });
        Assert.Equal(new Rgba32(10, 20, 30, 255), data.ColorRound(3));
        // An index without a row falls back to white.
        Assert.Equal(CDataControl.color_white, data.ColorRound(4));
        Assert.Equal(15520, data.ProfileNationality(200));
        // No country has key 1, so a fixed text code comes back instead of a row's code. Gender
        // and personality below do the same over their empty tables.
        Assert.Equal(15501, data.ProfileNationality(1));
        Assert.Equal(11002, data.ProfileTitle(50001));
        Assert.Equal(15701, data.ProfileGender(1));
        Assert.Equal(15801, data.ProfilePersonality(1));
    }

    /// <summary>
    /// Works on a control that was never loaded. Body, Skin and Sticker share the code 10019.
    /// </summary>
    [Theory]
    [InlineData(e_category.Body, 10019)]
    [InlineData(e_category.Skin, 10019)]
    [InlineData(e_category.Hair, 10020)]
    [InlineData(e_category.Shoes, 10027)]
    [InlineData(e_category.AccessoryFace, 10030)]
    [InlineData(e_category.Sticker, 10019)]
    public void CategoryCode(e_category category, int code) => Assert.Equal(code, NewControl().CategoryCode(category));

    /// <summary>
    /// The code is 10215 plus the rarity, so 3 gives 10218. It stops growing at 10219, which both 4
    /// and 200 get.
    /// </summary>
    [Theory]
    [InlineData(0, 10215)]
    [InlineData(3, 10218)]
    [InlineData(4, 10219)]
    [InlineData(200, 10219)]
    public void Rarity(byte rare, int code) => Assert.Equal(code, NewControl().Rarity(rare));

    [Theory]
    [InlineData(7, true, 50)]   // a title and an item: the title wins
    [InlineData(8, true, 40)]   // a gesture and a portrait: the gesture wins
    [InlineData(9, true, 30)]   // a portrait and a sticker
    [InlineData(10, true, 20)]  // a sticker and an item
    [InlineData(11, true, 4)]   // an item only
    [InlineData(12, false, 0)]
    public void CategoryTryout_looks_in_titles_gestures_portraits_stickers_then_items(int id, bool found, byte category)
    {
        // Ids 7 to 10 each sit in two tables with different categories, so the returned category
        // tells which table was searched first. LoadTableData is not called, so the search has to
        // work on the static tables directly.
        Add(Table.Rank, new Rank { Num = 7, category = 50 });
        Add(Table.Gesture, new Gesture { Num = 8, category = 40 });
        Add(Table.Icon, new Icon { Num = 8, category = 30 }, new Icon { Num = 9, category = 30 });
        Add(Table.Sticker, new Sticker { Num = 9, category = 20 }, new Sticker { Num = 10, category = 20 });
        Add(Table.Item, new Item { Num = 7, category = 4 }, new Item { Num = 10, category = 4 }, new Item { Num = 11, category = 4 });
        Assert.Equal(found, NewControl().CategoryTryout(id, out var c));
        // An id found nowhere leaves the category at 0.
        Assert.Equal(category, c);
    }

    [Fact]
    public void Colour_families_triggers_stickers_and_messages_are_grouped_in_file_order()
    {
        var data = Loaded(() =>
        {
            // Item 100 has two sub items, 101 and 102, and 102 is also a sub item of 200.
            Add(Table.ItemGroup, new ItemGroup { Num = 1, item_index = 100, sub_index = 101 },
                new ItemGroup { Num = 2, item_index = 100, sub_index = 102 }, new ItemGroup { Num = 3, item_index = 200, sub_index = 102 });
            Add(Table.ItemTrigger, new ItemTrigger { Num = 1, index = 5, trigger_event = 6 }, new ItemTrigger { Num = 2, index = 5, trigger_event = 7 });
            Table.StickerGroup.Add(2, new StickerGroup { Num = 2 });
            // Sticker 2 names group 9, which has no StickerGroup row; the load must still succeed.
            Add(Table.Sticker, new Sticker { Num = 1, group = 2 }, new Sticker { Num = 2, group = 9 }, new Sticker { Num = 3, group = 2 });
            // The Tab 10 row supplies the emoticon, and the Tab 1 row is the one left for
            // MessageRandom, which makes the random pick predictable.
            Add(Table.Message, new Message { Num = 1, Tab = 10, name = ":)" }, new Message { Num = 2, Tab = 1, code_name = 10500 });
        });
        Assert.True(data.ItemGroupCheck(100));
        Assert.Equal([1, 2], data.ItemGroupItems(100)!.Select(g => g.Num));
        // 101 occurs just as a sub_index, so it heads no group and the out value is null.
        Assert.False(data.ItemGroupTryValue(101, out var none));
        Assert.Null(none);
        // Rows 2 and 3 both have sub item 102, and the earlier row wins.
        Assert.Equal(2, data.ItemGroupFindToSub(102)!.Num);
        Assert.Null(data.ItemGroupFindToSub(100));
        Assert.Equal([6, 7], data.pTrigger[5].Select(t => t.trigger_event));
        Assert.Equal([1, 3], data.pSticker[2].Select(s => s.Num));
        Assert.Equal([":)"], data.pEmoticon);
        Assert.Equal(10500, data.MessageRandom());
    }

    [Fact]
    public void Cash_products_are_found_by_exact_store_id()
    {
        // Two rows share one store id. The load must accept that, and the lookup returns the
        // first.
        var data = Loaded(() => Add(Table.Cash, new Cash { Num = 1, code_google = "gold_100" }, new Cash { Num = 2, code_google = "gold_100" }));
        Assert.Equal(1, data.CashItem("gold_100")!.Num);
        Assert.True(data.CashCheck("gold_100"));
        // The comparison is case-sensitive.
        Assert.False(data.CashCheck("GOLD_100"));
        Assert.Null(data.CashItem("gold_500"));
    }

    /// <summary>
    /// Offsets are in ticks of 100 nanoseconds, so each end is tested at the exact moment and one
    /// tick outside it.
    /// </summary>
    [Theory]
    [InlineData("2026-12-31 23:59:59", 0, true)]
    [InlineData("2026-12-31 23:59:59", 1, false)]
    [InlineData("2026-12-01 00:00:00", 0, true)]
    [InlineData("2026-12-01 00:00:00", -1, false)]
    public void AdsGroupTryout_includes_both_ends(string moment, long tickOffset, bool running)
    {
        // Row 1 has a start date in another format, so it must be passed over without failing the
        // search. The Cumulate values 9 and 7 show which row was chosen.
        var data = Loaded(() => Add(Table.AdsGroup,
            new AdsGroup { Num = 1, Cumulate = 9, date_start = "31/12/2026", date_end = "2027-01-31 00:00:00" },
            new AdsGroup { Num = 2, Cumulate = 7, date_start = "2026-12-01 00:00:00", date_end = "2026-12-31 23:59:59" }));
        var now = DateTime.ParseExact(moment, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture).AddTicks(tickOffset);
        Assert.Equal(running, data.AdsGroupTryout(now, out var g));
        Assert.Equal(running ? 7 : 0, g.Cumulate);
    }

    [Theory]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    [InlineData("de-DE")]
    public void Table_moments_do_not_depend_on_the_device_culture(string culture)
    {
        // The culture is restored in the finally block, or later tests on this thread would
        // inherit it. ar-SA and th-TH have default calendars other than the Gregorian one, and
        // de-DE writes dates with dots.
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.True(TableDates.TryParse("2026-12-01 08:30:00", out var d));
            Assert.Equal(new DateTime(2026, 12, 1, 8, 30, 0), d);
            // The German form is refused even while de-DE is the current culture.
            Assert.False(TableDates.TryParse("01.12.2026 08:30:00", out _));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void LoadTableData_runs_once_and_lists_the_17_languages_in_menu_order()
    {
        var data = Loaded(() => Add(Table.Level, new Level { Num = 1, Next = 10 }));
        // This row arrives after the first load. The list must still hold one level after the
        // second call, and the client's load counter must stay at 1.
        Table.Level.Add(2, new Level { Num = 2, Total = 10, Next = 20 });
        data.LoadTableData();
        Assert.True(data.IsLoad);
        Assert.Single(data.pLevel);
        Assert.Equal(1, CSingleton<CClient>.Instance.iControlLoadCount);
        // The list position equals the enum value, 0 to 16, so code may index the list by
        // language.
        Assert.Equal(Enumerable.Range(0, 17).Select(i => (E_LANG)i), data.pLang.Select(l => l.lang));
        // The leading space is part of the label.
        Assert.Equal(" اللغة العربية", data.pLang[9].text);
    }
}

/*
 * Compiles and loads the sample tables, then checks that their items can dress a complete model.
 * Each test calls Load first, which refills the static Table and returns a CDataControl loaded
 * from it; the tests then compare the raw rows in Table with the lookups in that object. The
 * loader comes from SampleTablesTests.NewLoader.
 */
using Velmora.Client;
using Velmora.ContentBuilder.Tables;

namespace Tools.Tests.Tables;

/// <summary>The sample wardrobe dresses a whole model: layers, base clothes, colour families and stickers.</summary>
public class SampleWardrobeTests
{
    /// <summary>
    /// Compiles the tables anew on each call and clears Table before loading, so a test starts from
    /// the content on disk and not from rows left by another. Errors from the compiler and from the
    /// loader each stop the test before it looks at data.
    /// </summary>
    private static CDataControl Load()
    {
        Table.Clear();
        var errors = new List<string>();
        var files = TableCompiler.Compile(Path.Combine(SampleTablesTests.RepoRoot(), "content", "tables"), errors);
        Assert.Empty(errors);
        var builtIn = new Dictionary<string, byte[]> { [TableSchema.BuiltInStringPath] = files[TableCompiler.BuiltInStringName] };
        TableLoad loader = SampleTablesTests.NewLoader(new DictionaryTableSource(files), new DictionaryTableSource(builtIn));
        TableLoadError? error = null;
        loader.DoTableLoad(() => { }, e => error = e);
        Assert.Null(error);
        var data = new CDataControl(CControl.EControlID.CI_DATA_CONTROL, CPeriodUpdate.PERIOD_NEVER);
        data.LoadTableData();
        return data;
    }

    // the layer each clothing category is drawn on
    public static TheoryData<e_category, e_layer> Layers => new()
    {
        { e_category.Skin, e_layer.layer_skin_body }, { e_category.Hair, e_layer.layer_hair }, { e_category.Makeup, e_layer.layer_face },
        { e_category.Top, e_layer.layer_top }, { e_category.Bottom, e_layer.layer_bottoms }, { e_category.Onepiece, e_layer.layer_dress },
        { e_category.Jacket, e_layer.layer_jacket }, { e_category.Socks, e_layer.layer_tights }, { e_category.Shoes, e_layer.layer_shoes },
        { e_category.AccessoryHair, e_layer.layer_hair_acc }, { e_category.AccessoryArm, e_layer.layer_bracelet }, { e_category.AccessoryFace, e_layer.layer_face_acc },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void Every_clothing_category_has_its_layer_and_a_family_of_colours(e_category category, e_layer layer)
    {
        CDataControl data = Load();
        List<Item> rows = [.. Table.Item.Values.Where(i => i.category == (byte)category)];
        Assert.NotEmpty(rows);
        // All rows of a category must share one layer, so a single item on a wrong layer fails the
        // test.
        Assert.All(rows, r => Assert.Equal((short)layer, r.classification));
        // One family with two or more colours is enough for the category; an item without variants
        // is allowed.
        Assert.Contains(rows, r => data.ItemGroupTryValue(r.parent_item, out List<ItemGroup>? family) && family!.Count >= 2);
        // every variant of a family is a row of the same category
        foreach (Item r in rows)
            if (data.ItemGroupTryValue(r.parent_item, out List<ItemGroup>? family))
                Assert.All(family!, g => Assert.Equal(r.category, Table.Item[g.sub_index].category));
    }

    [Fact]
    public void The_base_clothes_give_skin_face_arms_underwear_and_hair_and_each_skin_tone_reskins_all_three_parts()
    {
        CDataControl data = Load();
        // Order sorts by the numeric value of the enum, so the expected layers are listed in that
        // order. The comparison also fails on a duplicate or an extra base item.
        Assert.Equal(
            [e_layer.layer_skin_head, e_layer.layer_skin_body, e_layer.layer_skin_arm, e_layer.layer_underwear_bragier, e_layer.layer_underwear_pants, e_layer.layer_hair],
            data.pClothBase.Select(b => (e_layer)b.classification).Order());
        // Each row of the Skin category is one tone, and its skin value is the key into pSkin. A
        // tone without an entry there fails with a missing key.
        List<Item> tones = [.. Table.Item.Values.Where(i => i.category == (byte)e_category.Skin)];
        Assert.True(tones.Count >= 3);
        foreach (Item tone in tones)
            Assert.Equal([e_layer.layer_skin_head, e_layer.layer_skin_body, e_layer.layer_skin_arm],
                data.pSkin[tone.skin].Select(i => (e_layer)i.classification).Order());
    }

    [Fact]
    public void Every_sticker_group_has_stickers_placed_around_the_model()
    {
        CDataControl data = Load();
        Assert.True(data.pSticker.Count >= 3);
        Assert.All(data.pSticker.Values, list => Assert.NotEmpty(list));
        // The horizontal range is the same on both sides of zero, hence the absolute value, while
        // the vertical one below reaches further up the positive side.
        Assert.All(Table.Sticker.Values, s => Assert.InRange(Math.Abs(s.position_x), 0, 200));
        Assert.All(Table.Sticker.Values, s => Assert.InRange(s.position_y, -350, 450));
    }
}

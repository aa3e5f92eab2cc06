/*
 * Turns each written layout into one row of bytes, loads it through the table's own load method
 * and compares the resulting record with the values that went in. A separate test makes sure that
 * the layouts and the schema name the same tables. Values are chosen so that a wrong width, sign
 * or byte order changes the result. The load method, the table property and the record's fields
 * are reached by name through reflection, so those names must agree with the layout text.
 */
using Velmora.Client;

namespace Client.Tests.Data;

/// <summary>
/// The byte layout of every table file, written down here on its own rather than taken from the record
/// classes: one row is built by hand from the layout and must come back field by field, under the widened key.
/// A field with a wrong width, a wrong name or a wrong place fails here.
/// </summary>
public class TableLayoutTests : TableTestBase
{
    /// <summary>
    /// Each layout lists "name type" pairs in file order, split at a comma and space and then at a
    /// space, so the spacing matters. The first pair is the key. The types are u8, i16, i32, bool
    /// and str.
    /// </summary>
    public static TheoryData<string, string> Layouts => new()
    {
        { "AdsCumulate", "Num i32, Advert i32, Cumulate u8" },
        { "AdsGroup", "Num i32, Cumulate i32, Set i16, date_start str, date_end str" },
        { "Bundles", "Num i32, Scene str, Type u8, Bundle str" },
        { "Cash", "Num i32, code_name i32, name str, pricetype u8, price i32, count u8, bouns u8, code_google str" },
        { "Country", "Num u8, code_name i32, name str" },
        { "ErrorProcess", "Num i32, error_code i32, error_process u8" },
        { "Genders", "Num u8, code_name i32, name str" },
        { "Gesture", "Num i32, category u8, atlas str, sprite str, have_item bool" },
        { "Icon", "Num i32, category u8, atlas str, sprite str, name str, code_name i32, have_item bool, price i16" },
        {
            "Item", "Num i32, category u8, collection u8, numbering str, classification i16, code_class i32, classname str, "
                + "sets i16, base_equip bool, view_inventory bool, have_item bool, parent_item i32, rare u8, price i16, "
                + "item_lock bool, skin u8, necessary bool, code_name i32, name str, atlas str, sprite1 str, depth1 u8, "
                + "sprite2 str, depth2 u8, sprite3 str, depth3 u8, icon_atlas str, icon str, style1 i16, style2 i16"
        },
        { "ItemGroup", "Num i32, code_group i32, group str, code_color i32, item_index i32, sub_index i32, sprite str, atlas str" },
        { "ItemSets", "Num i16, code_name i32, name str" },
        { "ItemStyle", "Num i32, Name str, code_style i32, icon str" },
        { "ItemTrigger", "Num i32, index i32, trigger u8, trigger_event i32" },
        { "Level", "Num i32, Total i32, Next i32, Need i16, RewardType u8, RewardCount i32, RewardItem i32" },
        { "Message", "Num i32, Tab u8, code_name i32, name str, size u8" },
        {
            "Multilingual", "Num i32, Kor str, Eng str, Prt str, Esp str, Ita str, Rus str, Pol str, Chn str, Tur str, "
                + "Are str, Jpn str, Deu str, Fra str, Tha str, Vnm str, Idn str, Twn str"
        },
        { "Personality", "Num u8, code_name i32, name str" },
        {
            "Quest", "Num i32, code_name i32, name str, code_content i32, content str, questgroup u8, questtype i16, "
                + "condition i16, clearcount i32, rewardtype u8, reward i32"
        },
        { "Rank", "Num i32, category u8, code_rank i32, RankName str, have_item bool" },
        { "RoundColor", "Num u8, r u8, g u8, b u8" },
        {
            "ScratchGroup", "Num i32, scratch i32, title str, title_code i32, atlas str, title_sprite str, panel_sprite str, "
                + "set_equip1 i16, set_equip2 i16, price_type u8, price_value i16, date_start str, date_end str"
        },
        { "ScratchItems", "Num i32, Scratch i32, Item i32, category u8, rare u8, Dust i16" },
        { "Sound", "Num u8, name str, filename str" },
        {
            "Sticker", "Num i32, category u8, group u8, icon_sticker str, atlas_sticker str, sprite_sticker str, "
                + "display_x i32, display_y i32, position_x i32, position_y i32"
        },
        { "StickerGroup", "Num u8, code_group i32, group str, atlas str, sprite str" },
        { "Theme", "Num i32, code_name i32, name str" },
        {
            "Tutorial", "Num i32, Scene str, Group u8, Index u8, Condition u8, Prefab1 str, ParentNode u8, code_comment i32, "
                + "process_event str, icon_comment str"
        },
    };

    [Fact]
    public void Every_table_has_a_layout_here()
    {
        // A table added to the schema without a layout here fails, and so does a layout whose
        // table is gone. Both lists are sorted because their own orders may differ.
        Assert.Equal(TableSchema.All.Select(s => s.Name).Order(StringComparer.Ordinal),
            Layouts.Select(row => (string)row[0]).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_hand_built_row_reads_back_field_by_field_under_its_widened_key(string table, string layout)
    {
        var fields = layout.Split(", ").Select(f => f.Split(' ')).Select(p => (Name: p[0], Type: p[1])).ToList();
        var schema = TableSchema.Of(table)!;
        // Names and order are compared before any bytes are read, so a renamed or moved field
        // fails here and not as a puzzling value further down.
        Assert.Equal(fields.Select(f => f.Name), schema.Fields.Select(f => f.Name));

        // Each field gets a value of its own; the key sits where widening shows (0xC8 is 200, 0xFFFE is -2).
        var bytes = new TableBytes();
        // Holds the boxed values in column order, to be matched by index after the load.
        var expected = new List<object>();
        for (int c = 0; c < fields.Count; c++)
        {
            var (name, type) = fields[c];
            switch (type)
            {
                case "u8":
                    // Values from 0x80 up would turn negative if read as signed, and adding the
                    // column number keeps neighbours apart. The longest layout, Item, has 30
                    // columns, so the highest possible value is 157 and fits a byte.
                    byte b = (byte)(c == 0 ? 0xC8 : 0x80 + c);
                    bytes.U8(b);
                    expected.Add(b);
                    break;
                case "bool":
                    // Even columns are true and odd ones false, so neighbouring bools differ: in
                    // Item, columns 8, 9 and 10 are true, false, true. True is written as 0x02 to
                    // show that it need not be 1.
                    bytes.U8(c % 2 == 0 ? 0x02 : 0x00);
                    expected.Add(c % 2 == 0);
                    break;
                case "i16":
                    // Values below -256 need both bytes, so a field read as one byte cannot match.
                    // Column 4 gives -304.
                    short s = (short)(c == 0 ? -2 : -300 - c);
                    bytes.I16(s);
                    expected.Add(s);
                    break;
                case "i32":
                    // The key has four different bytes, which exposes a wrong byte order. The
                    // other values, such as -70,001, do not fit in 16 bits.
                    int n = c == 0 ? 0x0A0B0C0D : -70_000 - c;
                    bytes.I32(n);
                    expected.Add(n);
                    break;
                case "str":
                    // The two non-ASCII letters take two and three bytes in UTF-8, so the length
                    // prefix must count bytes, not characters: "name é中2" has 8 characters but 11
                    // bytes.
                    string text = $"{name} é中{c}";
                    bytes.Str(text);
                    expected.Add(text);
                    break;
                default:
                    // A mistyped type word in a layout stops the test here instead of leaving a
                    // field out.
                    throw new InvalidOperationException(type);
            }
        }
        // The widened key is worked out from the layout's type alone: 0xC8 as a byte is 200, -2
        // stays -2, and an i32 is kept as it is.
        int key = fields[0].Type switch { "u8" => 200, "i16" => -2, _ => 0x0A0B0C0D };

        var (loader, _, _) = Loader(new FakeSource { Files = { [schema.FileName] = bytes } });
        typeof(TableLoad).GetMethod(table)!.Invoke(loader, null);
        Assert.Null(loader.Error);
        // A record that read too few bytes would leave some over to start another row, so the
        // count must be exactly one.
        Assert.Equal(1, schema.RowCount);

        // The tables have different row types, so the property is read through the untyped
        // dictionary interface.
        var rows = (System.Collections.IDictionary)typeof(Table).GetProperty(table)!.GetValue(null)!;
        // A missing key fails here, which is how a wrongly widened key shows up.
        var row = Assert.IsAssignableFrom<BReader>(rows[key]);
        Assert.Equal(key, row.NUM);
        // Checks each field, the key included, against the value written for its column.
        for (int c = 0; c < fields.Count; c++)
            Assert.Equal(expected[c], schema.RecordType.GetField(fields[c].Name)!.GetValue(row));
    }
}

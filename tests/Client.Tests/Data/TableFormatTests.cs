/*
 * Pins the binary table format by feeding the loader hand-made bytes and looking at the resulting
 * rows or error. LoadOne is the usual path: it puts one file in a fake source, runs that table's
 * load method and returns the loader's Error, which is null on success. The cases cover field
 * widths, string prefixes, key widening, damaged files and repeated keys. Rows land in the static
 * tables, which the base class clears before each test.
 */
using Velmora.Client;

namespace Client.Tests.Data;

public class TableFormatTests : TableTestBase
{
    /// <summary>
    /// The load method is found by reflection, so the table name must match a public method of
    /// TableLoad. A bad file is reported through Error, not by an exception.
    /// </summary>
    private static TableLoadError? LoadOne(string table, byte[] file)
    {
        var schema = TableSchema.Of(table)!;
        var src = new FakeSource { Files = { [schema.FileName] = file } };
        var (loader, _, _) = Loader(src);
        typeof(TableLoad).GetMethod(table)!.Invoke(loader, null);
        return loader.Error;
    }

    [Fact]
    public void Zero_byte_file_is_an_empty_table_that_still_counts()
    {
        var (loader, _, _) = Loader(new FakeSource { Files = { ["country.bytes"] = [] } });
        loader.Country();
        Assert.Empty(Table.Country);
        // An empty file still raises the load count.
        Assert.Equal(1, loader.loads);
        Assert.Null(loader.Error);
    }

    /// <summary>
    /// The size is the sum of the fixed widths plus one prefix byte per empty string. Sound is 1 +
    /// 1 + 1 = 3, and Multilingual is a 4-byte key plus 17 strings, 21.
    /// </summary>
    [Theory]
    [InlineData("Item", 47)]
    [InlineData("Multilingual", 21)]
    [InlineData("Sound", 3)]
    [InlineData("AdsCumulate", 9)]
    [InlineData("RoundColor", 4)]
    [InlineData("Country", 6)]
    [InlineData("Level", 23)]
    public void A_row_of_zero_fields_and_empty_strings_has_its_golden_size(string table, int size)
    {
        Assert.Null(LoadOne(table, new byte[size]));
        Assert.Equal(1, TableSchema.Of(table)!.RowCount);

        // The first load left a row under key 0, so the table is emptied before the shortened file
        // is read.
        Table.Clear();
        var cut = LoadOne(table, new byte[size - 1]);
        // The message is copied from the result itself, so this compares just the table name and
        // the error kind.
        Assert.Equal(new TableLoadError(table, TableLoadErrorKind.Malformed, cut!.Message), cut);
    }

    [Fact]
    public void Bool_0x02_is_true_and_prefix_0x00_is_the_empty_string()
    {
        // The bytes are key 7, category 40, two empty strings, then the bool.
        Assert.Null(LoadOne("Gesture", new TableBytes().I32(7).U8(40).U8(0).U8(0).U8(0x02)));
        var g = Table.Gesture[7];
        Assert.True(g.have_item);
        Assert.Equal("", g.atlas);
        Assert.Equal("", g.sprite);
    }

    [Fact]
    public void A_200_byte_string_has_the_prefix_C8_01()
    {
        var name = new string('a', 200);
        // 200 is 0xC8. Its low seven bits are 0x48, and the continuation bit makes that 0xC8
        // again; 200 >> 7 leaves 0x01. The prefix is written by hand so that the next line can
        // check the Str helper against it.
        byte[] file = new TableBytes().U8(1).U8(0xC8, 0x01).U8(Enumerable.Repeat((int)'a', 200).ToArray()).U8(0);
        Assert.Equal(file, (byte[])new TableBytes().U8(1).Str(name).Str(""));
        Assert.Null(LoadOne("Sound", file));
        Assert.Equal(name, Table.Sound[1].name);
    }

    [Fact]
    public void Keys_are_widened_unsigned_bytes_and_sign_extended_int16s()
    {
        // Byte 0xC8 becomes key 200, not -56, while the two bytes 0xFF 0xFF become -1, not 65535.
        Assert.Null(LoadOne("Country", new TableBytes().U8(0xC8).I32(15502).Str("Home")));
        Assert.Null(LoadOne("ItemSets", new TableBytes().U8(0xFF, 0xFF).I32(30001).Str("set")));
        Assert.Equal(15502, Table.Country[200].code_name);
        Assert.Equal(30001, Table.ItemSets[-1].code_name);
        Assert.Equal(-1, Table.ItemSets[-1].NUM);
    }

    [Fact]
    public void Invalid_utf8_decodes_to_the_replacement_character_and_a_bom_is_kept()
    {
        // 0xC3 opens a two-byte sequence but 0x28 cannot continue it, so the first turns into
        // U+FFFD and the second stays as "(". The other string is just a byte order mark.
        Assert.Null(LoadOne("Sound", new TableBytes().U8(1).U8(2, 0xC3, 0x28).U8(3, 0xEF, 0xBB, 0xBF)));
        Assert.Equal("\uFFFD(", Table.Sound[1].name);
        Assert.Equal("\uFEFF", Table.Sound[1].filename);
    }

    [Fact]
    public void A_column_that_repeats_the_row_above_keeps_each_rows_own_text()
    {
        // Rows 1 and 2 repeat, row 3 differs in the last letter or the length, and row 4 goes back
        // to "abc". Reusing the previous row's text is correct just when all its bytes match.
        Assert.Null(LoadOne("Sound", new TableBytes().U8(1).Str("abc").Str("x").U8(2).Str("abc").Str("x").U8(3).Str("abd").Str("xy").U8(4).Str("abc").Str("")));
        Assert.Equal(["abc", "abc", "abd", "abc"], Table.Sound.Values.Select(s => s.name));
        Assert.Equal(["x", "x", "xy", ""], Table.Sound.Values.Select(s => s.filename));
    }

    [Fact]
    public void A_roundcolor_file_of_8_bytes_holds_two_colours_in_file_order()
    {
        Assert.Null(LoadOne("RoundColor", new TableBytes().U8(5, 1, 2, 3).U8(2, 4, 5, 6)));
        // Key 5 stays ahead of 2: rows keep file order and are not sorted.
        Assert.Equal([5, 2], Table.RoundColor.Keys);
        Assert.Equal(6, Table.RoundColor[2].b);
    }

    /// <summary>
    /// The first file holds one whole 9-byte row and 8 bytes of a second. In the third, the prefix
    /// decodes to 0xFFFFFFFF, which is -1 as an int; in the fourth to 0x7FFFFFFF, about two
    /// billion, with two bytes following.
    /// </summary>
    public static TheoryData<string, byte[]> MalformedFiles => new()
    {
        // a record cut short by the end of the file
        { "AdsCumulate", new TableBytes().I32(1).I32(2).U8(3).I32(4).I32(5) },
        // a fifth prefix byte with its high bit set
        { "Sound", new TableBytes().U8(1).U8(0x80, 0x80, 0x80, 0x80, 0x80, 0x00).U8(0) },
        // a length that is negative as a 32-bit number
        { "Sound", new TableBytes().U8(1).U8(0xFF, 0xFF, 0xFF, 0xFF, 0x0F).U8(0) },
        // a huge length with little data behind it
        { "Sound", new TableBytes().U8(1).U8(0xFF, 0xFF, 0xFF, 0xFF, 0x07).U8(65, 66) },
    };

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void A_malformed_file_fails_with_the_table_named(string table, byte[] file)
    {
        var error = LoadOne(table, file);
        Assert.NotNull(error);
        Assert.Equal(table, error.Table);
        Assert.Equal(TableLoadErrorKind.Malformed, error.Kind);
    }

    [Theory]
    [InlineData("Country")]
    [InlineData("ErrorProcess")]
    public void A_duplicate_key_fails(string table)
    {
        // Covers a one-byte and a four-byte key. The other fields differ between the rows, so the
        // key alone causes the failure.
        byte[] file = table == "Country"
            ? new TableBytes().U8(1).I32(15502).Str("a").U8(1).I32(15503).Str("b")
            : new TableBytes().I32(7).I32(20001).U8(0).I32(7).I32(20002).U8(1);
        var error = LoadOne(table, file);
        Assert.Equal(TableLoadErrorKind.DuplicateKey, error!.Kind);
        Assert.Equal(table, error.Table);
    }

    [Fact]
    public void The_later_of_two_text_rows_wins_and_keeps_the_first_place()
    {
        // Text rows are the exception to the duplicate rule: the second row 5 replaces the first
        // without an error, and 5 stays ahead of 6.
        Assert.Null(LoadOne("Multilingual", new TableBytes().Text(5, "old").Text(6, "six").Text(5, "new")));
        Assert.Equal([5, 6], Table.Multilingual.Keys);
        Assert.Equal("new", Table.Multilingual[5].Eng);
    }
}

/*
 * Tests the path from CSV text to table bytes and back into the client's rows. Compile puts the
 * right header above some rows and runs TableCompiler, giving either bytes or a list of errors;
 * Load feeds such bytes to the client's own loader, which fills the static Table. Some tests
 * compare exact bytes or messages, while the last one writes and reads back two rows of each
 * table, so the writer and the reader cannot drift apart unnoticed.
 */
using System.Globalization;
using Velmora.Client;
using Velmora.ContentBuilder.Tables;

namespace Tools.Tests.Tables;

public class TableCompilerTests
{
    /// <summary>
    /// Taken from the schema, so the rows in these tests must follow the schema's field order.
    /// </summary>
    private static string Header(string table) => string.Join(",", TableSchema.Of(table)!.Fields.Select(f => f.Name));

    private static (byte[]? Bytes, List<string> Errors) Compile(string table, params string[] rows)
    {
        var errors = new List<string>();
        var text = string.Join("\n", rows.Prepend(Header(table)));
        return (TableCompiler.CompileTable(TableSchema.Of(table)!, table + ".csv", text, errors), errors);
    }

    [Fact]
    public void Rows_become_records_in_file_order()
    {
        var (bytes, errors) = Compile("Sound", "2,\"Runway, Groove\",bgm_1", "1,\"Say \"\"hi\"\"\",bgm_2", "");
        Assert.Empty(errors);
        // A record is its fields one after another with no separator. Here Num is one byte, and
        // each text is its length followed by its UTF-8 bytes: "Runway, Groove" is 14 bytes, and
        // the doubled quotes shrink to one, giving 8 for the second title. The empty last row adds
        // no record.
        Assert.Equal([2, 14, .. "Runway, Groove"u8, 5, .. "bgm_1"u8, 1, 8, .. "Say \"hi\""u8, 5, .. "bgm_2"u8], bytes);
    }

    /// <summary>
    /// Positions read file:row:column, both counted from 1 with the header as row 1, so the first
    /// data row is 2. For a wrong cell count the column is the first one missing or surplus: 4
    /// cells of 5 give column 5, and 6 cells give column 6.
    /// </summary>
    [Theory]
    [InlineData("Country", "256,15502,x", "Country.csv:2:1: Num = \"256\" is not a byte (0 to 255)")]
    [InlineData("Country", "-1,15502,x", "Country.csv:2:1: Num = \"-1\" is not a byte")]
    [InlineData("ItemSets", "32768,30001,x", "ItemSets.csv:2:1: Num = \"32768\" is not an int16")]
    [InlineData("Level", "1,0,100,-32769,0,0,0", "Level.csv:2:4: Need = \"-32769\" is not an int16")]
    [InlineData("Level", "1,0,2147483648,10,0,0,0", "Level.csv:2:3: Next = \"2147483648\" is not an int32")]
    [InlineData("Level", "1,0,1e3,10,0,0,0", "Level.csv:2:3: Next = \"1e3\" is not an int32")]
    [InlineData("Level", "1,0,\"1,000\",10,0,0,0", "Level.csv:2:3: Next = \"1,000\" is not an int32")]
    [InlineData("Gesture", "1,40,a,b,yes", "Gesture.csv:2:5: have_item = \"yes\" is not a bool")]
    [InlineData("Gesture", "1,40,a,b", "Gesture.csv:2:5: row has 4 cells, expected 5")]
    [InlineData("Gesture", "1,40,a,b,1,extra", "Gesture.csv:2:6: row has 6 cells, expected 5")]
    [InlineData("Country", "1,15502,a\n1,15503,b", "Country.csv:3:1: duplicate key 1 (first on row 2)")]
    [InlineData("ErrorProcess", "7,20001,0\n8,20002,0\n7,20003,1", "ErrorProcess.csv:4:1: duplicate key 7 (first on row 2)")]
    [InlineData("AdsGroup", "1,9,1,12/01/2026,2026-12-31 23:59:59", "AdsGroup.csv:2:4: date_start = \"12/01/2026\" is not a moment in the format yyyy-MM-dd HH:mm:ss")]
    [InlineData("ScratchGroup", "1,1,t,37001,a,b,c,0,0,3,10,2026-01-01 00:00:00,2026-13-01 00:00:00", "ScratchGroup.csv:2:13: date_end")]
    [InlineData("Sound", "1,\"open,x", "Sound.csv:2:2: quoted cell is never closed")]
    public void Bad_cells_are_reported_with_file_row_and_column(string table, string rows, string error)
    {
        var (bytes, errors) = Compile(table, rows);
        // A single error withholds the bytes, so a partly valid table is never returned.
        Assert.Null(bytes);
        Assert.Contains(errors, e => e.StartsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_bad_row_is_reported_not_only_the_first()
    {
        var (_, errors) = Compile("RoundColor", "1,300,0,0", "2,0,0,0", "3,0,-4,0", "2,1,1,1");
        // Row 2 has 300 in a byte column, row 4 has -4, and row 5 repeats the key 2 from row 3, so
        // it is reported at column 1. Row 3 is valid. The first three parts of each message are
        // its position.
        Assert.Equal(["RoundColor.csv:2:2", "RoundColor.csv:4:3", "RoundColor.csv:5:1"], errors.Select(e => string.Join(":", e.Split(':').Take(3))));
    }

    [Theory]
    [InlineData("Num,r,g", "RoundColor.csv:1:4: header column is (none), expected \"b\"")]
    [InlineData("Num,g,r,b", "RoundColor.csv:1:2: header column is \"g\", expected \"r\"")]
    [InlineData("Num,r,g,b,a", "RoundColor.csv:1:5: header column is \"a\", expected (none)")]
    [InlineData("", "RoundColor.csv:1:1: no header row")]
    public void The_header_must_name_the_fields_in_file_order(string header, string error)
    {
        var errors = new List<string>();
        Assert.Null(TableCompiler.CompileTable(TableSchema.Of("RoundColor")!, "RoundColor.csv", header, errors));
        // Exactly one error is expected. With g and r swapped, columns 2 and 3 are both wrong, but
        // only the first is reported.
        Assert.Equal([error], errors);
    }

    [Fact]
    public void Cells_accept_bool_words_blanks_around_numbers_crlf_and_a_bom()
    {
        var errors = new List<string>();
        var text = "\uFEFF" + Header("Gesture") + "\r\n 7 ,40,a,b,TRUE\r\n8,40,\"multi\r\nline\",b,0\r\n";
        var bytes = TableCompiler.CompileTable(TableSchema.Of("Gesture")!, "Gesture.csv", text, errors);
        Assert.Empty(errors);
        // Num is an int32 with its low byte first, so 7 becomes 7, 0, 0, 0. The line break inside
        // the quoted cell is kept as CR LF, which makes that text 5 + 2 + 4 = 11 bytes.
        Assert.Equal([7, 0, 0, 0, 40, 1, (byte)'a', 1, (byte)'b', 1, 8, 0, 0, 0, 40, 11, .. "multi\r\nline"u8, 1, (byte)'b', 0], bytes);
    }

    [Fact]
    public void In_the_text_table_a_later_row_replaces_an_earlier_one_in_its_place()
    {
        // A text row is the code and 17 language cells. Index 1 is the Eng column, and the rest
        // are filled with "x".
        string Row(int code, string eng) => code + "," + string.Join(",", Enumerable.Range(0, 17).Select(i => i == 1 ? eng : "x"));
        // The repeated key 5 is accepted here, while in other tables it is an error. The new text
        // takes the place of the first row, so the order stays 5, 6.
        var (bytes, errors) = Compile("Multilingual", Row(5, "old"), Row(6, "six"), Row(5, "new"));
        Assert.Empty(errors);
        var loaded = Load(new() { ["multilingual.bytes"] = bytes! });
        Assert.Equal([5, 6], Table.Multilingual.Keys);
        Assert.Equal("new", Table.Multilingual[5].Eng);
        Assert.Null(loaded.Error);
    }

    /// <summary>Each field gets a value that differs from every other field's, at the edge of its range where it has one.</summary>
    private static string CellFor(TableField f, int column, int row) => f.Encoding switch
    {
        FieldEncoding.Byte => (column == 0 ? row : 200 + column).ToString(CultureInfo.InvariantCulture),
        FieldEncoding.Bool => column % 2 == 0 ? "1" : "0",
        FieldEncoding.Int16 => (column == 0 ? -row : -30000 - column).ToString(CultureInfo.InvariantCulture),
        FieldEncoding.Int32 => (column == 0 ? row : -2_000_000_000 - column).ToString(CultureInfo.InvariantCulture),
        _ => f.Member.GetCustomAttributes(typeof(TableDateAttribute), false).Length > 0
            ? $"2026-0{row}-1{column % 10} 12:34:56"
            : $"\"{f.Name} {row} ü, 中\"",
    };

    public static TheoryData<string> TableNames => [.. TableSchema.All.Select(s => s.Name)];

    [Theory]
    [MemberData(nameof(TableNames))]
    public void The_writer_and_the_reader_agree_on_every_field_of_every_table(string table)
    {
        var schema = TableSchema.Of(table)!;
        // CellFor makes the first column from the row number, so the two keys differ, and the
        // other numbers from the column. An int16 in column 3 becomes -30003, so two swapped
        // fields of the same type would show. Text cells hold non-ASCII characters, whose byte
        // count differs from their character count.
        var rows = Enumerable.Range(1, 2).Select(r => string.Join(",", schema.Fields.Select((f, c) => CellFor(f, c, r)))).ToArray();
        var (bytes, errors) = Compile(table, rows);
        Assert.Empty(errors);
        var loader = Load(new() { [schema.FileName] = bytes! });
        Assert.Null(loader.Error);
        Assert.Equal(2, schema.RowCount);

        // The rows are read in the order they were loaded, so records[0] must be the row written
        // with number 1.
        var records = ((System.Collections.IDictionary)typeof(Table).GetProperty(table)!.GetValue(null)!).Values.Cast<BReader>().ToList();
        for (int r = 0; r < 2; r++)
        {
            for (int c = 0; c < schema.Fields.Count; c++)
            {
                var f = schema.Fields[c];
                // CellFor returns CSV syntax, so the quotes around text cells are removed before
                // comparing.
                var expected = CellFor(f, c, r + 1).Trim('"');
                // Brings the loaded value back to its cell form: bools as 1 or 0, numbers in the
                // invariant culture, and the rest, dates included, as the string that was read.
                var actual = f.Member.GetValue(records[r]) switch
                {
                    bool b => b ? "1" : "0",
                    IFormattable n => n.ToString(null, CultureInfo.InvariantCulture),
                    var s => (string)s!,
                };
                Assert.Equal(expected, actual);
            }
        }
    }

    /// <summary>
    /// Clears Table and loads just the tables whose files are given, without the full DoTableLoad,
    /// which would ask for the others. The caller must check Error on the returned loader.
    /// </summary>
    internal static TableLoad Load(Dictionary<string, byte[]> files)
    {
        Table.Clear();
        var loader = SampleTablesTests.NewLoader(new DictionaryTableSource(files), new DictionaryTableSource(files));
        foreach (var schema in TableSchema.All.Where(s => files.ContainsKey(s.FileName)))
            typeof(TableLoad).GetMethod(schema.Name)!.Invoke(loader, null);
        return loader;
    }
}

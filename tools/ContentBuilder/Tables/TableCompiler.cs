/*
 * Turns a folder of CSV files into binary tables, with TableSchema supplying the expected file
 * names, the columns and the encoding of each column. Compile reads the files and hands their text
 * to CompileTable, which matches the header, writes the cells through WriteCell and joins the rows
 * in order. Faults in the data do not throw: they go into the caller's error list, and a method
 * recognises its own by comparing the list's count with the count on entry. Work goes on with the
 * next cell, row or file where it can, so one run may report many faults, but a single new one
 * empties Compile's result.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using Velmora.Tables;

namespace Velmora.ContentBuilder.Tables;

/// <summary>Turns the design-data CSV sources into the table files the client reads.</summary>
public static class TableCompiler
{
    /// <summary>Output name of the built-in text table (shipped as the resource "Data/BuiltInString").</summary>
    public const string BuiltInStringName = "BuiltInString";

    /// <summary>
    /// Throws on bytes that are not valid UTF-8 instead of substituting replacement characters,
    /// which is what lets Compile report such a file.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Compiles every table CSV in <paramref name="tablesFolder"/>. Returns file name to bytes: the
    /// ".bytes" files of the "streaming" bundle (lower-case table name + ".bytes") and "BuiltInString".
    /// Errors are added as "file:row:column: message"; on any error the result is empty and must not be written.
    /// </summary>
    public static SortedDictionary<string, byte[]> Compile(string tablesFolder, List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(tablesFolder);
        ArgumentNullException.ThrowIfNull(errors);
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        int before = errors.Count;
        if (!Directory.Exists(tablesFolder))
        {
            errors.Add($"{tablesFolder}:0:0: tables folder not found");
            return result;
        }

        var sources = TableSchema.All.Select(s => (File: s.Name + ".csv", Schema: s, Output: s.FileName)).ToList();
        // The built-in text shares the columns of the Multilingual schema, so a change to that
        // schema changes the layout of both outputs.
        sources.Add((BuiltInStringName + ".csv", TableSchema.Of(nameof(Table.Multilingual))!, BuiltInStringName));
        // Names are compared by exact case, so "item.csv" is reported as unknown rather than taken
        // for Item.csv.
        var known = sources.Select(s => s.File).ToHashSet(StringComparer.Ordinal);
        // Sorted so that the messages come in the same order whatever order the file system lists
        // the files in.
        foreach (var path in Directory.EnumerateFiles(tablesFolder, "*.csv").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(path);
            if (!known.Contains(name))
                errors.Add($"{name}:0:0: no table of this name (the file names are the table names, e.g. Item.csv)");
        }

        foreach (var (file, schema, output) in sources)
        {
            var path = Path.Combine(tablesFolder, file);
            if (!File.Exists(path))
            {
                errors.Add($"{file}:0:0: table file missing");
                continue;
            }
            string text;
            try
            {
                text = Utf8.GetString(File.ReadAllBytes(path));
            }
            catch (DecoderFallbackException)
            {
                errors.Add($"{file}:0:0: not UTF-8 text");
                continue;
            }
            var bytes = CompileTable(schema, file, text, errors);
            if (bytes != null)
                result[output] = bytes;
        }
        // Compared with the count on entry, not with zero, because the caller's list may already
        // hold errors from elsewhere.
        if (errors.Count > before)
            result.Clear();
        return result;
    }

    /// <summary>Compiles one table's CSV text; null when it has errors (added to <paramref name="errors"/>).</summary>
    public static byte[]? CompileTable(TableSchema schema, string file, string csvText, List<string> errors)
    {
        ArgumentNullException.ThrowIfNull(schema);
        ArgumentNullException.ThrowIfNull(errors);
        int before = errors.Count;
        var rows = CsvReader.Parse(csvText, file, errors);
        if (errors.Count > before)
            return null;
        if (rows.Count == 0)
        {
            errors.Add($"{file}:1:1: no header row");
            return null;
        }
        var fields = schema.Fields;
        var header = rows[0];
        // Runs to the longer of the two lists, so a missing and a surplus column are both caught:
        // with 4 fields and 3 header cells, column 4 is "(none)" where a name was expected. The
        // first mismatch ends the table, since the cells below could not be matched to fields.
        for (int c = 0; c < Math.Max(header.Cells.Count, fields.Count); c++)
        {
            string? got = c < header.Cells.Count ? header.Cells[c] : null;
            string? want = c < fields.Count ? fields[c].Name : null;
            if (got != want)
            {
                errors.Add($"{file}:{header.Line}:{c + 1}: header column is {Show(got)}, expected {Show(want)}");
                return null;
            }
        }

        // Keeps the rows in the order their keys first appeared, which is the order of the output.
        // The line number serves the duplicate message.
        var encoded = new OrderedDictionary<int, (int Line, byte[] Bytes)>();
        foreach (var row in rows.Skip(1))
        {
            if (row.Cells.Count != fields.Count)
            {
                // The column named is the first missing or surplus cell: with 5 fields, a row of 3
                // cells is reported at column 4 and a row of 7 at column 6.
                errors.Add($"{file}:{row.Line}:{Math.Min(row.Cells.Count, fields.Count) + 1}: row has {row.Cells.Count} cells, expected {fields.Count}");
                continue;
            }
            using var ms = new MemoryStream();
            using (var bw = new BinaryWriter(ms, Utf8, leaveOpen: true))
            {
                bool ok = true;
                // The &= does not short-circuit, so the bad cells after the first one in a row are
                // reported too.
                for (int c = 0; c < fields.Count; c++)
                    ok &= WriteCell(bw, fields[c], row.Cells[c], $"{file}:{row.Line}:{c + 1}", errors);
                if (!ok)
                    continue;
            }
            // Reached only when the row's cells were all accepted; for an integer key the parse in
            // KeyOf therefore cannot fail.
            int key = KeyOf(fields[0], row.Cells[0]);
            if (encoded.TryGetValue(key, out var earlier))
            {
                if (!schema.ReplacesDuplicateKeys)
                {
                    errors.Add($"{file}:{row.Line}:1: duplicate key {key} (first on row {earlier.Line})");
                    continue;
                }
            }
            // In the text table a later row replaces the earlier one, keeping its place, as the client does.
            encoded[key] = (row.Line, ms.ToArray());
        }
        if (errors.Count > before)
            return null;
        // The rows are joined with no count or header in front. A table with only a header row
        // gives an empty array, not null, and so still gets an output entry.
        return encoded.Values.SelectMany(v => v.Bytes).ToArray();
    }

    private static bool WriteCell(BinaryWriter bw, TableField field, string cell, string where, List<string> errors)
    {
        // Reports and returns false in one step, so a case can leave the method with the error
        // already added.
        bool Bad(string what)
        {
            errors.Add($"{where}: {field.Name} = {Show(cell)} is not {what}");
            return false;
        }
        switch (field.Encoding)
        {
            case FieldEncoding.Byte:
                if (!TryInteger(cell, byte.MinValue, byte.MaxValue, out long b)) return Bad("a byte (0 to 255)");
                bw.Write((byte)b);
                return true;
            case FieldEncoding.Bool:
                // Spaces around the value and letter case are ignored, so " TRUE " is true.
                switch (cell.Trim().ToLowerInvariant())
                {
                    case "1" or "true": bw.Write(true); return true;
                    case "0" or "false": bw.Write(false); return true;
                    default: return Bad("a bool (0, 1, true, false)");
                }
            case FieldEncoding.Int16:
                if (!TryInteger(cell, short.MinValue, short.MaxValue, out long s)) return Bad("an int16 (-32768 to 32767)");
                bw.Write((short)s);
                return true;
            case FieldEncoding.Int32:
                if (!TryInteger(cell, int.MinValue, int.MaxValue, out long n)) return Bad("an int32");
                bw.Write((int)n);
                return true;
            default:
                // The parse is only a check: the cell's own text is what gets written.
                if (field.Member.GetCustomAttribute<TableDateAttribute>() != null && !TableDates.TryParse(cell, out _))
                    return Bad($"a moment in the format {TableDates.Format}");
                bw.Write(cell);
                return true;
        }
    }

    /// <summary>
    /// Parsed as a long and then held to the range, so "300" for a byte is refused instead of
    /// wrapping to 44. Surrounding spaces and a leading sign are accepted; an empty cell or a
    /// number too big for a long is not.
    /// </summary>
    private static bool TryInteger(string cell, long min, long max, out long value) =>
        long.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

    /// <summary>
    /// Gives the key the same width as the written field, so duplicates are found on the value and
    /// not the text: "7" and "07" are the same key.
    /// </summary>
    private static int KeyOf(TableField key, string cell)
    {
        long v = long.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return key.Encoding switch
        {
            FieldEncoding.Byte => (byte)v,
            FieldEncoding.Int16 => (short)v,
            _ => (int)v,
        };
    }

    /// <summary>
    /// Tells an absent column, shown as (none), from an empty cell, shown as an empty pair of
    /// quotes.
    /// </summary>
    private static string Show(string? s) => s == null ? "(none)" : "\"" + s + "\"";
}

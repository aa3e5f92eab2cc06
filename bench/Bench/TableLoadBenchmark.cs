/*
 * Times the client's loading of every table against a bare BinaryReader loop over the same bytes.
 * Setup compiles the sample tables once, swaps in large generated item and text tables, and hands
 * the same byte arrays to the loader's in-memory sources and to the plain loop. The timed methods
 * therefore work from memory, and compiling stays outside the measurement. Both return a value
 * computed from their work, which keeps that work from being optimised away.
 */
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.ContentBuilder.Tables;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Bench;

/// <summary>
/// Loading all 28 tables (20,000 items, 5,000 text rows, the sample data for the rest) against a plain
/// loop that reads the same bytes field by field and keeps nothing.
/// </summary>
[MemoryDiagnoser]
public class TableLoadBenchmark
{
    private Dictionary<string, byte[]> files = [];
    private DictionaryTableSource streaming = null!;
    private DictionaryTableSource builtIn = null!;
    private (byte[] Bytes, FieldEncoding[] Fields)[] plain = [];
    private TableLoad loader = null!;

    [GlobalSetup]
    public void Setup()
    {
        var errors = new List<string>();
        var sample = TableCompiler.Compile(Path.Combine(RepoRoot(), "content", "tables"), errors);
        if (errors.Count > 0)
            throw new InvalidOperationException(string.Join("\n", errors));
        files = sample.ToDictionary();
        // These replace entries in the copy only; sample keeps its compiled bytes, and the
        // built-in strings are taken from there below.
        files["item.bytes"] = Compile("Item", ItemRows(20_000));
        files["multilingual.bytes"] = Compile("Multilingual", TextRows(5_000));
        streaming = new DictionaryTableSource(files);
        builtIn = new DictionaryTableSource(new Dictionary<string, byte[]> { [TableSchema.BuiltInStringPath] = sample[TableCompiler.BuiltInStringName] });
        // Field encodings are flattened to arrays here so the timed loop does no schema lookups.
        // The built-in strings are appended separately and read with the Multilingual layout.
        plain = TableSchema.All.Select(s => (files[s.FileName], s.Fields.Select(f => f.Encoding).ToArray()))
            .Append((sample[TableCompiler.BuiltInStringName], TableSchema.Of("Multilingual")!.Fields.Select(f => f.Encoding).ToArray()))
            .ToArray();
        _ = new HeadlessHost();
        loader = new SceneObject(nameof(TableLoad)).AddComponent<TableLoad>();
        loader.Streaming = streaming;
        loader.BuiltIn = builtIn;
    }

    [Benchmark(Baseline = true)]
    public long PlainFieldLoop()
    {
        long sum = 0;
        foreach (var (bytes, fields) in plain)
        {
            using var ms = new MemoryStream(bytes, writable: false);
            using var br = new BinaryReader(ms, Encoding.UTF8);
            // Nothing gives a row count, so rows are read until the bytes run out. The field list
            // must match the compiled layout exactly, or later reads drift out of step.
            while (ms.Position < ms.Length)
            {
                foreach (var f in fields)
                {
                    sum += f switch
                    {
                        FieldEncoding.Byte => br.ReadByte(),
                        FieldEncoding.Bool => br.ReadBoolean() ? 1 : 0,
                        FieldEncoding.Int16 => br.ReadInt16(),
                        FieldEncoding.Int32 => br.ReadInt32(),
                        _ => br.ReadString().Length,
                    };
                }
            }
        }
        return sum;
    }

    [Benchmark]
    public int TableLoadAll()
    {
        // Empties the tables so that each invocation loads from the same starting state.
        Table.Clear();
        int done = 0;
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        // The flag is read right after the call, so it adds 1 only if the completion callback has
        // run by then. A load error is thrown and fails the benchmark.
        loader.DoTableLoad(() => done = 1, e => throw new InvalidOperationException(e.ToString()));
        Console.SetOut(stdout);
        return done + Table.Item.Count;
    }

    private static byte[] Compile(string table, IEnumerable<string> rows)
    {
        var schema = TableSchema.Of(table)!;
        var errors = new List<string>();
        // The header comes from the schema, so row generators must emit their values in schema
        // field order.
        var text = string.Join("\n", rows.Prepend(string.Join(",", schema.Fields.Select(f => f.Name))));
        return TableCompiler.CompileTable(schema, table + ".csv", text, errors) ?? throw new InvalidOperationException(string.Join("\n", errors));
    }

    private static IEnumerable<string> ItemRows(int count)
    {
        for (int i = 0; i < count; i++)
        {
            int num = 1_000_000 + i;
            string key = string.Create(CultureInfo.InvariantCulture, $"piece_{i:D5}");
            // Ids are unique, while the twelfth column groups rows in threes: i = 3, 4 and 5 all
            // give 1000003.
            yield return string.Create(CultureInfo.InvariantCulture,
                $"{num},{i % 13},{i % 12},IT-{i:D5},{110 + i % 5},10022,Tops,{i % 5},{(i % 50 == 0 ? 1 : 0)},1,0,{num - i % 3},{i % 5},{50 + i % 500},0,{i % 4},0,{41000 + i % 900},Piece {i},atlas_cloth,{key}_1,{i % 64},{key}_2,{i % 60},,0,atlas_icon,icon_{key},{i % 5},{i % 3}");
        }
    }

    private static IEnumerable<string> TextRows(int count)
    {
        string[] samples = ["Nice outfit!", "멋진 옷이에요!", "Что-то пошло не так.", "素敵なコーデ！", "ชุดสวยจัง!", "إطلالة رائعة!", "Tolles Outfit für die Show heute Abend"];
        // The row.column suffix makes each text distinct: row 1, column 2 takes sample 3 and ends
        // in "1.2".
        for (int i = 0; i < count; i++)
            yield return string.Create(CultureInfo.InvariantCulture, $"{10000 + i},") + string.Join(",", Enumerable.Range(0, 17).Select(c => string.Create(CultureInfo.InvariantCulture, $"\"{samples[(i + c) % samples.Length]} {i}.{c}\"")));
    }

    private static string RepoRoot() => Repository.Root;
}

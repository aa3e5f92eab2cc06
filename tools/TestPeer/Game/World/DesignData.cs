using System.Globalization;
using System.Text;
using Velmora.Tables;

namespace Velmora.TestPeer.Game.World;

/// <summary>One design-data table as the CSV source holds it: rows by key, cells by header name.</summary>
public sealed class DataTable
{
    private readonly Dictionary<string, int> _columns;
    private readonly List<string[]> _rows;

    public DataTable(string name, IReadOnlyList<string> header, List<string[]> rows)
    {
        Name = name;
        _columns = header.Select((h, i) => (h, i)).ToDictionary(p => p.h, p => p.i, StringComparer.Ordinal);
        _rows = rows;
    }

    public string Name { get; }

    public int Count => _rows.Count;

    public IEnumerable<int> Rows => Enumerable.Range(0, _rows.Count);

    public bool Has(string column) => _columns.ContainsKey(column);

    public string Text(int row, string column) =>
        _columns.TryGetValue(column, out int c) && c < _rows[row].Length ? _rows[row][c] : string.Empty;

    public int Int(int row, string column) =>
        int.TryParse(Text(row, column), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    public DateTime Date(int row, string column) =>
        DateTime.TryParseExact(Text(row, column), ServerClock.WireFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime d) ? d : DateTime.MinValue;

    public bool TryDate(int row, string column, out DateTime date) =>
        DateTime.TryParseExact(Text(row, column), ServerClock.WireFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>The row whose first cell (the key) is <paramref name="key"/>, or -1.</summary>
    public int Find(int key)
    {
        for (int r = 0; r < _rows.Count; r++)
        {
            if (Int(r, "Num") == key)
            {
                return r;
            }
        }

        return -1;
    }
}

/// <summary>
/// The design data the server answers from: the same CSV tables the client's content is built from
/// (read-only; loaded once at start).
/// </summary>
public sealed class DesignData
{
    private readonly Dictionary<string, DataTable> _tables = new(StringComparer.Ordinal);

    public DataTable this[string name] => _tables.TryGetValue(name, out DataTable? t) ? t : throw new KeyNotFoundException($"design table {name} is not loaded");

    public static readonly string[] Used =
    [
        "Item", "Sticker", "Icon", "Gesture", "Rank", "Quest", "Level", "Theme", "ItemSets",
        "Cash", "ScratchGroup", "ScratchItems", "AdsCumulate", "AdsGroup", "Message", "RoundColor",
    ];

    /// <summary>Loads the tables the server uses from <paramref name="folder"/>; a bad file names itself.</summary>
    public static DesignData Load(string folder)
    {
        var data = new DesignData();
        foreach (string name in Used)
        {
            string path = Path.Combine(folder, name + ".csv");
            var errors = new List<string>();
            List<CsvRow> rows = CsvReader.Parse(File.ReadAllText(path, Encoding.UTF8), name + ".csv", errors);
            if (errors.Count > 0 || rows.Count == 0)
            {
                throw new FormatException($"design table {path}: {(errors.Count > 0 ? errors[0] : "no header")}");
            }

            data._tables[name] = new DataTable(name, rows[0].Cells, rows.Skip(1).Select(r => r.Cells.ToArray()).ToList());
        }

        return data;
    }

    /// <summary>The repository's content/tables, found above the running program.</summary>
    public static string DefaultFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "tables");
            if (File.Exists(Path.Combine(dir.FullName, "VelmoraRunway.sln")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return Path.Combine(Directory.GetCurrentDirectory(), "content", "tables");
    }

    // ---- lookups the world uses ----

    /// <summary>(item, category) of every design row a new player owns from the start.</summary>
    public IEnumerable<(int Item, byte Category)> StarterItems()
    {
        foreach (string name in new[] { "Item", "Icon", "Gesture", "Rank" })
        {
            DataTable t = this[name];
            foreach (int r in t.Rows)
            {
                bool owned = t.Int(r, "have_item") == 1 || (name == "Item" && t.Int(r, "base_equip") == 1);
                if (owned)
                {
                    yield return (t.Int(r, "Num"), (byte)t.Int(r, "category"));
                }
            }
        }

        // stickers carry no ownership column: every sticker of the first group is a starter
        DataTable st = this["Sticker"];
        foreach (int r in st.Rows)
        {
            if (st.Int(r, "group") == 1)
            {
                yield return (st.Int(r, "Num"), (byte)st.Int(r, "category"));
            }
        }
    }

    /// <summary>The base outfit: one base piece per category.</summary>
    public IEnumerable<(int Item, byte Category)> BaseOutfit()
    {
        DataTable t = this["Item"];
        var seen = new HashSet<int>();
        foreach (int r in t.Rows)
        {
            if (t.Int(r, "base_equip") == 1 && seen.Add(t.Int(r, "classification")))
            {
                yield return (t.Int(r, "Num"), (byte)t.Int(r, "category"));
            }
        }
    }

    // top, bottom and shoes: a new player's model is dressed, not in the base underwear
    private static readonly byte[] StarterOutfitCategories = [4, 5, 9];

    /// <summary>A new player's first worn outfit: the first owned piece of each starter category.</summary>
    public IEnumerable<(int Item, byte Category)> StarterOutfit()
    {
        DataTable t = this["Item"];
        foreach (byte category in StarterOutfitCategories)
        {
            int row = t.Rows.FirstOrDefault(r => t.Int(r, "category") == category && t.Int(r, "have_item") == 1, -1);
            if (row >= 0)
            {
                yield return (t.Int(row, "Num"), category);
            }
        }
    }

    /// <summary>The category of an item of any kind, or null when no table has it.</summary>
    public byte? CategoryOf(int item)
    {
        foreach (string name in new[] { "Item", "Sticker", "Icon", "Gesture", "Rank" })
        {
            DataTable t = this[name];
            int r = t.Find(item);
            if (r >= 0)
            {
                return (byte)t.Int(r, "category");
            }
        }

        return null;
    }

    /// <summary>The first level whose total experience is above <paramref name="exp"/>, minus one: the level held.</summary>
    public int LevelOf(int exp)
    {
        DataTable t = this["Level"];
        int level = 1;
        foreach (int r in t.Rows)
        {
            if (exp >= t.Int(r, "Total"))
            {
                level = Math.Max(level, t.Int(r, "Num"));
            }
        }

        return level;
    }
}

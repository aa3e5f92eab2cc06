using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Where the loader gets a table file's bytes: a key ("item.bytes", "Data/BuiltInString") to bytes, or null.</summary>
public interface ITableSource
{
    /// <summary>The bytes under the key, or null when there are none.</summary>
    byte[]? Load(string key);
}

/// <summary>A source over a plain map, for tests and for bytes already in memory.</summary>
public sealed class DictionaryTableSource : ITableSource
{
    private readonly IReadOnlyDictionary<string, byte[]> files;

    /// <summary>Wraps the map.</summary>
    public DictionaryTableSource(IReadOnlyDictionary<string, byte[]> files) => this.files = files;

    /// <inheritdoc />
    public byte[]? Load(string key) => files.TryGetValue(key, out var b) ? b : null;
}

/// <summary>What went wrong with a table.</summary>
public enum TableLoadErrorKind
{
    /// <summary>The source has no file for the table.</summary>
    Missing,
    /// <summary>A record is cut short or a string prefix is bad.</summary>
    Malformed,
    /// <summary>Two rows share a key in a table that does not allow it.</summary>
    DuplicateKey,
}

/// <summary>Why a table load did not complete, naming the table, for the screen to show.</summary>
public sealed record TableLoadError(string Table, TableLoadErrorKind Kind, string Message)
{
    /// <inheritdoc />
    public override string ToString() => $"{Table}: {Message}";
}

/// <summary>One queued read: a file key and the reader that fills its table.</summary>
public sealed class ReadJobData
{
    /// <summary>Creates a job.</summary>
    public ReadJobData(string tableDBPath, Action<BinaryReader, MemoryStream> action)
    {
        this.tableDBPath = tableDBPath;
        this.action = action;
    }

#pragma warning disable CA1051
    /// <summary>The table's file key, or the built-in resource path.</summary>
    public readonly string tableDBPath;

    /// <summary>Reads the records out of the wrapped bytes.</summary>
    public readonly Action<BinaryReader, MemoryStream> action;
#pragma warning restore CA1051
}

/// <summary>
/// Reads the design-data tables into <see cref="Table"/>. Every read is synchronous; the completion
/// callback of <see cref="DoTableLoad"/> runs once, after the last table, and only when all 29 reads
/// happened. A table that is missing, cut short or repeats a key ends the load with a reported error
/// instead: the caller must not go on with incomplete tables. A component on a scene object of the scene that
/// loads (<c>CSingletonMono&lt;TableLoad&gt;.newInstance</c>); it ends with its scene.
/// </summary>
public sealed class TableLoad : Component
{
    // kept for the run, one set per runtime
    private sealed class SourceRun
    {
        public ITableSource? StreamingSource;
        public ITableSource? BuiltInSource;
        public TableSet? tables;
    }

    /// <summary>The tables the current run loaded for itself; null before its first load.</summary>
    internal static TableSet? RunTables => Sources.tables;

    private static SourceRun Sources => RunState<SourceRun>.Value;

    /// <summary>Where the downloaded table files come from; the asset registry installs itself here.</summary>
    public static ITableSource? StreamingSource { get => Sources.StreamingSource; set => Sources.StreamingSource = value; }

    /// <summary>Where the built-in resources come from (the runtime's own, set by the start-up).</summary>
    public static ITableSource? BuiltInSource { get => Sources.BuiltInSource; set => Sources.BuiltInSource = value; }

#pragma warning disable CA1051
    /// <summary>Tables read so far by this loader.</summary>
    public int loads;

    /// <summary>Number of reads that <see cref="DoTableLoad"/> expects.</summary>
    public int tables;

    /// <summary>Queued reads.</summary>
    public readonly Queue<ReadJobData> jobs = new();

    /// <summary>Called once when every expected table has been read.</summary>
    public Action? DoLoadComplete;

    /// <summary>Called once when a table could not be read.</summary>
    public Action<TableLoadError>? DoLoadFailed;
#pragma warning restore CA1051

    private readonly List<string> missing = [];

    /// <summary>This loader's downloaded-file source; the shared one unless set.</summary>
    public ITableSource? Streaming { get; set; } = StreamingSource;

    /// <summary>This loader's built-in source; the shared one unless set.</summary>
    public ITableSource? BuiltIn { get; set; } = BuiltInSource;

    /// <summary>The first failure of this loader, or null.</summary>
    public TableLoadError? Error { get; private set; }

    /// <summary>The 29 steps of a full load, in order.</summary>
    public static IReadOnlyList<string> Steps { get; } =
    [
        "AdsCumulate", "AdsGroup", "Bundles", "Cash", "Country", "ErrorProcess", "Genders", "Gesture", "Icon",
        "Item", "ItemGroup", "ItemSets", "ItemStyle", "ItemTrigger", "Level", "Message", "Multilingual",
        "LoadBuiltInString", "Personality", "Quest", "Rank", "RoundColor", "ScratchGroup", "ScratchItems",
        "Sound", "Sticker", "StickerGroup", "Theme", "Tutorial",
    ];

    public void AdsCumulate() => Read<AdsCumulate>();
    public void AdsGroup() => Read<AdsGroup>();
    public void Bundles() => Read<Bundles>();
    public void Cash() => Read<Cash>();
    public void Country() => Read<Country>();
    public void ErrorProcess() => Read<ErrorProcess>();
    public void Genders() => Read<Genders>();
    public void Gesture() => Read<Gesture>();
    public void Icon() => Read<Icon>();
    public void Item() => Read<Item>();
    public void ItemGroup() => Read<ItemGroup>();
    public void ItemSets() => Read<ItemSets>();
    public void ItemStyle() => Read<ItemStyle>();
    public void ItemTrigger() => Read<ItemTrigger>();
    public void Level() => Read<Level>();
    public void Message() => Read<Message>();
    public void Multilingual() => Read<Multilingual>();
    public void Personality() => Read<Personality>();
    public void Quest() => Read<Quest>();
    public void Rank() => Read<Rank>();
    public void RoundColor() => Read<RoundColor>();
    public void ScratchGroup() => Read<ScratchGroup>();
    public void ScratchItems() => Read<ScratchItems>();
    public void Sound() => Read<Sound>();
    public void Sticker() => Read<Sticker>();
    public void StickerGroup() => Read<StickerGroup>();
    public void Theme() => Read<Theme>();
    public void Tutorial() => Read<Tutorial>();

    /// <summary>Reads the built-in texts into <see cref="Table.Multilingual"/>, replacing rows of the same code.</summary>
    public void LoadBuiltInString()
    {
        OwnTables();
        DoLoadBuiltInString<Multilingual>();
    }

    // each run reads into tables of its own, so two clients in one process never share a half-read table
    private static void OwnTables() => Sources.tables ??= new TableSet();

    /// <summary>
    /// Reads all 28 tables and the built-in texts, in the fixed order, counting from 0. Calls
    /// <paramref name="complete"/> once when all 29 reads happened, or <paramref name="failed"/> once with
    /// the first failing table (the load stops at a malformed table; missing tables are all named).
    /// </summary>
    public void DoTableLoad(Action complete, Action<TableLoadError>? failed = null)
    {
        Console.WriteLine("publicMethods.Length : " + (Steps.Count + 1));
        // A loader kept from an earlier read would otherwise reach the count one step early.
        loads = 0;
        OwnTables();
        // Rows a failed attempt left behind would clash with the same rows read again.
        Table.Clear();
        tables = Steps.Count;
        jobs.Clear();
        missing.Clear();
        Error = null;
        DoLoadComplete = complete;
        DoLoadFailed = failed;
        foreach (var step in Steps)
        {
            RunStep(step);
            if (Error != null)
                break;
        }
        if (Error == null && loads != tables)
        {
            Fail(new TableLoadError(missing.Count > 0 ? string.Join(", ", missing) : "?", TableLoadErrorKind.Missing,
                missing.Count > 0 ? "table file not found" : $"{loads} of {tables} tables read"));
        }
    }

    private void RunStep(string step)
    {
        switch (step)
        {
            case "AdsCumulate": AdsCumulate(); break;
            case "AdsGroup": AdsGroup(); break;
            case "Bundles": Bundles(); break;
            case "Cash": Cash(); break;
            case "Country": Country(); break;
            case "ErrorProcess": ErrorProcess(); break;
            case "Genders": Genders(); break;
            case "Gesture": Gesture(); break;
            case "Icon": Icon(); break;
            case "Item": Item(); break;
            case "ItemGroup": ItemGroup(); break;
            case "ItemSets": ItemSets(); break;
            case "ItemStyle": ItemStyle(); break;
            case "ItemTrigger": ItemTrigger(); break;
            case "Level": Level(); break;
            case "Message": Message(); break;
            case "Multilingual": Multilingual(); break;
            case "LoadBuiltInString": LoadBuiltInString(); break;
            case "Personality": Personality(); break;
            case "Quest": Quest(); break;
            case "Rank": Rank(); break;
            case "RoundColor": RoundColor(); break;
            case "ScratchGroup": ScratchGroup(); break;
            case "ScratchItems": ScratchItems(); break;
            case "Sound": Sound(); break;
            case "Sticker": Sticker(); break;
            case "StickerGroup": StickerGroup(); break;
            case "Theme": Theme(); break;
            case "Tutorial": Tutorial(); break;
            default: throw new InvalidOperationException(step);
        }
    }

    private void Read<T>() where T : BReader<T>, new()
    {
        jobs.Enqueue(new ReadJobData(TableSchema<T>.Schema.FileName, RecordReader<T>(TableSchema<T>.Schema.Name)));
        DoRead();
    }

    private void DoLoadBuiltInString<T>() where T : BReader<T>, new()
    {
        jobs.Enqueue(new ReadJobData(TableSchema.BuiltInStringPath, RecordReader<T>("BuiltInString")));
        DoReadFromLocal();
    }

    private void DoRead()
    {
        Drain(Streaming);
        if (Error == null && loads == tables && DoLoadComplete != null)
        {
            var complete = DoLoadComplete;
            DoLoadComplete = null;
            DoLoadFailed = null;
            complete();
        }
    }

    private void DoReadFromLocal() => Drain(BuiltIn);

    private void Drain(ITableSource? source)
    {
        while (jobs.Count > 0)
        {
            var job = jobs.Dequeue();
            var bytes = source?.Load(job.tableDBPath);
            if (bytes == null)
            {
                missing.Add(job.tableDBPath);
                continue;
            }
            var ms = new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true);
            var br = new TableReader(ms);
            job.action(br, ms);
        }
    }

    private Action<BinaryReader, MemoryStream> RecordReader<T>(string name) where T : BReader<T>, new() => (br, ms) =>
    {
        try
        {
            while (ms.Position < ms.Length)
            {
                var row = new T();
                if (!row.Read(br))
                    break;
                row.Regist();
            }
            loads++;
        }
        catch (TableDuplicateKeyException e)
        {
            Fail(new TableLoadError(name, TableLoadErrorKind.DuplicateKey, e.Message));
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException)
        {
            Fail(new TableLoadError(name, TableLoadErrorKind.Malformed, $"malformed at byte {ms.Position}: {e.Message}"));
        }
        finally
        {
            br.Dispose();
            ms.Dispose();
        }
    };

    private void Fail(TableLoadError error)
    {
        jobs.Clear();
        if (Error != null)
            return;
        Error = error;
        var failed = DoLoadFailed;
        DoLoadComplete = null;
        DoLoadFailed = null;
        failed?.Invoke(error);
    }
}

using System.Text;
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Data;

/// <summary>Builds table file bytes by hand, so the tests pin the format independently of the reader.</summary>
internal sealed class TableBytes
{
    private readonly List<byte> bytes = [];

    public TableBytes U8(params int[] values)
    {
        foreach (var v in values) bytes.Add((byte)v);
        return this;
    }

    public TableBytes I16(short v) => U8(v & 0xFF, (v >> 8) & 0xFF);

    public TableBytes I32(int v) => U8(v & 0xFF, (v >> 8) & 0xFF, (v >> 16) & 0xFF, (v >> 24) & 0xFF);

    public TableBytes Str(string s)
    {
        var utf8 = Encoding.UTF8.GetBytes(s);
        uint n = (uint)utf8.Length;
        while (n >= 0x80) { bytes.Add((byte)(n | 0x80)); n >>= 7; }
        bytes.Add((byte)n);
        bytes.AddRange(utf8);
        return this;
    }

    /// <summary>A text row: the code, then the English text in its column and "" elsewhere.</summary>
    public TableBytes Text(int code, string eng, string jpn = "")
    {
        I32(code);
        foreach (var col in Enum.GetValues<TagManager.Table.Multilingual>())
            Str(col == TagManager.Table.Multilingual.Eng ? eng : col == TagManager.Table.Multilingual.Jpn ? jpn : "");
        return this;
    }

    public byte[] ToArray() => [.. bytes];

    public static implicit operator byte[](TableBytes b) => b.ToArray();
}

/// <summary>A table source whose files the test sets; records which keys were asked for.</summary>
internal sealed class FakeSource : ITableSource
{
    public Dictionary<string, byte[]> Files { get; } = [];

    public List<string> Asked { get; } = [];

    public byte[]? Load(string key)
    {
        Asked.Add(key);
        return Files.TryGetValue(key, out var b) ? b : null;
    }

    /// <summary>Every table file present and empty.</summary>
    public static FakeSource AllEmpty()
    {
        var s = new FakeSource();
        foreach (var schema in TableSchema.All)
            s.Files[schema.FileName] = [];
        return s;
    }
}

/// <summary>Clears the static tables before each test of a class that uses it.</summary>
public abstract class TableTestBase
{
    protected TableTestBase()
    {
        Table.Clear();
        Host = Singletons.FreshHost();
    }

    protected HeadlessHost Host { get; }

    /// <summary>A loader on its own scene object, as the scene that loads gets it.</summary>
    internal static (TableLoad Loader, List<TableLoadError> Errors, List<int> Completions) Loader(FakeSource streaming, FakeSource? builtIn = null)
    {
        var loader = CSingletonMono<TableLoad>.newInstance;
        loader.Streaming = streaming;
        loader.BuiltIn = builtIn ?? new FakeSource { Files = { [TableSchema.BuiltInStringPath] = [] } };
        return (loader, [], []);
    }
}

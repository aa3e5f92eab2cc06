using System.Linq.Expressions;
using System.Reflection;

namespace Velmora.Tables;

/// <summary>The five encodings of a table field.</summary>
public enum FieldEncoding
{
    /// <summary>1 byte, 0 to 255.</summary>
    Byte,
    /// <summary>1 byte, 0 false, anything else true.</summary>
    Bool,
    /// <summary>2 bytes little-endian.</summary>
    Int16,
    /// <summary>4 bytes little-endian.</summary>
    Int32,
    /// <summary>7-bit-group byte length, then UTF-8.</summary>
    String,
}

/// <summary>One field of a table: its name and encoding, and the record field that holds it.</summary>
public sealed record TableField(string Name, FieldEncoding Encoding, FieldInfo Member);

/// <summary>
/// The layout of one table. It is taken from the record class itself: its public instance fields in
/// declaration order are the file's fields in order, the first being the key. The client's reader and the
/// content builder's writer both work from this, so the layout has a single definition.
/// </summary>
public abstract class TableSchema
{
    /// <summary>Resource path of the built-in text table (layout of <c>Multilingual</c>).</summary>
    public const string BuiltInStringPath = "Data/BuiltInString";

    private protected TableSchema(Type recordType)
    {
        RecordType = recordType;
        Name = recordType.Name;
        FileName = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}.bytes", Name.ToLowerInvariant());
        Fields = recordType
            .GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .OrderBy(f => f.MetadataToken)
            .Select(f => new TableField(f.Name, EncodingOf(f), f))
            .ToArray();
        ReplacesDuplicateKeys = Name == nameof(Table.Multilingual);
    }

    /// <summary>The table's name, as the record class and the <see cref="Table"/> field.</summary>
    public string Name { get; }

    /// <summary>The file key: lower-case name + ".bytes".</summary>
    public string FileName { get; }

    /// <summary>The record class.</summary>
    public Type RecordType { get; }

    /// <summary>The fields in file order; the first is the key.</summary>
    public IReadOnlyList<TableField> Fields { get; }

    /// <summary>True for the text table, where a later row replaces an earlier one of the same code.</summary>
    public bool ReplacesDuplicateKeys { get; }

    /// <summary>Number of rows now in the table.</summary>
    public abstract int RowCount { get; }

    /// <summary>Empties the caller's table.</summary>
    public abstract void ClearRows();

    /// <summary>Empties that set's table.</summary>
    public abstract void ClearRows(TableSet set);

    /// <summary>The 28 tables in <see cref="Table"/>'s declaration order.</summary>
    public static IReadOnlyList<TableSchema> All { get; } =
    [
        TableSchema<AdsCumulate>.Schema, TableSchema<AdsGroup>.Schema, TableSchema<Bundles>.Schema,
        TableSchema<Cash>.Schema, TableSchema<Country>.Schema, TableSchema<ErrorProcess>.Schema,
        TableSchema<Genders>.Schema, TableSchema<Gesture>.Schema, TableSchema<Icon>.Schema,
        TableSchema<Item>.Schema, TableSchema<ItemGroup>.Schema, TableSchema<ItemSets>.Schema,
        TableSchema<ItemStyle>.Schema, TableSchema<ItemTrigger>.Schema, TableSchema<Level>.Schema,
        TableSchema<Message>.Schema, TableSchema<Multilingual>.Schema, TableSchema<Personality>.Schema,
        TableSchema<Quest>.Schema, TableSchema<Rank>.Schema, TableSchema<RoundColor>.Schema,
        TableSchema<ScratchGroup>.Schema, TableSchema<ScratchItems>.Schema, TableSchema<Sound>.Schema,
        TableSchema<Sticker>.Schema, TableSchema<StickerGroup>.Schema, TableSchema<Theme>.Schema,
        TableSchema<Tutorial>.Schema,
    ];

    /// <summary>The schema of a table by its name, or null.</summary>
    public static TableSchema? Of(string name) => All.FirstOrDefault(s => s.Name == name);

    private static FieldEncoding EncodingOf(FieldInfo f)
    {
        var t = f.FieldType;
        if (t == typeof(byte)) return FieldEncoding.Byte;
        if (t == typeof(bool)) return FieldEncoding.Bool;
        if (t == typeof(short)) return FieldEncoding.Int16;
        if (t == typeof(int)) return FieldEncoding.Int32;
        if (t == typeof(string)) return FieldEncoding.String;
        throw new InvalidOperationException($"{f.DeclaringType?.Name}.{f.Name}: no table encoding for {t.Name}");
    }
}

/// <summary>The schema of one record type, with its compiled field reader and its table.</summary>
public sealed class TableSchema<T> : TableSchema where T : BReader<T>, new()
{
    private TableSchema() : base(typeof(T)) { }

    /// <summary>The schema.</summary>
    public static TableSchema<T> Schema { get; } = new();

    private static readonly Func<TableSet, OrderedDictionary<int, T>> s_rowsOf = CompileRowsOf();

    /// <summary>The caller's <see cref="Table"/> dictionary of this record type.</summary>
    public static OrderedDictionary<int, T> Rows => s_rowsOf(Table.Current);

    /// <summary>That set's dictionary of this record type.</summary>
    public static OrderedDictionary<int, T> RowsOf(TableSet set) => s_rowsOf(set);

    /// <summary>Reads every field of a record in file order.</summary>
    public static Action<T, BinaryReader> Fill { get; } = CompileFill();

    /// <inheritdoc />
    public override int RowCount => Rows.Count;

    /// <inheritdoc />
    public override void ClearRows() => Rows.Clear();

    /// <inheritdoc />
    public override void ClearRows(TableSet set) => s_rowsOf(set).Clear();

    private static Func<TableSet, OrderedDictionary<int, T>> CompileRowsOf()
    {
        var set = Expression.Parameter(typeof(TableSet), "set");
        return Expression.Lambda<Func<TableSet, OrderedDictionary<int, T>>>(
            Expression.Field(set, typeof(TableSet).GetField(typeof(T).Name)!), set).Compile();
    }

    private static Action<T, BinaryReader> CompileFill()
    {
        var rec = Expression.Parameter(typeof(T), "r");
        var br = Expression.Parameter(typeof(BinaryReader), "br");
        var readString = typeof(TableStrings).GetMethod(nameof(TableStrings.Read))!;
        var body = Schema.Fields.Select((f, c) => (Expression)Expression.Assign(
            Expression.Field(rec, f.Member),
            f.Encoding switch
            {
                FieldEncoding.Byte => nameof(BinaryReader.ReadByte),
                FieldEncoding.Bool => nameof(BinaryReader.ReadBoolean),
                FieldEncoding.Int16 => nameof(BinaryReader.ReadInt16),
                FieldEncoding.Int32 => nameof(BinaryReader.ReadInt32),
                _ => null,
            } is { } name ? Expression.Call(br, name, Type.EmptyTypes) : Expression.Call(readString, br, Expression.Constant(c)))).ToList();
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<T, BinaryReader>>(Expression.Block(body), rec, br).Compile();
    }
}

/// <summary>String fields of the table records.</summary>
public static class TableStrings
{
    /// <summary>One string column: through the loader's reader when it is one, else the plain string read.</summary>
    public static string Read(BinaryReader br, int column)
    {
        ArgumentNullException.ThrowIfNull(br);
        return br is TableReader tr ? tr.ReadColumnString(column) : br.ReadString();
    }
}

/// <summary>
/// The binary reader the loader wraps around a table file in memory. Strings read exactly as
/// <see cref="BinaryReader.ReadString"/> does (7-bit length prefix, UTF-8, same errors), decoded straight from
/// the file's bytes; a string column that repeats the row above shares that row's string, so a large
/// table keeps far fewer objects alive.
/// </summary>
public sealed class TableReader : BinaryReader
{
    private const int MaxColumns = 64;

    private static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly MemoryStream ms;
    private readonly byte[] data;
    private readonly int origin;
    private readonly Column[] last = new Column[MaxColumns];

    private struct Column
    {
        public int Offset;
        public int Length;
        public string? Value;
    }

    /// <summary>Wraps a memory stream whose buffer is visible (see <see cref="MemoryStream.TryGetBuffer"/>).</summary>
    public TableReader(MemoryStream stream) : base(stream, Utf8, leaveOpen: false)
    {
        ms = stream;
        if (!stream.TryGetBuffer(out var buffer))
            throw new ArgumentException("the stream's buffer must be visible", nameof(stream));
        data = buffer.Array!;
        origin = buffer.Offset;
    }

    /// <summary>Reads the string of a column (the column's index only decides which row above it may share).</summary>
    public string ReadColumnString(int column)
    {
        if ((uint)column >= MaxColumns)
            return ReadString();
        int pos = origin + (int)ms.Position;
        int end = origin + (int)ms.Length;
        uint n = 0;
        int shift = 0;
        byte b;
        do
        {
            if (pos >= end)
                throw new EndOfStreamException();
            b = data[pos++];
            if (shift == 28 && b > 0x0F)
                throw new FormatException("too many bytes in what should have been a 7-bit encoded integer");
            n |= (uint)(b & 0x7F) << shift;
            shift += 7;
        }
        while ((b & 0x80) != 0);
        if ((int)n < 0)
            throw new IOException($"invalid string length {(int)n}");
        if (n > end - pos)
        {
            ms.Position = end - origin;
            throw new EndOfStreamException();
        }
        int len = (int)n;
        ms.Position = pos + len - origin;
        if (len == 0)
            return "";
        ref var col = ref last[column];
        if (col.Length == len && col.Value != null
            && new ReadOnlySpan<byte>(data, pos, len).SequenceEqual(new ReadOnlySpan<byte>(data, col.Offset, len)))
            return col.Value;
        var s = Utf8.GetString(data, pos, len);
        col = new Column { Offset = pos, Length = len, Value = s };
        return s;
    }
}

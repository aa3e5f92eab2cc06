/*
 * Parses the text of the call table into records and calls, and refuses a table whose parts do not
 * fit together. Parse reads it line by line, leaving record and call lines to ParseRecord and
 * ParseCall, which both cut the line with SplitHead. It then sorts the ids and runs Check, so a
 * caller never receives an unchecked table. Syntax errors surface while reading and unresolved
 * names only in Check, but both arrive as a FormatException that carries the line number and text.
 */
using System.Globalization;

namespace Velmora.RmiGen;

/// <summary>One wire type of the table: a primitive, a record or a list.</summary>
public sealed record WireType(string Name, string? Element)
{
    /// <summary>
    /// For a list, Name holds the whole text such as "list&lt;int32&gt;" and Element the part
    /// inside the brackets; otherwise Element is null.
    /// </summary>
    public bool IsList => Element is not null;

    public override string ToString() => IsList ? $"list<{Element}>" : Name;
}

public sealed record Field(string Name, WireType Type);

/// <summary>
/// ClockField and KeyField name entries of Fields, or are null when the line has no such option.
/// </summary>
public sealed record RecordDef(string Name, bool IsReply, string? ClockField, string? KeyField, IReadOnlyList<Field> Fields);

/// <summary>One row of the call table; <see cref="Params"/> is empty for an id without a call.</summary>
public sealed record CallDef(
    short Id,
    string Name,
    string Direction,
    bool ClientSends,
    bool ClientHandles,
    bool Several,
    bool HasCall,
    IReadOnlyList<Field> Params,
    bool Kept = false,
    bool View = false);

/// <summary>The parsed table: records in declaration order, ids in id order.</summary>
public sealed class CallTable
{
    /// <summary>
    /// Matched by exact case. A type name outside this list must be a declared record, and
    /// ParseCall relies on the same test to recognise record parameters.
    /// </summary>
    public static readonly IReadOnlyList<string> Primitives =
        ["byte", "bool", "int16", "int32", "int64", "float32", "guid", "string", "RemoteID"];

    public static readonly IReadOnlyList<string> Directions = ["server>client", "client>server", "both", "client>room"];

    private CallTable(IReadOnlyList<RecordDef> records, IReadOnlyList<CallDef> ids)
    {
        Records = records;
        Ids = ids;
    }

    public IReadOnlyList<RecordDef> Records { get; }

    public IReadOnlyList<CallDef> Ids { get; }

    /// <summary>
    /// Filtered again on each enumeration, in id order; rows from "id" lines are left out.
    /// </summary>
    public IEnumerable<CallDef> Calls => Ids.Where(c => c.HasCall);

    public RecordDef? FindRecord(string name) => Records.FirstOrDefault(r => r.Name == name);

    /// <summary>Parses the table text; any line it cannot read is an error naming the line.</summary>
    public static CallTable Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var records = new List<RecordDef>();
        var ids = new List<CallDef>();
        // Keyed by reference because records compare by value: two identical "id" lines can give
        // equal entries, yet each needs its own line number.
        var lineOf = new Dictionary<object, (int Number, string Text)>(ReferenceEqualityComparer.Instance);
        // Blank lines stay in the array, so i + 1 is the line number an editor shows.
        string[] lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            try
            {
                string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                switch (words[0])
                {
                    case "record":
                        records.Add(ParseRecord(line));
                        lineOf[records[^1]] = (i + 1, line);
                        break;
                    case "call":
                        ids.Add(ParseCall(line));
                        lineOf[ids[^1]] = (i + 1, line);
                        break;
                    // An "id" line with any other word count falls through to "unknown entry".
                    case "id" when words.Length == 3:
                        ids.Add(new CallDef(ParseId(words[1]), words[2], "", false, false, false, false, []));
                        lineOf[ids[^1]] = (i + 1, line);
                        break;
                    default:
                        throw new FormatException("unknown entry");
                }
            }
            catch (FormatException e)
            {
                throw new FormatException($"line {i + 1}: {e.Message}: {line}", e);
            }
        }

        // Ids are sorted for the table, but Check gets the list in file order, so a duplicate is
        // reported at its later line.
        var table = new CallTable(records, ids.OrderBy(c => c.Id).ToList());
        table.Check(ids, lineOf);
        return table;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, with no sign or spaces. Accepted ids run from 1 to
    /// 32766: 32767 fails the last comparison and 32768 already fails to parse as a short.
    /// </summary>
    private static short ParseId(string word) =>
        short.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out short id) && id > 0 && id < short.MaxValue
            ? id
            : throw new FormatException($"bad id '{word}'");

    private static (string Head, List<Field> Fields) SplitHead(string line)
    {
        int colon = line.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            throw new FormatException("missing ':'");
        }

        var fields = new List<Field>();
        // Empty parts are dropped, so a trailing comma does no harm.
        foreach (string part in line[(colon + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] nt = part.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (nt.Length != 2)
            {
                throw new FormatException($"bad field '{part}'");
            }

            string type = nt[1];
            // The 5 is the length of "list<": "list<int32>" yields the element "int32". Whether
            // the type exists is left to CheckType.
            WireType wt = type.StartsWith("list<", StringComparison.Ordinal) && type.EndsWith('>')
                ? new WireType(type, type[5..^1])
                : new WireType(type, null);
            fields.Add(new Field(nt[0], wt));
        }

        // A "call" line therefore needs at least one parameter, and a record at least one field.
        if (fields.Count == 0)
        {
            throw new FormatException("no fields");
        }

        return (line[..colon].Trim(), fields);
    }

    private static RecordDef ParseRecord(string line)
    {
        (string head, List<Field> fields) = SplitHead(line);
        string[] w = head.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The length test comes first, as w[2] would be out of range on a shorter head.
        if (w.Length < 3 || (w[2] != "value" && w[2] != "reply"))
        {
            throw new FormatException("expected 'record <Name> value|reply'");
        }

        string? clock = null, key = null;
        // Only the option's form is checked here; Check makes sure the named field exists.
        foreach (string option in w.Skip(3))
        {
            if (option.StartsWith("clock=", StringComparison.Ordinal))
            {
                clock = option[6..];
            }
            else if (option.StartsWith("key=", StringComparison.Ordinal))
            {
                key = option[4..];
            }
            else
            {
                throw new FormatException($"unknown option '{option}'");
            }
        }

        return new RecordDef(w[1], w[2] == "reply", clock, key, fields);
    }

    private static CallDef ParseCall(string line)
    {
        (string head, List<Field> fields) = SplitHead(line);
        string[] w = head.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Slicing a head of fewer than six words would throw the wrong exception type, so it gets
        // no options and fails the length test below.
        string[] options = w.Length >= 6 ? w[6..] : [];
        if (w.Length < 6 || options.Any(o => o is not ("several" or "kept" or "view")) || options.Distinct().Count() != options.Length)
        {
            throw new FormatException("expected 'call <id> <name> <direction> <sends> <handles> [several] [kept] [view]'");
        }

        bool kept = options.Contains("kept");
        bool view = options.Contains("view");
        // For "kept", a non-list type that is no primitive counts as a record; Check later proves
        // it is declared. A "list<string>" parameter does not satisfy "view", because its Name is
        // the whole list text.
        if ((kept && !fields.Any(f => !f.Type.IsList && !Primitives.Contains(f.Type.Name))) || (view && !fields.Any(f => f.Type.Name == "string")))
        {
            throw new FormatException($"call {w[2]}: 'kept' needs a record parameter and 'view' a string parameter");
        }

        // For example, "call 12 Say client>server yes no view: msg string" gives id 12 with
        // ClientSends and View true, ClientHandles and Several false.
        return new CallDef(ParseId(w[1]), w[2], w[3], YesNo(w[4]), YesNo(w[5]), options.Contains("several"), true, fields, kept, view);
    }

    private static bool YesNo(string word) => word switch
    {
        "yes" => true,
        "no" => false,
        _ => throw new FormatException($"expected yes or no, not '{word}'"),
    };

    /// <summary>Names, types and ids must all resolve; records may only use records declared before them.</summary>
    private void Check(List<CallDef> idsInLineOrder, Dictionary<object, (int Number, string Text)> lineOf)
    {
        // Grows as the loop advances, which enforces declaration order. A record's own name is
        // added after its fields are checked, so it cannot contain itself.
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (RecordDef r in Records)
        {
            At(lineOf[r], () =>
            {
                foreach (Field f in r.Fields)
                {
                    CheckType(f.Type, known, r.Name);
                }

                // The clock field must be a string, while the key field may have any type.
                if ((r.ClockField is { } c && !r.Fields.Any(f => f.Name == c && f.Type.Name == "string"))
                    || (r.KeyField is { } k && !r.Fields.Any(f => f.Name == k)))
                {
                    throw new FormatException($"record {r.Name}: clock or key names no fitting field");
                }

                if (!known.Add(r.Name))
                {
                    throw new FormatException($"record {r.Name} declared twice");
                }
            });
        }

        // Both sets cover "call" and "id" lines together, so the two kinds cannot share an id or a
        // name.
        var seenIds = new HashSet<short>();
        var seenNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (CallDef c in idsInLineOrder)
        {
            At(lineOf[c], () =>
            {
                if (!seenIds.Add(c.Id) || !seenNames.Add(c.Name))
                {
                    throw new FormatException("an id or a name appears twice");
                }

                // Rows without a call carry an empty direction and must skip this test.
                if (c.HasCall && !Directions.Contains(c.Direction))
                {
                    throw new FormatException($"call {c.Name}: unknown direction '{c.Direction}'");
                }

                foreach (Field f in c.Params)
                {
                    // All records are known by now, so a call may use one declared further down
                    // the table.
                    CheckType(f.Type, known, c.Name);
                    if (Generator.ReservedLocals.Contains(f.Name))
                    {
                        throw new FormatException($"call {c.Name}: parameter name '{f.Name}' is reserved");
                    }
                }
            });
        }
    }

    // Names the table line an entry came from, as the reading errors do.
    private static void At((int Number, string Text) line, Action check)
    {
        try
        {
            check();
        }
        catch (FormatException e)
        {
            throw new FormatException($"line {line.Number}: {e.Message}: {line.Text}", e);
        }
    }

    private static void CheckType(WireType t, HashSet<string> known, string owner)
    {
        if (t.IsList)
        {
            // Of the primitives only int32 may be a list element, so "list<string>" is rejected
            // here.
            if (t.Element != "int32" && !known.Contains(t.Element!))
            {
                throw new FormatException($"{owner}: unknown list element '{t.Element}'");
            }
        }
        else if (!Primitives.Contains(t.Name) && !known.Contains(t.Name))
        {
            throw new FormatException($"{owner}: unknown type '{t.Name}'");
        }
    }
}

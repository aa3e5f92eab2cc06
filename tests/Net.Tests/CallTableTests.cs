/*
 * Holds the call table, the Common constants, the Proxy sender and the generated files on disk
 * against each other. The table is parsed once from the repository and shared by the tests, which
 * compare counts, names, ids and directions with fixed expectations and, through reflection, with
 * the compiled types. Further tests run the generator again and compare its output with the
 * checked-in files, and feed faulty tables to the parser to check its messages. A deliberate
 * change to the table therefore needs new numbers here as well as regenerated files.
 */
using System.Reflection;
using Rmi;
using Velmora.RmiGen;

namespace Net.Tests;

/// <summary>The transcribed call table against the protocol's own rules, and the generated files against the table.</summary>
public class CallTableTests
{
    private static readonly CallTable Table = CallTable.Parse(Repo.Read(Generator.TablePath));

    [Fact]
    public void Ids_are_87_with_85_calls_and_match_the_constants()
    {
        Assert.Equal(87, Table.Ids.Count);
        Assert.Equal(85, Table.Calls.Count());
        // The two ids that make up the difference between 87 and 85: they have a name and a number
        // but no call.
        Assert.Equal(["sc_quest_process 2054", "sc_room_status 2904"], Table.Ids.Where(c => !c.HasCall).Select(c => $"{c.Name} {c.Id}"));
        Assert.All(Table.Ids, c => Assert.InRange(c.Id, 1, 5002));
        Assert.All(Table.Calls, c => Assert.NotEmpty(c.Params));

        var constants = typeof(Common).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => $"{f.Name}={f.GetRawConstantValue()}");
        // Compares in order, so the constants must be declared in the order of the table.
        // GetRawConstantValue works only on constants, so another kind of public static field in
        // Common would make this throw.
        Assert.Equal(Table.Ids.Select(c => $"{c.Name}={c.Id}"), constants);
    }

    /// <summary>
    /// The two counts add up to 85, but four calls are in both sets, which leaves 81 distinct ones.
    /// The other four are the three names in notSent and sc_server_state, which the client neither
    /// sends nor handles.
    /// </summary>
    [Fact]
    public void Client_sends_47_and_handles_38()
    {
        string[] sent = Table.Calls.Where(c => c.ClientSends).Select(c => c.Name).ToArray();
        string[] handled = Table.Calls.Where(c => c.ClientHandles).Select(c => c.Name).ToArray();
        Assert.Equal(47, sent.Length);
        Assert.Equal(38, handled.Length);

        string[] notSent = ["cs_friend_gift_all", "cs_package_info", "cs_server_state"];
        // Rebuilds the expected list from name prefixes alone, so the flags in the table are
        // checked against the naming rule, order included.
        Assert.Equal(
            Table.Calls.Where(c => (c.Name.StartsWith("cs_", StringComparison.Ordinal) && !notSent.Contains(c.Name))
                || c.Name is "sync_message" or "room_message" || c.Name.StartsWith("cc_", StringComparison.Ordinal)).Select(c => c.Name),
            sent);
        Assert.Equal(
            Table.Calls.Where(c => (c.Name.StartsWith("sc_", StringComparison.Ordinal) && c.Name != "sc_server_state")
                || c.Name is "serv_message" or "sync_message" or "room_message" || c.Name.StartsWith("cc_", StringComparison.Ordinal)).Select(c => c.Name),
            handled);
        // The calls that travel both ways: the client sends them and also receives them.
        Assert.Equal(["sync_message", "room_message", "cc_room_equip", "cc_room_score"], sent.Intersect(handled));
    }

    [Fact]
    public void Replies_carry_the_request_id_plus_1000_with_the_listed_exceptions()
    {
        // Built from all ids, including those without a call, and throws if an id appears twice.
        Dictionary<short, string> byId = Table.Ids.ToDictionary(c => c.Id, c => c.Name);
        // These requests are answered by the very next id instead of the one 1000 higher.
        var nextId = new Dictionary<string, string>
        {
            ["cs_refresh"] = "sc_refresh",
            ["cs_recovery"] = "sc_recovery",
            ["cs_server_state"] = "sc_server_state",
        };
        var unanswered = new List<short>();
        foreach (CallDef request in Table.Calls.Where(c => c.Name.StartsWith("cs_", StringComparison.Ordinal)))
        {
            string suffix = request.Name[3..];
            if (nextId.TryGetValue(request.Name, out string? reply))
            {
                Assert.Equal(reply, byId[(short)(request.Id + 1)]);
            }
            else if (byId.TryGetValue((short)(request.Id + 1000), out string? name))
            {
                // A reply normally shares the request's name after the prefix, so cs_x with id
                // 1001 would need sc_x at 2001. Request 1053 is the exception: id 2053 is named
                // sc_quest_update.
                Assert.Equal(request.Id == 1053 ? "sc_quest_update" : "sc_" + suffix, name);
            }
            else
            {
                unanswered.Add(request.Id);
            }
        }

        // Requests with no id 1000 above them and no entry in nextId, in table order. Giving one
        // of them a reply means taking it off this list.
        Assert.Equal([1022, 1024, 1032, 1033, 1043, 1044, 1052, 1082, 1901, 1905], unanswered);
        Assert.All(Table.Calls.Where(c => c.Name.StartsWith("sc_", StringComparison.Ordinal)), c => Assert.Equal("server>client", c.Direction));
        Assert.All(Table.Calls.Where(c => c.Name.StartsWith("cs_", StringComparison.Ordinal)), c => Assert.Equal("client>server", c.Direction));
    }

    [Fact]
    public void Sender_has_one_method_per_call_and_several_peer_forms_for_three()
    {
        // The type of the first parameter separates the one-peer form from the array form.
        // Indexing [0] relies on every public instance method declared in Proxy having a
        // parameter.
        string[] methods = typeof(Proxy).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.GetParameters()[0].ParameterType == typeof(Tessel.RemoteID)).Select(m => m.Name).ToArray();
        Assert.Equal(Table.Calls.Select(c => c.Name), methods);
        string[] several = typeof(Proxy).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.GetParameters()[0].ParameterType == typeof(Tessel.RemoteID[])).Select(m => m.Name).ToArray();
        Assert.Equal(["serv_message", "sync_message", "room_message"], several);
        // Parameter names count too: after remote and pkOption come the table's names in the
        // table's order.
        Assert.All(Table.Calls, c => Assert.Equal(
            ["remote", "pkOption", .. c.Params.Select(p => p.Name)],
            typeof(Proxy).GetMethods().Single(m => m.Name == c.Name && m.GetParameters()[0].ParameterType == typeof(Tessel.RemoteID))
                .GetParameters().Select(p => p.Name!)));
    }

    [Fact]
    public void Checked_in_generated_files_equal_what_the_generator_writes()
    {
        IReadOnlyList<GeneratedFile> files = Generator.Generate(Repo.Read(Generator.TablePath));
        Assert.Equal(4, files.Count);
        foreach (GeneratedFile file in files)
        {
            // Line endings of the file on disk are normalised first, so a checkout with CRLF still
            // equals the generator's output.
            Assert.True(
                file.Content == Repo.Read(file.Path).Replace("\r\n", "\n", StringComparison.Ordinal),
                $"{file.Path} differs from the generator's output: run `dotnet run --project tools/RmiGen`");
        }

        // Looks from the other side as well: a .g.cs file left in the folder after the generator
        // stopped writing it would fail here.
        string[] onDisk = Directory.GetFiles(Path.Combine(Repo.Root, Generator.OutputFolder), "*.g.cs")
            .Select(p => Generator.OutputFolder + "/" + Path.GetFileName(p)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(files.Select(f => f.Path).Order(StringComparer.Ordinal), onDisk);
    }

    /// <summary>
    /// Each row pairs a faulty table with a fragment of the message it must cause. Only the
    /// duplicate id needs two lines, since the first use of an id is valid.
    /// </summary>
    public static TheoryData<string, string> BadTables => new()
    {
        { "call 1 a server>client no yes: x nosuchtype", "unknown type" },
        { "call 1 a sideways no yes: x int32", "unknown direction" },
        { "call 1 a both maybe yes: x int32", "expected yes or no" },
        { "call 0 a both yes yes: x int32", "bad id" },
        { "call 1 a both yes yes: x int32\ncall 1 b both yes yes: x int32", "twice" },
        { "call 1 a both yes yes: body int32", "reserved" },
        { "record R value: x list<Q>", "unknown list element" },
        { "record R value clock=x: x int32", "clock or key" },
        { "call 1 a both yes yes", "missing ':'" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void Table_errors_are_refused(string text, string why)
    {
        FormatException e = Assert.Throws<FormatException>(() => CallTable.Parse(text));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(BadTables))]
    public void Table_errors_name_the_line_they_are_on(string text, string why)
    {
        // two lines in front; the faulty entry is the last line of the table
        string padded = "# calls\nrecord Pad value: x int32\n" + text;
        int line = text.Contains('\n', StringComparison.Ordinal) ? 4 : 3;
        FormatException e = Assert.Throws<FormatException>(() => CallTable.Parse(padded));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
        Assert.StartsWith($"line {line}: ", e.Message, StringComparison.Ordinal);
    }
}

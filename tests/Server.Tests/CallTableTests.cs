/*
 * Checks the call table twice: by itself, that a client's call has either a reply or a stated
 * silence, and over the wire, that the server behaves as the table says. ClientCalls gives the
 * list for both. The wire test first brings one player and a bot into a running match, then finds
 * each sender by reflection, fills its parameters through Argument, sets a match phase that takes
 * the call and compares what comes back with the table.
 */
using System.Reflection;
using RemoteClass;
using Velmora.TestPeer.Game.World;

namespace Server.Tests;

public sealed class CallTableTests
{
    /// <summary>Every call a client may send: the requests, the two plain messages it sends and the relays.</summary>
    private static IEnumerable<(short Id, string Name)> ClientCalls() =>
        CallTable.All.Where(c => c.Value.StartsWith("cs_", StringComparison.Ordinal) || c.Value.StartsWith("cc_", StringComparison.Ordinal)
            || c.Value is "sync_message" or "room_message").Select(c => (c.Key, c.Value)).OrderBy(c => c.Key);

    [Fact]
    public void Every_call_a_client_sends_has_an_answer_or_a_stated_reason_for_silence()
    {
        var missing = ClientCalls().Where(c => !CallTable.Answers.ContainsKey(c.Id) && !CallTable.Silent.ContainsKey(c.Id)).Select(c => c.Name).ToList();
        Assert.Empty(missing);
        // An id in both tables would be contradictory, and the wire test would look for its reply
        // without ever checking the silence.
        Assert.Empty(CallTable.Answers.Keys.Intersect(CallTable.Silent.Keys));
    }

    [Fact]
    public void Every_call_sent_over_the_wire_brings_the_reply_the_table_names_or_nothing()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-table");
        c.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, c.Uuid, Guid.Empty, 0);
        c.RoomId = c.Next("sc_room_info").Arg<SCRoomInfo>(0).ROOMID;
        c.Proxy.cs_room_bot(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId);
        long bot = c.Next("sc_room_bot").Arg<SCBotInfo>(0).bot_info.Bot1;

        // the start answers in the lobby; everything else is sent during the match, the leave last
        c.Proxy.cs_room_start(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId);
        Assert.Equal(RoomStatus.Ready, c.Next("sc_room_info").Arg<SCRoomInfo>(0).sync_status);
        c.Proxy.cs_room_status(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, UserStatus.Ready);
        Assert.Equal(RoomStatus.Play, c.Next("sc_room_info").Arg<SCRoomInfo>(0).sync_status);
        c.Collect("sc_room_info", TimeSpan.FromMilliseconds(100));

        // False sorts before true, so cs_room_out goes to the end, and the stable sort keeps the
        // rest in id order. cs_room_start is left out because it was sent above.
        var order = ClientCalls().Where(x => x.Name != "cs_room_start").OrderBy(x => x.Name == "cs_room_out").ToList();
        foreach ((short id, string name) in order)
        {
            // Single throws if a name has no sender that starts with a RemoteID, or more than one,
            // so a table entry without its proxy method fails here.
            MethodInfo send = typeof(Rmi.Proxy).GetMethods().Single(m => m.Name == name && m.GetParameters()[0].ParameterType == typeof(Tessel.RemoteID));
            object?[] args = send.GetParameters().Select((p, i) => i switch
            {
                0 => TestClient.Server,
                1 => TestClient.Basic,
                _ => Argument(p, c, bot),
            }).ToArray();
            // each call of the match is sent in a phase that takes it
            host.MatchAt(c.Uuid, name switch
            {
                "cc_room_score" => MatchPhase.Runway,
                "cs_room_result" => MatchPhase.Result,
                _ => MatchPhase.DressUp,
            }, bot);
            Assert.True((bool)send.Invoke(c.Proxy, args)!, $"{name} was not sent");
            if (CallTable.Answers.TryGetValue(id, out short reply))
            {
                c.Next(CallTable.Name(reply));
            }
            else
            {
                Assert.Empty(c.Collect(null, TimeSpan.FromMilliseconds(300)));
                // Silence alone could also mean the server turned the call down, so the notes must
                // hold no refusal that starts with its name.
                Assert.DoesNotContain(host.World.Notes, n => n.Text.StartsWith(name, StringComparison.Ordinal) && n.Kind == "refused");
            }
        }
    }

    /// <summary>
    /// The arms are tried in order: login_id must come before the general string arm, which would
    /// give "x" instead of the device that logged in. Lists are created empty, other value types
    /// are zero and other classes null.
    /// </summary>
    private static object? Argument(ParameterInfo p, TestClient c, long bot) => p.Name switch
    {
        "UUID" => c.Uuid,
        "ROOMID" => c.RoomId,
        "login_id" => "device-table",
        "code" when p.ParameterType == typeof(long) => bot,
        _ when p.ParameterType == typeof(string) => "x",
        _ when p.ParameterType.IsGenericType => Activator.CreateInstance(p.ParameterType),
        _ => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null,
    };
}

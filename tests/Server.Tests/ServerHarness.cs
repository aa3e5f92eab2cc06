using System.Linq.Expressions;
using System.Reflection;
using Tessel;
using Velmora.TestPeer.Game;
using Velmora.TestPeer.Game.World;

namespace Server.Tests;

/// <summary>One call a test client received: its name and decoded parameters (after sender and options).</summary>
internal sealed record Received(string Name, object?[] Args)
{
    public T Arg<T>(int i) => (T)Args[i]!;

    public override string ToString() => Name;
}

/// <summary>The peer with its game world on loopback (ephemeral ports), in memory or on a database folder.</summary>
internal sealed class WorldHost : IDisposable
{
    public WorldHost(string? dataFolder = null, Action<WorldSettings>? setUp = null, ServerClock? clock = null, PeerSettings? peer = null)
    {
        Peer = new PeerServer(peer ?? PeerSettings.Ephemeral());
        var settings = new WorldSettings { DataFolder = dataFolder, Seed = 7 };
        setUp?.Invoke(settings);
        World = new GameWorld(Peer, settings, clock);
        Peer.Start();
    }

    public PeerServer Peer { get; }

    public GameWorld World { get; }

    public TestClient Client() => new(this);

    public void Dispose()
    {
        World.Dispose();
        Peer.Dispose();
    }
}

/// <summary>
/// A client of the real engine with the generated sender and receiver: every received call is kept in
/// arrival order; waits pump the engine as the game's fixed step does and always time out.
/// </summary>
internal sealed class TestClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly WorldHost _host;
    private int _seen;

    public TestClient(WorldHost host)
    {
        _host = host;
        Net = new CoreClientNet();
        Proxy = new Rmi.Proxy();
        Stub = new Rmi.Stub();
        foreach (FieldInfo f in typeof(Rmi.Stub).GetFields(BindingFlags.Public | BindingFlags.Instance).Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType)))
        {
            f.SetValue(Stub, Recorder(f.Name, f.FieldType));
        }

        Net.Attach(Proxy, Stub);
        Net.server_join_handler = info => Joined |= info.moved;
        Net.server_leave_handler = info => Left |= !info.moved;
    }

    public CoreClientNet Net { get; }

    public Rmi.Proxy Proxy { get; }

    public Rmi.Stub Stub { get; }

    public List<Received> Inbox { get; } = [];

    public bool Joined { get; private set; }

    public bool Left { get; private set; }

    public Guid Uuid { get; set; }

    public Guid RoomId { get; set; }

    public long Code { get; set; }

    public static CPackOption Basic => CPackOption.Basic;

    public const RemoteID Server = RemoteID.Remote_Server;

    // A delegate for one handler slot that keeps (name, parameters after remote and options) and reports handled.
    private Delegate Recorder(string name, Type delegateType)
    {
        MethodInfo invoke = delegateType.GetMethod("Invoke")!;
        ParameterExpression[] ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        Expression args = Expression.NewArrayInit(typeof(object), ps.Skip(2).Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(Expression.Constant(this), typeof(TestClient).GetMethod(nameof(Keep), BindingFlags.NonPublic | BindingFlags.Instance)!, Expression.Constant(name), args);
        return Expression.Lambda(delegateType, call, ps).Compile();
    }

    private bool Keep(string name, object?[] args)
    {
        Inbox.Add(new Received(name, args));
        return true;
    }

    /// <summary>Dials the login server and follows the move to the channel.</summary>
    public TestClient Connect()
    {
        Net.Connect(_host.Peer.Settings.LoginAddress, (ushort)_host.Peer.LoginPort, 0, 0, true, false);
        PumpUntil(() => Joined, "the channel join");
        return this;
    }

    public void Pump() => Net.NetLoop();

    public void PumpUntil(Func<bool> done, string what, params TestClient[] others)
    {
        DateTime until = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}; received: {string.Join(", ", Inbox.TakeLast(20))}");
            Net.NetLoop();
            foreach (TestClient o in others)
            {
                o.Net.NetLoop();
            }

            Thread.Sleep(1);
        }
    }

    /// <summary>The next call named <paramref name="name"/> not taken yet by an earlier wait (calls before it are passed over).</summary>
    public Received Next(string name, params TestClient[] others)
    {
        Received? found = null;
        PumpUntil(() => (found = Scan(name)) != null, name, others);
        return found!;
    }

    private Received? Scan(string name)
    {
        for (int i = _seen; i < Inbox.Count; i++)
        {
            if (Inbox[i].Name == name)
            {
                _seen = i + 1;
                return Inbox[i];
            }
        }

        return null;
    }

    /// <summary>Pumps for a while and gives every call named <paramref name="name"/> (any call when null) that arrived meanwhile (and before, untaken).</summary>
    public List<Received> Collect(string? name, TimeSpan span)
    {
        DateTime until = DateTime.UtcNow + span;
        while (DateTime.UtcNow < until)
        {
            Net.NetLoop();
            Thread.Sleep(1);
        }

        var list = Inbox.Skip(_seen).Where(r => name is null || r.Name == name).ToList();
        _seen = Inbox.Count;
        return list;
    }

    /// <summary>
    /// Every call named <paramref name="name"/> (any call when null) not taken yet that the server sent before it
    /// answered a heartbeat sent now. The server handles one session's calls in order and its replies keep that
    /// order, so what the calls sent before the heartbeat brought has all come by then, however slow the machine.
    /// A client that waits on another's calls asks the sender first, then itself. No earlier heartbeat of this
    /// client may still be unanswered: its answer would be taken for this one's.
    /// </summary>
    public List<Received> Heard(string? name)
    {
        int answers = Inbox.Count(r => r.Name == "sc_refresh");
        Proxy.cs_refresh(Server, Basic, Uuid);
        int marker = -1;
        PumpUntil(() => (marker = AnswerIndex(answers)) >= 0, $"the heartbeat after {name ?? "every call"}");
        var list = Inbox.Skip(_seen).Take(marker - _seen).Where(r => name is null || r.Name == name).ToList();
        _seen = marker + 1;
        return list;
    }

    // Where the heartbeat answer after the first `answers` ones stands in the inbox; -1 while it has not come.
    private int AnswerIndex(int answers)
    {
        for (int i = 0; i < Inbox.Count; i++)
        {
            if (Inbox[i].Name == "sc_refresh" && answers-- == 0)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The login chain of the title screen: login, new player when asked, info, inventory, quests, outfits.</summary>
    public RemoteClass.SCUserInfo Login(string loginId, string nick = "Runway Rita")
    {
        Proxy.cs_user_login(Server, Basic, loginId, 0, 0);
        Received login = Next("sc_user_login");
        Assert.Equal(1, login.Arg<int>(0));
        Uuid = login.Arg<Guid>(2);
        if (login.Arg<bool>(1))
        {
            Proxy.cs_user_create(Server, Basic, Uuid, nick, 0);
            Assert.Equal(1, Next("sc_user_create").Arg<int>(0));
        }

        Proxy.cs_user_info(Server, Basic, Uuid);
        var info = Next("sc_user_info").Arg<RemoteClass.SCUserInfo>(0);
        Code = info.user.Code;
        Proxy.cs_inven_info(Server, Basic, Uuid);
        Next("sc_inven_info");
        Proxy.cs_quest_info(Server, Basic, Uuid);
        Next("sc_quest_info");
        Proxy.cs_coordi_info(Server, Basic, Uuid);
        Next("sc_coordi_info");
        return info;
    }

    public void Dispose() => Net.Dispose();
}

/// <summary>Moves the server clock through a player's match, as a real match's time would pass.</summary>
internal static class MatchTime
{
    /// <summary>
    /// Sets the server clock into <paramref name="phase"/> of the player's match: a second into it, or two
    /// seconds into the turn of the model <paramref name="onStage"/> on the runway.
    /// </summary>
    public static void MatchAt(this WorldHost host, Guid player, MatchPhase phase, long onStage = 0)
    {
        DateTime at = host.World.Invoke(() =>
        {
            Room room = host.World.RoomOf(player) ?? throw new InvalidOperationException("the player is in no room");
            int turn = room.Players.Count - 1 - room.Players.IndexOf(onStage);
            return phase switch
            {
                MatchPhase.DressUp => room.PlayStart + TimeSpan.FromSeconds(1),
                MatchPhase.Cover => room.PlayStart + GameWorld.DressUp + TimeSpan.FromSeconds(1),
                MatchPhase.Runway => MatchClock.RunwayStart(room.PlayStart) + (MatchClock.Turn * turn) + TimeSpan.FromSeconds(2),
                _ => MatchClock.ShowEnd(room) + TimeSpan.FromSeconds(1),
            };
        });
        host.World.Clock.Set(at);
    }

    /// <summary>Waits until the world satisfies <paramref name="done"/> (asked on the game loop).</summary>
    public static void WaitWorld(this WorldHost host, Func<bool> done, string what)
    {
        DateTime until = DateTime.UtcNow + TestClient.Patience;
        while (!host.World.Invoke(done))
        {
            Assert.True(DateTime.UtcNow < until, $"timed out waiting for {what}");
            Thread.Sleep(5);
        }
    }
}

using System.Diagnostics;
using Tessel;
using Velmora.TestPeer.Game;
using Velmora.Testing;

namespace Net.Tests.Engine;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCountingCollection
{
    // counted over the whole process: nothing else may run meanwhile
    public const string Name = "allocation counting";
}

/// <summary>
/// The client's side of a call and its reply in steady state, with the local server in a process of its own so
/// only the client's threads (the caller's send, the writer, the receiver, the pump) are counted.
/// </summary>
[Collection(AllocationCountingCollection.Name)]
public sealed class RoundTripAllocationTests : IDisposable
{
    private readonly PeerProcess _server = new(typeof(PeerServer).Assembly.Location);

    private string[] Output => _server.Output;

    [Fact]
    public void A_round_trip_in_steady_state_allocates_nothing_on_the_client()
    {
        const int Rounds = 500;
        int replies = 0;
        bool joined = false;
        using var net = new CoreClientNet();
        var proxy = new Rmi.Proxy();
        // the reply's text read as a view of the message: the call allows it, so no string is made
        Guid player = Guid.Empty;
        var stub = new Rmi.Stub
        {
            sc_refresh_view = (_, _, _) => ++replies > 0,
            sc_user_login = (_, _, _, _, uuid) => (player = uuid) != Guid.Empty,
        };
        net.Attach(proxy, stub);
        net.server_join_handler = info => joined |= info.moved;
        net.Connect("127.0.0.1", (ushort)_server.LoginPort, 0, 0, true, false);
        Pump(net, () => joined, "the channel join");
        // the server answers the heartbeat of a signed-in player only
        Assert.True(proxy.cs_user_login(RemoteID.Remote_Server, CPackOption.Basic, "roundtrip", 0, 0));
        Pump(net, () => player != Guid.Empty, "the login reply");

        void RoundTrips(int count)
        {
            for (int i = 0; i < count; i++)
            {
                // under the server's rate for one session (200 frames a second), as a player's client stays
                Thread.Sleep(6);
                int want = replies + 1;
                Assert.True(proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, player));
                // pumped here rather than through a condition delegate, which would be a new object each time
                DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
                while (replies < want)
                {
                    if (DateTime.UtcNow > until)
                    {
                        Assert.Fail($"timed out waiting for reply {want}; the server said: {string.Join(" | ", Output.TakeLast(5))}");
                    }

                    net.NetLoop();
                }
            }
        }

        RoundTrips(Rounds);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        long started = Stopwatch.GetTimestamp();
        RoundTrips(Rounds);
        double busySeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        // the process allocates a little with time whatever the traffic (about 1.5 KB a second here): an idle stretch tells how much
        long idleBefore = GC.GetTotalAllocatedBytes(precise: true);
        started = Stopwatch.GetTimestamp();
        for (int i = 0; i < Rounds; i++)
        {
            Thread.Sleep(6);
            net.NetLoop();
        }

        double idleSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        long idle = GC.GetTotalAllocatedBytes(precise: true) - idleBefore;
        double traffic = allocated - idle * busySeconds / idleSeconds;
        // anything made per message would be dozens of bytes each time; a few bytes a round is the background's jitter
        Assert.True(traffic < 4 * Rounds, $"{allocated} bytes over {Rounds} round trips in {busySeconds:F1} s, {idle} idle in {idleSeconds:F1} s");
    }

    private void Pump(CoreClientNet net, Func<bool> done, string what)
    {
        DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > until)
            {
                Assert.Fail($"timed out waiting for {what}; the server said: {string.Join(" | ", Output.TakeLast(5))}");
            }

            net.NetLoop();
        }
    }

    public void Dispose() => _server.Dispose();
}

/*
 * Checks what the engine does at the edges of its life: disposed while connected, while dialling
 * and at varying moments in between, and used before it has any connection. The dispose tests look
 * at both ends, since the engine's socket thread must have stopped and the listener must see the
 * connection closed. Two of them use bare CoreClientNet objects on plain listeners to control the
 * timing of the dial. The remaining tests cover a throwing message handler and the size limits on
 * messages in each direction.
 */
using Tessel;
using Velmora.TestPeer.Game;
using static Net.Tests.Engine.EngineHarness;

namespace Net.Tests.Engine;

public class LifecycleTests
{
    [Fact]
    public void Dispose_closes_the_connection_and_queues_nothing_more()
    {
        using var h = new EngineHarness(settings: HandshakeTests.Ephemeral(autoMove: false));
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");
        h.Net.Dispose();
        // Waiting for the peer to see the close first gives a late event time to be queued before
        // the next line looks for one.
        Assert.True(h.WaitPeer(log => log.Any(r => r.Kind == PeerRecordKind.Closed)));
        Assert.False(h.Net.EventManager.has_event());
        // The two ways to connect differ after Dispose: Connect throws, while ReConnect returns
        // false.
        Assert.Throws<ObjectDisposedException>(h.ConnectLogin);
        Assert.False(h.Net.ReConnect("127.0.0.1", (ushort)h.Peer.LoginPort));
        // A second Dispose must return without throwing.
        h.Net.Dispose();
    }

    [Fact]
    public void Dispose_wakes_a_connect_that_the_server_never_answers()
    {
        // A listener whose accept queue is full drops further handshakes, so the next connect blocks.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        int port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<System.Net.Sockets.Socket>();
        try
        {
            var net = new CoreClientNet();
            // The sockets are non-blocking, so Connect throws at once while its handshake goes on;
            // that exception is expected and dropped. They stay in the list, undisposed until the
            // finally block, to keep the queue full.
            for (int i = 0; i < 8; i++)
            {
                var f = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { Blocking = false };
                fillers.Add(f);
                try
                {
                    f.Connect(System.Net.IPAddress.Loopback, port);
                }
                catch (System.Net.Sockets.SocketException)
                {
                }
            }

            net.Connect("127.0.0.1", (ushort)port, 0, 0, true, false);
            // Gives the socket thread time to enter the blocking connect.
            Thread.Sleep(200);
            Assert.True(net.IsSocketThreadRunning);
            // If the connect had already succeeded or failed, the test would prove nothing about
            // waking it.
            Assert.False(net.EventManager.has_event(), "the connect should still be waiting");
            net.Dispose();
            // Checked with no wait in between: the thread must be gone by the time Dispose
            // returns.
            Assert.False(net.IsSocketThreadRunning);
            Assert.False(net.EventManager.has_event());
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void Dispose_at_any_moment_of_a_dial_leaves_no_connection_open()
    {
        // Dispose lands before, during and just after the connect completes; whichever it is, the
        // socket thread must not keep a connection open behind it.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The backlog is larger than the 300 rounds, so a full queue cannot be what ends a dial.
        listener.Start(512);
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var accepted = new List<System.Net.Sockets.Socket>();
        try
        {
            for (int i = 0; i < 300; i++)
            {
                var net = new CoreClientNet();
                net.Connect("127.0.0.1", (ushort)port, 0, 0, true, false);
                // The delay grows from 0 to 11800 iterations in steps of 200 and starts again
                // every 60 rounds, so each length is tried five times: round 61 spins 200, as
                // round 1 does.
                Thread.SpinWait((i % 60) * 200);
                net.Dispose();
                Assert.False(net.IsSocketThreadRunning, $"round {i}: the socket thread outlived Dispose");
                // AcceptSocket would block with nothing waiting, and a round whose dial was cut
                // short may leave nothing.
                while (listener.Pending())
                {
                    accepted.Add(listener.AcceptSocket());
                }
            }

            var buf = new byte[64];
            foreach (System.Net.Sockets.Socket s in accepted)
            {
                // Poll takes microseconds, so this waits up to 2 seconds. It also returns true for
                // waiting data, which is why the Receive below must give 0, the sign of an orderly
                // close.
                Assert.True(s.Poll(2_000_000, System.Net.Sockets.SelectMode.SelectRead), "a connection stayed open after Dispose");
                try
                {
                    Assert.Equal(0, s.Receive(buf));
                }
                catch (System.Net.Sockets.SocketException)
                {
                    // A reset is closed too.
                }
            }
        }
        finally
        {
            accepted.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void A_message_handler_that_throws_on_the_socket_thread_does_not_end_the_process()
    {
        using var h = new EngineHarness();
        int closedPort = h.Peer.LoginPort;
        h.Peer.Dispose();
        // An exception that escapes a thread ends a .NET process. The refused connect makes the
        // engine report texts, so the handler throws on the way, and the failed connect must still
        // reach the test as an event.
        h.Net.message_handler = _ => throw new InvalidOperationException("log sink down");
        h.Net.Connect("127.0.0.1", (ushort)closedPort, 0, 0, true, false);
        h.PumpUntilEvent("connect False");
        Assert.False(h.Net.IsConnecting);
    }

    [Fact]
    public void An_oversize_message_is_refused_after_drawing_its_order_number()
    {
        using var h = new EngineHarness(settings: HandshakeTests.Ephemeral(autoMove: false));
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");
        var big = new CMessage();
        big.WriteStart((PacketType)Rmi.Common.cs_refresh, CPackOption.Basic, 0, true);
        // Header and reserved bytes together come to MAX_SEND_MESSAGE + 1, one byte over the
        // limit.
        Assert.True(big.TryReserve(Defines.MAX_SEND_MESSAGE + 1 - Defines.MSG_HEADER_SIZE, out _));
        Assert.False(h.Net.send(RemoteID.Remote_Server, big, CPackOption.Basic, false));
        Assert.True(h.SendCall());
        Assert.True(h.WaitPeer(log => log.Any(IsCall)));
        // A first call normally carries 2; the refused message used that number up, so this one
        // carries 3.
        Assert.Equal(3u, h.Peer.Log.Single(IsCall).Order);
    }

    [Fact]
    public void The_peer_sends_through_the_generated_sender_beyond_a_client_frame()
    {
        using var h = new EngineHarness(settings: HandshakeTests.Ephemeral(autoMove: false));
        h.ConnectLogin();
        h.PumpUntilEvent("join login moved=False");
        // The limit is raised to the receive buffer's size, because the text makes a message
        // longer than a client may send.
        var serverProxy = new Rmi.Proxy { MaxMessageLength = Defines.RECV_BUFFER_SIZE };
        serverProxy.SetOwner(h.Peer);
        string text = new('x', 16000);
        // The send runs on the peer's loop, and Invoke hands its result back to the test.
        Assert.True(h.Peer.Loop.Invoke(() => serverProxy.sc_refresh(h.Net.GetSelfRemoteID(), CPackOption.Basic, text), Patience));
        h.PumpUntil(() => h.Probes.Count == 1, "the large reply");
        Assert.Equal(text, h.Probes[0]);
    }

    [Fact]
    public void Sends_before_any_connection_are_accepted_and_lost()
    {
        using var net = new CoreClientNet();
        var proxy = new Rmi.Proxy();
        // A proxy with no owner has nowhere to send and returns false.
        Assert.False(proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty));
        net.Attach(proxy, new Rmi.Stub());
        // Once attached, the same call returns true although nothing is connected, so true does
        // not mean delivered.
        Assert.True(proxy.cs_refresh(RemoteID.Remote_Server, CPackOption.Basic, Guid.Empty));
        Assert.False(net.Client.first_connect_complete);
    }
}

using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Velmora.TestPeer.Game;
using Velmora.Testing;

namespace Server.Tests;

/// <summary>A fact that runs the local server as its own process under a file limit; skipped where prlimit is missing.</summary>
public sealed class PrlimitFactAttribute : FactAttribute
{
    public PrlimitFactAttribute()
    {
        if (!File.Exists("/usr/bin/prlimit"))
            Skip = "prlimit (util-linux) is not installed";
    }
}

/// <summary>The local server as players run it: its own process, with as few file handles as a small machine gives.</summary>
public sealed class PeerProcessTests : IDisposable
{
    // the runtime, the two servers' threads and the database take nearly 200 handles of their own
    private const int FileLimit = 384;
    private readonly PeerProcess _server = new(typeof(PeerServer).Assembly.Location, "/usr/bin/prlimit", $"--nofile={FileLimit}:{FileLimit}");

    private Process Peer => _server.Process;

    private string[] Output => _server.Output;

    private int LoginPort => _server.LoginPort;

    // The server's resident memory, from the kernel.
    private long Resident()
    {
        string status = File.ReadAllText($"/proc/{Peer.Id}/status");
        Match m = Regex.Match(status, @"VmRSS:\s+(\d+) kB");
        return long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) * 1024;
    }

    [PrlimitFact]
    public void After_its_file_handles_run_out_the_server_accepts_again_and_a_new_player_logs_in()
    {
        using (new RawClient(LoginPort).Handshake().Login("device-before", "Before"))
        {
        }

        // more connections held open than the server has file handles: its accepts fail meanwhile
        var held = new List<Socket>();
        try
        {
            for (int i = 0; i < FileLimit + 100; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                held.Add(s);
                try
                {
                    s.Connect(System.Net.IPAddress.Loopback, LoginPort);
                }
                catch (SocketException e)
                {
                    Assert.Fail($"connection {i}: {e.Message}; the server {(Peer.HasExited ? "has ended" : "runs")}: {string.Join(" | ", Output)}");
                }
            }

            Thread.Sleep(1000);
            Assert.False(Peer.HasExited, string.Join(" | ", Output));
            Assert.True(Resident() < 300L * 1024 * 1024, $"the server holds {Resident() >> 20} MB");
        }
        finally
        {
            foreach (Socket s in held)
                s.Dispose();
        }

        // the listener goes on: a new player gets through the handshake and logs in
        DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (true)
        {
            try
            {
                using RawClient late = new RawClient(LoginPort).Handshake().Login("device-after", "After");
                Assert.NotEqual(Guid.Empty, late.Uuid);
                break;
            }
            catch (Exception e) when (e is SocketException or IOException or Xunit.Sdk.XunitException && DateTime.UtcNow < until)
            {
                Thread.Sleep(200);
            }
        }

        Assert.True(Resident() < 300L * 1024 * 1024, $"the server holds {Resident() >> 20} MB");
    }

    // ./run.sh stops the server with a plain kill when the game ends: it must not outlive it holding its ports
    [PrlimitFact]
    public void A_stop_signal_ends_the_server()
    {
        using (Process kill = Process.Start("kill", ["-TERM", Peer.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(Peer.WaitForExit(10_000), "the server outlived its stop signal: " + string.Join(" | ", Output));
    }

    public void Dispose() => _server.Dispose();
}

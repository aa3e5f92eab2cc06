using System.Diagnostics;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Velmora.TestPeer.Game;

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
public sealed partial class PeerProcessTests : IDisposable
{
    // the runtime, the two servers' threads and the database take nearly 200 handles of their own
    private const int FileLimit = 384;
    private readonly Process _peer;
    private readonly List<string> _output = [];

    public PeerProcessTests()
    {
        string dll = typeof(PeerServer).Assembly.Location;
        var start = new ProcessStartInfo("/usr/bin/prlimit", [$"--nofile={FileLimit}:{FileLimit}", "dotnet", dll])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["VELMORA_PEER_LOGIN_PORT"] = "0";
        start.Environment["VELMORA_PEER_CHANNEL_PORT"] = "0";
        start.Environment["VELMORA_CONTENT_PORT"] = "0";
        start.Environment["VELMORA_PEER_DATA"] = "memory";
        _peer = Process.Start(start)!;

        // its lines are read as they come, so a full pipe never holds the server back
        _peer.OutputDataReceived += (_, e) => Keep(e.Data);
        _peer.ErrorDataReceived += (_, e) => Keep(e.Data);
        _peer.BeginOutputReadLine();
        _peer.BeginErrorReadLine();
        DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // both servers listen once the content line is out (as ./run.sh waits for it)
        while (LoginPort == 0 || !Output.Any(l => l.StartsWith("TestPeer: content", StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < until && !_peer.HasExited, "the server did not start: " + string.Join(" | ", Output));
            Thread.Sleep(20);
        }
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (_output)
        {
            _output.Add(line);
            if (Listening().Match(line) is { Success: true } m)
                LoginPort = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private string[] Output
    {
        get
        {
            lock (_output) return [.. _output];
        }
    }

    private volatile int _loginPort;

    private int LoginPort { get => _loginPort; set => _loginPort = value; }

    [GeneratedRegex(@"^TestPeer: login [0-9.]+:(\d+), channel")]
    private static partial Regex Listening();

    // The server's resident memory, from the kernel.
    private long Resident()
    {
        string status = File.ReadAllText($"/proc/{_peer.Id}/status");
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
                    Assert.Fail($"connection {i}: {e.Message}; the server {(_peer.HasExited ? "has ended" : "runs")}: {string.Join(" | ", Output)}");
                }
            }

            Thread.Sleep(1000);
            Assert.False(_peer.HasExited, string.Join(" | ", Output));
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
        using (Process kill = Process.Start("kill", ["-TERM", _peer.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(_peer.WaitForExit(10_000), "the server outlived its stop signal: " + string.Join(" | ", Output));
    }

    public void Dispose()
    {
        if (!_peer.HasExited)
            _peer.Kill(entireProcessTree: true);
        _peer.WaitForExit(5000);
        _peer.Dispose();
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.Testing;

/// <summary>
/// The local server as players run it: a process of its own on free ports with its world in memory, its lines read
/// as they come (so a full pipe never holds it back) and kept for failure messages.
/// </summary>
public sealed partial class PeerProcess : IDisposable
{
    private readonly List<string> _output = [];
    private volatile int _loginPort;

    /// <param name="serverDll">The server's assembly.</param>
    /// <param name="launcher">A command that runs dotnet under it (a file limit, say); none starts dotnet itself.</param>
    public PeerProcess(string serverDll, params string[] launcher)
    {
        ProcessStartInfo start = launcher.Length == 0
            ? new ProcessStartInfo("dotnet", [serverDll])
            : new ProcessStartInfo(launcher[0], [.. launcher.Skip(1), "dotnet", serverDll]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.Environment["VELMORA_PEER_LOGIN_PORT"] = "0";
        start.Environment["VELMORA_PEER_CHANNEL_PORT"] = "0";
        start.Environment["VELMORA_CONTENT_PORT"] = "0";
        start.Environment["VELMORA_PEER_DATA"] = "memory";
        Process = Process.Start(start)!;
        Process.OutputDataReceived += (_, e) => Keep(e.Data);
        Process.ErrorDataReceived += (_, e) => Keep(e.Data);
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();

        DateTime until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // both servers listen once the content line is out (as ./run.sh waits for it)
        while (LoginPort == 0 || !Output.Any(l => l.StartsWith("TestPeer: content", StringComparison.Ordinal)))
        {
            if (DateTime.UtcNow >= until || Process.HasExited)
                throw new InvalidOperationException("the server did not start: " + string.Join(" | ", Output));
            Thread.Sleep(20);
        }
    }

    public Process Process { get; }

    public int LoginPort => _loginPort;

    /// <summary>Every line the server printed so far.</summary>
    public string[] Output
    {
        get
        {
            lock (_output) return [.. _output];
        }
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (_output)
        {
            _output.Add(line);
            if (Listening().Match(line) is { Success: true } m)
                _loginPort = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        }
    }

    [GeneratedRegex(@"^TestPeer: login [0-9.]+:(\d+), channel")]
    private static partial Regex Listening();

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited)
                Process.Kill(entireProcessTree: true);
            Process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // it ended between the two looks
        }

        Process.Dispose();
    }
}

/*
 * Starts a private nginx for tests that compare with or download from a real web server. The two
 * attributes skip their tests when no binary is found, so the constructor can rely on one being
 * there. The constructor picks a free port, writes a configuration, starts the process and returns
 * only once the port accepts connections. Configuration, logs and temporary files share one work
 * folder, which Dispose deletes after stopping the process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Content;

/// <summary>A fact that needs nginx from the distribution; skipped with a reason where it is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        // Skip is set while the attribute is constructed, so the test body, which would fail on
        // the missing binary, does not run.
        if (NginxServer.Binary is null)
            Skip = "nginx is not installed (./test.sh installs it)";
    }
}

/// <summary>A theory that needs nginx from the distribution; skipped with a reason where it is not installed.</summary>
public sealed class NginxTheoryAttribute : TheoryAttribute
{
    public NginxTheoryAttribute()
    {
        if (NginxServer.Binary is null)
            Skip = "nginx is not installed (./test.sh installs it)";
    }
}

/// <summary>nginx serving one folder on a free loopback port, in the foreground, with its files in a temporary folder.</summary>
internal sealed class NginxServer : IDisposable
{
    private readonly Process process;
    private readonly string work;

    /// <summary>
    /// The first path that exists wins; null means that none of them does.
    /// </summary>
    public static string? Binary => new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    public NginxServer(string root)
    {
        work = Directory.CreateTempSubdirectory("nginx-").FullName;
        // At most five attempts, numbered 0 to 4, each with a new port and a rewritten
        // configuration.
        for (int attempt = 0; ; attempt++)
        {
            Port = FreePort();
            string conf = Path.Combine(work, "nginx.conf");
            // Running in the foreground without a master process keeps the server in the one
            // process held here, so HasExited and Kill apply to nginx itself. The paths all point
            // into the work folder, so no system directories need to be writable. With two dollar
            // signs single braces stay literal, as nginx blocks need, and double ones insert
            // values.
            File.WriteAllText(conf, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{work}}/nginx.pid;
                error_log {{work}}/error.log warn;
                events { worker_connections 64; }
                http {
                    access_log {{work}}/access.log;
                    client_body_temp_path {{work}}/body;
                    proxy_temp_path {{work}}/proxy;
                    fastcgi_temp_path {{work}}/fastcgi;
                    uwsgi_temp_path {{work}}/uwsgi;
                    scgi_temp_path {{work}}/scgi;
                    default_type application/octet-stream;
                    server {
                        listen 127.0.0.1:{{Port}};
                        root {{root}};
                    }
                }
                """);
            // The error log is also given on the command line, so that messages from before the
            // configuration is read land in the same file.
            process = Process.Start(new ProcessStartInfo(Binary!, ["-c", conf, "-p", work, "-e", Path.Combine(work, "error.log")])
            {
                UseShellExecute = false,
            })!;
            if (WaitListening())
                return;
            Stop();
            // the port was taken between the probe and nginx's bind: try another
            if (attempt == 4)
                throw new InvalidOperationException("nginx did not start: " + ErrorLog);
        }
    }

    public int Port { get; private set; }

    public string BaseAddress => $"http://127.0.0.1:{Port}/";

    public string ErrorLog => File.Exists(Path.Combine(work, "error.log")) ? File.ReadAllText(Path.Combine(work, "error.log")) : "";

    /// <summary>The request targets of the access log, in order.</summary>
    public List<string> Requests() =>
        File.Exists(Path.Combine(work, "access.log"))
            ? [.. File.ReadAllLines(Path.Combine(work, "access.log")).Select(l => l.Split('"')[1].Split(' ')[1])]
            : [];

    private bool WaitListening()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        // Stops early when the process has exited, as after a failed bind, instead of waiting out
        // the ten seconds.
        while (DateTime.UtcNow < until && !process.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose. The listener is closed on return, so the port is free for
        // nginx but not reserved.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private void Stop()
    {
        // The process can end between the check and the kill; the exception from that is ignored,
        // since stopping was the goal.
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public void Dispose()
    {
        // nginx must be gone first, because it still writes its logs into the folder deleted next.
        Stop();
        // A folder that cannot be removed does not fail a test that has otherwise passed.
        try
        {
            Directory.Delete(work, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

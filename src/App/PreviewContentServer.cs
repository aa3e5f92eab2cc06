using System.Net;
using System.Net.Sockets;

namespace Velmora.App;

/// <summary>
/// The content server a preview's title screen asks: the built content's folder served over loopback on a free
/// port, by file name only (a name that is not a file directly in the folder is not found).
/// </summary>
internal sealed class PreviewContentServer : IDisposable
{
    public const string FolderPath = "/VelmoraRunway/81/";

    private readonly HttpListener _listener = new();
    private readonly string _folder;

    private PreviewContentServer(string folder, int port)
    {
        _folder = Path.GetFullPath(folder);
        FolderUrl = $"http://127.0.0.1:{port}{FolderPath}";
        _listener.Prefixes.Add(FolderUrl);
    }

    /// <summary>The served folder's address, ending in "/".</summary>
    public string FolderUrl { get; }

    /// <summary>Serves <paramref name="folder"/> until the process ends; null with the reason when no port could be had.</summary>
    public static PreviewContentServer? Start(string folder, out string? problem)
    {
        for (int attempt = 0; attempt < 3; attempt++)
        {
            var server = new PreviewContentServer(folder, FreePort());
            try
            {
                server._listener.Start();
                _ = Task.Run(server.Serve);
                problem = null;
                return server;
            }
            catch (HttpListenerException)
            {
                // the port was taken between finding and listening: another one
                server._listener.Close();
            }
        }
        problem = "no loopback port for the preview's content server";
        return null;
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            using HttpListenerResponse response = context.Response;
            string name = Uri.UnescapeDataString(context.Request.Url?.AbsolutePath ?? "");
            name = name.StartsWith(FolderPath, StringComparison.Ordinal) ? name[FolderPath.Length..] : "";
            string file = Path.Combine(_folder, name);
            bool plain = name.Length > 0 && name == Path.GetFileName(name) && name != ".." && File.Exists(file);
            if (!plain || context.Request.HttpMethod != "GET")
            {
                response.StatusCode = plain ? 405 : 404;
                continue;
            }
            try
            {
                byte[] bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
                response.ContentType = "application/octet-stream";
                response.ContentLength64 = bytes.Length;
                await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or HttpListenerException or UnauthorizedAccessException)
            {
                // the preview goes on; the title reports the failed request itself
            }
        }
    }

    public void Dispose() => _listener.Close();
}

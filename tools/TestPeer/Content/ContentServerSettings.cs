using System.Globalization;
using Tessel;

namespace Velmora.TestPeer.Content;

/// <summary>
/// Where the content server listens and what it serves: VELMORA_CONTENT_ADDRESS (127.0.0.1),
/// VELMORA_CONTENT_PORT (8081, the App's default content host; 0 picks a free port) and
/// VELMORA_CONTENT_ROOT (the builder's server folder, out/content/server).
/// </summary>
public sealed record ContentServerSettings(string Address, int Port, string Root)
{
    public const int DefaultPort = 8081;

    public static ContentServerSettings FromEnvironment(string repositoryRoot, IDictionary<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value, StringComparer.Ordinal);
        string address = environment.TryGetValue("VELMORA_CONTENT_ADDRESS", out string? a) && !string.IsNullOrWhiteSpace(a) ? a.Trim() : "127.0.0.1";
        int port = DefaultPort;
        if (environment.TryGetValue("VELMORA_CONTENT_PORT", out string? p) && !string.IsNullOrWhiteSpace(p))
        {
            // refused by name like the game ports, rather than quietly serving somewhere else
            port = NetAddress.TryParsePort(p, allowAny: true, out int v)
                ? v
                : throw new FormatException($"VELMORA_CONTENT_PORT: \"{p}\" is not a port number (0 to 65535)");
        }

        string root = environment.TryGetValue("VELMORA_CONTENT_ROOT", out string? r) && !string.IsNullOrWhiteSpace(r)
            ? r
            : Path.Combine(repositoryRoot, "out", "content", "server");
        return new ContentServerSettings(address, port, root);
    }

    public ContentServer Start()
    {
        var server = new ContentServer(Root, Address, Port);
        server.Start();
        return server;
    }
}

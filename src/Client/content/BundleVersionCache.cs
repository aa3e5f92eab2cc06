using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Velmora.Engine.Bundles;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The versioned bundle cache the switcher's cached items go through: a bundle fetched for an address and a
/// version is kept in the content folder and answered from there while the version stays; a new version
/// replaces the old file. A body that is no bundle is never kept.
/// </summary>
public static class BundleVersionCache
{
    public const string FolderName = "cache/";

    /// <summary>The cache is always ready: it is a folder of our own.</summary>
    public static bool ready => true;

    // kept for the run, one set per runtime
    private sealed class CacheRun
    {
        public int iRequestCount;
    }

    private static CacheRun Cache => RunState<CacheRun>.Value;

    /// <summary>Requests sent by the cache in this process.</summary>
    public static int iRequestCount { get => Cache.iRequestCount; private set => Cache.iRequestCount = value; }

    private static string Folder => ResourceSwitcher.RESOURCE_PATH + FolderName;

    private static string Stem(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)).AsSpan(0, 16));

    internal static string FileFor(string url, int version) => Folder + Stem(url) + "." + version.ToString(CultureInfo.InvariantCulture);

    /// <summary>True when that version of the address is in the cache.</summary>
    public static bool IsVersionCached(string url, int version) => File.Exists(FileFor(url, version));

    /// <summary>One cached fetch, polled once per frame on the main thread.</summary>
    public sealed class Fetch
    {
        private readonly string _url;
        private readonly int _version;
        private CPatchRequest? _request;
        private bool _done;

        public Fetch(string url, int version)
        {
            _url = url;
            _version = version;
            string file = FileFor(url, version);
            if (File.Exists(file))
            {
                Finish(ReadFile(file), fromCache: true);
                return;
            }
            iRequestCount++;
            _request = CPatchRequest.Get(url);
        }

        public bool isDone
        {
            get
            {
                if (!_done && _request is { isDone: true })
                    Finish(_request.data, fromCache: false);
                return _done;
            }
        }

        public float downloadProgress => _done ? 1f : _request?.downloadProgress ?? 0f;

        public string error { get; private set; } = "";

        public AssetBundle? bundle { get; private set; }

        private static byte[]? ReadFile(string file)
        {
            try
            {
                return File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }

        private void Finish(byte[]? body, bool fromCache)
        {
            _done = true;
            if (body is null || body.Length == 0)
            {
                error = fromCache ? "the cached bundle cannot be read" : (_request?.error is { Length: > 0 } e ? e : "the server sent an empty file");
                return;
            }
            if (AssetBundle.TryRead(body, out string? why) is null)
            {
                error = "the bundle does not read: " + why;
                if (fromCache)
                    TryDelete(FileFor(_url, _version));
                return;
            }
            if (!fromCache)
                Keep(body);
            bundle = AssetBundle.LoadFromMemory(body);
            if (bundle is null)
                error = "a bundle of the same name is loaded";
        }

        private void Keep(byte[] body)
        {
            string file = FileFor(_url, _version);
            string temp = file + ".download";
            try
            {
                Directory.CreateDirectory(Folder);
                foreach (string old in Directory.EnumerateFiles(Folder, Stem(_url) + ".*"))
                    TryDelete(old);
                File.WriteAllBytes(temp, body);
                File.Move(temp, file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // not kept: the next run fetches it again
                TryDelete(temp);
            }
        }

        private static void TryDelete(string file)
        {
            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // replaced next time
            }
        }
    }
}

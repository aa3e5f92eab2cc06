using System.IO.Compression;
using System.Text.Json;

namespace Velmora.Engine.Bundles;

/// <summary>
/// A loaded bundle. Its assets are read into memory when it loads, so lookups never touch the file
/// again. Only one bundle of a name can be loaded at a time in one runtime (<see cref="LoadedBundles"/>): a second
/// load is refused.
/// </summary>
public sealed class AssetBundle
{
    private readonly Dictionary<string, (AssetKind Kind, byte[] Bytes)> _assets;
    private readonly string[] _names;

    private AssetBundle(string name, bool isScene, string[] names, Dictionary<string, (AssetKind, byte[])> assets)
    {
        Name = name;
        IsSceneBundle = isScene;
        _names = names;
        _assets = assets;
    }

    /// <summary>The name written into the bundle when it was built (not the file's name).</summary>
    public string Name { get; }

    public bool IsSceneBundle { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Raised once by <see cref="Unload"/>; the flag tells whether objects loaded from it must go too.</summary>
    public event Action<AssetBundle, bool>? Unloaded;

    /// <summary>The set that loaded this bundle; null for one only read.</summary>
    internal LoadedBundles? Owner { get; set; }

    /// <summary>The bundles the current runtime has loaded.</summary>
    public static IReadOnlyList<AssetBundle> AllLoaded => EngineRuntime.Current.Bundles.All;

    /// <summary>Loads a bundle file into the current runtime; null when it is missing, unreadable, or a bundle of its name is loaded.</summary>
    public static AssetBundle? LoadFromFile(string file) => EngineRuntime.Current.Bundles.LoadFromFile(file);

    /// <summary>Loads a bundle from its bytes into the current runtime; null when unreadable or a bundle of its name is loaded.</summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes) => EngineRuntime.Current.Bundles.LoadFromMemory(bytes);

    /// <summary>A file's bytes, or null when it is missing or cannot be read.</summary>
    internal static byte[]? ReadFile(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>Reads a bundle without registering it as loaded; the error says why it cannot be read.</summary>
    public static AssetBundle? TryRead(byte[] bytes, out string? error)
    {
        try
        {
            error = null;
            return Read(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    private static AssetBundle Read(byte[] bytes)
    {
        using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
        // Two entries of one name would make it a matter of chance which one is read.
        var entryNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (ZipArchiveEntry e in zip.Entries)
        {
            if (!entryNames.Add(e.FullName))
                throw new InvalidDataException($"The bundle holds the entry \"{e.FullName}\" twice.");
        }
        ZipArchiveEntry headerEntry = zip.GetEntry(BundleFormat.HeaderEntry) ?? throw new InvalidDataException("The bundle has no header.");
        if (headerEntry.Length > BundleFormat.MaxHeaderBytes)
            throw new InvalidDataException($"The bundle header declares {headerEntry.Length} bytes, more than the {BundleFormat.MaxHeaderBytes} a header may hold.");
        byte[] headerBytes = ReadChecked(headerEntry, "bundle header");
        BundleHeader header;
        try
        {
            header = JsonSerializer.Deserialize<BundleHeader>(headerBytes, BundleFormat.StrictJson) ?? throw new InvalidDataException("The bundle header is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The bundle header is not a valid header: " + e.Message, e);
        }
        if (header.Format != BundleFormat.Version)
            throw new InvalidDataException($"The bundle format {header.Format} is not {BundleFormat.Version}.");
        if (!BundleWriter.IsValidName(header.Name))
            throw new InvalidDataException($"The bundle name \"{header.Name}\" is not valid.");
        if (header.Assets is null || header.Assets.Contains(null!))
            throw new InvalidDataException("The bundle header's asset list is missing or holds an empty entry.");

        // Every size is checked before anything is inflated, so what a file claims never sizes our memory.
        long budget = Math.Min(BundleFormat.MaxTotalBytes, (long)bytes.Length * BundleFormat.MaxInflateRatio + BundleFormat.RatioSlack);
        long total = 0;
        var entries = new List<(BundleHeaderAsset Asset, AssetKind Kind, ZipArchiveEntry Entry)>(header.Assets.Count);
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (BundleHeaderAsset a in header.Assets)
        {
            if (!BundleWriter.IsValidAssetPath(a.Path))
                throw new InvalidDataException($"The bundle names an invalid asset path \"{a.Path}\".");
            if (!Enum.TryParse(a.Kind, ignoreCase: false, out AssetKind kind) || !Enum.IsDefined(kind) || !IsKindName(a.Kind))
                throw new InvalidDataException($"The asset \"{a.Path}\" has an unknown kind \"{a.Kind}\".");
            if (!listed.Add(a.Path))
                throw new InvalidDataException($"The header names \"{a.Path}\" twice.");
            ZipArchiveEntry entry = zip.GetEntry(a.Path) ?? throw new InvalidDataException($"The header names \"{a.Path}\", which the bundle lacks.");
            if (entry.Length > BundleFormat.MaxAssetBytes)
                throw new InvalidDataException($"The asset \"{a.Path}\" declares {entry.Length} bytes, more than the {BundleFormat.MaxAssetBytes} an asset may hold.");
            total += entry.Length;
            if (total > budget)
                throw new InvalidDataException($"The bundle's assets declare more than the {budget} bytes a bundle of {bytes.Length} bytes may inflate to.");
            entries.Add((a, kind, entry));
        }

        var assets = new Dictionary<string, (AssetKind, byte[])>(StringComparer.Ordinal);
        var names = new List<string>(entries.Count);
        foreach (var (a, kind, entry) in entries)
        {
            assets.Add(a.Path, (kind, ReadChecked(entry, $"asset \"{a.Path}\"")));
            names.Add(a.Path);
        }
        return new AssetBundle(header.Name, header.Scene, [.. names], assets);
    }

    // Only the kind names themselves: Enum.TryParse also takes numbers and lists like "Text, Texture".
    private static bool IsKindName(string text) => Enum.GetNames<AssetKind>().Contains(text, StringComparer.Ordinal);

    // The declared size is only a claim of the file, checked against the limits before this: the buffer
    // is that size, and data running past it or short of it is refused, as is a checksum that does not match
    // (the zip reader does not check it, so a damaged entry would read as good bytes).
    private static byte[] ReadChecked(ZipArchiveEntry entry, string what)
    {
        byte[] data = new byte[entry.Length];
        int filled = 0;
        using (Stream s = entry.Open())
        {
            while (filled < data.Length)
            {
                int n = s.Read(data, filled, data.Length - filled);
                if (n == 0)
                    throw new InvalidDataException($"The {what} holds {filled} bytes, not its declared {data.Length}.");
                filled += n;
            }
            Span<byte> probe = stackalloc byte[1];
            if (s.Read(probe) > 0)
                throw new InvalidDataException($"The {what} holds more than its declared {data.Length} bytes.");
        }
        if (Crc32.Compute(data) != entry.Crc32)
            throw new InvalidDataException($"The {what} does not match its checksum.");
        return data;
    }

    public string[] GetAllAssetNames() => [.. _names];

    public bool Contains(string path) => !IsUnloaded && _assets.ContainsKey(path);

    public AssetKind? KindOf(string path) => !IsUnloaded && _assets.TryGetValue(path, out var a) ? a.Kind : null;

    /// <summary>The asset's bytes; null when the bundle lacks it or is unloaded.</summary>
    public byte[]? ReadBytes(string path) => !IsUnloaded && _assets.TryGetValue(path, out var a) ? a.Bytes : null;

    /// <summary>The manifest this bundle carries, or null when it carries none or it cannot be read.</summary>
    public BundleManifest? LoadManifest()
    {
        byte[]? bytes = ReadBytes(BundleFormat.ManifestAsset);
        if (bytes is null || KindOf(BundleFormat.ManifestAsset) != AssetKind.Manifest)
            return null;
        try
        {
            return BundleManifest.Parse(bytes);
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Releases the bundle so a bundle of its name can load again.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
            return;
        IsUnloaded = true;
        Owner?.Forget(this);
        Unloaded?.Invoke(this, unloadAllLoadedObjects);
    }

    /// <summary>Unloads every bundle the current runtime has loaded (tests and shutdown).</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects) => EngineRuntime.Current.Bundles.UnloadAll(unloadAllLoadedObjects);
}

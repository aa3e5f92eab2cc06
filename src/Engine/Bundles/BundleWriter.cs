/*
 * Collects named assets in memory and turns them into the bytes of one zip bundle, a JSON header
 * entry followed by one entry per asset. The constructor and Add reject bad names and paths as
 * they arrive, and ToBytes builds the header and entries from what has been added. The two name
 * checks are static because AssetBundle and BundleManifest apply the same rules when reading, so
 * tightening one also makes existing bundles unreadable. The header classes at the end are the
 * JSON shape shared by writer and reader.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Engine.Bundles;

/// <summary>
/// Builds one bundle file. Assets are written in ordinal path order with fixed entry times, so the
/// same assets always give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly SortedDictionary<string, (AssetKind Kind, byte[] Bytes)> _assets = new(StringComparer.Ordinal);

    public BundleWriter(string name, bool isSceneBundle = false)
    {
        if (!IsValidName(name))
            throw new ArgumentException($"\"{name}\" is no bundle name: lower-case letters, digits, '_' and '-' only (or \"Android\").", nameof(name));
        Name = name;
        IsSceneBundle = isSceneBundle;
    }

    public string Name { get; }

    public bool IsSceneBundle { get; }

    public int Count => _assets.Count;

    /// <summary>Names a bundle may carry: the content server serves them as plain file names.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 100)
            return false;
        // The one accepted name with an upper-case letter; the loop below would refuse its 'A'.
        if (name == "Android")
            return true;
        foreach (char c in name)
        {
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_' or '-'))
                return false;
        }
        return true;
    }

    /// <summary>Asset paths: lower case, '/'-separated, no empty, "." or ".." segment.</summary>
    public static bool IsValidAssetPath(string? path)
    {
        // The header's own name is reserved: an asset using it would give the zip two entries of
        // one name, which AssetBundle refuses to read.
        if (string.IsNullOrEmpty(path) || path == BundleFormat.HeaderEntry)
            return false;
        // Splitting "/a", "a/" or "a//b" yields an empty segment, so leading, trailing and doubled
        // slashes all fail here.
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }
        foreach (char c in path)
        {
            if (char.IsUpper(c) || c == '\\' || c == ':' || char.IsControl(c))
                return false;
        }
        return true;
    }

    public void Add(string path, AssetKind kind, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (!IsValidAssetPath(path))
            throw new ArgumentException($"\"{path}\" is no asset path: lower case, '/'-separated, no empty or dot segments.", nameof(path));
        // The array is kept, not copied, so changing it before ToBytes changes what is written.
        if (!_assets.TryAdd(path, (kind, bytes)))
            throw new ArgumentException($"The asset path \"{path}\" is in bundle \"{Name}\" twice.", nameof(path));
    }

    public bool Contains(string path) => _assets.ContainsKey(path);

    public byte[] ToBytes()
    {
        var header = new BundleHeader
        {
            Format = BundleFormat.Version,
            Name = Name,
            Scene = IsSceneBundle,
            Assets = [.. _assets.Select(a => new BundleHeaderAsset { Path = a.Key, Kind = a.Value.Kind.ToString() })],
        };
        using var memory = new MemoryStream();
        // The zip's central directory is written on dispose, so ToArray has to come after this
        // block.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
        {
            Write(zip, BundleFormat.HeaderEntry, JsonSerializer.SerializeToUtf8Bytes(header, BundleFormat.Json));
            foreach (var (path, (_, bytes)) in _assets)
                Write(zip, path, bytes);
        }
        return memory.ToArray();
    }

    private static void Write(ZipArchive zip, string path, byte[] bytes)
    {
        ZipArchiveEntry entry = zip.CreateEntry(path, BundleFormat.Level);
        // Must be set before Open: in Create mode an entry's time can't change once writing has
        // begun.
        entry.LastWriteTime = BundleFormat.EntryTime;
        using Stream stream = entry.Open();
        stream.Write(bytes);
    }

    /// <summary>The manifest bundle: every bundle name in order, its hash and its full dependency list.</summary>
    public static byte[] ManifestBundle(string name, IEnumerable<BundleManifest.Entry> entries)
    {
        var writer = new BundleWriter(name);
        writer.Add(BundleFormat.ManifestAsset, AssetKind.Manifest, BundleManifest.Serialize(entries));
        return writer.ToBytes();
    }
}

/// <summary>
/// Property names are the JSON keys, and reading uses StrictJson: a renamed, missing or unknown key
/// makes the whole bundle unreadable.
/// </summary>
internal sealed class BundleHeader
{
    [JsonRequired]
    public int Format { get; set; }

    [JsonRequired]
    public string Name { get; set; } = "";

    [JsonRequired]
    public bool Scene { get; set; }

    [JsonRequired]
    public List<BundleHeaderAsset> Assets { get; set; } = [];
}

internal sealed class BundleHeaderAsset
{
    [JsonRequired]
    public string Path { get; set; } = "";

    /// <summary>
    /// Holds the AssetKind member's name, such as "Texture"; the reader refuses numbers, so
    /// renaming a member breaks bundles already built.
    /// </summary>
    [JsonRequired]
    public string Kind { get; set; } = "";
}

using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Engine.Bundles;

/// <summary>A content folder's manifest: bundle names in order, a 128-bit hash each and each bundle's dependencies.</summary>
public sealed class BundleManifest
{
    private readonly List<Entry> _entries;
    private readonly Dictionary<string, Entry> _byName;

    public BundleManifest(IEnumerable<Entry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        _entries = [.. entries];
        _byName = new Dictionary<string, Entry>(StringComparer.Ordinal);
        foreach (Entry entry in _entries)
        {
            if (!_byName.TryAdd(entry.Name, entry))
                throw new InvalidDataException($"The manifest names the bundle \"{entry.Name}\" twice.");
        }
    }

    /// <summary>One bundle of the manifest; <see cref="Dependencies"/> holds direct and indirect ones.</summary>
    public sealed record Entry(string Name, UInt128 Hash, IReadOnlyList<string> Dependencies);

    public IReadOnlyList<Entry> Entries => _entries;

    public string[] GetAllAssetBundles() => [.. _entries.Select(e => e.Name)];

    /// <summary>The bundle's hash, or zero for a name the manifest does not list.</summary>
    public UInt128 GetAssetBundleHash(string name) => _byName.TryGetValue(name, out Entry? e) ? e.Hash : UInt128.Zero;

    /// <summary>Every dependency of the bundle, direct and indirect; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string name) => _byName.TryGetValue(name, out Entry? e) ? [.. e.Dependencies] : [];

    public bool Contains(string name) => _byName.ContainsKey(name);

    public static byte[] Serialize(IEnumerable<Entry> entries)
    {
        var doc = new ManifestDocument
        {
            Bundles = [.. entries.Select(e => new ManifestBundle { Name = e.Name, Hash = BundleFormat.HashText(e.Hash), Dependencies = [.. e.Dependencies] })],
        };
        return JsonSerializer.SerializeToUtf8Bytes(doc, BundleFormat.Json);
    }

    /// <summary>Reads a manifest asset; throws <see cref="InvalidDataException"/> on anything malformed.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> bytes)
    {
        ManifestDocument? doc;
        try
        {
            doc = JsonSerializer.Deserialize<ManifestDocument>(bytes, BundleFormat.StrictJson);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The manifest is not a valid manifest: " + e.Message, e);
        }
        if (doc?.Bundles is null)
            throw new InvalidDataException("The manifest lists no bundles.");
        var entries = new List<Entry>(doc.Bundles.Count);
        foreach (ManifestBundle? b in doc.Bundles)
        {
            if (b is null)
                throw new InvalidDataException("The manifest holds an empty bundle entry.");
            if (!BundleWriter.IsValidName(b.Name))
                throw new InvalidDataException($"The manifest names a bundle \"{b.Name}\" that is no valid bundle name.");
            if (!BundleFormat.TryParseHash(b.Hash, out UInt128 hash))
                throw new InvalidDataException($"The manifest's hash of \"{b.Name}\" is not 32 hex digits.");
            // dependency names become file names in the content folder, like the bundle names
            foreach (string? d in b.Dependencies ?? [])
            {
                if (!BundleWriter.IsValidName(d))
                    throw new InvalidDataException($"The manifest gives \"{b.Name}\" a dependency \"{d}\" that is no valid bundle name.");
            }
            entries.Add(new Entry(b.Name!, hash, b.Dependencies ?? []));
        }
        return new BundleManifest(entries);
    }

    private sealed class ManifestDocument
    {
        [JsonRequired]
        public List<ManifestBundle?>? Bundles { get; set; }
    }

    private sealed class ManifestBundle
    {
        [JsonRequired]
        public string? Name { get; set; }

        [JsonRequired]
        public string? Hash { get; set; }

        [JsonRequired]
        public List<string>? Dependencies { get; set; }
    }
}

using System.Text.Json;

namespace Velmora.Engine.Bundles;

/// <summary>
/// The atlas file the content builder writes beside each atlas texture:
/// {"Name":"base_ui","Texture":"atlas/base_ui.png","Width":512,"Height":256,
///  "Sprites":[{"Name":"btn_ok","X":2,"Y":2,"W":160,"H":64,"Border":[l,b,r,t]}...]}.
/// The texture path is the atlas's texture key: the host reads the image from the same sources.
/// </summary>
public static class AtlasFile
{
    public static byte[] Write(string name, string texturePath, int width, int height, IEnumerable<AtlasSprite> sprites)
    {
        var doc = new AtlasDocument
        {
            Name = name,
            Texture = texturePath,
            Width = width,
            Height = height,
            Sprites = [.. sprites.OrderBy(s => s.Name, StringComparer.Ordinal).Select(s => new AtlasSpriteDocument
            {
                Name = s.Name, X = s.X, Y = s.Y, W = s.Width, H = s.Height,
                Border = [s.BorderLeft, s.BorderBottom, s.BorderRight, s.BorderTop],
            })],
        };
        return JsonSerializer.SerializeToUtf8Bytes(doc, BundleFormat.Json);
    }

    /// <summary>Reads an atlas file; throws <see cref="InvalidDataException"/> naming the file when it is malformed.</summary>
    public static Atlas Read(string file, ReadOnlySpan<byte> bytes)
    {
        AtlasDocument? doc;
        try
        {
            doc = JsonSerializer.Deserialize<AtlasDocument>(bytes, BundleFormat.Json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: not an atlas file: {e.Message}", e);
        }
        if (doc is null || string.IsNullOrEmpty(doc.Name) || string.IsNullOrEmpty(doc.Texture) || doc.Sprites is null)
            throw new InvalidDataException($"{file}: an atlas file needs Name, Texture and Sprites");
        try
        {
            return new Atlas(doc.Name, doc.Texture, doc.Width, doc.Height, doc.Sprites.Select(s =>
            {
                int[] b = s.Border is { Length: 4 } ? s.Border : [0, 0, 0, 0];
                return new AtlasSprite(s.Name ?? "", s.X, s.Y, s.W, s.H, b[0], b[1], b[2], b[3]);
            }));
        }
        catch (ArgumentException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    private sealed class AtlasDocument
    {
        public string? Name { get; set; }

        public string? Texture { get; set; }

        public int Width { get; set; }

        public int Height { get; set; }

        public List<AtlasSpriteDocument>? Sprites { get; set; }
    }

    private sealed class AtlasSpriteDocument
    {
        public string? Name { get; set; }

        public int X { get; set; }

        public int Y { get; set; }

        public int W { get; set; }

        public int H { get; set; }

        public int[]? Border { get; set; }
    }
}

/// <summary>Loads <see cref="Atlas"/> assets from atlas files (".json" built in, ".prefab" in bundles).</summary>
public sealed class AtlasAssetLoader : IAssetLoader
{
    public Type AssetType => typeof(Atlas);

    public IReadOnlyList<string> Extensions { get; } = [".json", ".prefab"];

    public object Load(string path, string file, byte[] data, EngineRuntime runtime) => AtlasFile.Read(file, data);
}

/// <summary>A loaded bundle as a source of the asset registry (paths exactly as inside the bundle).</summary>
public sealed class BundleResourceSource(AssetBundle bundle) : IResourceSource
{
    public AssetBundle Bundle { get; } = bundle ?? throw new ArgumentNullException(nameof(bundle));

    public string Name => "bundle " + Bundle.Name;

    public bool Contains(string path) => Bundle.Contains(path);

    public bool TryRead(string path, out byte[] data)
    {
        data = Bundle.ReadBytes(path) ?? [];
        return Bundle.Contains(path);
    }
}

namespace Velmora.Engine;

/// <summary>One sprite of an atlas: its rectangle in the texture (pixels, origin top-left) and its slice borders.</summary>
public sealed record AtlasSprite(string Name, int X, int Y, int Width, int Height,
    int BorderLeft = 0, int BorderBottom = 0, int BorderRight = 0, int BorderTop = 0)
{
    public bool HasBorder => (BorderLeft | BorderBottom | BorderRight | BorderTop) != 0;
}

/// <summary>A texture plus its sprite table. Sprites are looked up by exact name.</summary>
public sealed class Atlas
{
    private readonly Dictionary<string, AtlasSprite> _sprites = new(StringComparer.Ordinal);

    public Atlas(string name, string textureKey, int textureWidth, int textureHeight, IEnumerable<AtlasSprite>? sprites = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (textureWidth <= 0 || textureHeight <= 0) throw new ArgumentOutOfRangeException(nameof(textureWidth), "texture size must be positive");
        Name = name;
        TextureKey = textureKey;
        TextureWidth = textureWidth;
        TextureHeight = textureHeight;
        if (sprites != null) foreach (var s in sprites) Add(s);
    }

    public string Name { get; }
    public string TextureKey { get; }
    public int TextureWidth { get; }
    public int TextureHeight { get; }
    public IReadOnlyCollection<AtlasSprite> Sprites => _sprites.Values;

    /// <summary>Adds a sprite; a duplicate name or a rectangle outside the texture is refused.</summary>
    public void Add(AtlasSprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.Width < 0 || sprite.Height < 0 || sprite.X < 0 || sprite.Y < 0
            || sprite.X + sprite.Width > TextureWidth || sprite.Y + sprite.Height > TextureHeight)
            throw new ArgumentException($"sprite '{sprite.Name}' lies outside the {TextureWidth}x{TextureHeight} texture of atlas '{Name}'");
        if (sprite.BorderLeft < 0 || sprite.BorderRight < 0 || sprite.BorderTop < 0 || sprite.BorderBottom < 0
            || sprite.BorderLeft + sprite.BorderRight > sprite.Width || sprite.BorderTop + sprite.BorderBottom > sprite.Height)
            throw new ArgumentException($"sprite '{sprite.Name}' of atlas '{Name}' has borders larger than itself");
        if (!_sprites.TryAdd(sprite.Name, sprite))
            throw new ArgumentException($"atlas '{Name}' already has a sprite '{sprite.Name}'");
    }

    public AtlasSprite? GetSprite(string? name) =>
        name != null && _sprites.TryGetValue(name, out var s) ? s : null;
}

/// <summary>
/// A texture drawn whole by a texture widget. The host draws it by <see cref="Key"/>: an asset path, or for an image
/// made at run time (a downloaded picture) the key it was registered under with its <see cref="Png"/> bytes.
/// </summary>
public sealed record TextureRef(string Key, int Width, int Height)
{
    /// <summary>The image's PNG bytes when it did not come from the assets; null otherwise.</summary>
    public byte[]? Png { get; init; }

    /// <summary>A texture from PNG bytes (a downloaded image); its size comes from the header. Throws on bytes that are not a PNG.</summary>
    public static TextureRef FromPng(string key, byte[] png)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(png);
        var (w, h) = AtlasFile.PngSize(png) ?? throw new FormatException($"'{key}' is not a PNG image");
        return new TextureRef(key, w, h) { Png = png };
    }
}

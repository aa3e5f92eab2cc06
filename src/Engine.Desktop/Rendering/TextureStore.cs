using Raylib_cs;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// GPU textures by key, decoded from PNG bytes the first time a key is drawn. A key whose bytes
/// cannot be had or decoded is remembered as missing and reported once.
/// </summary>
public sealed class TextureStore : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly Func<string, byte[]?> _source;
    private readonly Action<string>? _report;

    public TextureStore(Func<string, byte[]?> source, Action<string>? report = null)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _report = report;
    }

    /// <summary>Adds or replaces a texture from PNG bytes (tests, generated images).</summary>
    public bool Put(string key, byte[] png)
    {
        Forget(key);
        Texture2D? texture = Decode(png);
        _textures[key] = texture;
        return texture is not null;
    }

    public bool TryGet(string key, out Texture2D texture)
    {
        if (!_textures.TryGetValue(key, out Texture2D? found))
        {
            byte[]? bytes = null;
            try
            {
                bytes = _source(key);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                _report?.Invoke($"texture \"{key}\" could not be read: {e.Message}");
            }
            found = bytes is null ? null : Decode(bytes);
            if (found is null)
                _report?.Invoke($"texture \"{key}\" is missing or no PNG; it is not drawn");
            _textures[key] = found;
        }
        texture = found ?? default;
        return found is not null;
    }

    public void Forget(string key)
    {
        if (_textures.Remove(key, out Texture2D? old) && old is Texture2D t)
            Raylib.UnloadTexture(t);
    }

    private static Texture2D? Decode(byte[] png)
    {
        if (png.Length < 8)
            return null;
        Image image = Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image))
            return null;
        Texture2D texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(texture))
            return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    public void Dispose()
    {
        foreach (Texture2D? t in _textures.Values)
        {
            if (t is Texture2D texture)
                Raylib.UnloadTexture(texture);
        }
        _textures.Clear();
    }
}

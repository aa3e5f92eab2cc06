using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// GPU textures by key, decoded from PNG bytes the first time a key is drawn. A key whose bytes
/// cannot be had or decoded is reported once and asked for again a while later (its bundle may
/// arrive in the meantime).
/// </summary>
public sealed class TextureStore : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    // the frame each texture read from the source was last drawn in: those can be read again, so they may go
    private readonly Dictionary<string, long> _drawnAt = new(StringComparer.Ordinal);
    private readonly List<string> _undrawn = [];
    private long _frame;
    private readonly Func<string, byte[]?> _source;
    private readonly Action<string>? _report;
    private readonly Dictionary<string, long> _missing = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private long _asks;
    private readonly Dictionary<string, OffscreenTarget> _targets = new(StringComparer.Ordinal);
    private readonly DecodedImages? _decoded;

    /// <summary>Lookups of a missing key between two attempts to read it.</summary>
    public const int RetryAfter = 600;

    public TextureStore(Func<string, byte[]?> source, Action<string>? report = null)
        : this(source, report, null)
    {
    }

    internal TextureStore(Func<string, byte[]?> source, Action<string>? report, DecodedImages? decoded)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _report = report;
        _decoded = decoded;
    }

    /// <summary>Adds or replaces a texture from PNG bytes (tests, generated images).</summary>
    public bool Put(string key, byte[] png)
    {
        Forget(key);
        _missing.Remove(key);
        Texture2D? texture = Decode(png);
        _textures[key] = texture;
        return texture is not null;
    }

    /// <summary>
    /// Shows a render target under a key, so a texture widget naming the key draws what was drawn
    /// into it (the scratch card). The store does not own the target.
    /// </summary>
    public void PutTarget(string key, OffscreenTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Forget(key);
        _missing.Remove(key);
        _targets[key] = target;
    }

    /// <summary>True for keys of render targets, whose rows lie bottom first.</summary>
    public bool IsFlipped(string key) => _targets.ContainsKey(key);

    public bool TryGet(string key, out Texture2D texture)
    {
        _asks++;
        if (_targets.TryGetValue(key, out OffscreenTarget? target))
        {
            texture = target.Texture;
            return texture.Id != 0;
        }
        if (_missing.TryGetValue(key, out long retryAt) && _asks < retryAt)
        {
            texture = default;
            return false;
        }
        if (!_textures.TryGetValue(key, out Texture2D? found))
        {
            // decoded ahead on a worker: only the upload is left
            if (_decoded is not null && _decoded.TryTake(key, out DecodedImages.Picture? ready) && ready is DecodedImages.Picture picture)
                found = Upload(picture);
            if (found is null)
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
            }
            if (found is null)
            {
                if (_reported.Add(key))
                    _report?.Invoke($"texture \"{key}\" is missing or no PNG; it is not drawn");
                _missing[key] = _asks + RetryAfter;
                texture = default;
                return false;
            }
            _missing.Remove(key);
            _textures[key] = found;
            _drawnAt[key] = _frame;
        }
        ref long drawn = ref CollectionsMarshal.GetValueRefOrNullRef(_drawnAt, key);
        if (!Unsafe.IsNullRef(ref drawn))
            drawn = _frame;
        texture = found ?? default;
        return found is not null;
    }

    /// <summary>Textures held now (render targets not counted).</summary>
    public int Count => _textures.Count;

    /// <summary>Ends a frame: the lookups after it belong to the next.</summary>
    public void EndFrame() => _frame++;

    /// <summary>
    /// Frees the textures read from the source that the current frame did not draw; a later draw reads them again.
    /// A scene switch calls it, so the scene left behind does not keep its pictures beside the next one's.
    /// Textures put by hand stay: there is nothing to read them from again.
    /// </summary>
    public int ReleaseUndrawn()
    {
        _undrawn.Clear();
        foreach ((string key, long frame) in _drawnAt)
        {
            if (frame != _frame)
                _undrawn.Add(key);
        }
        foreach (string key in _undrawn)
            Forget(key);
        return _undrawn.Count;
    }

    public void Forget(string key)
    {
        _decoded?.Drop(key);
        _targets.Remove(key);
        _drawnAt.Remove(key);
        if (_textures.Remove(key, out Texture2D? old) && old is Texture2D t)
            Raylib.UnloadTexture(t);
    }

    // The texture is made empty and filled a strip of rows at a time as they are decoded.
    private static unsafe Texture2D? Decode(byte[] png)
    {
        uint id = 0;
        int w = 0, h = 0;
        bool done = PngRows.Decode(png,
            (width, height) =>
            {
                (w, h) = (width, height);
                id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
                return id != 0;
            },
            (top, rows, pixels) => Rlgl.UpdateTexture(id, 0, top, w, rows, PixelFormat.UncompressedR8G8B8A8, (void*)pixels));
        if (!done)
        {
            if (id != 0)
                Rlgl.UnloadTexture(id);
            return null;
        }
        return Finish(new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    private static unsafe Texture2D? Upload(DecodedImages.Picture picture)
    {
        uint id;
        try
        {
            id = Rlgl.LoadTexture((void*)picture.Pixels, picture.Width, picture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        finally
        {
            picture.Dispose();
        }
        return id == 0 ? null : Finish(new Texture2D { Id = id, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    private static Texture2D Finish(Texture2D texture)
    {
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
        _drawnAt.Clear();
    }
}

using System.Collections.Concurrent;
using Raylib_cs;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// PNG pictures decoded on workers ahead of their first draw, so the window's thread only uploads them. Decoding
/// touches no graphics state; the pictures wait in memory until taken or until the store is disposed.
/// </summary>
internal sealed class DecodedImages : IDisposable
{
    private readonly ConcurrentDictionary<string, Lazy<Task<Image?>>> _pending = new(StringComparer.Ordinal);

    /// <summary>Starts decoding <paramref name="png"/> for <paramref name="key"/>; a key already started is left as it is.</summary>
    public void Start(string key, byte[] png)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(png);
        // the lazy wrapper keeps a lost race of two starts from decoding twice
        _ = _pending.GetOrAdd(key, _ => new Lazy<Task<Image?>>(() => Task.Run(() => Decode(png)))).Value;
    }

    /// <summary>The picture decoded for the key (waiting for it when it is not ready yet); false when none was started.</summary>
    public bool TryTake(string key, out Image? image)
    {
        if (!_pending.TryRemove(key, out Lazy<Task<Image?>>? decoding))
        {
            image = null;
            return false;
        }
        image = decoding.Value.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Drops a picture not taken (its key is being replaced).</summary>
    public void Drop(string key)
    {
        if (TryTake(key, out Image? image) && image is Image i)
            Raylib.UnloadImage(i);
    }

    public static Image? Decode(byte[] png)
    {
        if (png.Length < 8)
            return null;
        Image image = Raylib.LoadImageFromMemory(".png", png);
        return Raylib.IsImageValid(image) ? image : null;
    }

    public void Dispose()
    {
        foreach (string key in _pending.Keys)
            Drop(key);
    }
}

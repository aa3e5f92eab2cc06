using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// PNG pictures decoded on workers ahead of their first draw, so the window's thread only uploads them. Decoding
/// touches no graphics state; the pictures wait in memory until taken or until the store is disposed.
/// </summary>
internal sealed class DecodedImages : IDisposable
{
    private readonly ConcurrentDictionary<string, Lazy<Task<Picture?>>> _pending = new(StringComparer.Ordinal);

    /// <summary>Straight-alpha RGBA pixels in memory of their own, freed once uploaded.</summary>
    public sealed class Picture(nint pixels, int width, int height) : IDisposable
    {
        public nint Pixels { get; private set; } = pixels;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public unsafe void Dispose()
        {
            NativeMemory.Free((void*)Pixels);
            Pixels = 0;
        }
    }

    /// <summary>Starts decoding <paramref name="png"/> for <paramref name="key"/>; a key already started is left as it is.</summary>
    public void Start(string key, byte[] png)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(png);
        // the lazy wrapper keeps a lost race of two starts from decoding twice
        _ = _pending.GetOrAdd(key, _ => new Lazy<Task<Picture?>>(() => Task.Run(() => Decode(png)))).Value;
    }

    /// <summary>The picture decoded for the key (waiting for it when it is not ready yet); false when none was started.</summary>
    public bool TryTake(string key, out Picture? image)
    {
        if (!_pending.TryRemove(key, out Lazy<Task<Picture?>>? decoding))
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
        if (TryTake(key, out Picture? image))
            image?.Dispose();
    }

    /// <summary>The whole picture in one piece of memory; null when the bytes are no picture.</summary>
    public static Picture? Decode(byte[] png)
    {
        nint pixels = PngRows.DecodeWhole(png, out int width, out int height);
        return pixels == 0 ? null : new Picture(pixels, width, height);
    }

    public void Dispose()
    {
        foreach (string key in _pending.Keys)
            Drop(key);
    }
}

namespace Velmora.Engine;

/// <summary>
/// The picture a scratch card rubs away: one coverage value per pixel, 0 still covered, 255 erased, row 0 at the
/// bottom. A widget that carries it as its mask hides its picture where the mask is erased; the host uploads it as a
/// texture of its own whenever <see cref="Version"/> moves. The erased fraction is kept as a running sum while stamps
/// land, so reading it costs nothing and is exact: the mean of every value over 255.
/// </summary>
public sealed class ScratchMask
{
    private readonly byte[] _pixels;
    private long _sum;

    public ScratchMask(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a mask of {width} x {height} has no pixels");
        if ((long)width * height > 16 * 1024 * 1024) throw new ArgumentOutOfRangeException(nameof(width), $"a mask of {width} x {height} is too large");
        Width = width;
        Height = height;
        _pixels = new byte[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Moves on every change, so a host knows when to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>The coverage values, row by row from the bottom.</summary>
    public ReadOnlySpan<byte> Pixels => _pixels;

    public byte this[int x, int y] => _pixels[y * Width + x];

    /// <summary>The erased share of the mask, 0 to 1; exactly 1 only when every pixel is fully erased.</summary>
    public float ErasedFraction => (float)(_sum / (255.0 * _pixels.Length));

    /// <summary>Everything covered again.</summary>
    public void Clear()
    {
        Array.Clear(_pixels);
        _sum = 0;
        Version++;
    }

    /// <summary>
    /// Draws <paramref name="stamp"/> as a quad over the normalised rectangle (x, y, width, height of the unit square,
    /// y up), as a white brush blended over the mask: every pixel whose centre lies inside takes the stamp's value at
    /// that place (nearest), laid over what the pixel held.
    /// </summary>
    public void Stamp(EraseStamp stamp, float x, float y, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(stamp);
        if (!(width > 0f) || !(height > 0f)) return;
        // pixel i is inside when its centre (i + 0.5) / W lies in [x, x + width)
        int x0 = Math.Max(0, (int)MathF.Ceiling(x * Width - 0.5f));
        int x1 = Math.Min(Width, (int)MathF.Ceiling((x + width) * Width - 0.5f));
        int y0 = Math.Max(0, (int)MathF.Ceiling(y * Height - 0.5f));
        int y1 = Math.Min(Height, (int)MathF.Ceiling((y + height) * Height - 0.5f));
        if (x0 >= x1 || y0 >= y1) return;
        ReadOnlySpan<byte> values = stamp.Values;
        int sw = stamp.Width, sh = stamp.Height;
        float toStampX = sw / (width * Width), toStampY = sh / (height * Height);
        float originX = x * Width, originY = y * Height;
        long delta = 0;
        for (int py = y0; py < y1; py++)
        {
            int sy = Math.Clamp((int)((py + 0.5f - originY) * toStampY), 0, sh - 1);
            int row = py * Width;
            int stampRow = sy * sw;
            for (int px = x0; px < x1; px++)
            {
                int sx = Math.Clamp((int)((px + 0.5f - originX) * toStampX), 0, sw - 1);
                int s = values[stampRow + sx];
                if (s == 0) continue;
                int m = _pixels[row + px];
                if (m == 255) continue;
                int blended = m + ((255 - m) * s + 127) / 255;
                _pixels[row + px] = (byte)blended;
                delta += blended - m;
            }
        }
        if (delta == 0) return;
        _sum += delta;
        Version++;
    }
}

/// <summary>The eraser's picture as coverage values (0 to 255), row 0 at the bottom.</summary>
public sealed class EraseStamp
{
    private readonly byte[] _values;

    public EraseStamp(int width, int height, byte[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (width <= 0 || height <= 0 || values.Length != width * height)
            throw new ArgumentException($"an eraser of {width} x {height} needs {Math.Max(0, width) * Math.Max(0, height)} values, not {values.Length}", nameof(values));
        Width = width;
        Height = height;
        _values = values;
    }

    /// <summary>Width in pixels of the surface picture.</summary>
    public int Width { get; }

    public int Height { get; }

    public ReadOnlySpan<byte> Values => _values;

    /// <summary>A round eraser with a hard edge: the pixels whose centre lies within the circle are fully erasing.</summary>
    public static EraseStamp Disc(int diameter)
    {
        if (diameter <= 0) throw new ArgumentOutOfRangeException(nameof(diameter), "an eraser needs a positive size");
        var v = new byte[diameter * diameter];
        float r = diameter / 2f;
        for (int y = 0; y < diameter; y++)
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                if (dx * dx + dy * dy <= r * r) v[y * diameter + x] = 255;
            }
        return new EraseStamp(diameter, diameter, v);
    }

    /// <summary>A square eraser of one value everywhere.</summary>
    public static EraseStamp Solid(int width, int height, byte value = 255)
    {
        var v = new byte[width * height];
        Array.Fill(v, value);
        return new EraseStamp(width, height, v);
    }
}

namespace Velmora.ContentBuilder.Art;

/// <summary>An RGBA colour with 0..1 channels, not premultiplied.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static Rgba Transparent => new(0, 0, 0, 0);

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string? text, out Rgba colour)
    {
        colour = default;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#')
            return false;
        if (!uint.TryParse(text.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out uint v))
            return false;
        if (text.Length == 7)
            v = (v << 8) | 0xff;
        colour = new Rgba((v >> 24) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }

    public Rgba WithAlpha(float a) => this with { A = A * a };

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>What a shape is filled with: one colour, or a vertical gradient from its top to its bottom.</summary>
public readonly record struct Paint(Rgba Top, Rgba Bottom, float Y0, float Y1)
{
    public static Paint Solid(Rgba c) => new(c, c, 0, 1);

    public Rgba At(float y)
    {
        if (Top == Bottom || Y1 <= Y0)
            return Top;
        return Rgba.Lerp(Top, Bottom, Math.Clamp((y - Y0) / (Y1 - Y0), 0f, 1f));
    }
}

/// <summary>
/// A small software canvas for the art recipes. Coverage comes from signed distances, so edges are
/// anti-aliased, and everything is plain float arithmetic in a fixed order: the same recipe always
/// gives the same pixels. Origin top-left, y down, one unit per pixel.
/// </summary>
public sealed class Canvas
{
    private readonly float[] _px; // premultiplied RGBA

    public Canvas(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
            throw new ArgumentOutOfRangeException(nameof(width), $"A canvas of {width} x {height} is out of range.");
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public void Fill(Shape shape, Paint paint) => Cover(shape, paint, static (d, _) => Math.Clamp(0.5f - d, 0f, 1f), 0);

    /// <summary>A line of the given width centred on the shape's outline.</summary>
    public void Stroke(Shape shape, float width, Paint paint) =>
        Cover(shape, paint, static (d, half) => Math.Clamp(half + 0.5f - MathF.Abs(d), 0f, 1f), width / 2);

    private void Cover(Shape shape, Paint paint, Func<float, float, float> coverage, float extra)
    {
        var (x0, y0, x1, y1) = shape.Bounds;
        int ix0 = Math.Max(0, (int)MathF.Floor(x0 - extra - 1)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - extra - 1));
        int ix1 = Math.Min(Width, (int)MathF.Ceiling(x1 + extra + 1)), iy1 = Math.Min(Height, (int)MathF.Ceiling(y1 + extra + 1));
        for (int y = iy0; y < iy1; y++)
        {
            float py = y + 0.5f;
            Rgba c = paint.At(py);
            for (int x = ix0; x < ix1; x++)
            {
                float a = coverage(shape.Distance(x + 0.5f, py), extra) * c.A;
                if (a <= 0f)
                    continue;
                Blend(x, y, c, a);
            }
        }
    }

    private void Blend(int x, int y, Rgba c, float a)
    {
        int i = (y * Width + x) * 4;
        float keep = 1f - a;
        _px[i] = c.R * a + _px[i] * keep;
        _px[i + 1] = c.G * a + _px[i + 1] * keep;
        _px[i + 2] = c.B * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>Copies another canvas in at (dx, dy), replacing what is there.</summary>
    public void Blit(Canvas source, int dx, int dy)
    {
        ArgumentNullException.ThrowIfNull(source);
        for (int y = 0; y < source.Height; y++)
        {
            int ty = y + dy;
            if (ty < 0 || ty >= Height)
                continue;
            for (int x = 0; x < source.Width; x++)
            {
                int tx = x + dx;
                if (tx < 0 || tx >= Width)
                    continue;
                Array.Copy(source._px, (y * source.Width + x) * 4, _px, (ty * Width + tx) * 4, 4);
            }
        }
    }

    /// <summary>Straight (not premultiplied) RGBA bytes, row by row from the top.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < _px.Length; i += 4)
        {
            float a = _px[i + 3];
            if (a <= 0f)
                continue;
            bytes[i] = ToByte(_px[i] / a);
            bytes[i + 1] = ToByte(_px[i + 1] / a);
            bytes[i + 2] = ToByte(_px[i + 2] / a);
            bytes[i + 3] = ToByte(a);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Velmora.Engine.Imaging;

/// <summary>
/// Reads the PNG files the content is made of (8 bits a channel, RGB or RGBA, not interlaced) into RGBA pixels,
/// rows from the top, whole or a strip of rows at a time; anything else, or a broken file, is refused. Touches no
/// engine state, so any thread may read.
/// </summary>
public static class PngReader
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A picture larger than this many pixels is not read.</summary>
    public const int MaxPixels = 16 * 1024 * 1024;

    /// <summary>Rows handed over per strip by default: 256 KB of pixels at most, and at least one row.</summary>
    public const int StripBytes = 256 * 1024;

    public enum Outcome
    {
        Read,
        /// <summary>No PNG, or one of a kind this reader does not read (another bit depth, grey, a palette, interlaced).</summary>
        OtherKind,
        /// <summary>Cut short or damaged; strips handed over until then are to be thrown away.</summary>
        Broken,
        /// <summary>The size handler refused the picture.</summary>
        Refused,
    }

    /// <summary>Called once with the picture's size; false stops the read.</summary>
    public delegate bool SizeHandler(int width, int height);

    /// <summary>Rows <paramref name="top"/> to <paramref name="top"/> + <paramref name="rows"/>, width × 4 bytes each; the memory is reused after the call.</summary>
    public delegate void StripHandler(int top, int rows, ReadOnlySpan<byte> rgba);

    public static (int Width, int Height, byte[] Rgba)? Read(ReadOnlySpan<byte> png)
    {
        byte[]? pixels = null;
        int width = 0;
        Outcome outcome = ReadRows(png,
            (w, h) =>
            {
                width = w;
                pixels = new byte[w * h * 4];
                return true;
            },
            (top, rows, rgba) => rgba.CopyTo(pixels.AsSpan(top * width * 4)));
        return outcome == Outcome.Read ? (width, pixels!.Length / 4 / width, pixels) : null;
    }

    /// <summary>
    /// Reads <paramref name="png"/> in strips of at most <paramref name="stripBytes"/> (at least one row), so a large
    /// picture never lies in memory whole.
    /// </summary>
    public static Outcome ReadRows(ReadOnlySpan<byte> png, SizeHandler size, StripHandler strip, int stripBytes = StripBytes)
    {
        ArgumentNullException.ThrowIfNull(size);
        ArgumentNullException.ThrowIfNull(strip);
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature))
            return Outcome.OtherKind;
        if (png.Length < 33 || BinaryPrimitives.ReadInt32BigEndian(png[8..]) != 13 || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
            return Outcome.Broken;
        int w = BinaryPrimitives.ReadInt32BigEndian(png[16..]), h = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        byte depth = png[24], type = png[25], interlace = png[28];
        if (w <= 0 || h <= 0)
            return Outcome.Broken;
        if ((long)w * h > MaxPixels || depth != 8 || interlace != 0 || type is not (2 or 6))
            return Outcome.OtherKind;
        int channels = type == 6 ? 4 : 3;
        // an RGB picture may name one colour that is see-through
        int transparent = -1;
        using var idat = new MemoryStream();
        for (int at = 8; at + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || at + 12 + (long)length > png.Length)
                return Outcome.Broken;
            ReadOnlySpan<byte> kind = png.Slice(at + 4, 4), data = png.Slice(at + 8, length);
            if (kind.SequenceEqual("IDAT"u8))
                idat.Write(data);
            else if (kind.SequenceEqual("tRNS"u8) && channels == 3 && length == 6)
                transparent = (data[1] << 16) | (data[3] << 8) | data[5];
            at += 12 + length;
        }
        if (!size(w, h))
            return Outcome.Refused;

        int stride = w * channels;
        int perStrip = (int)Math.Clamp(stripBytes / (w * 4L), 1, h);
        byte[] previous = ArrayPool<byte>.Shared.Rent(stride), current = ArrayPool<byte>.Shared.Rent(stride + 1);
        byte[] pixels = ArrayPool<byte>.Shared.Rent(perStrip * w * 4);
        try
        {
            Array.Clear(previous, 0, stride);
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            for (int top = 0; top < h; top += perStrip)
            {
                int rows = Math.Min(perStrip, h - top);
                for (int r = 0; r < rows; r++)
                {
                    z.ReadExactly(current, 0, stride + 1);
                    Span<byte> row = current.AsSpan(1, stride);
                    if (!Unfilter(current[0], row, previous.AsSpan(0, stride), channels))
                        return Outcome.Broken;
                    Span<byte> rgba = pixels.AsSpan(r * w * 4, w * 4);
                    if (channels == 4)
                        row.CopyTo(rgba);
                    else
                        Widen(row, rgba, transparent);
                    row.CopyTo(previous);
                }
                strip(top, rows, pixels.AsSpan(0, rows * w * 4));
            }
            return Outcome.Read;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return Outcome.Broken;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(previous);
            ArrayPool<byte>.Shared.Return(current);
            ArrayPool<byte>.Shared.Return(pixels);
        }
    }

    // Undoes a row's filter in place against the row above (zeros above the first).
    private static bool Unfilter(byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        int x = 0;
        switch (filter)
        {
            case 0:
                return true;
            case 1:
                for (x = bpp; x < row.Length; x++)
                    row[x] += row[x - bpp];
                return true;
            case 2:
                for (; x + Vector<byte>.Count <= row.Length; x += Vector<byte>.Count)
                    (new Vector<byte>(row[x..]) + new Vector<byte>(above[x..])).CopyTo(row[x..]);
                for (; x < row.Length; x++)
                    row[x] += above[x];
                return true;
            case 3:
                for (; x < bpp; x++)
                    row[x] += (byte)(above[x] >> 1);
                for (; x < row.Length; x++)
                    row[x] += (byte)((row[x - bpp] + above[x]) >> 1);
                return true;
            case 4:
                for (; x < bpp; x++)
                    row[x] += above[x];
                for (; x < row.Length; x++)
                    row[x] += (byte)Paeth(row[x - bpp], above[x], above[x - bpp]);
                return true;
            default:
                return false;
        }
    }

    private static void Widen(ReadOnlySpan<byte> rgb, Span<byte> rgba, int transparent)
    {
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            byte r = rgb[i], g = rgb[i + 1], b = rgb[i + 2];
            rgba[j] = r;
            rgba[j + 1] = g;
            rgba[j + 2] = b;
            rgba[j + 3] = ((r << 16) | (g << 8) | b) == transparent ? (byte)0 : (byte)255;
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

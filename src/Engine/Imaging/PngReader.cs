using System.Buffers.Binary;
using System.IO.Compression;

namespace Velmora.Engine.Imaging;

/// <summary>
/// Reads the PNG files the content is made of (8 bits a channel, RGB or RGBA, not interlaced) into RGBA pixels,
/// rows from the top; anything else, or a broken file, gives null. For hosts without a graphics library.
/// </summary>
public static class PngReader
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A picture larger than this many pixels is not read.</summary>
    public const int MaxPixels = 16 * 1024 * 1024;

    public static (int Width, int Height, byte[] Rgba)? Read(ReadOnlySpan<byte> png)
    {
        if (png.Length < 33 || !png[..8].SequenceEqual(Signature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        int w = BinaryPrimitives.ReadInt32BigEndian(png[16..]), h = BinaryPrimitives.ReadInt32BigEndian(png[20..]);
        byte depth = png[24], type = png[25], interlace = png[28];
        if (w <= 0 || h <= 0 || (long)w * h > MaxPixels || depth != 8 || interlace != 0 || type is not (2 or 6)) return null;
        int channels = type == 6 ? 4 : 3;
        using var idat = new MemoryStream();
        for (int at = 8; at + 12 <= png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png[at..]);
            if (length < 0 || at + 12 + (long)length > png.Length) return null;
            if (png.Slice(at + 4, 4).SequenceEqual("IDAT"u8)) idat.Write(png.Slice(at + 8, length));
            at += 12 + length;
        }
        int stride = w * channels;
        var rows = new byte[(stride + 1) * h];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            z.ReadExactly(rows);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            return null;
        }
        var pixels = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            byte filter = rows[y * (stride + 1)];
            if (filter > 4) return null;
            for (int x = 0; x < stride; x++)
            {
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int v = rows[y * (stride + 1) + 1 + x];
                pixels[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + (a + b) / 2,
                    _ => v + Paeth(a, b, c),
                });
            }
        }
        if (channels == 4) return (w, h, pixels);
        var rgba = new byte[w * h * 4];
        for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4)
        {
            rgba[j] = pixels[i];
            rgba[j + 1] = pixels[i + 1];
            rgba[j + 2] = pixels[i + 2];
            rgba[j + 3] = 255;
        }
        return (w, h, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Velmora.Engine.Bundles;

namespace Velmora.Engine.Imaging;

/// <summary>
/// Writes 8-bit RGBA or RGB PNG files: no clock, no metadata, so equal pixels give equal bytes. Touches no
/// engine state, so any thread may encode.
/// </summary>
public static class PngWriter
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba) => Encode(width, height, rgba, 4);

    /// <summary>Encodes rows from the top, <paramref name="channels"/> 4 (RGBA) or 3 (RGB) bytes a pixel.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> pixels, int channels)
    {
        if (channels is not (3 or 4))
            throw new ArgumentOutOfRangeException(nameof(channels), "a picture has 3 or 4 channels");
        if (width <= 0 || height <= 0 || pixels.Length != (long)width * height * channels)
            throw new ArgumentException($"{pixels.Length} bytes are not {width} x {height} pixels of {channels} channels.", nameof(pixels));
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = channels == 4 ? (byte)6 : (byte)2; // RGBA or RGB
        Chunk(png, "IHDR", ihdr);

        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // "Sub" filter on every row: art is mostly flat, so this packs well and stays simple.
            int o = y * (stride + 1);
            raw[o] = 1;
            ReadOnlySpan<byte> row = pixels.Slice(y * stride, stride);
            for (int x = 0; x < stride; x++)
                raw[o + 1 + x] = (byte)(row[x] - (x >= channels ? row[x - channels] : 0));
        }
        using (var z = new MemoryStream())
        {
            using (var zlib = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
                zlib.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(data);
        uint crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, head[4..]), data));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}

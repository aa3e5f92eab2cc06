/*
 * Turns a block of RGBA pixels into the bytes of a PNG, wholly in memory. Encode writes the
 * signature, then the header, pixel and end chunks in the order the format requires, and Chunk
 * frames each with its length, type and checksum. The pixels are compressed in full before their
 * chunk is written, because the length comes first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Velmora.Engine.Bundles;

namespace Velmora.ContentBuilder.Art;

/// <summary>Writes 8-bit RGBA PNG files: no clock, no metadata, so equal pixels give equal bytes.</summary>
public static class PngWriter
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes are not {width} x {height} RGBA pixels.", nameof(rgba));
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        Chunk(png, "IHDR", ihdr);

        int stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            // "Sub" filter on every row: art is mostly flat, so this packs well and stays simple.
            int o = y * (stride + 1);
            raw[o] = 1;
            ReadOnlySpan<byte> row = rgba.Slice(y * stride, stride);
            // The first pixel has no left neighbour and is stored as it is. Differences wrap
            // modulo 256: 10 after 250 gives -240, stored as 16, and a decoder gets 250 + 16 =
            // 266, again 10.
            for (int x = 0; x < stride; x++)
                raw[o + 1 + x] = (byte)(row[x] - (x >= 4 ? row[x - 4] : 0));
        }
        using (var z = new MemoryStream())
        {
            // Closed before ToArray, since disposing writes the last compressed block and the
            // checksum.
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
        // The checksum covers the type and the data but not the length.
        uint crc = Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, head[4..]), data));
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }
}

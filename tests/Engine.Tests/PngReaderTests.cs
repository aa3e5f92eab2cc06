/*
 * Makes PNG files in memory with a small encoder of its own and checks the pixels, strips and
 * outcomes that PngReader gives for them. Pixels computes a picture, Png filters and compresses
 * its rows, and File wraps the chunks with lengths and checksums, while Rgba turns the same
 * picture into the pixels to expect. The expected values thus come from the unfiltered picture and
 * not from a second decoder.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Velmora.Engine.Bundles;
using Velmora.Engine.Imaging;

namespace Engine.Tests;

/// <summary>
/// PNG files are read whole or a strip of rows at a time into the same RGBA pixels, whatever filter each row was
/// written with; broken files and kinds the reader does not know are told apart.
/// </summary>
public sealed class PngReaderTests
{
    // every channel varies along both axes, so a filter undone against the wrong neighbour shows
    private static byte[] Pixels(int width, int height, int channels)
    {
        var pixels = new byte[width * height * channels];
        for (int i = 0; i < pixels.Length; i++)
        {
            // Integer division splits the index: with width 37 and 4 channels, i = 150 is pixel
            // 37, so x = 0, y = 1 and c = 2, and the value is 1 * (3 + 4) = 7.
            int x = i / channels % width, y = i / channels / width, c = i % channels;
            pixels[i] = (byte)((x * (7 + c)) + (y * (3 + (2 * c))) + (x * y));
        }
        return pixels;
    }

    private static byte[] Rgba(byte[] pixels, int channels, (byte R, byte G, byte B)? transparent = null)
    {
        if (channels == 4) return pixels;
        var rgba = new byte[pixels.Length / 3 * 4];
        for (int i = 0, j = 0; i < pixels.Length; i += 3, j += 4)
        {
            (rgba[j], rgba[j + 1], rgba[j + 2]) = (pixels[i], pixels[i + 1], pixels[i + 2]);
            // With no colour given, the comparison with null is false for every pixel and alpha is
            // 255.
            rgba[j + 3] = transparent == (pixels[i], pixels[i + 1], pixels[i + 2]) ? (byte)0 : (byte)255;
        }
        return rgba;
    }

    // A PNG whose rows take the filters in turn, with the chunks given before its data.
    private static byte[] Png(int width, int height, byte[] pixels, int channels, int[] filters, params (string Kind, byte[] Data)[] before)
    {
        int stride = width * channels;
        // One filter byte goes before each row, so 37 pixels of 4 channels take 149 bytes and row
        // y starts at y * 149.
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int filter = filters[y % filters.Length];
            raw[y * (stride + 1)] = (byte)filter;
            for (int x = 0; x < stride; x++)
            {
                int v = pixels[(y * stride) + x];
                // Neighbours come from the unfiltered picture, one whole pixel back rather than
                // one byte, and count as 0 beyond the left or top edge.
                int a = x >= channels ? pixels[(y * stride) + x - channels] : 0;
                int b = y > 0 ? pixels[((y - 1) * stride) + x] : 0;
                int c = x >= channels && y > 0 ? pixels[((y - 1) * stride) + x - channels] : 0;
                // For a = 10, b = 20, c = 12 the estimate p is 18, with distances 8, 2 and 6, so
                // filter 4 predicts b; ties go to a first, then to b.
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // The difference wraps at 256: 5 - 20 is stored as 241, and adding 20 back gives
                // 261, which is 5 again. An unknown filter predicts 0 but keeps its number in the
                // row's first byte.
                raw[(y * (stride + 1)) + 1 + x] = (byte)(v - predicted);
            }
        }
        using var z = new MemoryStream();
        // Disposed before z is read, because closing the compressor writes its last bytes;
        // leaveOpen keeps z open meanwhile.
        using (var zlib = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true))
            zlib.Write(raw);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = channels == 4 ? (byte)6 : (byte)2;
        byte[] data = z.ToArray();
        // the data in two chunks, as encoders that write in pieces do
        return File([("IHDR", header), .. before, ("IDAT", data[..(data.Length / 2)]), ("IDAT", data[(data.Length / 2)..]), ("IEND", [])]);
    }

    private static byte[] File(IEnumerable<(string Kind, byte[] Data)> chunks)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach ((string kind, byte[] data) in chunks)
        {
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            Encoding.ASCII.GetBytes(kind, head.AsSpan(4));
            png.Write(head);
            png.Write(data);
            var crc = new byte[4];
            // The checksum covers the kind and the data but not the length, so it starts at the
            // fifth byte of head.
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Finish(Crc32.Append(Crc32.Append(Crc32.Start, head.AsSpan(4)), data)));
            png.Write(crc);
        }
        return png.ToArray();
    }

    public static TheoryData<string, int, int, int, int[]> Pictures() => new()
    {
        { "RGBA, no filter", 37, 9, 4, [0] },
        { "RGBA, left", 37, 9, 4, [1] },
        { "RGBA, above", 37, 9, 4, [2] },
        { "RGBA, average", 37, 9, 4, [3] },
        { "RGBA, Paeth", 37, 9, 4, [4] },
        { "RGBA, every filter row by row", 53, 40, 4, [0, 1, 2, 3, 4] },
        { "RGB, every filter row by row", 53, 40, 3, [4, 3, 2, 1, 0] },
        { "RGBA 1 x 1", 1, 1, 4, [4] },
        { "RGB one column", 1, 30, 3, [2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Whole_and_in_strips_the_rows_come_out_as_they_were_written(string picture, int width, int height, int channels, int[] filters)
    {
        byte[] pixels = Pixels(width, height, channels);
        byte[] png = Png(width, height, pixels, channels, filters);
        byte[] want = Rgba(pixels, channels);

        var whole = PngReader.Read(png);
        Assert.True(whole is not null, picture);
        Assert.Equal((width, height), (whole.Value.Width, whole.Value.Height));
        Assert.Equal(want, whole.Value.Rgba);

        // strips of three rows (one when a row is wider), the last one short, each in order
        int stripBytes = width * 4 * 3;
        var got = new byte[want.Length];
        var strips = new List<(int Top, int Rows)>();
        PngReader.Outcome outcome = PngReader.ReadRows(png, (w, h) => (w, h) == (width, height),
            (top, rows, rgba) =>
            {
                strips.Add((top, rows));
                rgba.CopyTo(got.AsSpan(top * width * 4));
            }, stripBytes);
        Assert.Equal(PngReader.Outcome.Read, outcome);
        Assert.Equal(want, got);
        // Rounding up gives the number of strips: 40 rows make 42 / 3 = 14, the last starting at
        // row 39 with one row.
        Assert.Equal(Enumerable.Range(0, (height + 2) / 3).Select(i => (i * 3, Math.Min(3, height - (i * 3)))), strips);
    }

    [Fact]
    public void The_see_through_colour_of_an_RGB_picture_has_no_alpha()
    {
        byte[] pixels = Pixels(20, 6, 3);
        (byte, byte, byte) clear = (pixels[9], pixels[10], pixels[11]);
        // tRNS holds two bytes a channel, high byte first, so each 8-bit value follows a 0.
        byte[] png = Png(20, 6, pixels, 3, [1, 4], ("tRNS", [0, clear.Item1, 0, clear.Item2, 0, clear.Item3]));
        byte[] want = Rgba(pixels, 3, clear);
        Assert.Contains(want.Where((_, i) => i % 4 == 3), a => a == 0);
        Assert.Equal(want, PngReader.Read(png)!.Value.Rgba);
    }

    public static TheoryData<string, PngReader.Outcome> Refused() => new()
    {
        { "words", PngReader.Outcome.OtherKind },
        { "grey", PngReader.Outcome.OtherKind },
        { "interlaced", PngReader.Outcome.OtherKind },
        { "cut short", PngReader.Outcome.Broken },
        { "an unknown filter", PngReader.Outcome.Broken },
        { "refused by its size", PngReader.Outcome.Refused },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Files_it_cannot_read_are_told_apart_and_give_no_whole_picture(string what, PngReader.Outcome expected)
    {
        byte[] good = Png(30, 20, Pixels(30, 20, 4), 4, [1, 2]);
        // IHDR data starts at byte 16, after the signature, length and kind, so byte 25 is the
        // colour type and byte 28 the interlace flag. The last 12 bytes are IEND, so cutting 30
        // also takes the end of the second IDAT.
        byte[] png = what switch
        {
            "words" => Encoding.ASCII.GetBytes("no picture at all, only words"),
            "grey" => Patched(good, 25, 0),
            "interlaced" => Patched(good, 28, 1),
            "cut short" => good[..(good.Length - 30)],
            "an unknown filter" => Png(30, 20, Pixels(30, 20, 4), 4, [1, 7]),
            _ => good,
        };
        Assert.Equal(expected, PngReader.ReadRows(png, (_, _) => what != "refused by its size", (_, _, _) => { }));
        // Read is given no size check, so the file refused for its size would read well there.
        if (what != "refused by its size")
            Assert.Null(PngReader.Read(png));
    }

    /// <summary>
    /// Changes one byte in a copy and leaves the chunk's checksum as it was; the grey and
    /// interlaced cases still expect OtherKind, so the stale checksum must not turn them into
    /// Broken.
    /// </summary>
    private static byte[] Patched(byte[] png, int at, byte value)
    {
        byte[] copy = (byte[])png.Clone();
        copy[at] = value;
        return copy;
    }
}

using System.Runtime.InteropServices;
using SkiaSharp;
using Velmora.Engine.Imaging;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// Decodes a PNG (or another picture format the decoder knows) top-down into straight-alpha RGBA rows, a strip at a
/// time, so a large atlas goes to its texture without the whole picture (and a decoder's second buffer of it) in
/// memory at once.
/// </summary>
internal static class PngRows
{
    /// <summary>Rows handed over per strip: 256 KB of pixels at most, and at least one row.</summary>
    public const int StripBytes = PngReader.StripBytes;

    /// <summary>Called once with the picture's size; false stops the decode (no place to put it).</summary>
    public delegate bool SizeHandler(int width, int height);

    /// <summary>Rows <paramref name="top"/> to <paramref name="top"/> + <paramref name="rows"/>, width × 4 bytes each.</summary>
    public delegate void StripHandler(int top, int rows, nint pixels);

    /// <summary>
    /// Decodes <paramref name="png"/> in strips; false when it is no picture, is cut short or the size handler refused
    /// it (the strips handed over until then are to be thrown away).
    /// </summary>
    public static unsafe bool Decode(byte[] png, SizeHandler size, StripHandler strip, int stripBytes = StripBytes)
    {
        ArgumentNullException.ThrowIfNull(png);
        ArgumentNullException.ThrowIfNull(size);
        ArgumentNullException.ThrowIfNull(strip);
        if (png.Length < 8)
            return false;
        // the content's own kind is read here a strip at a time (Skia's PNG codec has no row-by-row decode)
        PngReader.Outcome read = PngReader.ReadRows(png, (w, h) => size(w, h),
            (top, rows, rgba) =>
            {
                fixed (byte* p = rgba)
                    strip(top, rows, (nint)p);
            }, stripBytes);
        if (read != PngReader.Outcome.OtherKind)
            return read == PngReader.Outcome.Read;
        fixed (byte* bytes = png)
        {
            using SKData data = SKData.Create((nint)bytes, png.Length);
            using SKCodec? codec = SKCodec.Create(data);
            if (codec is null)
                return false;
            int width = codec.Info.Width, height = codec.Info.Height;
            if (width <= 0 || height <= 0 || !size(width, height))
                return false;
            SKImageInfo info = Straight(width, height);
            int rowBytes = width * 4;
            // a picture that cannot be read in rows (interlaced) is decoded whole
            bool inRows = codec.ScanlineOrder == SKCodecScanlineOrder.TopDown && codec.StartScanlineDecode(info, Written) == SKCodecResult.Success;
            int perStrip = inRows ? (int)Math.Clamp(stripBytes / rowBytes, 1, height) : height;
            void* buffer = NativeMemory.Alloc((nuint)((long)perStrip * rowBytes));
            try
            {
                if (!inRows)
                {
                    if (codec.GetPixels(info, (nint)buffer, rowBytes, Written) != SKCodecResult.Success)
                        return false;
                    strip(0, height, (nint)buffer);
                    return true;
                }
                for (int top = 0; top < height; top += perStrip)
                {
                    int rows = Math.Min(perStrip, height - top);
                    if (codec.GetScanlines((nint)buffer, rows, rowBytes) != rows)
                        return false;
                    strip(top, rows, (nint)buffer);
                }
                return true;
            }
            finally
            {
                NativeMemory.Free(buffer);
            }
        }
    }

    /// <summary>Decodes <paramref name="png"/> whole into memory of its own (free it with <see cref="NativeMemory.Free"/>); zero when it is no picture.</summary>
    public static unsafe nint DecodeWhole(byte[] png, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(png);
        width = height = 0;
        if (png.Length < 8)
            return 0;
        fixed (byte* bytes = png)
        {
            using SKData data = SKData.Create((nint)bytes, png.Length);
            using SKCodec? codec = SKCodec.Create(data);
            if (codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0)
                return 0;
            (width, height) = (codec.Info.Width, codec.Info.Height);
            void* pixels = NativeMemory.Alloc((nuint)((long)width * height * 4));
            if (codec.GetPixels(Straight(width, height), (nint)pixels, width * 4, Written) == SKCodecResult.Success)
                return (nint)pixels;
            NativeMemory.Free(pixels);
            width = height = 0;
            return 0;
        }
    }

    // Every pixel written: the default options take the memory for zeroed and skip transparent black ones.
    private static readonly SKCodecOptions Written = new(SKZeroInitialized.No);

    // no colour space: the pixels stay as stored, as the artists made them
    private static SKImageInfo Straight(int width, int height) => new(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
}

/*
 * Holds a picture as tightly packed RGBA bytes and converts it to and from PNG through Raylib's
 * image functions. FromPng and LayoutFrameCapture both come in by FromRaylib, which copies the
 * native pixels into a managed array and can turn the rows over. SavePng builds on ToPng.
 */
using Raylib_cs;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>The pixels of one finished frame (or render target), rows from the top, RGBA.</summary>
public sealed class FrameImage
{
    /// <summary>
    /// Keeps the given array without copying it, so later changes to it show in the image. A 2 x 3
    /// picture needs exactly 24 bytes.
    /// </summary>
    public FrameImage(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The pixel at (x, y), y from the top.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            // Four bytes per pixel, row after row: at width 4, pixel (1, 2) starts at (2 * 4 + 1)
            // * 4 = 36.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>Encodes the image as PNG.</summary>
    public unsafe byte[] ToPng()
    {
        // Pinned for the whole encoding, because the image handed to Raylib points straight into
        // the managed array.
        fixed (byte* data = Rgba)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* ext = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            byte* png = Raylib.ExportImageToMemory(image, (sbyte*)ext, &size);
            if (png is null || size <= 0)
                throw new InvalidOperationException("the frame could not be encoded as PNG");
            try
            {
                // Copied into managed memory before the finally block frees Raylib's buffer.
                return new ReadOnlySpan<byte>(png, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(png);
            }
        }
    }

    /// <summary>Writes the PNG through a temporary file, so a reader never sees half a picture.</summary>
    public void SavePng(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
            Directory.CreateDirectory(folder);
        // Written beside the target, so the move stays within one folder.
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, ToPng());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>Reads a PNG picture (a screenshot written by <see cref="SavePng"/>, say); needs no window.</summary>
    public static FrameImage FromPng(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        // Fewer than 8 bytes cannot hold even the PNG signature; the default image then fails the
        // validity check below.
        Image image = png.Length < 8 ? default : Raylib.LoadImageFromMemory(".png", png);
        if (!Raylib.IsImageValid(image))
            throw new InvalidDataException("the bytes are no PNG picture");
        return FromRaylib(image, flipRows: false);
    }

    /// <summary>
    /// Takes over the image: it is unloaded here, so the caller must not use or unload it
    /// afterwards.
    /// </summary>
    internal static unsafe FrameImage FromRaylib(Image image, bool flipRows)
    {
        // Must come before the copy, which counts on four bytes per pixel.
        Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
        int w = image.Width, h = image.Height;
        var rgba = new byte[w * h * 4];
        var source = new ReadOnlySpan<byte>(image.Data, rgba.Length);
        int stride = w * 4;
        // With flipRows and three rows, row 0 is copied from source row 2.
        for (int y = 0; y < h; y++)
            source.Slice((flipRows ? h - 1 - y : y) * stride, stride).CopyTo(rgba.AsSpan(y * stride));
        Raylib.UnloadImage(image);
        return new FrameImage(w, h, rgba);
    }
}

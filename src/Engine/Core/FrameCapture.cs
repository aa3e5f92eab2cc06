using Velmora.Engine.Imaging;

namespace Velmora.Engine;

/// <summary>A rectangle of a finished frame: 8-bit RGB pixels, rows from the top.</summary>
public sealed class FramePicture
{
    public FramePicture(int width, int height, byte[] rgb)
    {
        ArgumentNullException.ThrowIfNull(rgb);
        if (width <= 0 || height <= 0 || rgb.Length != (long)width * height * 3)
            throw new ArgumentException($"{rgb.Length} bytes are not {width} x {height} RGB pixels", nameof(rgb));
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgb { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    /// <summary>The picture as a PNG file; reads only the pixels, so a worker thread may run it.</summary>
    public byte[] ToPng() => PngWriter.Encode(Width, Height, Rgb, 3);
}

/// <summary>A capture under way: done once the frame it copies has been drawn and read back.</summary>
public sealed class FrameCaptureJob
{
    public bool IsDone { get; private set; }

    /// <summary>The picture, or null when the frame could not be read.</summary>
    public FramePicture? Picture { get; private set; }

    public void Complete(FramePicture? picture)
    {
        Picture = picture;
        IsDone = true;
    }

    public static FrameCaptureJob Done(FramePicture? picture)
    {
        var job = new FrameCaptureJob();
        job.Complete(picture);
        return job;
    }
}

/// <summary>
/// Copies a rectangle of the frame whose draw list has just been built (call it from a routine waiting for the end
/// of the frame). The frame is the layout drawn at its own size, whatever the window's, so a picture is as sharp in
/// a small window as in a large one. The picture may come a frame later: a graphics card draws while the game goes
/// on, and reading its work back at once would make the game wait for it.
/// </summary>
public interface IFrameCapture
{
    /// <summary>The size in pixels of the frame pictures are cut from.</summary>
    int FrameWidth { get; }

    int FrameHeight { get; }

    /// <summary>
    /// Starts copying the rectangle (from the frame's top-left), cut to the part inside the frame; the job's picture
    /// is null when none of it is inside or the frame could not be read.
    /// </summary>
    FrameCaptureJob Capture(int x, int y, int width, int height);
}

/// <summary>Cutting a rectangle to the frame, so a capture never reads outside the picture it copies.</summary>
public static class CaptureArea
{
    /// <summary>The part of (x, y, width, height) inside a frame of that size; a zero size when none of it is.</summary>
    public static (int X, int Y, int Width, int Height) Clamp(int x, int y, int width, int height, int frameWidth, int frameHeight)
    {
        int left = Math.Clamp(x, 0, Math.Max(0, frameWidth));
        int top = Math.Clamp(y, 0, Math.Max(0, frameHeight));
        int right = Math.Clamp((long)x + width > int.MaxValue ? int.MaxValue : x + width, left, Math.Max(0, frameWidth));
        int bottom = Math.Clamp((long)y + height > int.MaxValue ? int.MaxValue : y + height, top, Math.Max(0, frameHeight));
        return (left, top, right - left, bottom - top);
    }
}

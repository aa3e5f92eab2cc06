using Velmora.Engine.Imaging;

namespace Velmora.Engine;

/// <summary>
/// The headless host's frame capture: with no renderer it paints the draw list's quads itself (sprites sampled from
/// their textures, nearest texel, blended by alpha; text left out) into a frame of the layout's size, so a capture is
/// a real picture of what the frame shows. Every capture is kept for tests to read.
/// </summary>
public sealed class HeadlessFrameCapture(EngineRuntime runtime) : IFrameCapture
{
    public const int LayoutWidth = 600;
    public const int LayoutHeight = 1298;

    private readonly List<FramePicture> _pictures = [];
    private readonly Dictionary<string, (int W, int H, byte[] Rgba)?> _textures = new(StringComparer.Ordinal);

    public int FrameWidth => LayoutWidth;

    public int FrameHeight => LayoutHeight;

    /// <summary>The pictures captured so far, oldest first.</summary>
    public IReadOnlyList<FramePicture> Pictures => _pictures;

    /// <summary>The rectangle of every capture as asked, before it was cut to the frame.</summary>
    public List<(int X, int Y, int Width, int Height)> Asked { get; } = [];

    /// <summary>The picture of the frame drawn now, at once: there is no card to wait for.</summary>
    public FrameCaptureJob Capture(int x, int y, int width, int height) => FrameCaptureJob.Done(Paint(x, y, width, height));

    private FramePicture? Paint(int x, int y, int width, int height)
    {
        Asked.Add((x, y, width, height));
        var (cx, cy, cw, ch) = CaptureArea.Clamp(x, y, width, height, FrameWidth, FrameHeight);
        if (cw == 0 || ch == 0) return null;
        var rgb = new byte[cw * ch * 3];
        foreach (ref readonly DrawCommand c in runtime.UI.DrawList.Commands)
        {
            if (c.Kind == DrawKind.Quad && c.Color.A > 0f) Paint(in c, rgb, cx, cy, cw, ch);
        }
        var picture = new FramePicture(cw, ch, rgb);
        _pictures.Add(picture);
        return picture;
    }

    private void Paint(in DrawCommand c, byte[] rgb, int cx, int cy, int cw, int ch)
    {
        float minX = MathF.Min(MathF.Min(c.V0.X, c.V1.X), MathF.Min(c.V2.X, c.V3.X));
        float maxX = MathF.Max(MathF.Max(c.V0.X, c.V1.X), MathF.Max(c.V2.X, c.V3.X));
        float minY = MathF.Min(MathF.Min(c.V0.Y, c.V1.Y), MathF.Min(c.V2.Y, c.V3.Y));
        float maxY = MathF.Max(MathF.Max(c.V0.Y, c.V1.Y), MathF.Max(c.V2.Y, c.V3.Y));
        if (maxX <= minX || maxY <= minY) return;
        float clipMinX = minX, clipMaxX = maxX, clipMinY = minY, clipMaxY = maxY;
        if (c.HasClip)
        {
            clipMinX = MathF.Max(clipMinX, c.Clip.MinX);
            clipMaxX = MathF.Min(clipMaxX, c.Clip.MaxX);
            clipMinY = MathF.Max(clipMinY, c.Clip.MinY);
            clipMaxY = MathF.Min(clipMaxY, c.Clip.MaxY);
        }
        // UI units (origin at the centre, y up) to frame pixels (origin top-left), then into the rectangle
        int left = Math.Max(cx, (int)MathF.Round(clipMinX + LayoutWidth / 2f));
        int right = Math.Min(cx + cw, (int)MathF.Round(clipMaxX + LayoutWidth / 2f));
        int top = Math.Max(cy, (int)MathF.Round(LayoutHeight / 2f - clipMaxY));
        int bottom = Math.Min(cy + ch, (int)MathF.Round(LayoutHeight / 2f - clipMinY));
        // an upright quad is sampled from its texture; a turned one is only its tint
        bool upright = c.V0.X == c.V1.X && c.V2.X == c.V3.X && c.V1.Y == c.V2.Y && c.V0.Y == c.V3.Y;
        var texture = upright && c.TextureKey is { } key ? Texture(key) : null;
        for (int py = top; py < bottom; py++)
        {
            float fy = (LayoutHeight / 2f - (py + 0.5f) - minY) / (maxY - minY); // 0 at the bottom, 1 at the top
            int row = ((py - cy) * cw - cx) * 3;
            for (int px = left; px < right; px++)
            {
                float r = c.Color.R, g = c.Color.G, b = c.Color.B, a = c.Color.A;
                if (texture is { } t)
                {
                    float fx = (px + 0.5f - LayoutWidth / 2f - minX) / (maxX - minX);
                    float u = Lerp(Lerp(c.UV0.X, c.UV3.X, fx), Lerp(c.UV1.X, c.UV2.X, fx), fy);
                    float v = Lerp(Lerp(c.UV0.Y, c.UV3.Y, fx), Lerp(c.UV1.Y, c.UV2.Y, fx), fy);
                    int tx = Math.Clamp((int)(u * t.W), 0, t.W - 1), ty = Math.Clamp((int)(v * t.H), 0, t.H - 1);
                    int ti = (ty * t.W + tx) * 4;
                    r *= t.Rgba[ti] / 255f;
                    g *= t.Rgba[ti + 1] / 255f;
                    b *= t.Rgba[ti + 2] / 255f;
                    a *= t.Rgba[ti + 3] / 255f;
                }
                if (a <= 0f) continue;
                a = MathF.Min(a, 1f);
                int i = row + px * 3;
                rgb[i] = Blend(rgb[i], r, a);
                rgb[i + 1] = Blend(rgb[i + 1], g, a);
                rgb[i + 2] = Blend(rgb[i + 2], b, a);
            }
        }
    }

    private (int W, int H, byte[] Rgba)? Texture(string key)
    {
        if (_textures.TryGetValue(key, out var known)) return known;
        var read = runtime.Assets.TryReadBytes(key, out byte[] png) ? PngReader.Read(png) : null;
        _textures[key] = read;
        return read;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static byte Blend(byte under, float over, float a) =>
        (byte)Math.Clamp((int)MathF.Round(under + (Math.Clamp(over, 0f, 1f) * 255f - under) * a), 0, 255);
}

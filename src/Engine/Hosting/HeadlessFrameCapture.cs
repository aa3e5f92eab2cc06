namespace Velmora.Engine;

/// <summary>
/// The headless host's frame capture: with no renderer it paints each quad of the draw list as a box of its colour
/// (textures and text left out) into a frame of the layout's size, so a capture is a real picture of where things
/// stand. Every capture is kept for tests to read.
/// </summary>
public sealed class HeadlessFrameCapture(EngineRuntime runtime) : IFrameCapture
{
    public const int LayoutWidth = 600;
    public const int LayoutHeight = 1298;

    private readonly List<FramePicture> _pictures = [];

    public int FrameWidth => LayoutWidth;

    public int FrameHeight => LayoutHeight;

    /// <summary>The pictures captured so far, oldest first.</summary>
    public IReadOnlyList<FramePicture> Pictures => _pictures;

    /// <summary>The rectangle of every capture as asked, before it was cut to the frame.</summary>
    public List<(int X, int Y, int Width, int Height)> Asked { get; } = [];

    public FramePicture? Capture(int x, int y, int width, int height)
    {
        Asked.Add((x, y, width, height));
        var (cx, cy, cw, ch) = CaptureArea.Clamp(x, y, width, height, FrameWidth, FrameHeight);
        if (cw == 0 || ch == 0) return null;
        var rgb = new byte[cw * ch * 3];
        foreach (ref readonly DrawCommand c in runtime.UI.DrawList.Commands)
        {
            if (c.Kind != DrawKind.Quad || c.Color.A <= 0f) continue;
            float minX = MathF.Min(MathF.Min(c.V0.X, c.V1.X), MathF.Min(c.V2.X, c.V3.X));
            float maxX = MathF.Max(MathF.Max(c.V0.X, c.V1.X), MathF.Max(c.V2.X, c.V3.X));
            float minY = MathF.Min(MathF.Min(c.V0.Y, c.V1.Y), MathF.Min(c.V2.Y, c.V3.Y));
            float maxY = MathF.Max(MathF.Max(c.V0.Y, c.V1.Y), MathF.Max(c.V2.Y, c.V3.Y));
            if (c.HasClip)
            {
                minX = MathF.Max(minX, c.Clip.MinX);
                maxX = MathF.Min(maxX, c.Clip.MaxX);
                minY = MathF.Max(minY, c.Clip.MinY);
                maxY = MathF.Min(maxY, c.Clip.MaxY);
            }
            // UI units (origin at the centre, y up) to frame pixels (origin top-left), then into the rectangle
            int left = Math.Max(cx, (int)MathF.Round(minX + LayoutWidth / 2f));
            int right = Math.Min(cx + cw, (int)MathF.Round(maxX + LayoutWidth / 2f));
            int top = Math.Max(cy, (int)MathF.Round(LayoutHeight / 2f - maxY));
            int bottom = Math.Min(cy + ch, (int)MathF.Round(LayoutHeight / 2f - minY));
            float a = Math.Clamp(c.Color.A, 0f, 1f);
            byte r = Channel(c.Color.R), g = Channel(c.Color.G), b = Channel(c.Color.B);
            for (int py = top; py < bottom; py++)
            {
                int row = ((py - cy) * cw - cx) * 3;
                for (int px = left; px < right; px++)
                {
                    int i = row + px * 3;
                    rgb[i] = Blend(rgb[i], r, a);
                    rgb[i + 1] = Blend(rgb[i + 1], g, a);
                    rgb[i + 2] = Blend(rgb[i + 2], b, a);
                }
            }
        }
        var picture = new FramePicture(cw, ch, rgb);
        _pictures.Add(picture);
        return picture;
    }

    private static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static byte Blend(byte under, byte over, float a) => (byte)Math.Clamp((int)MathF.Round(under + (over - under) * a), 0, 255);
}

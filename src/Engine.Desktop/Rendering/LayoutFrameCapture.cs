using Raylib_cs;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// The window's frame capture: the frame's draw list is drawn once more offscreen at the layout's own 600 x 1298 and
/// the rectangle is read from there, so a picture has the same pixels whatever size the window has.
/// </summary>
public sealed class LayoutFrameCapture : IFrameCapture, IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly DrawListRenderer _renderer;
    private OffscreenTarget? _target;

    public LayoutFrameCapture(EngineRuntime runtime, DrawListRenderer renderer)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
    }

    public int FrameWidth => (int)Viewport.LayoutWidth;

    public int FrameHeight => (int)Viewport.LayoutHeight;

    public FramePicture? Capture(int x, int y, int width, int height)
    {
        var (cx, cy, cw, ch) = CaptureArea.Clamp(x, y, width, height, FrameWidth, FrameHeight);
        if (cw == 0 || ch == 0 || !Raylib.IsWindowReady())
            return null;
        _target ??= new OffscreenTarget(FrameWidth, FrameHeight);
        _target.Begin();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer.Draw(_runtime.UI.DrawList.Commands, new Viewport(FrameWidth, FrameHeight));
        Rlgl.DrawRenderBatchActive();
        _target.End();
        FrameImage frame = FrameImage.FromRaylib(Raylib.LoadImageFromTexture(_target.Texture), flipRows: true);
        var rgb = new byte[cw * ch * 3];
        byte[] rgba = frame.Rgba;
        for (int row = 0; row < ch; row++)
        {
            int from = ((cy + row) * frame.Width + cx) * 4;
            int to = row * cw * 3;
            for (int px = 0; px < cw; px++, from += 4, to += 3)
            {
                rgb[to] = rgba[from];
                rgb[to + 1] = rgba[from + 1];
                rgb[to + 2] = rgba[from + 2];
            }
        }
        return new FramePicture(cw, ch, rgb);
    }

    public void Dispose()
    {
        _target?.Dispose();
        _target = null;
    }
}

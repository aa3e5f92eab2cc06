using Raylib_cs;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// The window's frame capture: the frame's draw list is drawn once more offscreen at the layout's own 600 x 1298, so
/// a picture has the same pixels whatever size the window has. The drawing is only queued when the capture is asked
/// for; the host reads the target back once it has shown the frame (<see cref="Collect"/>), when the card has drawn
/// it, so the game never waits on the card in between.
/// </summary>
public sealed class LayoutFrameCapture : IFrameCapture, IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly DrawListRenderer _renderer;
    private readonly List<OffscreenTarget> _free = [];
    private readonly List<Pending> _pending = [];

    private readonly record struct Pending(OffscreenTarget Target, int X, int Y, int Width, int Height, FrameCaptureJob Job);

    public LayoutFrameCapture(EngineRuntime runtime, DrawListRenderer renderer)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _renderer = renderer ?? throw new ArgumentNullException(nameof(renderer));
    }

    public int FrameWidth => (int)Viewport.LayoutWidth;

    public int FrameHeight => (int)Viewport.LayoutHeight;

    /// <summary>Captures asked for and not read back yet.</summary>
    public int PendingCount => _pending.Count;

    public FrameCaptureJob Capture(int x, int y, int width, int height)
    {
        var (cx, cy, cw, ch) = CaptureArea.Clamp(x, y, width, height, FrameWidth, FrameHeight);
        if (cw == 0 || ch == 0 || !Raylib.IsWindowReady())
            return FrameCaptureJob.Done(null);
        // one target per capture under way: a second capture may be asked for before the first is read
        OffscreenTarget target;
        if (_free.Count > 0)
        {
            target = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        else
        {
            target = new OffscreenTarget(FrameWidth, FrameHeight);
        }
        target.Begin();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        _renderer.Draw(_runtime.UI.DrawList.Commands, new Viewport(FrameWidth, FrameHeight));
        Rlgl.DrawRenderBatchActive();
        target.End();
        var job = new FrameCaptureJob();
        _pending.Add(new Pending(target, cx, cy, cw, ch, job));
        return job;
    }

    /// <summary>Reads back every capture queued before the frame just shown and completes its job.</summary>
    public void Collect()
    {
        foreach (Pending p in _pending)
        {
            p.Job.Complete(Read(p));
            _free.Add(p.Target);
        }
        _pending.Clear();
    }

    private static FramePicture Read(Pending p)
    {
        FrameImage frame = FrameImage.FromRaylib(Raylib.LoadImageFromTexture(p.Target.Texture), flipRows: true);
        var rgb = new byte[p.Width * p.Height * 3];
        byte[] rgba = frame.Rgba;
        for (int row = 0; row < p.Height; row++)
        {
            int from = ((p.Y + row) * frame.Width + p.X) * 4;
            int to = row * p.Width * 3;
            for (int px = 0; px < p.Width; px++, from += 4, to += 3)
            {
                rgb[to] = rgba[from];
                rgb[to + 1] = rgba[from + 1];
                rgb[to + 2] = rgba[from + 2];
            }
        }
        return new FramePicture(p.Width, p.Height, rgb);
    }

    public void Dispose()
    {
        foreach (Pending p in _pending)
        {
            p.Job.Complete(null);
            p.Target.Dispose();
        }
        _pending.Clear();
        foreach (OffscreenTarget t in _free)
            t.Dispose();
        _free.Clear();
    }
}

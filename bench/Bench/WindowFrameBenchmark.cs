using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Velmora.ContentBuilder.Art;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.Engine.Desktop.Rendering;
using Velmora.Engine.Imaging;
using RColor = Raylib_cs.Color;

namespace Velmora.Bench;

/// <summary>
/// The real window drawing the widget kit benchmark's 2,000-widget screen (input, engine frame, draw list and Raylib
/// drawing, no frame cap), against a bare Raylib-cs loop drawing the very quads our renderer sent in one of those
/// frames: the same textures (the same GPU textures, glyph atlas included), the same draw batches in the same order,
/// the same scissor rectangles, background and swap, with nothing else in the frame. Rounds of the two alternate in
/// the same window so a busy machine weighs on both alike; the figures are medians of the rounds' mean frame times.
/// A measured run rather than a BenchmarkDotNet job, since a window cannot live in BenchmarkDotNet's child processes.
/// Run: dotnet run -c Release --project bench/Bench -- window [seconds per side] [rounds] (under xvfb-run without a
/// display). It exits non-zero below 60 frames per second or above 1.25 times the bare loop's frame.
/// </summary>
public static class WindowFrameBenchmark
{
    private const double MaxRatio = 1.25;

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 10;
        int rounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 5;
        var screen = new WidgetFrameBenchmark();
        screen.Setup();
        EngineRuntime runtime = EngineRuntime.Current;

        using var host = new DesktopHost(new DesktopHostOptions { WindowScale = 0.6f, TargetFps = 0, Audio = false, Resizable = false });
        host.Open();
        host.Attach(runtime);
        host.Textures.Put("tex/common", CommonTexture());

        for (int i = 0; i < 120; i++)
            runtime.RunFrame();
        host.CaptureNextFrame();
        runtime.RunFrame();
        FrameImage ours = host.LastFrame ?? throw new InvalidOperationException("no frame was captured");
        var bare = BareFrame.Capture(host.Renderer!.Batches, host.Viewport);
        FrameImage bareImage = bare.DrawAndCapture();
        int differing = Differing(ours, bareImage);

        var ourFrames = new List<double>();
        var bareFrames = new List<double>();
        int ourCount = 0, bareCount = 0;
        double slice = seconds / rounds;
        for (int round = 0; round < rounds && !host.ShouldClose; round++)
        {
            ourFrames.Add(Measure(slice, runtime.RunFrame, ref ourCount));
            bareFrames.Add(Measure(slice, bare.Draw, ref bareCount));
        }
        double ourMs = TakingTurns.Median(ourFrames), bareMs = TakingTurns.Median(bareFrames);
        double ratio = ourMs / bareMs;
        double fps = 1000 / ourMs;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window frame: ours {ourMs:0.00} ms ({fps:0} frames per second, {ourCount} frames), bare Raylib-cs loop {bareMs:0.00} ms ({1000 / bareMs:0} frames per second, {bareCount} frames), ratio {ratio:0.00} (median of {ourFrames.Count} rounds each; ours {ourFrames.Min():0.00} to {ourFrames.Max():0.00} ms, bare {bareFrames.Min():0.00} to {bareFrames.Max():0.00} ms)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"per frame: {runtime.UI.DrawList.Count} draw commands, {bare.QuadCount} quads in {bare.BatchCount} draw batches; the two pictures differ in {differing} of {ours.Width * ours.Height} pixels"));
        return fps >= 60 && ratio <= MaxRatio ? 0 : 1;
    }

    /// <summary>Mean milliseconds per frame over a slice of time.</summary>
    internal static double Measure(double seconds, Action frame, ref int count)
    {
        int frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame();
            frames++;
        }
        count += frames;
        return clock.Elapsed.TotalMilliseconds / frames;
    }


    internal static int Differing(FrameImage a, FrameImage b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            return a.Width * a.Height;
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            if (a.Rgba[i] != b.Rgba[i] || a.Rgba[i + 1] != b.Rgba[i + 1] || a.Rgba[i + 2] != b.Rgba[i + 2])
                n++;
        }
        return n;
    }

    // The benchmark atlas "common": a box, a sliced frame and a bar, in the places its sprite table names.
    private static byte[] CommonTexture()
    {
        var canvas = new Canvas(512, 512);
        canvas.Fill(new RoundedRect(0, 0, 40, 40, 8), Paint.Solid(new Rgba(0.43f, 0.76f, 1f)));
        canvas.Fill(new RoundedRect(40, 0, 60, 60, 12), Paint.Solid(new Rgba(1f, 0.83f, 0.9f)));
        canvas.Fill(new RoundedRect(0, 100, 200, 20, 10), Paint.Solid(new Rgba(1f, 0.49f, 0.7f)));
        return PngWriter.Encode(512, 512, canvas.ToRgba8());
    }

    /// <summary>One frame's quads as plain arrays, drawn with nothing but Raylib-cs calls.</summary>
    internal sealed class BareFrame
    {
        private const int DrawQuads = 0x0007; // RL_QUADS

        private readonly (uint Texture, bool ClipOn, int X, int Y, int W, int H, int First, int Count)[] _batches;
        private readonly QuadBatcher.Quad[] _quads;
        private readonly Viewport _view;

        private BareFrame((uint, bool, int, int, int, int, int, int)[] batches, QuadBatcher.Quad[] quads, Viewport view)
        {
            _batches = batches;
            _quads = quads;
            _view = view;
        }

        public int QuadCount => _quads.Length;

        public int BatchCount => _batches.Length;

        public static BareFrame Capture(QuadBatcher batcher, Viewport view)
        {
            var batches = new (uint, bool, int, int, int, int, int, int)[batcher.BatchCount];
            var quads = new List<QuadBatcher.Quad>(batcher.QuadCount);
            for (int b = 0; b < batcher.BatchCount; b++)
            {
                ref readonly QuadBatcher.Batch batch = ref batcher.BatchAt(b);
                int first = quads.Count;
                for (int q = batch.First; q >= 0; q = batcher.QuadAt(q).Next)
                    quads.Add(batcher.QuadAt(q));
                // the scissor rectangle in window pixels, as the renderer sets it
                Vector2 a = view.UiToWindow(new Vector2(batch.Clip.MinX, batch.Clip.MaxY));
                Vector2 z = view.UiToWindow(new Vector2(batch.Clip.MaxX, batch.Clip.MinY));
                int x = (int)MathF.Floor(a.X), y = (int)MathF.Floor(a.Y);
                batches[b] = (batch.Texture, batch.ClipOn, x, y, Math.Max(0, (int)MathF.Ceiling(z.X) - x), Math.Max(0, (int)MathF.Ceiling(z.Y) - y), first, quads.Count - first);
            }
            return new BareFrame(batches, [.. quads], view);
        }

        public void Draw() => Draw(capture: false);

        public FrameImage DrawAndCapture() => Draw(capture: true)!;

        private FrameImage? Draw(bool capture)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RColor(24, 18, 32, 255));
            Raylib.DrawRectangle((int)_view.OffsetX, (int)_view.OffsetY, (int)MathF.Ceiling(_view.LayoutSize.X), (int)MathF.Ceiling(_view.LayoutSize.Y), RColor.Black);
            bool clipOn = false;
            (int X, int Y, int W, int H) clip = default;
            foreach (var (texture, batchClip, x, y, w, h, first, count) in _batches)
            {
                if (batchClip != clipOn || (clipOn && clip != (x, y, w, h)))
                {
                    if (clipOn)
                        Raylib.EndScissorMode();
                    clipOn = batchClip;
                    clip = (x, y, w, h);
                    if (clipOn)
                        Raylib.BeginScissorMode(x, y, w, h);
                }
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawQuads);
                RColor current = default;
                bool haveColor = false;
                for (int i = first; i < first + count; i++)
                {
                    // a colour is sent only when it changes, as any careful immediate-mode loop would
                    ref readonly QuadBatcher.Quad v = ref _quads[i];
                    bool flat = v.Top.Equals(v.Bottom);
                    if (!flat || !haveColor || !current.Equals(v.Top))
                    {
                        Rlgl.Color4ub(v.Top.R, v.Top.G, v.Top.B, v.Top.A);
                        current = v.Top;
                        haveColor = true;
                    }
                    Rlgl.TexCoord2f(v.UvTl.X, v.UvTl.Y);
                    Rlgl.Vertex2f(v.Tl.X, v.Tl.Y);
                    if (!flat)
                        Rlgl.Color4ub(v.Bottom.R, v.Bottom.G, v.Bottom.B, v.Bottom.A);
                    Rlgl.TexCoord2f(v.UvBl.X, v.UvBl.Y);
                    Rlgl.Vertex2f(v.Bl.X, v.Bl.Y);
                    Rlgl.TexCoord2f(v.UvBr.X, v.UvBr.Y);
                    Rlgl.Vertex2f(v.Br.X, v.Br.Y);
                    if (!flat)
                    {
                        Rlgl.Color4ub(v.Top.R, v.Top.G, v.Top.B, v.Top.A);
                        current = v.Top;
                    }
                    Rlgl.TexCoord2f(v.UvTr.X, v.UvTr.Y);
                    Rlgl.Vertex2f(v.Tr.X, v.Tr.Y);
                }
                Rlgl.End();
            }
            if (clipOn)
                Raylib.EndScissorMode();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            FrameImage? image = capture ? Capture() : null;
            Raylib.EndDrawing();
            return image;
        }

        private static unsafe FrameImage Capture()
        {
            Image image = Raylib.LoadImageFromScreen();
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            var frame = new FrameImage(image.Width, image.Height, rgba);
            Raylib.UnloadImage(image);
            return frame;
        }
    }
}

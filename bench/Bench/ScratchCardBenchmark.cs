using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace Velmora.Bench;

/// <summary>
/// Frames while one finger rubs the built scratch card along a long stroke (about 40 layout units a frame, back and
/// forth across the card and down it), the erased fraction counted in every frame. Headless: time and bytes allocated
/// per frame. In the window: frames per second with the card drawn through its mask, uncapped. The card's own
/// completion is taken off and the mask renewed every 36 frames, before the stroke covers it, so every frame scratches and counts. Measured runs outside BenchmarkDotNet:
/// dotnet run -c Release --project bench/Bench -- scratch [frames]   (headless; exits non-zero above 0.5 ms or 0 B)
/// dotnet run -c Release --project bench/Bench -- scratch-window [seconds]   (under xvfb-run; non-zero below 60 fps)
/// </summary>
internal static class ScratchCardBenchmark
{
    private const double MaxFrameMs = 0.5;

    // A fresh mask before the stroke has covered all of it: a wholly erased mask would end the measuring.
    private const int FreshMaskEvery = 36;

    /// <summary>A finger that moves along the stroke in every frame it is asked for.</summary>
    private sealed class Finger(EngineRuntime runtime) : IInputSource
    {
        private int _frame;

        public void Poll(InputFrame frame)
        {
            Vector2 ui = Along(_frame);
            Vector2 at = runtime.UI.UIToScreen(ui);
            frame.AddTouch(1, _frame == 0 ? TouchPhase.Began : TouchPhase.Moved, at);
            _frame++;
        }

        // Back and forth over the card's 460 units in about twelve frames a sweep, a row lower each sweep.
        private static Vector2 Along(int frame)
        {
            int sweep = frame / 12 % 8;
            float t = frame % 12 / 11f;
            float x = -230 + 460 * (sweep % 2 == 0 ? t : 1 - t);
            return new Vector2(x, -92 + 23 * sweep);
        }
    }

    private static (EraseProgress Progress, ScratchCard Card) PlaceCard(EngineRuntime rt)
    {
        var root = new SceneObject("UI Root");
        root.AddComponent<UIPanel>();
        TemplateAsset template = rt.Assets.Load<TemplateAsset>(CGlobalUI.strGlobalPath + CScratchUI.CardTemplate)
            ?? throw new InvalidOperationException("no built-in scratch card: build the solution first");
        SceneObject copy = EngineObject.Instantiate(template);
        copy.Transform.SetParent(root.Transform, false);
        // the card's own completion would end the stroke after 151 readings: every frame here scratches
        EngineObject.Destroy(copy.GetComponent<ScratchCardManager>());
        return (copy.GetComponentInChildren<EraseProgress>()!, copy.GetComponent<ScratchCard>()!);
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 20000;
        string repo = PatchBenchmark.RepoRoot();
        var host = new HeadlessHost { FrameSeconds = 1f / 60f };
        EngineRuntime rt = host.Runtime;
        ClientStartup.Prepare(rt, Path.Combine(repo, "out", "content", "builtin"));
        (EraseProgress progress, ScratchCard card) = PlaceCard(rt);
        rt.Input.Source = new Finger(rt);
        for (int i = 0; i < 600; i++)
        {
            if (i % FreshMaskEvery == 0) card.CreateRenderTexture();
            host.RunFrame();
        }

        long bytes = 0;
        int allocating = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            if (i % FreshMaskEvery == 0) card.CreateRenderTexture();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrame();
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += d;
            if (d != 0) allocating++;
        }
        sw.Stop();
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        double perFrame = bytes / (double)frames;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames scratching: {ms * 1000:0.0} us per frame, {perFrame:0.#} bytes allocated per frame ({allocating} frames allocated); {card.StampCount / (double)(frames + 600):0.0} stamps per frame on a {card.Mask!.Width} x {card.Mask.Height} mask, last fraction {progress.GetProgress():0.000}"));
        if (progress.IsCompleted) throw new InvalidOperationException("the mask was wholly erased: the last frames counted no fraction");
        return ms <= MaxFrameMs && bytes == 0 ? 0 : 1;
    }

    public static int RunWindow(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 10;
        string repo = PatchBenchmark.RepoRoot();
        var rt = new EngineRuntime(new EngineOptions { Clock = new RealClock(), RethrowErrors = true });
        rt.MakeCurrent();
        ClientStartup.Prepare(rt, Path.Combine(repo, "out", "content", "builtin"));
        using var host = new DesktopHost(new DesktopHostOptions { WindowScale = 0.6f, TargetFps = 0, Audio = false, Resizable = false });
        host.Open();
        host.Attach(rt);
        (EraseProgress progress, ScratchCard card) = PlaceCard(rt);
        rt.Input.Source = new Finger(rt);
        int count = 0;
        for (; count < 120; count++)
        {
            if (count % FreshMaskEvery == 0) card.CreateRenderTexture();
            rt.RunFrame();
        }
        var clock = Stopwatch.StartNew();
        int start = count;
        while (clock.Elapsed.TotalSeconds < seconds && !host.ShouldClose)
        {
            if (count % FreshMaskEvery == 0) card.CreateRenderTexture();
            rt.RunFrame();
            count++;
        }
        count -= start;
        double fps = count / clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window while scratching: {fps:0} frames per second ({count} frames in {clock.Elapsed.TotalSeconds:0.0} s), {host.Renderer!.Masks.Uploads} mask uploads, last fraction {progress.GetProgress():0.000}, shader {(host.Renderer.Masks.HasShader ? "on" : "missing")}"));
        return fps >= 60 ? 0 : 1;
    }
}

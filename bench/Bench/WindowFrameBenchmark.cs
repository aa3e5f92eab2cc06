using System.Diagnostics;
using System.Globalization;
using Velmora.ContentBuilder.Art;
using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace Velmora.Bench;

/// <summary>
/// Frames per second of the real window drawing the widget kit benchmark's 2,000-widget screen
/// (input, engine frame, draw list and Raylib drawing, no frame cap). A measured run rather than a
/// BenchmarkDotNet job, since a window cannot live in BenchmarkDotNet's child processes.
/// Run: dotnet run -c Release --project bench/Bench -- window [seconds] (under xvfb-run without a display).
/// </summary>
public static class WindowFrameBenchmark
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 10;
        var screen = new WidgetFrameBenchmark();
        screen.Setup();
        EngineRuntime runtime = EngineRuntime.Current;

        using var host = new DesktopHost(new DesktopHostOptions { WindowScale = 0.6f, TargetFps = 0, Audio = false, Resizable = false });
        host.Open();
        host.Attach(runtime);
        host.Textures.Put("tex/common", CommonTexture());

        for (int i = 0; i < 120; i++)
            runtime.RunFrame();
        int frames = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds && !host.ShouldClose)
        {
            runtime.RunFrame();
            frames++;
        }
        double fps = frames / clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"window frame: {frames} frames in {clock.Elapsed.TotalSeconds:0.00} s = {fps:0} frames per second; {runtime.UI.DrawList.Count} draw commands, {host.Renderer!.QuadCount} quads in {host.Renderer.BatchCount} draw batches per frame"));
        return fps >= 60 ? 0 : 1;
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
}

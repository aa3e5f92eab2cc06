using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Velmora.Testing;

namespace Velmora.Bench;

/// <summary>
/// From process start to the first drawn frame: the game up to "Title" (through "Patch" and "Loading", with the
/// content already in its data folder as a finished patch leaves it) against a bare Raylib-cs program that opens a
/// window of the same size and draws one frame. Both are child processes started the same way; the clock stops when
/// the child says its frame is drawn. A measured run (windows cannot live in BenchmarkDotNet's children).
/// Run: dotnet build -c Release VelmoraRunway.sln, then under a display (xvfb-run):
/// dotnet bench/Bench/bin/Release/net10.0/Bench.dll startup [rounds] [VelmoraRunway.dll]
/// </summary>
public static class StartupBenchmark
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : 9;
        string repo = RepoRoot();
        string config = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        // the game as built, or as given (a published, ahead-of-time compiled copy, say)
        string app = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(repo, "src", "App", "bin", config, "net10.0", "VelmoraRunway.dll");
        if (!File.Exists(app)) throw new InvalidOperationException($"build the game first: {app} is missing");
        string bench = Path.Combine(AppContext.BaseDirectory, "Bench.dll");
        string data = Directory.CreateTempSubdirectory("startup-bench-").FullName;
        try
        {
            // the content as a finished patch leaves it in the data folder
            foreach (string file in Directory.GetFiles(Path.Combine(repo, "out", "content", "server", "VelmoraRunway", "81")))
                File.Copy(file, Path.Combine(data, Path.GetFileName(file)));
            var bare = new List<double>();
            var game = new List<double>();
            for (int i = 0; i <= rounds; i++)
            {
                double b = TimeToLine(bench, ["bare-window"], [], "first frame");
                double g = TimeToLine(app, [], [("VELMORA_FIRST_FRAME_OF", "Title"), ("VELMORA_DATA_FOLDER", data)], "first frame of Title");
                // the first round warms the disk cache for both
                if (i == 0) continue;
                bare.Add(b);
                game.Add(g);
            }
            double bareMedian = TakingTurns.Median(bare), gameMedian = TakingTurns.Median(game);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"median of {rounds} starts: bare Raylib-cs window {bareMedian:0} ms, game to its first \"Title\" frame {gameMedian:0} ms, ratio {gameMedian / bareMedian:0.00} (game {game.Min():0} to {game.Max():0} ms, bare {bare.Min():0} to {bare.Max():0} ms)"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>The bare program: a window of the game's size, one drawn frame, a line on the output.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(360, 779, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(24, 18, 32, 255));
        Raylib.EndDrawing();
        Console.Out.WriteLine("first frame");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    private static double TimeToLine(string dll, string[] args, (string, string)[] env, string line)
    {
        var start = new ProcessStartInfo("dotnet", [dll, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var (k, v) in env) start.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(start)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string? got;
        var seen = new List<string>();
        while ((got = p.StandardOutput.ReadLine()) is not null && got != line)
            seen.Add(got);
        double ms = clock.Elapsed.TotalMilliseconds;
        if (got is null) p.WaitForExit();
        if (got is null) throw new InvalidOperationException($"{Path.GetFileName(dll)} ended without \"{line}\" (exit {p.ExitCode}): {string.Join(" | ", seen)} {errors.Result}");
        if (!p.WaitForExit(30_000)) p.Kill();
        return ms;
    }


    private static string RepoRoot() => Repository.Root;
}

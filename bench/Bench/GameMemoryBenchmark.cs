using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.TestPeer.Content;
using Velmora.TestPeer.Game;
using Velmora.TestPeer.Game.World;
using Velmora.Testing;

namespace Velmora.Bench;

/// <summary>
/// The game's resident size as a player meets it: the game in a window of its own process, against the local game
/// server and content server (in this process, on loopback), from a first start through the patch, a new guest and
/// the nickname into the hub, then the lobby, a room with three bots and a match into the show. The measured
/// process reads its own VmHWM / VmRSS at the hub and at the end of the show; a bare Raylib-cs window of the same
/// size, run the same way, is the floor the runtime and the GL driver lay down before the game does anything.
/// The measured processes run with the game's own runtime settings (its runtimeconfig.json: collector, JIT), so a
/// setting the game ships is a setting measured here. The server skips the waiting parts of a match by its clock.
/// Run (a display, or under xvfb-run): dotnet build -c Release VelmoraRunway.sln, then
/// xvfb-run -a -s "-screen 0 1280x1024x24" dotnet bench/Bench/bin/Release/net10.0/Bench.dll memory [rounds] [VelmoraRunway.runtimeconfig.json]
/// (the bench published ahead-of-time compiled, as the game ships, measures the game's code as it ships)
/// </summary>
public static class GameMemoryBenchmark
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 3;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("memory: needs a display (run it under xvfb-run)");
            return 2;
        }
        string repo = PatchBenchmark.RepoRoot();
        // the game's runtime settings as built, or as given (a published copy's, say)
        string runtimeConfig = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(repo, "src", "App", "bin", "Release", "net10.0", "VelmoraRunway.runtimeconfig.json");
        if (!File.Exists(runtimeConfig)) throw new InvalidOperationException($"build the game first: {runtimeConfig} is missing");
        Console.WriteLine($"load average before: {File.ReadAllText("/proc/loadavg").Trim()}");

        var bare = new List<Dictionary<string, long>>();
        var hub = new List<Dictionary<string, long>>();
        var show = new List<Dictionary<string, long>>();
        for (int i = 0; i < rounds; i++)
        {
            bare.Add(Child(runtimeConfig, ["memory-bare"], null)["bare"]);
            Dictionary<string, Dictionary<string, long>> game = Round(runtimeConfig, repo);
            hub.Add(game["hub"]);
            show.Add(game["show"]);
        }
        Print("bare Raylib-cs window", bare);
        Print("game at the hub", hub);
        Print("game at the end of the show", show);
        Console.WriteLine($"load average after: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }

    private static void Print(string what, List<Dictionary<string, long>> samples)
    {
        static string Mb(long kb) => string.Create(CultureInfo.InvariantCulture, $"{kb / 1024.0:0}");
        Console.WriteLine($"{what}:");
        foreach (string key in samples[0].Keys)
        {
            List<long> v = samples.Select(s => s[key]).Order().ToList();
            Console.WriteLine($"  {key,-22} {string.Join(" / ", samples.Select(s => Mb(s[key])))} MB (median {Mb(v[v.Count / 2])})");
        }
    }

    // One play-through: fresh servers and a fresh data folder, so every round is a first start of a new player.
    private static Dictionary<string, Dictionary<string, long>> Round(string runtimeConfig, string repo)
    {
        string data = Directory.CreateTempSubdirectory("memory-bench-data-").FullName;
        var clock = new ServerClock();
        using var game = new PeerServer(PeerSettings.Ephemeral()).Start();
        using var world = new GameWorld(game, new WorldSettings { Seed = 1 }, clock);
        using var content = new ContentServer(Path.Combine(repo, "out", "content", "server"), "127.0.0.1", 0);
        content.Start();
        try
        {
            return Child(runtimeConfig,
                ["memory-child", game.LoginPort.ToString(CultureInfo.InvariantCulture), game.ChannelPort.ToString(CultureInfo.InvariantCulture),
                    content.BaseAddress + "VelmoraRunway/81/", data, Path.Combine(repo, "out", "content", "builtin")],
                seconds => clock.Advance(TimeSpan.FromSeconds(seconds)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // A measured process: "advance N" asks the server's clock forward (answered "ok"), "at MARK KEY=KB ..." reports.
    private static Dictionary<string, Dictionary<string, long>> Child(string runtimeConfig, string[] args, Action<double>? advance)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["exec", "--runtimeconfig", runtimeConfig, typeof(GameMemoryBenchmark).Assembly.Location, .. args])
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> errors = p.StandardError.ReadToEndAsync();
        var marks = new Dictionary<string, Dictionary<string, long>>();
        var seen = new List<string>();
        while (p.StandardOutput.ReadLine() is string line)
        {
            string[] words = line.Split(' ');
            if (words[0] == "advance" && advance is not null)
            {
                advance(double.Parse(words[1], CultureInfo.InvariantCulture));
                p.StandardInput.WriteLine("ok");
                p.StandardInput.Flush();
            }
            else if (words[0] == "at")
            {
                marks[words[1]] = words.Skip(2).Select(w => w.Split('=')).ToDictionary(kv => kv[0], kv => long.Parse(kv[1], CultureInfo.InvariantCulture));
            }
            else
            {
                seen.Add(line);
            }
        }
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{args[0]} failed ({p.ExitCode}): {string.Join(" | ", seen.TakeLast(20))} {errors.Result}");
        return marks;
    }

    /// <summary>What the measured process reads about itself: the kernel's counts (kB) and the collector's.</summary>
    private static string Reading(string mark)
    {
        var values = new List<string>();
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            foreach (string key in (string[])["VmHWM", "VmRSS", "RssAnon", "RssFile"])
            {
                if (line.StartsWith(key + ":", StringComparison.Ordinal))
                    values.Add(key + "=" + line[(key.Length + 1)..].Trim().Split(' ')[0]);
            }
        }
        GCMemoryInfo gc = GC.GetGCMemoryInfo();
        values.Add("GCHeap=" + (gc.HeapSizeBytes / 1024).ToString(CultureInfo.InvariantCulture));
        values.Add("GCCommitted=" + (gc.TotalCommittedBytes / 1024).ToString(CultureInfo.InvariantCulture));
        return "at " + mark + " " + string.Join(' ', values);
    }

    /// <summary>The floor: a bare Raylib-cs window of the game's size drawing frames for two seconds.</summary>
    public static int RunBare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(360, 779, "bare");
        Raylib.SetTargetFPS(60);
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < 2)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(24, 18, 32, 255));
            Raylib.DrawRectangle(20, 20, 100, 100, Color.White);
            Raylib.EndDrawing();
        }
        Console.WriteLine(Reading("bare"));
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The measured game: made ready as the game's own start makes it, then played by touches.</summary>
    public static int RunChild(string[] args)
    {
        CDefine.SERVER_IP = "127.0.0.1";
        CDefine.LoginPort = int.Parse(args[0], CultureInfo.InvariantCulture);
        CDefine.ChannelPort = int.Parse(args[1], CultureInfo.InvariantCulture);
        CAssetControl.SetContentAddress(args[2]);
        CDefine.DataFolder = args[3];
        string builtIn = args[4];

        using var host = new DesktopHost(new DesktopHostOptions
        {
            WindowScale = null,
            FontFolder = Path.Combine(builtIn, "fonts"),
            Report = text => Console.Error.WriteLine(text),
        });
        EngineRuntime? made = null;
        var ready = new Thread(() =>
        {
            foreach ((string key, byte[] png) in ClientStartup.FirstSceneTextures(builtIn))
                host.DecodeAhead(key, png);
            made = new EngineRuntime(new EngineOptions { Clock = new RealClock() });
            if (!ClientStartup.Prepare(made, builtIn)) throw new InvalidOperationException("build the content first");
            ClientStartup.ReadAhead(made);
        });
        ready.Start();
        host.Open();
        ready.Join();
        EngineRuntime runtime = made!;
        runtime.MakeCurrent();
        host.Attach(runtime);
        var fingers = new Fingers(host);
        runtime.Input.Source = fingers;
        ClientStartup.Start(runtime);
        new Player(runtime, host, fingers).Play();
        runtime.Shutdown();
        return 0;
    }

    /// <summary>The window's own input, with the taps and typing the player below adds.</summary>
    private sealed class Fingers(IInputSource window) : IInputSource
    {
        private readonly Queue<(TouchPhase Phase, Vector2 At)> _touches = new();
        private string? _text;

        public void Tap(Vector2 at)
        {
            _touches.Enqueue((TouchPhase.Began, at));
            _touches.Enqueue((TouchPhase.Ended, at));
        }

        public void Type(string text) => _text = text;

        public bool Idle => _touches.Count == 0 && _text is null;

        public void Poll(InputFrame frame)
        {
            window.Poll(frame);
            if (_touches.TryDequeue(out var t)) frame.AddTouch(1, t.Phase, t.At);
            if (_text is not null) frame.AddText(_text);
            _text = null;
        }
    }

    private sealed class Player(EngineRuntime runtime, DesktopHost host, Fingers fingers)
    {
        private string Scene => runtime.Scenes.ActiveScene.Name;

        private CUI? Screen => runtime.FindFirst<CUI>();

        private static CGameControl Room => (CGameControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_GAME_CONTROL)!;

        public void Play()
        {
            Until("the download question", () => Shown("btn_ok_base_ok"), 60);
            Tap("btn_ok_base_ok");
            Until("the guest button", () => CanTap("btn_type_guest") && CSingleton<CClient>.Instance.IsFileLoadComplete(), 60);
            Tap("btn_type_guest");
            Until("the nickname panel", () => CanTap("btn_save_nick"));
            Tap("input_nick");
            fingers.Type("Memory Star");
            Frames(2);
            Tap("btn_save_nick");
            Until("the confirm question", () => CanTap("btn_no_base_ok"));
            Tap("btn_no_base_ok");
            Until("the play button", () => CanTap("btn_play_game"));
            Tap("btn_play_game");
            Until("the hub", () => Scene == CDefine.SCENE_MAIN && Screen is CMainUI hub && !hub.GetUIButtonEnabled("btn_home"));
            For(3);
            Console.WriteLine(Reading("hub"));

            if (Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is not null) Tap("quest_effect_back");
            Until("the play button", () => CanTap("btn_play"));
            Tap("btn_play");
            Until("the play-mode popup", () => CanTap("btn_join"));
            Tap("btn_join");
            Until("the lobby", () => Scene == CDefine.SCENE_LOBBY && Screen is CLobbyUI);
            Until("three bots", () => Shown("place_info_4") && CanTap("btn_start"));
            Tap("btn_start");
            Until("the room plays", () => Room.GameState == e_room_status.play);
            Advance(10);
            Until("the show screen", () => Scene == CDefine.SCENE_GAME && Screen is CGameUI, 30);
            var show = (CGameUI)Screen!;
            string cell = CChildCoordiUI.CellRoot + CChildCoordiUI.CellSuffix(0);
            Until("the clothes", () => CanTap(cell));
            Tap(cell);
            For(2);
            Advance(75);
            Until("the countdown", () => show.CountdownSeconds < 90);
            Advance(30);
            Until("the show", () => show.Phase == CGameUI.game_scene.show && show.IndexPlayer == 1, 30);
            // every model's turn, as the player watches them
            Until("the last model's turn", () => show.Phase != CGameUI.game_scene.show || show.IndexPlayer == 4, 90);
            For(8);
            Console.WriteLine(Reading("show"));
        }

        private void Advance(double seconds)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"advance {seconds}"));
            Console.Out.Flush();
            if (Console.ReadLine() != "ok") throw new InvalidOperationException("the server's clock did not move");
        }

        private void Frame()
        {
            if (host.ShouldClose) throw new InvalidOperationException("the window was closed");
            runtime.RunFrame();
        }

        private void Frames(int n)
        {
            for (int i = 0; i < n; i++) Frame();
        }

        private void For(double seconds)
        {
            var wall = Stopwatch.StartNew();
            while (wall.Elapsed.TotalSeconds < seconds) Frame();
        }

        private void Until(string what, Func<bool> done, double seconds = 20)
        {
            var wall = Stopwatch.StartNew();
            while (!done())
            {
                if (wall.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{what}: not after {seconds} s (scene \"{Scene}\")");
                Frame();
            }
        }

        private SceneObject? Find(string widget) => Screen?.FindUI(widget)?.SceneObject ?? runtime.FindObject(widget);

        private bool Shown(string widget) => Find(widget) is { ActiveInHierarchy: true };

        private bool CanTap(string widget)
        {
            SceneObject? o = Find(widget);
            BoxCollider? box = o?.GetComponent<BoxCollider>();
            return o is { ActiveInHierarchy: true } && box is not null && WidgetTouch.Reaches(runtime.UI, o, WidgetTouch.Centre(box));
        }

        // a finger down and up on the widget's uncovered middle, through the window's hit testing
        private void Tap(string widget)
        {
            Vector2 at = WidgetTouch.Uncovered(runtime.UI, WidgetTouch.Target(Find(widget), widget, Scene), widget);
            fingers.Tap(runtime.UI.UIToScreen(at));
            while (!fingers.Idle) Frame();
            Frame();
        }
    }
}

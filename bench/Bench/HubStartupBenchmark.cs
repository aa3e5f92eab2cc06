/*
 * Parent and child halves of one benchmark, joined by command-line arguments one way and
 * "name=milliseconds" text the other. The parent keeps both servers alive, launches the children
 * one after another and folds their figures into a median, fastest and slowest per phase. Each
 * child runs client frames until a condition holds, notes the time, and prints the differences
 * between those times at the end. The sign-up child has to come first, since the returning ones
 * skip the guest steps and rely on the data folder it leaves behind.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Content;
using Velmora.TestPeer.Game;
using Velmora.TestPeer.Game.World;

namespace Velmora.Bench;

/// <summary>
/// A returning player's start: from process start to the first frame of "Main", the client headless in a
/// fresh process of its own against the local game server and content server on loopback, split into the
/// start-up scenes, the patch check, the table load, the login chain and the switch into the hub. A first
/// process signs a guest up; every measured process then starts from that player's data folder.
/// Run: dotnet run -c Release --project bench/Bench -- hub [rounds]
/// </summary>
public static class HubStartupBenchmark
{
    /// <summary>
    /// These names are the keys of the sample lists as well as the print order, so each must match
    /// the text before "=" in a line RunChild prints. A name that differs makes the lookup in Run
    /// throw.
    /// </summary>
    private static readonly string[] s_phases = ["boot to Title", "patch check", "table load", "login chain", "switch to Main", "total"];

    /// <summary>
    /// Gives 1 as soon as a child fails and 0 after the table is printed; the two temporary folders
    /// are deleted either way. A missing or unparsable round count means 10.
    /// </summary>
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : 10;
        string repo = PatchBenchmark.RepoRoot();
        string world = Directory.CreateTempSubdirectory("hub-bench-world-").FullName;
        string data = Directory.CreateTempSubdirectory("hub-bench-data-").FullName;
        using var game = new PeerServer(PeerSettings.Ephemeral()).Start();
        using var gameWorld = new GameWorld(game, new WorldSettings { Seed = 1, DataFolder = world });
        using var content = new ContentServer(Path.Combine(repo, "out", "content", "server"));
        content.Start();
        try
        {
            // The order matters: Child puts the mode in front, so RunChild reads these by position
            // as args[1] to args[4].
            string[] child = [game.LoginPort.ToString(CultureInfo.InvariantCulture), game.ChannelPort.ToString(CultureInfo.InvariantCulture),
                content.BaseAddress + "VelmoraRunway/81/", data];
            // Only success counts here; the sign-up run's timings are dropped because its path
            // includes steps a returning player never takes.
            if (Child(child, signUp: true) is null) return 1;
            var samples = s_phases.ToDictionary(p => p, _ => new List<double>());
            // One pass more than asked for, as the first is thrown away: 10 rounds launch 11
            // returning processes and keep 10 samples per phase.
            for (int i = 0; i < rounds + 1; i++)
            {
                Dictionary<string, double>? one = Child(child, signUp: false);
                if (one is null) return 1;
                if (i == 0) continue;   // the first start warms the disk caches
                foreach ((string phase, double ms) in one) samples[phase].Add(ms);
            }
            Console.WriteLine($"returning player, process start to the first frame of \"Main\", {rounds} processes:");
            foreach (string phase in s_phases)
            {
                List<double> v = samples[phase];
                // The picks by index below depend on this order: with 10 samples the median shown
                // is v[5], the sixth fastest.
                v.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {phase,-16} median {v[v.Count / 2],7:0.0} ms  fastest {v[0],7:0.0} ms  slowest {v[^1],7:0.0} ms"));
            }
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
            Directory.Delete(world, recursive: true);
        }
    }

    // One start in its own process; its phases come back as "phase=ms" lines.
    private static Dictionary<string, double>? Child(string[] args, bool signUp)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A process path that doesn't end in "Bench" is taken for the dotnet host, which needs the
        // assembly's path ahead of the program's own arguments.
        if (!Environment.ProcessPath!.EndsWith("Bench", StringComparison.Ordinal)) start.ArgumentList.Add(typeof(HubStartupBenchmark).Assembly.Location);
        start.ArgumentList.Add("hub-child");
        start.ArgumentList.Add(signUp ? "signup" : "return");
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            Console.Error.WriteLine($"hub-child failed ({p.ExitCode}): {output}{errors}");
            return null;
        }
        var phases = new Dictionary<string, double>();
        foreach (string line in output.Split('\n'))
        {
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            // Output that isn't a name, "=" and a number is skipped, so other console text does no
            // harm. "total=812.4" becomes the key "total" with 812.4; a repeated name keeps its
            // last value.
            if (eq > 0 && double.TryParse(line[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)) phases[line[..eq]] = ms;
        }
        return phases;
    }

    /// <summary>The measured process: boots the client headless on the wall clock and drives it into the hub.</summary>
    public static int RunChild(string[] args)
    {
        // Counting from the operating system's start time includes the runtime's own start-up,
        // which a stopwatch begun here would miss. StartTime is local time, hence DateTime.Now
        // below.
        DateTime processStart = Process.GetCurrentProcess().StartTime;
        double Since() => (DateTime.Now - processStart).TotalMilliseconds;
        bool signUp = args[0] == "signup";
        CDefine.SERVER_IP = "127.0.0.1";
        CDefine.LoginPort = int.Parse(args[1], CultureInfo.InvariantCulture);
        CDefine.ChannelPort = int.Parse(args[2], CultureInfo.InvariantCulture);
        CAssetControl.SetContentAddress(args[3]);
        CDefine.DataFolder = args[4];
        string repo = PatchBenchmark.RepoRoot();

        var host = new HeadlessHost();
        if (!ClientStartup.Prepare(host.Runtime, Path.Combine(repo, "out", "content", "builtin")) || !ClientStartup.Start(host.Runtime))
            throw new InvalidOperationException("build the content first");
        var wall = Stopwatch.StartNew();
        double last = 0;
        void Frame()
        {
            // the game clock follows the wall clock, as in the App
            double now = wall.Elapsed.TotalSeconds;
            // The floor of 0.1 ms keeps the game clock moving even when two frames follow each
            // other almost at once.
            host.RunFrame(Math.Max(now - last, 1e-4));
            last = now;
        }
        var marks = new Dictionary<string, double>();
        double frameStart = 0;
        // Runs frames until the condition holds, at most about 30 seconds per mark, then stores
        // two times: the end of the last frame and, under the name plus " frame", its start. The
        // condition is tested before each frame, so one that already holds runs no frame and keeps
        // the previous frame's start.
        void Until(string mark, Func<bool> done)
        {
            long limit = wall.ElapsedMilliseconds + 30_000;
            while (!done())
            {
                if (wall.ElapsedMilliseconds > limit) throw new TimeoutException(mark + " did not come");
                frameStart = Since();
                Frame();
            }
            marks[mark] = Since();
            marks[mark + " frame"] = frameStart;
        }
        // Looked up afresh on each call, so no reference to a screen is held across frames.
        CTitleUI? Title() => host.Runtime.FindFirst<CTitleUI>();

        Until("title", () => Title() is not null);
        if (signUp)
        {
            Until("question", () => Title()!.GetActiveUI("btn_ok_base_ok"));
            Title()!.fn_start_patch();
        }
        // the patch check ends in the frame that extracts the table bundle and reads the tables
        Until("tables", () => (CSingleton<CClient>.Instance.TryControl<CDataControl>())?.IsLoad == true);
        // Guest sign-up only; a returning player goes straight from the loaded tables to waiting
        // for the play button.
        if (signUp)
        {
            Until("buttons", () => Title()!.GetActiveUI("btn_type_guest") && CSingleton<CClient>.Instance.IsFileLoadComplete());
            Title()!.fn_login_type(e_login_type.Guest);
            Until("nickname", () => host.Runtime.FindFirst<CChildNicknameUI>() is not null && Title()!.GetUI("input_nick") is not null);
            Title()!.InputSetValue("input_nick", "Bench Star");
            CChildNicknameUI panel = host.Runtime.FindFirst<CChildNicknameUI>()!;
            panel.fn_savenick();
            panel.fn_submit_nick();
        }
        Until("ready", () => Title()?.GetActiveUI("btn_play_game") == true);
        Title()!.fn_login();
        Until("main", () => host.Runtime.FindFirst<CMainUI>() is { } main && !main.GetUIButtonEnabled("btn_home"));
        host.Runtime.Shutdown();

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"boot to Title={marks["title"]:0.0}"));
        // Splits at the start of the frame in which the tables became loaded: the time before it
        // is patch check, that frame itself is table load. With title 900, tables frame 1500,
        // tables 1700, ready 2000 and main 2600, the phases are 900, 600, 200, 300 and 600, which
        // add up to the total of 2600.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"patch check={marks["tables frame"] - marks["title"]:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"table load={marks["tables"] - marks["tables frame"]:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"login chain={marks["ready"] - marks["tables"]:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"switch to Main={marks["main"] - marks["ready"]:0.0}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"total={marks["main"]:0.0}"));
        return 0;
    }
}

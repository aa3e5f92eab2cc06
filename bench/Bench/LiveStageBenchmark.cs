using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using EndToEnd;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace Velmora.Bench;

/// <summary>
/// The show as a player meets it: the client booted headless against the local game server and content server on
/// loopback, into a room with three bots by touches, dressed (a touch on the clothes, then a full outfit and two
/// stickers through the room's dressing calls), then frames of the dress-up and of the stage measured for time and
/// allocation on the game's thread while the room poll and the heartbeat go to the server and their replies come
/// back. The end-to-end rig drives it, so it plays the match the tests play.
/// Run: dotnet run -c Release --project bench/Bench -- stage-live [frames]; in the window (under xvfb-run without a
/// display): stage-live window [slices per model].
/// </summary>
internal static class LiveStageBenchmark
{
    private static CGameControl Room => (CGameControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_GAME_CONTROL)!;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "window")
            return RunWindow(args[1..]);
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 1500;
        using var rig = new GameRig();
        CGameUI show = IntoTheShow(rig, () =>
        {
            Measure(rig, Math.Min(frames, 1200), () => rig.Screen is CGameUI { Phase: CGameUI.game_scene.coordi }).Print("dress-up");
            // a finger dragging the clothes up and down, as a player looks through them
            SceneObject grid = rig.Find(CChildCoordiUI.Grid)!;
            Vector3 at = grid.Transform.TransformPoint(Vector3.Zero);
            Vector2 px = rig.Runtime.UI.UIToScreen(new Vector2(at.X, at.Y));
            rig.Host.Input.Touch(1, TouchPhase.Began, px.X, px.Y);
            rig.Host.RunFrame();
            int step = 0;
            Measure(rig, Math.Min(frames, 600), () =>
            {
                int i = step++ % 120;
                rig.Host.Input.Touch(1, TouchPhase.Moved, px.X, px.Y - ((i < 60 ? i : 120 - i) * 6));
                return true;
            }).Print("dress-up, dragging the clothes");
            rig.Host.Input.Touch(1, TouchPhase.Ended, px.X, px.Y);
            rig.Host.RunFrame();
        });
        rig.Wait(6.5);
        rig.KeepScreen("bench-stage");

        // frames of each model's turn from 6.5 s on for 7 s (the next model comes at 14 s), as the headless stage does
        int turn = 7 * 60;
        var total = new Tally();
        while (total.Frames < frames && show.Phase == CGameUI.game_scene.show)
        {
            Tally one = Measure(rig, Math.Min(turn, frames - total.Frames), () => show.Phase == CGameUI.game_scene.show);
            total.Add(one);
            rig.Wait(7.0);
        }
        total.Print("stage");
        return 0;
    }

    // From the title to the first model on stage, by touches; the player is dressed and the countdown runs when
    // duringDressUp runs.
    private static CGameUI IntoTheShow(GameRig rig, Action duringDressUp)
    {
        rig.GuestIntoLobby(HubSteps.Nick);
        rig.Step("three bots fill the room", () => rig.WaitReal("four places", () => rig.IsShown("place_info_4") && rig.CanTap("btn_start")));
        rig.Step("the master starts", () =>
        {
            rig.Tap("btn_start");
            rig.WaitReal("the room plays", () => Room.GameState == e_room_status.play);
            rig.World.Clock.Advance(TimeSpan.FromSeconds(10));
            rig.WaitReal("the show screen", () => rig.Scene == CDefine.SCENE_GAME && rig.Screen is CGameUI, 30);
        });
        var show = (CGameUI)rig.Screen!;
        rig.Step("dress up by touches", () =>
        {
            string cell = CChildCoordiUI.CellRoot + CChildCoordiUI.CellSuffix(0);
            rig.WaitUntil("the clothes panel", () => rig.CanTap(cell), 120);
            rig.Tap(cell);
        });
        // then the rest of a full outfit and two stickers, as the headless stage wears them
        Guid me = HubSteps.User.UUID;
        foreach (int item in (int[])[101002, 102003, 103001, 104002, 105001, 107001, 108001, 109001, 110001, 111001, 112001])
            Room.EquipCloth(me, item, (e_category)Table.Item[item].category, true);
        int k = 0;
        foreach (Sticker sticker in Table.Sticker.Values.Take(2))
            Room.EquipSticker(me, sticker.Num, -40 + (80 * k++), 60);
        rig.Wait(2);
        // into the countdown, about twenty seconds before the end of the dress-up
        rig.World.Clock.Advance(TimeSpan.FromSeconds(75));
        rig.WaitReal("the countdown", () => show.CountdownSeconds < 90);
        duringDressUp();
        rig.Step("the dress-up ends and the show begins", () =>
        {
            rig.World.Clock.Advance(TimeSpan.FromSeconds(30));
            rig.WaitReal("the show", () => show.Phase == CGameUI.game_scene.show && show.IndexPlayer == 1, 30);
        });
        return show;
    }

    /// <summary>
    /// The stage in the real window: from 6.5 s into each model's turn, 7 s of frames with no frame cap, the game
    /// clock following the wall clock so every effect runs at its real speed, in slices alternating with a bare
    /// Raylib-cs loop drawing the very quads our renderer sent in the slice's first frame.
    /// </summary>
    private static int RunWindow(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 4;
        string loadBefore = File.ReadAllText("/proc/loadavg").Trim();
        using var rig = new GameRig();
        CGameUI show = IntoTheShow(rig, () => { });
        rig.Wait(6.5);
        using var window = new DesktopHost(new DesktopHostOptions { WindowScale = 0.6f, TargetFps = 0, Audio = false, Resizable = false });
        window.Open();
        window.Attach(rig.Runtime);

        var wall = Stopwatch.StartNew();
        double last = 0, nextRating = 0;
        void OurFrame()
        {
            // the game clock follows the wall clock, as in play
            double now = wall.Elapsed.TotalSeconds;
            rig.Host.RunFrame(Math.Min(now - last, 0.1));
            last = now;
            // a rating every half second while the touch area is up: stars, shakes, the touch effect, at 10 the perfect one
            if (rig.Runtime.Time.GameTime >= nextRating && rig.Find("touch_control") is { ActiveInHierarchy: true } touch)
            {
                touch.GetComponent<UIButton>()?.Click();
                nextRating = rig.Runtime.Time.GameTime + 0.5;
            }
        }

        var ours = new List<double>();
        var bare = new List<double>();
        int ourCount = 0, bareCount = 0, differing = -1, turns = 0;
        string shape = "";
        double slice = 7.0 / rounds;
        while (show.Phase == CGameUI.game_scene.show)
        {
            int model = show.IndexPlayer;
            for (int i = 0; i < 10; i++) OurFrame();
            window.CaptureNextFrame();
            OurFrame();
            var frame = WindowFrameBenchmark.BareFrame.Capture(window.Renderer!.Batches, window.Viewport);
            if (differing < 0)
            {
                differing = WindowFrameBenchmark.Differing(window.LastFrame!, frame.DrawAndCapture());
                shape = string.Create(CultureInfo.InvariantCulture,
                    $"{rig.Runtime.UI.DrawList.Count} draw commands, {frame.QuadCount} quads in {frame.BatchCount} draw batches");
            }
            for (int i = 0; i < rounds && show.IndexPlayer == model; i++)
            {
                ours.Add(WindowFrameBenchmark.Measure(slice, OurFrame, ref ourCount));
                // the game waits while the bare loop draws
                bare.Add(WindowFrameBenchmark.Measure(slice, frame.Draw, ref bareCount));
                last = wall.Elapsed.TotalSeconds;
            }
            turns++;
            window.CaptureNextFrame();
            OurFrame();
            window.LastFrame?.SavePng(GameRig.ArtifactPath(string.Create(CultureInfo.InvariantCulture, $"stage-window-model-{model}.png")));
            // on to 6.5 s into the next model's turn, quickly
            while (show.Phase == CGameUI.game_scene.show && show.IndexPlayer == model) rig.Host.RunFrame(0.1);
            if (show.Phase != CGameUI.game_scene.show) break;
            rig.Host.RunFor(6.5);
            last = wall.Elapsed.TotalSeconds;
        }

        double ourMs = TakingTurns.Median(ours), bareMs = TakingTurns.Median(bare);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stage in the window, {turns} models: ours {ourMs:0.00} ms ({1000 / ourMs:0} frames per second, {ourCount} frames), bare Raylib-cs loop {bareMs:0.00} ms ({1000 / bareMs:0} frames per second, {bareCount} frames), ratio {ourMs / bareMs:0.00} (median of {ours.Count} slices each; ours {ours.Min():0.00} to {ours.Max():0.00} ms, bare {bare.Min():0.00} to {bare.Max():0.00} ms)"));
        Console.WriteLine($"first slice: {shape}; the two pictures differ in {differing} pixels");
        Console.WriteLine($"load average before: {loadBefore}; after: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 1000 / ourMs >= 60 ? 0 : 1;
    }

    private sealed class Tally
    {
        public int Frames;
        public long Bytes;
        public int Allocating;
        public double Ms;

        public void Add(Tally t)
        {
            Frames += t.Frames;
            Bytes += t.Bytes;
            Allocating += t.Allocating;
            Ms += t.Ms;
        }

        public void Print(string what) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: {Frames} frames, {Ms * 1000 / Math.Max(1, Frames):0.0} us per frame, {Bytes / (double)Math.Max(1, Frames):0.#} bytes allocated per frame ({Allocating} frames allocated, {Bytes / (double)Math.Max(1, Allocating):0} bytes each)"));
    }

    // Frames back to back on the manual clock, with a millisecond of real time after every tenth for the sockets.
    private static Tally Measure(GameRig rig, int frames, Func<bool> still)
    {
        var t = new Tally();
        var sw = new Stopwatch();
        for (; t.Frames < frames && still(); t.Frames++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            rig.Host.RunFrame();
            sw.Stop();
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            t.Bytes += d;
            if (d != 0) t.Allocating++;
            if (t.Frames % 10 == 9) Thread.Sleep(1);
        }
        t.Ms = sw.Elapsed.TotalMilliseconds;
        return t;
    }
}

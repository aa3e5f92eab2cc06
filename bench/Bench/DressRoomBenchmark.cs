using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using EndToEnd;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace Velmora.Bench;

/// <summary>
/// The dress room as a player meets it: the client booted headless against the local game server and content
/// server, into the dress room from the hub by touches; then frames measured for time and allocation on the game's
/// thread while a finger drags up and down the clothes list and the model is re-dressed (a piece of the page on and
/// off every tenth frame). In the window (under xvfb-run without a display) the cost of one 430 x 700 capture on
/// the game's thread, and apart from it the PNG encoding that runs on a worker.
/// Run: dotnet run -c Release --project bench/Bench -- dressroom [frames]; dressroom window [captures].
/// </summary>
internal static class DressRoomBenchmark
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "window")
            return RunWindow(args[1..]);
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 3000;
        using var rig = new GameRig();
        CCoordiUI room = IntoTheDressRoom(rig);
        var panel = (CChildCoordiUI)room.GetChildUI(CChildUI.EChildID.coordi)!;
        // the tops: a page with more than one piece to change between
        room.fn_quick_select(e_category.Top);
        rig.Host.RunFrames(30);
        Item[] pieces = [.. (HubSteps.User.ClothParent((e_category)panel.select_category)).Take(2).Select(p => Table.Item[p])];

        SceneObject grid = rig.Find(CChildCoordiUI.Grid)!;
        Vector3 at = grid.Transform.TransformPoint(Vector3.Zero);
        Vector2 px = rig.Runtime.UI.UIToScreen(new Vector2(at.X, at.Y));
        rig.Host.Input.Touch(1, TouchPhase.Began, px.X, px.Y);
        rig.Host.RunFrame();
        int step = 0;
        void Drag()
        {
            int i = step++ % 120;
            rig.Host.Input.Touch(1, TouchPhase.Moved, px.X, px.Y - ((i < 60 ? i : 120 - i) * 6));
            if (i % 10 == 0 && pieces.Length > 0) panel.fn_cloth_select(pieces[(i / 10) % pieces.Length]);
        }
        // the first pass through the pieces and the list fills what steady frames reuse; then frames for a few
        // seconds, so the runtime's tiered compiler has replaced the first, unoptimised code of the hot methods
        // (that code boxes where the optimised one does not, e.g. in the ordered dictionary's lookups)
        var first = Measure(rig, 240, Drag);
        var settle = new Tally();
        var settling = Stopwatch.StartNew();
        while (settling.Elapsed.TotalSeconds < 3)
        {
            var pass = Measure(rig, 600, Drag);
            settle.Frames += pass.Frames;
            settle.Bytes += pass.Bytes;
            settle.Allocating += pass.Allocating;
        }
        var t = Measure(rig, frames, Drag);
        rig.Host.Input.Touch(1, TouchPhase.Ended, px.X, px.Y);
        rig.Host.RunFrame();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"dress room, dragging the clothes and re-dressing: {t.Frames} frames, {t.Ms * 1000 / t.Frames:0.0} us per frame, {t.Bytes / (double)t.Frames:0.#} bytes allocated per frame ({t.Allocating} frames allocated)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"before that: the first {first.Frames} frames {first.Bytes / (double)first.Frames:0.#} bytes per frame, then {settle.Frames} frames over 3 s {settle.Bytes / (double)settle.Frames:0.#} bytes per frame ({settle.Allocating} frames allocated)"));
        Console.WriteLine("load average: " + File.ReadAllText("/proc/loadavg").Trim());
        return 0;
    }

    private static CCoordiUI IntoTheDressRoom(GameRig rig)
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        rig.Step("into the dress room", () =>
        {
            rig.Wait(1);
            if (rig.Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is not null) rig.Tap("quest_effect_back");
            rig.Tap("btn_coordi");
            rig.WaitReal("the dress room", () => rig.Scene == CDefine.SCENE_COORDI && rig.Screen is CCoordiUI);
            rig.Wait(1);
        });
        return (CCoordiUI)rig.Screen!;
    }

    private sealed class Tally
    {
        public int Frames;
        public long Bytes;
        public int Allocating;
        public double Ms;
    }

    private static Tally Measure(GameRig rig, int frames, Action beforeFrame)
    {
        var t = new Tally();
        var sw = new Stopwatch();
        for (; t.Frames < frames; t.Frames++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Start();
            beforeFrame();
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

    /// <summary>
    /// Captures of the full framing in the real window: asking for one (the offscreen drawing queued), reading it back
    /// once the frame is shown, and the frame's present with a capture and without one; then the worker's encoding.
    /// </summary>
    private static int RunWindow(string[] args)
    {
        int captures = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int c) && c > 0 ? c : 60;
        string loadBefore = File.ReadAllText("/proc/loadavg").Trim();
        using var rig = new GameRig();
        CCoordiUI room = IntoTheDressRoom(rig);
        room.fn_photo_popup();
        rig.Wait(0.5);
        using var window = new DesktopHost(new DesktopHostOptions { WindowScale = 0.6f, TargetFps = 0, Audio = false, Resizable = false });
        window.Open();
        window.Attach(rig.Runtime);
        var capture = (Velmora.Engine.Desktop.Rendering.LayoutFrameCapture)rig.Runtime.FrameCapture!;
        var (x, y, w, h) = CCoordiUI.CaptureRect(capture.FrameWidth, capture.FrameHeight, CCoordiUI.FullWidth, CCoordiUI.FullHeight);
        List<double> ask = [], read = [], withCapture = [], without = [], encode = [];
        FramePicture? picture = null;
        for (int i = 0; i < captures + 5; i++)
        {
            // a frame without a capture: build and show it
            var plain = Stopwatch.StartNew();
            window.Present(rig.Runtime.UI.DrawList.Commands, rig.Runtime);
            plain.Stop();
            var sw = Stopwatch.StartNew();
            FrameCaptureJob job = capture.Capture(x, y, w, h);
            sw.Stop();
            var shown = Stopwatch.StartNew();
            window.Present(rig.Runtime.UI.DrawList.Commands, rig.Runtime);
            shown.Stop();
            picture = job.Picture;
            var enc = Stopwatch.StartNew();
            byte[] png = Task.Run(picture!.ToPng).GetAwaiter().GetResult();
            enc.Stop();
            _ = png;
            // the first captures make the offscreen target and warm the code
            if (i < 5) continue;
            ask.Add(sw.Elapsed.TotalMilliseconds);
            withCapture.Add(shown.Elapsed.TotalMilliseconds);
            without.Add(plain.Elapsed.TotalMilliseconds);
            encode.Add(enc.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"capture of {picture!.Width} x {picture.Height} in the window, median of {captures}: asking {TakingTurns.Median(ask):0.00} ms; the frame's present with the capture's read-back {TakingTurns.Median(withCapture):0.00} ms, without a capture {TakingTurns.Median(without):0.00} ms; PNG encoding on a worker {TakingTurns.Median(encode):0.00} ms"));
        Console.WriteLine($"load average before: {loadBefore}; after: {File.ReadAllText("/proc/loadavg").Trim()}");
        return 0;
    }
}

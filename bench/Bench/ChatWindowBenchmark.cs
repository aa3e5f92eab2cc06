using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace Velmora.Bench;

/// <summary>
/// The real window drawing a lobby chat of 30 lines in mixed scripts (Latin, Korean, Japanese, Arabic with digits,
/// Thai with stacked marks, Devanagari, emoji), each a wrapping label as the chat's rows are, with no frame cap:
/// the mean frame time, median of the rounds. Run: dotnet run -c Release --project bench/Bench -- chat [seconds]
/// [rounds] (under xvfb-run without a display).
/// </summary>
public static class ChatWindowBenchmark
{
    public static readonly string[] Lines =
    [
        "Mika: hi all, ready for the show?",
        "Jun: 안녕하세요! 오늘 뭐 입어요?",
        "Sara: مرحبا Ana، لديك 3 رسائل",
        "Nok: สวัสดีค่ะ น้ำ ที่ไหน",
        "Yui: こんにちは、世界の舞台へ",
        "Raj: नमस्ते दोस्तों क्षमा",
        "Leo: Привет! 😀 👍🏽 🇰🇷",
        "Lin: 我们一起走秀吧",
        "Omar: الجولة 2 من 5 الآن",
        "Ana: 👨‍👩‍👧 family look ✨",
    ];

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) ? s : 10;
        int rounds = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) && r > 0 ? r : 5;
        var headless = new HeadlessHost();
        EngineRuntime runtime = headless.Runtime;
        var root = new SceneObject("UIRoot");
        root.AddComponent<UIPanel>();
        for (int i = 0; i < 30; i++)
        {
            var o = new SceneObject("element_chat_text" + i);
            o.Transform.SetParent(root.Transform);
            o.Transform.LocalPosition = new Vector3(0, 600 - i * 40, 0);
            var label = o.AddComponent<UILabel>();
            label.Width = 520;
            label.Height = 36;
            label.FontSize = 24;
            label.Overflow = LabelOverflow.ResizeHeight;
            label.Pivot = Pivot.Top;
            label.Text = Lines[i % Lines.Length];
        }
        using var host = new DesktopHost(new DesktopHostOptions { WindowScale = 0.6f, TargetFps = 0, Audio = false, Resizable = false });
        host.Open();
        host.Attach(runtime);
        for (int i = 0; i < 120; i++)
            runtime.RunFrame();
        var frames = new List<double>();
        int count = 0;
        for (int round = 0; round < rounds && !host.ShouldClose; round++)
            frames.Add(WindowFrameBenchmark.Measure(seconds / rounds, runtime.RunFrame, ref count));
        frames.Sort();
        double median = frames[frames.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"chat window: {median:0.000} ms per frame ({1000 / median:0} frames per second, {count} frames; rounds {frames[0]:0.000} to {frames[^1]:0.000} ms), {host.Renderer!.QuadCount} quads in {host.Renderer.BatchCount} draw batches"));
        return 0;
    }
}

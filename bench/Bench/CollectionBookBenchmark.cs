using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Content;

namespace Velmora.Bench;

/// <summary>
/// The collection book with every section filled: the sample tables plus many more families per section, a third of
/// them owned. Measures the switch to "Collection" (as the switch to "Main" is measured), then the frames of a finger
/// dragging the clothes grid up and down: time and bytes allocated per frame, headless, after a real patch.
/// Run: dotnet run -c Release --project bench/Bench -- collection [rounds] [frames]
/// </summary>
public static class CollectionBookBenchmark
{
    /// <summary>Families added to every section.</summary>
    public const int FamiliesPerSection = 120;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : 30;
        int frames = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int f) ? f : 1200;
        string repo = PatchBenchmark.RepoRoot();
        string data = Directory.CreateTempSubdirectory("collection-bench-").FullName;
        using var server = new ContentServer(Path.Combine(repo, "out", "content", "server"));
        server.Start();
        try
        {
            CDefine.DataFolder = data;
            CAssetControl.SetContentAddress(server.BaseAddress + "VelmoraRunway/81/");
            var host = new HeadlessHost();
            if (!ClientStartup.Prepare(host.Runtime, Path.Combine(repo, "out", "content", "builtin")))
                throw new InvalidOperationException("build the content first");
            host.Runtime.Scenes.Register(SceneSwitchBenchmark.Plain, _ =>
            {
                var root = new SceneObject("UI Root");
                root.AddComponent<UIPanel>();
                new SceneObject("Anchor").Transform.SetParent(root.Transform, false);
                new SceneObject("PlainUI").AddComponent<SceneSwitchBenchmark.PlainScreen>().m_goUIRoot = root;
            });
            SceneSwitchBenchmark.Patch(host);
            int entries = FillEverySection();
            host.LoadScene(SceneSwitchBenchmark.Plain);

            var times = new List<double>();
            for (int i = 0; i <= rounds + 2; i++)
            {
                double ms = SceneSwitchBenchmark.Switch(host, CDefine.SCENE_COLLECTION);
                SceneSwitchBenchmark.Switch(host, SceneSwitchBenchmark.Plain);
                // the first rounds warm the code and the caches up
                if (i >= 2) times.Add(ms);
            }
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"switch to \"Collection\" ({entries} clothing entries in 11 sections) over {rounds} rounds: median {times[times.Count / 2]:0.00} ms, fastest {times[0]:0.00} ms, slowest {times[^1]:0.00} ms"));

            SceneSwitchBenchmark.Switch(host, CDefine.SCENE_COLLECTION);
            Scroll(host, frames);
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // More families in every section, drawn like the sample's first piece of that section; every third one owned.
    private static int FillEverySection()
    {
        var data = (CDataControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_DATA_CONTROL)!;
        var user = (CUserControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_USER_CONTROL)!;
        int total = 0;
        foreach (e_collection section in Enum.GetValues<e_collection>())
        {
            List<int> list = data.pCollection[section];
            Item like = Table.Item[list[0]];
            for (int i = 0; i < FamiliesPerSection; i++)
            {
                int num = 900_000 + (int)section * 1_000 + i;
                Item row = new()
                {
                    Num = num, category = like.category, collection = like.collection, numbering = like.numbering, classification = like.classification,
                    parent_item = num, rare = (byte)(i % 5), price = like.price, code_name = like.code_name, atlas = like.atlas,
                    sprite1 = like.sprite1, depth1 = like.depth1, sprite2 = like.sprite2, depth2 = like.depth2, sprite3 = like.sprite3,
                    depth3 = like.depth3, icon_atlas = like.icon_atlas, icon = like.icon, style1 = like.style1, sets = (short)(i % 5),
                };
                Table.Item.Add(num, row);
                list.Add(num);
                if (i % 3 == 0) user.ClothUpdate(num, (e_category)row.category);
            }
            total += list.Count;
        }
        return total;
    }

    // A finger on the clothes grid moving 6 UI units a frame, up for half the frames and back down.
    private static void Scroll(HeadlessHost host, int frames)
    {
        UISystem ui = host.Runtime.UI;
        var at = new Vector2(0f, -100f);
        // once over a longer stretch first: the text of every row the drag meets is measured once and kept
        for (int round = 0; round < 2; round++)
        {
            Drag(host, ui, at, frames / 2, measure: null);
            Drag(host, ui, at + new Vector2(0f, 6f * (frames / 2)), frames / 2, measure: null, down: true);
        }
        var stats = new Stats();
        Drag(host, ui, at, frames / 2, stats);
        Drag(host, ui, at + new Vector2(0f, 6f * (frames / 2)), frames / 2, stats, down: true);
        stats.Times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame while the clothes grid scrolls over {stats.Times.Count} frames: median {stats.Times[stats.Times.Count / 2] * 1000:0.0} us, slowest {stats.Times[^1] * 1000:0.0} us, {stats.Bytes / (double)stats.Times.Count:0.0} B per frame, {stats.Allocating} frames allocating (largest {stats.Largest} B)"));
    }

    private sealed class Stats
    {
        public readonly List<double> Times = [];
        public long Bytes;
        public int Allocating;
        public long Largest;
    }

    private static void Drag(HeadlessHost host, UISystem ui, Vector2 from, int steps, Stats? measure, bool down = false)
    {
        Vector2 px = ui.UIToScreen(from);
        host.Input.Touch(1, TouchPhase.Began, px.X, px.Y);
        host.RunFrame();
        for (int s = 1; s <= steps; s++)
        {
            px = ui.UIToScreen(from + new Vector2(0f, (down ? -6f : 6f) * s));
            host.Input.Touch(1, TouchPhase.Moved, px.X, px.Y);
            // a timestamp, not a stopwatch object: the measure itself must allocate nothing
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            long used = GC.GetAllocatedBytesForCurrentThread() - bytes;
            if (measure is null) continue;
            measure.Times.Add(ms);
            measure.Bytes += used;
            if (used > 0) measure.Allocating++;
            measure.Largest = Math.Max(measure.Largest, used);
        }
        host.Input.Touch(1, TouchPhase.Ended, px.X, px.Y);
        for (int i = 0; i < 120; i++) host.RunFrame();
    }
}


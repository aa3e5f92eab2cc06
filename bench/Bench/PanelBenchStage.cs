using System.Diagnostics;
using System.Numerics;
using Velmora.Client;
using Velmora.ContentBuilder.Tables;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Bench;

/// <summary>
/// A headless client on the built content and the sample tables with one plain screen, for the benchmarks of a
/// panel's list: what opens the panel and how its list scrolls is each benchmark's own.
/// </summary>
internal static class PanelBenchStage
{
    private sealed class BenchScreen : CUI
    {
        protected override string? RootScene => "Bench";

        protected override bool TakesBackKey => false;
    }

    /// <summary>The host, the screen and a new player, with the templates of <paramref name="bundles"/>.</summary>
    public static (HeadlessHost Host, CUI Screen, CUserControl User) Start(params string[] bundles)
    {
        string repo = PatchBenchmark.RepoRoot();
        var errors = new List<string>();
        var tables = TableCompiler.Compile(Path.Combine(repo, "content", "tables"), errors);
        if (errors.Count > 0) throw new InvalidOperationException(string.Join("\n", errors));

        var host = new HeadlessHost { FrameSeconds = 1f / 60f };
        EngineRuntime rt = host.Runtime;
        ClientStartup.Prepare(rt, Path.Combine(repo, "out", "content", "builtin"));
        string built = Path.Combine(repo, "out", "content", "server", "VelmoraRunway", "81");
        foreach (string bundle in bundles) rt.Assets.AddSource(BuiltTemplates.Of(built, bundle));
        Table.Clear();
        var loader = new SceneObject(nameof(TableLoad)).AddComponent<TableLoad>();
        loader.Streaming = new DictionaryTableSource(tables);
        loader.BuiltIn = new DictionaryTableSource(new Dictionary<string, byte[]> { [TableSchema.BuiltInStringPath] = tables[TableCompiler.BuiltInStringName] });
        loader.DoTableLoad(() => { }, e => throw new InvalidOperationException(e.ToString()));

        CClient client = CSingleton<CClient>.Instance;
        client.Init();
        client.Control<CDataControl>().LoadTableData();
        CUserControl user = client.Control<CUserControl>();
        user.UserCreate("bench");
        user.UpdateUserUUID(Guid.NewGuid());

        var root = new SceneObject("UI Root");
        root.AddComponent<UIPanel>();
        new SceneObject("Anchor").Transform.SetParent(root.Transform, false);
        var top = new SceneObject("Anchor_Top");
        top.Transform.SetParent(root.Transform, false);
        top.Transform.LocalPosition = new Vector3(0f, 649f, 0f);
        var screen = new SceneObject("BenchUI").AddComponent<BenchScreen>();
        screen.m_goUIRoot = root;
        return (host, screen, user);
    }

    /// <summary>
    /// Moves the scroll view down and back by <paramref name="step"/> every frame between 0 and <paramref name="end"/>:
    /// a warm-up, then <paramref name="frames"/> measured frames with the bytes each allocated.
    /// </summary>
    public static void Scroll(HeadlessHost host, CUI screen, string scrollView, float step, float end, int frames)
    {
        UIScrollView view = screen.GetUI(scrollView)!.SceneObject.GetComponent<UIScrollView>()!;
        Vector3 start = view.Transform.LocalPosition;
        float offset = 0f;
        void Frame()
        {
            offset += step;
            if (offset > end || offset < 0f)
            {
                step = -step;
                offset += 2 * step;
            }
            view.Transform.LocalPosition = start + new Vector3(0f, offset, 0f);
            host.RunFrame();
        }
        for (int i = 0; i < 3200; i++) Frame();
        long bytes = 0;
        int allocating = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            long d = GC.GetAllocatedBytesForCurrentThread() - before;
            bytes += d;
            if (d != 0)
            {
                allocating++;
                if (allocating <= 10) Console.WriteLine($"  frame {i} allocated {d} bytes (scrolled to {offset:0})");
            }
        }
        sw.Stop();
        Console.WriteLine($"{frames} frames scrolling: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us per frame, {bytes / (double)frames:0.#} bytes allocated per frame ({allocating} frames allocated)");
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.ContentBuilder.Tables;
using Velmora.Engine;
using Velmora.Testing;

namespace Velmora.Bench;

/// <summary>
/// Re-dressing eight copies of the sample model on one screen in one frame, as the show screen does when every
/// player's outfit arrives: base clothes, then one piece of every clothing category, alternating between two
/// outfits so that every sprite really changes. The sample tables, templates and atlases are the real ones.
/// </summary>
[MemoryDiagnoser]
public class DressModelBenchmark
{
    private const int Models = 8;
    private CVisualControl visual = null!;
    private readonly string[] suffixes = new string[Models];
    private Item[][] outfits = [];
    private int round;

    [GlobalSetup]
    public void Setup()
    {
        var errors = new List<string>();
        var tables = TableCompiler.Compile(Path.Combine(RepoRoot(), "content", "tables"), errors);
        if (errors.Count > 0) throw new InvalidOperationException(string.Join("\n", errors));
        var host = new HeadlessHost();
        EngineRuntime rt = host.Runtime;
        rt.Kinds.RegisterAssembly(typeof(CDefine).Assembly, t => rt.Kinds.Find(t) is null && !rt.Kinds.TryGet(t.Name, out _));
        rt.Assets.AddFallbackSource(BuiltTemplates.Of(Path.Combine(RepoRoot(), "out", "content", "server", "VelmoraRunway", "81"), "global_prefabs"));
        rt.Assets.AddFallbackSource(new FolderResourceSource(Path.Combine(RepoRoot(), "out", "content", "builtin")));
        Table.Clear();
        var loader = new SceneObject(nameof(TableLoad)).AddComponent<TableLoad>();
        loader.Streaming = new DictionaryTableSource(tables);
        loader.BuiltIn = new DictionaryTableSource(new Dictionary<string, byte[]> { [TableSchema.BuiltInStringPath] = tables[TableCompiler.BuiltInStringName] });
        loader.DoTableLoad(() => { }, e => throw new InvalidOperationException(e.ToString()));

        var root = new SceneObject("UI Root");
        root.AddComponent<UIPanel>();
        var stage = new SceneObject("stage");
        stage.Transform.SetParent(root.Transform, false);
        var screen = new SceneObject("Screen").AddComponent<BenchScreen>();
        screen.m_goUIRoot = root;
        screen.InitUI();
        CClient client = CSingleton<CClient>.Instance;
        client.Init();
        ((CDataControl)client.Control(CControl.EControlID.CI_DATA_CONTROL)!).LoadTableData();
        visual = (CVisualControl)client.Control(CControl.EControlID.CI_VISUAL_CONTROL)!;
        for (int i = 0; i < Models; i++)
        {
            suffixes[i] = "_p" + i;
            visual.AddDynamicUI("prefabs/model/", "dress_model", suffixes[i], "stage");
        }
        host.RunFrame();

        // two outfits with one piece of every category each (a dress outfit and a top-and-bottom one)
        int[][] picks =
        [
            [101002, 102003, 103001, 104002, 105001, 107001, 108001, 109001, 110001, 111001, 112001],
            [101003, 102006, 103003, 106001, 107004, 108003, 109004, 110004, 111003, 112003],
        ];
        outfits = [.. picks.Select(p => p.Select(n => Table.Item[n]).ToArray())];
        ReDressEight();
        ReDressEight();
    }

    public sealed class BenchScreen : CUI
    {
    }

    /// <summary>Eight models: base clothes, then the pieces of one outfit, alternating outfits every call.</summary>
    [Benchmark]
    public int ReDressEight()
    {
        Item[] outfit = outfits[round++ & 1];
        for (int m = 0; m < Models; m++)
        {
            string suffix = suffixes[m];
            visual.EquipReset(suffix);
            for (int i = 0; i < outfit.Length; i++) visual.EquipCloth(outfit[i], true, suffix);
        }
        return round;
    }

    /// <summary>"dress [rounds]": time and bytes allocated per re-dressing of eight models, outside BenchmarkDotNet.</summary>
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 2000;
        var b = new DressModelBenchmark();
        b.Setup();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < rounds; i++) b.ReDressEight();
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{rounds} rounds: {sw.Elapsed.TotalMilliseconds * 1000 / rounds:0.0} us per round, {bytes / (double)rounds:0.#} bytes allocated per round");
        return 0;
    }

    private static string RepoRoot() => Repository.Root;
}

using System.Diagnostics;
using System.Globalization;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Content;

namespace Velmora.Bench;

/// <summary>
/// The work of a scene switch to "Main": the frames from the request to "Main" running (the leaving scene torn
/// down, "Loading" built, the scene bundle and its group loaded, unused assets unloaded and garbage collected,
/// "Main" built), headless on the built content after a real patch from the loopback content server. The loading
/// screen's hold adds no time here: the engine's load is ready in one step. The network service is kept quiet.
/// Run: dotnet run -c Release --project bench/Bench -- switch [rounds]
/// </summary>
public static class SceneSwitchBenchmark
{
    internal const string Plain = "Wings";

    private sealed class Driver : Component
    {
    }

    /// <summary>A bare root screen to leave from and come back to.</summary>
    public sealed class PlainScreen : CUI
    {
        protected override string? RootScene => Plain;

        protected override bool TakesBackKey => false;
    }

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : 30;
        string repo = PatchBenchmark.RepoRoot();
        string data = Directory.CreateTempSubdirectory("switch-bench-").FullName;
        using var server = new ContentServer(Path.Combine(repo, "out", "content", "server"));
        server.Start();
        try
        {
            CDefine.DataFolder = data;
            CAssetControl.SetContentAddress(server.BaseAddress + "VelmoraRunway/81/");
            var host = new HeadlessHost();
            if (!ClientStartup.Prepare(host.Runtime, Path.Combine(repo, "out", "content", "builtin")))
                throw new InvalidOperationException("build the content first");
            host.Runtime.Scenes.Register(Plain, _ =>
            {
                var root = new SceneObject("UI Root");
                root.AddComponent<UIPanel>();
                new SceneObject("Anchor").Transform.SetParent(root.Transform, false);
                new SceneObject("PlainUI").AddComponent<PlainScreen>().m_goUIRoot = root;
            });
            Patch(host);
            host.LoadScene(Plain);

            var times = new List<double>();
            for (int i = 0; i <= rounds + 2; i++)
            {
                double ms = Switch(host, CDefine.SCENE_MAIN);
                Switch(host, Plain);
                // the first rounds warm the code and the caches up
                if (i >= 2) times.Add(ms);
            }
            times.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"switch to \"Main\" over {rounds} rounds: median {times[times.Count / 2]:0.00} ms, fastest {times[0]:0.00} ms, slowest {times[^1]:0.00} ms"));
            return 0;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // the frames from the request until the target's screen runs, timed on the wall clock
    internal static double Switch(HeadlessHost host, string scene)
    {
        CUI from = host.Runtime.FindFirst<CUI>() ?? throw new InvalidOperationException("no screen");
        var clock = Stopwatch.StartNew();
        from.GoToScene(scene);
        int frames = 0;
        while (!(host.Runtime.Scenes.ActiveScene.Name == scene && host.Runtime.FindFirst<CUI>() is { } to && to.strThisScene == scene))
        {
            Quiet(host.Runtime);
            host.RunFrame();
            if (++frames > 60) throw new InvalidOperationException($"\"{scene}\" did not come ({host.Runtime.Scenes.ActiveScene.Name})");
        }
        return clock.Elapsed.TotalMilliseconds;
    }

    internal static void Quiet(EngineRuntime runtime)
    {
        var services = new List<CNetwork>();
        runtime.FindAll(services);
        foreach (CNetwork n in services) n.Enabled = false;
    }

    internal static void Patch(HeadlessHost host)
    {
        Driver driver = new SceneObject("Patching").AddComponent<Driver>();
        CSingleton<CClient>.Instance.CreateMyUser();
        int answers = 0;
        CAssetControl.Confirm(driver, () => answers++);
        while (answers < 1) { host.RunFrame(); Thread.Sleep(1); }
        CAssetControl.Init(driver, () => answers++);
        while (answers < 2) { host.RunFrame(); Thread.Sleep(1); }
        if (CAssetControl.ePatchState == CAssetControl.state_patch.ready_patch)
        {
            CAssetControl.DownloadProcess(driver, () => answers++);
            while (answers < 3) { host.RunFrame(); Thread.Sleep(1); }
        }
        if (CAssetControl.ePatchState != CAssetControl.state_patch.complete_patch)
            throw new InvalidOperationException("the patch ended in " + CAssetControl.ePatchState + ": " + CAssetControl.strErrorMessage);
        CAssetControl.LoadBundleStream("streaming");
        TableLoad loader = CSingletonMono<TableLoad>.newInstance;
        loader.LoadBuiltInString();
        bool loaded = false;
        loader.DoTableLoad(() =>
        {
            (CSingleton<CClient>.Instance.TryControl<CDataControl>())?.LoadTableData();
            CAssetControl.SettingBundle();
            loaded = true;
        });
        if (!loaded) throw new InvalidOperationException("the tables did not load");
    }
}

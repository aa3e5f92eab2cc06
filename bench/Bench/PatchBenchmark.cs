using System.Diagnostics;
using System.Globalization;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using Velmora.TestPeer.Content;
using Velmora.Testing;

namespace Velmora.Bench;

/// <summary>
/// A full first patch of the built sample content from the project's content server on loopback (status file,
/// manifest, every bundle; headless frames run back to back) against curl fetching the same files one by one,
/// over one connection, from the same server in the same run. A measured run: curl is a child process, timed by its
/// own transfer times (-w), so its process start does not count.
/// Run: dotnet run -c Release --project bench/Bench -- patch [rounds]
/// </summary>
public static class PatchBenchmark
{
    private sealed class Driver : Component
    {
    }

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : 7;
        string serverRoot = Path.Combine(RepoRoot(), "out", "content", "server");
        string folder = Path.Combine(serverRoot, "VelmoraRunway", "81");
        var bundle = AssetBundle.TryRead(File.ReadAllBytes(Path.Combine(folder, "Android")), out _)
            ?? throw new InvalidOperationException("build the content first (dotnet build VelmoraRunway.sln)");
        string[] files = ["state.xml", "Android", .. BundleManifest.Parse(bundle.ReadBytes(BundleFormat.ManifestAsset)).GetAllAssetBundles()];
        long bytes = files.Sum(f => new FileInfo(Path.Combine(folder, f)).Length);

        using var server = new ContentServer(serverRoot);
        server.Start();
        string address = server.BaseAddress + "VelmoraRunway/81/";
        string scratch = Directory.CreateTempSubdirectory("patch-bench-").FullName;
        try
        {
            var curl = new List<double>();
            var patch = new List<double>();
            for (int i = 0; i <= rounds; i++)
            {
                double c = Curl(address, files, scratch);
                double p = Patch(address, Path.Combine(scratch, "data" + i));
                // the first round warms both up
                if (i == 0)
                    continue;
                curl.Add(c);
                patch.Add(p);
            }
            double curlMedian = TakingTurns.Median(curl), patchMedian = TakingTurns.Median(patch);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{files.Length} files, {bytes / 1024.0:0} KiB, median of {rounds} rounds: curl {curlMedian:0.0} ms, first patch {patchMedian:0.0} ms, ratio {patchMedian / curlMedian:0.00}"));
            return 0;
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static double Curl(string address, string[] files, string scratch)
    {
        // curl's own clock, transfer by transfer: its process start is not the transfer's time
        var info = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardOutput = true };
        info.ArgumentList.Add("-sS");
        info.ArgumentList.Add("--fail");
        info.ArgumentList.Add("-w");
        info.ArgumentList.Add("%{time_total}\n");
        foreach (string f in files)
        {
            info.ArgumentList.Add("-o");
            info.ArgumentList.Add(Path.Combine(scratch, "curl-" + f));
            info.ArgumentList.Add(address + f);
        }
        using Process process = Process.Start(info)!;
        string timings = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("curl failed with " + process.ExitCode);
        string[] each = timings.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (each.Length != files.Length)
            throw new InvalidOperationException($"curl timed {each.Length} of {files.Length} transfers");
        return each.Sum(t => double.Parse(t, CultureInfo.InvariantCulture)) * 1000;
    }

    private static double Patch(string address, string data)
    {
        CAssetControl.ResetForTests();
        CDefine.DataFolder = data;
        CAssetControl.SetContentAddress(address);
        var host = new HeadlessHost();
        Driver driver = new SceneObject("Title").AddComponent<Driver>();
        bool confirmed = false, inited = false, done = false;
        var clock = Stopwatch.StartNew();
        CAssetControl.Confirm(driver, () => confirmed = true);
        while (!confirmed)
            host.RunFrame();
        CAssetControl.Init(driver, () => inited = true);
        while (!inited)
            host.RunFrame();
        CAssetControl.DownloadProcess(driver, () => done = true);
        while (!done)
            host.RunFrame();
        double ms = clock.Elapsed.TotalMilliseconds;
        if (CAssetControl.ePatchState != CAssetControl.state_patch.complete_patch)
            throw new InvalidOperationException("the patch ended in " + CAssetControl.ePatchState + ": " + CAssetControl.strErrorMessage);
        return ms;
    }

    internal static string RepoRoot() => Repository.Root;

}

using System.Text;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using Velmora.TestPeer.Content;

namespace Client.Tests.Content;

/// <summary>Owns the patch routines, like the title screen does.</summary>
internal sealed class PatchDriver : Component
{
}

/// <summary>
/// A content folder built with the bundle writer in a temporary folder, served by the content server on a
/// loopback port, and a fresh data folder for the client; frames run in the headless host.
/// </summary>
internal sealed class PatchFixture : IDisposable
{
    private readonly List<(string Name, string[] Deps)> order = [];

    public PatchFixture(bool startServer = true)
    {
        Root = Directory.CreateTempSubdirectory("patch-").FullName;
        Folder = Path.Combine(Root, "server", "VelmoraRunway", "81");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Folder);
        Host = Singletons.FreshHost();
        CDefine.DataFolder = Data;
        Driver = new SceneObject("Title").AddComponent<PatchDriver>();
        State("1.0.0", "", "");
        if (startServer)
        {
            Server = new ContentServer(Path.Combine(Root, "server"));
            Server.Start();
            CAssetControl.SetContentAddress(Server.BaseAddress + "VelmoraRunway/81/");
        }
    }

    public string Root { get; }

    public string Folder { get; }

    public string Data { get; }

    public HeadlessHost Host { get; }

    public PatchDriver Driver { get; }

    public ContentServer? Server { get; }

    public List<string> Callbacks { get; } = [];

    /// <summary>The bundle files the server's log shows, in request order, without the status file.</summary>
    public List<string> Fetched => Server!.Requests.Select(r => r.RawPath[(r.RawPath.LastIndexOf('/') + 1)..]).Where(n => n != "state.xml").ToList();

    public void State(string version, string stime, string etime) =>
        File.WriteAllText(Path.Combine(Folder, "state.xml"),
            $"<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<state>\n  <server version=\"{version}\" stime=\"{stime}\" etime=\"{etime}\" />\n</state>");

    /// <summary>Writes a bundle holding text assets (path, text); the manifest lists it in the order of first writing.</summary>
    public byte[] Bundle(string name, string[]? deps = null, bool scene = false, params (string Path, AssetKind Kind, string Text)[] assets)
    {
        var writer = new BundleWriter(name, scene);
        foreach (var (path, kind, text) in assets)
            writer.Add(path, kind, Encoding.UTF8.GetBytes(text));
        if (assets.Length == 0)
            writer.Add($"assets/resources/{name}/a.bytes", AssetKind.Text, Encoding.UTF8.GetBytes(name));
        byte[] bytes = writer.ToBytes();
        File.WriteAllBytes(Path.Combine(Folder, name), bytes);
        int at = order.FindIndex(o => o.Name == name);
        if (at < 0)
            order.Add((name, deps ?? []));
        else
            order[at] = (name, deps ?? []);
        return bytes;
    }

    /// <summary>Writes the manifest "Android" over the bundles written so far.</summary>
    public byte[] Publish(Func<string, UInt128>? hashOf = null)
    {
        var entries = order.Select(o => new BundleManifest.Entry(o.Name,
            hashOf?.Invoke(o.Name) ?? BundleFormat.Hash(File.ReadAllBytes(Path.Combine(Folder, o.Name))), o.Deps));
        byte[] manifest = BundleWriter.ManifestBundle("Android", entries);
        File.WriteAllBytes(Path.Combine(Folder, "Android"), manifest);
        return manifest;
    }

    /// <summary>Writes a manifest from entries as given, names unchecked (a hostile server).</summary>
    public void PublishRaw(string json)
    {
        var writer = new BundleWriter("Android");
        writer.Add(BundleFormat.ManifestAsset, AssetKind.Manifest, Encoding.UTF8.GetBytes(json));
        File.WriteAllBytes(Path.Combine(Folder, "Android"), writer.ToBytes());
    }

    /// <summary>Runs frames until the condition holds; a real server answers in wall-clock time, so frames wait a little.</summary>
    public void RunUntil(Func<bool> condition, string step, double seconds = 20)
    {
        DateTime limit = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > limit)
                throw new Xunit.Sdk.XunitException($"step \"{step}\" did not finish within {seconds} s (state {CAssetControl.ePatchState}, file {CAssetControl.strFilename}, error \"{CAssetControl.strErrorMessage}\")");
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Confirm()
    {
        int before = Callbacks.Count;
        CAssetControl.Confirm(Driver, () => Callbacks.Add("confirm"));
        RunUntil(() => Callbacks.Count > before, "confirm");
    }

    public CAssetControl.state_patch Init()
    {
        int before = Callbacks.Count;
        CAssetControl.Init(Driver, () => Callbacks.Add("init " + CAssetControl.ePatchState));
        RunUntil(() => Callbacks.Count > before, "init");
        return CAssetControl.ePatchState;
    }

    public CAssetControl.state_patch Download()
    {
        int before = Callbacks.Count;
        CAssetControl.DownloadProcess(Driver, () => Callbacks.Add("download " + CAssetControl.ePatchState));
        RunUntil(() => Callbacks.Count > before, "download");
        return CAssetControl.ePatchState;
    }

    /// <summary>The driver's road: status file, manifest, then the bundles when there are any.</summary>
    public CAssetControl.state_patch Patch()
    {
        Confirm();
        CAssetControl.state_patch state = Init();
        return state == CAssetControl.state_patch.ready_patch ? Download() : state;
    }

    public string DataFile(string name) => Path.Combine(Data, name);

    public void Dispose()
    {
        Server?.Dispose();
        Singletons.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

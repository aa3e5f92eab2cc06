/*
 * Drives the switcher's download routines from start to end over HTTP and checks what was
 * requested, what landed on disk and which flags were set. Each test works on its own temporary
 * copy of the sample's switcher folder, so it can rewrite the version document or inject faults
 * without touching the built sample. Start imitates a new launch of the game, Until steps frames
 * until a routine sets its flag, and RunAll chains the routines in the order they depend on.
 * Fetched then turns the server's log into a list to compare.
 */
using System.Collections;
using Velmora.Client;
using Velmora.Engine;
using Velmora.TestPeer.Content;
using static Velmora.Client.ResourceSwitcher;

namespace Client.Tests.Content;

/// <summary>Switcher runs against the local content server serving the built sample, with faults injected.</summary>
public sealed class SwitcherServerTests : IDisposable
{
    private const string Version = "VelmoraRunway/switcher/version23/";
    private readonly HeadlessHost host = Singletons.FreshHost();
    private readonly string serverRoot = Directory.CreateTempSubdirectory("switcher-server-").FullName;
    private readonly ContentServer server;
    private readonly Runner runner;

    /// <summary>
    /// Only the switcher part of the sample is copied, and the copy is complete before the server
    /// starts to serve it.
    /// </summary>
    public SwitcherServerTests()
    {
        CopyFolder(Path.Combine(SampleContent.ServerRoot, "VelmoraRunway", "switcher"), Path.Combine(serverRoot, "VelmoraRunway", "switcher"));
        server = new ContentServer(serverRoot);
        server.Start();
        runner = new SceneObject("switcher").AddComponent<Runner>();
    }

    public void Dispose()
    {
        server.Dispose();
        Singletons.Reset();
        Directory.Delete(serverRoot, recursive: true);
    }

    /// <summary>
    /// Has no behaviour of its own; routines need a component in a scene to run on.
    /// </summary>
    public sealed class Runner : Component
    {
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // File.Copy throws if the target exists, so the destination must be a new folder, as
            // the temporary one is.
            File.Copy(file, target);
        }
    }

    /// <summary>A new start of the game: the switcher's state is gone, the data folder stays.</summary>
    private void Start()
    {
        // The reset comes first because it would also wipe the mode and the server address set
        // below. The address is entered after Init, with the port the running server listens on.
        ResetForTests();
        eResourceMode = eMode.eAssetbundle;
        Init();
        m_dicDefaultAccessServer["patch"] = new DefaultSetting { url = "http://127.0.0.1", port = (ushort)server.Port, addInfo_1 = "VelmoraRunway/switcher" };
        LANGUAGE_TABLE_HEAD_TEXT = "Downloading ";
        // Clears the log so that Requests holds only what this launch asks for.
        server.ClearLog();
    }

    /// <summary>
    /// Runs a routine by stepping frames of 1/60 second until done answers true, and fails after 20
    /// seconds of real time. The short sleep gives the server and the transfers time to work. The
    /// condition is tested before the first frame, so a flag left true by an earlier run would end
    /// the wait too early.
    /// </summary>
    private void Until(IEnumerator routine, Func<bool> done, string step)
    {
        runner.StartRoutine(routine);
        DateTime end = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < end, "timed out: " + step);
            host.RunFrame(1.0 / 60);
            Thread.Sleep(1);
        }
    }

    /// <summary>One whole run: the document, the single files, the group archives, the bundles.</summary>
    private void RunAll()
    {
        // The order matters: the document supplies the items, the single xml files mark their
        // groups, and the group archives are fetched only if marked.
        Until(DownLoadVersionPathXML(), () => bVersionComplete, "document");
        Until(DownloadPatch(stUpdateInfo.e_Type.xml), () => bXmlComplete, "xml");
        Until(DownloadPatch(stUpdateInfo.e_Type.totalXml), () => bTotalXmlComplete, "group archives");
        Until(DownloadPatch(stUpdateInfo.e_Type.patch), () => bDownloadComplete, "bundles");
    }

    /// <summary>
    /// Keeps only answers with status 200, cuts the common prefix and sorts by ordinal value, so
    /// the expected lists do not depend on the order of requests. Capitals sort before small
    /// letters: VersionPath.zip, then data/Map, then data/language_table.zip.
    /// </summary>
    private string[] Fetched() => [.. server.Requests.Where(r => r.Status == 200).Select(r => r.RawPath[("/" + Version).Length..]).Order(StringComparer.Ordinal)];

    /// <summary>
    /// The files a full run leaves unpacked in the data folder. The shop bundle is not among them
    /// because it goes to the versioned cache.
    /// </summary>
    private static readonly string[] s_installed =
        ["ui/main/main", "data/language_table.xml", "data/xml/quests.xml", "data/xml/rewards.xml", "data/Map/stage.xml"];

    [Fact]
    public void A_run_installs_the_sample_and_a_second_run_fetches_nothing_but_the_document()
    {
        Start();
        RunAll();
        Assert.False(bVersionFailed || bXmlFailed || bTotalXmlFailed || bPatchFailed, strFailure);
        Assert.Equal(["VersionPath.zip", "data/Map/map_group.zip", "data/language_table.zip", "data/xml/xml_group.zip", "ui/main/main.zip", "ui/shop/shop.bundle"], Fetched());
        foreach (string file in s_installed)
            Assert.True(File.Exists(RESOURCE_PATH + file), file);
        // single archives are removed once unpacked; group archives stay
        Assert.False(File.Exists(RESOURCE_PATH + "ui/main/main.zip"));
        Assert.True(File.Exists(RESOURCE_PATH + "data/Map/map_group.zip"));
        Assert.Equal("Downloading (100%)", strProgress);
        Assert.Equal(1f, fChekTotalProgress);
        Assert.Equal(lDownLoadTotalSize, lDownLoadSize);

        // objects come from the unpacked bundle and from the cached one
        Assert.IsType<TemplateAsset>(Load("ui/main/popup_shop"));
        Assert.IsType<TemplateAsset>(Load("ui/shop/shop_banner"));
        Assert.Null(Load("ui/main/no_such_template"));

        // another kind in the same run fetches nothing more and fails nothing
        server.ClearLog();
        // The scene run reports through the same flag as the bundle run, which left it true, so it
        // is lowered to make the wait real.
        bDownloadComplete = false;
        Until(DownloadPatch(stUpdateInfo.e_Type.scene), () => bDownloadComplete, "scenes");
        Assert.False(bPatchFailed, strFailure);
        Assert.Empty(server.Requests);

        Start();
        RunAll();
        Assert.False(bVersionFailed || bXmlFailed || bTotalXmlFailed || bPatchFailed, strFailure);
        // The document is requested on every launch, since it alone tells whether anything has
        // changed.
        Assert.Equal(["VersionPath.zip"], Fetched());
        Assert.Equal(1f, fChekTotalProgress);
        // No request was made for the shop bundle in this run, so the template can only come from
        // the cached copy.
        Assert.IsType<TemplateAsset>(Load("ui/shop/shop_banner"));
    }

    [Theory]
    [InlineData("data/Map/map_group.zip", "status")]
    [InlineData("data/Map/map_group.zip", "truncated")]
    [InlineData("data/Map/map_group.zip", "corrupt")]
    [InlineData("ui/main/main.zip", "empty")]
    [InlineData("ui/main/main.zip", "corrupt")]
    public void A_failed_item_is_fetched_again_on_the_next_run(string archive, string fault)
    {
        // The fault is tied to one address, so every other file of the run is still served
        // normally.
        server.InjectFault("/" + Version + archive, fault switch
        {
            "status" => ContentFault.WithStatus(500),
            "truncated" => ContentFault.Truncated(40),
            "corrupt" => ContentFault.Corrupt(60),
            _ => ContentFault.Empty(),
        });
        Start();
        RunAll();
        // Group archives and bundles report through different flags, so the archive's name decides
        // which pair is checked.
        bool group = archive.EndsWith("map_group.zip", StringComparison.Ordinal);
        Assert.True(group ? bTotalXmlFailed : bPatchFailed, fault);
        // A failed run must still raise its completion flag, or whoever waits for it, as Until
        // does here, would never go on.
        Assert.True(group ? bTotalXmlComplete : bDownloadComplete, "the run ends with its flags set");
        Assert.NotEqual("", strFailure);
        // Nothing of the broken archive may be left as an installed file. Its absence is also what
        // makes the next run fetch the archive again.
        Assert.False(File.Exists(RESOURCE_PATH + (group ? "data/Map/stage.xml" : "ui/main/main")));

        server.ClearFaults();
        Start();
        RunAll();
        Assert.False(bVersionFailed || bXmlFailed || bTotalXmlFailed || bPatchFailed, strFailure);
        Assert.Contains(archive, Fetched());
        foreach (string file in s_installed)
            Assert.True(File.Exists(RESOURCE_PATH + file), file);
    }

    [Fact]
    public void A_new_version_whose_fetch_failed_is_fetched_on_the_next_run_though_its_size_is_unchanged()
    {
        Start();
        RunAll();
        // the server moves the map group on without changing a byte's count
        string document = Path.Combine(serverRoot, Version, "VersionPath.zip");
        // The served document is plain XML text despite its .zip name, so it can be edited in
        // place. Both the group and its file move from version 1 to 2: the changed file marks the
        // group, and the sizes stay equal, so only the version can trigger a fetch.
        File.WriteAllText(document, File.ReadAllText(document)
            .Replace("key=\"map_group\" version=\"1\"", "key=\"map_group\" version=\"2\"", StringComparison.Ordinal)
            .Replace("key=\"stage.xml\" version=\"1\"", "key=\"stage.xml\" version=\"2\"", StringComparison.Ordinal));
        server.InjectFault("/" + Version + "data/Map/map_group.zip", ContentFault.WithStatus(503));
        Start();
        RunAll();
        Assert.True(bTotalXmlFailed);

        // the previous document now says version 2, but version 1 is what is on disk
        server.ClearFaults();
        Start();
        RunAll();
        // The failed version 2 must not count as installed. The file on disk has the right size,
        // so a switcher that trusted the previous document alone would fetch nothing here.
        Assert.Equal(["VersionPath.zip", "data/Map/map_group.zip"], Fetched());
        Assert.False(bTotalXmlFailed, strFailure);

        // A further launch shows that the successful fetch was recorded, so the archive is not
        // requested again.
        Start();
        RunAll();
        Assert.Equal(["VersionPath.zip"], Fetched());
    }

    [Fact]
    public void A_document_that_does_not_read_ends_with_the_failure_flag()
    {
        // The XML is well formed but "x1" is not a number, so the failure comes from reading the
        // document and not from the download.
        File.WriteAllText(Path.Combine(serverRoot, Version, "VersionPath.zip"), "<VersionPath><version version=\"x1\"/></VersionPath>");
        Start();
        Until(DownLoadVersionPathXML(), () => bVersionComplete, "document");
        Assert.True(bVersionFailed);
        Assert.False(bLoadVersionPathXML);
        Assert.Contains("does not read", strFailure, StringComparison.Ordinal);

        // The fault answers in place of the file, which still exists, to cover a document that
        // cannot be fetched at all.
        server.InjectFault("/" + Version + "VersionPath.zip", ContentFault.WithStatus(404));
        Start();
        Until(DownLoadVersionPathXML(), () => bVersionComplete, "document");
        Assert.True(bVersionFailed);
    }

    [Fact]
    public void The_versioned_cache_keeps_one_version_per_address_and_never_keeps_a_body_that_is_no_bundle()
    {
        Start();
        string url = server.BaseAddress + Version + "ui/shop/shop.bundle";
        // Tells whether the server was asked: the number of requests is compared before and after
        // one pass through the cache.
        bool Ran(int version)
        {
            int before = server.Requests.Count;
            // An iterator method cannot have ref or out parameters, so a one-element array carries
            // the finished flag back.
            var done = new bool[1];
            Until(Cache(url, version, done), () => done[0], "cache version " + version);
            return server.Requests.Count > before;
        }
        Assert.True(Ran(1));
        Assert.False(Ran(1));
        Assert.True(BundleVersionCache.IsVersionCached(url, 1));
        // Version 2 of the same address is a miss, and storing it replaces version 1, as the next
        // two lines show.
        Assert.True(Ran(2));
        Assert.False(BundleVersionCache.IsVersionCached(url, 1));
        Assert.True(BundleVersionCache.IsVersionCached(url, 2));

        // This address answers successfully but with a text document, so the refusal comes from
        // the content and not from the transfer.
        string notBundle = server.BaseAddress + Version + "VersionPath.zip";
        var fetch = new BundleVersionCache.Fetch(notBundle, 1);
        // No frames are run here, so the fetch has to finish without the host being stepped.
        Assert.True(SpinUntil(() => fetch.isDone));
        Assert.StartsWith("the bundle does not read", fetch.error, StringComparison.Ordinal);
        Assert.False(BundleVersionCache.IsVersionCached(notBundle, 1));
    }

    private static IEnumerator Cache(string url, int version, bool[] done)
    {
        yield return DownloadAndCacheVersion(url, version);
        done[0] = true;
    }

    private static bool SpinUntil(Func<bool> condition) => SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(20));

    [Fact]
    public void In_resources_mode_the_document_routine_ends_failed_at_once()
    {
        // Start is not used because it would select bundle mode; the reset leaves the switcher in
        // resources mode.
        ResetForTests();
        Init();
        Until(DownLoadVersionPathXML(), () => bVersionComplete, "document");
        Assert.True(bVersionFailed);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void One_item_is_fetched_alone_and_not_again()
    {
        Start();
        Until(DownLoadVersionPathXML(), () => bVersionComplete, "document");
        stUpdateInfo language = GetXmlUpdateInfo(LanguageTableKey);
        // Waiting for the failure flag as well ends the step at once on an error, and the next
        // assertion then shows its text instead of a timeout.
        Until(DownLoadAssetBundleOnce(language), () => bDownLoadAssetBundleOnceOnce || bPatchFailed, "language table");
        Assert.True(bDownLoadAssetBundleOnceOnce, strFailure);
        Assert.True(File.Exists(RESOURCE_PATH + "data/language_table.xml"));
        Assert.False(File.Exists(RESOURCE_PATH + "data/language_table.zip"));
        // Drops the requests for the document and the first fetch, so the empty log below speaks
        // for the second call only.
        server.ClearLog();
        Until(DownLoadAssetBundleOnce(language), () => bDownLoadAssetBundleOnceOnce || bPatchFailed, "again");
        Assert.Empty(server.Requests);
    }
}

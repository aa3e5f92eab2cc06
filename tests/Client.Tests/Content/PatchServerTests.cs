/*
 * Runs whole patches through PatchFixture, which holds a content server, a published bundle
 * folder, a data folder, a driver and a host that steps frames. A patch takes its steps in order:
 * Confirm fetches state.xml, Init fetches the manifest Android and compares it with the local one,
 * and Download fetches the bundles that differ. Patch runs them in one go, and tests call the
 * steps singly when something must happen in between. Results are read from CAssetControl's static
 * fields, the server's request log and the files on disk.
 */
using Velmora.Client;
using Velmora.Engine.Bundles;
using Velmora.TestPeer.Content;
using static Velmora.Client.CAssetControl.state_patch;

namespace Client.Tests.Content;

/// <summary>The patcher against the project's content server on loopback, faults included.</summary>
public sealed class PatchServerTests : IDisposable
{
    private readonly PatchFixture f = new();

    /// <summary>
    /// Each test starts from these four published bundles with a fixture of its own, since xUnit
    /// builds a new instance per test. Publish comes last because the manifest has to list the
    /// bundles written before it.
    /// </summary>
    public PatchServerTests()
    {
        f.Bundle("streaming");
        f.Bundle("atlas_base_ui");
        f.Bundle("global_prefabs", deps: ["atlas_base_ui"]);
        f.Bundle("sound");
        f.Publish();
    }

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Manifest order, the same as the Bundle calls in the constructor; the tests below use it as
    /// the expected download order.
    /// </summary>
    private static readonly string[] All = ["streaming", "atlas_base_ui", "global_prefabs", "sound"];

    private void AssertDataMatchesServer(IEnumerable<string> names)
    {
        foreach (string name in names)
            Assert.Equal(File.ReadAllBytes(Path.Combine(f.Folder, name)), File.ReadAllBytes(f.DataFile(name)));
    }

    [Fact]
    public void A_first_patch_fetches_every_bundle_in_order_and_a_second_fetches_nothing()
    {
        Assert.Equal(complete_patch, f.Patch());
        Assert.Equal(["Android", .. All], f.Fetched);
        Assert.Equal(4, CAssetControl.iCountFile);
        Assert.Equal(4, CAssetControl.iTotalFile);
        AssertDataMatchesServer([.. All, "Android"]);
        // Init stores the fetched manifest as Patch, and only a complete patch brings the same
        // bytes to Android, the manifest the next run compares against.
        Assert.Equal(File.ReadAllBytes(f.DataFile("Android")), File.ReadAllBytes(f.DataFile("Patch")));
        Assert.Equal(All, CAssetControl.bundle_list);
        Assert.Equal(["atlas_base_ui"], CAssetControl.m_dependencies["global_prefabs"]);
        Assert.Empty(Directory.GetFiles(f.Data, "*.download"));

        f.Server!.ClearLog();
        Assert.Equal(complete_patch, f.Patch());
        Assert.Equal(["Android"], f.Fetched);
        // ClearLog empties the server's log but not Callbacks, so the list covers both runs. The
        // second run adds only two entries: Init finds no difference and ends in complete_patch
        // itself, so no download callback follows.
        Assert.Equal(["confirm", "init ready_patch", "download complete_patch", "confirm", "init complete_patch"], f.Callbacks);
        // nothing to fetch: the download step does nothing and calls nobody back
        CAssetControl.DownloadProcess(f.Driver, () => f.Callbacks.Add("unexpected"));
        f.Host.RunFrames(3);
        Assert.Equal(5, f.Callbacks.Count);
    }

    /// <summary>
    /// The 40 ms delay before each answer would expose a request sent in parallel: its Received
    /// time would fall before the Answering time of the one ahead of it.
    /// </summary>
    [Fact]
    public void Each_request_waits_for_the_answer_before_it()
    {
        foreach (string name in (string[])["state.xml", "Android", .. All])
            f.Server!.InjectFault("/VelmoraRunway/81/" + name, ContentFault.Delayed(TimeSpan.FromMilliseconds(40)));
        Assert.Equal(complete_patch, f.Patch());
        var log = f.Server!.Requests.OrderBy(r => r.Received).ToList();
        Assert.Equal(["state.xml", "Android", .. All], log.Select(r => r.RawPath[(r.RawPath.LastIndexOf('/') + 1)..]));
        for (int i = 1; i < log.Count; i++)
            Assert.True(log[i].Received >= log[i - 1].Answering, $"{log[i].RawPath} was asked before {log[i - 1].RawPath} was answered");
    }

    /// <summary>
    /// sound differs by hash from the local manifest, while streaming still has the same hash but
    /// no file, so the patcher has to look at both the manifest and the disk.
    /// </summary>
    [Fact]
    public void A_changed_bundle_fetches_only_itself_and_a_deleted_file_is_fetched_again()
    {
        f.Patch();
        f.Bundle("sound", assets: [("assets/resources/sound/new.bytes", AssetKind.Text, "changed")]);
        f.Publish();
        File.Delete(f.DataFile("streaming"));
        f.Server!.ClearLog();
        Assert.Equal(complete_patch, f.Patch());
        Assert.Equal(["Android", "streaming", "sound"], f.Fetched);
        AssertDataMatchesServer(All);
    }

    /// <summary>
    /// A bundle gets four attempts, so three faults are the most that can still end well. The delay
    /// has no Times: it is slow but not a failure.
    /// </summary>
    public static TheoryData<string, ContentFault> PassingFaults => new()
    {
        { "a 500 once", ContentFault.WithStatus(500, times: 1) },
        { "a 404 three times", ContentFault.WithStatus(404, times: 3) },
        { "an empty 200 once", ContentFault.Empty(times: 1) },
        { "a body cut short once", ContentFault.Truncated(10, times: 1) },
        { "a corrupt byte twice", ContentFault.Corrupt(40, times: 2) },
        { "a short delay", ContentFault.Delayed(TimeSpan.FromMilliseconds(200)) },
    };

    [Theory]
    [MemberData(nameof(PassingFaults))]
    public void A_fault_that_clears_within_four_attempts_is_retried_at_once_and_the_patch_completes(string why, ContentFault fault)
    {
        f.Server!.InjectFault("/VelmoraRunway/81/global_prefabs", fault);
        Assert.True(complete_patch == f.Patch(), why);
        // The faulted attempts are followed by one good one: three 404s give four requests, and 4
        // - 1 equals Times. For the delay Times is null, and a single request is expected.
        int attempts = f.Fetched.Count(n => n == "global_prefabs");
        Assert.Equal(fault.Times ?? 1, attempts - (fault.Times is null ? 0 : 1));
        AssertDataMatchesServer(All);
        // strictly one after another in manifest order, however often one was tried
        Assert.Equal(["Android", .. All], f.Fetched.Distinct());
    }

    /// <summary>
    /// Without a times argument a fault repeats on each request. The null row injects nothing; the
    /// test swaps the file on the server instead.
    /// </summary>
    public static TheoryData<string, ContentFault?> FailingBodies => new()
    {
        { "a 503 every time", ContentFault.WithStatus(503) },
        { "an empty 200 every time", ContentFault.Empty() },
        { "a cut body every time", ContentFault.Truncated(100) },
        { "a corrupt byte every time", ContentFault.Corrupt(200) },
        { "bytes that do not match the manifest", null },
    };

    [Theory]
    [MemberData(nameof(FailingBodies))]
    public void A_bundle_failing_every_attempt_ends_in_error_keeps_the_old_manifest_and_is_fetched_next_time(string why, ContentFault? fault)
    {
        f.Patch();
        byte[] oldManifest = File.ReadAllBytes(f.DataFile("Android"));
        byte[] oldAtlas = File.ReadAllBytes(f.DataFile("atlas_base_ui"));
        byte[] good = f.Bundle("atlas_base_ui", assets: [("assets/atlas/x/x.bytes", AssetKind.Text, "v2")]);
        f.Bundle("sound", assets: [("assets/resources/sound/v2.bytes", AssetKind.Text, "v2")]);
        f.Publish();
        // In the null case the last eight bytes are replaced after Publish, so status and length
        // look right and only the hash in the manifest gives the file away.
        if (fault is not null)
            f.Server!.InjectFault("/VelmoraRunway/81/atlas_base_ui", fault);
        else
            File.WriteAllBytes(Path.Combine(f.Folder, "atlas_base_ui"), [.. good[..^8], 1, 2, 3, 4, 5, 6, 7, 8]);
        f.Server!.ClearLog();

        Assert.True(error_patch == f.Patch(), why);
        // Four attempts for the atlas, then the patch goes on to sound: one bad bundle does not
        // stop the rest, but the final state is error_patch.
        Assert.Equal(["Android", "atlas_base_ui", "atlas_base_ui", "atlas_base_ui", "atlas_base_ui", "sound"], f.Fetched);
        Assert.Equal(2, CAssetControl.iCountFile);
        Assert.Equal(CAssetControl.iTotalFile, CAssetControl.iCountFile);
        // Saving the new manifest here would make the next run take the old atlas for current and
        // skip it.
        Assert.Equal(oldManifest, File.ReadAllBytes(f.DataFile("Android")));
        Assert.Equal(oldAtlas, File.ReadAllBytes(f.DataFile("atlas_base_ui")));
        Assert.Contains("atlas_base_ui", CAssetControl.strErrorMessage, StringComparison.Ordinal);
        Assert.Equal("download error_patch", f.Callbacks[^1]);

        // mended server: the refused bundle and the one whose hash the old manifest does not know
        f.Server.ClearFaults();
        File.WriteAllBytes(Path.Combine(f.Folder, "atlas_base_ui"), good);
        f.Server.ClearLog();
        Assert.Equal(complete_patch, f.Patch());
        Assert.Equal(["Android", "atlas_base_ui", "sound"], f.Fetched);
        AssertDataMatchesServer(All);
    }

    [Fact]
    public void A_server_that_stalls_ends_each_attempt_and_the_patch_in_error_instead_of_waiting_for_ever()
    {
        TimeSpan before = CPatchRequest.StallTimeout;
        try
        {
            // 300 ms is far below the 3 s delay, so an attempt at sound times out before the
            // server answers. StallTimeout is static and has to be put back for later tests.
            CPatchRequest.StallTimeout = TimeSpan.FromMilliseconds(300);
            f.Server!.InjectFault("/VelmoraRunway/81/sound", ContentFault.Delayed(TimeSpan.FromSeconds(3)));
            Assert.Equal(error_patch, f.Patch());
            Assert.Contains("sent nothing", CAssetControl.strErrorMessage, StringComparison.Ordinal);
            Assert.Equal(All.Length, CAssetControl.iCountFile);
            Assert.False(File.Exists(f.DataFile("Android")));
        }
        finally
        {
            CPatchRequest.StallTimeout = before;
        }
    }

    [Fact]
    public void A_server_that_trickles_below_the_floor_rate_fails_the_download_although_it_never_stalls()
    {
        (TimeSpan stall, TimeSpan window, long rate) = (CPatchRequest.StallTimeout, CPatchRequest.FloorWindow, CPatchRequest.FloorRate);
        try
        {
            // Bytes keep coming every 50 ms, so the 5 s stall limit is not reached and only the
            // floor can end the download. At 1000 bytes a second, a 400 ms window calls for about
            // 400 bytes.
            CPatchRequest.StallTimeout = TimeSpan.FromSeconds(5);
            CPatchRequest.FloorWindow = TimeSpan.FromMilliseconds(400);
            CPatchRequest.FloorRate = 1000;
            f.Server!.InjectFault("/VelmoraRunway/81/sound", ContentFault.Trickle(TimeSpan.FromMilliseconds(50)));
            Assert.Equal(error_patch, f.Patch());
            Assert.Contains("below 1000 bytes a second", CAssetControl.strErrorMessage, StringComparison.Ordinal);
            Assert.False(File.Exists(f.DataFile("sound")));
            Assert.False(File.Exists(f.DataFile("Android")));
        }
        finally
        {
            (CPatchRequest.StallTimeout, CPatchRequest.FloorWindow, CPatchRequest.FloorRate) = (stall, window, rate);
        }
    }

    [Fact]
    public void A_patch_whose_screen_went_away_mid_download_does_not_hold_the_next_one()
    {
        // The steps are called singly so that the driver can be destroyed while atlas_base_ui is
        // still held back by its 500 ms delay.
        f.Confirm();
        f.Init();
        f.Server!.InjectFault("/VelmoraRunway/81/atlas_base_ui", ContentFault.Delayed(TimeSpan.FromMilliseconds(500)));
        CAssetControl.DownloadProcess(f.Driver, () => f.Callbacks.Add("never"));
        f.RunUntil(() => CAssetControl.strFilename == "atlas_base_ui", "second bundle started");
        Velmora.Engine.EngineObject.Destroy(f.Driver.SceneObject);
        f.Host.RunFrames(2);
        // The driver went away before its download could finish, so bDownload is still set. Init
        // on a new driver has to get past that leftover flag.
        Assert.True(CAssetControl.bDownload);

        var next = new Velmora.Engine.SceneObject("Title again").AddComponent<PatchDriver>();
        bool initDone = false;
        CAssetControl.Init(next, () => initDone = true);
        f.RunUntil(() => initDone, "init on the new screen");
        Assert.Equal(ready_patch, CAssetControl.ePatchState);
        bool done = false;
        CAssetControl.DownloadProcess(next, () => done = true);
        f.RunUntil(() => done, "download on the new screen");
        Assert.Equal(complete_patch, CAssetControl.ePatchState);
        Assert.DoesNotContain("never", f.Callbacks);
    }

    [Fact]
    public void The_manifest_kept_is_the_one_fetched_before_the_bundles_not_a_newer_one()
    {
        f.Confirm();
        Assert.Equal(ready_patch, f.Init());
        byte[] fetched = File.ReadAllBytes(f.DataFile("Patch"));
        // Publishing between Init and Download puts a newer manifest on the server. Had the client
        // stored that one, it would record scene_lobby as current although this run did not fetch
        // it.
        f.Bundle("scene_lobby", scene: true);
        f.Publish();
        Assert.Equal(complete_patch, f.Download());
        Assert.Equal(fetched, File.ReadAllBytes(f.DataFile("Android")));
        Assert.DoesNotContain("Android", f.Fetched.Skip(1));

        f.Server!.ClearLog();
        Assert.Equal(complete_patch, f.Patch());
        Assert.Equal(["Android", "scene_lobby"], f.Fetched);
    }

    /// <summary>
    /// The rows cover a path out of the folder, the manifests' own names, a client file, a drive
    /// prefix and a subfolder as bundle names, then bad or null dependencies of a bundle with a
    /// plain name. In JSON ..\\x reads as ..\x. The last row cannot be read as a manifest at all.
    /// </summary>
    public static TheoryData<string> HostileNames => new()
    {
        """{"Bundles":[{"Name":"../evil","Hash":"00000000000000000000000000000000","Dependencies":[]}]}""",
        """{"Bundles":[{"Name":"Android","Hash":"00000000000000000000000000000000","Dependencies":[]}]}""",
        """{"Bundles":[{"Name":"account.xml","Hash":"00000000000000000000000000000000","Dependencies":[]}]}""",
        """{"Bundles":[{"Name":"Patch","Hash":"00000000000000000000000000000000","Dependencies":[]}]}""",
        """{"Bundles":[{"Name":"c:evil","Hash":"00000000000000000000000000000000","Dependencies":[]}]}""",
        """{"Bundles":[{"Name":"a/b","Hash":"00000000000000000000000000000000","Dependencies":[]}]}""",
        """{"Bundles":[{"Name":"ok","Hash":"00000000000000000000000000000000","Dependencies":["Android"]}]}""",
        """{"Bundles":[{"Name":"ok","Hash":"00000000000000000000000000000000","Dependencies":["..\\x"]}]}""",
        """{"Bundles":[{"Name":"ok","Hash":"00000000000000000000000000000000","Dependencies":[null]}]}""",
        """not a manifest""",
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_manifest_naming_anything_but_a_plain_bundle_file_ends_the_patch_in_error(string manifest)
    {
        f.PublishRaw(manifest);
        Assert.Equal(error_patch, f.Patch());
        Assert.Equal("init error_patch", f.Callbacks[^1]);
        Assert.NotEqual("", CAssetControl.strErrorMessage);
        Assert.Equal(["Android"], f.Fetched);
        Assert.False(File.Exists(f.DataFile("Android")));
        Assert.Empty(CAssetControl.patch_update);
    }

    // the status file and the two manifests are the patcher's own writes, refused above
    public static TheoryData<string> OwnFiles =>
        [.. ClientFiles.All.Where(n => n is not (ClientFiles.ServerStatus or ClientFiles.Manifest or ClientFiles.FetchedManifest))];

    /// <summary>
    /// Since the served file and its hash match, a download would succeed and replace the player's
    /// file. What stops it can only be the check on the name.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnFiles))]
    public void A_manifest_naming_one_of_the_clients_own_files_is_refused_and_the_file_kept(string own)
    {
        // the server really holds a file of that name, with the hash the manifest gives it
        byte[] served = File.ReadAllBytes(Path.Combine(f.Folder, "sound"));
        File.WriteAllBytes(Path.Combine(f.Folder, own), served);
        string hash = BundleFormat.HashText(BundleFormat.Hash(served));
        Directory.CreateDirectory(f.Data);
        File.WriteAllText(f.DataFile(own), "the player's own");
        foreach (string manifest in (string[])[
            $$"""{"Bundles":[{"Name":"{{own}}","Hash":"{{hash}}","Dependencies":[]}]}""",
            $$"""{"Bundles":[{"Name":"sound","Hash":"{{hash}}","Dependencies":["{{own}}"]}]}"""])
        {
            f.PublishRaw(manifest);
            Assert.Equal(error_patch, f.Patch());
            Assert.DoesNotContain(own, f.Fetched);
            Assert.Equal("the player's own", File.ReadAllText(f.DataFile(own)));
        }
    }

    [Fact]
    public void An_unreadable_local_manifest_fetches_everything_and_a_missing_folder_ends_in_error()
    {
        // All four bundle files are already present and correct, but without a readable manifest
        // there is no recorded hash to compare, so they are fetched again.
        Directory.CreateDirectory(f.Data);
        File.WriteAllText(f.DataFile("Android"), "not a bundle");
        foreach (string name in All)
            File.Copy(Path.Combine(f.Folder, name), f.DataFile(name));
        Assert.Equal(complete_patch, f.Patch());
        Assert.Equal(["Android", .. All], f.Fetched);

        // the data folder's place is taken by a file: it can be neither found nor made
        string blocked = Path.Combine(f.Root, "blocked");
        File.WriteAllText(blocked, "");
        CDefine.DataFolder = Path.Combine(blocked, "data");
        Assert.Equal(error_patch, f.Init());
        Assert.Contains("folder", CAssetControl.strErrorMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_status_file_that_fails_keeps_the_copy_of_an_earlier_run()
    {
        f.State("2.0.0", "", "");
        f.Confirm();
        Assert.Equal("2.0.0", CAssetControl.m_status.version);
        Assert.True(CAssetControl.CheckVersionUpdate("1.9.9"));

        f.State("3.0.0", "", "");
        f.Server!.InjectFault("/VelmoraRunway/81/state.xml", ContentFault.WithStatus(500));
        // Blanking m_status makes sure that the 2.0.0 seen below comes from the copy on disk and
        // not from memory.
        CAssetControl.m_status = new CServerStatus();
        f.Confirm();
        Assert.Equal(4, f.Server.Requests.Count(r => r.RawPath.EndsWith("state.xml", StringComparison.Ordinal) && r.Faulted));
        Assert.Equal("2.0.0", CAssetControl.m_status.version);
        Assert.Equal(error_patch, CAssetControl.ePatchState);
        // the driver goes on to the manifest, which starts over
        Assert.Equal(ready_patch, f.Init());
    }

    [Fact]
    public void Progress_is_polled_per_frame_and_reaches_the_whole_file()
    {
        // Three million characters give the download a chance to span several frames, and the
        // delay gives frames in which progress is still 0.
        f.Bundle("sound", assets: [("assets/resources/sound/big.bytes", AssetKind.Text, new string('x', 3_000_000))]);
        f.Publish();
        f.Server!.InjectFault("/VelmoraRunway/81/sound", ContentFault.Delayed(TimeSpan.FromMilliseconds(100)));
        f.Confirm();
        f.Init();
        var seen = new List<float>();
        bool done = false;
        CAssetControl.DownloadProcess(f.Driver, () => done = true);
        // The predicate runs as frames go by, so it both samples progress and says when to stop.
        // sound is the last bundle, so strFilename still names it when done turns true and the
        // final sample is 1.
        f.RunUntil(() =>
        {
            if (CAssetControl.strFilename == "sound")
                seen.Add(CAssetControl.fProgress);
            return done;
        }, "download");
        Assert.Equal(complete_patch, CAssetControl.ePatchState);
        Assert.Contains(0f, seen);
        Assert.Equal(1f, seen[^1]);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.First <= p.Second), "progress never goes back within a file");
    }
}

/*
 * Checks the decisions ResourceSwitcher makes without a network: which items to download, how
 * addresses, keys and progress text are built, how the version document is read, and how bundles
 * are loaded and unloaded. The switcher keeps its state in static members, imported here by a
 * using static, so the tests set its dictionaries and flags directly and read them back. Each test
 * starts from a fresh host with the switcher initialised in bundle mode, and Dispose resets that
 * state. Items and files on disk are made by small helpers whose default sizes match.
 */
using System.Xml;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using static Velmora.Client.ResourceSwitcher;
using Kind = Velmora.Client.ResourceSwitcher.stUpdateInfo.e_Type;

namespace Client.Tests.Content;

public sealed class SwitcherRuleTests : IDisposable
{
    private readonly HeadlessHost host = Singletons.FreshHost();
    private readonly MemoryResourceSource builtIn = new("built-in");

    public SwitcherRuleTests()
    {
        host.Runtime.Assets.AddFallbackSource(builtIn);
        // The mode is chosen before Init and before the version document is loaded. Most tests
        // need bundle mode; the one about resources mode changes it later.
        eResourceMode = eMode.eAssetbundle;
        Init();
        LoadVersionPathXML();
        // Some tests write bundle files straight into this folder, and File.WriteAllBytes does not
        // create missing folders.
        Directory.CreateDirectory(RESOURCE_PATH);
    }

    public void Dispose() => Singletons.Reset();

    /// <summary>
    /// Builds an item that is valid as it stands: complete size 10, version 1, build 23. The
    /// complete name equals the file name, so a local file of 10 bytes counts as already installed,
    /// and each test changes only the value it is about.
    /// </summary>
    private static stUpdateInfo Item(Kind kind, string key, string file, long size = 10, int version = 1, int build = 23, bool cashing = false) => new()
    {
        eType = kind,
        strKey = key,
        iVersion = version,
        iBuildVersion = build,
        strFileName = file,
        strAddressName = file + ".zip",
        lAddressSize = 5,
        strCompleteName = file,
        lCompleteSize = size,
        eCashing = cashing ? e_Cashing.cashing : e_Cashing.none,
    };

    /// <summary>
    /// Writes zero bytes, since the download decision looks at a file's presence and size and not
    /// at its content.
    /// </summary>
    private static void LocalFile(string path, int size)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(RESOURCE_PATH + path)!);
        File.WriteAllBytes(RESOURCE_PATH + path, new byte[size]);
    }

    /// <summary>
    /// Records the item as the previous version document had it, with only the version changed. The
    /// record copy leaves the caller's item as it was.
    /// </summary>
    private static void Previous(stUpdateInfo item, int version) => m_dicPrevUpdateInfo[item.eType][item.strKey] = item with { iVersion = version };

    // local: none (missing), right or wrong size; prev: the previous document's version of the item, 0 for absent
    [Theory]
    [InlineData("patch", "ui/main/main", "none", 0, 23, true, false, false, "a missing file is fetched")]
    [InlineData("patch", "ui/main/main", "wrong", 0, 23, true, false, false, "a file of another size is fetched")]
    [InlineData("patch", "ui/main/main", "right", 0, 23, false, false, false, "an item never seen before with the right size is not")]
    [InlineData("patch", "ui/main/main", "right", 1, 23, false, false, false, "the same version is not")]
    [InlineData("patch", "ui/main/main", "right", 2, 23, true, false, false, "another previous version is")]
    [InlineData("scene", "scene_lobby", "none", 0, 22, false, false, false, "a scene for a lower build never is")]
    [InlineData("scene", "scene_lobby", "none", 0, 23, true, false, false, "a scene for this build is")]
    [InlineData("scene", "scene_lobby", "none", 0, 24, true, false, false, "a scene for a higher build is")]
    [InlineData("xml", "stage.xml", "wrong", 0, 23, false, false, true, "a map file marks the map group only")]
    [InlineData("xml", "quests.xml", "none", 0, 23, false, true, false, "a general file marks the general group only")]
    [InlineData("xml", "quests.xml", "right", 2, 23, false, true, false, "a general file's new version marks its group")]
    [InlineData("xml", "quests.xml", "right", 1, 23, false, false, false, "an unchanged file marks nothing")]
    [InlineData("xml", "language_table.xml", "none", 0, 23, true, false, false, "the language table is fetched by itself")]
    [InlineData("xml", "language_table.xml", "right", 0, 23, false, false, false, "a present language table is not")]
    [InlineData("file", "notes.txt", "none", 0, 23, true, false, false, "another file is fetched like a bundle")]
    public void The_download_decision(string kind, string key, string local, int prev, int build, bool fetch, bool normal, bool map, string why)
    {
        // The folder selects the group: a file under data/Map belongs to the map group, other xml
        // files to the general one. The language table also sits under data but is decided by its
        // key.
        string file = kind switch
        {
            "xml" when key == "stage.xml" => "data/Map/stage.xml",
            "xml" => "data/" + key,
            _ => key,
        };
        stUpdateInfo item = Item(Enum.Parse<Kind>(kind), key, file, build: build);
        // The item expects 10 bytes, so 11 stands for a file of the wrong size.
        if (local != "none")
            LocalFile(file, local == "right" ? 10 : 11);
        if (prev != 0)
            Previous(item, prev);
        Assert.Equal(fetch, CheckThisFileDownload(item));
        // An xml file that belongs to a group answers false even when it has changed. It sets its
        // group's flag instead, and the group archive then brings it along.
        Assert.Equal((normal, map), (bNormalXml, bMapXml));
        _ = why;
    }

    [Theory]
    [InlineData(false, false, "data/xml/xml_group", false)]
    [InlineData(true, false, "data/xml/xml_group", true)]
    [InlineData(false, true, "data/xml/xml_group", false)]
    [InlineData(false, true, "data/Map/map_group", true)]
    public void A_group_archive_follows_its_group_flag(bool markNormal, bool markMap, string group, bool fetch)
    {
        // Called for its side effect only: the file is missing on disk, so the check sets the
        // general flag.
        if (markNormal)
            CheckThisFileDownload(Item(Kind.xml, "quests.xml", "data/xml/quests.xml"));
        if (markMap)
            CheckThisFileDownload(Item(Kind.xml, "stage.xml", "data/Map/stage.xml"));
        // the group's own file is present at its size: only the flag decides
        LocalFile(group, 10);
        // The flags do not cross over. With only the map group marked, data/xml/xml_group stays
        // unfetched while data/Map/map_group is fetched.
        Assert.Equal(fetch, CheckThisFileDownload(Item(Kind.totalXml, Path.GetFileName(group), group)));
    }

    [Theory]
    [InlineData("/etc/passwd", "an absolute path")]
    [InlineData("../outside", "a parent segment")]
    [InlineData("ui/../../outside", "a parent segment inside")]
    [InlineData("ui\\main", "a backslash")]
    [InlineData("C:/ui/main", "a drive")]
    public void An_item_whose_paths_could_leave_the_folder_is_never_fetched(string path, string why)
    {
        // No local file exists, so this item would be fetched; the last assertion confirms it,
        // which leaves the bad path as the only reason for each refusal.
        stUpdateInfo item = Item(Kind.patch, "ui/main/main", "ui/main/main");
        // Each line spoils one of the three names on a fresh copy, so every name is shown to be
        // checked by itself.
        Assert.False(CheckThisFileDownload(item with { strAddressName = path }), why);
        Assert.False(CheckThisFileDownload(item with { strFileName = path }), why);
        Assert.False(CheckThisFileDownload(item with { strCompleteName = path }), why);
        // The path check comes before the cache rule: a cached item, which is otherwise fetched
        // every time, is refused as well.
        Assert.False(CheckThisFileDownload(item with { strCompleteName = path, eCashing = e_Cashing.cashing }), why);
        Assert.True(CheckThisFileDownload(item));
    }

    [Fact]
    public void A_cached_item_is_always_fetched_through_the_cache() =>
        Assert.True(CheckThisFileDownload(Item(Kind.patch, "ui/shop/shop", "ui/shop/shop", cashing: true)));

    /// <summary>
    /// Port 0 means that no port is written. Any other port is written out, even 443 on https,
    /// where it is the default.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1", 0, "http://127.0.0.1/VelmoraRunway/switcher/version23")]
    [InlineData("http://127.0.0.1", 8080, "http://127.0.0.1:8080/VelmoraRunway/switcher/version23")]
    [InlineData("https://cdn.example", 443, "https://cdn.example:443/VelmoraRunway/switcher/version23")]
    public void The_server_address_carries_the_port_unless_it_is_0(string url, ushort port, string expected) =>
        Assert.Equal(expected, AccessAddress(new DefaultSetting { url = url, port = port, addInfo_1 = "VelmoraRunway/switcher" }));

    /// <summary>
    /// Half a percent goes up, so 0.125 is 12.5 and reads 13. From 0.99 on the text already reads
    /// 100.
    /// </summary>
    [Theory]
    [InlineData(0.995f, "(100%)")]
    [InlineData(0.99f, "(100%)")]
    [InlineData(0.985f, "(99%)")]
    [InlineData(0.5f, "(50%)")]
    [InlineData(0.125f, "(13%)")]
    [InlineData(0f, "(0%)")]
    public void Progress_text(float progress, string expected)
    {
        LANGUAGE_TABLE_HEAD_TEXT = "Update ";
        Assert.Equal("Update " + expected, ProgressText(progress));
    }

    /// <summary>
    /// An empty total counts as finished, which avoids a division by zero, and a done value above
    /// the total is capped: 15 of 10 gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f)]
    [InlineData(5, 0, 1f)]
    [InlineData(5, 10, 0.5f)]
    [InlineData(15, 10, 1f)]
    public void Ratios_of_an_empty_total_are_full(long done, long total, float expected) => Assert.Equal(expected, Ratio(done, total));

    /// <summary>
    /// Malformed XML would already throw here with another exception type, so the documents passed
    /// in are well formed and any InvalidDataException comes from LoadVersionPath.
    /// </summary>
    private static XmlDocument Doc(string xml)
    {
        var doc = new XmlDocument();
        doc.LoadXml(xml);
        return doc;
    }

    /// <summary>
    /// The rows cover a key repeated within a section, even under another element name, numbers
    /// that are not plain digits or are out of range, and loose text between items.
    /// </summary>
    [Theory]
    [InlineData("<v><patch><a key=\"k\" version=\"1\"/><b key=\"k\" version=\"2\"/></patch></v>", "names the key")]
    [InlineData("<v><patch><a key=\"k\" version=\"one\"/></patch></v>", "no number")]
    [InlineData("<v><patch><a key=\"k\" version=\"1\" fileSize=\"1e3\"/></patch></v>", "no number")]
    [InlineData("<v><patch><a key=\"k\" version=\"1\" cashing=\"300\"/></patch></v>", "no number")]
    [InlineData("<v><patch>text<a key=\"k\" version=\"1\"/></patch></v>", "no item")]
    [InlineData("<v><version version=\"1\" buildVersion=\"x\"/></v>", "no number")]
    public void A_document_that_does_not_read_throws(string xml, string reason)
    {
        string reset = "";
        int version = 0;
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => LoadVersionPath(Doc(xml), ref reset, ref version, m_dicUpdateInfo));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_document_reads_its_sections_in_order_and_skips_items_without_a_version()
    {
        // The root's name does not matter, while a section with an unknown name is passed over.
        // Inside a known section, an element without a version attribute and an XML comment are
        // both skipped.
        string reset = "", xml = """
            <anything>
              <version version="7" buildVersion="23" ResetPatchTime="2026-12-01"/>
              <patch><item key="a/a" version="2" fileSize="12" cashing="1"/><noversion key="b/b"/><!-- note --></patch>
              <other><item key="ignored" version="1"/></other>
              <xml><item key="language_table.xml" version="3"/></xml>
            </anything>
            """;
        int version = 0;
        LoadVersionPath(Doc(xml), ref reset, ref version, m_dicUpdateInfo);
        // The document version and reset time come back through the ref arguments, but the build
        // version goes into the switcher's static iBuildVersion.
        Assert.Equal((7, 23, "2026-12-01"), (version, iBuildVersion, reset));
        stUpdateInfo a = m_dicUpdateInfo[Kind.patch]["a/a"];
        Assert.Equal((2, 12L, e_Cashing.cashing, Kind.patch), (a.iVersion, a.lFileSize, a.eCashing, a.eType));
        Assert.Single(m_dicUpdateInfo[Kind.patch]);
        Assert.Equal(3, GetXmlUpdateInfo("language_table.xml").iVersion);
        // Looking up an unknown key gives an empty item instead of throwing, so callers test
        // IsEmpty.
        Assert.True(GetSceneUpdateInfo("nothing").IsEmpty);
    }

    /// <summary>
    /// The last segment is replaced by the name of the folder that holds it: x/y/z/w gives x/y/z/z.
    /// A path without a folder has no bundle and gives an empty key.
    /// </summary>
    [Theory]
    [InlineData("ui/main/popup_shop", "ui/main/main")]
    [InlineData("a/b", "a/a")]
    [InlineData("x/y/z/w", "x/y/z/z")]
    [InlineData("bare", "")]
    [InlineData("", "")]
    public void The_bundle_key_of_a_path(string path, string key) => Assert.Equal(key, BundleKey(path));

    /// <summary>
    /// Builds a bundle in memory that holds a single template asset, ready to be written where an
    /// item's complete name points.
    /// </summary>
    private static byte[] Bundle(string name, string asset, string template)
    {
        var writer = new BundleWriter(name);
        writer.Add(asset, AssetKind.Template, System.Text.Encoding.UTF8.GetBytes(template));
        return writer.ToBytes();
    }

    [Fact]
    public void Objects_come_from_built_in_resources_first_then_from_the_items_bundle_and_stay_cached()
    {
        builtIn.Add("ui/main/popup_builtin.json", """{ "name": "popup_builtin" }""");
        File.WriteAllBytes(RESOURCE_PATH + "main_bundle", Bundle("switcher_rule_main", "assets/ui/main/popup_shop.prefab", """{ "name": "popup_shop" }"""));
        // The complete name differs from the key on purpose: the bundle is stored under the item's
        // key but its file is found through strCompleteName.
        m_dicUpdateInfo[Kind.patch]["ui/main/main"] = Item(Kind.patch, "ui/main/main", "ui/main/main") with { strCompleteName = "main_bundle" };

        // The path leads to the key ui/main/main, then to the item above and its file, and the
        // template is picked from that bundle.
        var shop = Assert.IsType<TemplateAsset>(Load("ui/main/popup_shop"));
        Assert.True(m_dicAssetBundle.ContainsKey("ui/main/main"));
        Assert.IsType<TemplateAsset>(Load("ui/main/", "popup_builtin", typeof(TemplateAsset)));
        // the cache answers whatever type is asked for
        Assert.Same(shop, Load("ui/main/popup_shop", typeof(TextAsset)));
        Assert.True(LoadAssetBundlePass("ui/main/popup_shop"));

        // resources mode never reads a bundle, loaded or not
        ClearResourceFactory();
        eResourceMode = eMode.eResources;
        Assert.Null(Load("ui/main/popup_shop"));
        Assert.Equal("", CheckPrefabInvalid("ui/main/popup_shop"));
        Assert.NotNull(Load("ui/main/popup_builtin"));
    }

    [Fact]
    public void A_scene_bundle_for_another_build_is_never_loaded_and_unloading_matches_keys_by_text()
    {
        File.WriteAllBytes(RESOURCE_PATH + "lobby", Bundle("switcher_rule_lobby", "assets/scene_lobby.prefab", """{ "name": "l" }"""));
        File.WriteAllBytes(RESOURCE_PATH + "game", Bundle("switcher_rule_game", "assets/scene_game.prefab", """{ "name": "g" }"""));
        m_dicUpdateInfo[Kind.scene]["scene_lobby"] = Item(Kind.scene, "scene_lobby", "lobby");
        // Both lobby items name the same existing file and differ in build only, so a missing file
        // cannot be why this one is not loaded.
        m_dicUpdateInfo[Kind.scene]["scene_lobby_old"] = Item(Kind.scene, "scene_lobby_old", "lobby", build: 22);
        m_dicUpdateInfo[Kind.scene]["scene_game"] = Item(Kind.scene, "scene_game", "game");
        CheckSceneInvalid("scene_lobby_old");
        Assert.Empty(m_dicAssetBundle);
        CheckSceneInvalid("scene_lobby");
        CheckSceneInvalid("scene_game");
        Assert.Equal(2, m_dicAssetBundle.Count);

        // Taken before unloading, because UnloadTarget removes the entry and the bundle could not
        // be checked through the dictionary afterwards.
        AssetBundle lobby = m_dicAssetBundle["scene_lobby"];
        UnloadTarget("scene_lobby", true);
        Assert.True(lobby.IsUnloaded);
        Assert.Equal(["scene_game"], m_dicAssetBundle.Keys);
        // In contrast to UnloadTarget, this unloads the bundle but leaves its entry in the
        // dictionary; UnloadAll is what empties it.
        Unload("scene_game", false);
        Assert.True(m_dicAssetBundle["scene_game"].IsUnloaded);
        UnloadAll(true);
        Assert.Empty(m_dicAssetBundle);
    }
}

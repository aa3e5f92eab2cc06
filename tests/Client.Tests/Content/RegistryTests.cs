/*
 * Drives CAssetControl as the asset registry: bundles are read from disk, their assets become
 * keys, and a key is answered by a loaded bundle first and by the built-in resources after that.
 * The constructor writes small bundles into a temporary folder and fills by hand what a patch and
 * the tables would supply, namely bundle_list, m_dependencies and the Bundles rows. The tests then
 * load and unload by scene, group or name and check which source answers and which bundles remain.
 * The registry's state is static, so Dispose resets it before deleting the folder.
 */
using System.Text;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Bundles;

namespace Client.Tests.Content;

/// <summary>The asset registry over bundle files in a temporary data folder, with built-in resources behind it.</summary>
public sealed class RegistryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("registry-").FullName;
    private readonly HeadlessHost host;
    private readonly MemoryResourceSource builtIn = new("built-in");

    public RegistryTests()
    {
        host = Singletons.FreshHost();
        Table.Clear();
        CDefine.DataFolder = folder;
        host.Runtime.Assets.AddFallbackSource(builtIn);
        // Some of these assets also exist in bundles with a different marker, so a test can tell
        // which source answered. The keys used for loading drop the .json ending.
        builtIn.Add("global_prefabs/p_ok_base.json", Template("p_ok_base", "builtin"));
        builtIn.Add("prefabs/ui/only_builtin.json", Template("only_builtin", "builtin"));
        builtIn.Add("atlas/atlas_base_ui.atlas.json", AtlasJson("atlas_base_ui", "atlas/atlas_base_ui.png", "builtin_dot"));

        // A template's key loses the assets/resources/ prefix and its extension, giving
        // global_prefabs/p_ok_base, while a .bytes file keeps its extension:
        // global_prefabs/notes.bytes.
        Write("global_prefabs", false, ("assets/resources/global_prefabs/p_ok_base.prefab", AssetKind.Template, Template("p_ok_base", "global_prefabs")),
            ("assets/resources/global_prefabs/notes.bytes", AssetKind.Text, "text"));
        Write("atlas_base_ui", false, ("assets/atlas/atlas_base_ui/atlas_base_ui.prefab", AssetKind.Template, AtlasJson("atlas_base_ui", "assets/atlas/atlas_base_ui/atlas_base_ui.png", "bundle_dot")));
        Write("atlas_gesture", false, ("assets/atlas/atlas_gesture/atlas_gesture.prefab", AssetKind.Template, AtlasJson("atlas_gesture", "assets/atlas/atlas_gesture/atlas_gesture.png", "wave")));
        // This bundle holds a second p_ok_base under the same path as the one in global_prefabs,
        // to test two bundles claiming one key.
        Write("prefabs_lobby", false, ("assets/resources/prefabs/lobby/row.prefab", AssetKind.Template, Template("row", "prefabs_lobby")),
            ("assets/resources/global_prefabs/p_ok_base.prefab", AssetKind.Template, Template("p_ok_base", "prefabs_lobby")));
        Write("prefabs_game", false, ("assets/resources/prefabs/game/stage.prefab", AssetKind.Template, Template("stage", "prefabs_game")));
        Write("scene_lobby", true, ("assets/scenes/lobby.json", AssetKind.Scene, """{ "name": "Lobby", "objects": [ { "name": "LobbyRoot" } ] }"""));
        Write("scene_game", true, ("assets/scenes/game.json", AssetKind.Scene, """{ "name": "Game", "objects": [ { "name": "GameRoot" } ] }"""));
        Write("streaming", false, ("assets/resources/streaming/item.bytes", AssetKind.Text, "items"),
            ("assets/resources/streaming/level.bytes", AssetKind.Text, "levels"));

        CAssetControl.bundle_list.AddRange(["streaming", "atlas_base_ui", "atlas_gesture", "global_prefabs", "prefabs_game", "prefabs_lobby", "scene_game", "scene_lobby"]);
        // atlas_gesture is shared by the lobby and the game, and atlas_base_ui is also in the
        // global group; the unload tests turn on these two overlaps.
        CAssetControl.m_dependencies["prefabs_lobby"] = ["atlas_gesture", "atlas_base_ui"];
        CAssetControl.m_dependencies["scene_lobby"] = ["prefabs_lobby", "atlas_gesture", "atlas_base_ui"];
        CAssetControl.m_dependencies["scene_game"] = ["prefabs_game", "atlas_gesture"];
        // Scene is the group name that LoadCustomBundle takes; the global group is the one
        // SettingBundle works from.
        Row(1, "global", 0, "global_prefabs");
        Row(2, "global", 1, "atlas_base_ui");
        Row(3, "global", 2, "streaming");
        Row(4, "lobby", 1, "atlas_gesture");
        Row(5, "lobby", 3, "prefabs_lobby");
        Row(6, "game", 0, "prefabs_game");
    }

    public void Dispose()
    {
        Singletons.Reset();
        Table.Clear();
        Directory.Delete(folder, recursive: true);
    }

    private static string Template(string name, string marker) => $$"""{ "name": "{{name}}", "children": [ { "name": "{{marker}}" } ] }""";

    private static string AtlasJson(string name, string texture, string sprite) =>
        $$"""{ "name": "{{name}}", "texture": "{{texture}}", "width": 4, "height": 4, "sprites": [ { "name": "{{sprite}}", "x": 0, "y": 0, "w": 1, "h": 1 } ] }""";

    private void Write(string name, bool scene, params (string Path, AssetKind Kind, string Text)[] assets)
    {
        var writer = new BundleWriter(name, scene);
        foreach (var (path, kind, text) in assets)
            writer.Add(path, kind, Encoding.UTF8.GetBytes(text));
        File.WriteAllBytes(Path.Combine(folder, name), writer.ToBytes());
    }

    private static void Row(int num, string scene, byte type, string bundle) =>
        Table.Bundles.Add(num, new Bundles { Num = num, Scene = scene, Type = type, Bundle = bundle });

    /// <summary>
    /// Returns the name of the first child, which Template sets to the marker of its source:
    /// builtin or a bundle's name. Null means no source had a template under the key.
    /// </summary>
    private static string? Marker(string key) => CAssetControl.Load<TemplateAsset>(key)?.Root.Children[0].Name;

    /// <summary>
    /// Sorted, so that the expected lists do not depend on load order.
    /// </summary>
    private static string[] Loaded => [.. CAssetControl.LoadedBundles.Order(StringComparer.Ordinal)];

    [Fact]
    public void Before_any_bundle_every_key_comes_from_the_built_in_resources()
    {
        Assert.Equal("builtin", Marker("global_prefabs/p_ok_base"));
        Assert.Equal("builtin_dot", CAssetControl.LoadAtlas("atlas_base_ui")!.Sprites.Single().Name);
        Assert.Null(CAssetControl.Load<TemplateAsset>("prefabs/ui/missing"));
        // LoadObject looks only in loaded bundles, so it fails for a key that Load has just found
        // among the built-in resources.
        Assert.False(CAssetControl.LoadObject("global_prefabs/p_ok_base", out _));
    }

    [Fact]
    public void The_global_group_loads_by_type_and_stays_and_its_keys_win_over_the_built_in_ones()
    {
        CAssetControl.SettingBundle();
        // streaming is in the preload list but is not loaded here; BundleLoadProcess loads it once
        // the patch is complete.
        Assert.Equal(["atlas_base_ui", "global_prefabs"], Loaded);
        Assert.Equal(["global_prefabs", "atlas_base_ui", "streaming"], CAssetControl.PreloadList);
        Assert.Equal("global_prefabs", Marker("global_prefabs/p_ok_base"));
        Assert.Equal(new CAssetControl.bundle_info("global_prefabs", "assets/resources/global_prefabs/notes.bytes"), CAssetControl.KeyInfo("global_prefabs/notes.bytes"));
        Assert.Equal("bundle_dot", CAssetControl.LoadAtlas("atlas_base_ui")!.Sprites.Single().Name);
        // LocalAtlas and Local skip the bundles and read the built-in copy, even while a loaded
        // bundle holds the same key.
        Assert.Equal("builtin_dot", CAssetControl.LocalAtlas("atlas_base_ui")!.Sprites.Single().Name);
        Assert.Equal("builtin", CAssetControl.Local<TemplateAsset>("global_prefabs/p_ok_base")!.Root.Children[0].Name);
        Assert.Equal("builtin", Marker("prefabs/ui/only_builtin"));
        // sprites find their atlas through the registry
        Assert.Equal("bundle_dot", host.Runtime.UI.AtlasResolver!("atlas_base_ui")!.Sprites.Single().Name);
        // a bundle loaded already is refused a second time
        Assert.False(CAssetControl.LoadBundle("global_prefabs"));

        CAssetControl.LoadCustomBundle("lobby");
        CAssetControl.UnloadScene();
        Assert.Contains("global_prefabs", Loaded);
        Assert.Contains("atlas_base_ui", Loaded);
    }

    [Fact]
    public void An_asset_asked_for_as_another_type_gives_null_or_the_built_in_one_of_that_type()
    {
        CAssetControl.SettingBundle();
        // The key exists but holds a template, and there is no built-in atlas under it to fall
        // back on, so the answer is null and not an exception.
        Assert.Null(CAssetControl.Load<Atlas>("global_prefabs/p_ok_base"));
        Assert.Null(CAssetControl.Load<SceneAsset>("global_prefabs/notes.bytes"));
        Assert.Equal("text", CAssetControl.Load<TextAsset>("global_prefabs/notes.bytes")!.Text);
        Assert.Null(CAssetControl.Load<TemplateAsset>("global_prefabs/notes.bytes"));
        Assert.True(CAssetControl.LoadObject("global_prefabs/p_ok_base", out object? obj));
        Assert.IsType<TemplateAsset>(obj);
    }

    [Fact]
    public void A_key_held_by_two_bundles_is_answered_by_the_first_and_passes_on_when_it_unloads()
    {
        // Load order decides who answers. global_prefabs does until it unloads, then
        // prefabs_lobby, then the built-in copy; notes.bytes had a single holder, so its key goes
        // with global_prefabs.
        CAssetControl.LoadBundleObject("global_prefabs");
        CAssetControl.LoadBundleObject("prefabs_lobby");
        Assert.Equal("global_prefabs", Marker("global_prefabs/p_ok_base"));

        CAssetControl.UnloadBundle("global_prefabs");
        Assert.Equal("prefabs_lobby", Marker("global_prefabs/p_ok_base"));
        Assert.Null(CAssetControl.KeyInfo("global_prefabs/notes.bytes"));

        CAssetControl.UnloadBundle("prefabs_lobby");
        Assert.Equal("builtin", Marker("global_prefabs/p_ok_base"));
        Assert.Null(CAssetControl.KeyInfo("prefabs/lobby/row"));
        Assert.Empty(Loaded);
    }

    [Fact]
    public void Scene_bundles_swap_with_their_dependencies_and_keep_what_is_preloaded_or_still_needed()
    {
        CAssetControl.SettingBundle();
        Assert.True(CAssetControl.BundleScene("scene_lobby"));
        CAssetControl.LoadCustomBundle("lobby");
        Assert.Equal(["atlas_base_ui", "atlas_gesture", "global_prefabs", "prefabs_lobby", "scene_lobby"], Loaded);
        Assert.Equal("scene_lobby", CAssetControl.loaded_scene);
        Assert.Equal("prefabs_lobby", Marker("prefabs/lobby/row"));
        // a loaded scene bundle makes its scene loadable by name
        Assert.True(host.Runtime.Assets.Exists<SceneAsset>("scenes/Lobby"));

        // the game scene needs the gesture atlas too: it stays while the lobby's own bundles go
        Assert.True(CAssetControl.BundleScene("scene_game"));
        CAssetControl.LoadCustomBundle("game");
        // Of the lobby's bundles, scene_lobby and prefabs_lobby are gone. The game does not need
        // atlas_base_ui, but it stays because it is preloaded.
        Assert.Equal(["atlas_base_ui", "atlas_gesture", "global_prefabs", "prefabs_game", "scene_game"], Loaded);
        Assert.False(host.Runtime.Assets.Exists<SceneAsset>("scenes/Lobby"));
        Assert.Null(CAssetControl.KeyInfo("prefabs/lobby/row"));

        // a scene without a bundle: the scene bundle, its dependencies and its group go; the preload stays
        Assert.False(CAssetControl.BundleScene("scene_main"));
        CAssetControl.UnloadScene();
        Assert.Equal(["atlas_base_ui", "global_prefabs"], Loaded);
        // loaded_scene keeps the last scene's name after the unload, so it does not tell whether a
        // scene bundle is still loaded.
        Assert.Equal("scene_game", CAssetControl.loaded_scene);
    }

    [Fact]
    public void A_dependency_shared_with_another_loaded_bundle_stays_until_the_last_goes()
    {
        // SettingBundle is not called, so nothing is preloaded and need alone keeps a bundle.
        // Unloading prefabs_lobby takes atlas_base_ui along, but atlas_gesture stays for
        // scene_game and goes only with it.
        CAssetControl.LoadObjectDependAll("prefabs_lobby");
        Assert.Equal(["atlas_base_ui", "atlas_gesture", "prefabs_lobby"], Loaded);
        Assert.True(CAssetControl.BundleScene("scene_game"));
        CAssetControl.UnloadDependAll("prefabs_lobby");
        Assert.Equal(["atlas_gesture", "prefabs_game", "scene_game"], Loaded);
        CAssetControl.UnloadScene("scene_game");
        Assert.Empty(Loaded);
    }

    [Fact]
    public void Bundles_that_are_missing_unknown_or_no_scene_are_refused()
    {
        // Three refusals follow: a name missing from bundle_list, a listed name with no file, and
        // a real bundle that holds no scene. loaded_scene stays empty through all of them.
        Assert.False(CAssetControl.BundleScene("scene_shop"));
        CAssetControl.bundle_list.Add("scene_shop");
        Assert.False(CAssetControl.BundleScene("scene_shop"));
        Assert.False(CAssetControl.BundleScene("prefabs_game"));
        Assert.True(CAssetControl.CheckLoadBundle("prefabs_game"));
        Assert.Equal("", CAssetControl.loaded_scene);
        foreach (string bad in new[] { "../registry", "account.xml", "Android", "" })
            Assert.False(CAssetControl.LoadBundle(bad));
        // No row carries this group name; the two calls pass the test by not throwing.
        CAssetControl.LoadCustomBundle("nothing");
        CAssetControl.UnloadCustomBundle("nothing");
    }

    [Fact]
    public void The_table_files_load_once_and_only_after_a_complete_patch()
    {
        // After the reset the state is not complete_patch, so this call loads nothing and
        // LoadStream gives null.
        CAssetControl.BundleLoadProcess();
        Assert.Null(CAssetControl.LoadStream("item.bytes"));

        CAssetControl.ePatchState = CAssetControl.state_patch.complete_patch;
        CAssetControl.BundleLoadProcess();
        Assert.Equal("items"u8.ToArray(), CAssetControl.LoadStream("item.bytes"));
        Assert.Equal("levels"u8.ToArray(), CAssetControl.StreamingTables.Load("level.bytes"));
        // TableLoad holds this very object as its streaming source, so a table read through it
        // comes from the loaded bundle.
        Assert.Same(CAssetControl.StreamingTables, TableLoad.StreamingSource);
        Assert.True(CAssetControl.CheckLoadBundle("streaming"));

        CAssetControl.BundleLoadProcess();
        // The second call finds the bundle loaded already and leaves a single entry.
        Assert.Equal(["streaming"], Loaded);
        CAssetControl.UnloadStream("streaming");
        Assert.Null(CAssetControl.LoadStream("item.bytes"));
        Assert.Empty(Loaded);
    }
}

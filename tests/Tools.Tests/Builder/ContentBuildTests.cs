/*
 * Builds a small content folder and checks what comes out: the same bytes for the same sources,
 * the manifest, the asset names, the drawn pictures, and the errors for bad input. A test changes
 * the folder through ContentFixture, then runs the build in one of two ways: ContentBuild.BuildTo
 * writes the output to a folder, while ContentBuild.Run hands back the result in memory. Most
 * state sits in the fixture, which starts out valid, so a test writes just the files it wants to
 * differ.
 */
using Velmora.ContentBuilder;
using Velmora.Engine;
using Velmora.Engine.Bundles;

namespace Tools.Tests.Builder;

public sealed class ContentBuildTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, each row of a theory included,
    /// so files written by one case are not seen by another.
    /// </summary>
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Maps each file below the folder to its bytes. Keys are relative and use forward slashes, so
    /// two output folders can be compared and the keys in the tests hold on Windows too.
    /// </summary>
    private static Dictionary<string, byte[]> ReadTree(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes);

    [Fact]
    public void The_same_sources_build_to_the_same_bytes_and_only_changed_content_changes_hashes()
    {
        string first = Path.Combine(_content.Out, "a"), second = Path.Combine(_content.Out, "b");
        Assert.NotNull(ContentBuild.BuildTo(_content.Root, first, null, out var errors));
        Assert.Empty(errors);
        // the second build under a culture that writes numbers with a decimal comma
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            // A number written with the current culture, 0,5 instead of 0.5, would make this build
            // differ from the first.
            Assert.NotNull(ContentBuild.BuildTo(_content.Root, second, null, out _));
        }
        finally
        {
            // In a finally block, so that the German culture does not stay on the thread when the
            // assert above fails.
            System.Globalization.CultureInfo.CurrentCulture = culture;
        }
        var a = ReadTree(first);
        var b = ReadTree(second);
        // The file lists are compared first: a file missing from the second build then shows as a
        // difference in names, not as a failed lookup in the loop below.
        Assert.Equal(a.Keys.Order(), b.Keys.Order());
        foreach (var (path, bytes) in a)
            Assert.True(bytes.AsSpan().SequenceEqual(b[path]), $"{path} differs between two builds");

        // Gives the "model" atlas another picture, the one change before the third build.
        _content.Write("art/atlases/model.json", """
            { "bundle": "atlas_model", "sprites": { "body_1": { "size": [20, 40], "shapes": [ { "ellipse": [10, 20, 8, 18], "fill": "#d9a47f" } ] } } }
            """);
        string third = Path.Combine(_content.Out, "c");
        Assert.NotNull(ContentBuild.BuildTo(_content.Root, third, null, out _));
        var c = ReadTree(third);
        string server = "server/" + ContentBuild.ServerFolder + "/";
        Assert.False(c[server + "atlas_model"].AsSpan().SequenceEqual(a[server + "atlas_model"]));
        // "scene_lobby" depends on "atlas_model", yet its bytes must stay as they were. If a
        // bundle carried anything taken from its dependencies' pictures, a recoloured sprite would
        // change the hash of each scene that uses it.
        foreach (string unchanged in new[] { "atlas_base", "sound", "global", "scene_lobby" })
            Assert.True(c[server + unchanged].AsSpan().SequenceEqual(a[server + unchanged]), unchanged + " changed");
    }

    /// <summary>
    /// The manifest sits in the bundle named "Android", next to the bundles it describes. The test
    /// compares it with the files in the folder in both directions, so neither an unlisted file nor
    /// a listed but missing one gets by.
    /// </summary>
    [Fact]
    public void The_manifest_lists_every_bundle_with_the_hash_of_its_bytes_and_its_dependencies()
    {
        Assert.NotNull(ContentBuild.BuildTo(_content.Root, _content.Out, null, out _));
        string folder = Path.Combine(_content.Out, "server", ContentBuild.ServerFolder);
        // read, not loaded: other tests may hold a loaded bundle of that name
        AssetBundle android = AssetBundle.TryRead(File.ReadAllBytes(Path.Combine(folder, "Android")), out _)!;
        Assert.Equal("Android", android.Name);
        {
            BundleManifest manifest = android.LoadManifest()!;
            // "Android" holds the manifest and state.xml is a plain file, so neither is listed as
            // a bundle.
            string[] files = [.. Directory.GetFiles(folder).Select(Path.GetFileName).Where(n => n is not ("Android" or "state.xml"))!];
            Assert.Equal(files.Order(StringComparer.Ordinal), manifest.GetAllAssetBundles().Order(StringComparer.Ordinal));
            // The hash is taken over the file as written, so it has to be computed after the last
            // byte of the bundle is settled.
            foreach (string name in manifest.GetAllAssetBundles())
                Assert.Equal(BundleFormat.Hash(File.ReadAllBytes(Path.Combine(folder, name))), manifest.GetAssetBundleHash(name));
            // Here the order counts, unlike in the sorted comparison above: the scene bundle comes
            // after the others, although "scene_lobby" sorts before "sound".
            Assert.Equal(["atlas_base", "atlas_model", "global", "sound", "scene_lobby"], manifest.GetAllAssetBundles());
            Assert.Equal(["atlas_base", "atlas_model"], manifest.GetAllDependencies("scene_lobby"));
            // The fixture's global template brings in no atlas; the test with a style in
            // CompactTemplateTests shows the opposite case.
            Assert.Empty(manifest.GetAllDependencies("global"));
            Assert.True(File.Exists(Path.Combine(folder, "state.xml")));
        }
        var builtIn = ReadTree(Path.Combine(_content.Out, "builtin")).Keys;
        Assert.Contains("atlas/base_ui.atlas.json", builtIn);
        Assert.Contains("prefabs/sound/fx_click.json", builtIn);
        Assert.Contains("scenes/Patch.json", builtIn);
        // The "model" atlas goes to the content server alone, which is why a built-in scene that
        // uses it is a fault in the table below.
        Assert.DoesNotContain(builtIn, k => k.Contains("model", StringComparison.Ordinal));
    }

    /// <summary>
    /// An atlas is delivered twice, as a built-in resource and in a bundle. Both records must name
    /// the same texture key, and the key must change along with the picture.
    /// </summary>
    [Fact]
    public void A_built_in_atlas_and_its_bundle_name_one_texture_that_a_changed_picture_renames()
    {
        (string Key, byte[] Png, int Pictures) Built()
        {
            // Runs in memory on the sources as they are at the time of the call, so calling Built
            // again after a write gives the new state.
            BuildResult result = new ContentBuild(_content.Root).Run()!;
            AssetBundle bundle = AssetBundle.TryRead(result.Bundles.Single(b => b.Name == "atlas_base").Bytes, out _)!;
            Atlas fromBundle = AtlasFile.Read("bundle", bundle.ReadBytes("assets/atlas/base_ui/base_ui.prefab"));
            Atlas builtIn = AtlasFile.Read("built-in", result.BuiltIn["atlas/base_ui.atlas.json"]);
            Assert.Equal(fromBundle.TextureKey, builtIn.TextureKey);
            byte[] png = bundle.ReadBytes(fromBundle.TextureKey)!;
            Assert.Equal(png, result.BuiltIn[builtIn.TextureKey]);
            return (builtIn.TextureKey, png, result.BuiltIn.Keys.Count(k => k.EndsWith(".png", StringComparison.Ordinal)));
        }

        var first = Built();
        // One built-in picture, that of "base_ui", so the old one is not left beside a renamed
        // one.
        Assert.Equal(1, first.Pictures);
        // a patched atlas brings another picture under another key: the built-in image cached under the old key is not drawn with its places
        _content.Write("art/atlases/base_ui.json", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(_content.Root, "art/atlases/base_ui.json"))).Replace("\"#e0508a\"", "\"#e0508b\"", StringComparison.Ordinal));
        var second = Built();
        // Also shows that the colour was found and replaced: had the text not matched, both
        // pictures would be equal. The colours differ by one step of blue, so even the smallest
        // change has to give a new key.
        Assert.NotEqual(first.Png, second.Png);
        Assert.NotEqual(first.Key, second.Key);
        // The fixed part of the key names the atlas; what follows it varies with the picture, so
        // tests look for the prefix and not for a whole name.
        Assert.StartsWith("assets/atlas/base_ui/base_ui_", second.Key, StringComparison.Ordinal);
    }

    [Fact]
    public void Bundles_hold_lower_case_asset_paths_of_their_kinds()
    {
        BuildResult result = new ContentBuild(_content.Root).Run()!;
        AssetBundle? Bundle(string name) => AssetBundle.TryRead(result.Bundles.Single(b => b.Name == name).Bytes, out _);
        // The source folder bundles/global/global_prefabs becomes a path below assets/resources,
        // and .json becomes .prefab.
        Assert.Equal(["assets/resources/global_prefabs/p_ok_base.prefab"], Bundle("global")!.GetAllAssetNames());
        AssetBundle atlas = Bundle("atlas_base")!;
        // The end of the texture's name depends on the picture, so it is looked up by its start
        // and by .png; Single also makes sure there is one such texture.
        Assert.Equal(AssetKind.Texture, atlas.KindOf(atlas.GetAllAssetNames().Single(n => n.StartsWith("assets/atlas/base_ui/base_ui_", StringComparison.Ordinal) && n.EndsWith(".png", StringComparison.Ordinal))));
        Assert.Equal(AssetKind.Template, atlas.KindOf("assets/atlas/base_ui/base_ui.prefab"));
        Assert.True(Bundle("scene_lobby")!.IsSceneBundle);
        Assert.Equal(AssetKind.Sound, Bundle("sound")!.KindOf("assets/resources/sound/bgm_lobby.wav"));
        Assert.Equal(["btn_blue", "btn_pink", "icon_star"], result.Atlases.Single(a => a.Name == "base_ui").Sprites.Select(s => s.Sprite.Name).Order());
    }

    [Fact]
    public void A_sprite_can_draw_another_atlas_sprite_placed_and_recoloured()
    {
        // Replaces the atlas by one with a single sprite that draws "body_1" from "model". At
        // scale 0.5 the 20 x 40 picture takes 10 x 20 pixels, and the offset moves it 10 to the
        // right.
        _content.Write("art/atlases/base_ui.json", """
            { "bundle": "atlas_base", "sprites": { "icon_body": { "size": [20, 40], "shapes": [
              { "draw": "model:body_1", "scale": 0.5, "offset": [10, 0], "recolor": { "#f1c7a5": "#000000" } } ] } } }
            """);
        // This scene and the next are emptied because the atlas has lost its buttons and star; a
        // scene that names a missing sprite fails the build.
        _content.Write("scenes/Lobby.json", """{ "name": "Lobby", "objects": [] }""");
        _content.Write("builtin/scenes/Patch.json", """{ "name": "Patch", "objects": [] }""");
        BuildResult result = new ContentBuild(_content.Root).Run()!;
        var atlas = result.Atlases.Single(a => a.Name == "base_ui");
        var (sprite, _, _) = atlas.Sprites.Single();
        byte[] px = sprite.Rgba;
        // Byte offset of a pixel: rows from the top, four bytes per pixel in the order red, green,
        // blue, alpha. For (15, 10) in a sprite 20 wide that is (10 * 20 + 15) * 4 = 860, with its
        // alpha at 863.
        int At(int x, int y) => (y * sprite.Width + x) * 4;
        // the body (ellipse centred at 10, 20 of 20 x 40) drawn at half size at x 10..20, y 0..20: its centre (15, 10)
        Assert.Equal(255, px[At(15, 10) + 3]);
        // Tests the red byte: #f1c7a5 has 241 there and the black it is swapped for has 0, so a
        // value below 10 leaves a little room for rounding.
        Assert.True(px[At(15, 10)] < 10, "the drawn sprite's colour was not swapped");
        // Left of the offset, so still transparent; without the offset the small body would cover
        // this point.
        Assert.Equal(0, px[At(4, 10) + 3]);
        // Below the 20 rows that the halved picture takes; at full size the body would reach down
        // here.
        Assert.Equal(0, px[At(15, 30) + 3]);
    }

    [Fact]
    public void Sound_names_keep_their_case_built_in_and_are_lower_case_in_bundles()
    {
        // Replaces the fixture's sounds, so the bundle holds the two assets of this one sound: its
        // template and its wave file.
        _content.Write("sounds.json", """{ "BGM_Night": { "recipe": "loop", "seconds": 1 } }""");
        BuildResult result = new ContentBuild(_content.Root).Run()!;
        Assert.Contains("prefabs/sound/BGM_Night.json", result.BuiltIn.Keys);
        Assert.Contains("sound/BGM_Night.wav", result.BuiltIn.Keys);
        AssetBundle sound = AssetBundle.TryRead(result.Bundles.Single(b => b.Name == "sound").Bytes, out _)!;
        Assert.Equal(["assets/resources/prefabs/sound/bgm_night.prefab", "assets/resources/sound/bgm_night.wav"], sound.GetAllAssetNames());
        string template = System.Text.Encoding.UTF8.GetString(result.BuiltIn["prefabs/sound/BGM_Night.json"]);
        // The key in the template must match the name of the built-in wave file to the letter,
        // capitals included, or a lookup that minds case would miss it.
        Assert.Contains("\"Key\":\"sound/BGM_Night.wav\"", template, StringComparison.Ordinal);
        Assert.Contains("\"Loop\":true", template, StringComparison.Ordinal);
    }

    /// <summary>
    /// A comment, an XML declaration, loose text before the server element or further elements
    /// after it must not disturb the search for the version.
    /// </summary>
    [Theory]
    [InlineData("""<state><!-- maintenance below --><server version="1.2.3" /></state>""")]
    [InlineData("""<?xml version="1.0"?><state>text<server version="1.2.3" stime="" /><other /></state>""")]
    public void A_status_file_builds_when_its_first_child_element_carries_the_version(string xml)
    {
        _content.Write("server/state.xml", xml);
        Assert.NotNull(ContentBuild.BuildTo(_content.Root, _content.Out, null, out var errors));
        Assert.Empty(errors);
    }

    public static TheoryData<string, string, string, string> Faults() => new()
    {
        { "art/atlases/base_ui.json", """{ "bundle": "atlas_base", "sprites": { "b": { "size": [8, 8], "shapes": [ { "rect": [0, 0, 8, 8], "radiuss": 2, "fill": "pink" } ] } } }""",
            "art/atlases/base_ui.json", "sprites.b.shapes[0].radiuss: unknown property" },
        { "art/atlases/base_ui.json", """{ "bundle": "atlas_base", "sprites": { "b": { "size": [8, 8], "shapes": [ { "rect": [0, 0, 8, 8], "fill": "mauve" } ] } } }""",
            "art/atlases/base_ui.json", "sprites.b.shapes[0].fill: \"mauve\" is not in the palette" },
        { "art/atlases/base_ui.json", """{ "bundle": "atlas_base", "sprites": { "Big Button": { "size": [8, 8], "shapes": [] } } }""",
            "art/atlases/base_ui.json", "sprites.Big Button: bad sprite name" },
        { "art/atlases/base_ui.json", """{ "bundle": "base", "sprites": { "b": { "size": [8, 8], "shapes": [] } } }""",
            "art/atlases/base_ui.json", "bundle: \"base\" is no atlas bundle name" },
        { "art/atlases/base_ui.json", """{ "bundle": "atlas_base", "sprites": { "b": { "like": "c" } } }""",
            "art/atlases/base_ui.json", "sprites.b.like: \"c\" is no other sprite" },
        { "art/atlases/base_ui.json", """{ "bundle": "atlas_base", "sprites": { "b": { "size": [8, 8], "border": [6, 0, 6, 0], "shapes": [] } } }""",
            "art/atlases/base_ui.json", "sprites.b.border: borders must be positive and fit" },
        { "sounds.json", """{ "fx_boom": { "recipe": "boom" } }""", "sounds.json", "fx_boom.recipe: unknown recipe \"boom\"" },
        { "bundles/Global/x.json", """{ "name": "x" }""", "bundles/Global", "bad bundle name" },
        { "bundles/global/global_prefabs/Upper.json", """{ "name": "x" }""", "bundles/global/global_prefabs/Upper.json", "no valid asset path" },
        { "bundles/global/global_prefabs/broken.json", """{ "name": "x", """, "bundles/global/global_prefabs/broken.json", "not valid JSON" },
        { "bundles/sound/prefabs/sound/fx_click.json", """{ "name": "fx_click" }""", "bundles/sound/prefabs/sound/fx_click.json", "duplicate asset path \"assets/resources/prefabs/sound/fx_click.prefab\"" },
        { "builtin/prefabs/sound/fx_click.json", """{ "name": "fx_click" }""", "builtin/prefabs/sound/fx_click.json", "duplicate built-in resource \"prefabs/sound/fx_click.json\"" },
        { "server/state.xml", """<state><server stime="" /></state>""", "server/state.xml", "\"version\" attribute" },
        { "tables/Gesture.csv", "Num,category,atlas,sprite,have_item\n400001,40,base_ui,gesture_wave,1\n", "Gesture.csv", "2:4: sprite: atlas \"base_ui\" has no sprite \"gesture_wave\"" },
        { "tables/Gesture.csv", "Num,category,atlas,sprite,have_item\n400001,40,atlas_gesture,icon_star,1\n", "Gesture.csv", "2:3: atlas: no atlas \"atlas_gesture\"" },
        // a quote inside a cell is a plain character to the table compiler, and so it is to this check
        { "tables/Gesture.csv", "Num,category,atlas,sprite,have_item\n400001,40,base_ui,icon_star,1\"\n400002,40,base_ui,gesture_gone,1\n", "Gesture.csv", "3:4: sprite: atlas \"base_ui\" has no sprite \"gesture_gone\"" },
        { "bundles/global/global_prefabs/p_ok_base.json", """{ "name": "\ud800" }""", "bundles/global/global_prefabs/p_ok_base.json", "$.name: not valid text" },
        { "sounds.json", """{ "fx_\udc00": { "recipe": "click" } }""", "sounds.json", "[key 0]: not valid text" },
        { "art/atlases/base_ui.json", """{ "bundle": "atlas_base", "sprites": { "b": { "size": [8, 8], "shapes": [ { "rect": [0, 0, 8, 8], "fill": "\ud83d" } ] } } }""",
            "art/atlases/base_ui.json", "sprites.b.shapes[0].fill: not valid text" },
        { "art/atlases/base_ui.json", """{ "bundle": "atlas_base", "sprites": { "b": { "size": [8, 8], "shapes": [ { "draw": "model:nobody" } ] } } }""",
            "art/atlases/base_ui.json", "sprites.b.shapes[0].draw: \"model:nobody\" is no sprite" },
        { "bundles/global/global_prefabs/p_ok_base.json", """{ "name": "p", "components": [ { "kind": "UIWidgetOfDoom" } ] }""",
            "bundles/global/global_prefabs/p_ok_base.json", "$.components[0]" },
        { "bundles/global/global_prefabs/p_ok_base.json", """{ "name": "p", "children": [ { "name": "l", "components": [ { "kind": "UILabel", "fontSize": 20 } ] } ] }""",
            "bundles/global/global_prefabs/p_ok_base.json", "$.children[0].components[0].fontSize" },
        { "bundles/global/global_prefabs/p_ok_base.json", """{ "name": "p", "components": [ { "kind": "UISprite", "AtlasName": "nope", "SpriteName": "x" } ] }""",
            "bundles/global/global_prefabs/p_ok_base.json", "no atlas \"nope\"" },
        { "scenes/Lobby.json", """{ "name": "Lobby", "objects": [ { "name": "UI", "components": [ { "kind": "UISprite", "AtlasName": "base_ui", "SpriteName": "btn_green" } ] } ] }""",
            "scenes/Lobby.json", "$.objects[0].components[0].SpriteName: atlas \"base_ui\" has no sprite \"btn_green\"" },
        { "builtin/scenes/Patch.json", """{ "name": "Patch", "objects": [ { "name": "UI", "components": [ { "kind": "UISprite", "AtlasName": "model", "SpriteName": "body_1" } ] } ] }""",
            "builtin/scenes/Patch.json", "not built in" },
        { "server/state.xml", """<state><server version="1.0.0">""", "server/state.xml", "line" },
    };

    /// <summary>
    /// Puts one fault into an otherwise valid folder, either by replacing a file or by adding one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_names_its_file_and_path_and_nothing_is_written(string file, string text, string errorFile, string errorText)
    {
        _content.Write(file, text);
        Assert.Null(ContentBuild.BuildTo(_content.Root, _content.Out, null, out var errors));
        // The colon after the file name keeps a longer path with the same beginning from matching.
        // One matching error is enough, as a fault may lead to others.
        Assert.Contains(errors, e => e.StartsWith(errorFile + ":", StringComparison.Ordinal) && e.Contains(errorText, StringComparison.Ordinal));
        // The output folder must not even be created, so the build has to finish its checks before
        // it writes anything. This relies on the fixture not making the folder itself.
        Assert.False(Directory.Exists(_content.Out), "a failed build wrote output");
    }
}

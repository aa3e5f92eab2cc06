/*
 * Tests the template expander on its own first, then inside the content build, and last on the
 * real title splash. The small cases go through the Expand helper, which loads the shared Styles
 * and returns the bytes with the errors; Expansions holds the good inputs and Faults the bad ones.
 * The splash test needs the built content in out/content/builtin: it compares the compact scene
 * with a plain copy kept as a fixture, once as an outline of objects and once as the draw commands
 * of a headless runtime.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Tools.Tests.Tables;
using Velmora.ContentBuilder;
using Velmora.ContentBuilder.Templates;
using Velmora.Engine;

namespace Tools.Tests.Builder;

/// <summary>Styles, repeated rows and anchors expand into the plain format, with "file: path: problem" errors.</summary>
public sealed class CompactTemplateTests
{
    /// <summary>
    /// "button" builds on "sprite" and so takes kind, atlas and width from it. "loop_a" and
    /// "loop_b" name each other as base; reading them gives no error, and the loop is reported when
    /// a component uses one. The first line shows that a style file may hold // comments.
    /// </summary>
    private const string Styles = """
        // shared across files
        {
          "sprite": { "kind": "UISprite", "AtlasName": "base_ui", "Width": 40 },
          "button": { "style": "sprite", "SpriteName": "btn_pink", "Type": "Sliced" },
          "loop_a": { "style": "loop_b" },
          "loop_b": { "style": "loop_a" }
        }
        """;

    /// <summary>
    /// Expands one template against the given styles. The bytes are null when the expansion failed,
    /// so callers look at the bytes and the errors together.
    /// </summary>
    private static (byte[]? Bytes, BuildErrors Errors) Expand(string json, string styles = Styles)
    {
        var expander = new TemplateExpander();
        var errors = new BuildErrors();
        expander.AddStyles("styles/ui.json", Encoding.UTF8.GetBytes(styles), errors);
        // Makes sure the styles themselves were accepted, so that whatever the returned errors
        // hold comes from expanding the template.
        Assert.Empty(errors.All);
        return (expander.Expand("prefabs/t.json", Encoding.UTF8.GetBytes(json), errors), errors);
    }

    /// <summary>
    /// Title, compact form, plain form. With "from" 0 and a step of -80 the rows stand at 100, 100
    /// - 80 = 20 and 100 - 160 = -60; without "from", {i} starts at 1, as badge1 shows, while {n}
    /// numbers the rows from 0. For the bar, the left edge of "bg" is at 0 - 440 / 2 = -220, and
    /// the fill's centre lies half its own width further right: -220 + 143 = -77.
    /// </summary>
    public static TheoryData<string, string, string> Expansions() => new()
    {
        {
            "a style gives its members and the component's own replace them; a style's base comes first",
            """{ "name": "t", "components": [ { "style": "button", "Width": 200, "Depth": 3 } ] }""",
            """{ "name": "t", "components": [ { "kind": "UISprite", "AtlasName": "base_ui", "Width": 200, "SpriteName": "btn_pink", "Type": "Sliced", "Depth": 3 } ] }"""
        },
        {
            "a count repeats an object, {i} counts from 'from' and 'step' moves each copy",
            """{ "name": "t", "children": [ { "name": "row{i}", "repeat": { "count": 3, "from": 0, "step": [0, -80] }, "transform": { "position": [10, 100] } } ] }""",
            """{ "name": "t", "children": [ { "name": "row0", "transform": { "position": [10, 100] } }, { "name": "row1", "transform": { "position": [10, 20] } }, { "name": "row2", "transform": { "position": [10, -60] } } ] }"""
        },
        {
            "rows fill placeholders: a whole-text placeholder keeps the value's type, one inside a text is written in",
            """{ "name": "t", "children": [ { "name": "tab_{key}", "repeat": { "each": [ { "key": "a", "depth": 5 }, { "key": "b", "depth": 6 } ] }, "components": [ { "style": "sprite", "SpriteName": "icon_{key}_{n}", "Depth": "{depth}" } ] } ] }""",
            """{ "name": "t", "children": [ { "name": "tab_a", "components": [ { "kind": "UISprite", "AtlasName": "base_ui", "Width": 40, "SpriteName": "icon_a_0", "Depth": 5 } ] }, { "name": "tab_b", "components": [ { "kind": "UISprite", "AtlasName": "base_ui", "Width": 40, "SpriteName": "icon_b_1", "Depth": 6 } ] } ] }"""
        },
        {
            "an anchor on a sibling puts the object's own point on the sibling's point (left edges of a bar and its fill)",
            """{ "name": "t", "children": [ { "name": "bg", "transform": { "position": [0, -500] }, "components": [ { "kind": "UISprite", "Width": 440, "Height": 30 } ] }, { "name": "fill", "transform": { "anchor": "Left", "to": "bg" }, "components": [ { "kind": "UISprite", "Width": 286, "Height": 30 } ] } ] }""",
            """{ "name": "t", "children": [ { "name": "bg", "transform": { "position": [0, -500] }, "components": [ { "kind": "UISprite", "Width": 440, "Height": 30 } ] }, { "name": "fill", "transform": { "position": [-77, -500] }, "components": [ { "kind": "UISprite", "Width": 286, "Height": 30 } ] } ] }"""
        },
        {
            "without 'to' an anchor refers to the parent's widget, and 'at' names a different point of it; the pivot counts",
            """{ "name": "t", "components": [ { "kind": "UISprite", "Width": 200, "Height": 100 } ], "children": [ { "name": "tag", "transform": { "anchor": "TopLeft", "at": "BottomRight", "offset": [5, 0] }, "components": [ { "kind": "UILabel", "Pivot": "Left", "Width": 60, "Height": 20 } ] } ] }""",
            """{ "name": "t", "components": [ { "kind": "UISprite", "Width": 200, "Height": 100 } ], "children": [ { "name": "tag", "transform": { "position": [105, -60] }, "components": [ { "kind": "UILabel", "Pivot": "Left", "Width": 60, "Height": 20 } ] } ] }"""
        },
        {
            "an object without a widget above it anchors on the 600 x 1298 layout, and a repeated anchored object steps its offset",
            """{ "name": "Top", "objects": [ { "name": "badge{i}", "repeat": { "count": 2, "step": [-50, 0] }, "transform": { "anchor": "TopRight", "offset": [-10, -10] }, "components": [ { "kind": "UISprite", "Width": 40, "Height": 40 } ] } ] }""",
            """{ "name": "Top", "objects": [ { "name": "badge1", "transform": { "position": [270, 619] }, "components": [ { "kind": "UISprite", "Width": 40, "Height": 40 } ] }, { "name": "badge2", "transform": { "position": [220, 619] }, "components": [ { "kind": "UISprite", "Width": 40, "Height": 40 } ] } ] }"""
        },
    };

    /// <summary>
    /// An anchored position is the target point plus the offset, less the way from the object's
    /// pivot to its own anchor point. For "tag" the parent's bottom right is (100, -50) and the
    /// offset gives (105, -50); its pivot is the middle of its left edge, 10 below its top left
    /// corner, hence (105, -60). For "badge1" the layout's top right is (300, 649), the offset
    /// gives (290, 639), and half of 40 off both axes gives (270, 619).
    /// </summary>
    [Theory]
    [MemberData(nameof(Expansions))]
    public void Compact_files_expand_to_the_plain_form(string what, string compact, string plain)
    {
        (byte[]? bytes, BuildErrors errors) = Expand(compact);
        Assert.True(errors.All.Count == 0, what + ": " + string.Join("; ", errors.All));
        // Compares parsed trees, not text: spacing and the order of an object's members make no
        // difference, but the order of children and components does.
        JsonNode expected = JsonNode.Parse(plain)!, actual = JsonNode.Parse(bytes!)!;
        Assert.True(JsonNode.DeepEquals(expected, actual), $"{what}\nexpected {expected.ToJsonString()}\nactual   {actual.ToJsonString()}");
    }

    /// <summary>
    /// Compact form and the start of the error it must give. The path points at the member at
    /// fault, or at the object when a placeholder in its name is unknown. Two anchors that name
    /// each other are reported as a loop, because neither could be placed first.
    /// </summary>
    public static TheoryData<string, string> Faults() => new()
    {
        { """{ "name": "t", "components": [ { "style": "nope" } ] }""", "prefabs/t.json: $.components[0].style: unknown style \"nope\"" },
        { """{ "name": "t", "components": [ { "style": "loop_a" } ] }""", "prefabs/t.json: $.components[0].style: style \"loop_a\" is its own base" },
        { """{ "name": "t", "components": [ { "style": "sprite", "kind": "UILabel" } ] }""", "prefabs/t.json: $.components[0].kind: the style is of kind \"UISprite\"" },
        { """{ "name": "t", "children": [ { "name": "a{x}", "repeat": { "count": 2 } } ] }""", "prefabs/t.json: $.children[0]: \"{x}\" in \"a{x}\" is no placeholder of the repeat" },
        { """{ "name": "t", "children": [ { "name": "a", "repeat": { "count": 0 } } ] }""", "prefabs/t.json: $.children[0].repeat.count: \"count\" is a whole number from 1 to 1000" },
        { """{ "name": "t", "children": [ { "name": "a", "repeat": { "count": 2, "times": 3 } } ] }""", "prefabs/t.json: $.children[0].repeat.times: unknown repeat member" },
        { """{ "name": "t", "children": [ { "name": "a", "repeat": { "each": [ 1 ] } } ] }""", "prefabs/t.json: $.children[0].repeat.each: \"each\" is a list of rows" },
        { """{ "name": "t", "repeat": { "count": 2 } }""", "prefabs/t.json: $.repeat: only an object in a list of objects can repeat" },
        { """{ "name": "t", "children": [ { "name": "a", "transform": { "anchor": "Middle" } } ] }""", "prefabs/t.json: $.children[0].transform.anchor: an anchor point is one of" },
        { """{ "name": "t", "children": [ { "name": "a", "transform": { "anchor": "Top", "to": "b" } } ] }""", "prefabs/t.json: $.children[0].transform.to: no sibling object \"b\"" },
        { """{ "name": "t", "children": [ { "name": "a", "transform": { "anchor": "Top", "position": [0, 1] } } ] }""", "prefabs/t.json: $.children[0].transform.position: an anchored object takes its position from the anchor" },
        { """{ "name": "t", "children": [ { "name": "a", "transform": { "anchor": "Top", "scale": 2 } } ] }""", "prefabs/t.json: $.children[0].transform.anchor: anchors place unscaled, unrotated objects" },
        { """{ "name": "t", "children": [ { "name": "a", "transform": { "anchor": "Top", "to": "b" } }, { "name": "b", "transform": { "anchor": "Top", "to": "a" } } ] }""", "prefabs/t.json: $.children[0].transform.to: anchors that lead back to this object" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_wrong_compact_form_names_file_and_path(string compact, string error)
    {
        (byte[]? bytes, BuildErrors errors) = Expand(compact);
        // A fault leaves no half-expanded file behind: the result is null, not the part that
        // worked.
        Assert.Null(bytes);
        // Matches the beginning, so a message may go on after the given text, as the one that
        // lists the anchor points does. Further errors beside the expected one are allowed.
        Assert.Contains(errors.All, e => e.StartsWith(error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_plain_file_and_a_file_that_is_no_json_pass_through_unchanged()
    {
        var expander = new TemplateExpander();
        var errors = new BuildErrors();
        // "style" stands here as a value, not as a member name, so the expander must not take the
        // file for a compact one.
        byte[] plain = Encoding.UTF8.GetBytes("""{ "name": "t", "components": [ { "kind": "UISprite", "SpriteName": "style" } ] }""");
        byte[] broken = Encoding.UTF8.GetBytes("""{ "name": "t", "style": """);
        // Same, not Equal: the very array passed in has to come back, without being parsed and
        // written anew.
        Assert.Same(plain, expander.Expand("a.json", plain, errors));
        // Broken JSON is no error at this stage. The build reports it later as "not valid JSON",
        // which ContentBuildTests checks.
        Assert.Same(broken, expander.Expand("b.json", broken, errors));
        Assert.Empty(errors.All);
    }

    [Fact]
    public void A_style_defined_in_two_files_is_an_error_naming_both()
    {
        var expander = new TemplateExpander();
        var errors = new BuildErrors();
        expander.AddStyles("styles/a.json", Encoding.UTF8.GetBytes("""{ "x": { "kind": "UISprite" } }"""), errors);
        expander.AddStyles("styles/b.json", Encoding.UTF8.GetBytes("""{ "x": { "kind": "UILabel" }, "y": 3 }"""), errors);
        // The whole list is compared, in order. The clash over "x" does not stop the reading of
        // the second file, so the bad "y" is reported as well.
        Assert.Equal(["styles/b.json: $.x: style \"x\" is already defined in styles/a.json", "styles/b.json: $.y: a style is an object of component members"], errors.All);
    }

    /// <summary>
    /// Runs the whole build instead of the bare expander: styles are picked up from the content
    /// folder's "styles", the expanded template lands in its bundle, and a style fault fails the
    /// build with the template's path in the message.
    /// </summary>
    [Fact]
    public void The_builder_expands_with_the_content_folders_styles_and_reports_through_its_errors()
    {
        using var content = new ContentFixture();
        content.Write("styles/ui.json", """{ "pink_button": { "kind": "UISprite", "AtlasName": "base_ui", "SpriteName": "btn_pink", "Type": "Sliced" } }""");
        content.Write("bundles/global/global_prefabs/p_ok_base.json",
            """{ "name": "p_ok_base", "children": [ { "name": "btn_{i}", "repeat": { "count": 2 }, "components": [ { "style": "pink_button" } ] } ] }""");
        BuildResult? built = ContentBuild.BuildTo(content.Root, content.Out, null, out var errors);
        Assert.True(built is not null, string.Join("; ", errors));
        byte[] bytes = built.Bundles.Single(b => b.Name == "global").Bytes;
        // Reads the bundle from its bytes to look at what would be shipped, not at what the
        // builder holds in memory.
        var bundle = Velmora.Engine.Bundles.AssetBundle.TryRead(bytes, out _)!;
        TemplateAsset template = ContentReader.ReadTemplate(EngineValidator.ForClient().Kinds, "p_ok_base",
            bundle.ReadBytes("assets/resources/global_prefabs/p_ok_base.prefab"));
        // Two children from one entry show that the repeat was expanded before the template was
        // stored.
        Assert.Equal(["btn_1", "btn_2"], template.Root.Children.Select(c => c.Name));
        // the atlas named by the style is a dependency like any other
        Assert.Contains("atlas_base", built.Bundles.Single(b => b.Name == "global").Dependencies);

        // Replaces the good template by one with an unknown style; the style file stays, so the
        // name alone is at fault.
        content.Write("bundles/global/global_prefabs/p_ok_base.json", """{ "name": "p_ok_base", "components": [ { "style": "blue_button" } ] }""");
        Assert.Null(ContentBuild.BuildTo(content.Root, content.Out, null, out errors));
        Assert.Contains("bundles/global/global_prefabs/p_ok_base.json: $.components[0].style: unknown style \"blue_button\"", errors);
    }

    /// <summary>The title splash as written compactly draws exactly what its plain form drew.</summary>
    [Fact]
    public void The_compact_splash_builds_the_same_objects_and_draws_the_same_frame_as_its_plain_form()
    {
        string repo = SampleTablesTests.RepoRoot();
        var expander = new TemplateExpander();
        var errors = new BuildErrors();
        // The styles have to be read before the scene that uses them. The function turns a full
        // path into one relative to the content folder, which is the form the errors show.
        expander.ReadStyles(Path.Combine(repo, "content", "styles"), f => Path.GetRelativePath(Path.Combine(repo, "content"), f), errors);
        byte[]? compact = expander.Expand("builtin/scenes/Patch.json", File.ReadAllBytes(Path.Combine(repo, "content", "builtin", "scenes", "Patch.json")), errors);
        Assert.True(compact is not null, string.Join("; ", errors.All));
        byte[] plain = File.ReadAllBytes(Path.Combine(repo, "tests", "Tools.Tests", "Builder", "Fixtures", "Patch.plain.json"));

        ComponentKinds kinds = EngineValidator.ForClient().Kinds;
        // The outline covers the objects of the whole scene but no component members; the frame
        // below covers those members as far as they affect what is drawn, for the first root.
        Assert.Equal(Outline(ContentReader.ReadScene(kinds, "plain", plain).Roots), Outline(ContentReader.ReadScene(kinds, "compact", compact).Roots));
        string builtIn = Path.Combine(repo, "out", "content", "builtin");
        Assert.True(Directory.Exists(builtIn), "build the solution first");
        Assert.Equal(Frame(plain, builtIn), Frame(compact, builtIn));
    }

    /// <summary>
    /// Lists objects depth first, a parent before its children, one line each with the path,
    /// transform and component kinds. Since the lists are compared in order, a child moved among
    /// its siblings is a difference too.
    /// </summary>
    private static List<string> Outline(IEnumerable<ObjectNode> roots)
    {
        var lines = new List<string>();
        void Walk(ObjectNode o, string path)
        {
            lines.Add($"{path}{o.Name} active={o.Active} at={o.Position} scale={o.Scale} rotation={o.Rotation} [{string.Join(", ", o.Components.Select(c => c.Kind.Name))}]");
            foreach (ObjectNode child in o.Children)
                Walk(child, path + o.Name + "/");
        }
        foreach (ObjectNode root in roots)
            Walk(root, "");
        return lines;
    }

    // the widget tree of the scene's first root, built in a runtime of its own, one frame drawn
    private static List<string> Frame(byte[] scene, string builtIn)
    {
        var host = new HeadlessHost();
        // Lets the runtime find atlases in the built content; without it the sprites would have no
        // pictures.
        host.Runtime.Assets.AddFallbackSource(new FolderResourceSource(builtIn));
        // Scene files may hold comments, which the parser refuses by default. The first root is
        // cut out and read as a template, so it can be instantiated without loading a scene.
        JsonNode root = JsonNode.Parse(scene, documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!["objects"]![0]!;
        TemplateAsset ui = ContentReader.ReadTemplate(host.Runtime.Kinds, "ui", Encoding.UTF8.GetBytes(root.ToJsonString()));
        EngineObject.Instantiate(ui);
        host.RunFrames(2);
        var commands = new List<string>();
        // Guards the comparison: two frames drawn without textures could also be equal, and the
        // test would then prove little.
        int textured = 0;
        foreach (ref readonly DrawCommand c in host.Runtime.UI.DrawList.Commands)
        {
            if (c.TextureKey is not null)
                textured++;
            // One line per draw command, in draw order, so a change of order shows up as well.
            // Invariant culture keeps the text alike on machines with other number formats, and
            // colours are rounded to three decimals, which hides tiny differences in rounding.
            commands.Add(string.Create(CultureInfo.InvariantCulture,
                $"{c.Widget?.Name} {c.Kind} {c.TextureKey} {c.V0} {c.V1} {c.V2} {c.V3} {c.UV0} {c.UV2} {c.Color.R:0.###} {c.Color.G:0.###} {c.Color.B:0.###} {c.Color.A:0.###} {c.Text} {c.FontSize} {c.PanelDepth} {c.WidgetDepth}"));
        }
        // the atlases were found: the backdrop, the model's layers and the panels are drawn, not just the texts
        Assert.True(textured > 20, $"{textured} textured commands");
        return commands;
    }
}

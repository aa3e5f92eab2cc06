/*
 * Checks that the names written as literals in the client's source have a counterpart in the built
 * content. One side reads the content's JSON trees, atlases and bundles into a Built. The other
 * runs regular expressions line by line over the sources under src/Client, resolves constants and
 * static fields by reflection, and yields Use and Joined records. The tests compare the two and
 * list what is missing with the place it was named. Both sides are held in static Lazy fields that
 * the tests share, so nothing may change them after they are read. Tests that need table rows load
 * the built tables into a GameRig of their own first.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Bundles;

namespace EndToEnd;

/// <summary>
/// Every scene, template, widget, sprite, sound and text code the client's code names as a literal exists in the
/// built content (text codes in all 17 languages), so a renamed widget fails here instead of hiding a button.
/// </summary>
public sealed partial class ContentCheckTests
{
    /// <summary>Names a literal of the code gives, with where it was found.</summary>
    private sealed record Use(string Kind, string Name, string Where);

    /// <summary>A widget name the code joins from literals and values: its literal head and the literal parts after it.</summary>
    private sealed record Joined(string Head, IReadOnlyList<string> Tails, string Where)
    {
        /// <summary>
        /// The name must begin with Head, then hold the tails in order, with free text between and
        /// after them. For Head "bg_quest_item" and tail "_normal", the search in
        /// "bg_quest_item1_normal" starts at 13 and finds the tail at 14, so it matches;
        /// "bg_quest_item1_special" has no such tail and does not. With no tails, the head alone
        /// decides.
        /// </summary>
        public bool Matches(string name)
        {
            // a copy's name joins its suffix after "(Clone)": the template's root must be there
            if (Head.Contains("(Clone)", StringComparison.Ordinal)) return name == WithoutCopySuffix(Head);
            if (!name.StartsWith(Head, StringComparison.Ordinal)) return false;
            int at = Head.Length;
            foreach (string tail in Tails)
            {
                int found = name.IndexOf(tail, at, StringComparison.Ordinal);
                if (found < 0) return false;
                // Searching on from the end of this tail keeps the tails in order and stops two of
                // them from sharing the same characters.
                at = found + tail.Length;
            }
            return true;
        }
    }

    /// <summary>What the built content holds.</summary>
    private sealed class Built
    {
        /// <summary>
        /// Object names from templates and scenes are pooled here without their origin, so finding
        /// a name proves that some tree has it, not that the screen using it does.
        /// </summary>
        public readonly HashSet<string> Objects = new(StringComparer.Ordinal);
        public readonly HashSet<string> Templates = new(StringComparer.Ordinal);
        public readonly HashSet<string> Scenes = new(StringComparer.Ordinal);
        public readonly HashSet<string> Sprites = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled last, from the templates under prefabs/sound/. Letter case is ignored here,
        /// unlike in the other sets, because the code may write a sound's prefix as "sfx_" or
        /// "SFX_".
        /// </summary>
        public readonly HashSet<string> Sounds = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// Where is the template or scene that holds the label. It is a list because the same name
        /// may occur in many trees with different sizes, and each has to be judged.
        /// </summary>
        public readonly List<(string Where, string Name, int FontSize)> Labels = [];
    }

    /// <summary>
    /// The factories run at the first use of Value, after the static fields have been set, so they
    /// can rely on s_widgetOperations although it is declared further down. An exception in a
    /// factory is kept and thrown again to each test that asks for the value.
    /// </summary>
    private static readonly Lazy<Built> s_built = new(ReadBuilt);

    // Panels the code already knows whose templates come with a later part of the game.
    private static readonly HashSet<string> s_notBuiltYet = new(StringComparer.Ordinal)
    {
        "prefabs/ui/child_news",
    };
    private static readonly Lazy<List<Use>> s_uses = new(ReadUses);
    private static readonly Lazy<List<Joined>> s_joined = new(ReadJoined);

    // The screen base's widget operations: their first argument is a widget's registered name.
    private static readonly HashSet<string> s_widgetOperations = typeof(CUI).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
        .Where(m => m.GetParameters() is [{ ParameterType: var t, Name: "strUIName" or "strKey" or "strUI" or "uiname" }, ..] && t == typeof(string))
        // the optional lookups ask for names that may be absent on purpose
        .Where(m => !m.Name.StartsWith("Find", StringComparison.Ordinal))
        .Select(m => m.Name)
        .ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Guards the other tests, which would pass with nothing to compare if a pattern stopped
    /// matching. It asks for at least one name of each kind and for a few known names.
    /// </summary>
    [Fact]
    public void The_scan_finds_the_codes_names_of_every_kind()
    {
        // The operations are picked by the names of CUI's first parameters, so renaming such a
        // parameter silently drops its method from the scan. These five must remain in the set.
        Assert.Superset(new HashSet<string> { "EditUILabelText", "EditButtonTrigger", "ActiveUI", "GetUI", "EditUISprite" }, s_widgetOperations);
        // A kind without any use has no key here, and GetValueOrDefault then gives 0, which fails
        // the check below with a message naming the kind.
        var kinds = s_uses.Value.GroupBy(u => u.Kind).ToDictionary(g => g.Key, g => g.Select(u => u.Name).Distinct().Count());
        foreach (string kind in new[] { "widget", "template", "scene", "sprite", "sound", "text" })
            Assert.True(kinds.GetValueOrDefault(kind) > 0, $"no {kind} names found in the code: the scan has gone blind");
        Assert.Contains(s_uses.Value, u => u is { Kind: "widget", Name: "btn_timeout_base_ok" });
        Assert.Contains(s_uses.Value, u => u is { Kind: "scene", Name: "Main" });
        Assert.Contains(s_uses.Value, u => u is { Kind: "template", Name: "prefabs/ui/child_gamemenu_b" });
    }

    /// <summary>
    /// Fails as soon as a listed template is in the content. The entry must then be deleted,
    /// because the name check skips what is listed and would not notice if the template went
    /// missing again.
    /// </summary>
    [Fact]
    public void A_template_waiting_for_its_part_of_the_game_leaves_the_waiting_list_once_built()
    {
        Built built = s_built.Value;
        Assert.DoesNotContain(s_notBuiltYet, built.Templates.Contains);
    }

    /// <summary>
    /// Text codes are left out here because they are looked up in a table per language, which the
    /// test after this one does.
    /// </summary>
    [Theory]
    [InlineData("widget")]
    [InlineData("template")]
    [InlineData("scene")]
    [InlineData("sprite")]
    [InlineData("sound")]
    public void Every_name_the_code_gives_is_in_the_built_content(string kind)
    {
        Built built = s_built.Value;
        var missing = new List<string>();
        // Two exemptions apply: a template on the waiting list, and a widget name that is the
        // "(Clone)" copy of such a template, whose root cannot be in the content yet either.
        foreach (Use use in s_uses.Value.Where(u => u.Kind == kind && !s_notBuiltYet.Contains(u.Name) && !CopyOfNotBuiltYet(u)))
        {
            // Sounds take the default arm, so a kind added to the theory without an arm of its own
            // would be looked up among the sounds.
            bool found = kind switch
            {
                "widget" => built.Objects.Contains(WithoutCopySuffix(use.Name)),
                "template" => built.Templates.Contains(use.Name),
                "scene" => built.Scenes.Contains(use.Name),
                "sprite" => built.Sprites.Contains(use.Name),
                _ => built.Sounds.Contains(use.Name),
            };
            if (!found) missing.Add($"{use.Name} ({use.Where})");
        }
        Assert.True(missing.Count == 0, $"{kind}s the code names that the built content lacks:\n  " + string.Join("\n  ", missing.Distinct()));
    }

    [Fact]
    public void Every_text_code_the_code_gives_has_a_text_in_every_language()
    {
        using var rig = new GameRig();
        LoadTables(rig);
        var missing = new List<string>();
        foreach (Use use in s_uses.Value.Where(u => u.Kind == "text"))
        {
            // The pattern that collects codes takes four to six digits, so the number fits an int.
            int code = int.Parse(use.Name, System.Globalization.CultureInfo.InvariantCulture);
            if (!Table.Multilingual.TryGetValue(code, out Multilingual? row))
            {
                // A missing row is reported once and the languages are skipped, as there is no row
                // to read them from.
                missing.Add($"{code} has no row ({use.Where})");
                continue;
            }
            // LANG_MAX is the excluded end of the range, so a language placed before it in the
            // enum is checked without a change here. A text of blanks counts as missing.
            for (E_LANG l = E_LANG.LANG_ENG; l < E_LANG.LANG_MAX; l++)
                if (string.IsNullOrWhiteSpace(CLanguageControl.TextOf(row, l))) missing.Add($"{code} has no {l} text ({use.Where})");
        }
        Assert.True(missing.Count == 0, "text codes the code gives without their texts:\n  " + string.Join("\n  ", missing.Distinct()));
    }

    [Fact]
    public void Every_tutorial_template_the_sample_table_names_is_in_the_built_content()
    {
        using var rig = new GameRig();
        LoadTables(rig);
        // An empty table would make the check below pass without looking at anything.
        Assert.NotEmpty(Table.Tutorial);
        // A row whose Prefab1 is null, empty or the word "null" names no template and is passed
        // over. The others hold a bare name, which gets the folder "prefabs/tutorial/" in front to
        // match the keys in Templates.
        string[] missing = [.. Table.Tutorial.Values
            .Where(t => t.Prefab1 is { Length: > 0 } and not "null" && !s_built.Value.Templates.Contains("prefabs/tutorial/" + t.Prefab1))
            .Select(t => $"row {t.Num}: prefabs/tutorial/{t.Prefab1}")];
        Assert.True(missing.Length == 0, "tutorial rows name templates no content holds:\n  " + string.Join("\n  ", missing));
    }

    [Fact]
    public void Every_label_is_at_least_twelve_pixels_high_in_a_window_fitted_to_a_1080_line_monitor()
    {
        int windowHeight = Velmora.Engine.Desktop.DesktopHost.FittedSize(1920, 1080).Height;
        // Converts 12 window pixels to layout units and rounds up, so that a label of exactly this
        // size still reaches 12 pixels. With a layout of 720 lines in a window of 1000, 12 * 720 /
        // 1000 is 8.64, giving 9. The float 12f keeps the fraction that integer division would
        // drop before the rounding.
        int smallest = (int)MathF.Ceiling(12f * UISystem.LayoutHeight / windowHeight);
        Assert.NotEmpty(s_built.Value.Labels);
        string[] small = [.. s_built.Value.Labels.Where(l => l.FontSize < smallest).Select(l => $"{l.Where}: {l.Name} ({l.FontSize})").Distinct()];
        Assert.True(small.Length == 0, $"labels below {smallest} (12 px in a {windowHeight}-pixel window):\n  " + string.Join("\n  ", small));
    }

    /// <summary>
    /// The value in the middle of a joined name is unknown to the scan, so one built object that
    /// fits the literal parts is enough. This does not prove that a widget exists for each value
    /// the code may join.
    /// </summary>
    [Fact]
    public void Every_name_the_code_joins_has_a_widget_it_can_be()
    {
        Built built = s_built.Value;
        List<Joined> joined = s_joined.Value;
        // A known joined name has to be found first, otherwise an empty scan would pass.
        Assert.Contains(joined, j => j.Head == "txt_quest_item_title");
        var missing = joined.Where(j => !built.Objects.Any(j.Matches)).Select(j => $"{j.Head}…{string.Join("…", j.Tails)} ({j.Where})").Distinct().ToList();
        Assert.True(missing.Count == 0, "joined widget names no built widget can be:\n  " + string.Join("\n  ", missing));
    }

    [Fact]
    public void Names_held_in_constants_and_arrays_are_checked_as_the_literals_are()
    {
        // the hub's tabs are an array its loop hands to the widget operations; the panels' popups constants
        Assert.Contains(s_uses.Value, u => u is { Kind: "widget", Name: "btn_collection" } && u.Where.Contains("s_tabs", StringComparison.Ordinal));
        // MeasureLabel appears in brackets because uses found through a field carry the field's
        // name after the line number.
        Assert.Contains(s_uses.Value, u => u is { Kind: "widget" } && u.Where.Contains("(MeasureLabel)", StringComparison.Ordinal));
        List<Use> found = Scan("private const string Renamed = \"btn_ok_base_okay\";\nvoid F() { EditButtonTrigger(Renamed, this, nameof(F)); }", "sample.cs", typeof(CUI));
        Assert.Contains(new Use("widget", "btn_ok_base_okay", "sample.cs:2 (Renamed)"), found);
        List<Joined> joined = ScanJoined("ActiveUI(\"bg_quest_item\" + n + \"_normal\", true, true);", "sample.cs");
        Joined one = Assert.Single(joined);
        Assert.Equal(("bg_quest_item", "_normal", "sample.cs:1"), (one.Head, string.Join("|", one.Tails), one.Where));
        Assert.True(joined[0].Matches("bg_quest_item1_normal"));
        Assert.False(joined[0].Matches("bg_quest_item1_special"));
    }

    [Fact]
    public void A_renamed_widget_would_be_caught()
    {
        // the check itself: a literal that no template has is reported, one that exists is not
        Built built = s_built.Value;
        Assert.Contains("btn_ok_base_ok", built.Objects);
        Assert.DoesNotContain("btn_ok_base_okay", built.Objects);
        // Comparing the whole list also shows that the other arguments, this and nameof(fn_ok),
        // yield no names of their own.
        List<Use> found = Scan("ui.EditButtonTrigger(\"btn_ok_base_okay\", this, nameof(fn_ok));", "sample.cs");
        Assert.Equal([new Use("widget", "btn_ok_base_okay", "sample.cs:1")], found);
    }

    // ---- the built content ---------------------------------------------------------------------------------

    private static Built ReadBuilt()
    {
        // Collects from two places: loose JSON files under builtin, and the bundles in the server
        // folder. Both feed the same sets, so a name may come from either.
        var built = new Built();
        string builtIn = Path.Combine(GameRig.ContentFolder, "builtin");
        foreach (string file in Directory.EnumerateFiles(builtIn, "*.json", SearchOption.AllDirectories))
        {
            // Forward slashes let the folder tests below work on each platform and give template
            // names the form the code uses: "prefabs/ui/x.json" becomes the template
            // "prefabs/ui/x".
            string rel = Path.GetRelativePath(builtIn, file).Replace('\\', '/');
            if (rel.StartsWith("atlas/", StringComparison.Ordinal)) ReadAtlas(built, File.ReadAllBytes(file));
            else if (rel.StartsWith("scenes/", StringComparison.Ordinal)) ReadTree(built, File.ReadAllBytes(file), scene: Path.GetFileNameWithoutExtension(rel));
            else ReadTree(built, File.ReadAllBytes(file), template: rel[..^".json".Length]);
        }
        string server = Path.Combine(GameRig.ContentFolder, "server", "VelmoraRunway", "81");
        foreach (string file in Directory.EnumerateFiles(server))
        {
            // The folder may hold files that do not read as bundles; they are passed over without
            // an error.
            if (AssetBundle.TryRead(File.ReadAllBytes(file), out _) is not AssetBundle bundle) continue;
            foreach (string path in bundle.GetAllAssetNames())
            {
                byte[]? bytes = bundle.ReadBytes(path);
                if (bytes is null) continue;
                // The folder decides how an asset is read, and paths outside these three groups
                // are ignored. The prefix and extension are cut off so that bundled templates get
                // the same kind of key as loose ones: "assets/resources/prefabs/ui/x.prefab"
                // becomes "prefabs/ui/x".
                if (path.StartsWith("assets/atlas/", StringComparison.Ordinal) && path.EndsWith(".prefab", StringComparison.Ordinal)) ReadAtlas(built, bytes);
                else if (path.StartsWith("assets/scenes/", StringComparison.Ordinal)) ReadTree(built, bytes, scene: SceneName(bytes, path));
                else if (path.StartsWith("assets/resources/", StringComparison.Ordinal) && path.EndsWith(".prefab", StringComparison.Ordinal))
                    ReadTree(built, bytes, template: path["assets/resources/".Length..^".prefab".Length]);
            }
        }
        // Has to follow both loops, because it derives the sounds from the finished template set:
        // "prefabs/sound/sfx_a" adds "sfx_a".
        foreach (string t in built.Templates.Where(t => t.StartsWith("prefabs/sound/", StringComparison.OrdinalIgnoreCase)))
            built.Sounds.Add(t["prefabs/sound/".Length..]);
        return built;
    }

    private static string SceneName(byte[] json, string path)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The name inside the document wins, since the file may be called something else. An
        // absent, null or empty name falls back to the file name without its extension.
        return doc.RootElement.TryGetProperty("name", out JsonElement n) && n.GetString() is { Length: > 0 } name ? name : Path.GetFileNameWithoutExtension(path);
    }

    private static void ReadAtlas(Built built, byte[] json)
    {
        // Parsed with the default options, so a comment or trailing comma in an atlas throws,
        // while the tree files allow both. An atlas without "sprites" adds nothing.
        using var doc = JsonDocument.Parse(json);
        if (!doc.RootElement.TryGetProperty("sprites", out JsonElement sprites)) return;
        foreach (JsonElement s in sprites.EnumerateArray())
            if (s.TryGetProperty("name", out JsonElement n)) built.Sprites.Add(n.GetString()!);
    }

    private static void ReadTree(Built built, byte[] json, string? template = null, string? scene = null)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (template is not null) built.Templates.Add(template);
        if (scene is not null) built.Scenes.Add(scene);
        string where = template ?? scene ?? "";
        // A scene holds a list of root objects under "objects"; a template is itself the root
        // object. A scene without that list is walked like a template. The walk must finish inside
        // this method, because the elements are unusable once doc is disposed.
        if (scene is not null && doc.RootElement.TryGetProperty("objects", out JsonElement roots))
            foreach (JsonElement o in roots.EnumerateArray()) Walk(built, o, where);
        else Walk(built, doc.RootElement, where);
    }

    private static void Walk(Built built, JsonElement o, string where)
    {
        // Goes down the tree depth first. An object without a name is left out of Objects, but its
        // labels and children are still read, so named widgets below it are found.
        string name = o.TryGetProperty("name", out JsonElement n) ? n.GetString()! : "";
        if (name.Length > 0) built.Objects.Add(name);
        if (o.TryGetProperty("components", out JsonElement components))
        {
            foreach (JsonElement c in components.EnumerateArray())
            {
                if (c.TryGetProperty("kind", out JsonElement k) && k.GetString() == "UILabel")
                    built.Labels.Add((where, name, c.TryGetProperty("FontSize", out JsonElement size) ? size.GetInt32() : DefaultFontSize));
            }
        }
        if (o.TryGetProperty("children", out JsonElement children))
            foreach (JsonElement c in children.EnumerateArray()) Walk(built, c, where);
    }

    /// <summary>
    /// The size recorded for a label whose JSON has no FontSize. The label height test judges such
    /// labels by this number.
    /// </summary>
    private const int DefaultFontSize = 20;

    /// <summary>
    /// Fills the static tables, such as Table.Multilingual and Table.Tutorial, from the built
    /// content. Call it while the rig is alive and before reading a table. The bundle files are
    /// copied into the rig's data folder first, so that they are in place when the loading starts.
    /// </summary>
    private static void LoadTables(GameRig rig)
    {
        string data = rig.DataFolder;
        foreach (string file in Directory.GetFiles(Path.Combine(GameRig.ContentFolder, "server", "VelmoraRunway", "81")))
            File.Copy(file, Path.Combine(data, Path.GetFileName(file)), overwrite: true);
        CAssetControl.LoadBundleStream("streaming");
        _ = new SceneObject("tables");
        TableLoad loader = CSingletonMono<TableLoad>.newInstance;
        TableLoadError? failure = null;
        bool done = false;
        loader.DoTableLoad(() => done = true, e => failure = e);
        // The assertion comes straight after the call, so the load has to report success before
        // DoTableLoad returns. On failure the message carries the reported error, if there was
        // one.
        Assert.True(done, "the built tables did not load: " + failure);
    }

    // ---- the code's literals -------------------------------------------------------------------------------

    private static List<Use> ReadUses()
    {
        var uses = new List<Use>();
        string client = Path.Combine(GameRig.RepositoryRoot, "src", "Client");
        foreach (string file in Directory.EnumerateFiles(client, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(GameRig.RepositoryRoot, file);
            // Build folders can hold generated sources, whose names are not the client's own.
            if (rel.Contains("/obj/", StringComparison.Ordinal) || rel.Contains("/bin/", StringComparison.Ordinal)) continue;
            string text = File.ReadAllText(file);
            uses.AddRange(Scan(text, rel, TypesDeclaredIn(text)));
        }
        // the panels open their templates from one table, not from literals
        foreach ((CChildUI.EChildID id, CChildUI.ChildTemplate template) in CChildUI.ChildTemplates)
        {
            // A panel may have a second template for use in a room, and both paths have to exist.
            // The panel's id takes the place of a file and line in the report.
            uses.Add(new Use("template", template.Path, $"panel table: {id}"));
            if (template.InRoom is { } room) uses.Add(new Use("template", room.Path, $"panel table: {id} in a room"));
        }
        return uses;
    }

    private static List<Joined> ReadJoined()
    {
        var joined = new List<Joined>();
        string client = Path.Combine(GameRig.RepositoryRoot, "src", "Client");
        foreach (string file in Directory.EnumerateFiles(client, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(GameRig.RepositoryRoot, file);
            if (rel.Contains("/obj/", StringComparison.Ordinal) || rel.Contains("/bin/", StringComparison.Ordinal)) continue;
            joined.AddRange(ScanJoined(File.ReadAllText(file), rel));
        }
        return joined;
    }

    // the client's classes a file declares: its unqualified constants are theirs (or their bases')
    private static Type[] TypesDeclaredIn(string source) =>
        [.. DeclaredType().Matches(source).Select(m => typeof(CUI).Assembly.GetType("Velmora.Client." + m.Groups["name"].Value)).OfType<Type>()];

    /// <summary>
    /// Works on plain text, so it may also match a word after "class" in a comment. TypesDeclaredIn
    /// drops each match that is not a type directly in the Velmora.Client namespace, because
    /// GetType returns null for it.
    /// </summary>
    [GeneratedRegex("""\b(?:class|struct)\s+(?<name>[A-Z][A-Za-z0-9_]*)""")]
    private static partial Regex DeclaredType();

    // a widget operation whose first argument is a name joined from a literal and what follows: "txt_quest" + n + "_x"
    [GeneratedRegex("""\b(?<op>[A-Z][A-Za-z0-9_]*)\(\s*"(?<head>[^"\\]+)"\s*\+(?<rest>[^;]*)""")]
    private static partial Regex JoinedLiteral();

    /// <summary>
    /// The lookahead accepts a literal that is a whole operand, followed by a comma, a closing
    /// parenthesis, another plus or the end. In + "abc".Length the text is not part of the name,
    /// and the dot after it rules it out.
    /// </summary>
    [GeneratedRegex("""\+\s*"(?<tail>[^"\\]+)"(?=\s*(?:[,)+]|$))""")]
    private static partial Regex JoinedTail();

    // a widget operation whose first argument is a constant or field: Op(Name or Op(Type.Name, then a comma or ")"
    [GeneratedRegex("""\b(?<op>[A-Z][A-Za-z0-9_]*)\(\s*(?:(?<type>[A-Z][A-Za-z0-9_]*)\.)?(?<field>[A-Za-z_][A-Za-z0-9_]*)\s*[,)]""")]
    private static partial Regex FieldArgument();

    [GeneratedRegex("""\bconst\s+string\s+(?<field>[A-Za-z_]\w*)\s*=\s*"(?<value>[^"\\]*)"\s*;""")]
    private static partial Regex ConstantLiteral();

    // a loop over a string array field or list: foreach (string tab in s_tabs)
    [GeneratedRegex("""\bforeach\s*\(\s*(?:string|var)\s+(?<var>\w+)\s+in\s+(?:(?<type>[A-Z]\w*)\.)?(?<field>[A-Za-z_]\w*)\s*\)""")]
    private static partial Regex ForeachField();

    /// <summary>
    /// Reads one line at a time, so the operation, its opening literal and the plus must share a
    /// line to be seen. Lines that begin with // are skipped.
    /// </summary>
    private static List<Joined> ScanJoined(string source, string file)
    {
        var joined = new List<Joined>();
        string[] lines = source.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
            foreach (Match m in JoinedLiteral().Matches(line))
            {
                // A head with a slash is the start of a template path, not of a widget name.
                if (!s_widgetOperations.Contains(m.Groups["op"].Value) || m.Groups["head"].Value.Contains('/', StringComparison.Ordinal)) continue;
                // the argument ends at the first comma or parenthesis outside a call of its own
                string rest = FirstArgument(m.Groups["rest"].Value);
                List<string> tails = [.. JoinedTail().Matches(rest).Select(t => t.Groups["tail"].Value)];
                joined.Add(new Joined(m.Groups["head"].Value, tails, $"{file}:{i + 1}"));
            }
        }
        return joined;
    }

    private static string FirstArgument(string rest)
    {
        // Tracks parentheses and quotes so that a comma inside a nested call or a string does not
        // end the argument. In F(a, b) + "_x", true the first comma is at depth 1 and is passed,
        // the parenthesis brings the depth back to 0, and the second comma ends the result at F(a,
        // b) + "_x".
        int depth = 0;
        bool quoted = false;
        for (int i = 0; i < rest.Length; i++)
        {
            char c = rest[i];
            if (c == '"') quoted = !quoted;
            if (quoted) continue;
            if (c == '(') depth++;
            else if (c == ')' && depth-- == 0) return rest[..i];
            else if (c == ',' && depth == 0) return rest[..i];
        }
        // No end was found, as when the call continues on the next line; what there is of the
        // argument is used.
        return rest;
    }

    /// <summary>The string or strings a field of one of <paramref name="types"/> (or of <paramref name="typeName"/>) holds.</summary>
    private static IEnumerable<string> FieldValues(string? typeName, string field, Type[] types)
    {
        // An unqualified name is sought in the classes the scanned file declares, a qualified one
        // in the named class alone. A class the client assembly lacks gives no owner, and so no
        // values.
        IEnumerable<Type> owners = typeName is null ? types : [.. new[] { typeof(CUI).Assembly.GetType("Velmora.Client." + typeName) }.OfType<Type>()];
        foreach (Type owner in owners)
        {
            // Climbs the base classes by hand, because reflection on a derived type does not
            // return the private static fields of its bases. The nearest declaration is found
            // first, as in C# name lookup. The first field of that name ends the search, even if
            // it holds no strings.
            for (Type? t = owner; t is not null; t = t.BaseType)
            {
                FieldInfo? f = t.GetField(field, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly);
                if (f is null) continue;
                // A constant is read from metadata. Other static fields are read live, which may
                // run the static initializer of their class. Instance fields are not searched, as
                // there is no object to read them from.
                object? value = f.IsLiteral ? f.GetRawConstantValue() : f.GetValue(null);
                if (value is string s) return [s];
                if (value is IEnumerable<string> many) return many;
                return [];
            }
        }
        return [];
    }

    // a string literal that is a whole argument: followed by a comma or the closing parenthesis
    [GeneratedRegex("""\b(?<op>[A-Z][A-Za-z0-9_]*)\(\s*"(?<name>[^"\\]+)"\s*[,)]""")]
    private static partial Regex FirstLiteral();

    [GeneratedRegex("""\bEditUISprite\(\s*"[^"\\]+"\s*,\s*"(?<sprite>[^"\\]+)"\s*\)""")]
    private static partial Regex SpriteLiteral();

    /// <summary>
    /// Takes codes in three places: the second argument of EditUILabelText, the first of GetText,
    /// and a value assigned to languageCode. The word boundary rejects longer numbers instead of
    /// cutting them. A comparison such as languageCode == 1234 does not match, since a digit must
    /// follow the first equals sign.
    /// </summary>
    [GeneratedRegex("""\b(?:EditUILabelText\(\s*"[^"\\]+"\s*,\s*|GetText\(\s*|languageCode\s*=\s*)(?<code>\d{4,6})\b""")]
    private static partial Regex TextCode();

    /// <summary>
    /// Matches a folder and a name given as two neighbouring literals. The slash at the end of the
    /// folder is optional, and Scan adds it where it is missing.
    /// </summary>
    [GeneratedRegex(@"""(?<dir>(?:global_)?prefabs/[A-Za-z0-9_/]*?/?)""\s*,\s*""(?<name>[A-Za-z0-9_]+)""\s*[,)]")]
    private static partial Regex TemplatePair();

    [GeneratedRegex("""\b(?:LoadSceneAsync|LoadScene|DirectSceneAsync|GoToScene)\(\s*(?:"(?<name>\w+)"|CDefine\.(?<const>SCENE_[A-Z]+))""")]
    private static partial Regex SceneName();

    // sound sources go by their names: effects "sfx_...", music "BGM_..." (any letter case)
    [GeneratedRegex("""(?<![A-Za-z0-9_])"(?<name>(?:sfx|SFX|bgm|BGM)_[A-Za-z0-9_]+)"(?!\s*\+)""")]
    private static partial Regex SoundName();

    /// <summary>
    /// Gathers the uses of one source text. The types are the classes in which unqualified field
    /// names are looked up; without them, such a name resolves just through constants written in
    /// the text or a loop over a qualified field. Sounds must come last on each line, because they
    /// are checked against the widgets already found there.
    /// </summary>
    private static List<Use> Scan(string source, string file, params Type[] types)
    {
        var uses = new List<Use>();
        string[] lines = source.Split('\n');
        // the loop variables over a field's strings, with the line the loop starts on
        var loops = new Dictionary<string, (string? Type, string Field, int Line)>(StringComparer.Ordinal);
        // the file's own string constants, as written (a constant of a class the build does not have yet still counts)
        var constants = ConstantLiteral().Matches(source).ToDictionary(m => m.Groups["field"].Value, m => m.Groups["value"].Value, StringComparer.Ordinal);
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            string where = $"{file}:{i + 1}";
            if (line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
            // Loops are noted before the arguments of the same line are scanned, so a loop written
            // on one line works too. A later loop with the same variable name replaces the earlier
            // one.
            foreach (Match m in ForeachField().Matches(line))
                loops[m.Groups["var"].Value] = (m.Groups["type"].Success ? m.Groups["type"].Value : null, m.Groups["field"].Value, i);
            foreach (Match m in FieldArgument().Matches(line))
            {
                if (!s_widgetOperations.Contains(m.Groups["op"].Value)) continue;
                string? type = m.Groups["type"].Success ? m.Groups["type"].Value : null;
                string field = m.Groups["field"].Value;
                // an operation the same line guards with an optional lookup of that name may miss on purpose
                if (line.Contains("FindUI(" + field, StringComparison.Ordinal) || line.Contains("FindUIButton(" + field, StringComparison.Ordinal)) continue;
                // a loop's variable counts for the loop's line and the two after it
                if (type is null && loops.TryGetValue(field, out var loop) && i - loop.Line <= 2)
                {
                    foreach (string name in FieldValues(loop.Type, loop.Field, types).Where(n => !n.Contains('/', StringComparison.Ordinal)))
                        uses.Add(new Use("widget", name, $"{where} ({loop.Field})"));
                    continue;
                }
                // A constant written in this file wins over reflection. A local variable or
                // parameter usually matches neither and yields no values, so names known just at
                // run time go unchecked.
                IEnumerable<string> values = type is null && constants.TryGetValue(field, out string? written) ? [written] : FieldValues(type, field, types);
                foreach (string name in values.Where(n => !n.Contains('/', StringComparison.Ordinal)))
                    uses.Add(new Use("widget", name, $"{where} ({field})"));
            }
            foreach (Match m in FirstLiteral().Matches(line))
            {
                // a folder is a template's path (the visual service's operations share the screen's names)
                if (s_widgetOperations.Contains(m.Groups["op"].Value) && !m.Groups["name"].Value.Contains('/', StringComparison.Ordinal))
                    uses.Add(new Use("widget", m.Groups["name"].Value, where));
            }
            foreach (Match m in SpriteLiteral().Matches(line)) uses.Add(new Use("sprite", m.Groups["sprite"].Value, where));
            foreach (Match m in TextCode().Matches(line)) uses.Add(new Use("text", m.Groups["code"].Value, where));
            foreach (Match m in TemplatePair().Matches(line))
            {
                string dir = m.Groups["dir"].Value;
                // Both spellings give one key: "prefabs/ui" and "prefabs/ui/" with "child_a"
                // become "prefabs/ui/child_a".
                uses.Add(new Use("template", (dir.EndsWith('/') ? dir : dir + "/") + m.Groups["name"].Value, where));
            }
            foreach (Match m in SceneName().Matches(line))
            {
                // A scene given through CDefine is resolved to the constant's value. If there is
                // no such public constant, its own name is kept, which then shows up in the report
                // as a missing scene.
                string name = m.Groups["name"].Success ? m.Groups["name"].Value
                    : typeof(CDefine).GetField(m.Groups["const"].Value)?.GetRawConstantValue() as string ?? m.Groups["const"].Value;
                uses.Add(new Use("scene", name, where));
            }
            // the settings file has elements named like music ("bgm_volume"), and widgets such as the music
            // volume slider too; they name no sound
            if (!file.EndsWith("AccountFile.cs", StringComparison.Ordinal))
                foreach (Match m in SoundName().Matches(line))
                    if (!uses.Contains(new Use("widget", m.Groups["name"].Value, where))) uses.Add(new Use("sound", m.Groups["name"].Value, where));
        }
        return uses;
    }

    /// <summary>
    /// The slash in front makes the whole last part of the path count: "child_news(Clone)" fits
    /// "prefabs/ui/child_news", while "news(Clone)" does not.
    /// </summary>
    private static bool CopyOfNotBuiltYet(Use use) =>
        use.Kind == "widget" && use.Name.Contains("(Clone)", StringComparison.Ordinal)
        && s_notBuiltYet.Any(t => t.EndsWith("/" + WithoutCopySuffix(use.Name), StringComparison.Ordinal));

    // "p_ok_base(Clone)" and "p_msg(Clone)_1" are copies of the templates whose root is "p_ok_base" and "p_msg"
    private static string WithoutCopySuffix(string name)
    {
        // A name without the marker comes back unchanged, so callers can pass any widget name
        // without testing for a copy first.
        int clone = name.IndexOf("(Clone)", StringComparison.Ordinal);
        return clone < 0 ? name : name[..clone];
    }
}

/*
 * Compiles a folder of content sources into built-in resources and downloadable bundles, then
 * writes both to disk. Run builds the atlases first, because templates, scenes and tables are
 * checked against them, and gathers assets and direct dependencies in shared maps as it goes.
 * Errors are collected rather than thrown, so one run can report many. Only when there are none
 * does BuildBundles serialise the bundles and the manifest. BuildTo joins Run and Write and leaves
 * the output folder alone when Run returns null. The maps are never cleared, so an instance serves
 * for one run.
 */
using System.Text;
using System.Text.Json;
using System.Xml;
using Velmora.ContentBuilder.Art;
using Velmora.ContentBuilder.Audio;
using Velmora.ContentBuilder.Tables;
using Velmora.ContentBuilder.Templates;
using Velmora.Engine.Bundles;

namespace Velmora.ContentBuilder;

/// <summary>One content bundle as built: its bytes and every bundle it needs, direct and indirect.</summary>
public sealed record BuiltBundle(string Name, byte[] Bytes, IReadOnlyList<string> Dependencies);

/// <summary>Everything a build produces; nothing is written until the whole build has no error.</summary>
public sealed class BuildResult
{
    /// <summary>
    /// Keyed by the path below the built-in folder. Keys are compared with case, so "sound/Pop.wav"
    /// and "sound/pop.wav" are two entries.
    /// </summary>
    public SortedDictionary<string, byte[]> BuiltIn { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// In the order BuildBundles settles on, which the manifest shares.
    /// </summary>
    public List<BuiltBundle> Bundles { get; } = [];

    public byte[] Manifest { get; set; } = [];

    /// <summary>
    /// The status file's bytes exactly as read, not written anew from the parsed XML.
    /// </summary>
    public byte[] StateXml { get; set; } = [];

    public List<BuiltAtlas> Atlases { get; } = [];

    public List<BuiltSound> Sounds { get; } = [];

    /// <summary>Further files of the server's folder, by path below it.</summary>
    public SortedDictionary<string, byte[]> ServerFiles { get; } = new(StringComparer.Ordinal);
}

/// <summary>
/// Turns the content folder into the built-in resources and the content server's folder. Sources are
/// read in ordinal path order and every output is written from sorted maps, so the same sources give
/// the same bytes.
/// </summary>
public sealed class ContentBuild
{
    /// <summary>
    /// Where the status file, the manifest and the bundles go, below the "server" output folder.
    /// </summary>
    public const string ServerFolder = "VelmoraRunway/81";
    /// <summary>
    /// Also the manifest's file name beside the bundles, which is why BuildTemplates refuses a
    /// bundle folder of this name: the two files would overwrite each other.
    /// </summary>
    public const string ManifestName = "Android";
    public const string StreamingBundle = "streaming";
    public const string SoundBundle = "sound";

    /// <summary>
    /// A full path, so a later change of the working directory does not matter.
    /// </summary>
    private readonly string _root;
    private readonly BuildErrors _errors = new();
    /// <summary>
    /// Open writers by bundle name. They fill up during the whole run and are turned into bytes at
    /// the end.
    /// </summary>
    private readonly Dictionary<string, BundleWriter> _bundles = new(StringComparer.Ordinal);
    /// <summary>
    /// Bundles named directly by a bundle's templates and scenes. AllDependencies follows these
    /// links to find the indirect ones.
    /// </summary>
    private readonly Dictionary<string, HashSet<string>> _directDeps = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps "bundle|path" to the source that supplied the asset, so a duplicate can name both
    /// sources.
    /// </summary>
    private readonly Dictionary<string, string> _assetOrigin = new(StringComparer.Ordinal);
    private readonly TemplateExpander _expander = new();

    public ContentBuild(string contentRoot)
    {
        _root = Path.GetFullPath(contentRoot);
    }

    public BuildErrors Errors => _errors;

    /// <summary>Validates the sources against the engine's formats; set by the caller (tests may leave it).</summary>
    public ITemplateValidator Validator { get; init; } = EngineValidator.ForClient();

    /// <summary>Builds everything; null when any error was found (see <see cref="Errors"/>).</summary>
    public BuildResult? Run()
    {
        var result = new BuildResult();
        // Checked first because most steps below treat an absent folder as having nothing to
        // build, which would hide a mistyped path.
        if (!Directory.Exists(_root))
        {
            _errors.Add(_root, "", "the content folder does not exist");
            return null;
        }

        Dictionary<string, Rgba> palette = ReadPalette();
        var art = new ArtRecipes(palette);
        // Holds the atlases that were built. A name missing here is unknown to the checks that
        // follow.
        var atlasIndex = new Dictionary<string, BuiltAtlas>(StringComparer.Ordinal);
        var recipes = new List<(string Name, string File, JsonDocument Doc)>();
        try
        {
            // Two passes: every recipe is read and registered before the first atlas is built, so
            // building does not depend on file order.
            foreach (string file in Files("art/atlases", "*.json"))
            {
                string name = Path.GetFileNameWithoutExtension(file);
                if (!ArtRecipes.IsSpriteName(name))
                {
                    _errors.Add(Rel(file), "", "bad atlas name: lower-case letters, digits and '_' only");
                    continue;
                }
                JsonDocument doc = Json.Parse(File.ReadAllBytes(file), Rel(file), _errors);
                // Listed before it is registered, so the finally block disposes it even if
                // registering throws.
                recipes.Add((name, Rel(file), doc));
                art.Register(name, doc.RootElement);
            }
            foreach (var (name, file, doc) in recipes)
            {
                if (art.Build(name, doc.RootElement, file, _errors) is BuiltAtlas atlas)
                {
                    atlasIndex[name] = atlas;
                    result.Atlases.Add(atlas);
                }
            }
        }
        finally
        {
            // The documents must outlive the second pass, because their elements read from them.
            foreach (var (_, _, doc) in recipes)
                doc.Dispose();
        }
        foreach (BuiltAtlas atlas in result.Atlases)
        {
            string recipe = $"art/atlases/{atlas.Name}.json", texture = AtlasTexturePath(atlas);
            // The table holds the texture's path, so the path is worked out first and then used
            // unchanged for the bundled and the built-in copy.
            byte[] table = Validator.AtlasTemplate(atlas, texture);
            AddAsset(atlas.Bundle, texture, AssetKind.Texture, atlas.Png, recipe);
            AddAsset(atlas.Bundle, $"assets/atlas/{atlas.Name}/{atlas.Name}.prefab", AssetKind.Template, table, recipe);
            if (atlas.BuiltIn)
            {
                // The built-in copy lies at the bundle's path and its record names that same key, so the screens before
                // the download and those after it draw from one texture, not two.
                AddBuiltIn(result, texture, atlas.Png, recipe);
                AddBuiltIn(result, $"atlas/{atlas.Name}.atlas.json", table, recipe);
            }
        }
        // Made after the atlases because templates, scenes and tables are checked against it.
        var context = new ReferenceContext(atlasIndex);
        // Styles must be read before the first template is expanded.
        _expander.ReadStyles(Path.Combine(_root, "styles"), Rel, _errors);

        BuildSounds(result);
        BuildTemplates(context);
        BuildScenes(context);
        BuildBuiltIn(result, context);
        BuildTables(result);
        foreach (var (path, bytes) in Fonts.GameFonts.Build(_root, _errors))
            AddBuiltIn(result, path, bytes, Fonts.GameFonts.Recipe);
        if (Directory.Exists(Path.Combine(_root, "tables")))
            TableReferences.Check(Path.Combine(_root, "tables"), context, _errors);
        BuildState(result);
        SwitcherSample.Build(_root, result, _errors);
        // Everything up to here has run despite earlier errors, to report as many as possible.
        // Bundles are not serialised from incomplete contents.
        if (_errors.Any)
            return null;

        BuildBundles(result);
        return _errors.Any ? null : result;
    }

    private Dictionary<string, Rgba> ReadPalette()
    {
        string file = Path.Combine(_root, "art", "palette.json");
        // The palette is optional; without the file, recipes see no named colours.
        if (!File.Exists(file))
            return new Dictionary<string, Rgba>(StringComparer.Ordinal);
        using JsonDocument doc = Json.Parse(File.ReadAllBytes(file), Rel(file), _errors);
        return ArtRecipes.ReadPalette(doc.RootElement, Rel(file), _errors);
    }

    // Named by its pixels: a texture is cached by its key, so a changed atlas that arrives in a patch must not find the
    // built-in image of the same name already uploaded.
    private static string AtlasTexturePath(BuiltAtlas atlas) =>
        $"assets/atlas/{atlas.Name}/{atlas.Name}_{BundleFormat.HashText(BundleFormat.Hash(atlas.Png))[..16]}.png";

    private void BuildSounds(BuildResult result)
    {
        string file = Path.Combine(_root, "sounds.json");
        if (!File.Exists(file))
            return;
        using JsonDocument doc = Json.Parse(File.ReadAllBytes(file), Rel(file), _errors);
        // Each sound yields four entries: clip and template in the sound bundle, and the same pair
        // built in.
        foreach (BuiltSound sound in SoundRecipes.Build(doc.RootElement, Rel(file), _errors))
        {
            result.Sounds.Add(sound);
            // bundle paths are lower case; the built-in copies keep the name's case for exact lookups
            string lower = sound.Name.ToLowerInvariant();
            string clip = $"assets/resources/sound/{lower}.wav";
            // Names that differ only in case, such as "Pop" and "pop", meet in one lower-case path
            // and are reported as duplicates here.
            AddAsset(SoundBundle, clip, AssetKind.Sound, sound.Wav, "sounds.json");
            AddAsset(SoundBundle, $"assets/resources/prefabs/sound/{lower}.prefab", AssetKind.Template, Validator.SoundTemplate(sound.Name, clip, sound.IsMusic, sound.Seconds), "sounds.json");
            // built in as well, so the first screens have their sounds before any download
            AddBuiltIn(result, $"sound/{sound.Name}.wav", sound.Wav, "sounds.json");
            // Points at the built-in clip and not the bundled one, so it works with nothing
            // downloaded.
            AddBuiltIn(result, $"prefabs/sound/{sound.Name}.json", Validator.SoundTemplate(sound.Name, $"sound/{sound.Name}.wav", sound.IsMusic, sound.Seconds), "sounds.json");
        }
    }

    // content/bundles/<bundle>/<path>.json -> "assets/resources/<path>.prefab" in <bundle>
    private void BuildTemplates(ReferenceContext context)
    {
        string folder = Path.Combine(_root, "bundles");
        if (!Directory.Exists(folder))
            return;
        // Sorted because the file system promises no order, and the order decides which of two
        // duplicates is kept and how errors are listed.
        foreach (string bundleDir in Directory.GetDirectories(folder).Order(StringComparer.Ordinal))
        {
            string bundle = Path.GetFileName(bundleDir);
            if (!BundleWriter.IsValidName(bundle) || bundle == ManifestName)
            {
                _errors.Add(Rel(bundleDir), "", "bad bundle name: lower-case letters, digits, '_' and '-' only");
                continue;
            }
            foreach (string file in Directory.GetFiles(bundleDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Forward slashes on every platform, so asset paths come out the same wherever the
                // build runs.
                string rel = Path.GetRelativePath(bundleDir, file).Replace('\\', '/');
                if (!rel.EndsWith(".json", StringComparison.Ordinal))
                {
                    _errors.Add(Rel(file), "", "only .json templates belong in a bundle folder");
                    continue;
                }
                // Cuts the five characters of ".json": bundles/ui/panels/shop.json becomes
                // assets/resources/panels/shop.prefab in the bundle "ui".
                string asset = "assets/resources/" + rel[..^5] + ".prefab";
                // Checked before the costlier steps; the skip also keeps AddAsset from reporting
                // the same path again.
                if (!CheckAssetPath(asset, Rel(file)))
                    continue;
                byte[]? bytes = _expander.Expand(Rel(file), File.ReadAllBytes(file), _errors);
                if (bytes is null)
                    continue;
                // Validation sees the expanded bytes, the same ones that are stored, not the
                // source text.
                var refs = Validator.Template(Rel(file), bytes, context, _errors);
                if (refs is null)
                    continue;
                AddAsset(bundle, asset, AssetKind.Template, bytes, Rel(file));
                // Records what the template uses, so its bundle is listed with the bundles it
                // needs.
                Depend(bundle, refs, context);
            }
        }
    }

    // content/scenes/<Scene>.json -> scene bundle "scene_<scene>"
    private void BuildScenes(ReferenceContext context)
    {
        foreach (string file in Files("scenes", "*.json"))
        {
            string scene = Path.GetFileNameWithoutExtension(file);
            // A file Main.json gives the bundle "scene_main". File names may have capitals; bundle
            // names may not.
            string bundle = "scene_" + scene.ToLowerInvariant();
            if (!BundleWriter.IsValidName(bundle))
            {
                _errors.Add(Rel(file), "", "bad scene name: letters, digits and '_' only");
                continue;
            }
            byte[]? bytes = _expander.Expand(Rel(file), File.ReadAllBytes(file), _errors);
            if (bytes is null)
                continue;
            var refs = Validator.Scene(Rel(file), bytes, context, _errors);
            if (refs is null)
                continue;
            // The writer is created here because AddAsset would otherwise open an ordinary bundle,
            // without the scene flag.
            if (!_bundles.ContainsKey(bundle))
                _bundles[bundle] = new BundleWriter(bundle, isSceneBundle: true);
            AddAsset(bundle, $"assets/scenes/{scene.ToLowerInvariant()}.json", AssetKind.Scene, bytes, Rel(file));
            Depend(bundle, refs, context);
        }
    }

    // content/builtin/<path>: templates and scenes (.json) checked, other files copied
    private void BuildBuiltIn(BuildResult result, ReferenceContext context)
    {
        string folder = Path.Combine(_root, "builtin");
        if (!Directory.Exists(folder))
            return;
        foreach (string file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(folder, file).Replace('\\', '/');
            // Files other than .json pass through unchanged, so they are read before the kind is
            // known.
            byte[]? bytes = File.ReadAllBytes(file);
            if (rel.EndsWith(".json", StringComparison.Ordinal))
            {
                bytes = _expander.Expand(Rel(file), bytes, _errors);
                if (bytes is null)
                    continue;
                // The folder alone decides the kind: .json files below "scenes/" are checked as
                // scenes, all others as templates.
                bool scene = rel.StartsWith("scenes/", StringComparison.Ordinal);
                var refs = scene ? Validator.Scene(Rel(file), bytes, context, _errors) : Validator.Template(Rel(file), bytes, context, _errors);
                if (refs is null)
                    continue;
                // Built-in content must work before any download, so an atlas that exists only in
                // a bundle is an error here. An atlas name unknown to the context is passed over
                // by this check.
                foreach (string atlas in refs.Atlases)
                {
                    if (context.Atlases.TryGetValue(atlas, out BuiltAtlas? a) && !a.BuiltIn)
                        _errors.Add(Rel(file), "", $"uses atlas \"{atlas}\", which is not built in (set \"builtin\": true in its recipe)");
                }
            }
            AddBuiltIn(result, rel, bytes, Rel(file));
        }
    }

    private void BuildTables(BuildResult result)
    {
        string folder = Path.Combine(_root, "tables");
        if (!Directory.Exists(folder))
            return;
        // The compiler reports into its own list of finished lines. They are copied over with the
        // folder in front, and AddRaw leaves the rest as it is.
        var tableErrors = new List<string>();
        SortedDictionary<string, byte[]> tables = TableCompiler.Compile(folder, tableErrors);
        foreach (string e in tableErrors)
            _errors.AddRaw("tables/" + e);
        foreach (var (name, bytes) in tables)
        {
            // This one table goes into the built-in resources and not into a bundle; the others go
            // into the streaming bundle.
            if (name == "BuiltInString")
                AddBuiltIn(result, "Data/BuiltInString.bytes", bytes, "tables/BuiltInString.csv");
            else
                AddAsset(StreamingBundle, "assets/resources/streaming/" + name, AssetKind.Text, bytes, "tables/");
        }
    }

    private void BuildState(BuildResult result)
    {
        string file = Path.Combine(_root, "server", "state.xml");
        if (!File.Exists(file))
        {
            // Unlike most sources, this file is required, so its absence fails the build.
            _errors.Add("server/state.xml", "", "missing: the content server's status file");
            return;
        }
        byte[] bytes = File.ReadAllBytes(file);
        try
        {
            var doc = new XmlDocument { XmlResolver = null };
            // A document type declaration raises XmlException, which is reported below like any
            // other syntax error.
            using var reader = XmlReader.Create(new MemoryStream(bytes), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
            doc.Load(reader);
            // the client reads the first child element: comments or text before it do not count
            XmlElement? first = doc.DocumentElement?.ChildNodes.OfType<XmlElement>().FirstOrDefault();
            // GetAttribute gives an empty string for an absent attribute, so a missing version and
            // an empty one are both refused.
            if (first is null || first.GetAttribute("version").Length == 0)
                _errors.Add("server/state.xml", "", "the first child element must carry a \"version\" attribute");
        }
        catch (XmlException e)
        {
            _errors.Add("server/state.xml", $"line {e.LineNumber}", e.Message);
        }
        // Set even when the check failed; Run then returns null, so the bytes go no further.
        result.StateXml = bytes;
    }

    private void BuildBundles(BuildResult result)
    {
        // Order: the tables first, then atlases, sounds and other bundles, then scenes; names sorted within.
        int Rank(string n) => n == StreamingBundle ? 0 : n.Contains("atlas_", StringComparison.Ordinal) ? 1 : n.StartsWith("scene_", StringComparison.Ordinal) ? 3 : 2;
        // For example "streaming", "atlas_ui", "sound", "scene_main" have ranks 0, 1, 2 and 3. The
        // second sort settles ties, so the order does not depend on how the dictionary was filled.
        var names = _bundles.Keys.OrderBy(Rank).ThenBy(n => n, StringComparer.Ordinal).ToList();
        var entries = new List<BundleManifest.Entry>();
        foreach (string name in names)
        {
            byte[] bytes = _bundles[name].ToBytes();
            // Dependencies follow the same order as the bundles themselves, since the set they
            // come from has no order to rely on.
            var deps = AllDependencies(name).OrderBy(d => names.IndexOf(d)).ToList();
            result.Bundles.Add(new BuiltBundle(name, bytes, deps));
            // The hash is taken from the very bytes that are written, so the manifest matches the
            // files.
            entries.Add(new BundleManifest.Entry(name, BundleFormat.Hash(bytes), deps));
        }
        result.Manifest = BundleWriter.ManifestBundle(ManifestName, entries);
    }

    /// <summary>
    /// Follows direct links until nothing new turns up: if a scene needs "ui" and "ui" needs
    /// "sound", the scene gets both.
    /// </summary>
    private HashSet<string> AllDependencies(string bundle)
    {
        var all = new HashSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>();
        todo.Push(bundle);
        while (todo.Count > 0)
        {
            foreach (string d in _directDeps.GetValueOrDefault(todo.Pop()) ?? [])
            {
                // The set stops repeats, so bundles that need each other do not loop forever, and
                // the starting bundle is kept out of its own list.
                if (d != bundle && all.Add(d))
                    todo.Push(d);
            }
        }
        return all;
    }

    private void Depend(string bundle, TemplateReferences refs, ReferenceContext context)
    {
        foreach (string atlas in refs.Atlases)
        {
            // An atlas in the same bundle needs no link. An unknown atlas adds none either.
            if (context.Atlases.TryGetValue(atlas, out BuiltAtlas? a) && a.Bundle != bundle)
                Deps(bundle).Add(a.Bundle);
        }
        if (refs.UsesSounds && bundle != SoundBundle)
            Deps(bundle).Add(SoundBundle);
    }

    private HashSet<string> Deps(string bundle)
    {
        // Creates the set on first use, so a bundle without dependencies has no entry, and
        // AllDependencies reads that as an empty list.
        if (!_directDeps.TryGetValue(bundle, out HashSet<string>? set))
            _directDeps[bundle] = set = new HashSet<string>(StringComparer.Ordinal);
        return set;
    }

    private bool CheckAssetPath(string asset, string file)
    {
        if (BundleWriter.IsValidAssetPath(asset))
            return true;
        _errors.Add(file, "", $"\"{asset}\" is no valid asset path: lower case, no spaces or dots as names");
        return false;
    }

    /// <summary>
    /// The common way into a bundle for assets of every kind. It checks the path, opens the writer
    /// on first use and refuses duplicates.
    /// </summary>
    private void AddAsset(string bundle, string path, AssetKind kind, byte[] bytes, string file)
    {
        if (!CheckAssetPath(path, file))
            return;
        if (!_bundles.TryGetValue(bundle, out BundleWriter? writer))
            _bundles[bundle] = writer = new BundleWriter(bundle);
        string key = bundle + "|" + path;
        // The first asset stays and the second is reported. The origin lookup cannot miss, because
        // an origin is recorded with each asset added below.
        if (writer.Contains(path))
        {
            _errors.Add(file, "", $"duplicate asset path \"{path}\" in bundle \"{bundle}\" (also from {_assetOrigin[key]})");
            return;
        }
        _assetOrigin[key] = file;
        writer.Add(path, kind, bytes);
    }

    private void AddBuiltIn(BuildResult result, string path, byte[] bytes, string file)
    {
        // The first resource keeps the path; a later one is reported and dropped.
        if (!result.BuiltIn.TryAdd(path, bytes))
            _errors.Add(file, "", $"duplicate built-in resource \"{path}\"");
    }

    private IEnumerable<string> Files(string folder, string pattern)
    {
        string dir = Path.Combine(_root, folder);
        // Looks at the folder itself and not below it. An absent folder counts as empty.
        return Directory.Exists(dir) ? Directory.GetFiles(dir, pattern).Order(StringComparer.Ordinal) : [];
    }

    /// <summary>
    /// Used in error messages and as the recorded source, so both read the same on every machine.
    /// </summary>
    private string Rel(string path) => Path.GetRelativePath(_root, path).Replace('\\', '/');

    /// <summary>Builds <paramref name="contentRoot"/> and writes it to <paramref name="outRoot"/>; on any error writes nothing.</summary>
    public static BuildResult? BuildTo(string contentRoot, string outRoot, ITemplateValidator? validator, out IReadOnlyList<string> errors)
    {
        // Null means the default validator set by the property's initialiser.
        var build = validator is null ? new ContentBuild(contentRoot) : new ContentBuild(contentRoot) { Validator = validator };
        BuildResult? result = build.Run();
        // Handed out on success and failure alike; after a success the list is empty.
        errors = build.Errors.All;
        if (result is not null)
            Write(result, outRoot);
        return result;
    }

    /// <summary>
    /// Writes a build: the built-in resources under <paramref name="outRoot"/>/builtin and the server
    /// folder under <paramref name="outRoot"/>/server. Both are written beside the old ones and swapped
    /// in, so a reader never sees half a build.
    /// </summary>
    public static void Write(BuildResult result, string outRoot)
    {
        ArgumentNullException.ThrowIfNull(result);
        Directory.CreateDirectory(outRoot);
        // Lies inside the output folder, so the moves below stay on one volume, where a directory
        // can be renamed instead of copied.
        string staging = Path.Combine(outRoot, ".staging");
        // Clears what an interrupted run left behind, so stale files cannot slip into this build.
        if (Directory.Exists(staging))
            Directory.Delete(staging, recursive: true);
        string builtIn = Path.Combine(staging, "builtin");
        foreach (var (path, bytes) in result.BuiltIn)
        {
            string target = Path.Combine(builtIn, path);
            // Resource paths may hold subfolders, which WriteAllBytes does not create.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        string server = Path.Combine(staging, "server", ServerFolder);
        Directory.CreateDirectory(server);
        File.WriteAllBytes(Path.Combine(server, "state.xml"), result.StateXml);
        File.WriteAllBytes(Path.Combine(server, ManifestName), result.Manifest);
        foreach (BuiltBundle b in result.Bundles)
            File.WriteAllBytes(Path.Combine(server, b.Name), b.Bytes);
        foreach (var (path, bytes) in result.ServerFiles)
        {
            // These paths start at the "server" folder, not at ServerFolder below it.
            string target = Path.Combine(staging, "server", path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
        // A build without built-in resources has not created this folder yet, and the move below
        // would fail without it.
        Directory.CreateDirectory(builtIn);
        foreach (string part in new[] { "builtin", "server" })
        {
            string live = Path.Combine(outRoot, part), old = Path.Combine(outRoot, part + ".old");
            // A leftover from an interrupted swap has to go first, because a directory cannot be
            // moved onto an existing one.
            if (Directory.Exists(old))
                Directory.Delete(old, recursive: true);
            // On a first build there is nothing to set aside.
            if (Directory.Exists(live))
                Directory.Move(live, old);
            Directory.Move(Path.Combine(staging, part), live);
            if (Directory.Exists(old))
                Directory.Delete(old, recursive: true);
        }
        Directory.Delete(staging, recursive: true);
    }
}

/// <summary>What a template or scene refers to, so its bundle's dependencies can be worked out.</summary>
public sealed class TemplateReferences
{
    /// <summary>
    /// Sorted, so errors about several atlases come out in the same order each time.
    /// </summary>
    public SortedSet<string> Atlases { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// One flag is enough, because all bundled sounds share a single bundle.
    /// </summary>
    public bool UsesSounds { get; set; }
}

/// <summary>The atlases a build knows, for checking sprite references.</summary>
public sealed class ReferenceContext(IReadOnlyDictionary<string, BuiltAtlas> atlases)
{
    public IReadOnlyDictionary<string, BuiltAtlas> Atlases { get; } = atlases;

    /// <summary>
    /// False for an unknown atlas as well as an unknown sprite. Names are compared with case.
    /// </summary>
    public bool HasSprite(string atlas, string sprite) =>
        Atlases.TryGetValue(atlas, out BuiltAtlas? a) && a.Sprites.Any(s => s.Sprite.Name == sprite);
}

/// <summary>Checks templates and scenes against the engine's formats and writes the generated ones.</summary>
public interface ITemplateValidator
{
    /// <summary>The references of a valid template; null (with errors added) otherwise.</summary>
    TemplateReferences? Template(string file, byte[] bytes, ReferenceContext context, BuildErrors errors);

    /// <summary>
    /// Null makes the builder skip the scene without a message of its own, so an implementation
    /// must add the error itself.
    /// </summary>
    TemplateReferences? Scene(string file, byte[] bytes, ReferenceContext context, BuildErrors errors);

    /// <summary>The template that carries an atlas (its sprite table and texture).</summary>
    byte[] AtlasTemplate(BuiltAtlas atlas, string texturePath);

    /// <summary>The template of a named sound source.</summary>
    byte[] SoundTemplate(string name, string clipPath, bool isMusic, float seconds);
}

using Velmora.Engine;
using Velmora.Engine.Bundles;

namespace Velmora.Client;

public static partial class CAssetControl
{
    /// <summary>Where a key lives: the bundle's name and the asset's full path inside it.</summary>
    public readonly record struct bundle_info(string assetname, string bundlekey);

    private const string ResourcesPrefix = "assets/resources/";
    private const string PrefabSuffix = ".prefab";
    private const string StreamingBundle = "streaming";
    private const string GlobalGroup = "global";

    // kept for the run, one set per runtime
    private sealed class RegistryRun
    {
        public readonly Dictionary<string, Loaded> bundle_file = new(StringComparer.Ordinal);
        public readonly Dictionary<string, byte[]> m_streaming = new(StringComparer.Ordinal);
        public readonly Dictionary<string, bundle_info> bundle_keys = new(StringComparer.Ordinal);
        public readonly Dictionary<string, List<Bundles>> m_dicBundle = new(StringComparer.Ordinal);
        public readonly List<string> preload_list = [];
        public string m_loaded_scene = "";
        public long s_loadOrder;
    }

    private static RegistryRun Registry => RunState<RegistryRun>.Value;

    private static Dictionary<string, Loaded> bundle_file => Registry.bundle_file;
    private static Dictionary<string, byte[]> m_streaming => Registry.m_streaming;
    private static Dictionary<string, bundle_info> bundle_keys => Registry.bundle_keys;
    private static Dictionary<string, List<Bundles>> m_dicBundle => Registry.m_dicBundle;
    private static List<string> preload_list => Registry.preload_list;
    private static string m_loaded_scene { get => Registry.m_loaded_scene; set => Registry.m_loaded_scene = value; }
    // order in which bundles were registered, so keys fall back to the next bundle that holds them
    private static long s_loadOrder { get => Registry.s_loadOrder; set => Registry.s_loadOrder = value; }

    static CAssetControl()
    {
        SingletonResets.Register(ResetForTests);
        // a table loader made before the tables arrive still reads them from here
        TableLoad.StreamingSource ??= StreamingTables;
    }

    /// <summary>A registered bundle, the resource source that serves its textures and clips, and its keys.</summary>
    private sealed class Loaded(AssetBundle bundle, IResourceSource source, EngineRuntime? runtime, long order)
    {
        public AssetBundle Bundle { get; } = bundle;
        public IResourceSource Source { get; } = source;
        public EngineRuntime? Runtime { get; } = runtime;
        public long Order { get; } = order;
        public List<KeyValuePair<string, string>> Keys { get; } = [];
        public Dictionary<(string, Type), object> Decoded { get; } = [];
    }

    /// <summary>The scene bundle now loaded ("" before the first).</summary>
    public static string loaded_scene => m_loaded_scene;

    /// <summary>The table files as the table loader asks for them ("item.bytes").</summary>
    public static ITableSource StreamingTables { get; } = new StreamingTableSource();

    /// <summary>The bundles of the "global" group, never unloaded by scene changes.</summary>
    public static IReadOnlyList<string> PreloadList => preload_list;

    /// <summary>Names of the bundles registered now.</summary>
    public static IReadOnlyCollection<string> LoadedBundles => bundle_file.Keys;

    /// <summary>Where the key lives, for tests and tools; null for a key no bundle registered.</summary>
    public static bundle_info? KeyInfo(string key) => bundle_keys.TryGetValue(key, out bundle_info info) ? info : null;

    // ---- loading bundles ----

    /// <summary>Loads a bundle file of the data folder and registers it under the file name.</summary>
    public static bool LoadBundle(string file)
    {
        if (!IsSafeBundleName(file))
            return false;
        lock (obj_lock)
        {
            AssetBundle? bundle = AssetBundle.LoadFromFile(path_bundle + file);
            if (bundle is null)
                return false;
            if (bundle_file.Remove(file, out Loaded? old))
                Release(old);
            EngineRuntime? runtime = EngineRuntime.CurrentOrNull;
            var source = new BundleResourceSource(bundle);
            // textures, clips and scenes named by the bundle's own paths are read straight from it
            runtime?.Assets.AddSource(source);
            bundle_file[file] = new Loaded(bundle, source, runtime, ++s_loadOrder);
            InstallAtlasResolver(runtime);
            return true;
        }
    }

    /// <summary>True when the bundle is registered and not unloaded.</summary>
    public static bool CheckLoadBundle(string bundlename) =>
        bundle_file.TryGetValue(bundlename, out Loaded? l) && !l.Bundle.IsUnloaded;

    /// <summary>Loads the table files of the "streaming" bundle into memory once the patch is complete.</summary>
    public static void BundleLoadProcess()
    {
        if (m_patch_state == state_patch.complete_patch && m_streaming.Count == 0)
            LoadBundleStream(StreamingBundle);
    }

    /// <summary>Loads the text assets of a bundle into the table files.</summary>
    public static void LoadBundleStream(string bundlename)
    {
        if (!CheckLoadBundle(bundlename) && !LoadBundle(bundlename))
            return;
        AssetBundle bundle = bundle_file[bundlename].Bundle;
        foreach (string path in bundle.GetAllAssetNames())
        {
            string key = path.Replace(ResourcesPrefix + StreamingBundle + "/", "", StringComparison.Ordinal);
            if (!m_streaming.ContainsKey(key) && bundle.KindOf(path) == AssetKind.Text && bundle.ReadBytes(path) is byte[] bytes)
                m_streaming[key] = bytes;
        }
        TableLoad.StreamingSource ??= StreamingTables;
    }

    /// <summary>The table file of that key, or null.</summary>
    public static byte[]? LoadStream(string file) => m_streaming.TryGetValue(file, out byte[]? bytes) ? bytes : null;

    /// <summary>Groups the bundle table by scene, keeps the "global" list and loads that group.</summary>
    public static void SettingBundle()
    {
        m_dicBundle.Clear();
        preload_list.Clear();
        foreach (Bundles row in Table.Bundles.Values)
        {
            string scene = row.Scene ?? "";
            if (!m_dicBundle.TryGetValue(scene, out List<Bundles>? rows))
                m_dicBundle[scene] = rows = [];
            rows.Add(row);
            if (scene == GlobalGroup && row.Bundle is { Length: > 0 } name)
                preload_list.Add(name);
        }
        LoadCustomBundle(GlobalGroup);
    }

    /// <summary>Loads every row of the group by its type.</summary>
    public static void LoadCustomBundle(string bundlename)
    {
        if (!m_dicBundle.TryGetValue(bundlename, out List<Bundles>? rows))
            return;
        foreach (Bundles row in rows)
        {
            string name = row.Bundle ?? "";
            switch (row.Type)
            {
                case 3: LoadObjectDependAll(name); break;
                case 1: LoadBundleAtlas(name); break;
                case 0: LoadBundleObject(name); break;
            }
        }
    }

    /// <summary>Unloads every row of the group by its type.</summary>
    public static void UnloadCustomBundle(string bundlename)
    {
        if (!m_dicBundle.TryGetValue(bundlename, out List<Bundles>? rows))
            return;
        foreach (Bundles row in rows)
        {
            if (row.Type == 3)
                UnloadDependAll(row.Bundle ?? "");
            else
                UnloadBundle(row.Bundle ?? "");
        }
    }

    /// <summary>Loads a bundle and makes every asset a key: its path without "assets/resources/" and ".prefab".</summary>
    public static void LoadBundleObject(string bundlename)
    {
        if (!LoadBundle(bundlename))
            return;
        Loaded loaded = bundle_file[bundlename];
        foreach (string path in loaded.Bundle.GetAllAssetNames())
            Claim(loaded, bundlename, ObjectKey(path), path);
    }

    /// <summary>Loads an atlas bundle (or uses it when loaded) and makes every atlas template a key by its last segment.</summary>
    public static void LoadBundleAtlas(string bundlename)
    {
        if (!CheckLoadBundle(bundlename) && !LoadBundle(bundlename))
            return;
        Loaded loaded = bundle_file[bundlename];
        foreach (string path in loaded.Bundle.GetAllAssetNames())
        {
            if (path.Contains(PrefabSuffix, StringComparison.Ordinal))
                Claim(loaded, bundlename, AtlasKey(path), path);
        }
    }

    /// <summary>Loads a bundle of the manifest as type 0, then its dependencies outside the preload list.</summary>
    public static void LoadObjectDependAll(string bundlename)
    {
        if (!bundle_list.Contains(bundlename))
            return;
        if (!CheckLoadBundle(bundlename))
            LoadBundleObject(bundlename);
        LoadDependencies(bundlename);
    }

    private static void LoadDependencies(string bundlename)
    {
        if (!m_dependencies.TryGetValue(bundlename, out List<string>? deps))
            return;
        foreach (string dep in deps)
        {
            if (preload_list.Contains(dep) || CheckLoadBundle(dep))
                continue;
            if (dep.Contains("atlas_", StringComparison.Ordinal))
                LoadBundleAtlas(dep);
            else
                LoadBundleObject(dep);
        }
    }

    internal static string ObjectKey(string path) =>
        path.Replace(ResourcesPrefix, "", StringComparison.Ordinal).Replace(PrefabSuffix, "", StringComparison.Ordinal);

    internal static string AtlasKey(string path)
    {
        int slash = path.LastIndexOf('/');
        return path[(slash + 1)..].Replace(PrefabSuffix, "", StringComparison.Ordinal);
    }

    // The first bundle loaded answers for a key; the claim is kept so the key can pass on when it unloads.
    private static void Claim(Loaded loaded, string bundlename, string key, string path)
    {
        loaded.Keys.Add(new(key, path));
        bundle_keys.TryAdd(key, new bundle_info(bundlename, path));
    }

    // ---- scene bundles ----

    /// <summary>Loads a scene bundle with its dependencies and unloads the previous one.</summary>
    public static bool BundleScene(string bundlename)
    {
        if (!bundle_list.Contains(bundlename))
            return false;
        if (!LoadBundle(bundlename))
            return false;
        if (!bundle_file[bundlename].Bundle.IsSceneBundle)
            return false;
        // coming back to the scene whose bundle was just loaded again: nothing of it is unloaded
        if (m_loaded_scene != bundlename && CheckLoadBundle(m_loaded_scene))
            UnloadScene(m_loaded_scene);
        LoadDependencies(bundlename);
        m_loaded_scene = bundlename;
        return true;
    }

    /// <summary>Unloads a scene bundle and its dependencies that are neither preloaded nor needed by another loaded bundle.</summary>
    public static void UnloadScene(string bundlename)
    {
        UnloadWithDependencies(bundlename);
    }

    /// <summary>Unloads the scene bundle now loaded, its dependencies and the scene's group.</summary>
    public static void UnloadScene()
    {
        UnloadScene(m_loaded_scene);
        // the group was loaded under the scene's own name ("lobby"), so it is unloaded under it too
        string group = m_loaded_scene.StartsWith("scene_", StringComparison.Ordinal) ? m_loaded_scene["scene_".Length..] : m_loaded_scene;
        UnloadCustomBundle(group.ToLowerInvariant());
    }

    /// <summary>Unloads a bundle and its dependencies outside the preload list that no other loaded bundle needs.</summary>
    public static void UnloadDependAll(string bundlename) => UnloadWithDependencies(bundlename);

    private static void UnloadWithDependencies(string bundlename)
    {
        bool wasLoaded = CheckLoadBundle(bundlename);
        UnloadBundle(bundlename);
        if (!wasLoaded || !m_dependencies.TryGetValue(bundlename, out List<string>? deps))
            return;
        foreach (string dep in deps)
        {
            if (!preload_list.Contains(dep) && CheckLoadBundle(dep) && !IsNeededByLoaded(dep))
                UnloadBundle(dep);
        }
    }

    // A dependency shared by two loaded bundles stays until the last of them goes.
    private static bool IsNeededByLoaded(string dep)
    {
        foreach (string name in bundle_file.Keys)
        {
            if (name != dep && m_dependencies.TryGetValue(name, out List<string>? deps) && deps.Contains(dep))
                return true;
        }
        return false;
    }

    /// <summary>Unloads a registered bundle with everything loaded from it; its keys pass to the next bundle holding them.</summary>
    public static void UnloadBundle(string bundlename)
    {
        if (!bundle_file.Remove(bundlename, out Loaded? loaded))
            return;
        Release(loaded);
        foreach (KeyValuePair<string, string> claim in loaded.Keys)
        {
            if (bundle_keys.TryGetValue(claim.Key, out bundle_info info) && info.assetname == bundlename)
                bundle_keys.Remove(claim.Key);
        }
        foreach (KeyValuePair<string, Loaded> other in bundle_file.OrderBy(b => b.Value.Order))
        {
            foreach (KeyValuePair<string, string> claim in other.Value.Keys)
                bundle_keys.TryAdd(claim.Key, new bundle_info(other.Key, claim.Value));
        }
    }

    private static void Release(Loaded loaded)
    {
        loaded.Runtime?.Assets.RemoveSource(loaded.Source);
        loaded.Decoded.Clear();
        loaded.Bundle.Unload(true);
    }

    /// <summary>Empties the table files and unloads their bundle.</summary>
    public static void UnloadStream(string bundlename)
    {
        m_streaming.Clear();
        UnloadBundle(bundlename);
    }

    // ---- assets by key ----

    /// <summary>The asset of the key from the bundles; null (false) when no loaded bundle holds it.</summary>
    public static bool LoadObject(string file, out object? obj)
    {
        obj = null;
        if (file is null || !bundle_keys.TryGetValue(file, out bundle_info info) || !bundle_file.TryGetValue(info.assetname, out Loaded? loaded) || loaded.Bundle.IsUnloaded)
            return false;
        obj = Decode(loaded, info.bundlekey, null);
        return obj is not null;
    }

    /// <summary>An asset by key from the bundles, else from the built-in resources; null when neither has one of that type.</summary>
    public static T? Load<T>(string file) where T : class
    {
        if (file is null)
            return null;
        if (bundle_keys.TryGetValue(file, out bundle_info info) && bundle_file.TryGetValue(info.assetname, out Loaded? loaded) && !loaded.Bundle.IsUnloaded)
        {
            // an asset of another type under the key is no answer: the built-in resources are asked instead
            if (Decode(loaded, info.bundlekey, typeof(T)) is T found)
                return found;
        }
        return Local<T>(file);
    }

    /// <summary>The built-in resource at that path of that type, or null.</summary>
    public static T? Local<T>(string file) where T : class
    {
        EngineRuntime? runtime = EngineRuntime.CurrentOrNull;
        if (runtime is null || string.IsNullOrEmpty(file))
            return null;
        try
        {
            return runtime.Assets.Load(file, typeof(T)) as T;
        }
        catch (Exception e) when (e is InvalidOperationException or ContentFormatException)
        {
            // no loader for that type, or a resource that does not read: no answer
            runtime.ReportOnce(e.Message);
            return null;
        }
    }

    /// <summary>An atlas by key from the bundles; false when no loaded bundle has it.</summary>
    public static bool LoadAtlas(string file, out Atlas? atlas)
    {
        atlas = null;
        if (file is null || !bundle_keys.TryGetValue(file, out bundle_info info) || !bundle_file.TryGetValue(info.assetname, out Loaded? loaded) || loaded.Bundle.IsUnloaded)
            return false;
        atlas = Decode(loaded, info.bundlekey, typeof(Atlas)) as Atlas;
        return atlas is not null;
    }

    /// <summary>An atlas from the bundles, else the built-in "atlas/" + name.</summary>
    public static Atlas? LoadAtlas(string file) => LoadAtlas(file, out Atlas? atlas) ? atlas : LocalAtlas(file);

    /// <summary>The built-in atlas "atlas/" + name only.</summary>
    public static Atlas? LocalAtlas(string file) => Local<Atlas>("atlas/" + file);

    /// <summary>Shaders are the renderer's own here: nothing to re-bind.</summary>
    public static void RefreshShader(SceneObject obj) => ArgumentNullException.ThrowIfNull(obj);

    public static void EditorMaterial()
    {
    }

    public static void clear_resource()
    {
    }

    // Turns an asset's bytes into the kind asked for (or its own kind); null when it is not of that kind.
    private static object? Decode(Loaded loaded, string path, Type? wanted)
    {
        AssetKind? kind = loaded.Bundle.KindOf(path);
        if (kind is null)
            return null;
        Type type = wanted ?? DefaultType(path, kind.Value);
        if (loaded.Decoded.TryGetValue((path, type), out object? hit))
            return hit;
        byte[] bytes = loaded.Bundle.ReadBytes(path) ?? [];
        object? asset;
        try
        {
            asset = (type, kind.Value) switch
            {
                _ when type == typeof(Atlas) && kind == AssetKind.Template && path.StartsWith("assets/atlas/", StringComparison.Ordinal) => AtlasFile.Read(path, bytes),
                _ when type == typeof(TemplateAsset) && kind == AssetKind.Template && !path.StartsWith("assets/atlas/", StringComparison.Ordinal)
                    => ContentReader.ReadTemplate((loaded.Runtime ?? EngineRuntime.Current).Kinds, path, bytes),
                _ when type == typeof(SceneAsset) && kind == AssetKind.Scene => ContentReader.ReadScene((loaded.Runtime ?? EngineRuntime.Current).Kinds, path, bytes),
                _ when type == typeof(TextAsset) && kind is AssetKind.Text or AssetKind.Manifest => new TextAsset(Path.GetFileNameWithoutExtension(path), bytes),
                _ when type == typeof(TextureRef) && kind == AssetKind.Texture && AtlasFile.PngSize(bytes) is var (w, h) => new TextureRef(path, w, h),
                _ => null,
            };
        }
        catch (ContentFormatException e)
        {
            EngineRuntime.CurrentOrNull?.ReportOnce(e.Message);
            asset = null;
        }
        if (asset is not null)
            loaded.Decoded[(path, type)] = asset;
        return asset;
    }

    private static Type DefaultType(string path, AssetKind kind) => kind switch
    {
        AssetKind.Template when path.StartsWith("assets/atlas/", StringComparison.Ordinal) => typeof(Atlas),
        AssetKind.Template => typeof(TemplateAsset),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.Texture => typeof(TextureRef),
        _ => typeof(TextAsset),
    };

    // kept for the run, one set per runtime
    private sealed class ResolverRun
    {
        public EngineRuntime? s_resolverRuntime;
    }

    private static ResolverRun Resolver => RunState<ResolverRun>.Value;

    private static EngineRuntime? s_resolverRuntime { get => Resolver.s_resolverRuntime; set => Resolver.s_resolverRuntime = value; }

    // Sprites find their atlas through the registry, so a downloaded atlas wins over the built-in one.
    private static void InstallAtlasResolver(EngineRuntime? runtime)
    {
        if (runtime is null || ReferenceEquals(s_resolverRuntime, runtime))
            return;
        s_resolverRuntime = runtime;
        runtime.UI.AtlasResolver ??= LoadAtlas;
    }

    private sealed class StreamingTableSource : ITableSource
    {
        public byte[]? Load(string key) => LoadStream(key);
    }

    /// <summary>Puts the whole class back to its start state; tests only.</summary>
    internal static void ResetForTests()
    {
        foreach (Loaded loaded in bundle_file.Values)
            Release(loaded);
        bundle_file.Clear();
        bundle_keys.Clear();
        m_streaming.Clear();
        m_dicBundle.Clear();
        preload_list.Clear();
        m_loaded_scene = "";
        s_resolverRuntime = null;
        if (ReferenceEquals(TableLoad.StreamingSource, StreamingTables))
            TableLoad.StreamingSource = null;
        m_patch_state = state_patch.none;
        m_countfile = 0;
        m_filename = "";
        m_bDownload = false;
        m_retry = 0;
        m_Request = CPatchRequest.Empty;
        m_patchError = "";
        m_fetchedManifest = null;
        s_serverManifest = null;
        s_lastPollFrame = 0;
        patched_info.Clear();
        bundle_list.Clear();
        m_dependencies.Clear();
        patch_update.Clear();
        m_status = new CServerStatus();
        Now = () => DateTimeOffset.Now;
    }
}

using System.Collections;
using Velmora.Engine;
using Velmora.Engine.Bundles;

namespace Velmora.Client;

public static partial class ResourceSwitcher
{
    // kept for the run, one set per runtime
    private sealed class LoadingRun
    {
        public eMode m_eResourceMode = eMode.eResources;
        public readonly Dictionary<string, AssetBundle> m_dicAssetBundle = new(StringComparer.Ordinal);
        public readonly Dictionary<string, object> m_dicResourceFactory = new(StringComparer.Ordinal);
    }

    private static LoadingRun Loading => RunState<LoadingRun>.Value;

    private static eMode m_eResourceMode { get => Loading.m_eResourceMode; set => Loading.m_eResourceMode = value; }

#pragma warning disable CA1002, CA2211 // shared state of the loading half
    /// <summary>Bundles held in memory, by item key.</summary>
    public static Dictionary<string, AssetBundle> m_dicAssetBundle => Loading.m_dicAssetBundle;

    /// <summary>Loaded objects, by path.</summary>
    public static Dictionary<string, object> m_dicResourceFactory => Loading.m_dicResourceFactory;
#pragma warning restore CA1002, CA2211

    public static eMode eResourceMode
    {
        get => m_eResourceMode;
        set => m_eResourceMode = value;
    }

    private static void UnloadBundlesForReset()
    {
        foreach (AssetBundle bundle in m_dicAssetBundle.Values)
            bundle.Unload(true);
        m_dicAssetBundle.Clear();
        m_dicResourceFactory.Clear();
        CURRENT_VERSION_NAME = "0.0.1";
        PACKAGE_NAME = "";
    }

    public static string GetCurrentVersionName() => CURRENT_VERSION_NAME;

    public static void SetCurrentVersionName(string strVersion) => CURRENT_VERSION_NAME = strVersion ?? "";

    public static int GetCurrentVersionCode() => CURRENT_VERSION_CODE;

    public static void SetCurrentVersionCode(int iValue) => CURRENT_VERSION_CODE = iValue;

    public static string GetPackageName() => PACKAGE_NAME;

    public static void SetPackageName(string strName) => PACKAGE_NAME = strName ?? "";

    public static void SetAddress(string strValue) => m_strAddress = (strValue ?? "").TrimEnd('/');

    /// <summary>The bundle key of an object path: its folders, then the last folder again (ui/main/popup_shop -> ui/main/main).</summary>
    public static string BundleKey(string path)
    {
        string[] segments = (path ?? "").Split('/');
        if (segments.Length < 2)
            return "";
        return string.Concat(segments[..^1].Select(s => s + "/")) + segments[^2];
    }

    public static object? Load(string pathGetFile) => Load(pathGetFile, typeof(TemplateAsset));

    public static object? Load(string path, string getFile, Type systemTypeInstance) =>
        Load((path ?? "").Trim('/') + "/" + getFile, systemTypeInstance);

    /// <summary>The object at the path: cached, from built-in resources, or (in bundle mode) from its item's bundle.</summary>
    public static object? Load(string pathGetFile, Type systemTypeInstance)
    {
        ArgumentNullException.ThrowIfNull(systemTypeInstance);
        if (string.IsNullOrEmpty(pathGetFile))
            return null;
        if (m_dicResourceFactory.TryGetValue(pathGetFile, out object? cached))
            return cached;
        object? result = null;
        if (m_eResourceMode is eMode.eResources or eMode.eAssetbundle)
            result = EngineRuntime.Current.Assets.Load(pathGetFile, systemTypeInstance);
        if (result is null && m_eResourceMode == eMode.eAssetbundle)
        {
            string key = CheckPrefabInvalid(pathGetFile);
            if (key.Length > 0 && m_dicAssetBundle.TryGetValue(key, out AssetBundle? bundle))
                result = LoadFromBundle(bundle, pathGetFile[(pathGetFile.LastIndexOf('/') + 1)..], systemTypeInstance);
        }
        if (result is not null)
            m_dicResourceFactory[pathGetFile] = result;
        return result;
    }

    // The asset whose file name (without extension) is the path's last segment, read as the type asked for.
    private static object? LoadFromBundle(AssetBundle bundle, string name, Type type)
    {
        if (bundle.IsUnloaded)
            return null;
        foreach (string asset in bundle.GetAllAssetNames())
        {
            if (!string.Equals(Path.GetFileNameWithoutExtension(asset), name, StringComparison.OrdinalIgnoreCase))
                continue;
            AssetKind? kind = bundle.KindOf(asset);
            byte[]? bytes = bundle.ReadBytes(asset);
            if (bytes is null)
                continue;
            try
            {
                if (type == typeof(TemplateAsset) && kind == AssetKind.Template)
                    return ContentReader.ReadTemplate(EngineRuntime.Current.Kinds, asset, bytes);
                if (type == typeof(TextAsset) && kind == AssetKind.Text)
                    return new TextAsset(name, bytes);
            }
            catch (ContentFormatException)
            {
                return null;
            }
        }
        return null;
    }

    /// <summary>Makes sure the bundle of an object path is loaded; its key, or "" when it has none or none can load.</summary>
    public static string CheckPrefabInvalid(string strPrefab)
    {
        if (!m_dicUpdateInfo.ContainsKey(stUpdateInfo.e_Type.patch) || m_eResourceMode != eMode.eAssetbundle)
            return "";
        stUpdateInfo item = GetPrefabUpdateInfo(strPrefab);
        if (item.IsEmpty)
            return "";
        if (item.eCashing == e_Cashing.cashing || m_dicAssetBundle.ContainsKey(item.strKey))
            return item.strKey;
        if (!IsSafeItemPath(item.strCompleteName))
            return "";
        AssetBundle? bundle = AssetBundle.LoadFromFile(RESOURCE_PATH + item.strCompleteName);
        if (bundle is null)
            return "";
        AddAssetBundle(item, bundle);
        return item.strKey;
    }

    /// <summary>Loads a scene's bundle when its item is for this build and not held yet.</summary>
    public static void CheckSceneInvalid(string strScene)
    {
        if (!m_dicUpdateInfo.ContainsKey(stUpdateInfo.e_Type.scene) || m_eResourceMode != eMode.eAssetbundle)
            return;
        stUpdateInfo item = GetSceneUpdateInfo(strScene);
        if (item.IsEmpty || item.eCashing == e_Cashing.cashing || item.iBuildVersion != CURRENT_VERSION_CODE
            || m_dicAssetBundle.ContainsKey(item.strKey) || !IsSafeItemPath(item.strCompleteName))
            return;
        AddAssetBundle(item, AssetBundle.LoadFromFile(RESOURCE_PATH + item.strCompleteName));
    }

    /// <summary>The patch item of the path's bundle key; the empty record for a bare name or an unknown key.</summary>
    public static stUpdateInfo GetPrefabUpdateInfo(string strPrefab) => Find(stUpdateInfo.e_Type.patch, BundleKey(strPrefab));

    public static stUpdateInfo GetSceneUpdateInfo(string strScene) => Find(stUpdateInfo.e_Type.scene, strScene);

    public static stUpdateInfo GetXmlUpdateInfo(string strXml) => Find(stUpdateInfo.e_Type.xml, strXml);

    private static stUpdateInfo Find(stUpdateInfo.e_Type kind, string key) =>
        key.Length > 0 && m_dicUpdateInfo.TryGetValue(kind, out var section) && section.TryGetValue(key, out stUpdateInfo item) ? item : default;

    public static bool LoadAssetBundlePass(string pathGetFile)
    {
        stUpdateInfo item = GetPrefabUpdateInfo(pathGetFile);
        return !item.IsEmpty && item.iBuildVersion == CURRENT_VERSION_CODE;
    }

    /// <summary>Empties the object cache (the engine has no shaders to keep).</summary>
    public static void ClearResourceFactory() => m_dicResourceFactory.Clear();

    /// <summary>Unloads the bundle under the key; the key stays, and a later load through it finds nothing.</summary>
    public static void Unload(string path, bool bAllObjects)
    {
        if (m_dicAssetBundle.TryGetValue(path ?? "", out AssetBundle? bundle))
            bundle.Unload(bAllObjects);
        Release();
    }

    /// <summary>Unloads and removes every bundle whose key contains the text.</summary>
    public static void UnloadTarget(string strScene, bool bAllObjects)
    {
        string[] keys = [.. m_dicAssetBundle.Keys.Where(k => k.Contains(strScene ?? "", StringComparison.Ordinal))];
        foreach (string key in keys)
        {
            m_dicAssetBundle[key].Unload(bAllObjects);
            m_dicAssetBundle.Remove(key);
        }
        Release();
    }

    public static void UnloadAll(bool bAllObjects)
    {
        foreach (AssetBundle bundle in m_dicAssetBundle.Values)
            bundle.Unload(bAllObjects);
        m_dicAssetBundle.Clear();
        Release();
    }

    private static void Release()
    {
        EngineRuntime.Current.Assets.UnloadUnused();
        GC.Collect();
    }

    /// <summary>Puts a bundle version into the versioned cache; the bundle is not kept and errors are not reported.</summary>
    public static IEnumerator DownloadAndCacheVersion(string in_BundleURL, int in_version)
    {
        var fetch = new BundleVersionCache.Fetch(in_BundleURL, in_version);
        while (!fetch.isDone)
            yield return null;
        fetch.bundle?.Unload(false);
    }

    /// <summary>Loads every asset of the bundle under the key into the object cache.</summary>
    public static void PrintAllAssetBundleInfo(string strPath)
    {
        if (!m_dicAssetBundle.TryGetValue(strPath ?? "", out AssetBundle? bundle))
            return;
        foreach (string asset in bundle.GetAllAssetNames())
        {
            string name = Path.GetFileNameWithoutExtension(asset);
            object? loaded = LoadFromBundle(bundle, name, typeof(TemplateAsset)) ?? LoadFromBundle(bundle, name, typeof(TextAsset));
            if (loaded is not null)
                m_dicResourceFactory.TryAdd(asset, loaded);
        }
    }

    public static void ClearCacheAssetBundle()
    {
    }

    public static void CurrentAssetBundleCachingInfo()
    {
    }
}

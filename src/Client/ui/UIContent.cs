using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Where the screens' templates and scene content come from: downloaded content first, then the built-in resources.</summary>
internal static class UIContent
{
    /// <summary>A template from the downloaded content or, failing that, the built-in resources; null when neither has it.</summary>
    public static TemplateAsset? Template(string path) => CAssetControl.Load<TemplateAsset>(path);

    /// <summary>A template of the built-in resources only: the last, fallback source of the registry.</summary>
    public static TemplateAsset? BuiltInTemplate(string path)
    {
        EngineRuntime rt = EngineRuntime.Current;
        IReadOnlyList<IResourceSource> sources = rt.Assets.Sources;
        if (sources.Count == 0) return null;
        IResourceSource builtIn = sources[^1];
        string file = path + ".json";
        if (!builtIn.TryRead(file, out byte[] data)) return null;
        try
        {
            return ContentReader.ReadTemplate(rt.Kinds, file, data);
        }
        catch (ContentFormatException e)
        {
            UIEngine.Warn(e.Message);
            return null;
        }
    }

    /// <summary>A fresh copy of the template, or null when there is no template.</summary>
    public static SceneObject? Instantiate(TemplateAsset? template) => template is null ? null : EngineObject.Instantiate(template);

    /// <summary>
    /// Loads the scene bundle of <paramref name="scene"/> ("scene_" + its name in lower case); false when the
    /// content has none, as before the first patch, and the scene then comes from the application itself.
    /// </summary>
    public static bool BundleScene(string scene) => CAssetControl.BundleScene("scene_" + scene.ToLowerInvariant());

    /// <summary>
    /// Whether a switch to <paramref name="scene"/> can load it: a scene of the application, or one whose scene bundle
    /// the content lists (its scene is only found once the loading screen has loaded that bundle).
    /// </summary>
    public static bool SceneAvailable(string scene) =>
        EngineRuntime.Current.Scenes.Exists(scene) || CAssetControl.bundle_list.Contains("scene_" + scene.ToLowerInvariant());

    /// <summary>Unloads the scene bundle loaded before.</summary>
    public static void UnloadScene() => CAssetControl.UnloadScene();

    /// <summary>Loads the extra bundles of a scene's group.</summary>
    public static void LoadCustomBundle(string group) => CAssetControl.LoadCustomBundle(group);
}

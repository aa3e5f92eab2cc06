using Velmora.Engine;
using Velmora.Engine.Bundles;

namespace Velmora.Client;

/// <summary>
/// What the executable and the end-to-end tests do alike before the first frame: the client's component
/// kinds, the built-in resources and the first scene.
/// </summary>
public static class ClientStartup
{
    /// <summary>Registers the client's component kinds and the built-in resources at <paramref name="builtInFolder"/>.</summary>
    /// <returns>False when the folder is missing (the content has not been built).</returns>
    public static bool Prepare(EngineRuntime runtime, string builtInFolder)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        MediaValues.Register(runtime.Kinds);
        ComponentKinds kinds = runtime.Kinds;
        kinds.RegisterAssembly(typeof(CDefine).Assembly, t => kinds.Find(t) is null && !kinds.TryGet(t.Name, out _));
        if (!Directory.Exists(builtInFolder)) return false;
        runtime.Assets.AddFallbackSource(new FolderResourceSource(builtInFolder));
        TableLoad.BuiltInSource ??= new AssetTableSource(runtime);
        return true;
    }

    /// <summary>Queues the first scene, "Patch"; false when the built-in resources have none.</summary>
    public static bool Start(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (!runtime.Scenes.Exists(CDefine.SCENE_PATCH)) return false;
        runtime.Scenes.LoadSceneAsync(CDefine.SCENE_PATCH);
        return true;
    }

    /// <summary>The option control's music and effects switches, as just read from the settings file.</summary>
    internal static void ApplySoundSwitches(CClient client)
    {
        if (client.Control(CControl.EControlID.CI_OPTION_CONTROL) is not COptionControl option) return;
        option.SetSound();
        option.SetFX();
    }

    // Table files of the built-in resources ("Data/BuiltInString" is "Data/BuiltInString.bytes").
    private sealed class AssetTableSource(EngineRuntime runtime) : ITableSource
    {
        public byte[]? Load(string key) => runtime.Assets.TryReadBytes(key + ".bytes", out byte[] data) ? data : null;
    }
}

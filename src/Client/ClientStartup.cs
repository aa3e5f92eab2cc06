using Velmora.Engine;
using System.Text.Json;
using Velmora.Engine.Bundles;

namespace Velmora.Client;

/// <summary>
/// What the executable and the end-to-end tests do alike before the first frame: the client's component
/// kinds, the built-in resources and the first scene.
/// </summary>
public static partial class ClientStartup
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
        using (runtime.Enter())
        {
            TableLoad.BuiltInSource ??= new AssetTableSource(runtime);
            // a table loader made before the tables arrive still reads them from the registry
            TableLoad.StreamingSource ??= CAssetControl.StreamingTables;
        }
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

    /// <summary>
    /// The textures the first scene's sprites draw, read straight from the built-in resources (no runtime needed),
    /// so a window can decode them while it opens. Empty when the folder has no such scene or it does not read.
    /// </summary>
    public static List<(string Key, byte[] Png)> FirstSceneTextures(string builtInFolder)
    {
        var textures = new List<(string, byte[])>();
        if (!Directory.Exists(builtInFolder)) return textures;
        var folder = new FolderResourceSource(builtInFolder);
        if (!folder.TryRead("scenes/" + CDefine.SCENE_PATCH + ".json", out byte[] scene)) return textures;
        var atlases = new SortedSet<string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(scene.AsMemory(scene.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0));
            CollectAtlasNames(doc.RootElement, atlases);
        }
        catch (JsonException)
        {
            // the scene's own load says what is wrong with it
            return textures;
        }
        foreach (string name in atlases)
        {
            string file = "atlas/" + name + ".atlas.json";
            try
            {
                if (!folder.TryRead(file, out byte[] json)) continue;
                string key = AtlasFile.Read(file, json).TextureKey;
                if (folder.TryRead(key, out byte[] png)) textures.Add((key, png));
            }
            catch (ContentFormatException)
            {
                // drawn as the sprite's own load decides
            }
        }
        return textures;
    }

    private static void CollectAtlasNames(JsonElement element, SortedSet<string> atlases)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in element.EnumerateObject())
                {
                    if (p.NameEquals(nameof(UISprite.AtlasName)) && p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is { Length: > 0 } name)
                        atlases.Add(name);
                    else
                        CollectAtlasNames(p.Value, atlases);
                }
                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray()) CollectAtlasNames(item, atlases);
                break;
        }
    }

    /// <summary>
    /// What the first screen would otherwise pay for in its first frames, done on the calling thread without any
    /// effect the game sees: the first scene read into the asset cache, where its build finds it; the built-in
    /// texts' record reader compiled; the settings file's XML reader loaded (on a file of defaults, not the
    /// player's). A start-up runs it beside the window's opening.
    /// </summary>
    public static void ReadAhead(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        try
        {
            runtime.Assets.Load<SceneAsset>(runtime.Scenes.SceneFolder + CDefine.SCENE_PATCH);
        }
        catch (ContentFormatException)
        {
            // not cached: the scene's own load reads it again and reports the fault
        }
        _ = TableSchema<Multilingual>.Fill;
        _ = AccountFile.Read(AccountFile.Write(new AccountValues()));
    }

    // Table files of the built-in resources ("Data/BuiltInString" is "Data/BuiltInString.bytes").
    private sealed class AssetTableSource(EngineRuntime runtime) : ITableSource
    {
        public byte[]? Load(string key) => runtime.Assets.TryReadBytes(key + ".bytes", out byte[] data) ? data : null;
    }
}

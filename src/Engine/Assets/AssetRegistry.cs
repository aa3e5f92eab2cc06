using System.Text;

namespace Velmora.Engine;

/// <summary>Raw bytes of a resource (tables, texts, XML), with its text decoded as UTF-8 on demand.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    private string? text;

    public string Name { get; } = name;
    public byte[] Bytes { get; } = bytes;

    /// <summary>UTF-8 without a leading byte-order mark.</summary>
    public string Text => text ??= Bytes.AsSpan().StartsWith("\uFEFF"u8) ? Encoding.UTF8.GetString(Bytes, 3, Bytes.Length - 3) : Encoding.UTF8.GetString(Bytes);

    public override string ToString() => Name;
}

/// <summary>Turns the bytes of one resource into an asset of one type.</summary>
public interface IAssetLoader
{
    Type AssetType { get; }

    /// <summary>Extensions tried, in order, after the path as given (e.g. ".json").</summary>
    IReadOnlyList<string> Extensions { get; }

    /// <param name="path">The path asked for, without an added extension.</param>
    /// <param name="file">The path read, with its extension (for messages).</param>
    object Load(string path, string file, byte[] data, EngineRuntime runtime);
}

/// <summary>
/// Assets by path and type from an ordered list of sources: sources added later are searched first, so a loaded
/// bundle shadows the built-in resources. Loaded assets are cached until <see cref="UnloadUnused"/>.
/// </summary>
public sealed class AssetRegistry
{
    private readonly EngineRuntime runtime;
    private readonly List<IResourceSource> sources = new();
    private readonly Dictionary<Type, IAssetLoader> loaders = new();
    private readonly Dictionary<(string, Type), object> cache = new();

    internal AssetRegistry(EngineRuntime runtime)
    {
        this.runtime = runtime;
        RegisterLoader(new TextAssetLoader());
        RegisterLoader(new TemplateAssetLoader());
        RegisterLoader(new SceneAssetLoader());
    }

    public IReadOnlyList<IResourceSource> Sources => sources;

    /// <summary>Times <see cref="UnloadUnused"/> ran.</summary>
    public int UnloadCount { get; private set; }

    public int CachedCount => cache.Count;

    /// <summary>Adds a source searched before the ones already there.</summary>
    public void AddSource(IResourceSource source) => sources.Insert(0, source);

    /// <summary>Adds a source searched after the ones already there (the built-in fallback).</summary>
    public void AddFallbackSource(IResourceSource source) => sources.Add(source);

    public bool RemoveSource(IResourceSource source)
    {
        if (!sources.Remove(source)) return false;
        cache.Clear();
        return true;
    }

    public void RegisterLoader(IAssetLoader loader) => loaders[loader.AssetType] = loader;

    public T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>The asset at <paramref name="path"/> of that type, or null when no source has it.</summary>
    public object? Load(string path, Type type)
    {
        if (cache.TryGetValue((path, type), out var hit)) return hit;
        if (!loaders.TryGetValue(type, out var loader)) throw new InvalidOperationException($"no loader for assets of type {type.Name}");
        if (!Find(path, loader, out var file, out var data)) return null;
        var asset = loader.Load(path, file, data, runtime);
        cache[(path, type)] = asset;
        return asset;
    }

    public bool Exists<T>(string path) => loaders.TryGetValue(typeof(T), out var loader) && FindFile(path, loader) is not null;

    /// <summary>Reads a file by its exact path from the first source that has it.</summary>
    public bool TryReadBytes(string path, out byte[] data)
    {
        for (int i = 0; i < sources.Count; i++)
            if (sources[i].TryRead(path, out data)) return true;
        data = [];
        return false;
    }

    /// <summary>Drops every cached asset; assets still held by callers stay valid.</summary>
    public void UnloadUnused()
    {
        cache.Clear();
        UnloadCount++;
    }

    private bool Find(string path, IAssetLoader loader, out string file, out byte[] data)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            if (sources[i].TryRead(path, out data)) { file = path; return true; }
            var exts = loader.Extensions;
            for (int e = 0; e < exts.Count; e++)
            {
                if (sources[i].TryRead(path + exts[e], out data)) { file = path + exts[e]; return true; }
            }
        }
        file = path;
        data = [];
        return false;
    }

    private string? FindFile(string path, IAssetLoader loader)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            if (sources[i].Contains(path)) return path;
            var exts = loader.Extensions;
            for (int e = 0; e < exts.Count; e++)
                if (sources[i].Contains(path + exts[e])) return path + exts[e];
        }
        return null;
    }

    private sealed class TextAssetLoader : IAssetLoader
    {
        public Type AssetType => typeof(TextAsset);
        public IReadOnlyList<string> Extensions { get; } = [".txt", ".bytes", ".csv", ".xml", ".json"];
        public object Load(string path, string file, byte[] data, EngineRuntime runtime) => new TextAsset(Path.GetFileNameWithoutExtension(path), data);
    }

    private sealed class TemplateAssetLoader : IAssetLoader
    {
        public Type AssetType => typeof(TemplateAsset);
        public IReadOnlyList<string> Extensions { get; } = [".json"];
        public object Load(string path, string file, byte[] data, EngineRuntime runtime) => ContentReader.ReadTemplate(runtime.Kinds, file, data);
    }

    private sealed class SceneAssetLoader : IAssetLoader
    {
        public Type AssetType => typeof(SceneAsset);
        public IReadOnlyList<string> Extensions { get; } = [".json"];
        public object Load(string path, string file, byte[] data, EngineRuntime runtime) => ContentReader.ReadScene(runtime.Kinds, file, data);
    }
}

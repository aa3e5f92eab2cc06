namespace Velmora.Engine.Bundles;

/// <summary>
/// The bundles one runtime has loaded, by the name written into each. Only one bundle of a name is loaded at a
/// time: a second load is refused until the first is unloaded. Two runtimes keep separate sets.
/// </summary>
public sealed class LoadedBundles
{
    private readonly Dictionary<string, AssetBundle> _loaded = new(StringComparer.Ordinal);
    // the patcher may read bundles on a worker while the main thread looks them up
    private readonly Lock _lock = new();

    /// <summary>The bundles loaded now.</summary>
    public IReadOnlyList<AssetBundle> All
    {
        get
        {
            lock (_lock)
                return [.. _loaded.Values];
        }
    }

    public int Count
    {
        get
        {
            lock (_lock)
                return _loaded.Count;
        }
    }

    /// <summary>The loaded bundle of that name, or null.</summary>
    public AssetBundle? Find(string name)
    {
        lock (_lock)
            return _loaded.GetValueOrDefault(name);
    }

    /// <summary>Loads a bundle file; null when it is missing, unreadable, or a bundle of its name is loaded.</summary>
    public AssetBundle? LoadFromFile(string file) => AssetBundle.ReadFile(file) is byte[] bytes ? LoadFromMemory(bytes) : null;

    /// <summary>Loads a bundle from its bytes; null when unreadable or a bundle of its name is loaded.</summary>
    public AssetBundle? LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AssetBundle? bundle = AssetBundle.TryRead(bytes, out _);
        if (bundle is null)
            return null;
        lock (_lock)
        {
            if (!_loaded.TryAdd(bundle.Name, bundle))
                return null;
            bundle.Owner = this;
        }
        return bundle;
    }

    /// <summary>Unloads every loaded bundle (tests and shutdown).</summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (AssetBundle bundle in All)
            bundle.Unload(unloadAllLoadedObjects);
    }

    internal void Forget(AssetBundle bundle)
    {
        lock (_lock)
        {
            if (_loaded.TryGetValue(bundle.Name, out AssetBundle? current) && ReferenceEquals(current, bundle))
                _loaded.Remove(bundle.Name);
        }
    }
}

namespace Velmora.Engine.Bundles;

/// <summary>
/// A loaded bundle as a source of the asset registry. Paths are the bundle's own; a scene file asked
/// for by the scene manager ("scenes/Lobby.json") is found as the scene bundle's lower-case asset
/// ("assets/scenes/lobby.json"), so a loaded scene bundle makes its scenes loadable by name.
/// </summary>
public sealed class BundleResourceSource(AssetBundle bundle) : IResourceSource
{
    public AssetBundle Bundle { get; } = bundle ?? throw new ArgumentNullException(nameof(bundle));

    public string Name => "bundle " + Bundle.Name;

    public bool Contains(string path) => Resolve(path) is not null;

    public bool TryRead(string path, out byte[] data)
    {
        string? found = Resolve(path);
        data = found is null ? [] : Bundle.ReadBytes(found) ?? [];
        return found is not null;
    }

    private string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        if (Bundle.Contains(path))
            return path;
        if (Bundle.IsSceneBundle && path.StartsWith("scenes/", StringComparison.Ordinal))
        {
            string scene = "assets/" + path.ToLowerInvariant();
            if (Bundle.Contains(scene))
                return scene;
        }
        return null;
    }
}

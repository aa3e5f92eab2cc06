namespace Velmora.Engine.Bundles;

/// <summary>A loaded bundle as a source of the asset registry (paths exactly as inside the bundle).</summary>
public sealed class BundleResourceSource(AssetBundle bundle) : IResourceSource
{
    public AssetBundle Bundle { get; } = bundle ?? throw new ArgumentNullException(nameof(bundle));

    public string Name => "bundle " + Bundle.Name;

    public bool Contains(string path) => Bundle.Contains(path);

    public bool TryRead(string path, out byte[] data)
    {
        data = Bundle.ReadBytes(path) ?? [];
        return Bundle.Contains(path);
    }
}

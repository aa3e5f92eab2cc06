using Velmora.Engine;
using Velmora.Engine.Bundles;

namespace Velmora.Testing;

/// <summary>
/// The templates of one bundle as the build wrote it (out/content; tests and benchmarks read it), by the paths their sources have under
/// content/bundles/&lt;bundle&gt;: "prefabs/ui/popup_exit.json" reads "assets/resources/prefabs/ui/popup_exit.prefab".
/// The sources may be written compactly, which only the content builder reads.
/// </summary>
public sealed class BuiltTemplates : IResourceSource
{
    private readonly AssetBundle m_bundle;

    private BuiltTemplates(AssetBundle bundle) => m_bundle = bundle;

    /// <summary>The bundle named <paramref name="bundle"/> in the built content server folder <paramref name="folder"/>.</summary>
    public static BuiltTemplates Of(string folder, string bundle)
    {
        string file = Path.Combine(folder, bundle);
        return new BuiltTemplates(AssetBundle.TryRead(File.ReadAllBytes(file), out string? error)
            ?? throw new InvalidOperationException($"{file}: {error}"));
    }

    public string Name => "built bundle " + m_bundle.Name;

    public bool Contains(string path) => AssetOf(path) is not null;

    public bool TryRead(string path, out byte[] data)
    {
        string? asset = AssetOf(path);
        data = asset is null ? [] : m_bundle.ReadBytes(asset) ?? [];
        return asset is not null;
    }

    private string? AssetOf(string path)
    {
        if (!path.EndsWith(".json", StringComparison.Ordinal))
            return null;
        string asset = "assets/resources/" + path[..^".json".Length] + ".prefab";
        return m_bundle.Contains(asset) ? asset : null;
    }
}

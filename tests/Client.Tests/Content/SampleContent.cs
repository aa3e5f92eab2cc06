using Velmora.Testing;
namespace Client.Tests.Content;

/// <summary>The sample content as the build writes it (out/content), for tests that patch the real thing.</summary>
internal static class SampleContent
{
    /// <summary>The content server's root folder (it holds "VelmoraRunway/81/").</summary>
    public static string ServerRoot
    {
        get
        {
            string root = Path.Combine(Repository.Content, "server");
            if (!File.Exists(Path.Combine(root, "VelmoraRunway", "81", "Android")))
                throw new InvalidOperationException($"the sample content is not built at {root}: build the solution first");
            return root;
        }
    }

    public static string Folder => Path.Combine(ServerRoot, "VelmoraRunway", "81");

    /// <summary>The bundle names of the built manifest, in manifest order.</summary>
    public static string[] Bundles
    {
        get
        {
            var bundle = Velmora.Engine.Bundles.AssetBundle.TryRead(File.ReadAllBytes(Path.Combine(Folder, "Android")), out _)!;
            return Velmora.Engine.Bundles.BundleManifest.Parse(bundle.ReadBytes(Velmora.Engine.Bundles.BundleFormat.ManifestAsset)).GetAllAssetBundles();
        }
    }
}

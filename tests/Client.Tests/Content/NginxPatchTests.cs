/*
 * Patches the client twice from nginx serving the sample content, and uses the access log to see
 * what was fetched. PatchFixture supplies the data folder and runs the frames, while the content
 * address must be set before the first Patch.
 */
using Velmora.Client;
using static Velmora.Client.CAssetControl.state_patch;

namespace Client.Tests.Content;

/// <summary>The first and second patch of the sample content from nginx, a real web server.</summary>
public sealed class NginxPatchTests : IDisposable
{
    /// <summary>
    /// Without the fixture's own server its Server stays null, so requests are read from nginx's
    /// log instead.
    /// </summary>
    private readonly PatchFixture f = new(startServer: false);

    public void Dispose() => f.Dispose();

    [NginxFact]
    public void The_sample_content_patches_from_nginx_once_and_then_not_again()
    {
        using var nginx = new NginxServer(SampleContent.ServerRoot);
        CAssetControl.SetContentAddress(nginx.BaseAddress + "VelmoraRunway/81/");
        string[] bundles = SampleContent.Bundles;

        Assert.True(complete_patch == f.Patch(), nginx.ErrorLog);
        Assert.Equal(["state.xml", "Android", .. bundles], nginx.Requests().Select(r => r[(r.LastIndexOf('/') + 1)..]));
        foreach (string name in bundles.Append("Android"))
            Assert.Equal(File.ReadAllBytes(Path.Combine(SampleContent.Folder, name)), File.ReadAllBytes(f.DataFile(name)));
        Assert.Equal("1.0.0", CAssetControl.m_status.version);

        Assert.Equal(complete_patch, f.Patch());
        // The first round made bundles.Length + 2 requests and the second adds only two. With
        // three bundles that is 5, then 7; fetching the bundles again would give 10.
        Assert.Equal(bundles.Length + 4, nginx.Requests().Count);

        // the patched folder serves the tables to the loader
        CAssetControl.BundleLoadProcess();
        Assert.NotNull(CAssetControl.LoadStream("item.bytes"));
    }
}

/*
 * Checks that an atlas keeps one texture key from the title, where the built-in atlases answer, to
 * the hub, where the downloaded bundles do. DrawnAtlases reads the draw list of the last frame, so
 * it has to be called while the wanted screen is up. The test takes one snapshot through the rig's
 * callback before the download and a second in the hub, then compares the atlases found in both.
 */
using Velmora.Client;
using Velmora.Engine;

namespace EndToEnd;

public sealed class AtlasTextureTests : IDisposable
{
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>The texture key each atlas drawn in the last frame draws from; two keys for one atlas fail.</summary>
    private Dictionary<string, string> DrawnAtlases()
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (DrawCommand c in rig.Runtime.UI.DrawList.Commands)
        {
            // Skips commands from widgets that are not atlas sprites and those without a texture
            // key; they tell nothing about an atlas.
            if (c.Widget is not UISprite { Atlas: Atlas atlas } || c.TextureKey is null) continue;
            if (keys.TryGetValue(atlas.Name, out string? other) && other != c.TextureKey)
                Assert.Fail($"{atlas.Name} draws from {other} and {c.TextureKey} in one frame");
            keys[atlas.Name] = c.TextureKey;
        }
        return keys;
    }

    [Fact]
    public void The_title_before_the_download_and_the_hub_after_it_draw_each_atlas_from_one_texture()
    {
        // before the download the built-in atlases answer, after it the bundles' atlases: both name one texture
        Dictionary<string, string> builtIn = [];
        rig.BootToLoginButtons(beforeDownload: () => builtIn = DrawnAtlases());
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        rig.Step("the hub's atlases", () =>
        {
            rig.Wait(0.5);
            Dictionary<string, string> downloaded = DrawnAtlases();
            Assert.Contains("atlas_base_ui", builtIn.Keys);
            Assert.Contains("atlas_base_ui", downloaded.Keys);
            Assert.True(CAssetControl.CheckLoadBundle("atlas_base_ui"), "the hub draws before the base atlas's bundle is loaded");
            // An atlas drawn on one of the two screens alone has no counterpart and is passed
            // over; the Contains checks above make sure that atlas_base_ui at least is compared.
            foreach (var (atlas, key) in builtIn)
            {
                if (downloaded.TryGetValue(atlas, out string? after))
                    Assert.True(after == key, $"{atlas}: the title drew {key}, the hub draws {after}");
            }
        });
    }
}

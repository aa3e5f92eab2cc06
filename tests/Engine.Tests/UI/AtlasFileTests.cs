/*
 * Tests how sprite atlases and PNG textures get from asset bytes to the screen. An atlas JSON file
 * is either read directly by AtlasFile or found through a sprite's atlas name in an in-memory
 * asset source. Errors must name the file and the JSON path, and at draw time they become a host
 * report instead of an exception. A PNG gives a TextureRef whose key and size then drive a texture
 * widget.
 */
using System.Text;
using Velmora.Testing;

namespace Velmora.Engine.Tests.UI;

public sealed class AtlasFileTests
{
    /// <summary>
    /// The four border numbers reach AtlasSprite in the order they are written; 12 and 8 differ so
    /// that a swap would show.
    /// </summary>
    private const string Good = """
    { "name": "common", "texture": "atlas/common.png", "width": 128, "height": 64,
      "sprites": [ { "name": "box", "x": 0, "y": 0, "w": 40, "h": 40 },
                   { "name": "frame", "x": 40, "y": 0, "w": 60, "h": 60, "border": [10, 12, 10, 8] } ] }
    """;

    [Fact]
    public void A_sprite_names_its_atlas_and_finds_it_among_the_assets()
    {
        var s = new UIScene();
        // With no resolver the atlas has to come from the runtime's assets, where the name
        // "common" leads to atlas/common.atlas.json.
        s.UISystem.AtlasResolver = null;
        s.Runtime.Assets.AddSource(new MemoryResourceSource().Add("atlas/common.atlas.json", Good));
        var sprite = UIScene.Sprite("img", UIScene.Panel("p", 0).SceneObject, sprite: "frame");
        var found = sprite.GetAtlasSprite();
        Assert.Equal(new AtlasSprite("frame", 40, 0, 60, 60, 10, 12, 10, 8), found);
        Assert.Equal(("atlas/common.png", 128, 64), (sprite.Atlas!.TextureKey, sprite.Atlas.TextureWidth, sprite.Atlas.TextureHeight));
    }

    /// <summary>
    /// The path points as deep as the error allows: a zero width is reported at the root, a missing
    /// member at the path it would have had, a sprite 9 wide in a texture 8 wide at its array
    /// element, and a border of one number at the border itself.
    /// </summary>
    [Theory]
    [InlineData("{ \"name\": \"a\", \"texture\": \"t\", \"width\": 0, \"height\": 8, \"sprites\": [] }", "$")]
    [InlineData("{ \"name\": \"a\", \"texture\": \"t\", \"width\": 8, \"height\": 8 }", "$.sprites")]
    [InlineData("{ \"name\": \"a\", \"texture\": \"t\", \"width\": 8, \"height\": 8, \"sprites\": [ { \"name\": \"s\", \"x\": 0, \"y\": 0, \"w\": 9, \"h\": 1 } ] }", "$.sprites[0]")]
    [InlineData("{ \"name\": \"a\", \"texture\": \"t\", \"width\": 8, \"height\": 8, \"sprites\": [ { \"name\": \"s\", \"x\": 0, \"y\": 0, \"w\": 2, \"h\": 2, \"border\": [1] } ] }", "$.sprites[0].border")]
    [InlineData("{ \"texture\": \"t\" }", "$.name")]
    [InlineData("not json", "$")]
    public void A_broken_atlas_file_is_a_clear_error_naming_the_place(string json, string at)
    {
        var e = Assert.Throws<ContentFormatException>(() => AtlasFile.Read("atlas/a.atlas.json", Encoding.UTF8.GetBytes(json)));
        Assert.Equal(("atlas/a.atlas.json", at), (e.File, e.JsonPath));
    }

    [Fact]
    public void A_broken_atlas_is_reported_once_and_its_sprites_draw_nothing()
    {
        var s = new UIScene();
        s.UISystem.AtlasResolver = null;
        s.Runtime.Assets.AddSource(new MemoryResourceSource().Add("atlas/common.atlas.json", "{ \"name\": 1 }"));
        var p = UIScene.Panel("p", 0).SceneObject;
        UIScene.Sprite("a", p);
        UIScene.Sprite("b", p);
        // Two sprites ask for the same broken atlas over three frames, so a report per sprite or
        // per frame would give more than the single one expected.
        s.Host.RunFrames(3);
        Assert.Empty(s.UISystem.DrawList.Commands.ToArray());
        Assert.Single(s.Host.Reports, r => r.Contains("atlas/common.atlas.json"));
    }

    [Fact]
    public void A_png_loads_as_a_texture_of_its_size()
    {
        var s = new UIScene();
        // Just the PNG signature and the IHDR fields, with no pixel data, so the size must come
        // from the header. Its numbers are big-endian: 0, 0, 1, 44 is 256 + 44 = 300 wide, and the
        // last byte 200 is the height.
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 1, 44, 0, 0, 0, 200, 8, 6, 0, 0, 0];
        s.Runtime.Assets.AddSource(new MemoryResourceSource().Add("news/news1_en.png", png));
        // The asset is asked for without its extension, yet the key of the result keeps ".png".
        var t = s.Runtime.Assets.Load<TextureRef>("news/news1_en");
        Assert.Equal(new TextureRef("news/news1_en.png", 300, 200), t);

        // a downloaded picture: drawn by its key, which the host finds with its bytes
        var shown = TextureRef.FromPng("http:news2_en", png);
        var widget = UIScene.Node("tex_news", UIScene.Panel("p", 0).SceneObject).AddComponent<UITexture>();
        widget.MainTexture = shown;
        widget.MakePixelPerfect();
        s.Host.RunFrame();
        Assert.Equal("http:news2_en", Assert.Single(s.UISystem.DrawList.Commands.ToArray()).TextureKey);
        // FindTexture must hand back the very array given to FromPng, not an equal copy.
        Assert.Same(png, s.UISystem.FindTexture("http:news2_en")!.Png);
        Assert.Equal((300, 200), (widget.Width, widget.Height));
        // Three bytes cannot hold the PNG signature, so they are refused at creation and not later
        // when drawn.
        Assert.Throws<FormatException>(() => TextureRef.FromPng("x", [1, 2, 3]));
    }
}

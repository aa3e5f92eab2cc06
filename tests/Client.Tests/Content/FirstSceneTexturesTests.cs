/*
 * Checks which atlas textures ClientStartup.FirstSceneTextures returns for a resources folder, as
 * pairs of key and PNG bytes. One test reads the built resources; the others build a small folder
 * with a scene, two atlas files and two pictures, then leave out or break one piece. The scene
 * names the atlases, each atlas file names its texture, and that texture path is the key expected
 * back. Faults must shorten the list and not throw.
 */
using System.Text;
using Velmora.Client;

namespace Client.Tests.Content;

/// <summary>The textures the start-up decodes while the window opens: the first scene's atlases, read from the built-in resources.</summary>
public sealed class FirstSceneTexturesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("first-scene-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The eight bytes that open every PNG file.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    [Fact]
    public void The_built_splash_names_each_of_its_atlas_pictures_once()
    {
        // The built-in resources lie beside the server's root folder, not inside it.
        string builtIn = Path.Combine(SampleContent.ServerRoot, "..", "builtin");
        List<(string Key, byte[] Png)> textures = ClientStartup.FirstSceneTextures(builtIn);
        // the splash's backdrop is a sprite of the base atlas
        Assert.Contains(textures, t => t.Key.StartsWith("assets/atlas/atlas_base_ui/", StringComparison.Ordinal));
        Assert.Equal(textures.Count, textures.Select(t => t.Key).Distinct().Count());
        foreach ((string key, byte[] png) in textures)
            Assert.True(png.AsSpan().StartsWith(PngSignature), key + " is no PNG");
    }

    private void Write(string path, string text)
    {
        // Creates the folders on the way, so callers can pass a nested path such as
        // "scenes/Patch.json".
        string file = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text, new UTF8Encoding(false));
    }

    /// <summary>
    /// The second atlas is named only by a child object, so it is found only if the search goes
    /// down into children.
    /// </summary>
    private const string Scene = """{ "name": "Patch", "objects": [ { "name": "a", "components": [ { "kind": "UISprite", "AtlasName": "one" } ], "children": [ { "name": "b", "components": [ { "kind": "UISprite", "AtlasName": "two" } ] } ] } ] }""";

    // A start-up in trouble still opens its window: every fault leaves out what it touches and the scene's own load reports it.
    [Theory]
    [InlineData("no scene", null, true, "")]
    [InlineData("a scene that is no JSON", "{ not json", true, "")]
    [InlineData("an atlas file that does not read", Scene, false, "atlas/two.png")]
    [InlineData("both atlases", Scene, true, "atlas/one.png,atlas/two.png")]
    public void A_faulty_first_scene_gives_the_textures_that_can_be_had(string what, string? scene, bool firstAtlasReads, string keys)
    {
        if (scene is not null) Write("scenes/Patch.json", scene);
        Write("atlas/one.atlas.json", firstAtlasReads ? """{ "name": "one", "texture": "atlas/one.png", "width": 4, "height": 4, "sprites": [] }""" : "{ broken");
        Write("atlas/two.atlas.json", """{ "name": "two", "texture": "atlas/two.png", "width": 4, "height": 4, "sprites": [] }""");
        // The signature and one more byte are enough here, as the pictures are handed over as
        // bytes; the last byte differs between the two files.
        File.WriteAllBytes(Path.Combine(folder, "atlas", "one.png"), [.. PngSignature, 1]);
        File.WriteAllBytes(Path.Combine(folder, "atlas", "two.png"), [.. PngSignature, 2]);
        // Splitting an empty string would give one empty key, so the case without textures is
        // handled apart.
        string[] expected = keys.Length == 0 ? [] : keys.Split(',');
        // The order counts too: the parent's atlas comes before the child's.
        Assert.True(expected.SequenceEqual(ClientStartup.FirstSceneTextures(folder).Select(t => t.Key)), what);
    }

    [Fact]
    public void A_missing_resources_folder_gives_none()
    {
        Assert.Empty(ClientStartup.FirstSceneTextures(Path.Combine(folder, "nowhere")));
    }
}

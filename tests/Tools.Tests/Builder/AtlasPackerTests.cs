/*
 * Checks that the atlas packer puts sprites on one page without overlap and without much waste,
 * first for made-up sizes and then for the atlases of the finished content build. Sets feeds the
 * first theory, which packs the sizes, checks the page and the places, and packs them again in
 * reverse order. A second theory covers sizes that must be refused with null. The last test reads
 * the bundles under out/content, so the solution has to be built before it runs.
 */
using Velmora.ContentBuilder.Art;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using Velmora.Testing;
using Xunit.Abstractions;

namespace Tools.Tests.Builder;

public sealed class AtlasPackerTests(ITestOutputHelper output)
{
    private const int G = AtlasPacker.Gutter;

    /// <summary>
    /// Sizes are given without gutters, and the expected pages follow from a gutter of 2. A 10 x 10
    /// sprite takes 14 x 14, rounded up to 16 x 16. Six 96-pixel icons take 100 x 100 each, so 2 by
    /// 3 of them fill 200 x 300. The bar takes 504 x 24 and the row of squares 64 more in height:
    /// 24 + 64 = 88. Another gutter would change these numbers.
    /// </summary>
    public static TheoryData<string, (int W, int H)[], int, int> Sets() => new()
    {
        // the page expected, or 0 x 0 for "most of the page used"
        { "one small sprite", [(10, 10)], 16, 16 },
        { "six icons of one size", [(96, 96), (96, 96), (96, 96), (96, 96), (96, 96), (96, 96)], 200, 300 },
        { "a long bar above a row of squares", [(500, 20), (60, 60), (60, 60), (60, 60), (30, 30), (30, 30)], 504, 88 },
        { "mixed sizes", [(160, 256), (120, 40), (64, 64), (64, 32), (24, 24), (24, 24), (24, 24), (200, 18), (12, 80), (300, 300), (1, 1), (7, 3)], 0, 0 },
        { "one sprite as wide as a page", [(AtlasPacker.MaxSide - 2 * G, 8)], AtlasPacker.MaxSide, 12 },
        { "many of one size", [.. Enumerable.Repeat((40, 40), 150)], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Sprites_lie_inside_the_page_apart_by_their_gutters_on_the_smallest_page_found(string set, (int W, int H)[] sizes, int width, int height)
    {
        var named = sizes.Select((s, i) => ($"s{i:000}", s)).ToDictionary(p => p.Item1, p => p.s);
        var (w, h, places) = AtlasPacker.Pack(named) ?? throw new Xunit.Sdk.XunitException($"{set}: did not pack");
        Assert.True(w % 4 == 0 && h % 4 == 0 && w <= AtlasPacker.MaxSide && h <= AtlasPacker.MaxSide, $"{set}: page {w} x {h}");
        if (width > 0)
            Assert.Equal((width, height), (w, h));
        Assert.Equal(named.Keys.Order(), places.Keys.Order());
        // each sprite with its gutter all round: inside the page and clear of every other
        var boxes = named.Select(n => (n.Key, X: places[n.Key].X - G, Y: places[n.Key].Y - G, W: n.Value.W + 2 * G, H: n.Value.H + 2 * G)).ToList();
        foreach (var b in boxes)
            Assert.True(b.X >= 0 && b.Y >= 0 && b.X + b.W <= w && b.Y + b.H <= h, $"{set}: {b.Key} at {b.X},{b.Y} leaves the {w} x {h} page");
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var (a, c) = (boxes[i], boxes[j]);
                // Touching edges count as apart because the boxes already include the gutters: two
                // sprites whose boxes share an edge still have 2 * G pixels between them.
                bool apart = a.X + a.W <= c.X || c.X + c.W <= a.X || a.Y + a.H <= c.Y || c.Y + c.H <= a.Y;
                Assert.True(apart, $"{set}: {a.Key} and {c.Key} overlap");
            }
        }
        long padded = boxes.Sum(b => (long)b.W * b.H);
        // Where no exact page is expected, 85% of it must be used. Gutters count as used here,
        // since the packer can't do without them.
        if (width == 0)
            Assert.True(padded >= 0.85 * w * h, $"{set}: {padded} of {w * h} pixels used");
        // the layout depends on the sprites, not on the order they were named in
        var reversed = named.Reverse().ToDictionary(p => p.Key, p => p.Value);
        var again = AtlasPacker.Pack(reversed)!.Value;
        Assert.Equal((w, h), (again.Width, again.Height));
        Assert.All(places, p => Assert.Equal(p.Value, again.Places[p.Key]));
    }

    [Theory]
    [InlineData("a sprite wider than a page with its gutter", 1, AtlasPacker.MaxSide - 1, 8)]
    [InlineData("more full-size sprites than one page holds", 20, 1024, 1024)]
    public void Sprites_that_do_not_fit_one_page_give_no_page(string set, int count, int w, int h)
    {
        // The first case needs MaxSide - 1 + 2 * G pixels of width, more than a page has; the
        // second asks for 20 boxes that are 1028 x 1028 with their gutters.
        var sizes = Enumerable.Range(0, count).ToDictionary(i => $"s{i}", _ => (w, h));
        Assert.True(AtlasPacker.Pack(sizes) is null, set);
    }

    /// <summary>
    /// The game's own atlases as built (out/content): every sprite on its page, none overlapping, the texture of the
    /// size the record says, and most of each page used. Prints each atlas's page and the share its sprites cover.
    /// </summary>
    [Fact]
    public void Every_built_atlas_uses_at_least_80_percent_of_its_page()
    {
        string server = Path.Combine(Repository.Content, "server", Velmora.ContentBuilder.ContentBuild.ServerFolder);
        Assert.True(Directory.Exists(server), "build the solution first");
        long bytes = 0;
        var lines = new List<string>();
        var low = new List<string>();
        foreach (string file in Directory.GetFiles(server).Order(StringComparer.Ordinal))
        {
            // The folder also holds files that are no bundle, such as state.xml; these are passed
            // over.
            if (AssetBundle.TryRead(File.ReadAllBytes(file), out _) is not AssetBundle bundle)
                continue;
            foreach (string path in bundle.GetAllAssetNames().Where(p => p.StartsWith("assets/atlas/", StringComparison.Ordinal) && p.EndsWith(".prefab", StringComparison.Ordinal)))
            {
                Atlas atlas = AtlasFile.Read(path, bundle.ReadBytes(path));
                byte[] png = bundle.ReadBytes(atlas.TextureKey) ?? throw new Xunit.Sdk.XunitException($"{path}: its texture {atlas.TextureKey} is not in the bundle");
                Assert.Equal((atlas.TextureWidth, atlas.TextureHeight), AtlasFile.PngSize(png));
                var sprites = atlas.Sprites.ToList();
                foreach (AtlasSprite s in sprites)
                    Assert.True(s.X >= G && s.Y >= G && s.X + s.Width + G <= atlas.TextureWidth && s.Y + s.Height + G <= atlas.TextureHeight, $"{atlas.Name}: {s.Name} is not inside its page with its gutter");
                for (int i = 0; i < sprites.Count; i++)
                {
                    for (int j = i + 1; j < sprites.Count; j++)
                    {
                        var (a, c) = (sprites[i], sprites[j]);
                        // The record gives the bare sprites, so the two gutters between neighbours
                        // are added here, where the theory above had them inside its boxes.
                        bool apart = a.X + a.Width + 2 * G <= c.X || c.X + c.Width + 2 * G <= a.X || a.Y + a.Height + 2 * G <= c.Y || c.Y + c.Height + 2 * G <= a.Y;
                        Assert.True(apart, $"{atlas.Name}: {a.Name} and {c.Name} are closer than their gutters");
                    }
                }
                // Counts bare sprite area, so gutters lower the share here, unlike in the 85%
                // check above.
                double used = sprites.Sum(s => (double)s.Width * s.Height) / ((double)atlas.TextureWidth * atlas.TextureHeight);
                long size = 4L * atlas.TextureWidth * atlas.TextureHeight;
                bytes += size;
                lines.Add($"{atlas.Name,-16} {atlas.TextureWidth,5} x {atlas.TextureHeight,-5} {sprites.Count,4} sprites {used,7:P1} used {size / 1048576.0,6:0.0} MiB");
                if (used < 0.80)
                    low.Add($"{atlas.Name}: {used:P1} of its {atlas.TextureWidth} x {atlas.TextureHeight} page used");
            }
        }
        // Without this, a folder in which no atlas was found would pass with nothing checked.
        Assert.NotEmpty(lines);
        foreach (string line in lines)
            output.WriteLine(line);
        output.WriteLine($"{lines.Count} atlases, {bytes / 1048576.0:0.0} MiB of RGBA8 texture");
        // Comes last so that the table is printed even when an atlas falls short, and the list
        // names the short ones together.
        Assert.Empty(low);
    }
}

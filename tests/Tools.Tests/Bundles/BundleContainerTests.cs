/*
 * Tests the bundle container from both ends: BundleWriter turns named assets into zip bytes, and
 * LoadedBundles or AssetBundle.TryRead turns bytes back into a bundle. Good bundles must
 * round-trip, come out the same whatever the order of adding, and load once at a time. Broken ones
 * are made by the zip helpers at the end, which write odd headers or patch finished bytes, and
 * must give null without large allocations. The manifest, which travels inside a bundle, and the
 * writer's own refusals are covered too; those two report bad input by throwing.
 */
using System.IO.Compression;
using System.Text;
using Velmora.Engine.Bundles;

namespace Tools.Tests.Bundles;

public class BundleContainerTests
{
    // the set a runtime keeps; a bare one here, as these tests run no frames
    private readonly LoadedBundles loaded = new();

    /// <summary>
    /// The atlas is added last although its path sorts first, so a reader's name list shows whether
    /// the order was normalised. The Text asset holds 0 and 255 to prove that bytes pass through
    /// without any text decoding.
    /// </summary>
    private static byte[] Sample(string name, bool scene = false)
    {
        var writer = new BundleWriter(name, scene);
        writer.Add("assets/resources/global_prefabs/p_ok_base.prefab", AssetKind.Template, Encoding.UTF8.GetBytes("{\"name\":\"p_ok_base\"}"));
        writer.Add("assets/resources/streaming/item.bytes", AssetKind.Text, [1, 2, 3, 0, 255]);
        writer.Add("assets/atlas/base_ui.png", AssetKind.Texture, new byte[5000]);
        return writer.ToBytes();
    }

    [Fact]
    public void A_bundle_reads_back_its_assets_kinds_and_flags()
    {
        AssetBundle bundle = loaded.LoadFromMemory(Sample("rt_object", scene: true))!;
        try
        {
            Assert.Equal("rt_object", bundle.Name);
            Assert.True(bundle.IsSceneBundle);
            Assert.Equal(
                ["assets/atlas/base_ui.png", "assets/resources/global_prefabs/p_ok_base.prefab", "assets/resources/streaming/item.bytes"],
                bundle.GetAllAssetNames());
            Assert.Equal(AssetKind.Text, bundle.KindOf("assets/resources/streaming/item.bytes"));
            Assert.Equal([1, 2, 3, 0, 255], bundle.ReadBytes("assets/resources/streaming/item.bytes"));
            Assert.Null(bundle.ReadBytes("assets/none"));
            // This bundle carries no manifest, which is reported as null and not as an error.
            Assert.Null(bundle.LoadManifest());
        }
        finally
        {
            bundle.Unload(true);
        }
        // An unloaded bundle answers as if the asset were absent; it does not throw.
        Assert.Null(bundle.ReadBytes("assets/resources/streaming/item.bytes"));
    }

    [Fact]
    public void The_same_assets_give_the_same_bytes_whatever_the_order_added()
    {
        // The two writers get the same assets in opposite order. Equal bytes matter because the
        // hash is taken over the whole file: a difference in order alone would look like changed
        // content.
        var a = new BundleWriter("same");
        a.Add("b.txt", AssetKind.Text, [2]);
        a.Add("a.txt", AssetKind.Text, [1]);
        var b = new BundleWriter("same");
        b.Add("a.txt", AssetKind.Text, [1]);
        b.Add("b.txt", AssetKind.Text, [2]);
        Assert.Equal(a.ToBytes(), b.ToBytes());
        Assert.Equal(BundleFormat.Hash(a.ToBytes()), BundleFormat.Hash(b.ToBytes()));
        // A writer can still take assets after ToBytes, and the next ToBytes includes them. The
        // changed hash shows that the equality above is not trivial.
        b.Add("c.txt", AssetKind.Text, [3]);
        Assert.NotEqual(BundleFormat.Hash(a.ToBytes()), BundleFormat.Hash(b.ToBytes()));
    }

    [Fact]
    public void A_second_load_of_a_loaded_bundle_is_refused_until_it_is_unloaded()
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("bundle-").FullName, "scene_twice");
        File.WriteAllBytes(file, Sample("scene_twice"));
        AssetBundle first = loaded.LoadFromFile(file)!;
        Assert.NotNull(first);
        // Refusal is a null result, like a failed read, so a caller cannot tell the two apart from
        // this value alone.
        Assert.Null(loaded.LoadFromFile(file));
        // Starts as null so that an event that never fires differs from one that passes false;
        // Assert.True fails on both. The event hands on the argument given to Unload.
        bool? destroyed = null;
        first.Unloaded += (_, all) => destroyed = all;
        first.Unload(true);
        Assert.True(destroyed);
        AssetBundle? again = loaded.LoadFromFile(file);
        Assert.NotNull(again);
        again.Unload(false);
    }

    /// <summary>
    /// Each row pairs a label, used only in failure messages, with bytes that must not load.
    /// </summary>
    public static TheoryData<string, byte[]> Unreadable()
    {
        // Some rows need their numbers explained. A zip keeps its directory at the end, so the
        // first 200 bytes of a sample have none. 0x3FFF_FFF0 claims nearly 1 GiB for a one-byte
        // asset. The 24 MiB of zeros deflate to a tiny file, so the real size is far beyond what
        // the file suggests. The header row adds as many spaces as the limit allows, which keeps
        // the JSON valid but pushes it over by the length of OneText. The damaged rows keep
        // lengths intact, but the data no longer fits the zip's stored CRC-32.
        var data = new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "not a zip", Encoding.UTF8.GetBytes("hello") },
            { "truncated", Sample("cut")[..200] },
            { "zip without header", Zip(("a.txt", "x")) },
            { "header names a missing asset", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"x\",\"Scene\":false,\"Assets\":[{\"Path\":\"a.txt\",\"Kind\":\"Text\"}]}")) },
            { "unknown kind", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"x\",\"Scene\":false,\"Assets\":[{\"Path\":\"a.txt\",\"Kind\":\"Shader\"}]}"), ("a.txt", "x")) },
            { "path leaving the bundle", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"x\",\"Scene\":false,\"Assets\":[{\"Path\":\"../a.txt\",\"Kind\":\"Text\"}]}"), ("../a.txt", "x")) },
            { "bad name", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"../x\",\"Scene\":false,\"Assets\":[]}")) },
            { "other format", Zip(("bundle.header", "{\"Format\":9,\"Name\":\"x\",\"Scene\":false,\"Assets\":[]}")) },
            { "no asset list", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"x\",\"Scene\":false,\"Assets\":null}")) },
            { "empty asset entry", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"x\",\"Scene\":false,\"Assets\":[null]}")) },
            { "asset entry twice", Zip(("bundle.header", OneText), ("a.txt", "x"), ("a.txt", "y")) },
            { "header entry twice", Zip(("bundle.header", OneText), ("bundle.header", OneText), ("a.txt", "x")) },
            { "declared size far beyond the data", WithDeclaredSize(Zip(("bundle.header", OneText), ("a.txt", "x")), "a.txt", 0x3FFF_FFF0) },
            { "declared size short of the data", WithDeclaredSize(Zip(("bundle.header", OneText), ("a.txt", "xyz")), "a.txt", 2) },
            { "damaged stored data", Damaged(Stored(("bundle.header", OneText), ("a.txt", "abcdef")), "abcdef", "abcdeg") },
            { "damaged header that still reads as a header", Damaged(Stored(("bundle.header", NoAssets), ("a.txt", "x")), "\"Name\":\"x\"", "\"Name\":\"y\"") },
            { "header without its asset list", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"x\",\"Scene\":false}"), ("a.txt", "x")) },
            { "header without its scene flag", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"x\",\"Assets\":[]}")) },
            { "header with an unknown key", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"x\",\"Scene\":false,\"Assets\":[],\"Extra\":1}")) },
            { "header with a key twice", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"x\",\"Name\":\"y\",\"Scene\":false,\"Assets\":[]}")) },
            { "asset entry with an unknown key", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"x\",\"Scene\":false,\"Assets\":[{\"Path\":\"a.txt\",\"Kind\":\"Text\",\"Size\":1}]}"), ("a.txt", "x")) },
            { "asset kind given as a number", Zip(("bundle.header", "{\"Format\":1,\"Name\":\"x\",\"Scene\":false,\"Assets\":[{\"Path\":\"a.txt\",\"Kind\":\"1\"}]}"), ("a.txt", "x")) },
            { "header inflating past its limit", Zip(("bundle.header", OneText + new string(' ', BundleFormat.MaxHeaderBytes)), ("a.txt", "x")) },
            { "asset inflating far past the file's size", ZipBytes(("bundle.header", Encoding.UTF8.GetBytes(OneText)), ("a.txt", new byte[24 << 20])) },
            { "declared size past the asset limit", WithDeclaredSize(Zip(("bundle.header", OneText), ("a.txt", "x")), "a.txt", BundleFormat.MaxAssetBytes + 1) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_bundle_gives_null(string why, byte[] bytes)
    {
        // The counter is per thread and only grows, so a collection in between cannot hide an
        // allocation. It covers both reads below, which together must stay under 64 MiB; one
        // buffer of the claimed 1 GiB would exceed that at once.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Null(loaded.LoadFromMemory(bytes));
        // LoadFromMemory gives only null, so the direct read is made as well to check that a
        // reason is supplied.
        Assert.Null(AssetBundle.TryRead(bytes, out string? error));
        Assert.False(string.IsNullOrEmpty(error), why);
        // what a broken file claims must not size our buffers
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, why + ": allocated for a declared size");
    }

    [Fact]
    public void A_cut_bundle_gives_null_and_a_damaged_one_never_throws()
    {
        byte[] good = Sample("damaged");
        // The fixed seed repeats the same damage in each run, so a failure can be reproduced.
        var random = new Random(3);
        // Tries lengths 0, 7, 14 and so on, always short of the full file, so null is required
        // each time.
        for (int length = 0; length < good.Length; length += 7)
            Assert.Null(AssetBundle.TryRead(good[..length], out _));
        for (int i = 0; i < 3000; i++)
        {
            // A fresh copy keeps damage from piling up over the rounds. One to three bytes are
            // overwritten, as the upper bound of Next is exclusive.
            byte[] bad = (byte[])good.Clone();
            for (int j = random.Next(1, 4); j > 0; j--)
                bad[random.Next(bad.Length)] = (byte)random.Next(256);
            // The result is not asserted: a random byte may equal the one it replaces and leave
            // the bundle readable. Only an exception fails here.
            AssetBundle.TryRead(bad, out _);
        }
    }

    /// <summary>
    /// Both headers name the bundle x. The damaged-header row searches for the exact text
    /// "Name":"x", so the spacing here matters.
    /// </summary>
    private const string NoAssets = "{\"Format\":1,\"Name\":\"x\",\"Scene\":false,\"Assets\":[]}";

    /// <summary>
    /// Lists just a.txt, so a zip built on it needs that one entry beside the header.
    /// </summary>
    private const string OneText = "{\"Format\":1,\"Name\":\"x\",\"Scene\":false,\"Assets\":[{\"Path\":\"a.txt\",\"Kind\":\"Text\"}]}";

    // Rewrites the uncompressed size the central directory gives for an entry.
    private static byte[] WithDeclaredSize(byte[] zip, string entry, uint size)
    {
        byte[] name = Encoding.ASCII.GetBytes(entry);
        // A central directory record has 46 fixed bytes before the name, so for a.txt at least 51
        // bytes must remain; the bound keeps both slices inside the array.
        for (int i = 0; i + 46 + name.Length <= zip.Length; i++)
        {
            // The signature 50 4B 01 02 marks a central directory record. Local headers end in 03
            // 04 and are passed over, so their own size fields stay as they were.
            if (zip.AsSpan(i, 4).SequenceEqual(new byte[] { 0x50, 0x4b, 1, 2 }) && zip.AsSpan(i + 46, name.Length).SequenceEqual(name))
            {
                // The uncompressed size is a little-endian 32-bit field at offset 24 of the
                // record. The array is changed in place.
                System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + 24), size);
                return zip;
            }
        }
        // Stops a mistyped entry name from yielding an unpatched, valid zip.
        throw new InvalidOperationException("no such entry");
    }

    /// <summary>
    /// The stored path matches exactly, case included, so LOBBY under assets/scenes is not found.
    /// The short form scenes/Lobby.json reaches assets/scenes/lobby.json despite its capital, but
    /// only when the bundle is flagged as a scene bundle.
    /// </summary>
    [Theory]
    [InlineData(true, "assets/scenes/lobby.json", true)]
    [InlineData(true, "scenes/Lobby.json", true)]
    [InlineData(false, "scenes/Lobby.json", false)]
    [InlineData(true, "scenes/Game.json", false)]
    [InlineData(true, "assets/scenes/LOBBY.json", false)]
    public void A_bundle_source_finds_its_assets_and_a_scene_bundle_its_scenes_by_name(bool sceneBundle, string path, bool found)
    {
        var writer = new BundleWriter("src_" + (sceneBundle ? "scene" : "plain") + "_" + Math.Abs(path.GetHashCode(StringComparison.Ordinal)), sceneBundle);
        writer.Add("assets/scenes/lobby.json", AssetKind.Scene, Encoding.UTF8.GetBytes("{}"));
        var source = new Velmora.Engine.Bundles.BundleResourceSource(AssetBundle.TryRead(writer.ToBytes(), out _)!);
        Assert.Equal(found, source.Contains(path));
        // Contains and TryRead must agree. On a miss data has to be an empty array, since
        // GetString would throw on null.
        Assert.Equal(found, source.TryRead(path, out byte[] data));
        Assert.Equal(found ? "{}" : "", Encoding.UTF8.GetString(data));
    }

    [Fact]
    public void A_missing_file_gives_null() => Assert.Null(loaded.LoadFromFile(Path.Combine(Path.GetTempPath(), "no-such-bundle-" + Guid.NewGuid())));

    [Fact]
    public void The_manifest_bundle_lists_names_in_order_with_hashes_and_dependencies()
    {
        // Hashes are 128-bit numbers; the manifest JSON in the next test writes them as 32 hex
        // digits.
        UInt128 h1 = BundleFormat.Hash([1]), h2 = BundleFormat.Hash([2]);
        byte[] bytes = BundleWriter.ManifestBundle("manifest_test",
        [
            new("streaming", h1, []),
            new("scene_lobby", h2, ["atlas_base", "sound"]),
        ]);
        AssetBundle bundle = loaded.LoadFromMemory(bytes)!;
        try
        {
            BundleManifest manifest = bundle.LoadManifest()!;
            // The manifest keeps the order it was given, unlike a bundle's asset names, which come
            // back sorted.
            Assert.Equal(["streaming", "scene_lobby"], manifest.GetAllAssetBundles());
            Assert.Equal(h2, manifest.GetAssetBundleHash("scene_lobby"));
            Assert.Equal(["atlas_base", "sound"], manifest.GetAllDependencies("scene_lobby"));
            // An unknown name gives no dependencies and a zero hash instead of an exception, so a
            // zero hash is how a caller sees that a bundle is not listed.
            Assert.Empty(manifest.GetAllDependencies("nothing"));
            Assert.Equal(UInt128.Zero, manifest.GetAssetBundleHash("nothing"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Parse is strict, as the bundle header is: unknown, repeated or missing keys, null entries,
    /// repeated bundle names, and names or dependencies containing a path are refused. It throws
    /// InvalidDataException where a bundle read would return null.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"Bundles\":[{\"Name\":\"a\",\"Hash\":\"xyz\",\"Dependencies\":[]}]}")]
    [InlineData("{\"Bundles\":[{\"Name\":\"a/b\",\"Hash\":\"00000000000000000000000000000000\"}]}")]
    [InlineData("{\"Bundles\":[{\"Name\":\"a\",\"Hash\":\"00000000000000000000000000000000\"},{\"Name\":\"a\",\"Hash\":\"00000000000000000000000000000000\"}]}")]
    [InlineData("[1,2")]
    [InlineData("{\"Bundles\":[null]}")]
    [InlineData("{\"Bundles\":[],\"Bundles\":[]}")]
    [InlineData("{\"Bundles\":[],\"Extra\":1}")]
    [InlineData("{\"Bundles\":[{\"Name\":\"a\",\"Hash\":\"00000000000000000000000000000000\"}]}")]
    [InlineData("{\"Bundles\":[{\"Name\":\"a\",\"Name\":\"b\",\"Hash\":\"00000000000000000000000000000000\",\"Dependencies\":[]}]}")]
    [InlineData("{\"Bundles\":[{\"Name\":\"a\",\"Hash\":\"00000000000000000000000000000000\",\"Dependencies\":[\"../../x\"]}]}")]
    [InlineData("{\"Bundles\":[{\"Name\":\"a\",\"Hash\":\"00000000000000000000000000000000\",\"Dependencies\":[null]}]}")]
    public void A_malformed_manifest_is_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse(Encoding.UTF8.GetBytes(json)));

    /// <summary>
    /// The rows cover a capital letter, an empty segment, a leading slash, a parent step, a
    /// backslash, and the name the container uses for its own header entry. Add itself throws,
    /// before any bytes are built.
    /// </summary>
    [Theory]
    [InlineData("assets/resources/Global/p.prefab")]
    [InlineData("assets//p.prefab")]
    [InlineData("/assets/p.prefab")]
    [InlineData("assets/../p.prefab")]
    [InlineData("assets\\p.prefab")]
    [InlineData("bundle.header")]
    public void Bad_asset_paths_are_refused_when_writing(string path) =>
        Assert.Throws<ArgumentException>(() => new BundleWriter("x").Add(path, AssetKind.Text, []));

    [Fact]
    public void A_duplicate_asset_path_is_refused_when_writing()
    {
        var writer = new BundleWriter("dup");
        writer.Add("a.txt", AssetKind.Text, []);
        // The second Add fails even though the content is identical; the path alone decides.
        Assert.Contains("twice", Assert.Throws<ArgumentException>(() => writer.Add("a.txt", AssetKind.Text, [])).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Overwrites the first match in place and leaves the recorded checksum alone. Use it on Stored
    /// output, where the text appears literally, and keep both strings equally long so that nothing
    /// after them is touched. If the text is absent, the index is -1 and CopyTo throws.
    /// </summary>
    private static byte[] Damaged(byte[] zip, string was, string now)
    {
        int at = zip.AsSpan().IndexOf(Encoding.ASCII.GetBytes(was));
        Encoding.ASCII.GetBytes(now).CopyTo(zip, at);
        return zip;
    }

    /// <summary>
    /// Without compression the entry text stands in the file byte for byte, which Damaged needs in
    /// order to find it.
    /// </summary>
    private static byte[] Stored(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The inner using must end before ToArray, because ZipArchive writes its central directory
        // on disposal.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                using Stream s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        return memory.ToArray();
    }

    private static byte[] Zip(params (string Name, string Text)[] entries) =>
        ZipBytes([.. entries.Select(e => (e.Name, Encoding.UTF8.GetBytes(e.Text)))]);

    /// <summary>
    /// CreateEntry accepts a name that is already there, which is how the rows with an entry twice
    /// are made.
    /// </summary>
    private static byte[] ZipBytes(params (string Name, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // Each entry stream closes before the next opens, as an archive in Create mode allows
            // one open entry at a time.
            foreach (var (name, bytes) in entries)
            {
                using Stream s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }
        return memory.ToArray();
    }
}

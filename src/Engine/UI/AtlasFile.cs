/*
 * Turns atlas JSON and PNG headers into engine assets. Read parses the document, builds an Atlas
 * from the top-level fields, then adds the sprites in file order, so the texture size is known
 * before any rectangle is checked against it. Field checks happen here, while size, bounds and
 * duplicate checks stay in Atlas, whose exceptions are rethrown with a JSON place. The two nested
 * loaders hand file bytes to Read and PngSize, and TextureRef.FromPng also uses PngSize. No state
 * is kept between calls.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Reads an atlas file: JSON { "name", "texture" (the texture's key), "width", "height", "sprites": [ { "name",
/// "x", "y", "w", "h", "border": [left, bottom, right, top] (optional) } ] }, pixels from the image's top-left.
/// Every fault is a <see cref="ContentFormatException"/> naming the file and the place.
/// </summary>
public static class AtlasFile
{
    public static Atlas Read(string file, ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(file, "$", "not JSON: " + e.Message);
        }
        // The elements read below belong to the document and die with it; the atlas outlives it
        // because it keeps only strings and ints.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new ContentFormatException(file, "$", "expected an object");
            var name = Str(file, root, "name", "$");
            var texture = Str(file, root, "texture", "$");
            var w = Int(file, root, "width", "$");
            var h = Int(file, root, "height", "$");
            Atlas atlas;
            try
            {
                // A width of 0 passes Int but makes the constructor throw
                // ArgumentOutOfRangeException, which is an ArgumentException and so is caught
                // below.
                atlas = new Atlas(name, texture, w, h);
            }
            catch (ArgumentException e)
            {
                throw new ContentFormatException(file, "$", e.Message);
            }
            if (!root.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array)
                throw new ContentFormatException(file, "$.sprites", "expected an array of sprites");
            int i = 0;
            foreach (var s in sprites.EnumerateArray())
            {
                // The index is zero-based and advances here, so a bad "w" in the third sprite is
                // reported at $.sprites[2].w.
                var at = $"$.sprites[{i++}]";
                if (s.ValueKind != JsonValueKind.Object) throw new ContentFormatException(file, at, "expected an object");
                int bl = 0, bb = 0, br = 0, bt = 0;
                if (s.TryGetProperty("border", out var b))
                {
                    // The kind is tested first because GetArrayLength throws on a non-array. An
                    // entry such as 1.5 is refused here, so the GetInt32 calls below cannot fail.
                    // A missing border leaves four zeros, but an explicit null is an error.
                    if (b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 4 || b.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out _)))
                        throw new ContentFormatException(file, at + ".border", "expected [left, bottom, right, top] in whole pixels");
                    (bl, bb, br, bt) = (b[0].GetInt32(), b[1].GetInt32(), b[2].GetInt32(), b[3].GetInt32());
                }
                try
                {
                    atlas.Add(new AtlasSprite(Str(file, s, "name", at), Int(file, s, "x", at), Int(file, s, "y", at), Int(file, s, "w", at), Int(file, s, "h", at), bl, bb, br, bt));
                }
                catch (ArgumentException e)
                {
                    throw new ContentFormatException(file, at, e.Message);
                }
            }
            return atlas;
        }
    }

    /// <summary>
    /// The element must already be known to be an object, since TryGetProperty throws on other
    /// kinds.
    /// </summary>
    private static string Str(string file, JsonElement o, string key, string at) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : throw new ContentFormatException(file, $"{at}.{key}", "expected a non-empty string");

    /// <summary>
    /// Refuses 1.5, "12" and numbers beyond 32 bits; negative values pass and are left for Atlas to
    /// reject.
    /// </summary>
    private static int Int(string file, JsonElement o, string key, string at) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)
            ? n : throw new ContentFormatException(file, $"{at}.{key}", "expected a whole number");

    /// <summary>Loads "path.atlas.json" files as <see cref="Atlas"/> assets.</summary>
    internal sealed class Loader : IAssetLoader
    {
        public Type AssetType => typeof(Atlas);
        public IReadOnlyList<string> Extensions { get; } = [".atlas.json"];
        public object Load(string path, string file, byte[] data, EngineRuntime runtime) => Read(file, data);
    }

    /// <summary>Loads ".png" files as <see cref="TextureRef"/> (key = the file's path, size from its header).</summary>
    internal sealed class PngLoader : IAssetLoader
    {
        public Type AssetType => typeof(TextureRef);
        public IReadOnlyList<string> Extensions { get; } = [".png"];

        public object Load(string path, string file, byte[] data, EngineRuntime runtime)
        {
            var (w, h) = PngSize(data) ?? throw new ContentFormatException(file, "$", "not a PNG image with a size");
            return new TextureRef(file, w, h);
        }
    }

    /// <summary>Width and height from a PNG header; null when the bytes are not a PNG or carry no size.</summary>
    public static (int Width, int Height)? PngSize(ReadOnlySpan<byte> data)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // 24 bytes cover the signature (8), chunk length (4), chunk type (4), width (4) and height
        // (4). The length test comes first so the slices stay in range.
        if (data.Length < 24 || !data[..8].SequenceEqual(signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return null;
        var w = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        var h = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        // A size with its top bit set reads as negative, so it gives null just as zero does.
        return w > 0 && h > 0 ? (w, h) : null;
    }
}

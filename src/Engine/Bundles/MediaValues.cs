/*
 * Lets content files give sound clips and textures as JSON objects. Register hangs one converter
 * per type on a ComponentKinds; ContentValueContext.Convert looks the converter up by exact type
 * and calls it in place of the built-in reading. Both converters first send the object through
 * Key, which refuses stray or repeated names, and then read their own numbers. Register must run
 * before a file using these types is read, since the lookup happens at each conversion.
 */
using System.Text.Json;

namespace Velmora.Engine.Bundles;

/// <summary>
/// Content values for media a file names by key: a sound clip {"Key": "sound/fx_click.wav", "Length": 0.3}
/// and a texture {"Key": "...", "Width": 256, "Height": 128}. The builder and the App register them alike.
/// </summary>
public static class MediaValues
{
    public static void Register(ComponentKinds kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        kinds.AddConverter(typeof(SoundClip), ReadClip);
        kinds.AddConverter(typeof(TextureRef), ReadTexture);
    }

    private static object? ReadClip(JsonElement v, Type type, ContentValueContext context, string path)
    {
        // A JSON null clears the member, so it returns before Key, which would refuse it as a
        // non-object.
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        string key = Key(v, context, path, "Length");
        if (!v.TryGetProperty("Length", out JsonElement l))
            throw context.Error(path + ".Length", "a clip needs its Length in seconds");
        float length = ContentReader.ReadFloat(context.File, l, path + ".Length");
        // Zero passes; ReadFloat has already refused infinities.
        if (length < 0f)
            throw context.Error(path + ".Length", "a clip's Length is not negative");
        return new SoundClip(key, length);
    }

    private static object? ReadTexture(JsonElement v, Type type, ContentValueContext context, string path)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        string key = Key(v, context, path, "Width", "Height");
        // A missing property, a string, 1.5, 0 and -4 all end in this one error; 256 comes back as
        // it is.
        int Int(string name) => v.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i) && i > 0 ? i : throw context.Error(path + "." + name, "expected a positive whole number");
        return new TextureRef(key, Int("Width"), Int("Height"));
    }

    // The value's keys: "Key" and the ones of its type, each once (a second one would silently win).
    private static string Key(JsonElement v, ContentValueContext context, string path, params string[] others)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw context.Error(path, "expected an object with a Key");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in v.EnumerateObject())
        {
            if (p.Name != "Key" && Array.IndexOf(others, p.Name) < 0)
                throw context.Error(path + "." + p.Name, "unknown property");
            if (!seen.Add(p.Name))
                throw context.Error(path + "." + p.Name, $"key '{p.Name}' appears twice");
        }
        // An empty string is refused like a missing Key; whether the asset exists is not checked
        // here.
        return v.TryGetProperty("Key", out JsonElement k) && k.ValueKind == JsonValueKind.String && k.GetString() is { Length: > 0 } key
            ? key
            : throw context.Error(path + ".Key", "expected the asset's path");
    }
}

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
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        string key = Key(v, context, path);
        float length = v.TryGetProperty("Length", out JsonElement l) && l.ValueKind == JsonValueKind.Number ? l.GetSingle() : throw context.Error(path + ".Length", "a clip needs its Length in seconds");
        return new SoundClip(key, length);
    }

    private static object? ReadTexture(JsonElement v, Type type, ContentValueContext context, string path)
    {
        if (v.ValueKind == JsonValueKind.Null)
            return null;
        string key = Key(v, context, path);
        int Int(string name) => v.TryGetProperty(name, out JsonElement e) && e.TryGetInt32(out int i) && i > 0 ? i : throw context.Error(path + "." + name, "expected a positive whole number");
        return new TextureRef(key, Int("Width"), Int("Height"));
    }

    private static string Key(JsonElement v, ContentValueContext context, string path)
    {
        if (v.ValueKind != JsonValueKind.Object)
            throw context.Error(path, "expected an object with a Key");
        foreach (JsonProperty p in v.EnumerateObject())
        {
            if (p.Name is not ("Key" or "Length" or "Width" or "Height"))
                throw context.Error(path + "." + p.Name, "unknown property");
        }
        return v.TryGetProperty("Key", out JsonElement k) && k.ValueKind == JsonValueKind.String && k.GetString() is { Length: > 0 } key
            ? key
            : throw context.Error(path + ".Key", "expected the asset's path");
    }
}

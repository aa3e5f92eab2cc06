/*
 * Turns the bytes of a template or scene into a checked tree of ObjectNode. Both entry points run
 * the same three stages: Parse makes one JSON element whose text is known to be readable,
 * ReadObject walks it down into nodes and components, and Validate converts the member values once
 * through a ContentValueContext. Validation waits for the complete tree, because a reference may
 * name an object that comes later in the file. Nothing is kept between calls, and the first fault
 * ends the read with an exception. The vector, float and bool readers also serve
 * ContentValueContext.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Reads template and scene files (JSON object trees) and checks every kind, member and value against the
/// component kinds. A fault is a <see cref="ContentFormatException"/> naming the file and the JSON path.
/// </summary>
public static class ContentReader
{

    public static TemplateAsset ReadTemplate(ComponentKinds kinds, string file, ReadOnlySpan<byte> json)
    {
        var root = Parse(file, json);
        if (root.ValueKind != JsonValueKind.Object) throw new ContentFormatException(file, "$", "a template is one object");
        var node = ReadObject(kinds, file, root, "$");
        // References are looked up from a list of roots, so a template passes a list of one and
        // its paths begin with the root's own name.
        var roots = new List<ObjectNode> { node };
        Validate(kinds, file, roots);
        return new TemplateAsset(file, node);
    }

    public static SceneAsset ReadScene(ComponentKinds kinds, string file, ReadOnlySpan<byte> json)
    {
        var root = Parse(file, json);
        if (root.ValueKind != JsonValueKind.Object) throw new ContentFormatException(file, "$", "a scene is an object with \"objects\"");
        var roots = new List<ObjectNode>();
        // JSON parsing keeps repeated keys, so the names are tracked here; otherwise a second
        // "objects" would add its roots to the first's.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw new ContentFormatException(file, "$." + p.Name, $"key '{p.Name}' appears twice");
            switch (p.Name)
            {
                // Accepted with any value and not stored in the SceneAsset.
                case "name":
                    break;
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentFormatException(file, "$.objects", "expected an array of objects");
                    int i = 0;
                    foreach (var o in p.Value.EnumerateArray())
                    {
                        var path = $"$.objects[{i++}]";
                        if (o.ValueKind != JsonValueKind.Object) throw new ContentFormatException(file, path, "expected an object");
                        roots.Add(ReadObject(kinds, file, o, path));
                    }
                    break;
                default:
                    throw new ContentFormatException(file, "$." + p.Name, $"unknown scene key '{p.Name}'");
            }
        }
        Validate(kinds, file, roots);
        return new SceneAsset(file, roots);
    }

    private static JsonElement Parse(string file, ReadOnlySpan<byte> json)
    {
        // Utf8JsonReader does not accept a byte order mark, so its three UTF-8 bytes are cut off
        // first.
        if (json.StartsWith("\uFEFF"u8)) json = json[3..];
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            using var doc = JsonDocument.ParseValue(ref reader);
            // one value per file: anything after it (a second object, a stray bracket) is a fault, not ignored
            if (reader.Read()) throw new ContentFormatException(file, "$", "not valid JSON: text after the end of the file's value");
            // Runs before the clone leaves this method, so the readers can call GetString and Name
            // without guarding against invalid text.
            CheckText(file, doc.RootElement, "$");
            // The document is disposed on return, while PropertyNode goes on holding elements of
            // it; the clone has its own memory.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new ContentFormatException(file, e.Path ?? "$", $"not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}");
        }
    }

    /// <summary>
    /// Every key and string must be text: the parser takes a lone surrogate escape or bytes that are not
    /// UTF-8, which only fail later when the string is read. Checked once here, so no reader meets one.
    /// </summary>
    private static void CheckText(string file, JsonElement e, string path)
    {
        // The form of the returned path picks the message: $.objects[0][key 1] ends in a key's
        // place, while $.tags[2] is an array item and gets the general text.
        if (InvalidTextPath(e, path) is { } at)
            throw new ContentFormatException(file, at, at.EndsWith(']') && at.Contains("[key ", StringComparison.Ordinal)
                ? "a key is not valid text (a lone surrogate or bytes that are not UTF-8)"
                : "not valid text (a lone surrogate or bytes that are not UTF-8)");
    }

    /// <summary>
    /// The JSON path of the first key or string in <paramref name="e"/> that is not valid text, or null. A key
    /// is named by its place, "[key N]", since its text cannot be shown.
    /// </summary>
    public static string? InvalidTextPath(JsonElement e, string path = "$")
    {
        // Searches depth first in file order and stops at the first fault; numbers, booleans and
        // null hold no text and pass.
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                return IsText(e) ? null : path;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (InvalidTextPath(item, $"{path}[{i++}]") is { } at) return at;
                }
                return null;
            case JsonValueKind.Object:
                int n = 0;
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        // Name throws when the key cannot be decoded. N counts from 0, so a bad
                        // second key of the root is $[key 1].
                        return $"{path}[key {n}]";
                    }
                    if (!IsValidUtf16(name)) return $"{path}[key {n}]";
                    if (InvalidTextPath(p.Value, path + "." + name) is { } at) return at;
                    n++;
                }
                return null;
            default:
                return null;
        }
    }

    private static bool IsText(JsonElement e)
    {
        try
        {
            // GetString throws InvalidOperationException on text it cannot decode, which counts as
            // not text; the scan then covers strings that did decode.
            return IsValidUtf16(e.GetString()!);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static bool IsValidUtf16(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // A high surrogate followed by a low one is a pair and both are skipped; a surrogate
            // met in any other way is a lone one.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Builds the node for one object and, by recursion, its whole subtree; the caller must have
    /// checked that the element is an object. The keys are gathered first and the node is made
    /// afterwards, so they may stand in any order in the file. Only the name is required; the other
    /// keys fall back to the defaults set here.
    /// </summary>
    private static ObjectNode ReadObject(ComponentKinds kinds, string file, JsonElement e, string path)
    {
        string? name = null;
        bool active = true;
        Vector3 position = default, scale = Vector3.One, rotation = default;
        // A default element has the kind Undefined, so the array tests after the loop skip a key
        // that was absent.
        JsonElement components = default, children = default;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            if (!seen.Add(p.Name)) throw new ContentFormatException(file, at, $"key '{p.Name}' appears twice");
            switch (p.Name)
            {
                case "name":
                    if (p.Value.ValueKind != JsonValueKind.String) throw new ContentFormatException(file, at, "expected a string");
                    name = p.Value.GetString();
                    break;
                case "active":
                    active = ReadBool(file, p.Value, at);
                    break;
                case "transform":
                    ReadTransform(file, p.Value, at, ref position, ref scale, ref rotation);
                    break;
                case "components":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentFormatException(file, at, "expected an array");
                    components = p.Value;
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentFormatException(file, at, "expected an array");
                    children = p.Value;
                    break;
                default:
                    throw new ContentFormatException(file, at, $"unknown object key '{p.Name}'");
            }
        }
        if (name is null) throw new ContentFormatException(file, path, "an object needs a \"name\"");
        var node = new ObjectNode { Name = name, Active = active, Position = position, Scale = scale, Rotation = rotation, JsonPath = path };
        if (components.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var c in components.EnumerateArray()) node.Components.Add(ReadComponent(kinds, file, c, $"{path}.components[{i++}]"));
        }
        if (children.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var c in children.EnumerateArray())
            {
                var at = $"{path}.children[{i++}]";
                if (c.ValueKind != JsonValueKind.Object) throw new ContentFormatException(file, at, "expected an object");
                node.Children.Add(ReadObject(kinds, file, c, at));
            }
        }
        return node;
    }

    /// <summary>
    /// Resolves the kind before walking the keys, because member names are checked against that
    /// kind and "kind" may come last in the file.
    /// </summary>
    private static ComponentNode ReadComponent(ComponentKinds kinds, string file, JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentFormatException(file, path, "expected an object");
        // With two "kind" keys this finds the last one; the loop below then refuses the repeat.
        if (!e.TryGetProperty("kind", out var kindValue) || kindValue.ValueKind != JsonValueKind.String)
            throw new ContentFormatException(file, path, "a component needs a \"kind\"");
        var kindName = kindValue.GetString()!;
        if (!kinds.TryGet(kindName, out var kind)) throw new ContentFormatException(file, path + ".kind", $"unknown component kind '{kindName}'");
        bool enabled = true;
        if (e.TryGetProperty("enabled", out var en)) enabled = ReadBool(file, en, path + ".enabled");
        var node = new ComponentNode { Kind = kind, Enabled = enabled, JsonPath = path };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            if (!seen.Add(p.Name)) throw new ContentFormatException(file, at, $"key '{p.Name}' appears twice");
            // Both were read above; a member with exactly one of these names cannot be set from
            // content.
            if (p.Name is "kind" or "enabled") continue;
            if (!kind.TryGetProperty(p.Name, out var prop)) throw new ContentFormatException(file, at, $"unknown property '{p.Name}' of kind '{kind.Name}'");
            // The value stays JSON here. Validate converts it as a check, and a live context has
            // to convert it again to get real references.
            node.Properties.Add(new PropertyNode { Property = prop, Value = p.Value, JsonPath = at });
        }
        return node;
    }

    /// <summary>
    /// Writes only the vectors whose keys are present, so the caller's defaults stand for the rest.
    /// </summary>
    private static void ReadTransform(string file, JsonElement e, string path, ref Vector3 position, ref Vector3 scale, ref Vector3 rotation)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentFormatException(file, path, "expected an object");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var at = path + "." + p.Name;
            if (!seen.Add(p.Name)) throw new ContentFormatException(file, at, $"key '{p.Name}' appears twice");
            switch (p.Name)
            {
                case "position": position = ReadVector(file, p.Value, at, 0f); break;
                case "scale":
                    // A single number scales evenly: 2 gives (2, 2, 2). In an array a left-out z
                    // is 1, so [2, 3] gives (2, 3, 1) and leaves depth unscaled.
                    scale = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(ReadFloat(file, p.Value, at)) : ReadVector(file, p.Value, at, 1f);
                    break;
                case "rotation":
                    // A single number turns about z: 90 gives (0, 0, 90).
                    rotation = p.Value.ValueKind == JsonValueKind.Number ? new Vector3(0f, 0f, ReadFloat(file, p.Value, at)) : ReadVector(file, p.Value, at, 0f);
                    break;
                default: throw new ContentFormatException(file, at, $"unknown transform key '{p.Name}'");
            }
        }
    }

    internal static Vector3 ReadVector(string file, JsonElement e, string path, float missing)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 2 or 3)
        {
            float x = ReadFloat(file, e[0], path + "[0]"), y = ReadFloat(file, e[1], path + "[1]");
            float z = e.GetArrayLength() == 3 ? ReadFloat(file, e[2], path + "[2]") : missing;
            return new Vector3(x, y, z);
        }
        throw new ContentFormatException(file, path, "expected [x, y] or [x, y, z]");
    }

    internal static float ReadFloat(string file, JsonElement e, string path)
    {
        // a number too large for a float would read as infinity
        if (e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && float.IsFinite((float)d)) return (float)d;
        throw new ContentFormatException(file, path, "expected a number");
    }

    /// <summary>
    /// Takes only JSON true and false; 1, "true" and null are faults.
    /// </summary>
    internal static bool ReadBool(string file, JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ContentFormatException(file, path, "expected true or false"),
    };

    /// <summary>Converts every member value once, so that bad values and dangling references fail on read.</summary>
    private static void Validate(ComponentKinds kinds, string file, List<ObjectNode> roots)
    {
        // A null live map puts the context in validating mode. One context serves all roots, so
        // its path index is built once and references may cross from one root to another.
        var context = new ContentValueContext(kinds, file, roots, null);
        for (int i = 0; i < roots.Count; i++) ValidateTree(context, roots[i]);
    }

    private static void ValidateTree(ContentValueContext context, ObjectNode node)
    {
        // The converted value is dropped; the call is made for the exception it throws on a bad
        // value.
        foreach (var c in node.Components)
            foreach (var p in c.Properties)
                context.Convert(p.Value, p.Property.ValueType, p.JsonPath);
        foreach (var child in node.Children) ValidateTree(context, child);
    }

    internal static string Describe(JsonValueKind kind) => kind.ToString().ToLower(CultureInfo.InvariantCulture);
}

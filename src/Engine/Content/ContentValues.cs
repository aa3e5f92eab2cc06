/*
 * Turns the JSON value of a component member into a .NET value of the member's type. Convert is
 * the way in: an added converter comes first, then nullable types are unwrapped, then
 * ConvertBuiltIn picks a reader by type, and lists call Convert again for their items. The same
 * code runs in two modes set by the live map: without it, references and method calls are checked
 * but give null; with it, they give objects from the map. Paths to objects go through FindNode,
 * whose index is built on first use and kept for the life of the context.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>
/// Converts member values of one content file. While a file is read (<see cref="Validating"/>) references are
/// only checked; while it is instantiated they resolve to the new live objects.
/// </summary>
public sealed class ContentValueContext
{
    private readonly IReadOnlyList<ObjectNode> roots;
    /// <summary>
    /// Maps nodes to their live objects by identity, since ObjectNode defines no equality. Each
    /// node a reference or call reaches needs an entry: a missing one throws KeyNotFoundException,
    /// which Convert does not wrap.
    /// </summary>
    private readonly Dictionary<ObjectNode, SceneObject>? live;

    internal ContentValueContext(ComponentKinds kinds, string file, IReadOnlyList<ObjectNode> roots, Dictionary<ObjectNode, SceneObject>? live)
    {
        Kinds = kinds;
        File = file;
        this.roots = roots;
        this.live = live;
    }

    public ComponentKinds Kinds { get; }
    public string File { get; }
    public bool Validating => live is null;

    public ContentFormatException Error(string jsonPath, string problem) => new(File, jsonPath, problem);

    /// <summary>Converts <paramref name="value"/> to <paramref name="type"/>; <paramref name="jsonPath"/> names it in errors.</summary>
    public object? Convert(JsonElement value, Type type, string jsonPath)
    {
        // The lookup is by exact type. A converter for a nullable type itself wins; without one
        // the type is unwrapped, so a converter for T also serves T? and JSON null gives null.
        var custom = Kinds.ConverterFor(type);
        var underlying = Nullable.GetUnderlyingType(type);
        if (custom is null && underlying is not null)
            return value.ValueKind == JsonValueKind.Null ? null : Convert(value, underlying, jsonPath);
        try
        {
            // an added converter that trips over a value fails like the built-in ones, naming the value
            return custom is not null ? custom(value, type, this, jsonPath) : ConvertBuiltIn(value, type, jsonPath);
        }
        catch (ContentFormatException) { throw; }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException or ArgumentException)
        {
            // Gives library errors a file and path. Exception types outside the filter pass
            // through as they are, and a ContentFormatException from a nested value keeps its own
            // deeper path.
            throw Error(jsonPath, $"cannot read {ContentReader.Describe(value.ValueKind)} as {type.Name}: {e.Message}");
        }
    }

    /// <summary>
    /// Tests exact types first, then the families: enums, engine objects, one-dimensional arrays
    /// and generic lists. A type that fits none ends in the error at the bottom, so a new value
    /// type needs a branch here or an added converter.
    /// </summary>
    private object? ConvertBuiltIn(JsonElement v, Type type, string path)
    {
        if (type == typeof(string))
        {
            return v.ValueKind switch
            {
                JsonValueKind.String => v.GetString(),
                JsonValueKind.Null => null,
                _ => throw Error(path, "expected a string"),
            };
        }
        if (type == typeof(bool)) return ContentReader.ReadBool(File, v, path);
        if (type == typeof(float)) return ContentReader.ReadFloat(File, v, path);
        if (type == typeof(double))
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)) return d;
            throw Error(path, "expected a number");
        }
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) || type == typeof(ushort) || type == typeof(sbyte) || type == typeof(ulong))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n))
            {
                // A ulong above the largest long fails TryGetInt64, so it gets a second try;
                // smaller ones take the common way.
                if (type == typeof(ulong) && v.ValueKind == JsonValueKind.Number && v.TryGetUInt64(out var u)) return u;
                throw Error(path, $"expected a whole number ({type.Name})");
            }
            // Narrows with a range check: 200 fits a byte, while 300 throws OverflowException,
            // which Convert turns into an error naming the value.
            return System.Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
        }
        if (type.IsEnum)
        {
            // a member's exact name, or the number of one (any number for a set of flags)
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { } name && Enum.IsDefined(type, name)) return Enum.Parse(type, name);
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n))
            {
                var value = Enum.ToObject(type, n);
                if (Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false)) return value;
            }
            throw Error(path, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2))
        {
            // ReadVector goes first, as it refuses anything but an array; GetArrayLength would
            // throw on other kinds. Three numbers pass it and are refused by the count.
            var x = ContentReader.ReadVector(File, v, path, 0f);
            if (v.GetArrayLength() != 2) throw Error(path, "expected [x, y]");
            return new Vector2(x.X, x.Y);
        }
        if (type == typeof(Vector3)) return ContentReader.ReadVector(File, v, path, 0f);
        if (type == typeof(Vector4))
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 4) throw Error(path, "expected [x, y, z, w]");
            return new Vector4(ContentReader.ReadFloat(File, v[0], path + "[0]"), ContentReader.ReadFloat(File, v[1], path + "[1]"),
                ContentReader.ReadFloat(File, v[2], path + "[2]"), ContentReader.ReadFloat(File, v[3], path + "[3]"));
        }
        if (type == typeof(Color)) return ReadColor(v, path);
        if (type == typeof(MethodCall)) return ReadCall(v, path);
        if (typeof(EngineObject).IsAssignableFrom(type)) return ReadReference(v, type, path);
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var list = ReadList(v, type.GetElementType()!, path);
            var array = Array.CreateInstance(type.GetElementType()!, list.Count);
            for (int i = 0; i < list.Count; i++) array.SetValue(list[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadList(v, type.GetGenericArguments()[0], path);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        throw Error(path, $"members of type {type.Name} cannot be set from content");
    }

    private List<object?> ReadList(JsonElement v, Type element, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Error(path, "expected an array");
        var result = new List<object?>(v.GetArrayLength());
        int i = 0;
        // Items go back through Convert, so nested lists, nullable items and added converters work
        // inside a list, and a fault names its item, as in path[2].
        foreach (var item in v.EnumerateArray()) result.Add(Convert(item, element, $"{path}[{i++}]"));
        return result;
    }

    private Color ReadColor(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(v.GetString()!, out var c)) return c;
            throw Error(path, "expected \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            float a = v.GetArrayLength() == 4 ? ContentReader.ReadFloat(File, v[3], path + "[3]") : 1f;
            return new Color(ContentReader.ReadFloat(File, v[0], path + "[0]"), ContentReader.ReadFloat(File, v[1], path + "[1]"), ContentReader.ReadFloat(File, v[2], path + "[2]"), a);
        }
        throw Error(path, "expected a colour: \"#RRGGBBAA\" or [r, g, b, a] in 0..1");
    }

    /// <summary>{"ref": "Root/Child/Grandchild"}: an object of this file by the names from its root down.</summary>
    private object? ReadReference(JsonElement v, Type type, string path)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String)
            throw Error(path, "expected {\"ref\": \"path/of/object\"} or null");
        // TryGetProperty takes the last of repeated keys without a word, so the repeat is looked
        // for by hand.
        int refs = 0;
        foreach (var p in v.EnumerateObject())
            if (p.NameEquals("ref") && ++refs > 1) throw Error(path + ".ref", "key 'ref' appears twice");
        var target = FindNode(r.GetString()!) ?? throw Error(path + ".ref", $"no object '{r.GetString()}' in this file");
        if (type == typeof(SceneObject) || type == typeof(EngineObject)) return live?[target];
        if (type == typeof(Transform)) return live?[target].Transform;
        // Checked against the node's kinds rather than the live object, so a missing component is
        // already found while validating.
        if (!HasKind(target, type)) throw Error(path + ".ref", $"object '{r.GetString()}' has no {type.Name}");
        return live?[target].GetComponent(type);
    }

    /// <summary>{"target": "path", "kind": "Kind" (optional), "method": "Name", "args": [...] (optional)}.</summary>
    private MethodCall? ReadCall(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.Object) throw Error(path, "expected {\"target\": ..., \"method\": ...}");
        string? targetPath = null, kindName = null, method = null;
        var args = new List<object?>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in v.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw Error(path + "." + p.Name, $"key '{p.Name}' appears twice");
            switch (p.Name)
            {
                case "target": targetPath = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Error(path + ".target", "expected a path"); break;
                case "kind": kindName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Error(path + ".kind", "expected a kind name"); break;
                case "method": method = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw Error(path + ".method", "expected a method name"); break;
                case "args":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw Error(path + ".args", "expected an array");
                    int i = 0;
                    foreach (var a in p.Value.EnumerateArray()) args.Add(ReadArgument(a, $"{path}.args[{i++}]"));
                    break;
                default: throw Error(path + "." + p.Name, $"unknown call key '{p.Name}'");
            }
        }
        if (method is null) throw Error(path, "a call needs a \"method\"");
        if (targetPath is null) throw Error(path, "a call needs a \"target\"");
        var node = FindNode(targetPath) ?? throw Error(path + ".target", $"no object '{targetPath}' in this file");
        var argTypes = new Type?[args.Count];
        // The types come from the converted arguments and are what MethodCache.Find searches by; a
        // null argument has no type and leaves a null entry.
        for (int i = 0; i < args.Count; i++) argTypes[i] = args[i]?.GetType();
        ComponentNode? chosen = null;
        // Takes the first component in file order whose type has a fitting method. With two that
        // fit, "kind" narrows the choice by its exact name; two of the same kind still give the
        // first.
        foreach (var c in node.Components)
        {
            if (kindName is not null && c.Kind.Name != kindName) continue;
            if (MethodCache.Find(c.Kind.Type, method, argTypes) is null) continue;
            chosen = c;
            break;
        }
        if (chosen is null)
        {
            var where = kindName is null ? $"any component of '{targetPath}'" : $"kind '{kindName}' on '{targetPath}'";
            throw Error(path + ".method", $"no method '{method}' taking {args.Count} argument(s) on {where}");
        }
        // Validation ends here: target, kind, method and arguments have been checked, and there is
        // no live object to bind to.
        if (live is null) return null;
        // The live object's components sit one place after the node's: node index 0 is asked for
        // at 1. This holds only while components are added to the live object in file order.
        // IndexOf compares by identity, so two components of one kind are told apart.
        int index = node.Components.IndexOf(chosen);
        var target = live[node].GetComponentAt(index + 1);
        return new MethodCall(target, method, args.ToArray());
    }

    /// <summary>
    /// A number that fits an int stays an int, otherwise it becomes a float: 3 gives int, 2.5 and
    /// 3000000000 give float. The cast to object matters: without it the conditional would have the
    /// type float and turn the int into one too, changing the types the method is searched by.
    /// </summary>
    private object? ReadArgument(JsonElement a, string path) => a.ValueKind switch
    {
        JsonValueKind.String => a.GetString(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        JsonValueKind.Number => a.TryGetInt32(out var i) ? i : (object)(float)a.GetDouble(),
        _ => throw Error(path, "an argument is a string, number, true, false or null"),
    };

    private static bool HasKind(ObjectNode node, Type type)
    {
        foreach (var c in node.Components)
            if (type.IsAssignableFrom(c.Kind.Type)) return true;
        return false;
    }

    /// <summary>
    /// Null until the first FindNode call; later changes to the node tree are not seen.
    /// </summary>
    private Dictionary<string, ObjectNode>? byPath;

    /// <summary>The object at a path of names; the first of siblings sharing a name is the one a path reaches.</summary>
    internal ObjectNode? FindNode(string path)
    {
        if (byPath is null)
        {
            // built once per file, so a file of many references is not searched once per reference
            byPath = new Dictionary<string, ObjectNode>(StringComparer.Ordinal);
            IndexLevel(roots, null);
        }
        return byPath.GetValueOrDefault(path);
    }

    /// <summary>
    /// Adds a level and, below each node taken in, its children: Root with a child Arm gives the
    /// keys Root and Root/Arm.
    /// </summary>
    private void IndexLevel(IReadOnlyList<ObjectNode> level, string? parent)
    {
        foreach (var node in level)
        {
            // a name holding '/' cannot be reached by a path; a later sibling of a taken name neither
            if (node.Name.Contains('/', StringComparison.Ordinal)) continue;
            var key = parent is null ? node.Name : parent + "/" + node.Name;
            // Skipping here leaves out the later sibling's children as well, so a path cannot mix
            // the subtrees of two objects with one name.
            if (!byPath!.TryAdd(key, node)) continue;
            IndexLevel(node.Children, key);
        }
    }
}

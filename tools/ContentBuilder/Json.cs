/*
 * Parses recipe files and reads typed values from their elements, tying each problem to a JSON
 * path. Parse reports into BuildErrors and still returns a document, while the element readers
 * throw RecipeException for the caller to catch and record. Callers build the path as they descend
 * and pass it in, since an element does not know its own place.
 */
using System.Globalization;
using System.Text.Json;

namespace Velmora.ContentBuilder;

/// <summary>Small typed readers over JSON elements that report the path of what is wrong.</summary>
internal static class Json
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// After an error the returned document's root is JSON null, so callers must check the root's
    /// kind before reading on. The caller disposes the document.
    /// </summary>
    public static JsonDocument Parse(byte[] bytes, string file, BuildErrors errors)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            errors.Add(file, e.Path ?? "", $"not valid JSON (line {e.LineNumber + 1}): {e.Message}");
            return JsonDocument.Parse("null");
        }
        // a string or key that is not text would throw deep in a recipe reader instead of naming its place
        if (Velmora.Engine.ContentReader.InvalidTextPath(doc.RootElement, "") is { } at)
        {
            doc.Dispose();
            errors.Add(file, at.TrimStart('.'), "not valid text (a lone surrogate or bytes that are not UTF-8)");
            return JsonDocument.Parse("null");
        }
        return doc;
    }

    public static float Number(JsonElement e, string path)
    {
        // The kind is tested first because TryGetSingle throws on anything but a number. The
        // finite test refuses values beyond float's range, such as 1e40, which can parse as
        // infinity.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out float v) || !float.IsFinite(v))
            throw new RecipeException(path, "expected a number");
        return v;
    }

    public static int Int(JsonElement e, string path)
    {
        // Fractions and values outside 32 bits fail too, such as 2.5 or 3000000000.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
            throw new RecipeException(path, "expected a whole number");
        return v;
    }

    public static string String(JsonElement e, string path)
    {
        // JSON null is refused here, but an empty text passes.
        if (e.ValueKind != JsonValueKind.String)
            throw new RecipeException(path, "expected a text");
        return e.GetString()!;
    }

    public static float[] Numbers(JsonElement e, string path, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new RecipeException(path, $"expected {count} numbers");
        var result = new float[count];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            result[i] = Number(item, $"{path}[{i}]");
            i++;
        }
        return result;
    }

    public static JsonElement Object(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new RecipeException(path, "expected an object");
        return e;
    }

    /// <summary>Refuses properties the reader does not know, so a typo is an error and not silently ignored.</summary>
    public static void OnlyKnown(JsonElement e, string path, params string[] known)
    {
        foreach (JsonProperty p in e.EnumerateObject())
        {
            // Names are compared exactly, so "Name" is unknown where "name" is listed.
            if (Array.IndexOf(known, p.Name) < 0)
                throw new RecipeException(Join(path, p.Name), $"unknown property (known: {string.Join(", ", known)})");
        }
    }

    /// <summary>
    /// An empty path is the document root: "" and "size" give "size", while "[2]" and "name" give
    /// "[2].name".
    /// </summary>
    public static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;

    public static string Format(float v) => v.ToString(CultureInfo.InvariantCulture);
}

/*
 * Reads template and scene files through the engine's ContentReader, then walks their object trees
 * to collect the atlases and sounds they use. One registry of component kinds, filled in the
 * constructor, serves both kinds of file and must be complete before the first read. Template and
 * Scene both end in Check; a null result means the reason has already gone into the BuildErrors
 * passed in. The remaining methods work the other way and generate the JSON of atlas and sound
 * templates from built data.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Velmora.ContentBuilder.Art;
using Velmora.ContentBuilder.Audio;
using Velmora.Engine;
using Velmora.Engine.Bundles;

namespace Velmora.ContentBuilder;

/// <summary>
/// Checks templates and scenes with the engine's own reader and component kinds (engine, widget kit
/// and client), so a file that builds also loads; then checks that every sprite names an atlas and
/// sprite the build has.
/// </summary>
public sealed class EngineValidator : ITemplateValidator
{
    private readonly ComponentKinds _kinds = new();

    public EngineValidator(params Assembly[] componentAssemblies)
    {
        UIKinds.Register(_kinds);
        MediaValues.Register(_kinds);
        // The widget and media kinds are registered first because the filter passes over a type
        // that is already known or whose simple name is taken. A component type sharing a name
        // with an earlier kind therefore does not replace it.
        foreach (Assembly assembly in componentAssemblies)
            _kinds.RegisterAssembly(assembly, t => _kinds.Find(t) is null && !_kinds.TryGet(t.Name, out _));
    }

    public ComponentKinds Kinds => _kinds;

    /// <summary>The validator with the client's components, as the real build uses.</summary>
    public static EngineValidator ForClient()
    {
        // Program loads the client from an explicit path, where a load by name alone need not find
        // it, so the assemblies already in the process are searched first.
        Assembly? client = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == "Client");
        try
        {
            client ??= Assembly.Load("Client");
        }
        catch (FileNotFoundException)
        {
        }
        // With no client found, validation still runs, but only with the engine and widget kinds.
        return client is null ? new EngineValidator() : new EngineValidator(client);
    }

    /// <summary>
    /// A template has one root, wrapped in a list so that it shares Check with scenes. A format
    /// error is recorded at the JSON path the reader gives, and null is returned.
    /// </summary>
    public TemplateReferences? Template(string file, byte[] bytes, ReferenceContext context, BuildErrors errors)
    {
        try
        {
            TemplateAsset t = ContentReader.ReadTemplate(_kinds, file, bytes);
            return Check(file, [t.Root], context, errors);
        }
        catch (ContentFormatException e)
        {
            errors.Add(file, e.JsonPath, e.Problem);
            return null;
        }
    }

    public TemplateReferences? Scene(string file, byte[] bytes, ReferenceContext context, BuildErrors errors)
    {
        try
        {
            SceneAsset s = ContentReader.ReadScene(_kinds, file, bytes);
            return Check(file, s.Roots, context, errors);
        }
        catch (ContentFormatException e)
        {
            errors.Add(file, e.JsonPath, e.Problem);
            return null;
        }
    }

    private static TemplateReferences? Check(string file, IEnumerable<ObjectNode> roots, ReferenceContext context, BuildErrors errors)
    {
        var refs = new TemplateReferences();
        // The error list may already hold entries from other files, so success means the count did
        // not grow during this walk: 3 before and 3 after returns the references, 3 and then 4
        // returns null.
        int before = errors.All.Count;
        // An explicit stack keeps deep trees off the call stack. Nodes come out last in, first
        // out, so errors are not reported in document order.
        var todo = new Stack<ObjectNode>(roots);
        while (todo.Count > 0)
        {
            ObjectNode node = todo.Pop();
            foreach (ObjectNode child in node.Children)
                todo.Push(child);
            foreach (ComponentNode c in node.Components)
            {
                // This matches the exact type, while the sprite test below also takes types
                // derived from UISprite.
                if (c.Kind.Type == typeof(SoundSource))
                    refs.UsesSounds = true;
                if (!typeof(UISprite).IsAssignableFrom(c.Kind.Type))
                    continue;
                PropertyNode? atlas = c.Properties.FirstOrDefault(p => p.Property.Name == nameof(UISprite.AtlasName));
                PropertyNode? sprite = c.Properties.FirstOrDefault(p => p.Property.Name == nameof(UISprite.SpriteName));
                // A missing property and a value that is not a string both become null here, and
                // are then treated like an empty name.
                string? atlasName = atlas?.Value.ValueKind == JsonValueKind.String ? atlas.Value.GetString() : null;
                string? spriteName = sprite?.Value.ValueKind == JsonValueKind.String ? sprite.Value.GetString() : null;
                // Without an atlas name there is nothing to look the sprite up in, so the
                // component is passed over without an error.
                if (string.IsNullOrEmpty(atlasName))
                    continue;
                if (!context.Atlases.ContainsKey(atlasName))
                {
                    // The atlas property cannot be null here, because a non-empty name can only
                    // have come from it.
                    errors.Add(file, atlas!.JsonPath, $"no atlas \"{atlasName}\" in the content");
                    continue;
                }
                refs.Atlases.Add(atlasName);
                // an empty or "null" sprite hides the widget, which the dressing relies on
                if (!string.IsNullOrEmpty(spriteName) && spriteName != "null" && !context.HasSprite(atlasName, spriteName))
                    errors.Add(file, sprite!.JsonPath, $"atlas \"{atlasName}\" has no sprite \"{spriteName}\"");
            }
        }
        return errors.All.Count == before ? refs : null;
    }

    public byte[] AtlasTemplate(BuiltAtlas atlas, string texturePath)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        // the widget kit's atlas file: texture key, size and each sprite's rectangle and borders
        using var memory = new MemoryStream();
        // The inner block disposes the writer, which flushes it; the bytes must be taken from the
        // stream only after that.
        using (var json = new Utf8JsonWriter(memory))
        {
            json.WriteStartObject();
            json.WriteString("name", atlas.Name);
            json.WriteString("texture", texturePath);
            json.WriteNumber("width", atlas.Width);
            json.WriteNumber("height", atlas.Height);
            json.WriteStartArray("sprites");
            // Ordinal order makes the output independent of packing order and of the machine's
            // culture.
            foreach (var (s, x, y) in atlas.Sprites.OrderBy(p => p.Sprite.Name, StringComparer.Ordinal))
            {
                json.WriteStartObject();
                json.WriteString("name", s.Name);
                json.WriteNumber("x", x);
                json.WriteNumber("y", y);
                json.WriteNumber("w", s.Width);
                json.WriteNumber("h", s.Height);
                // Borders of 0,0,0,0 are left out; if one side is set, as in 4,0,0,0, the whole
                // array is written.
                if (s.Border.Any(b => b != 0))
                {
                    json.WriteStartArray("border");
                    foreach (int b in s.Border)
                        json.WriteNumberValue(b);
                    json.WriteEndArray();
                }
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return memory.ToArray();
    }

    public byte[] SoundTemplate(string name, string clipPath, bool isMusic, float seconds) => SoundTemplateJson(name, clipPath, isMusic, seconds);

    internal static byte[] SoundTemplateJson(string name, string clipPath, bool isMusic, float length)
    {
        // With two dollar signs, single braces are literal JSON and double braces insert values.
        // The length keeps at most three decimals and a '.' in every culture, so 1.23456 becomes
        // 1.235 and 3 stays 3.
        string json = $$"""
            {"name":"{{name}}","components":[{"kind":"SoundSource","Clip":{"Key":"{{clipPath}}","Length":{{length.ToString("0.###", CultureInfo.InvariantCulture)}}},"Loop":{{(isMusic ? "true" : "false")}}}]}
            """;
        return Encoding.UTF8.GetBytes(json.Trim());
    }
}

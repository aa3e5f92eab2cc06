/*
 * Rewrites JSON object trees so that styles, repeats and anchors become plain components, copies
 * and positions. Styles are collected first through ReadStyles or AddStyles, because Expand looks
 * them up by name and reports an unknown one as an error. Expand scans for compact keys, parses
 * the file into a node tree and lets a Run change that tree in place, one list of siblings at a
 * time, before writing it out. Within a list the order is repeats, styles, anchors and then
 * children, as each step reads what the one before produced. A new error makes Expand return null,
 * so a half-expanded tree is not written.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.ContentBuilder.Templates;

/// <summary>
/// Expands the compact way of writing templates and scenes into the plain format the engine reads: components
/// that name a shared style, objects repeated from a count or a list of rows, and positions given by an anchor on
/// the parent, a sibling or the layout. A file that uses none of these passes through byte for byte. Problems are
/// reported as "file: path: problem" with the path in the source file.
/// </summary>
public sealed class TemplateExpander
{
    /// <summary>The layout a root object's anchor refers to (what a root panel covers).</summary>
    public const float LayoutWidth = 600f, LayoutHeight = 1298f;

    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    /// <summary>
    /// Comments and trailing commas are accepted on input, but the node tree does not hold them, so
    /// an expanded file loses its comments.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    /// <summary>
    /// Only components of these kinds give an object a rectangle to anchor by.
    /// </summary>
    private static readonly string[] WidgetKinds = ["UISprite", "UILabel", "UITexture", "UIWidget"];
    /// <summary>
    /// Used both to refuse other members and to list the known ones in the message.
    /// </summary>
    private static readonly string[] RepeatKeys = ["count", "from", "each", "step"];
    /// <summary>
    /// Accepted beside "anchor" in a transform, and removed once the position has been worked out.
    /// </summary>
    private static readonly string[] AnchorKeys = ["anchor", "at", "to", "offset"];

    /// <summary>
    /// The style nodes stay attached to the tree of their own file. A JsonNode can have only one
    /// parent, so their members must be cloned before they go into a component.
    /// </summary>
    private readonly Dictionary<string, (JsonObject Style, string File)> _styles = new(StringComparer.Ordinal);

    /// <summary>The named styles, read from every file of a folder (each an object of style name to component members).</summary>
    public void ReadStyles(string folder, Func<string, string> relative, BuildErrors errors)
    {
        // A missing folder means there are no shared styles; it is not an error.
        if (!Directory.Exists(folder))
            return;
        // The order decides which file defines a style and which is reported as the duplicate, so
        // sorting keeps that the same on each run.
        foreach (string file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            AddStyles(relative(file), File.ReadAllBytes(file), errors);
    }

    public void AddStyles(string file, byte[] bytes, BuildErrors errors)
    {
        if (Parse(file, bytes, errors) is not JsonNode root)
            return;
        if (root is not JsonObject styles)
        {
            errors.Add(file, "$", "a style file is an object of style names to component members");
            return;
        }
        // A bad or duplicate style is reported and skipped while the rest are still taken in; for
        // a duplicate the first definition stays.
        foreach (var (name, value) in styles)
        {
            string path = "$." + name;
            if (value is not JsonObject style)
                errors.Add(file, path, "a style is an object of component members");
            else if (_styles.TryGetValue(name, out var other))
                errors.Add(file, path, $"style \"{name}\" is already defined in {other.File}");
            else
                _styles[name] = (style, file);
        }
    }

    /// <summary>The plain form of a template or scene; null (with errors added) when the compact form is wrong.</summary>
    public byte[]? Expand(string file, byte[] bytes, BuildErrors errors)
    {
        if (!UsesCompactForm(bytes))
            return bytes;
        // a file that does not parse is the engine reader's to report, in its own words
        if (Parse(file, bytes, new BuildErrors()) is not JsonObject root)
            return bytes;
        // The error list may already hold problems of other files, so only a rise in its count
        // marks this one as failed.
        int before = errors.All.Count;
        var run = new Run(this, file, errors);
        // A root with an "objects" list is handled as a list of siblings without a parent; any
        // other root is itself the one object.
        if (root["objects"] is JsonArray objects)
            run.List(objects, "$.objects", parent: null);
        else
            run.Object(root, "$", parent: null, siblings: null);
        if (errors.All.Count > before)
            return null;
        return Encoding.UTF8.GetBytes(root.ToJsonString(WriteOptions) + "\n");
    }

    // A cheap look for the compact keys; a file without them is left exactly as written.
    private static bool UsesCompactForm(byte[] bytes)
    {
        // Takes the same comments and trailing commas as DocumentOptions; otherwise a file using
        // them could stop the scan before its compact keys are reached.
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            while (reader.Read())
            {
                // Property names count at any depth, text values do not. A name found in an
                // unrelated place only means that the file is parsed and written out again. "at",
                // "to" and "offset" are not looked for, as they have a meaning only beside
                // "anchor".
                if (reader.TokenType == JsonTokenType.PropertyName && (reader.ValueTextEquals("style") || reader.ValueTextEquals("repeat") || reader.ValueTextEquals("anchor")))
                    return true;
            }
        }
        catch (JsonException)
        {
        }
        // Also reached after a syntax error that comes before any compact key, so such a file is
        // passed on as it is.
        return false;
    }

    /// <summary>
    /// Null stands for a failed parse, with an error added, and also for a file holding just the
    /// JSON literal null, without one.
    /// </summary>
    private static JsonNode? Parse(string file, byte[] bytes, BuildErrors errors)
    {
        try
        {
            return JsonNode.Parse(bytes, NodeOptions, DocumentOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            errors.Add(file, "", "not valid JSON: " + e.Message);
            return null;
        }
    }

    /// <summary>One file's expansion; every error names the path of the source.</summary>
    private sealed class Run(TemplateExpander owner, string file, BuildErrors errors)
    {
        // source paths of expanded objects, for errors found after their list was expanded
        private readonly Dictionary<JsonObject, string> _paths = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Expands one level in place and then calls itself for the children. Styles must precede
        /// anchors because a style may supply the Width, Height and Pivot that anchors measure, and
        /// a child anchored to its parent needs the parent's styled components.
        /// </summary>
        public void List(JsonArray list, string path, JsonObject? parent)
        {
            // repeats first (their copies are siblings), then styles and anchors over the whole list
            var expanded = new List<JsonObject>();
            for (int i = 0; i < list.Count; i++)
            {
                string itemPath = $"{path}[{i}]";
                if (list[i] is not JsonObject o)
                    continue; // the reader reports it
                if (o["repeat"] is JsonNode repeat)
                {
                    // Taken off before copying, so the copies do not carry a repeat of their own.
                    o.Remove("repeat");
                    foreach (JsonObject copy in Repeat(o, repeat, itemPath))
                    {
                        // Copies share the path of the entry they came from: an error in any copy
                        // of the third object names $.objects[2], which is where the source can be
                        // mended.
                        _paths[copy] = itemPath;
                        expanded.Add(copy);
                    }
                }
                else
                {
                    _paths[o] = itemPath;
                    expanded.Add(o);
                }
            }
            // Clearing detaches the nodes from the list; a node that still had a parent could not
            // be added again.
            list.Clear();
            foreach (JsonObject o in expanded)
                list.Add(o);
            foreach (JsonObject o in expanded)
                Styles(o, _paths[o]);
            // Holds the objects whose anchors are being resolved, shared by the whole list so that
            // a chain of "to" references can be followed across it.
            var resolving = new HashSet<JsonObject>(ReferenceEqualityComparer.Instance);
            foreach (JsonObject o in expanded)
                Anchor(o, parent, expanded, resolving);
            foreach (JsonObject o in expanded)
            {
                if (o["children"] is JsonArray children)
                    List(children, _paths[o] + ".children", o);
            }
        }

        /// <summary>
        /// For a root that stands alone. With no list around it there is nowhere to put copies, so
        /// a repeat is refused, and with itself as the only sibling a "to" finds no target.
        /// </summary>
        public void Object(JsonObject o, string path, JsonObject? parent, List<JsonObject>? siblings)
        {
            if (o["repeat"] is not null)
            {
                errors.Add(file, path + ".repeat", "only an object in a list of objects can repeat");
                return;
            }
            _paths[o] = path;
            Styles(o, path);
            Anchor(o, parent, siblings ?? [o], new HashSet<JsonObject>(ReferenceEqualityComparer.Instance));
            if (o["children"] is JsonArray children)
                List(children, path + ".children", o);
        }

        // ---- styles ----

        private void Styles(JsonObject o, string path)
        {
            if (o["components"] is not JsonArray components)
                return;
            // An index loop, because entries are replaced while the array is walked. A component
            // whose style fails is left as it was; the error already fails the file.
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is JsonObject c && c["style"] is not null && Styled(c, $"{path}.components[{i}]") is JsonObject styled)
                    components[i] = styled;
            }
        }

        private JsonObject? Styled(JsonObject component, string path)
        {
            // The style goes in first and the component's own members replace it, each as a whole
            // and not merged inside. A style with Width 200 and Height 40, used by a component
            // with Width 120, gives 120 and 40.
            var merged = new JsonObject();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            if (!AddStyle(merged, component["style"], path + ".style", seen))
                return null;
            foreach (var (key, value) in component)
            {
                if (key == "style")
                    continue;
                // A component may leave its kind to the style or repeat it, but not change it, as
                // the style's members were written for that kind.
                if (key == "kind" && merged["kind"] is JsonNode styleKind && !JsonNode.DeepEquals(styleKind, value))
                {
                    errors.Add(file, path + ".kind", $"the style is of kind {styleKind.ToJsonString()}, not {value?.ToJsonString()}");
                    return null;
                }
                merged[key] = value?.DeepClone();
            }
            // the kind leads, as in a plain component
            var ordered = new JsonObject();
            // Cloned because the node already belongs to merged.
            if (merged["kind"] is JsonNode kind)
                ordered["kind"] = kind.DeepClone();
            foreach (var (key, value) in merged)
            {
                if (key != "kind")
                    ordered[key] = value?.DeepClone();
            }
            return ordered;
        }

        // a style may name a base style; its members come first and the style's own replace them
        private bool AddStyle(JsonObject into, JsonNode? name, string path, HashSet<string> seen)
        {
            // Works from the deepest base outward, each level writing over the one below. If style
            // B has base A and both set Width, B's value remains.
            if (name is not JsonValue v || !v.TryGetValue(out string? styleName))
            {
                errors.Add(file, path, "a style is named by a text");
                return false;
            }
            if (!owner._styles.TryGetValue(styleName, out var style))
            {
                errors.Add(file, path, $"unknown style \"{styleName}\"");
                return false;
            }
            // A style has at most one base, so the names form a single chain and meeting one twice
            // means a loop. Without this check the recursion would not end.
            if (!seen.Add(styleName))
            {
                errors.Add(file, path, $"style \"{styleName}\" is its own base");
                return false;
            }
            // The path stays that of the component, so a fault in a base is reported where the
            // style was used.
            if (style.Style["style"] is JsonNode baseName && !AddStyle(into, baseName, path, seen))
                return false;
            foreach (var (key, value) in style.Style)
            {
                if (key != "style")
                    into[key] = value?.DeepClone();
            }
            return true;
        }

        // ---- repeats ----

        private IEnumerable<JsonObject> Repeat(JsonObject o, JsonNode repeat, string path)
        {
            // Returns the finished copies, or none after an error. The caller puts them where the
            // repeated object stood.
            string rpath = path + ".repeat";
            if (repeat is not JsonObject r)
            {
                errors.Add(file, rpath, "a repeat is an object: { \"count\": n } or { \"each\": [rows] }, with \"from\" and \"step\"");
                return [];
            }
            // Unknown members are refused, so a misspelt "step" is reported instead of silently
            // having no effect.
            foreach (var (key, _) in r)
            {
                if (Array.IndexOf(RepeatKeys, key) < 0)
                {
                    errors.Add(file, $"{rpath}.{key}", $"unknown repeat member (known: {string.Join(", ", RepeatKeys)})");
                    return [];
                }
            }
            // One entry for each copy; null means the copy comes from a count and has no row
            // values.
            var rows = new List<JsonObject?>();
            if (r["each"] is JsonNode each)
            {
                if (r["count"] is not null)
                {
                    errors.Add(file, rpath, "a repeat has \"count\" or \"each\", not both");
                    return [];
                }
                if (each is not JsonArray eachRows || eachRows.Any(row => row is not JsonObject))
                {
                    errors.Add(file, rpath + ".each", "\"each\" is a list of rows, each an object of placeholder values");
                    return [];
                }
                // An empty "each" list is accepted and yields no copies, so the object disappears
                // from the list.
                rows.AddRange(eachRows.Cast<JsonObject>());
            }
            else if (r["count"] is JsonValue countValue && countValue.TryGetValue(out int count) && count is >= 1 and <= 1000)
            {
                for (int i = 0; i < count; i++)
                    rows.Add(null);
            }
            else
            {
                errors.Add(file, rpath + ".count", "\"count\" is a whole number from 1 to 1000 (or give \"each\")");
                return [];
            }
            // With "from" 5 and "count" 3, {i} runs 5, 6, 7 while {n} runs 0, 1, 2. "from" does
            // not affect the step, which is multiplied by n.
            int from = 1;
            if (r["from"] is JsonNode fromNode && !(fromNode is JsonValue fv && fv.TryGetValue(out from)))
            {
                errors.Add(file, rpath + ".from", "\"from\" is a whole number");
                return [];
            }
            double[] step = [0, 0, 0];
            if (r["step"] is JsonNode stepNode)
            {
                if (Numbers(stepNode, rpath + ".step") is not double[] parsed)
                    return [];
                step = Pad(parsed);
            }

            var copies = new List<JsonObject>(rows.Count);
            for (int n = 0; n < rows.Count; n++)
            {
                var values = new Dictionary<string, JsonNode?>(StringComparer.Ordinal)
                {
                    ["i"] = JsonValue.Create(from + n),
                    ["n"] = JsonValue.Create(n),
                };
                // Row values go in after the built-in ones, so a row with its own "i" or "n"
                // replaces the counter.
                if (rows[n] is JsonObject row)
                {
                    foreach (var (key, value) in row)
                        values[key] = value;
                }
                // The whole copy is filled in, children included. A repeat nested inside is thus
                // handled after this one, and an {i} within it has already taken the outer number.
                if (Substitute(o.DeepClone(), values, path) is not JsonObject copy)
                    return [];
                // The first copy stays where the source put it, and without a step no transform is
                // added to the copies.
                if (n > 0 && (step[0] != 0 || step[1] != 0 || step[2] != 0))
                    Shift(copy, step, n, path);
                copies.Add(copy);
            }
            return copies;
        }

        // "{key}" as a whole text takes the row's value as it is (a number stays a number); inside a text it is written in
        private JsonNode? Substitute(JsonNode? node, Dictionary<string, JsonNode?> values, string path)
        {
            switch (node)
            {
                case JsonObject o:
                    // The keys are copied to a list because the loop assigns to the object it
                    // walks. Only values are filled in; property names stay as written.
                    foreach (string key in o.Select(p => p.Key).ToList())
                    {
                        JsonNode? old = o[key];
                        JsonNode? replaced = Substitute(old, values, path);
                        // A null result for a node that was not null stops the substitution, while
                        // a JSON null in the template is null on both sides and passes.
                        if (replaced is null && old is not null)
                            return null;
                        // Objects and arrays are changed in place and come back as the same
                        // instance, so only a newly made node has to be put in.
                        if (!ReferenceEquals(replaced, old))
                            o[key] = replaced;
                    }
                    return o;
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++)
                    {
                        JsonNode? old = a[i];
                        JsonNode? replaced = Substitute(old, values, path);
                        if (replaced is null && old is not null)
                            return null;
                        if (!ReferenceEquals(replaced, old))
                            a[i] = replaced;
                    }
                    return a;
                case JsonValue v when v.TryGetValue(out string? text) && text.Contains('{'):
                    return Fill(text, values, path);
                default:
                    return node;
            }
        }

        private JsonNode? Fill(string text, Dictionary<string, JsonNode?> values, string path)
        {
            // A search from index 1 finds a second brace, so "{a}{b}" is not taken for one
            // placeholder. An unknown key falls through to the loop below, which reports it.
            if (text.Length > 2 && text[0] == '{' && text[^1] == '}' && text.IndexOf('{', 1) < 0)
            {
                string whole = text[1..^1];
                if (values.TryGetValue(whole, out JsonNode? value))
                    return value?.DeepClone() ?? JsonValue.Create((string?)null);
            }
            var sb = new StringBuilder();
            int at = 0;
            while (at < text.Length)
            {
                // Braces have no escape: a closed pair in a repeated object's text must name a
                // placeholder. An opening brace that is never closed is copied as it stands.
                int open = text.IndexOf('{', at);
                if (open < 0)
                {
                    sb.Append(text, at, text.Length - at);
                    break;
                }
                int close = text.IndexOf('}', open + 1);
                if (close < 0)
                {
                    sb.Append(text, at, text.Length - at);
                    break;
                }
                string key = text[(open + 1)..close];
                if (!values.TryGetValue(key, out JsonNode? value))
                {
                    errors.Add(file, path, $"\"{{{key}}}\" in \"{text}\" is no placeholder of the repeat (it has {string.Join(", ", values.Keys.Select(k => "{" + k + "}"))})");
                    return null;
                }
                sb.Append(text, at, open - at);
                // A text goes in without its quotes, other values as their JSON: "item_{i}"
                // becomes "item_3" when i is 3.
                sb.Append(value is JsonValue jv && jv.TryGetValue(out string? s) ? s : value?.ToJsonString());
                at = close + 1;
            }
            return JsonValue.Create(sb.ToString());
        }

        private void Shift(JsonObject copy, double[] step, int n, string path)
        {
            // Moves a copy by n steps from the source's place; a copy without a transform gets
            // one. Position [10, 20] with step [0, -50] becomes [10, -80] for n = 2.
            var transform = copy["transform"] as JsonObject ?? new JsonObject();
            copy["transform"] = transform;
            // Repeats run before anchors, so the anchor is still unresolved here; the shifted
            // offset is added when Anchor works out the position.
            if (transform["anchor"] is not null)
            {
                // an anchored copy moves by its offset
                double[] offset = transform["offset"] is JsonNode off ? Pad(Numbers(off, path + ".transform.offset") ?? [0, 0, 0]) : [0, 0, 0];
                transform["offset"] = Vector(offset[0] + step[0] * n, offset[1] + step[1] * n, offset[2] + step[2] * n);
                return;
            }
            double[] p = transform["position"] is JsonNode pos ? Pad(Numbers(pos, path + ".transform.position") ?? [0, 0, 0]) : [0, 0, 0];
            transform["position"] = Vector(p[0] + step[0] * n, p[1] + step[1] * n, p[2] + step[2] * n);
        }

        // ---- anchors ----

        private void Anchor(JsonObject o, JsonObject? parent, List<JsonObject> siblings, HashSet<JsonObject> resolving)
        {
            // A resolved object has lost its "anchor" member and returns here. That lets a target
            // be resolved early by a sibling and then be visited again in its turn.
            if (o["transform"] is not JsonObject t || t["anchor"] is null)
                return;
            string path = _paths[o] + ".transform";
            // Meeting an object that is still being resolved means the "to" references form a
            // loop, as when A anchors to B and B to A.
            if (!resolving.Add(o))
            {
                errors.Add(file, path + ".to", "anchors that lead back to this object");
                return;
            }
            foreach (var (key, _) in t)
            {
                if (key == "position")
                {
                    errors.Add(file, path + ".position", "an anchored object takes its position from the anchor; give \"offset\" instead");
                    return;
                }
                if (key is not ("scale" or "rotation") && Array.IndexOf(AnchorKeys, key) < 0)
                {
                    errors.Add(file, $"{path}.{key}", $"unknown transform member (known: position, scale, rotation, {string.Join(", ", AnchorKeys)})");
                    return;
                }
            }
            // The position is computed from plain widths and heights, which would not match the
            // drawn rectangle of a scaled or rotated object.
            if (t["scale"] is not null || t["rotation"] is not null)
            {
                errors.Add(file, path + ".anchor", "anchors place unscaled, unrotated objects; give a position instead");
                return;
            }
            // "anchor" is the point on this object and "at" the point on the reference rectangle.
            // Without "at" both are the same, so "TopLeft" alone puts corner on corner.
            if (PointName(t["anchor"], path + ".anchor") is not (double, double) own)
                return;
            (double, double)? at = t["at"] is JsonNode atNode ? PointName(atNode, path + ".at") : own;
            if (at is not (double ax, double ay))
                return;
            double[] offset = [0, 0, 0];
            if (t["offset"] is JsonNode offNode)
            {
                if (Numbers(offNode, path + ".offset") is not double[] off)
                    return;
                offset = Pad(off);
            }

            // the rectangle the anchor refers to, in the parent's units
            double cx, cy, w, h, tz = 0;
            // There are three references: the sibling named by "to", else the parent's widget
            // about the parent's origin, else the layout centred on 0, 0. The layout also serves
            // when the parent has no widget.
            if (t["to"] is JsonNode toNode)
            {
                if (toNode is not JsonValue tv || !tv.TryGetValue(out string? name))
                {
                    errors.Add(file, path + ".to", "\"to\" names a sibling object");
                    return;
                }
                // Looks through the expanded list, so copies made by a repeat can be named. When
                // several siblings share the name, the first in the list is used.
                JsonObject? target = siblings.FirstOrDefault(s => s != o && s["name"] is JsonValue n && n.TryGetValue(out string? sn) && sn == name);
                if (target is null)
                {
                    errors.Add(file, path + ".to", $"no sibling object \"{name}\" to anchor to");
                    return;
                }
                // The target's position must be final before it is read. If resolving it fails,
                // the arithmetic below goes on with whatever position it has, but the error
                // already keeps the file from being written.
                Anchor(target, parent, siblings, resolving);
                if (target["transform"] is JsonObject tt && (tt["scale"] is not null || tt["rotation"] is not null))
                {
                    errors.Add(file, path + ".to", $"\"{name}\" is scaled or rotated; anchors need an unscaled, unrotated target");
                    return;
                }
                double[] tp = target["transform"] is JsonObject ttt && ttt["position"] is JsonNode tpos ? Pad(Numbers(tpos, _paths[target] + ".transform.position") ?? [0, 0, 0]) : [0, 0, 0];
                (double mx, double my, w, h) = WidgetRect(target);
                // The widget's centre is the target's position plus the centre's own offset from
                // its origin, which is not zero when the pivot is off centre.
                cx = tp[0] + mx;
                cy = tp[1] + my;
                tz = tp[2];
            }
            else if (parent is not null && WidgetOf(parent) is not null)
            {
                (cx, cy, w, h) = WidgetRect(parent);
            }
            else
            {
                (cx, cy, w, h) = (0, 0, LayoutWidth, LayoutHeight);
            }
            (double sx, double sy, double sw, double sh) = WidgetRect(o);
            // Takes the point on the reference, subtracts where this object's point lies from its
            // origin, and adds the offset. For a 600 x 200 reference at 0, 0, a centred 100 x 40
            // object with anchor "TopLeft" and offset [10, -10] gets x = -300 + 50 + 10 = -240 and
            // y = 100 - 20 - 10 = 70.
            double x = cx + ax * w / 2 - (sx + own.Item1 * sw / 2) + offset[0];
            double y = cy + ay * h / 2 - (sy + own.Item2 * sh / 2) + offset[1];
            foreach (string key in AnchorKeys)
                t.Remove(key);
            // Depth comes from the sibling named by "to", or 0 without one, plus the third offset
            // value.
            t["position"] = Vector(x, y, tz + offset[2]);
            resolving.Remove(o);
        }

        /// <summary>
        /// Gives the point in half sizes from the centre, with x growing to the right and y
        /// upwards. Names must match in case; anything else adds an error and returns null.
        /// </summary>
        private (double, double)? PointName(JsonNode? node, string path)
        {
            string? name = node is JsonValue v && v.TryGetValue(out string? s) ? s : null;
            (double, double)? point = name switch
            {
                "TopLeft" => (-1, 1),
                "Top" => (0, 1),
                "TopRight" => (1, 1),
                "Left" => (-1, 0),
                "Center" => (0, 0),
                "Right" => (1, 0),
                "BottomLeft" => (-1, -1),
                "Bottom" => (0, -1),
                "BottomRight" => (1, -1),
                _ => null,
            };
            if (point is null)
                errors.Add(file, path, "an anchor point is one of TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight");
            return point;
        }

        private static JsonObject? WidgetOf(JsonObject o) =>
            o["components"] is JsonArray components
                ? components.OfType<JsonObject>().FirstOrDefault(c => c["kind"] is JsonValue k && k.TryGetValue(out string? kind) && WidgetKinds.Contains(kind))
                : null;

        // centre offset from the object's origin and size of its first widget (100 x 100 about the centre by default)
        private static (double X, double Y, double W, double H) WidgetRect(JsonObject o)
        {
            JsonObject? widget = WidgetOf(o);
            // Without a widget the object is a point at its origin, so whichever anchor point is
            // named, it is the origin that gets placed.
            if (widget is null)
                return (0, 0, 0, 0);
            double w = Number(widget["Width"]) ?? 100, h = Number(widget["Height"]) ?? 100;
            string pivot = widget["Pivot"] is JsonValue p && p.TryGetValue(out string? ps) ? ps : "Center";
            // A Width of 200, a Height of 50 and pivot "TopLeft" give px = -1 and py = 1, which
            // puts the centre at (100, -25). A pivot that matches neither side on an axis counts
            // as centred there.
            double px = pivot.EndsWith("Left", StringComparison.Ordinal) ? -1 : pivot.EndsWith("Right", StringComparison.Ordinal) ? 1 : 0;
            double py = pivot.StartsWith("Top", StringComparison.Ordinal) ? 1 : pivot.StartsWith("Bottom", StringComparison.Ordinal) ? -1 : 0;
            // the pivot sits on the origin, so the centre lies half a size away from it
            return (-px * w / 2, -py * h / 2, w, h);
        }

        // by its text, so numbers read from the file and numbers this expansion wrote read alike
        private static double? Number(JsonNode? node) =>
            node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : null;

        /// <summary>
        /// Adds the error itself and returns null. Callers that replace the null with zeros do so
        /// just to carry on, as the file has already failed.
        /// </summary>
        private double[]? Numbers(JsonNode node, string path)
        {
            if (node is JsonArray a && a.Count is 2 or 3 && a.All(x => Number(x) is not null))
                return a.Select(x => Number(x)!.Value).ToArray();
            errors.Add(file, path, "expected [x, y] or [x, y, z]");
            return null;
        }

        private static double[] Pad(double[] v) => v.Length == 3 ? v : [v[0], v[1], 0];

        /// <summary>
        /// A zero depth is left out, so flat positions are written as [x, y].
        /// </summary>
        private static JsonArray Vector(double x, double y, double z) =>
            z == 0 ? new JsonArray(Num(x), Num(y)) : new JsonArray(Num(x), Num(y), Num(z));

        // whole numbers are written as such, so the built file reads as the hand-written one did
        private static JsonNode Num(double v)
        {
            // Four decimals remove the noise of binary fractions: 0.1 + 0.2 is written as 0.3. The
            // size limit keeps the cast to long well inside its range.
            double r = Math.Round(v, 4);
            return r == Math.Floor(r) && Math.Abs(r) < 1e9 ? JsonValue.Create((long)r) : JsonValue.Create(r);
        }
    }
}

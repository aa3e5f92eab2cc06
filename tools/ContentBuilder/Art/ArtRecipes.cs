/*
 * Turns JSON recipes into packed atlas textures. Register has to see each atlas whose sprites are
 * borrowed through "draw" before Build runs, because those references are looked up in the shared
 * _allSprites table, while "like" inside Build looks only at the atlas being built. Build
 * validates the root, has Draw rasterise each sprite on its own Canvas through Paint and Colour,
 * then packs, copies, bleeds and encodes the page. Recipe mistakes travel as RecipeException: one
 * inside a sprite costs that sprite, one in the atlas itself costs the whole result, and both end
 * up in BuildErrors.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Engine.Imaging;

namespace Velmora.ContentBuilder.Art;

/// <summary>A drawn sprite: its pixels and slice borders (left, bottom, right, top).</summary>
public sealed record SpriteImage(string Name, int Width, int Height, byte[] Rgba, int[] Border);

/// <summary>A built atlas: the packed texture and where each sprite sits in it.</summary>
public sealed record BuiltAtlas(string Name, string Bundle, bool BuiltIn, int Width, int Height, byte[] Png,
    IReadOnlyList<(SpriteImage Sprite, int X, int Y)> Sprites);

/// <summary>
/// Reads atlas recipes and draws them. A recipe names its bundle and its sprites; each sprite is a
/// size, optional slice borders and a list of shapes painted in order with palette colours. A sprite
/// may be drawn "like" another with some palette colours swapped, which makes colour variants cheap.
/// </summary>
public sealed class ArtRecipes
{
    /// <summary>
    /// These three lists go to Json.OnlyKnown, so a key newly read in Build, Draw or Paint needs
    /// its entry here as well.
    /// </summary>
    private static readonly string[] s_atlasKeys = ["bundle", "builtin", "sprites"];
    private static readonly string[] s_spriteKeys = ["size", "border", "shapes", "like", "recolor"];
    private static readonly string[] s_shapeKeys = ["rect", "radius", "circle", "ellipse", "polygon", "mirror", "line", "width", "fill", "fill2", "stroke", "alpha", "draw", "scale", "offset", "recolor"];

    /// <summary>
    /// Held by reference, not copied, and only read here.
    /// </summary>
    private readonly Dictionary<string, Rgba> _palette;
    /// <summary>
    /// Keyed "atlas:sprite". The elements belong to their JsonDocument, so unless the registered
    /// roots were cloned, those documents must stay undisposed until the last Build.
    /// </summary>
    private readonly Dictionary<string, JsonElement> _allSprites = new(StringComparer.Ordinal);

    public ArtRecipes(Dictionary<string, Rgba> palette) => _palette = palette;

    /// <summary>Makes an atlas's sprite recipes known, so other recipes can draw them ("atlas:sprite").</summary>
    public void Register(string atlas, JsonElement root)
    {
        // A malformed root is passed over silently here; Build reports the same conditions when it
        // gets that root.
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("sprites", out JsonElement sprites) && sprites.ValueKind == JsonValueKind.Object)
        {
            // TryAdd keeps the first recipe when a key comes twice, as Build does with its own
            // table.
            foreach (JsonProperty p in sprites.EnumerateObject())
                _allSprites.TryAdd(atlas + ":" + p.Name, p.Value);
        }
    }

    /// <summary>A placement of drawn shapes: scale then offset, in pixels.</summary>
    private readonly record struct Place(float Scale, float Dx, float Dy)
    {
        public static readonly Place Identity = new(1, 0, 0);

        /// <summary>
        /// Positions are scaled and moved; lengths such as radii and widths go through L, which
        /// must leave the offset out.
        /// </summary>
        public float X(float x) => x * Scale + Dx;

        public float Y(float y) => y * Scale + Dy;

        public float L(float v) => v * Scale;

        /// <summary>
        /// The result applies inner first and this placement second. With this = (2, 10, 0) and
        /// inner = (0.5, 4, 0) it gives scale 1 and Dx 4 * 2 + 10 = 18, so x = 6 lands on 24, the
        /// same as 6 to 7 to 24 in two steps.
        /// </summary>
        public Place Then(Place inner) => new(Scale * inner.Scale, inner.Dx * Scale + Dx, inner.Dy * Scale + Dy);
    }

    /// <summary>
    /// Collects errors rather than stopping: a bad entry is reported and left out, a wrong root
    /// gives an empty palette, and the last of two equal names wins. Names are case-sensitive.
    /// </summary>
    public static Dictionary<string, Rgba> ReadPalette(JsonElement root, string file, BuildErrors errors)
    {
        var palette = new Dictionary<string, Rgba>(StringComparer.Ordinal);
        if (root.ValueKind != JsonValueKind.Object)
        {
            errors.Add(file, "", "expected an object of colour names to \"#rrggbb\" values");
            return palette;
        }
        foreach (JsonProperty p in root.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String || !Rgba.TryParse(p.Value.GetString(), out Rgba c))
                errors.Add(file, p.Name, "expected a colour \"#rrggbb\" or \"#rrggbbaa\"");
            else
                palette[p.Name] = c;
        }
        return palette;
    }

    /// <summary>Draws the atlas of one recipe file; null (with errors added) when it cannot be built.</summary>
    public BuiltAtlas? Build(string name, JsonElement root, string file, BuildErrors errors)
    {
        // Throws that reach the outer catch give null. A sprite's own failure is caught further
        // in, so a non-null atlas can still come with errors added.
        try
        {
            Json.Object(root, "");
            Json.OnlyKnown(root, "", s_atlasKeys);
            string bundle = root.TryGetProperty("bundle", out JsonElement b) ? Json.String(b, "bundle") : throw new RecipeException("bundle", "missing");
            if (!bundle.Contains("atlas_", StringComparison.Ordinal) || !Velmora.Engine.Bundles.BundleWriter.IsValidName(bundle))
                throw new RecipeException("bundle", $"\"{bundle}\" is no atlas bundle name (lower case, containing \"atlas_\")");
            // Only a literal true counts; a missing key or a value of another kind reads as false.
            bool builtIn = root.TryGetProperty("builtin", out JsonElement bi) && bi.ValueKind == JsonValueKind.True;
            if (!root.TryGetProperty("sprites", out JsonElement sprites) || sprites.ValueKind != JsonValueKind.Object)
                throw new RecipeException("sprites", "missing: an object of sprite name to recipe");

            // JSON enumeration yields repeated names, so duplicates are caught here; the first
            // recipe stays and the later one is reported.
            var recipes = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (JsonProperty p in sprites.EnumerateObject())
            {
                if (!IsSpriteName(p.Name))
                    errors.Add(file, "sprites." + p.Name, "bad sprite name: lower-case letters, digits and '_' only");
                else if (!recipes.TryAdd(p.Name, p.Value))
                    errors.Add(file, "sprites." + p.Name, "sprite named twice");
            }
            var images = new List<SpriteImage>();
            // Ordinal order makes the order of the drawn and listed sprites independent of their
            // order in the recipe file.
            foreach (var (spriteName, recipe) in recipes.OrderBy(r => r.Key, StringComparer.Ordinal))
            {
                // Catching per sprite lets one run report the mistakes of several sprites.
                try
                {
                    images.Add(Draw(spriteName, recipe, recipes, "sprites." + spriteName, 0, null));
                }
                catch (RecipeException e)
                {
                    errors.Add(file, e.JsonPath, e.Message);
                }
            }
            if (images.Count == 0)
                throw new RecipeException("sprites", "the atlas has no sprite");

            // Pack adds the gutter itself and returns positions already moved past it, so the
            // sizes go in bare and the places are used as they are.
            var (w, h, places) = AtlasPacker.Pack(images.ToDictionary(i => i.Name, i => (i.Width, i.Height), StringComparer.Ordinal))
                ?? throw new RecipeException("sprites", $"the sprites do not fit one {AtlasPacker.MaxSide} x {AtlasPacker.MaxSide} page: split the atlas");
            // Starts fully transparent, which leaves the gutters empty. The largest page, 4096 x
            // 4096, needs 67,108,864 bytes and so fits an int.
            var canvas = new byte[w * h * 4];
            var placed = new List<(SpriteImage, int, int)>();
            foreach (SpriteImage image in images)
            {
                var (x, y) = places[image.Name];
                // Rows are copied one at a time because the sprite and the page have different
                // widths.
                for (int row = 0; row < image.Height; row++)
                    Array.Copy(image.Rgba, row * image.Width * 4, canvas, ((y + row) * w + x) * 4, image.Width * 4);
                placed.Add((image, x, y));
            }
            // Has to follow the copying, since it reads the finished page. It changes only the
            // page; each SpriteImage keeps its own pixels.
            BleedEdges(canvas, w, h);
            return new BuiltAtlas(name, bundle, builtIn, w, h, PngWriter.Encode(w, h, canvas), placed);
        }
        catch (RecipeException e)
        {
            errors.Add(file, e.JsonPath, e.Message);
            return null;
        }
    }

    // Filtering mixes a sprite's edge with its transparent neighbours; giving those the edge's colour
    // (still fully transparent) keeps edges from darkening when sprites are scaled.
    private static void BleedEdges(byte[] rgba, int w, int h)
    {
        // Each pass carries colour one pixel further out, so two passes cover the packer's gutter
        // of 2.
        for (int pass = 0; pass < 2; pass++)
        {
            // Reading from a snapshot keeps a pass to one pixel; read in place, a colour just
            // written would run on along the scan.
            var source = (byte[])rgba.Clone();
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w + x) * 4;
                    // Pixels with any alpha keep their colour.
                    if (source[i + 3] != 0)
                        continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= w || ny >= h)
                                continue;
                            int j = (ny * w + nx) * 4;
                            // Transparent black counts as having no colour yet. A transparent
                            // pixel coloured by the first pass does count, which is how the second
                            // pass gets further.
                            if (source[j + 3] == 0 && (source[j] | source[j + 1] | source[j + 2]) == 0)
                                continue;
                            r += source[j];
                            g += source[j + 1];
                            b += source[j + 2];
                            n++;
                        }
                    }
                    if (n > 0)
                    {
                        // Integer mean of the contributing neighbours, rounded down: reds of 200
                        // and 101 give 150. Alpha is not written and stays 0.
                        rgba[i] = (byte)(r / n);
                        rgba[i + 1] = (byte)(g / n);
                        rgba[i + 2] = (byte)(b / n);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Accepts 1 to 64 characters. Leaving out ':' keeps a sprite name from being confused with the
    /// separator in "atlas:sprite".
    /// </summary>
    public static bool IsSpriteName(string name) =>
        name.Length > 0 && name.Length <= 64 && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_');

    /// <summary>
    /// Follows "like" links by calling itself; depth counts the links, and recolor holds the swaps
    /// asked for by the sprites that led here, or null for a plain sprite.
    /// </summary>
    private SpriteImage Draw(string name, JsonElement recipe, Dictionary<string, JsonElement> all, string path, int depth, Dictionary<string, string>? recolor)
    {
        Json.Object(recipe, path);
        Json.OnlyKnown(recipe, path, s_spriteKeys);
        if (recipe.TryGetProperty("like", out JsonElement like))
        {
            string other = Json.String(like, path + ".like");
            // Links are followed at depths 0 to 4, so five are allowed and a sixth fails. That
            // also ends loops such as a like b like a.
            if (depth > 4 || !all.TryGetValue(other, out JsonElement baseRecipe) || other == name)
                throw new RecipeException(path + ".like", $"\"{other}\" is no other sprite of this atlas (or the chain is too long)");
            var swaps = new Dictionary<string, string>(StringComparer.Ordinal);
            if (recipe.TryGetProperty("recolor", out JsonElement rc))
            {
                Json.Object(rc, path + ".recolor");
                foreach (JsonProperty p in rc.EnumerateObject())
                    swaps[p.Name] = Json.String(p.Value, path + ".recolor." + p.Name);
            }
            // Joins two levels of swaps into one map, since Colour looks up only once. If this
            // sprite turns cloth into red and the outer one turns red into blue, the first loop
            // makes cloth blue and the second adds red to blue. This sprite's own entries win in
            // the second loop because their targets have already been through the outer map.
            if (recolor is not null)
            {
                foreach (var (from, to) in swaps.ToArray())
                    swaps[from] = recolor.GetValueOrDefault(to, to);
                foreach (var (from, to) in recolor)
                    swaps.TryAdd(from, to);
            }
            // Size, border and shapes all come from the other sprite, which is drawn afresh for
            // each variant.
            SpriteImage image = Draw(other, baseRecipe, all, "sprites." + other, depth + 1, swaps);
            return image with { Name = name };
        }
        float[] size = recipe.TryGetProperty("size", out JsonElement s) ? Json.Numbers(s, path + ".size", 2) : throw new RecipeException(path + ".size", "missing");
        // The cast drops fractions before the range check: 16.7 becomes 16, and 0.9 becomes 0 and
        // is refused.
        int w = (int)size[0], h = (int)size[1];
        if (w < 1 || h < 1 || w > 1024 || h > 1024)
            throw new RecipeException(path + ".size", "width and height must be 1 to 1024");
        int[] border = [0, 0, 0, 0];
        if (recipe.TryGetProperty("border", out JsonElement bd))
        {
            float[] v = Json.Numbers(bd, path + ".border", 4);
            border = [.. v.Select(x => (int)x)];
            // Order is left, bottom, right, top, so 0 and 2 share the width and 1 and 3 the
            // height. Borders may meet exactly: 8 and 8 fit a width of 16.
            if (border.Any(x => x < 0) || border[0] + border[2] > w || border[1] + border[3] > h)
                throw new RecipeException(path + ".border", "borders must be positive and fit the sprite");
        }
        var canvas = new Canvas(w, h);
        if (!recipe.TryGetProperty("shapes", out JsonElement shapes) || shapes.ValueKind != JsonValueKind.Array)
            throw new RecipeException(path + ".shapes", "missing: a list of shapes");
        int i = 0;
        foreach (JsonElement shape in shapes.EnumerateArray())
        {
            // List order is paint order, so later shapes cover earlier ones.
            Paint(canvas, shape, $"{path}.shapes[{i}]", recolor, Place.Identity, 0);
            i++;
        }
        return new SpriteImage(name, w, h, canvas.ToRgba8(), border);
    }

    /// <summary>
    /// Paints one shape, or through "draw" a whole list of them. The placement maps recipe
    /// coordinates to canvas pixels, and depth limits nested draws.
    /// </summary>
    private void Paint(Canvas canvas, JsonElement e, string path, Dictionary<string, string>? recolor, Place at, int depth)
    {
        Json.Object(e, path);
        Json.OnlyKnown(e, path, s_shapeKeys);
        if (e.TryGetProperty("draw", out JsonElement draw))
        {
            // another sprite's shapes, placed and optionally recoloured (icons drawn from the clothes)
            string other = Json.String(draw, path + ".draw");
            if (depth > 4 || !_allSprites.TryGetValue(other, out JsonElement recipe))
                throw new RecipeException(path + ".draw", $"\"{other}\" is no sprite (\"atlas:sprite\") or the chain is too long");
            float scale = e.TryGetProperty("scale", out JsonElement sc) ? Json.Number(sc, path + ".scale") : 1;
            float[] off = e.TryGetProperty("offset", out JsonElement of) ? Json.Numbers(of, path + ".offset", 2) : [0, 0];
            // Works on a copy, because the caller's map is also used for the shapes that follow
            // this one.
            var swaps = recolor is null ? new Dictionary<string, string>(StringComparer.Ordinal) : new Dictionary<string, string>(recolor, StringComparer.Ordinal);
            // The lookup above succeeded, and each key there contains a ':', so the index is never
            // -1.
            string atlasOf = other[..other.IndexOf(':', StringComparison.Ordinal)];
            // Walks "like" links down to the recipe that holds the shapes. Their names carry no
            // atlas, hence the prefix.
            while (recipe.TryGetProperty("like", out JsonElement like))
            {
                if (recipe.TryGetProperty("recolor", out JsonElement lrc))
                {
                    // TryAdd lets entries already present win: first the caller's, then those of
                    // the nearer link.
                    foreach (JsonProperty p in lrc.EnumerateObject())
                        swaps.TryAdd(p.Name, p.Value.GetString() ?? "");
                }
                // Raising depth stops circular links, and it also leaves fewer levels for draws
                // nested inside these shapes.
                if (!_allSprites.TryGetValue(atlasOf + ":" + like.GetString(), out recipe) || ++depth > 8)
                    throw new RecipeException(path + ".draw", $"\"{other}\" is drawn like a sprite that does not exist");
            }
            // Applied last and by overwriting, so this shape's own recolor beats both the caller's
            // and the linked sprites' swaps.
            if (e.TryGetProperty("recolor", out JsonElement rc))
            {
                Json.Object(rc, path + ".recolor");
                foreach (JsonProperty p in rc.EnumerateObject())
                    swaps[p.Name] = Json.String(p.Value, path + ".recolor." + p.Name);
            }
            // The offset is in the drawing sprite's units and is not affected by this shape's
            // scale: scale 0.5 with offset 8 puts x = 20 at 18.
            Place inner = at.Then(new Place(scale, off[0], off[1]));
            if (!recipe.TryGetProperty("shapes", out JsonElement shapes) || shapes.ValueKind != JsonValueKind.Array)
                throw new RecipeException(path + ".draw", $"\"{other}\" has no shapes");
            int k = 0;
            // Only the shapes are borrowed. The other sprite's size and border are not used, so
            // what lies beyond its size is still painted, up to the edge of this canvas.
            foreach (JsonElement s2 in shapes.EnumerateArray())
                Paint(canvas, s2, $"{path}.draw({other}).shapes[{k++}]", swaps, inner, depth + 1);
            return;
        }
        Shape shape;
        // The first key found in this order decides the shape.
        if (e.TryGetProperty("rect", out JsonElement r))
        {
            float[] v = Json.Numbers(r, path + ".rect", 4);
            float radius = e.TryGetProperty("radius", out JsonElement rad) ? Json.Number(rad, path + ".radius") : 0;
            shape = new RoundedRect(at.X(v[0]), at.Y(v[1]), at.L(v[2]), at.L(v[3]), at.L(radius));
        }
        else if (e.TryGetProperty("circle", out JsonElement c))
        {
            float[] v = Json.Numbers(c, path + ".circle", 3);
            shape = new Ellipse(at.X(v[0]), at.Y(v[1]), at.L(v[2]), at.L(v[2]));
        }
        else if (e.TryGetProperty("ellipse", out JsonElement el))
        {
            float[] v = Json.Numbers(el, path + ".ellipse", 4);
            shape = new Ellipse(at.X(v[0]), at.Y(v[1]), at.L(v[2]), at.L(v[3]));
        }
        else if (e.TryGetProperty("polygon", out JsonElement pg))
        {
            // Six numbers make three points; an odd count would leave an x without its y.
            if (pg.ValueKind != JsonValueKind.Array || pg.GetArrayLength() < 6 || pg.GetArrayLength() % 2 != 0)
                throw new RecipeException(path + ".polygon", "expected x, y pairs of at least three points");
            float[] v = Json.Numbers(pg, path + ".polygon", pg.GetArrayLength());
            var points = new List<Vector2>();
            for (int k = 0; k < v.Length; k += 2)
                points.Add(new Vector2(v[k], v[k + 1]));
            if (e.TryGetProperty("mirror", out JsonElement m))
            {
                // the points describe the left half; mirror them about x = axis for the right half
                float axis = Json.Number(m, path + ".mirror");
                // Runs backwards so the outline stays one loop, down one side and back up the
                // other. With axis 8, the points (8,0), (2,4), (8,10) gain (8,10), (14,4), (8,0).
                // The start index is taken before anything is added, so only the given points are
                // mirrored.
                for (int k = points.Count - 1; k >= 0; k--)
                    points.Add(new Vector2(2 * axis - points[k].X, points[k].Y));
            }
            // Placement comes after mirroring, so the axis is in the same recipe units as the
            // points.
            shape = new Polygon([.. points.Select(q => new Vector2(at.X(q.X), at.Y(q.Y)))]);
        }
        else if (e.TryGetProperty("line", out JsonElement ln))
        {
            float[] v = Json.Numbers(ln, path + ".line", 4);
            float width = e.TryGetProperty("width", out JsonElement lw) ? Json.Number(lw, path + ".width") : 2;
            shape = new Capsule(at.X(v[0]), at.Y(v[1]), at.X(v[2]), at.Y(v[3]), at.L(width));
        }
        else
        {
            throw new RecipeException(path, "a shape needs one of rect, circle, ellipse, polygon, line");
        }
        // Multiplies the colour's own alpha: a colour ending in 80 is about 0.5, and alpha 0.5
        // brings it to about 0.25.
        float alpha = e.TryGetProperty("alpha", out JsonElement a) ? Math.Clamp(Json.Number(a, path + ".alpha"), 0, 1) : 1;
        bool isLine = e.TryGetProperty("line", out _);
        // Taken from the placed shape, so a gradient spans its height in canvas pixels at whatever
        // scale it is drawn.
        var (_, y0, _, y1) = shape.Bounds;
        if (e.TryGetProperty("fill", out JsonElement fill))
        {
            Rgba top = Colour(fill, path + ".fill", recolor).WithAlpha(alpha);
            // Without "fill2" both ends are equal and Paint.At returns the one colour throughout.
            Rgba bottom = e.TryGetProperty("fill2", out JsonElement f2) ? Colour(f2, path + ".fill2", recolor).WithAlpha(alpha) : top;
            canvas.Fill(shape, new Paint(top, bottom, y0, y1));
        }
        // Painted after the fill so it lies on top. It is centred on the outline: a width of 2
        // reaches one pixel to each side at scale 1.
        if (e.TryGetProperty("stroke", out JsonElement stroke))
        {
            if (isLine)
                throw new RecipeException(path + ".stroke", "a line is painted with fill");
            float width = e.TryGetProperty("width", out JsonElement sw) ? Json.Number(sw, path + ".width") : 2;
            // The full type name is needed because a bare Paint here would mean this class's
            // method.
            canvas.Stroke(shape, at.L(width), Velmora.ContentBuilder.Art.Paint.Solid(Colour(stroke, path + ".stroke", recolor).WithAlpha(alpha)));
        }
        if (!e.TryGetProperty("fill", out _) && !e.TryGetProperty("stroke", out _))
            throw new RecipeException(path, "a shape needs a fill or a stroke");
    }

    private Rgba Colour(JsonElement e, string path, Dictionary<string, string>? recolor)
    {
        string text = Json.String(e, path);
        // One lookup on the text as written, so swapping a to b and b to a exchanges them. The key
        // or its replacement may be a palette name or a "#" colour.
        if (recolor is not null && recolor.TryGetValue(text, out string? swapped))
            text = swapped;
        if (text.StartsWith('#'))
            return Rgba.TryParse(text, out Rgba c) ? c : throw new RecipeException(path, $"\"{text}\" is no colour");
        return _palette.TryGetValue(text, out Rgba named) ? named : throw new RecipeException(path, $"\"{text}\" is not in the palette");
    }
}

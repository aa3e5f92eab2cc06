using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Velmora.ContentBuilder.Fonts;

/// <summary>
/// The game's own faces (content/fonts/faces.json): faces of Debian's font packages, each cut down to the
/// characters of the game's texts that no face before it in the list has, and built in as "fonts/NN_name.ttf" (or .otf)
/// (numbered in list order, which is the order the window falls back through) with the package's copyright
/// file beside them. A machine with no fonts of its own still draws every text of the game with them.
/// </summary>
public static class GameFonts
{
    public const string Recipe = "fonts/faces.json";

    /// <summary>Built-in files by path; nothing when the content has no font recipe.</summary>
    public static SortedDictionary<string, byte[]> Build(string contentRoot, BuildErrors errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        var built = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        string recipe = Path.Combine(contentRoot, Recipe);
        if (!File.Exists(recipe))
            return built;
        using JsonDocument doc = Json.Parse(File.ReadAllBytes(recipe), Recipe, errors);
        if (doc.RootElement.ValueKind != JsonValueKind.Array)
        {
            errors.Add(Recipe, "", "expected a list of faces");
            return built;
        }
        var faces = new List<(string Name, string File, int Index, string Package)>();
        int n = 0;
        foreach (JsonElement e in doc.RootElement.EnumerateArray())
        {
            string path = $"[{n++}]";
            try
            {
                Json.OnlyKnown(e, path, "name", "file", "index", "package");
                string name = Json.String(e.GetProperty("name"), path + ".name");
                string file = Json.String(e.GetProperty("file"), path + ".file");
                string package = Json.String(e.GetProperty("package"), path + ".package");
                int index = e.TryGetProperty("index", out JsonElement i) ? Json.Int(i, path + ".index") : 0;
                if (name.Length == 0 || !name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '_'))
                    throw new RecipeException(path + ".name", "lower-case letters, digits and '_' only");
                if (!File.Exists(file))
                    throw new RecipeException(path + ".file", $"\"{file}\" is missing: install the Debian package {package} (scripts/needs.sh)");
                faces.Add((name, file, index, package));
            }
            catch (RecipeException ex)
            {
                errors.Add(Recipe, ex.JsonPath, ex.Message);
            }
            catch (KeyNotFoundException)
            {
                errors.Add(Recipe, path, "a face needs \"name\", \"file\" and \"package\"");
            }
        }
        if (errors.Any)
            return built;

        SortedSet<int> wanted = TextCharacters(contentRoot);
        var left = new SortedSet<int>(wanted);
        for (int f = 0; f < faces.Count; f++)
        {
            var (name, file, index, package) = faces[f];
            HashSet<int> mine = FontSubsetter.Covered(file, index, left);
            left.ExceptWith(mine);
            if (mine.Count == 0)
                continue;
            // digits, space and the basic punctuation go with every face, so its runs keep their own look
            mine.UnionWith(FontSubsetter.Covered(file, index, Enumerable.Range(0x20, 0x5F).Where(c => !char.IsAsciiLetter((char)c))));
            byte[]? subset = FontSubsetter.Subset(file, index, mine.Order());
            if (subset is null)
            {
                errors.Add(Recipe, $"[{f}]", $"HarfBuzz could not cut \"{file}\" face {index}");
                continue;
            }
            // CFF outlines ("OTTO") make an OpenType file, TrueType ones a .ttf
            bool cff = subset.Length >= 4 && subset[0] == 'O' && subset[1] == 'T' && subset[2] == 'T' && subset[3] == 'O';
            built[$"fonts/{f:D2}_{name}{(cff ? ".otf" : ".ttf")}"] = subset;
            string copyright = $"/usr/share/doc/{package}/copyright";
            if (File.Exists(copyright))
                built[$"fonts/{package}.copyright"] = File.ReadAllBytes(copyright);
        }
        if (left.Count > 0)
        {
            string missing = string.Join(" ", left.Take(12).Select(cp => $"U+{cp:X4}"));
            errors.Add(Recipe, "", $"no face of the list has {left.Count} characters of the texts: {missing}");
        }
        return built;
    }

    /// <summary>Every character the content's tables and templates hold (their texts among them), controls and joiners aside.</summary>
    public static SortedSet<int> TextCharacters(string contentRoot)
    {
        var set = new SortedSet<int>();
        IEnumerable<string> files = Directory.EnumerateFiles(contentRoot, "*.csv", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(contentRoot, "*.json", SearchOption.AllDirectories))
            .Order(StringComparer.Ordinal);
        foreach (string file in files)
        {
            foreach (Rune r in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
            {
                UnicodeCategory c = Rune.GetUnicodeCategory(r);
                if (c is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                    or UnicodeCategory.OtherNotAssigned || r.Value == 0xFEFF)
                    continue;
                set.Add(r.Value);
            }
        }
        return set;
    }
}

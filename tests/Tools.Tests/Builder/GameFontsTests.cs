/*
 * Checks GameFonts.Build against real font files installed on the machine. Each test writes a face
 * list and a text table into its own temporary content folder, runs the build, and looks at the
 * returned files and the collected errors. One test writes the cut fonts back to disk and asks
 * FontSubsetter which characters they hold; the other feeds bad face lists and looks for a telling
 * message.
 */
using System.Text;
using Velmora.ContentBuilder;
using Velmora.ContentBuilder.Fonts;

namespace Tools.Tests.Builder;

/// <summary>The game's own faces are cut down to the characters of its texts, each character to the first face that has it.</summary>
public sealed class GameFontsTests : IDisposable
{
    private const string Sans = "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf";
    private const string Thai = "/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf";
    private const string Arabic = "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf";
    private const string Cjk = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    /// <summary>
    /// xUnit makes a new instance for each test case, so each row of a theory gets its own folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("fonts-content-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The folder layout and file names are what the build reads below its root. Problems come back
    /// in the error list, which the caller has to check.
    /// </summary>
    private (SortedDictionary<string, byte[]> Built, BuildErrors Errors) Build(string faces, string texts)
    {
        Directory.CreateDirectory(Path.Combine(_root, "fonts"));
        Directory.CreateDirectory(Path.Combine(_root, "tables"));
        File.WriteAllText(Path.Combine(_root, "fonts", "faces.json"), faces);
        File.WriteAllText(Path.Combine(_root, "tables", "Multilingual.csv"), texts, Encoding.UTF8);
        var errors = new BuildErrors();
        return (GameFonts.Build(_root, errors), errors);
    }

    /// <summary>
    /// With $$ a single brace is plain JSON and a double one is a hole. Values go in unescaped, so
    /// a quote or backslash in them would break the JSON.
    /// </summary>
    private static string Face(string name, string file, int index = 0, string package = "fonts-noto-core") =>
        $$"""{ "name": "{{name}}", "file": "{{file}}", "index": {{index}}, "package": "{{package}}" }""";

    [Fact]
    public void Every_character_of_the_texts_lands_in_the_first_face_that_has_it_and_only_there()
    {
        const string texts = "Num,Eng,Tha,Are,Kor,Jpn\n1,Skin,ผิว น้ำ,البشرة,피부,肌とヘア\n";
        var (built, errors) = Build($"[{Face("sans", Sans)}, {Face("thai", Thai)}, {Face("arabic", Arabic)}, {Face("cjk", Cjk, 2, "fonts-noto-cjk")}]", texts);
        Assert.Empty(errors.All);
        Assert.Equal(["fonts/00_sans.ttf", "fonts/01_thai.ttf", "fonts/02_arabic.ttf", "fonts/03_cjk.otf", "fonts/fonts-noto-cjk.copyright", "fonts/fonts-noto-core.copyright"], built.Keys);
        var files = new Dictionary<string, string>();
        foreach (var (path, bytes) in built)
        {
            string file = Path.Combine(_root, Path.GetFileName(path));
            File.WriteAllBytes(file, bytes);
            files[path] = file;
        }
        // The index is 0 for the CJK file too: index 2 chose a face of the source collection,
        // while the cut file is opened at its first face. Runes give whole code points.
        int[] Covered(string path, string text) => [.. FontSubsetter.Covered(files[path], 0, text.EnumerateRunes().Select(r => r.Value))];
        // Six code points, as the vowel and tone marks count one by one; the space in the table's
        // text is left out here.
        Assert.Equal(6, Covered("fonts/01_thai.ttf", "ผิวน้ำ").Length);
        Assert.Equal(6, Covered("fonts/02_arabic.ttf", "البشرة").Length);
        Assert.Equal(6, Covered("fonts/03_cjk.otf", "피부肌とヘア").Length);
        // a face holds its own share, not what the faces before it drew
        Assert.Empty(Covered("fonts/03_cjk.otf", "Skn"));
        Assert.Empty(Covered("fonts/00_sans.ttf", "피부"));
        // and it is far smaller than the face it was cut from
        Assert.True(built["fonts/03_cjk.otf"].Length < new FileInfo(Cjk).Length / 100);
    }

    [Theory]
    [InlineData("[{\"name\": \"sans\", \"file\": \"/nowhere/Missing.ttf\", \"package\": \"fonts-nowhere\"}]", "install the Debian package fonts-nowhere")]
    [InlineData("[{\"name\": \"Sans!\", \"file\": \"" + Sans + "\", \"package\": \"fonts-noto-core\"}]", "lower-case letters, digits and '_' only")]
    [InlineData("[{\"name\": \"sans\"}]", "a face needs")]
    [InlineData("{}", "expected a list of faces")]
    [InlineData("[{\"name\": \"thai\", \"file\": \"" + Thai + "\", \"package\": \"fonts-noto-core\"}]", "no face of the list has")]
    public void A_recipe_that_cannot_draw_the_texts_is_an_error(string faces, string message)
    {
        // The Korean word is what makes the Thai-only list fail. Other errors may be reported as
        // well, since one matching message is enough.
        var (_, errors) = Build(faces, "Num,Eng\n1,Skin 피부\n");
        Assert.Contains(errors.All, e => e.Contains(message, StringComparison.Ordinal));
    }
}

using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.Engine.Desktop.Text;
using Velmora.Testing;

namespace Engine.Desktop.Tests.Text;

/// <summary>
/// A label shrinks its text to fit its box, so a box sized for the English text can print a longer translation
/// far below the size its content declares. These labels are measured as the window measures them, with the
/// system's faces before the game's own (this machine's Arabic comes from a wider face than the game's), in
/// every language.
/// </summary>
public sealed class LabelFloorTests
{
    private static readonly string[] Languages =
        ["Kor", "Eng", "Prt", "Esp", "Ita", "Rus", "Pol", "Chn", "Tur", "Are", "Jpn", "Deu", "Fra", "Tha", "Vnm", "Idn", "Twn"];

    // 12 pixels in a window fitted to a 1080-line monitor, in layout units
    private static int Floor => (int)MathF.Ceiling(12f * UISystem.LayoutHeight / DesktopHost.FittedSize(1920, 1080).Height);

    [Theory]
    [InlineData("scenes/Main.json", "txt_level_label")]
    [InlineData("scenes/Collection.json", "txt_level_label")]
    [InlineData("scenes/Scratch.json", "txt_level_label")]
    public void A_label_prints_its_text_at_least_at_the_floor_in_every_language(string file, string widget)
    {
        JsonElement label = FindLabel(File.ReadAllText(Path.Combine(Repository.Root, "content", file)), widget)
            ?? throw new InvalidOperationException($"{widget} is not a label of {file}");
        int code = label.GetProperty("languageCode").GetInt32();
        string[] row = File.ReadLines(Path.Combine(Repository.Root, "content", "tables", "Multilingual.csv"))
            .Select(l => l.Split(','))
            .First(c => c[0] == code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string[] header = File.ReadLines(Path.Combine(Repository.Root, "content", "tables", "Multilingual.csv")).First().Split(',');

        using var fonts = GlyphFonts.FromSystem(null, null, Path.Combine(Repository.Content, "builtin", "fonts"));
        using var scene = new UIScene();
        scene.UISystem.TextMeasurer = fonts;
        var l = UIScene.Node("txt", UIScene.Panel("p", 0).SceneObject).AddComponent<UILabel>();
        l.Width = label.GetProperty("Width").GetInt32();
        l.Height = label.GetProperty("Height").GetInt32();
        l.FontSize = label.GetProperty("FontSize").GetInt32();
        var small = new List<string>();
        foreach (string language in Languages)
        {
            l.Text = row[Array.IndexOf(header, language)];
            if (l.PrintedFontSize < Floor)
                small.Add($"{language} \"{l.Text}\" at {l.PrintedFontSize} ({l.NaturalSize.X:0} wide at {l.FontSize})");
        }
        Assert.True(small.Count == 0, $"{widget} ({l.Width} x {l.Height}) prints below {Floor}:\n  " + string.Join("\n  ", small));
    }

    private static JsonElement? FindLabel(string json, string widget)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Find(doc.RootElement, widget)?.Clone();
    }

    private static JsonElement? Find(JsonElement o, string widget)
    {
        if (o.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement e in o.EnumerateArray())
                if (Find(e, widget) is { } found) return found;
            return null;
        }
        if (o.ValueKind != JsonValueKind.Object) return null;
        if (o.TryGetProperty("name", out JsonElement n) && n.GetString() == widget && o.TryGetProperty("components", out JsonElement cs))
            return cs.EnumerateArray().First();
        foreach (JsonProperty p in o.EnumerateObject())
            if (Find(p.Value, widget) is { } found) return found;
        return null;
    }
}

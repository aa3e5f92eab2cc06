/*
 * Draws all the sample labels on one screen, captures the frame and cuts out each label's box for
 * checking. One test compares the boxes with kept pictures; the others look only at which columns
 * hold ink, to check width, centring and the side from which the text starts. Draw and Crop feed
 * all the tests, and Labels, with the shared box size, ties the template, the crops and the
 * picture names together.
 */
using System.Numerics;
using System.Text;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.Engine.Desktop.Rendering;
using Velmora.Testing;

namespace Engine.Desktop.Tests.Window;

/// <summary>
/// Text as the window draws it, against kept pictures (tests/Engine.Desktop.Tests/Golden) by a tolerant pixel check:
/// Thai with stacked marks, Arabic joined right to left with digits and a Latin name, Hindi with a conjunct, Korean
/// and Chinese, and emoji sequences in a chat line and a nickname. Each run keeps its own pictures as artifacts;
/// VELMORA_UPDATE_GOLDEN=1 writes them as the kept ones (after looking at them).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextPictureTests(WindowFixture window)
{
    /// <summary>
    /// The box size in UI units, used both for the label widgets and for cutting them out of the
    /// frame, so the two always match.
    /// </summary>
    private const int Size = 52, Width = 560, Height = 70;

    /// <summary>
    /// Each Y is the centre of a label's box. Steps of 90 with boxes 70 high leave 20 units between
    /// neighbours, so no crop takes in another label. The name is also part of the picture's file
    /// name, so renaming a label needs a new kept picture.
    /// </summary>
    public static readonly (string Name, string Text, string Alignment, float Y)[] Labels =
    [
        ("thai", "น้ำ ที่ สวัสดี", "Center", 560),
        ("arabic", "مرحبا Ana، لديك 3 رسائل", "Start", 470),
        ("hindi", "नमस्ते क्षमा", "Center", 380),
        ("korean_chinese", "안녕하세요 中文", "Center", 290),
        ("chat_emoji", "Mika: 😀 👍🏽 👨‍👩‍👧 🇰🇷", "Start", 200),
        ("nickname_emoji", "Ana😀🇰🇷", "Center", 110),
        ("latin_start", "Runway", "Start", 20),
        ("arabic_start", "المدرج", "Start", -70),
    ];

    private FrameImage Draw()
    {
        // The texts go into the JSON unescaped, so a quote or a backslash in a label would break
        // the template.
        var children = string.Join(",\n", Labels.Select(l =>
            $$"""{ "name": "txt_{{l.Name}}", "transform": { "position": [0, {{l.Y}}] }, "components": [ { "kind": "UILabel", "Text": "{{l.Text}}", "FontSize": {{Size}}, "Color": "#ffffff", "Width": {{Width}}, "Height": {{Height}}, "Alignment": "{{l.Alignment}}", "Depth": 2 } ] }"""));
        string template = $$"""{ "name": "texts", "components": [ { "kind": "UIPanel", "Depth": 0 } ], "children": [ {{children}} ] }""";
        EngineRuntime runtime = window.NewRuntime();
        var source = (MemoryResourceSource)runtime.Assets.Sources[^1];
        source.Add("fixtures/texts.json", Encoding.UTF8.GetBytes(template));
        TemplateAsset asset = runtime.Assets.Load<TemplateAsset>("fixtures/texts") ?? throw new InvalidOperationException("fixture template missing");
        runtime.MakeCurrent();
        EngineObject.Instantiate(asset);
        // A few frames run before the capture is requested, and the captured picture is that of
        // the fourth.
        for (int i = 0; i < 3; i++)
            runtime.RunFrame();
        window.Host.CaptureNextFrame();
        runtime.RunFrame();
        return window.Host.LastFrame ?? throw new InvalidOperationException("no frame was captured");
    }

    private static FrameImage Crop(FrameImage frame, float y)
    {
        var view = new Viewport(frame.Width, frame.Height);
        // UI y grows upwards and picture rows downwards, so the top left corner takes y plus half
        // the height. The box has to lie inside the frame, because the rows are copied without
        // clamping.
        Vector2 a = view.UiToWindow(new Vector2(-Width / 2f, y + Height / 2f)), b = view.UiToWindow(new Vector2(Width / 2f, y - Height / 2f));
        int x0 = (int)a.X, y0 = (int)a.Y, w = (int)b.X - x0, h = (int)b.Y - y0;
        var rgba = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            Array.Copy(frame.Rgba, ((y0 + row) * frame.Width + x0) * 4, rgba, row * w * 4, w * 4);
        return new FrameImage(w, h, rgba);
    }

    /// <summary>
    /// The three channels must sum to more than 270, an average above 90: (200, 60, 20) is ink,
    /// (90, 90, 90) is not. This relies on light text over a darker background; alpha is ignored.
    /// </summary>
    private static bool Ink((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B > 3 * 90;

    private static string GoldenFolder() => Path.Combine(Repository.Root, "tests", "Engine.Desktop.Tests", "Golden");

    [Fact]
    public void Each_script_draws_as_its_kept_picture()
    {
        FrameImage frame = Draw();
        frame.SavePng(WindowFixture.ArtifactPath("text-pictures.png"));
        bool update = Environment.GetEnvironmentVariable("VELMORA_UPDATE_GOLDEN") == "1";
        // Problems are collected, not thrown, so one run reports on all the labels and has written
        // all their artifacts by the time it fails.
        var problems = new List<string>();
        foreach (var (name, _, _, y) in Labels)
        {
            FrameImage picture = Crop(frame, y);
            picture.SavePng(WindowFixture.ArtifactPath($"text-{name}.png"));
            int ink = 0;
            for (int py = 0; py < picture.Height; py++)
                for (int px = 0; px < picture.Width; px++)
                    ink += Ink(picture[px, py]) ? 1 : 0;
            // Comes before the update branch, so a nearly blank picture fails the test even in a
            // run that writes the kept pictures.
            if (ink < 40)
                problems.Add($"{name}: almost nothing drawn ({ink} ink pixels)");
            string golden = Path.Combine(GoldenFolder(), $"text-{name}.png");
            if (update)
            {
                Directory.CreateDirectory(GoldenFolder());
                picture.SavePng(golden);
                continue;
            }
            if (!File.Exists(golden))
            {
                problems.Add($"{name}: no kept picture {golden} (look at the artifact, then run with VELMORA_UPDATE_GOLDEN=1)");
                continue;
            }
            FrameImage kept = FrameImage.FromPng(File.ReadAllBytes(golden));
            // Differently sized pictures cannot be compared pixel by pixel, and the kept one could
            // be indexed out of range.
            if (kept.Width != picture.Width || kept.Height != picture.Height)
            {
                problems.Add($"{name}: {picture.Width}x{picture.Height}, the kept picture is {kept.Width}x{kept.Height}");
                continue;
            }
            // a pixel differs when a channel is off by more than a sixth; a few of them are edges moved by rounding
            int differing = 0;
            for (int py = 0; py < picture.Height; py++)
            {
                for (int px = 0; px < picture.Width; px++)
                {
                    var (r, g, b, _) = picture[px, py];
                    var (kr, kg, kb, _) = kept[px, py];
                    if (Math.Abs(r - kr) > 42 || Math.Abs(g - kg) > 42 || Math.Abs(b - kb) > 42)
                        differing++;
                }
            }
            // Allows two percent: of the 39200 pixels of a 560 by 70 crop, 784 may differ and 785
            // fail.
            if (differing > picture.Width * picture.Height / 50)
                problems.Add($"{name}: {differing} of {picture.Width * picture.Height} pixels differ from the kept picture");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static (int First, int Last) InkColumns(FrameImage picture)
    {
        // Without any ink these starting values come back as they are, so a negative last column
        // means an empty picture.
        int first = picture.Width, last = -1;
        for (int py = 0; py < picture.Height; py++)
        {
            for (int px = 0; px < picture.Width; px++)
            {
                if (!Ink(picture[px, py]))
                    continue;
                first = Math.Min(first, px);
                last = Math.Max(last, px);
            }
        }
        return (first, last);
    }

    // What is drawn is as wide as what was measured, and centred as the measure says: the glyphs' side
    // bearings are all the two may differ by.
    [Theory]
    [InlineData("thai")]
    [InlineData("hindi")]
    [InlineData("korean_chinese")]
    [InlineData("nickname_emoji")]
    public void The_drawn_text_is_as_wide_as_the_measured_text(string name)
    {
        var label = Labels.Single(l => l.Name == name);
        FrameImage frame = Draw();
        float scale = new Viewport(frame.Width, frame.Height).Scale;
        FrameImage picture = Crop(frame, label.Y);
        // The measure is in UI units and the crop in window pixels, hence the scale.
        float measured = window.Host.Fonts.Measure(label.Text, Size, Width, 0).X * scale;
        var (first, last) = InkColumns(picture);
        // Both end columns hold ink, hence the 1. At scale 1 the slack is 0.12 * 52 + 2, about 8.2
        // pixels, and the centre may be off by half of that. An empty crop gives a negative width
        // and fails the first check.
        float drawn = last - first + 1, slack = 0.12f * Size * scale + 2;
        Assert.True(Math.Abs(drawn - measured) <= slack, $"{name}: drawn {drawn} px wide, measured {measured} px");
        Assert.True(Math.Abs((first + last) / 2f - picture.Width / 2f) <= slack / 2, $"{name}: ink from {first} to {last} of {picture.Width}");
    }

    // A label aligned to its start starts where reading starts: the left edge for Latin, the right edge for Arabic.
    [Theory]
    [InlineData("latin_start", true)]
    [InlineData("arabic_start", false)]
    [InlineData("arabic", false)]
    [InlineData("chat_emoji", true)]
    public void Start_alignment_follows_the_reading_direction(string name, bool fromLeft)
    {
        FrameImage picture = Crop(Draw(), Labels.Single(l => l.Name == name).Y);
        var (first, last) = InkColumns(picture);
        // Reports an empty crop as such, before the edge checks could blame the alignment.
        Assert.True(last >= 0, $"{name}: nothing drawn");
        // A twentieth of the width, 28 pixels of 560. The text must begin within that distance of
        // its starting side and must also stay clear of the other side, since text filling the
        // whole box would say nothing about alignment.
        int edge = picture.Width / 20;
        if (fromLeft)
            Assert.True(first <= edge && last < picture.Width - edge, $"{name}: ink from {first} to {last} of {picture.Width}");
        else
            Assert.True(last >= picture.Width - 1 - edge && first > edge, $"{name}: ink from {first} to {last} of {picture.Width}");
    }
}

/*
 * Draws a fixture screen in the real window and checks the captured pixels against the places
 * where the widgets should be. Show adds the template and a photo to the shared built-in source,
 * instantiates the template in a fresh runtime, runs a few frames and returns one captured frame.
 * Both tests map UI coordinates to window pixels through a Viewport of the frame's size: one
 * samples single points, the other counts text-coloured pixels around each label.
 */
using System.Numerics;
using System.Text;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests(WindowFixture window)
{
    private const string Black = "#000000";

    /// <summary>
    /// Reads two hex digits per channel after the leading '#', so "#FF8040" gives (255, 128, 64).
    /// Characters past the seventh are ignored, and a shorter string throws.
    /// </summary>
    private static (byte R, byte G, byte B) Hex(string c) =>
        (Convert.ToByte(c[1..3], 16), Convert.ToByte(c[3..5], 16), Convert.ToByte(c[5..7], 16));

    private FrameImage Show(string template)
    {
        EngineRuntime runtime = window.NewRuntime();
        // Counts on the fixture's fallback source standing last in the list; a source of another
        // type there makes the cast throw.
        var source = (MemoryResourceSource)runtime.Assets.Sources[^1];
        source.Add("fixtures/smoke.json", Encoding.UTF8.GetBytes(template));
        var photo = new Velmora.ContentBuilder.Art.Canvas(64, 64);
        // One flat colour, (255, 162, 95) in bytes, so the sampled centre of the texture widget
        // does not depend on how the picture is scaled.
        photo.Fill(new Velmora.ContentBuilder.Art.RoundedRect(0, 0, 64, 64, 0), Velmora.ContentBuilder.Art.Paint.Solid(new Velmora.ContentBuilder.Art.Rgba(1f, 0xa2 / 255f, 0x5f / 255f)));
        source.Add("fixtures/photo.png", Velmora.Engine.Imaging.PngWriter.Encode(64, 64, photo.ToRgba8()));
        TemplateAsset asset = runtime.Assets.Load<TemplateAsset>("fixtures/smoke") ?? throw new InvalidOperationException("fixture template missing");
        runtime.MakeCurrent();
        EngineObject.Instantiate(asset);
        for (int i = 0; i < 3; i++)
            runtime.RunFrame();
        // The capture has to be asked for before the frame it should record; LastFrame is read
        // only after that frame has run.
        window.Host.CaptureNextFrame();
        runtime.RunFrame();
        return window.Host.LastFrame ?? throw new InvalidOperationException("no frame was captured");
    }

    /// <summary>
    /// Each row holds a description, a UI position and the expected colour. Sums keep the widget's
    /// anchor visible: the panel's corner is at (-250, 550), so 30 units in lies on the panel while
    /// 2 units in is still cut off by the rounding. Black stands for places where nothing may be
    /// drawn, such as list items beyond the clip edge.
    /// </summary>
    public static TheoryData<string, float, float, string> KnownPixels() => new()
    {
        { "sliced panel, inside its corner radius", -250 + 30, 550 - 30, SmokeScene.Panel },
        { "sliced panel, outside its rounded corner", -250 + 2, 550 - 2, Black },
        { "sliced panel, middle of its left edge", -245, 400, SmokeScene.Panel },
        { "filled bar, the filled half", -100, 100, SmokeScene.Bar },
        { "filled bar, the empty half", 100, 100, Black },
        { "simple icon, centre", -200, -100, SmokeScene.Icon },
        { "simple icon, outside the circle", -200 + 46, -100 + 46, Black },
        { "texture widget, centre", 200, -100, SmokeScene.Photo },
        { "panel at half alpha", 200, 230, SmokeScene.FadedBar },
        { "scroll list, first item", 100, -350, SmokeScene.Item },
        { "scroll list, second item", 100, -450, SmokeScene.Item },
        { "scroll list, third item clipped away", 100, -550, Black },
        { "scroll list, right end of the first item", 100 + 120, -350, SmokeScene.Item },
        { "scroll list, item beyond the clip edge", 100 + 125, -560, Black },
    };

    [Fact]
    public void The_window_draws_the_fixture_screen_and_its_pixels_stand_where_the_widgets_are()
    {
        FrameImage frame = Show(SmokeScene.Template);
        frame.SavePng(WindowFixture.ArtifactPath("window-smoke.png"));
        var view = new Viewport(frame.Width, frame.Height);
        // Misses are collected rather than asserted one by one, so a single run names every point
        // that is wrong.
        var misses = new List<string>();
        foreach (var row in KnownPixels())
        {
            string what = (string)row[0];
            var ui = new Vector2((float)row[1], (float)row[2]);
            var expected = Hex((string)row[3]);
            Vector2 p = view.UiToWindow(ui);
            var (r, g, b, _) = frame[(int)p.X, (int)p.Y];
            // Each channel may be off by up to 10; a difference of 11 in any one of them is a
            // miss.
            if (Math.Abs(r - expected.R) > 10 || Math.Abs(g - expected.G) > 10 || Math.Abs(b - expected.B) > 10)
                misses.Add($"{what} at {ui}: ({r}, {g}, {b}) instead of {row[3]}");
        }
        Assert.True(misses.Count == 0, string.Join("\n", misses));
    }

    [Theory]
    [InlineData("txt_latin", 490)]
    [InlineData("txt_korean", 400)]
    [InlineData("txt_arabic", 310)]
    public void Each_label_draws_ink_glyphs_within_its_measured_size(string label, float y)
    {
        FrameImage frame = Show(SmokeScene.Template);
        var view = new Viewport(frame.Width, frame.Height);
        string text = label switch { "txt_latin" => "Velmora Runway", "txt_korean" => "안녕하세요", _ => "مرحبا بكم" };
        Vector2 size = window.Host.Fonts.Measure(text, 44, 0, 0);
        // A width above one font size rules out an empty or single-glyph measurement before the
        // box is used below.
        Assert.True(size.X > 44, $"{label} measured {size}");
        foreach (char c in text.Where(c => c != ' '))
            Assert.True(window.Host.Fonts.FaceOf(c.ToString()) >= 0, $"no face draws '{c}' of {label}");

        // Ink only inside the measured box (centred), none just outside it.
        var ink = Hex(SmokeScene.Ink);
        bool IsInk((byte R, byte G, byte B, byte A) px) => Math.Abs(px.R - ink.R) < 60 && Math.Abs(px.G - ink.G) < 60 && Math.Abs(px.B - ink.B) < 60;
        int inside = 0, outside = 0;
        // Larger UI y lies higher in the window, so y + 22 gives the top row and y - 22 the bottom
        // one; 22 is half of the font size 44.
        Vector2 min = view.UiToWindow(new Vector2(-size.X / 2, y + 22)), max = view.UiToWindow(new Vector2(size.X / 2, y - 22));
        for (int py = (int)min.Y; py <= (int)max.Y; py++)
        {
            // Scans 12 pixels beyond the box on both sides, with one pixel of slack for rounding.
            // For a box from 100 to 200 it reads 88 to 212, counts 99 to 201 as inside and the
            // rest as outside. Rows above and below the box are not read.
            for (int px = (int)min.X - 12; px <= (int)max.X + 12; px++)
            {
                bool within = px >= (int)min.X - 1 && px <= (int)max.X + 1;
                if (IsInk(frame[px, py]))
                {
                    if (within)
                        inside++;
                    else
                        outside++;
                }
            }
        }
        // The lower bound keeps a label that drew nothing from passing just because no ink was
        // found outside.
        Assert.True(inside > 20, $"{label}: {inside} ink pixels inside its box");
        Assert.Equal(0, outside);
    }
}

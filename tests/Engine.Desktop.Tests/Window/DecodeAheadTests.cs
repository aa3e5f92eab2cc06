using System.Numerics;
using System.Text;
using Velmora.ContentBuilder.Art;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.Engine.Desktop.Rendering;
using Velmora.Engine.Imaging;

namespace Engine.Desktop.Tests.Window;

/// <summary>
/// Pictures decoded on a worker before their first draw (the start-up does so for the first scene) draw exactly as
/// pictures read at their first draw, and never stand in for a picture that replaced them or for a broken decode.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DecodeAheadTests(WindowFixture window)
{
    private const string Orange = "#ffa25f", Teal = "#2fb7a8";

    private static byte[] Png(string colour)
    {
        var canvas = new Canvas(16, 16);
        canvas.Fill(new RoundedRect(0, 0, 16, 16, 0), Paint.Solid(new Rgba(
            Convert.ToByte(colour[1..3], 16) / 255f, Convert.ToByte(colour[3..5], 16) / 255f, Convert.ToByte(colour[5..7], 16) / 255f)));
        return PngWriter.Encode(16, 16, canvas.ToRgba8());
    }

    public static TheoryData<string, string?, string?, string> Cases() => new()
    {
        // what was decoded ahead, what the runtime's assets hold, what replaced the key, the colour drawn
        { Orange, null, null, Orange },
        { Orange, Teal, null, Orange },
        { "broken", Teal, null, Teal },
        { Orange, null, Teal, Teal },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_picture_decoded_ahead_draws_as_one_read_at_its_first_draw(string ahead, string? inAssets, string? replacedBy, string drawn)
    {
        string key = $"ahead/{Guid.NewGuid():N}.png";
        window.Host.DecodeAhead(key, ahead == "broken" ? Encoding.ASCII.GetBytes("not a picture at all") : Png(ahead));
        EngineRuntime runtime = window.NewRuntime();
        var source = (MemoryResourceSource)runtime.Assets.Sources[^1];
        if (inAssets is not null) source.Add(key, Png(inAssets));
        if (replacedBy is not null) window.Host.Textures.Put(key, Png(replacedBy));
        source.Add("fixtures/ahead.json", Encoding.UTF8.GetBytes($$"""
            { "name": "ahead", "components": [ { "kind": "UIPanel" } ],
              "children": [ { "name": "tex", "components": [ { "kind": "UITexture", "MainTexture": { "Key": "{{key}}", "Width": 16, "Height": 16 }, "Width": 200, "Height": 200 } ] } ] }
            """));
        runtime.MakeCurrent();
        EngineObject.Instantiate(runtime.Assets.Load<TemplateAsset>("fixtures/ahead")!);
        runtime.RunFrame();
        window.Host.CaptureNextFrame();
        runtime.RunFrame();
        FrameImage frame = window.Host.LastFrame!;
        Vector2 centre = new Viewport(frame.Width, frame.Height).UiToWindow(Vector2.Zero);
        var (r, g, b, _) = frame[(int)centre.X, (int)centre.Y];
        Assert.True(Math.Abs(r - Convert.ToByte(drawn[1..3], 16)) <= 6 && Math.Abs(g - Convert.ToByte(drawn[3..5], 16)) <= 6 && Math.Abs(b - Convert.ToByte(drawn[5..7], 16)) <= 6,
            $"({r}, {g}, {b}) drawn instead of {drawn}");
        runtime.Shutdown();
    }
}

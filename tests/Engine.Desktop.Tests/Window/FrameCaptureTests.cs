using System.Text;
using Velmora.Engine;
using Velmora.Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests.Window;

/// <summary>
/// A capture in the window: the frame drawn again at the layout's own size, read back once the frame is shown, the
/// pixels standing where the widgets are in layout pixels whatever size the window has.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FrameCaptureTests(WindowFixture window)
{
    private static (byte R, byte G, byte B) Hex(string c) =>
        (Convert.ToByte(c[1..3], 16), Convert.ToByte(c[3..5], 16), Convert.ToByte(c[5..7], 16));

    [Fact]
    public void A_capture_comes_after_the_frame_is_shown_with_the_layouts_pixels()
    {
        EngineRuntime runtime = window.NewRuntime();
        var source = (MemoryResourceSource)runtime.Assets.Sources[^1];
        source.Add("fixtures/capture.json", Encoding.UTF8.GetBytes(SmokeScene.Template));
        runtime.MakeCurrent();
        EngineObject.Instantiate(runtime.Assets.Load<TemplateAsset>("fixtures/capture")!);
        for (int i = 0; i < 3; i++) runtime.RunFrame();
        IFrameCapture capture = Assert.IsType<LayoutFrameCapture>(runtime.FrameCapture);
        Assert.Equal((600, 1298), (capture.FrameWidth, capture.FrameHeight));

        // the icon stands at (-200, -100) in UI units: (100, 749) in layout pixels, (50, 149) in the rectangle
        FrameCaptureJob job = capture.Capture(50, 600, 300, 300);
        Assert.False(job.IsDone);
        runtime.RunFrame();
        Assert.True(job.IsDone);
        FramePicture picture = job.Picture!;
        Assert.Equal((300, 300), (picture.Width, picture.Height));
        var (r, g, b) = picture[50, 149];
        var icon = Hex(SmokeScene.Icon);
        Assert.True(Math.Abs(r - icon.R) <= 10 && Math.Abs(g - icon.G) <= 10 && Math.Abs(b - icon.B) <= 10, $"({r}, {g}, {b}) instead of the icon's {SmokeScene.Icon}");
        PngCheck(picture.ToPng(), 300, 300);

        // beyond the frame: cut to it; wholly outside: no picture
        FrameCaptureJob wide = capture.Capture(500, 1200, 400, 400);
        FrameCaptureJob outside = capture.Capture(700, 0, 10, 10);
        Assert.True(outside.IsDone);
        Assert.Null(outside.Picture);
        runtime.RunFrame();
        Assert.Equal((100, 98), (wide.Picture!.Width, wide.Picture.Height));
    }

    private static void PngCheck(byte[] png, int width, int height)
    {
        var read = Velmora.Engine.Imaging.PngReader.Read(png);
        Assert.NotNull(read);
        Assert.Equal((width, height), (read!.Value.Width, read.Value.Height));
    }
}

using System.Text;
using Raylib_cs;
using SkiaSharp;
using Velmora.Engine.Desktop.Rendering;
using Velmora.Engine.Imaging;

namespace Engine.Desktop.Tests.Window;

/// <summary>
/// Textures go to the graphics memory a strip of rows at a time and keep exactly the pixels a whole-picture decode
/// gives; textures the current frame did not draw are released on request and read again when drawn again.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextureMemoryTests(WindowFixture window)
{
    // rows of every colour and alpha, so a premultiplied or shifted strip shows
    private static byte[] Pixels(int width, int height, int channels)
    {
        var pixels = new byte[width * height * channels];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int i = ((y * width) + x) * channels;
                pixels[i] = (byte)(x * 7);
                pixels[i + 1] = (byte)(y * 3);
                pixels[i + 2] = (byte)((x + y) * 5);
                if (channels == 4) pixels[i + 3] = (byte)((x * 11) + y);
            }
        }
        return pixels;
    }

    private static byte[] Gray(int width, int height)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Gray8, SKAlphaType.Opaque));
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                bitmap.SetPixel(x, y, new SKColor((byte)(x * 9), (byte)(x * 9), (byte)(x * 9)));
        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    // written by another encoder, which picks each row's filter itself
    private static byte[] SkiaPng(int width, int height)
    {
        byte[] pixels = Pixels(width, height, 4);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, bitmap.GetPixels(), pixels.Length);
        using SKData png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    public static TheoryData<string, byte[]> Pictures() => new()
    {
        { "RGBA 300 x 200 from Skia's encoder", SkiaPng(300, 200) },
        // 1,200 bytes a row: four strips, the last one short
        { "RGBA 300 x 700, every alpha", PngWriter.Encode(300, 700, Pixels(300, 700, 4)) },
        { "RGB 257 x 3", PngWriter.Encode(257, 3, Pixels(257, 3, 3), 3) },
        { "grey 64 x 64", Gray(64, 64) },
        { "RGBA 1 x 1", PngWriter.Encode(1, 1, [10, 20, 30, 40]) },
        // a row wider than a strip: one row at a time
        { "RGBA 16384 x 5", PngWriter.Encode(16384, 5, Pixels(16384, 5, 4)) },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public unsafe void A_texture_holds_the_pixels_of_the_whole_picture(string picture, byte[] png)
    {
        Assert.NotNull(window.Host);
        using var store = new TextureStore(_ => png);
        Assert.True(store.TryGet("picture.png", out Texture2D texture), picture);
        Image expected = Raylib.LoadImageFromMemory(".png", png);
        Raylib.ImageFormat(&expected, PixelFormat.UncompressedR8G8B8A8);
        Image drawn = Raylib.LoadImageFromTexture(texture);
        try
        {
            Assert.Equal((expected.Width, expected.Height), (texture.Width, texture.Height));
            int length = expected.Width * expected.Height * 4;
            var want = new ReadOnlySpan<byte>(expected.Data, length);
            var got = new ReadOnlySpan<byte>(drawn.Data, length);
            int first = want.CommonPrefixLength(got);
            if (first != length)
                Assert.Fail($"{picture}: pixel {first / 4} (row {first / 4 / expected.Width}) differs: {Hex(got, first)} drawn, {Hex(want, first)} in the picture");
        }
        finally
        {
            Raylib.UnloadImage(expected);
            Raylib.UnloadImage(drawn);
        }
    }

    private static string Hex(ReadOnlySpan<byte> pixels, int at) => Convert.ToHexString(pixels.Slice(at & ~3, Math.Min(32, pixels.Length - (at & ~3))));

    [Theory]
    [InlineData("cut short")]
    [InlineData("no picture")]
    public void Bytes_that_do_not_decode_whole_are_reported_and_not_drawn(string what)
    {
        Assert.NotNull(window.Host);
        byte[] whole = PngWriter.Encode(300, 700, Pixels(300, 700, 4));
        byte[] bytes = what == "cut short" ? whole[..(whole.Length / 2)] : Encoding.ASCII.GetBytes("no picture at all, only words");
        var reports = new List<string>();
        using var store = new TextureStore(_ => bytes, reports.Add);
        Assert.False(store.TryGet("broken.png", out _));
        Assert.Equal(0, store.Count);
        Assert.Single(reports);
    }

    [Fact]
    public void Textures_the_frame_did_not_draw_are_released_and_read_again_when_drawn()
    {
        Assert.NotNull(window.Host);
        byte[] png = PngWriter.Encode(8, 8, Pixels(8, 8, 4));
        var reads = new List<string>();
        using var store = new TextureStore(key => { reads.Add(key); return png; });
        Assert.True(store.Put("made/by-hand.png", png));
        Assert.True(store.TryGet("left/behind.png", out _));
        Assert.True(store.TryGet("kept/both.png", out _));
        store.EndFrame();
        // the next scene's first frame: one picture drawn again, one new
        Assert.True(store.TryGet("kept/both.png", out _));
        Assert.True(store.TryGet("new/scene.png", out _));
        Assert.Equal(1, store.ReleaseUndrawn());
        Assert.Equal(3, store.Count);
        // a picture put by hand cannot be read again, so it stays, drawn or not
        Assert.True(store.TryGet("made/by-hand.png", out _));
        store.EndFrame();
        Assert.True(store.TryGet("left/behind.png", out _));
        Assert.Equal(["left/behind.png", "kept/both.png", "new/scene.png", "left/behind.png"], reads);
    }
}

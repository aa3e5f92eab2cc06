using Raylib_cs;

namespace Velmora.Engine.Desktop.Rendering;

/// <summary>
/// An offscreen picture to draw into and read back, as the scratch card needs: draw between
/// <see cref="Begin"/> and <see cref="End"/> (window pixel coordinates, origin top-left), then read pixels.
/// </summary>
public sealed class OffscreenTarget : IDisposable
{
    private RenderTexture2D _target;
    private FrameImage? _readback;

    public OffscreenTarget(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "a render target needs a positive size");
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("a render target needs the window");
        _target = Raylib.LoadRenderTexture(width, height);
        if (!Raylib.IsRenderTextureValid(_target))
            throw new InvalidOperationException("the render target could not be created");
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The target's texture, to draw it like any other.</summary>
    public Texture2D Texture => _target.Texture;

    public void Begin()
    {
        _readback = null;
        Raylib.BeginTextureMode(_target);
    }

    public void End() => Raylib.EndTextureMode();

    public void Clear(byte r, byte g, byte b, byte a)
    {
        Begin();
        Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
        End();
    }

    /// <summary>The pixel at (x, y), y from the top as drawn; the whole picture is read once per change.</summary>
    public (byte R, byte G, byte B, byte A) ReadPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} x {Height} target");
        // OpenGL keeps render textures bottom row first.
        _readback ??= FrameImage.FromRaylib(Raylib.LoadImageFromTexture(_target.Texture), flipRows: true);
        return _readback[x, y];
    }

    public void Dispose()
    {
        if (Raylib.IsRenderTextureValid(_target))
            Raylib.UnloadRenderTexture(_target);
        _target = default;
    }
}

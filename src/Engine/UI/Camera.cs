using System.Numerics;

namespace Velmora.Engine;

/// <summary>A camera over the layout: its pixel size is the window's unless set, and its clip planes.</summary>
public class Camera : Component
{
    private int _pixelWidth, _pixelHeight;

    public int PixelWidth
    {
        get => _pixelWidth > 0 ? _pixelWidth : Runtime.UI.ScreenWidth;
        set => _pixelWidth = value;
    }

    public int PixelHeight
    {
        get => _pixelHeight > 0 ? _pixelHeight : Runtime.UI.ScreenHeight;
        set => _pixelHeight = value;
    }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>A screen pixel (origin bottom-left) to a point in UI units.</summary>
    public Vector2 ScreenToUI(Vector2 pixel) => Runtime.UI.ScreenToUI(pixel);

    public Vector2 UIToScreen(Vector2 ui) => Runtime.UI.UIToScreen(ui);
}

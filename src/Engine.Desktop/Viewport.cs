using System.Numerics;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Where the 600 x 1298 layout stands in the window: scaled to fit, centred, with bars on the
/// sides that are left over (as the widget kit places it). Converts UI units (origin centre, y up),
/// window pixels (origin top-left, y down) and screen pixels (origin bottom-left, as touches report them).
/// </summary>
public readonly record struct Viewport(float WindowWidth, float WindowHeight)
{
    public const float LayoutWidth = 600f;
    public const float LayoutHeight = 1298f;

    public float Scale => MathF.Min(WindowWidth / LayoutWidth, WindowHeight / LayoutHeight);

    public float OffsetX => (WindowWidth - LayoutWidth * Scale) / 2;

    public float OffsetY => (WindowHeight - LayoutHeight * Scale) / 2;

    /// <summary>Pixel size of the layout's area inside the window.</summary>
    public Vector2 LayoutSize => new(LayoutWidth * Scale, LayoutHeight * Scale);

    public Vector2 UiToWindow(Vector2 ui) =>
        new(OffsetX + (ui.X + LayoutWidth / 2) * Scale, OffsetY + (LayoutHeight / 2 - ui.Y) * Scale);

    /// <summary>Window pixels to screen pixels (origin at the window's bottom-left, y up).</summary>
    public Vector2 WindowToScreen(Vector2 window) => new(window.X, WindowHeight - window.Y);

    public Vector2 ScreenToUi(Vector2 screen) =>
        new((screen.X - WindowWidth / 2) / Scale, (screen.Y - WindowHeight / 2) / Scale);
}

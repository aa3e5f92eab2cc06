namespace Velmora.Engine;

public static class ColorExtensions
{
    /// <summary>The same colour with another alpha.</summary>
    public static Color WithAlpha(this Color c, float alpha) => new(c.R, c.G, c.B, alpha);
}

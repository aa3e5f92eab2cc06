using System.Numerics;

namespace Velmora.Client;

/// <summary>What a finished screen swipe asks of the clothes pages.</summary>
public enum e_swipe_page : byte
{
    none = 0,
    previous = 1,
    next = 2,
}

/// <summary>The dress room's swipe rule, from where a touch started and where it last was.</summary>
public static class CoordiSwipe
{
    /// <summary>A swipe turns a page only when it runs further sideways than this, in screen pixels.</summary>
    public const float MinDistance = 50f;

    /// <summary>
    /// A page turn when the swipe ran more sideways than up or down and further than <see cref="MinDistance"/>:
    /// to the right the previous page, to the left the next.
    /// </summary>
    public static e_swipe_page Page(Vector2 start, Vector2 end)
    {
        float dx = end.X - start.X;
        float dy = end.Y - start.Y;
        if (!float.IsFinite(dx) || !float.IsFinite(dy)) return e_swipe_page.none;
        if (MathF.Abs(dx) <= MathF.Abs(dy) || MathF.Abs(dx) <= MinDistance) return e_swipe_page.none;
        return dx > 0f ? e_swipe_page.previous : e_swipe_page.next;
    }
}

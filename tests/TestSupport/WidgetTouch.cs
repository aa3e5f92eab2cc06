using System.Numerics;
using Velmora.Engine;

namespace Velmora.Testing;

/// <summary>
/// Aiming a touch or a click at a widget by name the way a player's finger would: at the centre of its collider,
/// and only when hit testing there reaches the widget itself.
/// </summary>
public static class WidgetTouch
{
    /// <summary>The collider of <paramref name="o"/>; fails when the widget is missing, hidden or takes no touches.</summary>
    public static BoxCollider Target(SceneObject? o, string widget, string scene)
    {
        if (o is null) throw new InvalidOperationException($"no widget \"{widget}\" on \"{scene}\"");
        if (!o.ActiveInHierarchy) throw new InvalidOperationException($"\"{widget}\" is hidden");
        return o.GetComponent<BoxCollider>() ?? throw new InvalidOperationException($"\"{widget}\" takes no touches (no collider)");
    }

    /// <summary>The collider's centre in UI points.</summary>
    public static Vector2 Centre(BoxCollider box)
    {
        Vector3 world = box.Transform.TransformPoint(box.Center);
        return new Vector2(world.X, world.Y);
    }

    /// <summary>The centre of the widget's collider; fails when something else takes a touch there.</summary>
    public static Vector2 Uncovered(UISystem ui, BoxCollider box, string widget)
    {
        Vector2 at = Centre(box);
        BoxCollider? hit = ui.HitTest(at);
        if (hit is null || !IsUnder(hit.SceneObject, box.SceneObject))
            throw new InvalidOperationException($"\"{widget}\" is covered at {at} by {(hit is null ? "nothing that takes touches" : $"\"{hit.Name}\"")}");
        return at;
    }

    /// <summary>Whether a touch at <paramref name="at"/> reaches <paramref name="o"/> or a widget under it.</summary>
    public static bool Reaches(UISystem ui, SceneObject o, Vector2 at)
    {
        BoxCollider? hit = ui.HitTest(at);
        return hit is not null && IsUnder(hit.SceneObject, o);
    }

    private static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }

    /// <summary>Whether two widgets' rectangles (centre pivot, world units) share any area.</summary>
    public static bool Overlap(UIWidget a, UIWidget b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        static (float L, float B, float R, float T) Box(UIWidget w)
        {
            Vector3 p = w.Transform.Position, k = w.Transform.LossyScale;
            float hw = w.Width * k.X / 2, hh = w.Height * k.Y / 2;
            return (p.X - hw, p.Y - hh, p.X + hw, p.Y + hh);
        }
        var (x, y) = (Box(a), Box(b));
        return x.L < y.R && y.L < x.R && x.B < y.T && y.B < x.T;
    }

    /// <summary>The widget's rectangle in world units (left, bottom, right, top), whatever its pivot.</summary>
    public static (float L, float B, float R, float T) WorldBox(UIWidget w)
    {
        ArgumentNullException.ThrowIfNull(w);
        Matrix4x4 m = w.Transform.WorldMatrix;
        Vector2 a = Vector2.Transform(new Vector2(w.LocalRect.MinX, w.LocalRect.MinY), m);
        Vector2 b = Vector2.Transform(new Vector2(w.LocalRect.MaxX, w.LocalRect.MaxY), m);
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Whether <paramref name="inner"/>'s rectangle lies wholly within <paramref name="outer"/>'s.</summary>
    public static bool Inside(UIWidget inner, UIWidget outer)
    {
        var (i, o) = (WorldBox(inner), WorldBox(outer));
        return i.L >= o.L && i.R <= o.R && i.B >= o.B && i.T <= o.T;
    }
}

using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A box in its object's local space that catches touches (in draw order, see <see cref="UISystem.HitTest"/>)
/// and, when it or the other box is a trigger, reports contacts to <see cref="ITriggerHandler"/> components.
/// </summary>
public class BoxCollider : Component
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = new(100f, 100f, 0f);

    public bool IsTrigger { get; set; }

    /// <summary>Whether touches can hit it; a dragged item is skipped by touches but keeps its contacts.</summary>
    public bool TouchesEnabled { get; set; } = true;

    /// <summary>Fits the box to the widget on the same object.</summary>
    public void FitToWidget()
    {
        var w = GetComponent<UIWidget>();
        if (w is null) return;
        var r = w.LocalRect;
        Center = new Vector3((r.MinX + r.MaxX) / 2f, (r.MinY + r.MaxY) / 2f, 0f);
        Size = new Vector3(w.Width, w.Height, 0f);
    }

    internal bool ContainsWorldPoint(Vector2 point, in Plane2D world)
    {
        var l = world.Inverse(point);
        var hx = MathF.Abs(Size.X) / 2f;
        var hy = MathF.Abs(Size.Y) / 2f;
        return l.X >= Center.X - hx && l.X <= Center.X + hx && l.Y >= Center.Y - hy && l.Y <= Center.Y + hy;
    }

    internal ClipRect WorldBounds(in Plane2D world)
    {
        var hx = MathF.Abs(Size.X) / 2f;
        var hy = MathF.Abs(Size.Y) / 2f;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = world.Apply(Center.X + ((i & 1) == 0 ? -hx : hx), Center.Y + ((i & 2) == 0 ? -hy : hy));
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new ClipRect(minX, minY, maxX, maxY);
    }
}

/*
 * Describes flat shapes by signed distance, so any point can be tested against an outline without
 * drawing it. Each shape pairs Distance with Bounds, the box its outline lies in, which lets a
 * caller limit the points it asks about. The shapes do not change after construction, so the
 * answer depends on the point alone.
 */
using System.Numerics;

namespace Velmora.ContentBuilder.Art;

/// <summary>A shape known by its signed distance: negative inside, positive outside, in pixels.</summary>
public abstract class Shape
{
    public abstract (float X0, float Y0, float X1, float Y1) Bounds { get; }

    public abstract float Distance(float x, float y);
}

public sealed class RoundedRect(float x, float y, float width, float height, float radius) : Shape
{
    /// <summary>
    /// Held to half the shorter side, so the corner arcs cannot overlap: a 40 x 10 box with radius
    /// 8 gets 5.
    /// </summary>
    private readonly float _r = Math.Clamp(radius, 0f, MathF.Min(width, height) / 2);

    public override (float X0, float Y0, float X1, float Y1) Bounds => (x, y, x + width, y + height);

    public override float Distance(float px, float py)
    {
        float hx = width / 2, hy = height / 2;
        // Measures from a core box shrunk by the radius, then takes the radius off again. For a 10
        // x 10 box at the origin with radius 2, the point (12, 5) gives qx = 7 - 3 = 4 and qy =
        // -3, so the distance is 4 - 2 = 2.
        float qx = MathF.Abs(px - (x + hx)) - (hx - _r);
        float qy = MathF.Abs(py - (y + hy)) - (hy - _r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - _r;
    }
}

public sealed class Ellipse(float cx, float cy, float rx, float ry) : Shape
{
    public override (float X0, float Y0, float X1, float Y1) Bounds => (cx - rx, cy - ry, cx + rx, cy + ry);

    public override float Distance(float px, float py)
    {
        // A flat ellipse has no inside; this answer puts every point far outside and avoids
        // dividing by zero.
        if (rx <= 0 || ry <= 0)
            return float.MaxValue;
        float nx = (px - cx) / rx, ny = (py - cy) / ry;
        float k = MathF.Sqrt(nx * nx + ny * ny);
        // Scaled by the local radius: close enough to a true distance near the outline, where it matters.
        float gx = nx / rx, gy = ny / ry;
        float g = MathF.Sqrt(gx * gx + gy * gy);
        // On a circle of radius 10, a point 12 from the centre has k = 1.2 and g = 0.12, which
        // gives 0.2 * 1.2 / 0.12 = 2. At the centre g is zero, so the shorter radius stands in.
        return g > 1e-6f ? (k - 1) * k / g : -MathF.Min(rx, ry);
    }
}

/// <summary>A closed polygon (non-zero winding); points in order.</summary>
public sealed class Polygon : Shape
{
    private readonly Vector2[] _p;

    public Polygon(IReadOnlyList<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count < 3)
            throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        _p = [.. points];
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector2 v in _p)
        {
            x0 = MathF.Min(x0, v.X);
            y0 = MathF.Min(y0, v.Y);
            x1 = MathF.Max(x1, v.X);
            y1 = MathF.Max(y1, v.Y);
        }
        Bounds = (x0, y0, x1, y1);
    }

    public override (float X0, float Y0, float X1, float Y1) Bounds { get; }

    public override float Distance(float px, float py)
    {
        var p = new Vector2(px, py);
        float best = float.MaxValue;
        int winding = 0;
        for (int i = 0, j = _p.Length - 1; i < _p.Length; j = i++)
        {
            Vector2 a = _p[j], b = _p[i];
            Vector2 e = b - a, w = p - a;
            // The floor keeps a zero-length edge, from a repeated point, from dividing by zero.
            float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0f, 1f);
            best = MathF.Min(best, Vector2.DistanceSquared(p, a + e * t));
            float cross = e.X * w.Y - e.Y * w.X;
            // One end of the edge counts as on the line and the other does not, so a vertex level
            // with the point is not counted twice.
            if (a.Y <= py)
            {
                if (b.Y > py && cross > 0)
                    winding++;
            }
            else if (b.Y <= py && cross < 0)
            {
                winding--;
            }
        }
        float d = MathF.Sqrt(best);
        return winding != 0 ? -d : d;
    }
}

/// <summary>A straight stroke with round ends.</summary>
public sealed class Capsule(float x0, float y0, float x1, float y1, float width) : Shape
{
    public override (float X0, float Y0, float X1, float Y1) Bounds =>
        (MathF.Min(x0, x1) - width / 2, MathF.Min(y0, y1) - width / 2, MathF.Max(x0, x1) + width / 2, MathF.Max(y0, y1) + width / 2);

    public override float Distance(float px, float py)
    {
        var a = new Vector2(x0, y0);
        Vector2 e = new Vector2(x1, y1) - a, w = new Vector2(px, py) - a;
        // Equal end points give t = 0, and the stroke becomes a disc.
        float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0f, 1f);
        return Vector2.Distance(w, e * t) - width / 2;
    }
}

using System.Numerics;

namespace Velmora.Engine;

/// <summary>Where a widget's own point lies within its rectangle.</summary>
public enum Pivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public enum SpriteType { Simple, Sliced, Filled }

public enum FillDirection { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Layout and sprite geometry in a widget's local plane (UI units, y up).</summary>
public static class Geometry
{
    /// <summary>The pivot as a fraction of the size, (0, 0) bottom-left to (1, 1) top-right.</summary>
    public static Vector2 PivotOffset(Pivot pivot) => pivot switch
    {
        Pivot.TopLeft => new(0f, 1f),
        Pivot.Top => new(0.5f, 1f),
        Pivot.TopRight => new(1f, 1f),
        Pivot.Left => new(0f, 0.5f),
        Pivot.Right => new(1f, 0.5f),
        Pivot.BottomLeft => new(0f, 0f),
        Pivot.Bottom => new(0.5f, 0f),
        Pivot.BottomRight => new(1f, 0f),
        _ => new(0.5f, 0.5f),
    };

    /// <summary>The local rectangle (min x, min y, max x, max y) of a widget of the given size and pivot.</summary>
    public static ClipRect LocalRect(float width, float height, Pivot pivot)
    {
        var p = PivotOffset(pivot);
        var x0 = -p.X * width;
        var y0 = -p.Y * height;
        return new ClipRect(x0, y0, x0 + width, y0 + height);
    }

    /// <summary>One textured piece of a sprite in the local plane: four corners and their texture points.</summary>
    public struct Piece
    {
        public Vector2 V0, V1, V2, V3;
        public Vector2 UV0, UV1, UV2, UV3;
    }

    /// <summary>
    /// Cuts a sprite into pieces: one for a simple sprite, up to nine for a sliced one (borders keep their
    /// pixel size, shrunk in proportion when the widget is smaller than both borders), and for a filled one
    /// the filled part (a strip, or up to five wedges for a radial fill). uv is the sprite's rectangle in
    /// normalised texture coordinates (origin top-left); borders are in pixels = UI units.
    /// Returns the number of pieces written into <paramref name="pieces"/> (which holds at least 9).
    /// </summary>
    public static int BuildSprite(Span<Piece> pieces, ClipRect rect, ClipRect uv, SpriteType type,
        float borderLeft, float borderBottom, float borderRight, float borderTop, float spriteWidth, float spriteHeight,
        FillDirection fill, float amount, bool invert)
    {
        switch (type)
        {
            case SpriteType.Sliced when borderLeft + borderRight + borderTop + borderBottom > 0f:
                return Sliced(pieces, rect, uv, borderLeft, borderBottom, borderRight, borderTop, spriteWidth, spriteHeight);
            case SpriteType.Filled:
                return Filled(pieces, rect, uv, fill, Math.Clamp(amount, 0f, 1f), invert);
            default:
                pieces[0] = Box(rect, uv);
                return 1;
        }
    }

    /// <summary>An axis-aligned piece; uv.MinY is the texture's top row of the piece.</summary>
    public static Piece Box(ClipRect r, ClipRect uv) => new()
    {
        V0 = new(r.MinX, r.MinY), V1 = new(r.MinX, r.MaxY), V2 = new(r.MaxX, r.MaxY), V3 = new(r.MaxX, r.MinY),
        UV0 = new(uv.MinX, uv.MaxY), UV1 = new(uv.MinX, uv.MinY), UV2 = new(uv.MaxX, uv.MinY), UV3 = new(uv.MaxX, uv.MaxY),
    };

    private static int Sliced(Span<Piece> pieces, ClipRect r, ClipRect uv, float bl, float bb, float br, float bt, float sw, float sh)
    {
        float w = r.MaxX - r.MinX, h = r.MaxY - r.MinY;
        // borders in UI units, shrunk when the widget cannot hold both
        float kx = bl + br > w && bl + br > 0 ? w / (bl + br) : 1f;
        float ky = bb + bt > h && bb + bt > 0 ? h / (bb + bt) : 1f;
        Span<float> xs = [r.MinX, r.MinX + bl * kx, r.MaxX - br * kx, r.MaxX];
        Span<float> ys = [r.MinY, r.MinY + bb * ky, r.MaxY - bt * ky, r.MaxY];
        float uw = uv.MaxX - uv.MinX, vh = uv.MaxY - uv.MinY;
        Span<float> us = [uv.MinX, uv.MinX + (sw > 0 ? bl / sw * uw : 0), uv.MaxX - (sw > 0 ? br / sw * uw : 0), uv.MaxX];
        // texture rows grow downwards: the bottom of the sprite is uv.MaxY
        Span<float> vs = [uv.MaxY, uv.MaxY - (sh > 0 ? bb / sh * vh : 0), uv.MinY + (sh > 0 ? bt / sh * vh : 0), uv.MinY];
        int n = 0;
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                pieces[n++] = Box(new ClipRect(xs[i], ys[j], xs[i + 1], ys[j + 1]), new ClipRect(us[i], vs[j + 1], us[i + 1], vs[j]));
            }
        return n;
    }

    private static int Filled(Span<Piece> pieces, ClipRect r, ClipRect uv, FillDirection fill, float amount, bool invert)
    {
        if (amount <= 0f) return 0;
        switch (fill)
        {
            case FillDirection.Horizontal:
            {
                var w = (r.MaxX - r.MinX) * amount;
                var part = invert ? r with { MinX = r.MaxX - w } : r with { MaxX = r.MinX + w };
                pieces[0] = Mapped(part, r, uv);
                return 1;
            }
            case FillDirection.Vertical:
            {
                var h = (r.MaxY - r.MinY) * amount;
                var part = invert ? r with { MinY = r.MaxY - h } : r with { MaxY = r.MinY + h };
                pieces[0] = Mapped(part, r, uv);
                return 1;
            }
        }
        if (amount >= 1f && fill != FillDirection.Radial180 && fill != FillDirection.Radial90)
        {
            pieces[0] = Box(r, uv);
            return 1;
        }
        // radial: clockwise from 12 o'clock around the centre (360), from 9 o'clock around the bottom middle
        // (180), from 12 o'clock around the bottom-left corner (90); inverted runs counter-clockwise
        Vector2 c;
        float start, span;
        switch (fill)
        {
            case FillDirection.Radial90:
                c = new(r.MinX, r.MinY); start = 0f; span = MathF.PI / 2f;
                break;
            case FillDirection.Radial180:
                c = new((r.MinX + r.MaxX) / 2f, r.MinY); start = -MathF.PI / 2f; span = MathF.PI;
                break;
            default:
                c = new((r.MinX + r.MaxX) / 2f, (r.MinY + r.MaxY) / 2f); start = 0f; span = MathF.PI * 2f;
                break;
        }
        float a0, a1;
        if (!invert) { a0 = start; a1 = start + span * amount; }
        else { a1 = start + span; a0 = a1 - span * amount; }
        // split at the corner directions so that each wedge meets a single edge
        Span<float> cuts = stackalloc float[8];
        int nc = 0;
        cuts[nc++] = a0;
        Span<Vector2> corners = [new(r.MinX, r.MaxY), new(r.MaxX, r.MaxY), new(r.MaxX, r.MinY), new(r.MinX, r.MinY)];
        foreach (var corner in corners)
        {
            var d = corner - c;
            if (d.LengthSquared() < 1e-12f) continue;
            var a = MathF.Atan2(d.X, d.Y); // clockwise from up
            for (int k = -1; k <= 2; k++)
            {
                var ak = a + k * MathF.PI * 2f;
                if (ak > a0 + 1e-6f && ak < a1 - 1e-6f) cuts[nc++] = ak;
            }
        }
        cuts[nc++] = a1;
        cuts[..nc].Sort();
        int n = 0;
        for (int i = 0; i + 1 < nc && n < pieces.Length; i++)
        {
            if (cuts[i + 1] - cuts[i] <= 1e-6f) continue;
            var p0 = RayToRect(c, cuts[i], r);
            var p1 = RayToRect(c, cuts[i + 1], r);
            pieces[n++] = new Piece
            {
                V0 = c, V1 = p0, V2 = p1, V3 = p1,
                UV0 = MapPoint(c, r, uv), UV1 = MapPoint(p0, r, uv), UV2 = MapPoint(p1, r, uv), UV3 = MapPoint(p1, r, uv),
            };
        }
        return n;
    }

    private static Vector2 RayToRect(Vector2 c, float angle, ClipRect r)
    {
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        float t = float.MaxValue;
        if (d.X > 1e-7f) t = MathF.Min(t, (r.MaxX - c.X) / d.X);
        else if (d.X < -1e-7f) t = MathF.Min(t, (r.MinX - c.X) / d.X);
        if (d.Y > 1e-7f) t = MathF.Min(t, (r.MaxY - c.Y) / d.Y);
        else if (d.Y < -1e-7f) t = MathF.Min(t, (r.MinY - c.Y) / d.Y);
        if (t == float.MaxValue || t < 0) t = 0;
        var p = c + d * t;
        return new Vector2(Math.Clamp(p.X, r.MinX, r.MaxX), Math.Clamp(p.Y, r.MinY, r.MaxY));
    }

    private static Vector2 MapPoint(Vector2 p, ClipRect r, ClipRect uv)
    {
        float fx = r.MaxX > r.MinX ? (p.X - r.MinX) / (r.MaxX - r.MinX) : 0f;
        float fy = r.MaxY > r.MinY ? (p.Y - r.MinY) / (r.MaxY - r.MinY) : 0f;
        return new Vector2(uv.MinX + (uv.MaxX - uv.MinX) * fx, uv.MaxY - (uv.MaxY - uv.MinY) * fy);
    }

    private static Piece Mapped(ClipRect part, ClipRect whole, ClipRect uv)
    {
        var a = MapPoint(new Vector2(part.MinX, part.MinY), whole, uv);
        var b = MapPoint(new Vector2(part.MaxX, part.MaxY), whole, uv);
        return Box(part, new ClipRect(a.X, b.Y, b.X, a.Y));
    }

    /// <summary>The area of a piece (two triangles), for tests of filled shapes.</summary>
    public static float Area(in Piece p) => Tri(p.V0, p.V1, p.V2) + Tri(p.V0, p.V2, p.V3);

    private static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
}

using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The flat part of a world matrix: how a widget's local plane lies in the UI plane (scale, rotation about z and
/// position). Widgets are flat, so x and y are all that count; a zero z scale changes nothing.
/// </summary>
public readonly struct Plane2D
{
    public readonly float M11, M12, M21, M22, X, Y;

    public Plane2D(in Matrix4x4 m)
    {
        M11 = m.M11; M12 = m.M12; M21 = m.M21; M22 = m.M22; X = m.M41; Y = m.M42;
    }

    public Vector2 Apply(Vector2 p) => new(p.X * M11 + p.Y * M21 + X, p.X * M12 + p.Y * M22 + Y);

    public Vector2 Apply(float x, float y) => new(x * M11 + y * M21 + X, x * M12 + y * M22 + Y);

    /// <summary>The local point of a world point; NaN when the plane is squashed flat.</summary>
    public Vector2 Inverse(Vector2 world)
    {
        var det = M11 * M22 - M12 * M21;
        if (MathF.Abs(det) < 1e-12f) return new Vector2(float.NaN, float.NaN);
        var x = world.X - X;
        var y = world.Y - Y;
        return new Vector2((x * M22 - y * M21) / det, (y * M11 - x * M12) / det);
    }
}

using System.Numerics;

namespace Velmora.Engine;

public enum DrawKind : byte { Quad, Text }

/// <summary>
/// Horizontal placement of text inside its box; lines are laid from the top down. <see cref="Start"/> and
/// <see cref="End"/> follow each line's reading direction: a right-to-left line starts at the right edge.
/// </summary>
public enum TextAlignment : byte { Left, Center, Right, Start, End }

/// <summary>A clip rectangle in UI units.</summary>
public readonly record struct ClipRect(float MinX, float MinY, float MaxX, float MaxY)
{
    public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinY && p.Y <= MaxY;

    public ClipRect Intersect(ClipRect o) => new(MathF.Max(MinX, o.MinX), MathF.Max(MinY, o.MinY), MathF.Min(MaxX, o.MaxX), MathF.Min(MaxY, o.MaxY));

    public bool IsEmpty => MaxX <= MinX || MaxY <= MinY;
}

/// <summary>
/// One thing to draw, in UI units (600 x 1298, origin at the centre, y up). A quad has four corners
/// (V0 bottom-left, V1 top-left, V2 top-right, V3 bottom-right; a triangle repeats a corner) and four
/// texture coordinates (normalised, origin at the image's top-left). A null texture key means flat colour.
/// Text is drawn into the box V0..V2 at <see cref="FontSize"/> (UI units), wrapped at the box width when
/// <see cref="Wrap"/> is set.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public string? TextureKey;
    public Vector2 V0, V1, V2, V3;
    public Vector2 UV0, UV1, UV2, UV3;
    /// <summary>Final colour: widget colour, alpha multiplied by parent widgets and panels.</summary>
    public Color Color;
    public bool HasClip;
    public ClipRect Clip;
    public string? Text;
    public int FontSize;
    public TextAlignment Alignment;
    public bool Wrap;
    public float SpacingY;
    /// <summary>With a gradient, text runs from <see cref="GradientTop"/> at its top to <see cref="GradientBottom"/> at its bottom (both already multiplied by <see cref="Color"/>).</summary>
    public bool Gradient;
    public Color GradientTop, GradientBottom;
    public int PanelDepth, WidgetDepth;
    /// <summary>A quad with a mask shows its picture only where the mask is not erased (the mask spans the quad).</summary>
    public ScratchMask? Mask;
    /// <summary>The widget that produced the command (for tests and tools; the host ignores it).</summary>
    public UIWidget? Widget;
}

/// <summary>The draw list of one frame: a reused array of commands, bottom first.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => new(_items, 0, Count);

    public ref DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    private int _used;
    // the end of what this build has written, commands taken back included
    private int _written;

    /// <summary>Counts the lists built, so the kit can tell a widget's commands from last build are still in place.</summary>
    internal int Build { get; private set; }

    /// <summary>Starts a new frame's list; the old entries are overwritten as the new ones are added.</summary>
    public void Clear()
    {
        Count = 0;
        _written = 0;
        Build++;
    }

    /// <summary>
    /// True while nothing this build wrote lies past the end of the list: a command taken back (clipped away) leaves
    /// its entry overwritten, so the commands the last build left there are no longer whole.
    /// </summary>
    internal bool CanKeepFromHere => _written <= Count;

    /// <summary>Keeps the next entries as the last build left them (their widget made the same commands again).</summary>
    internal void Keep(int count)
    {
        Count += count;
        if (Count > _used) _used = Count;
    }

    /// <summary>Drops the references held by entries the last frame left over, so destroyed widgets can be collected.</summary>
    public void Trim()
    {
        if (_used > Count) Array.Clear(_items, Count, _used - Count);
        _used = Count;
    }

    /// <summary>Takes back the last command when its clip leaves nothing of it to see.</summary>
    internal void DropLastIfClippedAway()
    {
        ref readonly var c = ref _items[Count - 1];
        if (!c.HasClip) return;
        var k = c.Clip;
        float minX = MathF.Min(MathF.Min(c.V0.X, c.V1.X), MathF.Min(c.V2.X, c.V3.X));
        float maxX = MathF.Max(MathF.Max(c.V0.X, c.V1.X), MathF.Max(c.V2.X, c.V3.X));
        float minY = MathF.Min(MathF.Min(c.V0.Y, c.V1.Y), MathF.Min(c.V2.Y, c.V3.Y));
        float maxY = MathF.Max(MathF.Max(c.V0.Y, c.V1.Y), MathF.Max(c.V2.Y, c.V3.Y));
        if (maxX <= k.MinX || minX >= k.MaxX || maxY <= k.MinY || minY >= k.MaxY) Count--;
    }

    public ref DrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        if (Count > _used) _used = Count;
        if (Count > _written) _written = Count;
        return ref c;
    }
}

using System.Numerics;

namespace Velmora.Engine;

public enum GridArrangement { Horizontal, Vertical }

public enum GridSorting { None, Alphabetic }

/// <summary>
/// Lays its children out in cells of <see cref="CellWidth"/> x <see cref="CellHeight"/>, left to right and top
/// down (or top down, then left to right), <see cref="MaxPerLine"/> to a line (0: one line). It lays out
/// again when asked (<see cref="Reposition"/>, or <see cref="RepositionNow"/> for the next update).
/// </summary>
public class UIGrid : Component
{
    public GridArrangement Arrangement { get; set; } = GridArrangement.Horizontal;
    public GridSorting Sorting { get; set; }
    public float CellWidth { get; set; } = 200f;
    public float CellHeight { get; set; } = 200f;
    public int MaxPerLine { get; set; }
    public bool HideInactive { get; set; } = true;
    public bool RepositionNow { get; set; }

    [ContentField] public List<MethodCall> OnReposition { get; private set; } = new();

    protected internal override void Start() => Reposition();

    protected internal override void Update()
    {
        if (!RepositionNow) return;
        RepositionNow = false;
        Reposition();
    }

    /// <summary>The children laid out, in their order (by name when sorting alphabetically).</summary>
    public List<SceneObject> GetChildList()
    {
        var list = new List<SceneObject>();
        var o = SceneObject;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (!c.IsAlive() || (HideInactive && !c.ActiveSelf)) continue;
            list.Add(c);
        }
        if (Sorting == GridSorting.Alphabetic) list.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        return list;
    }

    public void Reposition()
    {
        int x = 0, y = 0;
        foreach (var c in GetChildList())
        {
            var z = c.Transform.LocalPosition.Z;
            c.Transform.LocalPosition = Arrangement == GridArrangement.Horizontal
                ? new Vector3(CellWidth * x, -CellHeight * y, z)
                : new Vector3(CellWidth * y, -CellHeight * x, z);
            if (++x >= MaxPerLine && MaxPerLine > 0) { x = 0; y++; }
        }
        for (int i = 0; i < OnReposition.Count; i++) OnReposition[i].Invoke();
    }
}

/// <summary>
/// Lays its children out by their own sizes (the widgets under each), <see cref="Columns"/> to a row (0: one
/// row), with <see cref="Padding"/> around each, top-left first. Lays out again when asked.
/// </summary>
public class UITable : Component
{
    public int Columns { get; set; }
    public Vector2 Padding { get; set; }
    public bool HideInactive { get; set; } = true;
    public GridSorting Sorting { get; set; }
    public bool RepositionNow { get; set; }

    protected internal override void Start() => Reposition();

    protected internal override void Update()
    {
        if (!RepositionNow) return;
        RepositionNow = false;
        Reposition();
    }

    public void Reposition()
    {
        var o = SceneObject;
        var children = new List<SceneObject>();
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.IsAlive() && (!HideInactive || c.ActiveSelf)) children.Add(c);
        }
        if (Sorting == GridSorting.Alphabetic) children.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        var cols = Columns > 0 ? Columns : Math.Max(1, children.Count);
        var rows = (children.Count + cols - 1) / cols;
        var bounds = new ClipRect[children.Count];
        for (int i = 0; i < children.Count; i++) bounds[i] = LocalBounds(children[i]);
        var colWidth = new float[cols];
        var rowHeight = new float[Math.Max(rows, 1)];
        for (int i = 0; i < children.Count; i++)
        {
            colWidth[i % cols] = MathF.Max(colWidth[i % cols], bounds[i].MaxX - bounds[i].MinX);
            rowHeight[i / cols] = MathF.Max(rowHeight[i / cols], bounds[i].MaxY - bounds[i].MinY);
        }
        float y = 0f;
        for (int r = 0; r < rows; r++)
        {
            float x = 0f;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (i >= children.Count) break;
                var b = bounds[i];
                var t = children[i].Transform;
                // place the child's top-left corner at the cell's top-left, inside the padding
                t.LocalPosition = new Vector3(x + Padding.X - b.MinX, y - Padding.Y - b.MaxY, t.LocalPosition.Z);
                x += colWidth[c] + Padding.X * 2f;
            }
            y -= rowHeight[r] + Padding.Y * 2f;
        }
    }

    /// <summary>Bounds of the widgets under an object, in its own space (scale included, position excluded).</summary>
    internal static ClipRect LocalBounds(SceneObject o)
    {
        var list = new List<UIWidget>();
        o.GetComponentsInChildren(false, list);
        if (list.Count == 0) return default;
        var inv = UISystem.Inverse2D(o.Transform.WorldMatrix);
        var scale = o.Transform.LocalScale;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var w in list)
        {
            var r = w.LocalRect;
            var m = w.Transform.WorldMatrix * inv;
            for (int k = 0; k < 4; k++)
            {
                var p = Vector3.Transform(new Vector3((k & 1) == 0 ? r.MinX : r.MaxX, (k & 2) == 0 ? r.MinY : r.MaxY, 0f), m);
                minX = MathF.Min(minX, p.X * scale.X); maxX = MathF.Max(maxX, p.X * scale.X);
                minY = MathF.Min(minY, p.Y * scale.Y); maxY = MathF.Max(maxY, p.Y * scale.Y);
            }
        }
        return new ClipRect(minX, minY, maxX, maxY);
    }
}

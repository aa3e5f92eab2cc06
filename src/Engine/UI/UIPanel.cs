using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Groups the widgets under it for drawing (only what lies under a panel is drawn and touched): its depth orders it against other panels, its alpha multiplies
/// its widgets (and nested panels), and with <see cref="Clipping"/> it clips everything under it to its clip
/// region. The clip region is in the panel's local plane: centre <see cref="ClipRegion"/> XY moved by
/// <see cref="ClipOffset"/>, size ZW. A scroll view moves the panel and the offset the other way, so the
/// region stays put on screen while the content moves.
/// </summary>
public class UIPanel : Component
{
    private int _depth;

    public int Depth
    {
        get => _depth;
        set => _depth = value;
    }

    public float Alpha { get; set; } = 1f;

    public bool Clipping { get; set; }

    /// <summary>(centre x, centre y, width, height) of the clip region in local units.</summary>
    public Vector4 ClipRegion { get; set; } = new(0f, 0f, UISystem.LayoutWidth, UISystem.LayoutHeight);

    public Vector2 ClipOffset { get; set; }

    /// <summary>Width and height of what the panel shows: its clip region's size, or the layout when it does not clip.</summary>
    public Vector2 ViewSize => Clipping ? new Vector2(ClipRegion.Z, ClipRegion.W) : new Vector2(UISystem.LayoutWidth, UISystem.LayoutHeight);

    /// <summary>The clip rectangle in the panel's local plane.</summary>
    public ClipRect LocalClipRect
    {
        get
        {
            var c = new Vector2(ClipRegion.X + ClipOffset.X, ClipRegion.Y + ClipOffset.Y);
            var hw = ClipRegion.Z / 2f;
            var hh = ClipRegion.W / 2f;
            return new ClipRect(c.X - hw, c.Y - hh, c.X + hw, c.Y + hh);
        }
    }

    protected internal override void OnEnable() => Runtime.UI.Register(this);

    protected internal override void OnDisable() => Runtime.UI.Unregister(this);

    /// <summary>Sets the clip region from (centre x, centre y, width, height).</summary>
    public void SetRect(float x, float y, float width, float height) => ClipRegion = new Vector4(x, y, width, height);

    /// <summary>Alpha multiplied by every enclosing panel's alpha.</summary>
    public float FinalAlpha
    {
        get
        {
            var a = Alpha;
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
            {
                var outer = p.GetComponent<UIPanel>();
                if (outer is not null && outer.IsAlive()) a *= outer.Alpha;
            }
            return a;
        }
    }

    /// <summary>The nearest panel on this object or above it.</summary>
    public static UIPanel? Find(SceneObject? o)
    {
        for (; o is not null; o = o.Parent)
        {
            var p = o.GetComponent<UIPanel>();
            if (p is not null) return p;
        }
        return null;
    }
}

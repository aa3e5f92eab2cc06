using System.Numerics;

namespace Velmora.Engine;

public enum ScrollMovement { Horizontal, Vertical, Unrestricted, Custom }

/// <summary>Content bounds: a box by centre and size, in the scroll view's local space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Min => Center - Size / 2f;
    public Vector3 Max => Center + Size / 2f;

    /// <summary>The smallest box holding this one and the point.</summary>
    public Bounds Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        return new Bounds((min + max) / 2f, max - min);
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2f, max - min);
}

/// <summary>
/// Scrolls the content of the clipping panel on its object: a drag moves the panel (and its clip offset the other
/// way, so the window stays put), a release keeps the momentum, which decays, and content dragged past its bounds
/// springs back. The content bounds are measured from the widgets under it unless set through <see cref="Bounds"/>.
/// </summary>
public class UIScrollView : Component
{
    private Bounds? _bounds;
    private Vector3 _momentum;
    private bool _pressed;
    private bool _dragged;

    public ScrollMovement Movement { get; set; } = ScrollMovement.Vertical;

    /// <summary>Axis scale for <see cref="ScrollMovement.Custom"/>.</summary>
    public Vector2 CustomMovement { get; set; } = Vector2.One;

    /// <summary>Per-second factor the momentum keeps while coasting is (1 − <see cref="Dampen"/>) per 1/60 s frame.</summary>
    public float Dampen { get; set; } = 0.09f;

    public float Momentum { get; set; } = 35f;

    public bool RestrictWithinPanel { get; set; } = true;

    public bool DisableDragIfFits { get; set; }

    private UIScrollBar? _hBar, _vBar;

    public UIScrollBar? HorizontalScrollBar
    {
        get => _hBar;
        set => _hBar = Wire(_hBar, value);
    }

    public UIScrollBar? VerticalScrollBar
    {
        get => _vBar;
        set => _vBar = Wire(_vBar, value);
    }

    private UIScrollBar? Wire(UIScrollBar? old, UIScrollBar? bar)
    {
        if (old is not null && old != bar) old.MovedByUser = null;
        if (bar is not null) bar.MovedByUser = OnBarMoved;
        return bar;
    }

    public UIPanel? Panel => GetComponent<UIPanel>();

    public bool IsDragging => _pressed && _dragged;

    /// <summary>The momentum the content carries, units per frame at 60 frames per second.</summary>
    public Vector3 CurrentMomentum => _momentum;

    /// <summary>The content bounds in this object's local space: set ones, else those of the widgets under it.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_bounds is { } set) return set;
            // measuring walks the content: once per frame is enough
            var frame = Runtime.Time.FrameCount;
            if (frame != _measuredFrame)
            {
                _measured = Measure();
                _measuredFrame = frame;
            }
            return _measured;
        }
        set => _bounds = value;
    }

    private Bounds _measured;
    private int _measuredFrame = -1;

    /// <summary>Forgets set bounds; they are measured from the widgets again.</summary>
    public void ResetBounds()
    {
        _bounds = null;
        _measuredFrame = -1;
    }

    private Bounds Measure()
    {
        bool any = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var inv = UISystem.Inverse2D(Transform.WorldMatrix);
        var list = _scratch;
        list.Clear();
        SceneObject.GetComponentsInChildren(false, list);
        foreach (var w in list)
        {
            if (!w.Enabled) continue;
            var r = w.LocalRect;
            var world = w.Transform.WorldMatrix * inv;
            for (int i = 0; i < 4; i++)
            {
                var c = new Vector3((i & 1) == 0 ? r.MinX : r.MaxX, (i & 2) == 0 ? r.MinY : r.MaxY, 0f);
                var p = Vector3.Transform(c, world);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
                any = true;
            }
        }
        list.Clear();
        return any ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Zero, Vector3.Zero);
    }

    private readonly List<UIWidget> _scratch = new();

    private bool CanMoveX => Movement is ScrollMovement.Horizontal or ScrollMovement.Unrestricted || (Movement == ScrollMovement.Custom && CustomMovement.X != 0);
    private bool CanMoveY => Movement is ScrollMovement.Vertical or ScrollMovement.Unrestricted || (Movement == ScrollMovement.Custom && CustomMovement.Y != 0);

    /// <summary>
    /// How far the panel must move (in its parent's space) to bring the view inside the content bounds: content
    /// larger than the view is kept covering it; smaller content sits at the top (vertical) or left (horizontal).
    /// </summary>
    public Vector3 ConstrainOffset(bool horizontal = true, bool vertical = true)
    {
        var panel = Panel;
        if (panel is null) return Vector3.Zero;
        var view = panel.LocalClipRect;
        var b = Bounds;
        var s = Vector3.Zero;
        if (horizontal) s.X = Shift(view.MinX, view.MaxX, b.Min.X, b.Max.X, alignMin: true);
        if (vertical) s.Y = Shift(view.MinY, view.MaxY, b.Min.Y, b.Max.Y, alignMin: false);
        // the view moves by s when the panel moves by -s
        var scale = Transform.LocalScale;
        return new Vector3(-s.X * scale.X, -s.Y * scale.Y, 0f);
    }

    private static float Shift(float vmin, float vmax, float cmin, float cmax, bool alignMin)
    {
        if (cmax - cmin < vmax - vmin) return alignMin ? cmin - vmin : cmax - vmax;
        if (vmin < cmin) return cmin - vmin;
        if (vmax > cmax) return cmax - vmax;
        return 0f;
    }

    /// <summary>Moves the panel by an offset in its parent's space, keeping the clip window where it is on screen.</summary>
    public void MoveRelative(Vector3 offset)
    {
        var panel = Panel;
        var scale = Transform.LocalScale;
        Transform.LocalPosition += offset;
        if (panel is not null)
            panel.ClipOffset -= new Vector2(scale.X != 0 ? offset.X / scale.X : 0f, scale.Y != 0 ? offset.Y / scale.Y : 0f);
        UpdateScrollbars(false);
    }

    /// <summary>Brings the content back inside its bounds, at once or by springing; false when it was inside already.</summary>
    public bool RestrictWithinBounds(bool instant, bool horizontal = true, bool vertical = true)
    {
        var c = ConstrainOffset(horizontal && CanMoveX, vertical && CanMoveY);
        if (c.LengthSquared() < 0.01f) return false;
        if (instant)
        {
            MoveRelative(c);
            _momentum = Vector3.Zero;
            DisableSpring();
        }
        else
        {
            SpringPanel.Begin(SceneObject, Transform.LocalPosition + c, 13f);
        }
        return true;
    }

    /// <summary>The move that brings the content inside its bounds along the axes this view moves on.</summary>
    internal Vector3 RestrictOffset() => ConstrainOffset(CanMoveX, CanMoveY);

    public void DisableSpring()
    {
        var sp = GetComponent<SpringPanel>();
        if (sp is not null) sp.Enabled = false;
    }

    /// <summary>Ends the momentum at once.</summary>
    public void StopScroll()
    {
        _momentum = Vector3.Zero;
        _dragged = false;
    }

    /// <summary>Sets the scroll bars from the content position; with <paramref name="recalculateBounds"/> measured bounds are taken afresh.</summary>
    public void UpdateScrollbars(bool recalculateBounds)
    {
        if (HorizontalScrollBar is null && VerticalScrollBar is null) return;
        var panel = Panel;
        if (panel is null) return;
        var view = panel.LocalClipRect;
        var b = Bounds;
        if (HorizontalScrollBar.IsAlive()) SetBar(HorizontalScrollBar, view.MinX, view.MaxX, b.Min.X, b.Max.X, inverted: false);
        if (VerticalScrollBar.IsAlive()) SetBar(VerticalScrollBar, view.MinY, view.MaxY, b.Min.Y, b.Max.Y, inverted: true);
    }

    private static void SetBar(UIScrollBar bar, float vmin, float vmax, float cmin, float cmax, bool inverted)
    {
        var vs = vmax - vmin;
        var cs = cmax - cmin;
        if (cs <= vs || cs <= 0) { bar.BarSize = 1f; bar.SetValueSilently(0f); return; }
        bar.BarSize = vs / cs;
        var v = inverted ? (cmax - vmax) / (cs - vs) : (vmin - cmin) / (cs - vs);
        bar.SetValueSilently(v);
    }

    private void OnBarMoved(UIScrollBar bar)
    {
        var panel = Panel;
        if (panel is null) return;
        var view = panel.LocalClipRect;
        var b = Bounds;
        var offset = Vector3.Zero;
        if (bar == VerticalScrollBar)
        {
            var target = b.Max.Y - bar.Value * (b.Size.Y - (view.MaxY - view.MinY));
            offset.Y = -(target - view.MaxY) * Transform.LocalScale.Y;
        }
        else if (bar == HorizontalScrollBar)
        {
            var target = b.Min.X + bar.Value * (b.Size.X - (view.MaxX - view.MinX));
            offset.X = -(target - view.MinX) * Transform.LocalScale.X;
        }
        MoveRelative(offset);
    }

    protected internal override void Start() => UpdateScrollbars(true);

    protected internal override void OnCloned(CloneContext context)
    {
        // the copy's bars (remapped into the copy) report to the copy
        Wire(null, _hBar);
        Wire(null, _vBar);
    }

    private bool ShouldMove
    {
        get
        {
            if (!DisableDragIfFits) return true;
            var panel = Panel;
            if (panel is null) return true;
            var v = panel.LocalClipRect;
            var b = Bounds;
            return (CanMoveX && b.Size.X > v.MaxX - v.MinX) || (CanMoveY && b.Size.Y > v.MaxY - v.MinY);
        }
    }

    /// <summary>A finger went down (true) or up (false) on the content.</summary>
    public void Press(bool pressed)
    {
        if (pressed)
        {
            _momentum = Vector3.Zero;
            _pressed = true;
            _dragged = false;
            DisableSpring();
            return;
        }
        _pressed = false;
        if (RestrictWithinPanel && Panel is { Clipping: true }) RestrictWithinBounds(false, CanMoveX, CanMoveY);
        _dragged = false;
    }

    /// <summary>The finger moved by delta (UI units, world) while pressed on the content.</summary>
    public void Drag(Vector2 delta)
    {
        if (!_pressed || !ShouldMove) return;
        _dragged = true;
        var parentScale = SceneObject.Parent is { } p ? p.Transform.LossyScale : Vector3.One;
        var d = new Vector3(parentScale.X != 0 ? delta.X / parentScale.X : 0f, parentScale.Y != 0 ? delta.Y / parentScale.Y : 0f, 0f);
        switch (Movement)
        {
            case ScrollMovement.Horizontal: d.Y = 0f; break;
            case ScrollMovement.Vertical: d.X = 0f; break;
            case ScrollMovement.Custom: d = new Vector3(d.X * CustomMovement.X, d.Y * CustomMovement.Y, 0f); break;
        }
        // past the bounds the content follows the finger at half speed
        if (RestrictWithinPanel && ConstrainOffset(CanMoveX, CanMoveY).LengthSquared() > 0.01f) d *= 0.5f;
        _momentum = Vector3.Lerp(_momentum, _momentum + d * (0.01f * Momentum), 0.67f);
        MoveRelative(d);
    }

    /// <summary>A wheel turn over the content.</summary>
    public void Scroll(float delta)
    {
        if (!ShouldMove) return;
        var d = CanMoveY ? new Vector3(0f, -delta * 20f, 0f) : new Vector3(delta * 20f, 0f, 0f);
        _momentum += d * 0.5f;
    }

    protected internal override void LateUpdate()
    {
        var dt = Runtime.Time.DeltaTime;
        // the object that held the press may be gone (destroyed mid-touch): no finger down means released
        if (_pressed && !Runtime.UI.AnyTouchDown) Press(false);
        if (_pressed)
        {
            // a finger that holds still lets the momentum die away, so releasing it does not fling
            if (dt > 0f) _momentum *= MathF.Pow(1f - Dampen, dt * 60f * 3f);
            return;
        }
        if (dt <= 0f || _momentum.LengthSquared() < 0.0001f)
        {
            _momentum = Vector3.Zero;
            return;
        }
        var frames = dt * 60f;
        MoveRelative(_momentum * frames);
        _momentum *= MathF.Pow(1f - Dampen, frames);
        if (RestrictWithinPanel && Panel is { Clipping: true } && ConstrainOffset(CanMoveX, CanMoveY).LengthSquared() > 0.01f)
        {
            // coasting past the end stops the motion and springs back
            _momentum = Vector3.Zero;
            RestrictWithinBounds(false, CanMoveX, CanMoveY);
        }
        if (_momentum.LengthSquared() < 0.0001f) _momentum = Vector3.Zero;
    }
}

/// <summary>Springs a scroll view's panel to a target local position, then switches itself off.</summary>
public class SpringPanel : Component
{
    public Vector3 Target { get; set; }

    public float Strength { get; set; } = 13f;

    // set while Begin enables the spring: its target is given, even when it is the origin
    private bool _aimed;

    public static SpringPanel Begin(SceneObject o, Vector3 target, float strength)
    {
        var sp = o.GetComponent<SpringPanel>() ?? o.AddComponent<SpringPanel>();
        sp.Target = target;
        sp.Strength = strength;
        sp._aimed = true;
        try
        {
            sp.Enabled = true;
        }
        finally
        {
            sp._aimed = false;
        }
        return sp;
    }

    protected internal override void OnEnable()
    {
        // enabled by hand (a "force restrict"): aim at the scroll view's bounds, along the axes it moves on
        var sv = GetComponent<UIScrollView>();
        if (sv is not null && !_aimed && Target == default)
            Target = Transform.LocalPosition + sv.RestrictOffset();
    }

    // a spring stopped on its way forgets its target, so enabling it by hand later aims at the bounds of then
    protected internal override void OnDisable() => Target = default;

    protected internal override void Update()
    {
        var dt = Runtime.Time.DeltaTime;
        var pos = Transform.LocalPosition;
        var k = 1f - MathF.Exp(-Strength * dt);
        var next = Vector3.Lerp(pos, Target, k);
        if ((next - Target).LengthSquared() < 0.25f) next = Target;
        var sv = GetComponent<UIScrollView>();
        if (sv is not null) sv.MoveRelative(next - pos);
        else Transform.LocalPosition = next;
        if (next == Target)
        {
            Enabled = false;
            Target = default;
        }
    }
}

/// <summary>Forwards presses, drags and wheel turns on its object to a scroll view (the nearest above it unless set).</summary>
public class UIDragScrollView : Component, IPressHandler, IDragHandler, IScrollHandler
{
    private UIScrollView? _view;

    public UIScrollView? ScrollView
    {
        get
        {
            if (!_view.IsAlive()) _view = SceneObject.GetComponentInParent<UIScrollView>();
            return _view;
        }
    }

    public void SetScrollView(UIScrollView? view) => _view = view;

    public void OnPress(bool pressed) => ScrollView?.Press(pressed);

    public void OnDragStart() { }

    public void OnDrag(Vector2 delta) => ScrollView?.Drag(delta);

    public void OnDragEnd() { }

    public void OnScroll(float delta) => ScrollView?.Scroll(delta);
}

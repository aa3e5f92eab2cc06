using System.Numerics;

namespace Velmora.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value from 0 to 1 set by pressing or dragging along the slider's box collider (or its foreground widget).
/// The foreground shows the value (a filled sprite's fill amount, else its length); the thumb follows it.
/// Every change runs the <see cref="OnChange"/> calls.
/// </summary>
public class UISlider : Component, IPressHandler, IDragHandler
{
    private float _value = 1f;
    private bool _awake;

    [ContentField] public List<MethodCall> OnChange { get; private set; } = new();

    /// <summary>The slider whose change calls are running.</summary>
    /// <remarks>Of the current runtime: each runtime keeps its own.</remarks>
    public static UISlider? Current => UISystem.OfCurrent?.currentSlider;

    public UIWidget? Foreground { get; set; }

    public SceneObject? Thumb { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>With 2 or more steps the value snaps to step / (steps − 1).</summary>
    public int NumberOfSteps { get; set; }

    /// <summary>Full foreground length (units) at value 1, for a foreground that is not a filled sprite; when not given, the foreground's own length once the slider has woken.</summary>
    public int FullSize { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    protected bool IsVertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    protected void Set(float v, bool notify)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        if (NumberOfSteps > 1) v = MathF.Round(v * (NumberOfSteps - 1)) / (NumberOfSteps - 1);
        if (v == _value) { Show(); return; }
        _value = v;
        Show();
        if (notify) Changed();
    }

    protected virtual void Changed() => CallRunner.RunAs(Runtime, ref Runtime.UI.currentSlider, this, OnChange);

    protected virtual void Show()
    {
        var f = Foreground;
        if (f is null || !f.IsAlive()) return;
        if (f is UISprite { Type: SpriteType.Filled } s)
        {
            s.FillAmount = _value;
            return;
        }
        if (FullSize == 0)
        {
            // Until the slider wakes, its template may still be being built and the foreground's own length
            // not read yet: measuring now would take the widget's default size. Waking shows the value.
            if (!_awake) return;
            FullSize = IsVertical ? f.Height : f.Width;
        }
        var len = (int)MathF.Round(FullSize * _value);
        if (IsVertical) f.Height = len;
        else f.Width = len;
        if (Thumb.IsAlive())
        {
            var r = f.LocalRect;
            var p = Thumb.Transform.LocalPosition;
            // the thumb sits at the growing end: the far end, or the near one when the slider runs backwards
            bool back = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
            Thumb.Transform.LocalPosition = IsVertical
                ? p with { Y = f.Transform.LocalPosition.Y + (back ? r.MinY : r.MaxY) }
                : p with { X = f.Transform.LocalPosition.X + (back ? r.MinX : r.MaxX) };
        }
    }

    /// <summary>The value at a point in UI units, from the collider's box (or the foreground's rectangle at full size).</summary>
    protected float ValueAt(Vector2 point)
    {
        var local = UISystem.ToLocal(point, Transform.WorldMatrix);
        float min, max, at;
        var box = GetComponent<BoxCollider>();
        if (box is not null)
        {
            var half = (IsVertical ? box.Size.Y : box.Size.X) / 2f;
            var c = IsVertical ? box.Center.Y : box.Center.X;
            min = c - half;
            max = c + half;
        }
        else if (Foreground is not null)
        {
            var r = Geometry.LocalRect(FullSize > 0 && !IsVertical ? FullSize : Foreground.Width, FullSize > 0 && IsVertical ? FullSize : Foreground.Height, Foreground.Pivot);
            var o = Foreground.Transform.LocalPosition;
            min = IsVertical ? o.Y + r.MinY : o.X + r.MinX;
            max = IsVertical ? o.Y + r.MaxY : o.X + r.MaxX;
        }
        else return _value;
        at = IsVertical ? local.Y : local.X;
        var v = max > min ? (at - min) / (max - min) : 0f;
        return Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom ? 1f - v : v;
    }

    protected internal override void Awake()
    {
        _awake = true;
        Show();
    }

    protected internal override void Start() => Show();

    public virtual void OnPress(bool pressed)
    {
        if (pressed && Runtime.UI.CurrentTouch is { } t) Value = ValueAt(t.Position);
    }

    public virtual void OnDragStart() { }

    public virtual void OnDrag(Vector2 delta)
    {
        if (Runtime.UI.CurrentTouch is { } t) Value = ValueAt(t.Position);
    }

    public virtual void OnDragEnd() { }
}

/// <summary>A slider whose thumb is a bar of <see cref="BarSize"/> (0 to 1 of the track); scroll views drive it.</summary>
public class UIScrollBar : UISlider
{
    private float _barSize = 1f;

    internal Action<UIScrollBar>? MovedByUser;

    public float BarSize
    {
        get => _barSize;
        set
        {
            _barSize = Math.Clamp(value, 0f, 1f);
            Show();
        }
    }

    /// <summary>Sets the value without running the change calls (the scroll view updates its bar this way).</summary>
    public void SetValueSilently(float v) => Set(v, notify: false);

    public override void OnPress(bool pressed)
    {
        base.OnPress(pressed);
        if (pressed) MovedByUser?.Invoke(this);
    }

    public override void OnDrag(Vector2 delta)
    {
        base.OnDrag(delta);
        MovedByUser?.Invoke(this);
    }
}

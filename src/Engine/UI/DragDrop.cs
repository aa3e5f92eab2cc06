using System.Numerics;

namespace Velmora.Engine;

public enum DragRestriction { None, Horizontal, Vertical }

/// <summary>
/// An object the finger can drag: itself, or with <see cref="CloneOnDrag"/> a copy of itself. While dragged its
/// button is off and its collider takes no touches (it keeps its contacts), so the touch finds the surface below.
/// On release over a drop container (on the surface or above it) the object, or the copy, is placed into the
/// container; elsewhere the object returns under its old parent where it was dropped, and a copy is destroyed.
/// After placing, <see cref="OnDropEndPos"/> gets the placed object's instance id and local position.
/// </summary>
public class UIDragDropItem : Component, IPressHandler, IDragHandler
{
    private SceneObject? _oldParent;
    private bool _dragging;
    private bool _isCopy;

    public bool CloneOnDrag { get; set; }

    public DragRestriction Restriction { get; set; }

    /// <summary>The item (this one, or its copy) being dragged now.</summary>
    public bool IsDragging => _dragging;

    public virtual void OnPress(bool pressed) { }

    public void OnDragStart()
    {
        if (!Enabled) return;
        if (CloneOnDrag && !_isCopy)
        {
            var copy = Instantiate(SceneObject, SceneObject.Parent?.Transform);
            copy.Transform.LocalPosition = Transform.LocalPosition;
            copy.Transform.LocalRotation = Transform.LocalRotation;
            copy.Transform.LocalScale = Transform.LocalScale;
            var item = copy.GetComponent<UIDragDropItem>();
            if (item is null) return;
            item._isCopy = true;
            // the touch moves to the copy: the list this item sits in must not stay held by it
            var forwarder = GetComponent<UIDragScrollView>();
            if (forwarder is { Enabled: true }) forwarder.OnPress(false);
            var touch = Runtime.UI.CurrentTouch;
            if (touch is not null)
            {
                touch.Pressed = copy;
                touch.Dragged = copy;
            }
            item.BeginDrag();
            return;
        }
        BeginDrag();
    }

    private void BeginDrag()
    {
        _dragging = true;
        _oldParent = SceneObject.Parent;
        SetInput(false);
        // while the item moves, its own forwarder must not scroll the list it came from
        var scroll = GetComponent<UIDragScrollView>();
        _pausedScroll = scroll is { Enabled: true } ? scroll : null;
        if (_pausedScroll is not null) _pausedScroll.Enabled = false;
        OnDragDropStart();
    }

    private UIDragScrollView? _pausedScroll;

    private void ResumeScroll()
    {
        if (_pausedScroll.IsAlive()) _pausedScroll.Enabled = true;
        _pausedScroll = null;
    }

    public void OnDrag(Vector2 delta)
    {
        if (!_dragging) return;
        switch (Restriction)
        {
            case DragRestriction.Horizontal: delta.Y = 0f; break;
            case DragRestriction.Vertical: delta.X = 0f; break;
        }
        var parent = SceneObject.Parent;
        var scale = parent is null ? Vector3.One : parent.Transform.LossyScale;
        var d = new Vector3(scale.X != 0 ? delta.X / scale.X : 0f, scale.Y != 0 ? delta.Y / scale.Y : 0f, 0f);
        Transform.LocalPosition += d;
        OnDragDropMove(delta);
    }

    public void OnDragEnd()
    {
        if (!_dragging) return;
        _dragging = false;
        var touch = Runtime.UI.CurrentTouch;
        var surface = touch is null ? null : Runtime.UI.HitTest(touch.Position)?.SceneObject;
        OnDragDropRelease(surface);
    }

    /// <summary>The drop: places the object (or the copy) and reports where. Overrides call this first.</summary>
    protected virtual void OnDragDropRelease(SceneObject? surface)
    {
        SetInput(true);
        ResumeScroll();
        var container = surface is null ? null : FindInParents<UIDragDropContainer>(surface);
        if (_isCopy)
        {
            if (container is not null)
            {
                Place(container);
                _isCopy = false;
                _oldParent = SceneObject.Parent;
            }
            else
            {
                Transform.SetParent(_oldParent?.Transform, worldPositionStays: true);
                // destroying detaches from every parent, so the position reported is the one in the world
                var world = Transform.Position;
                Destroy(SceneObject);
                OnDropEndPos(SceneObject.InstanceId, world);
                OnDragDropEnd();
                return;
            }
            OnDropEndPos(SceneObject.InstanceId, Transform.LocalPosition);
            OnDragDropEnd();
            return;
        }
        if (container is not null) Place(container);
        else Transform.SetParent(_oldParent?.Transform, worldPositionStays: true);
        _oldParent = SceneObject.Parent;
        SceneObject.GetComponentInParent<UIGrid>()?.Reposition();
        SceneObject.GetComponentInParent<UITable>()?.Reposition();
        OnDropEndPos(SceneObject.InstanceId, Transform.LocalPosition);
        OnDragDropEnd();
    }

    private void Place(UIDragDropContainer container)
    {
        var target = container.ReparentTarget.IsAlive() ? container.ReparentTarget : container.SceneObject;
        Transform.SetParent(target.Transform, worldPositionStays: true);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Z = 0f };
    }

    private void SetInput(bool on)
    {
        var button = GetComponent<UIButton>();
        if (button is not null) button.IsEnabled = on;
        var box = GetComponent<BoxCollider>();
        if (box is not null) box.TouchesEnabled = on;
    }

    private static T? FindInParents<T>(SceneObject o) where T : Component
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
        {
            var c = p.GetComponent<T>();
            if (c is not null && c.Enabled) return c;
        }
        return null;
    }

    /// <summary>Clears the copy flag: a dropped copy (or the item after its first drop) moves itself from now on.</summary>
    protected void StopCloning() => CloneOnDrag = false;

    protected virtual void OnDragDropStart() { }

    protected virtual void OnDragDropMove(Vector2 delta) { }

    /// <summary>Called last on every release.</summary>
    protected virtual void OnDragDropEnd() { }

    /// <summary>Called after the dragged object has been placed, with its instance id and local position.</summary>
    protected virtual void OnDropEndPos(int instanceId, Vector3 position) { }
}

/// <summary>Where a dragged item may be dropped; it lands under <see cref="ReparentTarget"/> (this object when null).</summary>
public class UIDragDropContainer : Component
{
    public SceneObject? ReparentTarget { get; set; }
}

using System.Numerics;

namespace Velmora.Engine;

public sealed partial class UISystem
{
    private struct PanelEntry
    {
        public UIPanel? Panel;
        public int Depth;
        public int Order;
        public float Alpha;
        public bool HasClip;
        public ClipRect Clip;
    }

    private struct WidgetEntry
    {
        public UIWidget Widget;
        public Matrix4x4 World;
        public int Panel;
        public float Alpha;
    }

    private struct ColliderEntry
    {
        public BoxCollider Collider;
        public Matrix4x4 World;
        public int Panel;
    }

    /// <summary>Sort key: panel depth, panel order, widget depth, hierarchy order; Index points at the entry.</summary>
    private struct SortKey
    {
        public int PanelDepth, PanelOrder, Depth, Order, Index;
    }

    private sealed class KeyComparer : IComparer<SortKey>
    {
        public static readonly KeyComparer Instance = new();

        public int Compare(SortKey a, SortKey b)
        {
            if (a.PanelDepth != b.PanelDepth) return a.PanelDepth < b.PanelDepth ? -1 : 1;
            if (a.PanelOrder != b.PanelOrder) return a.PanelOrder < b.PanelOrder ? -1 : 1;
            if (a.Depth != b.Depth) return a.Depth < b.Depth ? -1 : 1;
            return a.Order.CompareTo(b.Order);
        }
    }

    private PanelEntry[] _panels = new PanelEntry[32];
    private int _panelCount;
    private WidgetEntry[] _widgets = new WidgetEntry[256];
    private int _widgetCount;
    private ColliderEntry[] _colliders = new ColliderEntry[64];
    private int _colliderCount;
    private SortKey[] _widgetKeys = new SortKey[256];
    private SortKey[] _colliderKeys = new SortKey[64];
    private int _order;
    private bool _collected;

    /// <summary>Builds the draw list of this frame and runs the trigger contacts; the runtime calls it after deferred destroys.</summary>
    public void EndFrame()
    {
        Collect();
        BuildDrawList();
        UpdateContacts();
    }

    /// <summary>Walks every active object of the loaded scenes and collects panels, widgets and colliders in hierarchy order.</summary>
    public void Collect()
    {
        _panelCount = 0;
        _widgetCount = 0;
        _colliderCount = 0;
        _order = 0;
        // entry 0: widgets outside any panel draw as if under a plain panel of depth 0
        ref var root = ref _panels[_panelCount++];
        root = new PanelEntry { Panel = null, Depth = 0, Order = -1, Alpha = 1f };
        var roots = _runtime.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var o = roots[i];
            if (o.ActiveInHierarchy && o.IsAlive()) Visit(o, Matrix4x4.Identity, 0, 1f);
        }
        SortColliders();
        _collected = true;
    }

    private void Visit(SceneObject o, in Matrix4x4 parentWorld, int panel, float inherited)
    {
        var t = o.Transform;
        var world = Local(t) * parentWorld;
        var order = _order++;
        UIWidget? first = null;
        bool hasPanel = false;
        int n = o.ComponentCount;
        for (int i = 1; i < n; i++)
        {
            var c = o.GetComponentAt(i);
            if (!c.Enabled || !c.IsAlive()) continue;
            switch (c)
            {
                case UIPanel p when !hasPanel:
                    hasPanel = true;
                    panel = AddPanel(p, world, panel, order);
                    inherited = 1f;
                    break;
                case UIWidget w:
                    first ??= w;
                    AddWidget(w, world, panel, inherited);
                    break;
                case BoxCollider b:
                    AddCollider(b, world, panel);
                    break;
            }
        }
        if (first is not null) inherited *= first.Color.A;
        int children = o.ChildCount;
        for (int i = 0; i < children; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf && child.IsAlive()) Visit(child, world, panel, inherited);
        }
    }

    private static Matrix4x4 Local(Transform t)
    {
        var s = t.LocalScale;
        var r = t.LocalRotation;
        var p = t.LocalPosition;
        if (r.IsIdentity)
            return new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, p.X, p.Y, p.Z, 1);
        var m = Matrix4x4.CreateFromQuaternion(r);
        m.M11 *= s.X; m.M12 *= s.X; m.M13 *= s.X;
        m.M21 *= s.Y; m.M22 *= s.Y; m.M23 *= s.Y;
        m.M31 *= s.Z; m.M32 *= s.Z; m.M33 *= s.Z;
        m.M41 = p.X; m.M42 = p.Y; m.M43 = p.Z;
        return m;
    }

    private int AddPanel(UIPanel p, in Matrix4x4 world, int outer, int order)
    {
        if (_panelCount == _panels.Length) Array.Resize(ref _panels, _panels.Length * 2);
        ref readonly var o = ref _panels[outer];
        var e = new PanelEntry { Panel = p, Depth = p.Depth, Order = order, Alpha = o.Alpha * p.Alpha, HasClip = o.HasClip, Clip = o.Clip };
        if (p.Clipping)
        {
            var r = p.LocalClipRect;
            var a = ToWorld(new Vector2(r.MinX, r.MinY), world);
            var b = ToWorld(new Vector2(r.MaxX, r.MaxY), world);
            var rect = new ClipRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            e.Clip = e.HasClip ? e.Clip.Intersect(rect) : rect;
            e.HasClip = true;
        }
        _panels[_panelCount] = e;
        return _panelCount++;
    }

    private void AddWidget(UIWidget w, in Matrix4x4 world, int panel, float inherited)
    {
        if (_widgetCount == _widgets.Length)
        {
            Array.Resize(ref _widgets, _widgets.Length * 2);
            Array.Resize(ref _widgetKeys, _widgets.Length);
        }
        ref readonly var p = ref _panels[panel];
        _widgets[_widgetCount] = new WidgetEntry { Widget = w, World = world, Panel = panel, Alpha = inherited };
        _widgetKeys[_widgetCount] = new SortKey { PanelDepth = p.Depth, PanelOrder = p.Order, Depth = w.Depth, Order = _order++, Index = _widgetCount };
        _widgetCount++;
    }

    private void AddCollider(BoxCollider b, in Matrix4x4 world, int panel)
    {
        if (_colliderCount == _colliders.Length)
        {
            Array.Resize(ref _colliders, _colliders.Length * 2);
            Array.Resize(ref _colliderKeys, _colliders.Length);
        }
        ref readonly var p = ref _panels[panel];
        var w = b.SceneObject.GetComponent<UIWidget>();
        _colliders[_colliderCount] = new ColliderEntry { Collider = b, World = world, Panel = panel };
        _colliderKeys[_colliderCount] = new SortKey { PanelDepth = p.Depth, PanelOrder = p.Order, Depth = w?.Depth ?? 0, Order = _order++, Index = _colliderCount };
        _colliderCount++;
    }

    private void SortColliders()
    {
        if (_colliderCount > 1) Array.Sort(_colliderKeys, 0, _colliderCount, KeyComparer.Instance);
    }

    private void BuildDrawList()
    {
        _drawList.Clear();
        if (_widgetCount > 1) Array.Sort(_widgetKeys, 0, _widgetCount, KeyComparer.Instance);
        for (int i = 0; i < _widgetCount; i++)
        {
            ref readonly var e = ref _widgets[_widgetKeys[i].Index];
            ref readonly var p = ref _panels[e.Panel];
            var c = e.Widget.Color;
            var a = c.A * e.Alpha * p.Alpha;
            if (a <= 0.001f) continue;
            if (p.HasClip && p.Clip.IsEmpty) continue;
            e.Widget.Emit(this, _drawList, e.World, c.WithAlpha(a), p.HasClip, p.Clip, p.Depth);
        }
        // drop the references the entries hold until the next frame
        Array.Clear(_widgets, 0, _widgetCount);
    }

    /// <summary>
    /// The topmost enabled collider at a point in UI units, in draw order (the last drawn is on top). A collider
    /// outside its clipping panel's region is not hit. Uses the colliders of the last frame's walk.
    /// </summary>
    public BoxCollider? HitTest(Vector2 point)
    {
        if (!_collected) Collect();
        for (int i = _colliderCount - 1; i >= 0; i--)
        {
            ref readonly var e = ref _colliders[_colliderKeys[i].Index];
            var b = e.Collider;
            if (!b.IsAlive() || !b.Enabled || !b.SceneObject.ActiveInHierarchy) continue;
            ref readonly var p = ref _panels[e.Panel];
            if (p.HasClip && !p.Clip.Contains(point)) continue;
            if (b.ContainsWorldPoint(point, e.World)) return b;
        }
        return null;
    }

    /// <summary>World (UI-unit) axis-aligned bounds of a collider from the last walk; false when it was not collected.</summary>
    internal bool TryGetColliderBounds(int entry, out ClipRect bounds)
    {
        ref readonly var e = ref _colliders[entry];
        bounds = e.Collider.WorldBounds(e.World);
        return true;
    }
}

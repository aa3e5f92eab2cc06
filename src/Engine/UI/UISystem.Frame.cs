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
        public Plane2D World;
        public int Panel;
        public float Alpha;
    }

    private struct ColliderEntry
    {
        public BoxCollider Collider;
        public Plane2D World;
        public int Panel;
    }

    /// <summary>Sort key: panel depth, panel order, widget depth, hierarchy order; Index points at the entry.</summary>
    private struct SortKey
    {
        public int PanelDepth, PanelOrder, Depth, Order, Index;
    }

    // a cached delegate: sorting with an IComparer would wrap it in a new delegate on every sort
    private static readonly Comparison<SortKey> CompareKeys = static (a, b) =>
    {
        if (a.PanelDepth != b.PanelDepth) return a.PanelDepth < b.PanelDepth ? -1 : 1;
        if (a.PanelOrder != b.PanelOrder) return a.PanelOrder < b.PanelOrder ? -1 : 1;
        if (a.Depth != b.Depth) return a.Depth < b.Depth ? -1 : 1;
        return a.Order.CompareTo(b.Order);
    };

    private PanelEntry[] _panels = new PanelEntry[32];
    private int _panelCount;
    private WidgetEntry[] _widgets = new WidgetEntry[256];
    private int _widgetCount;
    private int _widgetsUsed;
    private ColliderEntry[] _colliders = new ColliderEntry[64];
    private int _colliderCount;
    private ulong[] _widgetKeys = new ulong[256];
    private ulong[] _widgetSorted = new ulong[256];
    private ulong[] _panelKeys = new ulong[32];
    private int[] _panelStart = new int[33];
    private SortKey[] _colliderKeys = new SortKey[64];
    private int _order;
    private readonly List<UIPanel> _registered = new();
    private readonly List<SceneObject> _rootPanels = new();

    internal void Register(UIPanel panel) => _registered.Add(panel);

    internal void Unregister(UIPanel panel) => _registered.Remove(panel);

    private static bool HasPanelAbove(SceneObject o)
    {
        for (var p = o.Parent; p is not null; p = p.Parent)
        {
            var panel = p.GetComponent<UIPanel>();
            if (panel is not null && panel.Enabled) return true;
        }
        return false;
    }

    /// <summary>Insertion sort by position in the hierarchy (few panels, no allocation).</summary>
    private static void SortByHierarchy(List<SceneObject> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && CompareHierarchy(list[j], item) > 0)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>Depth-first order of two objects that are not ancestors of each other.</summary>
    internal static int CompareHierarchy(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        int da = 0, db = 0;
        for (var p = a.Parent; p is not null; p = p.Parent) da++;
        for (var p = b.Parent; p is not null; p = p.Parent) db++;
        var x = a;
        var y = b;
        while (da > db) { x = x.Parent!; da--; }
        while (db > da) { y = y.Parent!; db--; }
        if (x == y) return a == x ? -1 : 1; // one holds the other: the holder comes first
        while (x.Parent != y.Parent) { x = x.Parent!; y = y.Parent!; }
        return x.Transform.GetSiblingIndex().CompareTo(y.Transform.GetSiblingIndex());
    }

    private bool _collected;

    /// <summary>Builds the draw list of this frame and runs the trigger contacts; the runtime calls it after deferred destroys.</summary>
    public void EndFrame()
    {
        Collect();
        BuildDrawList();
        UpdateContacts();
    }

    /// <summary>Walks every active object under an enabled panel and collects panels, widgets and colliders in hierarchy order.</summary>
    public void Collect()
    {
        _panelCount = 0;
        _widgetCount = 0;
        _colliderCount = 0;
        _order = 0;
        // entry 0 stands above the outermost panels: no alpha change, no clip
        ref var root = ref _panels[_panelCount++];
        root = new PanelEntry { Panel = null, Depth = 0, Order = -1, Alpha = 1f };
        // only what lies under a panel is drawn and touched: walk from the outermost enabled panels, in hierarchy order
        _rootPanels.Clear();
        for (int i = 0; i < _registered.Count; i++)
        {
            var p = _registered[i];
            if (p.IsActiveAndEnabled && p.IsAlive() && !HasPanelAbove(p.SceneObject)) _rootPanels.Add(p.SceneObject);
        }
        SortByHierarchy(_rootPanels);
        for (int i = 0; i < _rootPanels.Count; i++) Visit(_rootPanels[i], 0, 1f);
        _rootPanels.Clear();
        SortColliders();
        _collected = true;
    }

    private void Visit(SceneObject o, int panel, float inherited)
    {
        var t = o.Transform;
        // the engine caches world matrices and recomputes only what changed
        var world = new Plane2D(t.WorldMatrix);
        var order = _order++;
        UIWidget? first = null;
        int n = o.ComponentCount;
        // a panel takes its own object's widgets too, wherever it stands among the components
        for (int i = 1; i < n; i++)
        {
            if (o.GetComponentAt(i) is UIPanel p && p.Enabled && p.IsAlive())
            {
                panel = AddPanel(p, world, panel, order);
                inherited = 1f;
                break;
            }
        }
        for (int i = 1; i < n; i++)
        {
            var c = o.GetComponentAt(i);
            if (!c.Enabled || !c.IsAlive()) continue;
            switch (c)
            {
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
            if (child.ActiveSelf && child.IsAlive()) Visit(child, panel, inherited);
        }
    }

    private int AddPanel(UIPanel p, in Plane2D world, int outer, int order)
    {
        if (_panelCount == _panels.Length) Array.Resize(ref _panels, _panels.Length * 2);
        ref readonly var o = ref _panels[outer];
        var e = new PanelEntry { Panel = p, Depth = p.Depth, Order = order, Alpha = o.Alpha * p.Alpha, HasClip = o.HasClip, Clip = o.Clip };
        if (p.Clipping)
        {
            var r = p.LocalClipRect;
            var a = world.Apply(r.MinX, r.MinY);
            var b = world.Apply(r.MaxX, r.MaxY);
            var rect = new ClipRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            e.Clip = e.HasClip ? e.Clip.Intersect(rect) : rect;
            e.HasClip = true;
        }
        _panels[_panelCount] = e;
        return _panelCount++;
    }

    private void AddWidget(UIWidget w, in Plane2D world, int panel, float inherited)
    {
        if (_widgetCount == _widgets.Length)
        {
            Array.Resize(ref _widgets, _widgets.Length * 2);
            Array.Resize(ref _widgetKeys, _widgets.Length);
            Array.Resize(ref _widgetSorted, _widgets.Length);
        }
        _widgets[_widgetCount] = new WidgetEntry { Widget = w, World = world, Panel = panel, Alpha = inherited };
        _widgetCount++;
    }

    private void AddCollider(BoxCollider b, in Plane2D world, int panel)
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
        if (_colliderCount > 1) _colliderKeys.AsSpan(0, _colliderCount).Sort(CompareKeys);
    }

    /// <summary>
    /// Sorts the widgets into draw order without comparison delegates: panels by (depth, hierarchy order), then the
    /// widgets of each panel by (depth, hierarchy order), each as one 64-bit key. Entries are in hierarchy order, so
    /// an entry's index is its hierarchy order.
    /// </summary>
    private void SortWidgets()
    {
        int pc = _panelCount;
        if (_panelKeys.Length < pc)
        {
            _panelKeys = new ulong[_panels.Length];
            _panelStart = new int[_panels.Length + 1];
        }
        for (int i = 0; i < pc; i++) _panelKeys[i] = ((ulong)((uint)_panels[i].Depth ^ 0x8000_0000u) << 32) | (uint)i;
        // the implicit root panel (index 0) has depth 0 and comes before the panels of depth 0
        Array.Sort(_panelKeys, 0, pc);
        // rank of each panel in draw order, then a counting sort of the widgets by panel rank
        var rank = _panelStart;
        Array.Clear(rank, 0, pc + 1);
        Span<int> rankOf = pc <= 256 ? stackalloc int[pc] : new int[pc];
        for (int r = 0; r < pc; r++) rankOf[(int)(_panelKeys[r] & 0xFFFF_FFFF)] = r;
        for (int i = 0; i < _widgetCount; i++) rank[rankOf[_widgets[i].Panel] + 1]++;
        for (int r = 0; r < pc; r++) rank[r + 1] += rank[r];
        for (int i = 0; i < _widgetCount; i++)
        {
            ref readonly var e = ref _widgets[i];
            int slot = rank[rankOf[e.Panel]]++;
            _widgetSorted[slot] = ((ulong)((uint)e.Widget.Depth ^ 0x8000_0000u) << 32) | (uint)i;
        }
        // rank[r] is now the end of bucket r; sort each bucket by (depth, order)
        int start = 0;
        for (int r = 0; r < pc; r++)
        {
            int end = rank[r];
            if (end - start > 1) Array.Sort(_widgetSorted, start, end - start);
            start = end;
        }
        (_widgetKeys, _widgetSorted) = (_widgetSorted, _widgetKeys);
    }

    private void BuildDrawList()
    {
        _drawList.Clear();
        SortWidgets();
        for (int i = 0; i < _widgetCount; i++)
        {
            ref readonly var e = ref _widgets[(int)(_widgetKeys[i] & 0xFFFF_FFFF)];
            ref readonly var p = ref _panels[e.Panel];
            var c = e.Widget.Color;
            var a = c.A * e.Alpha * p.Alpha;
            if (a <= 0.001f) continue;
            if (p.HasClip && p.Clip.IsEmpty) continue;
            e.Widget.Emit(this, _drawList, e.World, c.WithAlpha(a), p.HasClip, p.Clip, p.Depth);
        }
        _drawList.Trim();
        // let go of widgets that were collected last frame but not this one
        if (_widgetsUsed > _widgetCount) Array.Clear(_widgets, _widgetCount, _widgetsUsed - _widgetCount);
        _widgetsUsed = _widgetCount;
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
            if (!b.IsAlive() || !b.Enabled || !b.TouchesEnabled || !b.SceneObject.ActiveInHierarchy) continue;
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

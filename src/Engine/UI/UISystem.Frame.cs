using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>The frame's walk: panels in hierarchy order, then what the draw list, hit testing and contacts take from it.</summary>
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

    private PanelEntry[] _panels = new PanelEntry[32];
    private int _panelCount;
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
        int panelsHeld = _panelCount, collidersHeld = _colliderCount;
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
        // let go of the panels and colliders the last walk held and this one did not reach
        if (panelsHeld > _panelCount) Array.Clear(_panels, _panelCount, panelsHeld - _panelCount);
        if (collidersHeld > _colliderCount) Array.Clear(_colliders, _colliderCount, collidersHeld - _colliderCount);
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
        int firstEntry = 0;
        // the walk reads every object each frame: spans over the lists spare their checks
        var components = CollectionsMarshal.AsSpan(o.components);
        // a panel takes its own object's widgets too, wherever it stands among the components
        for (int i = 1; i < components.Length; i++)
        {
            var c = components[i];
            if (c.typeInfo.UIRole == UIRole.Panel && c.enabledSelf && !c.doomed)
            {
                panel = AddPanel(Unsafe.As<UIPanel>(c), world, panel, order);
                inherited = 1f;
                break;
            }
        }
        for (int i = 1; i < components.Length; i++)
        {
            var c = components[i];
            // the role is worked out once per type: the walk needs no class casts
            var role = c.typeInfo.UIRole;
            if (role is UIRole.None or UIRole.Panel || !c.enabledSelf || c.doomed) continue;
            if (role == UIRole.Widget)
            {
                if (first is null)
                {
                    first = Unsafe.As<UIWidget>(c);
                    firstEntry = _widgetCount;
                }
                AddWidget(Unsafe.As<UIWidget>(c), world, panel, inherited);
            }
            else
            {
                AddCollider(Unsafe.As<BoxCollider>(c), world, panel);
            }
        }
        if (first is not null) inherited *= _widgets[firstEntry].Color.A;
        foreach (var child in CollectionsMarshal.AsSpan(o.children))
        {
            if (child.activeSelf && !child.doomed) Visit(child, panel, inherited);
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
}

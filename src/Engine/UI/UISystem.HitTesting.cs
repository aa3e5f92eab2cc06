using System.Numerics;
using System.Runtime.InteropServices;

namespace Velmora.Engine;

/// <summary>Hit testing: the walk's colliders in draw order, the topmost under a point taking the touch.</summary>
public sealed partial class UISystem
{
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

    private ColliderEntry[] _colliders = new ColliderEntry[64];
    private int _colliderCount;
    private SortKey[] _colliderKeys = new SortKey[64];
    // the draw order hit tests walk, and the keys it was sorted from
    private SortKey[] _colliderOrder = new SortKey[64];
    private SortKey[] _colliderKeysLast = new SortKey[64];
    private int _colliderKeysLastCount = -1;

    private void AddCollider(BoxCollider b, in Plane2D world, int panel)
    {
        if (_colliderCount == _colliders.Length)
        {
            Array.Resize(ref _colliders, _colliders.Length * 2);
            Array.Resize(ref _colliderKeys, _colliders.Length);
            _colliderOrder = new SortKey[_colliders.Length];
            _colliderKeysLast = new SortKey[_colliders.Length];
            _colliderKeysLastCount = -1;
        }
        ref readonly var p = ref _panels[panel];
        var w = FirstWidget(b.SceneObject);
        _colliders[_colliderCount] = new ColliderEntry { Collider = b, World = world, Panel = panel };
        _colliderKeys[_colliderCount] = new SortKey { PanelDepth = p.Depth, PanelOrder = p.Order, Depth = w?.Depth ?? 0, Order = _order++, Index = _colliderCount };
        _colliderCount++;
    }

    private static UIWidget? FirstWidget(SceneObject o)
    {
        int n = o.ComponentCount;
        for (int i = 1; i < n; i++)
        {
            var c = o.GetComponentAt(i);
            if (c.typeInfo.UIRole == UIRole.Widget && c.IsAlive()) return System.Runtime.CompilerServices.Unsafe.As<UIWidget>(c);
        }
        return null;
    }

    private void SortColliders()
    {
        int n = _colliderCount;
        var keys = _colliderKeys.AsSpan(0, n);
        // the same keys as last frame sort to the same order: keep it
        if (n == _colliderKeysLastCount && MemoryMarshal.AsBytes(keys).SequenceEqual(MemoryMarshal.AsBytes(_colliderKeysLast.AsSpan(0, n)))) return;
        keys.CopyTo(_colliderOrder);
        if (n > 1) _colliderOrder.AsSpan(0, n).Sort(CompareKeys);
        (_colliderKeys, _colliderKeysLast) = (_colliderKeysLast, _colliderKeys);
        _colliderKeysLastCount = n;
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
            ref readonly var e = ref _colliders[_colliderOrder[i].Index];
            var b = e.Collider;
            if (!b.IsAlive() || !b.Enabled || !b.TouchesEnabled || !b.SceneObject.ActiveInHierarchy) continue;
            ref readonly var p = ref _panels[e.Panel];
            // a panel clipped to nothing shows nothing, so nothing of it can be touched (as the draw list leaves it out)
            if (p.HasClip && (p.Clip.IsEmpty || !p.Clip.Contains(point))) continue;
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

/*
 * Stores local position, rotation and scale, and derives the world matrix from them on demand.
 * Setters only mark the node and its subtree dirty; reading WorldMatrix recomputes it, pulling the
 * parent's matrix first. The parent and child links live on the owning SceneObject, so hierarchy
 * calls here work on its lists or go through the runtime's lifecycle. Rotation is held both as
 * Euler degrees and as a quaternion, and every writer must set the two together.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// The node of a scene object: local position, rotation (Euler degrees, applied Z, X, Y) and scale relative to the
/// parent, the world matrix (cached, recomputed after a change), and the hierarchy.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private Vector3 localEuler;
    private Quaternion localRotation = Quaternion.Identity;
    private Matrix4x4 world = Matrix4x4.Identity;
    /// <summary>
    /// True means world is stale. A dirty node's descendants are dirty too, which MarkDirty relies
    /// on to stop early.
    /// </summary>
    private bool dirty = true;

    /// <summary>
    /// Sets the owner itself, because a Transform is built by the SceneObject constructor and
    /// AddComponent refuses the type.
    /// </summary>
    internal Transform(SceneObject owner) : base(owner.Runtime)
    {
        this.owner = owner;
    }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Rotation in degrees about X, Y and Z (UI rotation is about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => localEuler;
        set
        {
            // The angles are kept as given, so 370 reads back as 370; angles derived from a
            // quaternion are wrapped instead.
            localEuler = value;
            const float d = MathF.PI / 180f;
            localRotation = Quaternion.CreateFromYawPitchRoll(value.Y * d, value.X * d, value.Z * d);
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            localEuler = ToEuler(localRotation);
            MarkDirty();
        }
    }

    /// <summary>Local to world.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (dirty) Recompute();
            return world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        // A world position is turned into the parent's space, since only local values are stored.
        set => LocalPosition = owner.parent is null ? value : owner.parent.Transform.InverseTransformPoint(value);
    }

    /// <summary>The product of the scales up the chain (exact without rotation).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            // Multiplies axis by axis: a scale of 2 under a parent of 3 gives 6.
            for (var p = owner.parent; p is not null; p = p.parent) s *= p.Transform.localScale;
            return s;
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var r = localRotation;
            // The parent goes on the left because the right-hand quaternion is applied first, so
            // the local rotation acts before the ancestors'.
            for (var p = owner.parent; p is not null; p = p.parent) r = p.Transform.localRotation * r;
            return r;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        // A matrix with no inverse, such as one with a zero scale, yields the zero vector.
        return Matrix4x4.Invert(WorldMatrix, out var inv) ? Vector3.Transform(worldPoint, inv) : Vector3.Zero;
    }

    public Transform? Parent
    {
        get => owner.parent?.Transform;
        // Keeps the world position, unlike SetParent called with its default argument.
        set => SetParent(value, true);
    }

    public int ChildCount => owner.children.Count;

    public Transform GetChild(int index) => owner.children[index].Transform;

    public Transform Root => owner.Root.Transform;

    /// <summary>Moves this object under <paramref name="newParent"/> (null: a root), as its last child.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent is not null)
        {
            // Starts at the new parent itself, so parenting an object to itself throws too. A
            // cycle would make the walks up the parent chain endless.
            for (var p = newParent.owner; p is not null; p = p.parent)
                if (p == owner) throw new InvalidOperationException($"cannot parent '{owner.Name}' under its own descendant");
        }
        if (owner.parent == newParent?.owner) return;
        Vector3 keepPosition = default;
        // Must be read before Reparent, while the old parent still defines it. Only the position
        // is kept; world rotation and scale may change with the new parent.
        if (worldPositionStays) keepPosition = Position;
        runtime.Lifecycle.Reparent(owner, newParent?.owner);
        if (worldPositionStays) Position = keepPosition;
        else MarkDirty();
    }

    public int GetSiblingIndex()
    {
        var list = owner.parent?.children ?? runtime.roots;
        return list.IndexOf(owner);
    }

    public void SetSiblingIndex(int index)
    {
        var list = owner.parent?.children ?? runtime.roots;
        int at = list.IndexOf(owner);
        if (at < 0) return;
        list.RemoveAt(at);
        // The index is the final place, clamped after the removal: in A, B, C, moving A to 1 gives
        // B, A, C, and int.MaxValue means last.
        list.Insert(Math.Clamp(index, 0, list.Count), owner);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A descendant by a path of child names separated by '/', inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var current = owner;
        int start = 0;
        while (start <= path.Length)
        {
            int end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            var part = path.AsSpan(start, end - start);
            SceneObject? next = null;
            var kids = current.children;
            for (int i = 0; i < kids.Count; i++)
            {
                // The first live child with the name is taken, with no going back: if two children
                // are called A and only the second holds B, "A/B" finds nothing.
                if (!kids[i].doomed && part.SequenceEqual(kids[i].Name)) { next = kids[i]; break; }
            }
            if (next is null) return null;
            current = next;
            start = end + 1;
        }
        return current.Transform;
    }

    internal void MarkDirty()
    {
        // Stopping here is sound only because Recompute cleans the ancestors before the node, so
        // no clean node sits below a dirty one.
        if (dirty) return;
        dirty = true;
        var kids = owner.children;
        for (int i = 0; i < kids.Count; i++) kids[i].Transform.MarkDirty();
    }

    private void Recompute()
    {
        // Row-vector order: scale, then rotation, then translation, then the parent. A child at x
        // = 1 under an unrotated root at x = 10 with scale 2 lands at 12.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        world = owner.parent is null ? local : local * owner.parent.Transform.WorldMatrix;
        dirty = false;
    }

    internal void CopyLocalFrom(Transform source)
    {
        localPosition = source.localPosition;
        localScale = source.localScale;
        localEuler = source.localEuler;
        localRotation = source.localRotation;
        MarkDirty();
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        // inverse of CreateFromYawPitchRoll (yaw Y, pitch X, roll Z)
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push the sine past 1, where Asin would return NaN, so it is pinned to 90
        // degrees with its sign.
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        const float r = 180f / MathF.PI;
        return new Vector3(Normalize(pitch * r), Normalize(yaw * r), Normalize(roll * r));
    }

    private static float Normalize(float degrees)
    {
        // The remainder keeps its sign, hence the second step: -450 becomes -90, then 270.
        degrees %= 360f;
        if (degrees < 0f) degrees += 360f;
        return degrees;
    }
}

/*
 * Tests Transform on its own and in parent chains: Euler angles passed through the quaternion,
 * world position and scale composed from the parents, the inverse path from world to local, and
 * sibling order with path lookup. Each test builds SceneObjects, links them with SetParent and
 * reads back results worked out by hand. Vectors computed in floating point go through AssertNear.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public sealed class TransformTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so this host is built before
    /// each test body creates its scene objects.
    /// </summary>
    private readonly HeadlessHost host = new();

    [Theory]
    [InlineData(0f, 0f, 90f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 45f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 0f, 270f)]
    public void Euler_angles_survive_a_trip_through_the_quaternion(float x, float y, float z)
    {
        var t = new SceneObject("t").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        // The rotation is read and written back, so the angles read next should come from the
        // quaternion and not merely echo the assigned ones. 270 must return as 270, not as the
        // equal turn of -90.
        var q = t.LocalRotation;
        t.LocalRotation = q;
        var back = t.LocalEulerAngles;
        Assert.Equal(x, back.X, 3);
        Assert.Equal(y, back.Y, 3);
        Assert.Equal(z, back.Z, 3);
    }

    [Fact]
    public void World_placement_composes_scale_rotation_and_translation_up_the_chain_and_follows_changes()
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(100, 0, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);   // counter-clockwise, y up
        parent.LocalScale = new Vector3(2, 2, 1);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent);
        child.LocalPosition = new Vector3(10, 0, 0);

        // The order is scale, rotate, translate: (10, 0) doubles to (20, 0), turns 90 degrees to
        // (0, 20), then moves by 100 to (100, 20).
        AssertNear(new Vector3(100, 20, 0), child.Position);
        AssertNear(new Vector3(2, 2, 1), child.LossyScale);
        AssertNear(new Vector3(10, 0, 0), parent.InverseTransformPoint(child.Position));

        parent.LocalPosition = new Vector3(0, 0, 0);
        AssertNear(new Vector3(0, 20, 0), child.Position);
        // Setting a world position runs the chain backwards: (0, 40) turns back to (40, 0) and
        // halves to a local (20, 0).
        child.Position = new Vector3(0, 40, 0);
        AssertNear(new Vector3(20, 0, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(0f)]     // flat: content scales given as [x, y] or a tween through zero
    [InlineData(1f)]
    public void A_world_position_set_under_a_parent_lands_there_even_with_a_zero_depth_scale(float depthScale)
    {
        var parent = new SceneObject("p").Transform;
        parent.LocalPosition = new Vector3(50, -20, 0);
        parent.LocalEulerAngles = new Vector3(0, 0, 30);
        // With a depth scale of 0 the parent's full 3D matrix has no inverse, so the conversion to
        // local space must cope with the flattened axis and still be exact in x and y.
        parent.LocalScale = new Vector3(2, 0.5f, depthScale);
        var child = new SceneObject("c").Transform;
        child.SetParent(parent);
        child.Position = new Vector3(10, 30, 0);
        AssertNear(new Vector3(10, 30, 0), child.Position);
        AssertNear(child.LocalPosition, parent.InverseTransformPoint(parent.TransformPoint(child.LocalPosition)));
    }

    [Fact]
    public void Siblings_keep_their_order_and_find_follows_names_below()
    {
        var root = new SceneObject("root").Transform;
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        a.SetParent(root);
        b.SetParent(root);
        c.SetParent(b);
        Assert.Equal(1, b.GetSiblingIndex());
        // The index was 1 because b was attached after a. Moving it first must change what
        // GetChild(0) returns without disturbing b's own child.
        b.SetAsFirstSibling();
        Assert.Same(b, root.GetChild(0));
        Assert.Same(c, root.Find("b/c"));
        Assert.Null(root.Find("a/c"));
        c.SceneObject.SetActive(false);
        Assert.Same(c, root.Find("b/c"));       // inactive ones are found
        Assert.Null(SceneObject.Find("c"));      // but not by the scene-wide search
    }

    /// <summary>
    /// The tolerance is an absolute distance of 0.001 units, since sines, cosines and divisions in
    /// single precision rarely give exact values.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

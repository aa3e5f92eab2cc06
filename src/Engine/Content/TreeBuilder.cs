/*
 * Turns node trees read from a template or scene into scene objects in two passes over the same
 * nodes. Create makes an object for each node, with its components and children, and records it in
 * a map from node to object. Assign then walks the nodes again and fills in the component members.
 * Build does this for one root inside its own lifecycle bracket, BuildScene for the roots of a
 * scene.
 */
namespace Velmora.Engine;

/// <summary>Creates live objects from read content: all objects and components first, then the member values, then the lifecycle.</summary>
internal static class TreeBuilder
{
    public static SceneObject Build(EngineRuntime runtime, ObjectNode root, string file, string rootName, Transform? parent)
    {
        // Keyed by reference, so two nodes with equal content still get an object each.
        var live = new Dictionary<ObjectNode, SceneObject>(ReferenceEqualityComparer.Instance);
        var roots = new List<ObjectNode> { root };
        runtime.Lifecycle.BeginBuild();
        SceneObject created;
        try
        {
            created = Create(runtime, root, live);
            created.Name = rootName;
            Assign(new ContentValueContext(runtime.Kinds, file, roots, live), root, live);
            if (parent is not null) created.Transform.SetParent(parent, false);
        }
        catch
        {
            runtime.Lifecycle.EndBuild(new List<SceneObject>());
            throw;
        }
        runtime.Lifecycle.EndBuild(created);
        return created;
    }

    /// <summary>Called inside the scene manager's build bracket.</summary>
    public static void BuildScene(EngineRuntime runtime, SceneAsset scene)
    {
        var live = new Dictionary<ObjectNode, SceneObject>(ReferenceEqualityComparer.Instance);
        // All roots are created before any is assigned, so a value in the first root can refer to
        // an object in the last.
        foreach (var root in scene.Roots) Create(runtime, root, live);
        var context = new ContentValueContext(runtime.Kinds, scene.File, scene.Roots, live);
        foreach (var root in scene.Roots) Assign(context, root, live);
    }

    private static SceneObject Create(EngineRuntime runtime, ObjectNode node, Dictionary<ObjectNode, SceneObject> live)
    {
        var o = new SceneObject(runtime, node.Name);
        live[node] = o;
        o.SetActive(node.Active);
        var t = o.Transform;
        t.LocalPosition = node.Position;
        t.LocalScale = node.Scale;
        if (node.Rotation != default) t.LocalEulerAngles = node.Rotation;
        foreach (var c in node.Components)
        {
            var component = o.AddComponent(c.Kind.Type);
            component.Enabled = c.Enabled;
        }
        foreach (var child in node.Children)
        {
            var k = Create(runtime, child, live);
            // False keeps the local values just set from the node instead of recomputing them from
            // the world position.
            k.Transform.SetParent(t, false);
        }
        return o;
    }

    private static void Assign(ContentValueContext context, ObjectNode node, Dictionary<ObjectNode, SceneObject> live)
    {
        var o = live[node];
        for (int i = 0; i < node.Components.Count; i++)
        {
            // Index 0 holds the Transform, so node component 0 sits at index 1 and component 2 at
            // index 3.
            var c = o.GetComponentAt(i + 1);
            foreach (var p in node.Components[i].Properties)
            {
                var value = context.Convert(p.Value, p.Property.ValueType, p.JsonPath);
                try
                {
                    p.Property.Set(c, value);
                }
                catch (System.Reflection.TargetInvocationException e)
                {
                    // Reflection wraps what a setter throws, so the inner message is reported,
                    // with the path of the value. Errors from Convert arise outside the try and
                    // pass unchanged.
                    throw context.Error(p.JsonPath, "setting the value failed: " + e.InnerException?.Message);
                }
            }
        }
        foreach (var child in node.Children) Assign(context, child, live);
    }
}

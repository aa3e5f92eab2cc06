using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The one walk every registry step shares: depth-first in hierarchy order, inactive objects included,
/// each object's components (its node first) before its children's.
/// </summary>
public static class UIWalk
{
    public static List<Component> Components(SceneObject root)
    {
        var list = new List<Component>();
        Components(root, list);
        return list;
    }

    public static void Components(SceneObject root, List<Component> into)
    {
        if (!root.IsAlive()) return;
        for (int i = 0; i < root.ComponentCount; i++)
        {
            Component c = root.GetComponentAt(i);
            if (c.IsAlive()) into.Add(c);
        }
        for (int i = 0; i < root.ChildCount; i++) Components(root.GetChild(i), into);
    }

    /// <summary>Every component of exact kind <typeparamref name="T"/> under the root, in walk order.</summary>
    public static List<T> OfExactKind<T>(SceneObject root) where T : Component
    {
        var all = Components(root);
        var list = new List<T>();
        foreach (Component c in all)
            if (c.GetType() == typeof(T)) list.Add((T)c);
        return list;
    }

    /// <summary>Every object of the subtree, the root first.</summary>
    public static HashSet<SceneObject> Objects(SceneObject root)
    {
        var set = new HashSet<SceneObject>();
        Collect(root, set);
        return set;
    }

    private static void Collect(SceneObject o, HashSet<SceneObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), into);
    }

    /// <summary>Makes the object and every ancestor active.</summary>
    public static void ActivateUpwards(SceneObject o)
    {
        for (SceneObject? p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf) p.SetActive(true);
    }

    /// <summary>Sets the active flag of the object and every object under it.</summary>
    public static void SetActiveDown(SceneObject o, bool value)
    {
        o.SetActive(value);
        for (int i = 0; i < o.ChildCount; i++) SetActiveDown(o.GetChild(i), value);
    }
}

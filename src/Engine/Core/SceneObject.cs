namespace Velmora.Engine;

/// <summary>
/// An object in a scene: a name, an active flag, a parent and ordered children, and an ordered component list
/// whose first entry is always its <see cref="Transform"/>.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private string name;
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    internal bool surviveSceneLoad;
    internal SceneObject? parent;
    internal readonly List<SceneObject> children = new();
    internal readonly List<Component> components = new(2);
    internal Scene scene = null!;

    /// <summary>Creates an active root object in the current runtime's active scene.</summary>
    public SceneObject(string name = "Object") : this(EngineRuntime.Current, name) { }

    public SceneObject(EngineRuntime runtime, string name) : base(runtime)
    {
        this.name = name ?? "";
        Transform = new Transform(this);
        components.Add(Transform);
        runtime.Lifecycle.ObjectCreated(this);
    }

    public override string Name { get => name; set => name = value ?? ""; }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    /// <summary>Kept alive across scene loads. Applies to the root of the tree this object is in.</summary>
    public bool SurviveSceneLoad
    {
        get => Root.surviveSceneLoad;
        set
        {
            var root = Root;
            root.surviveSceneLoad = value;
            root.SetSceneRecursive(value ? runtime.Scenes.SurvivingScene : runtime.Scenes.ActiveScene);
        }
    }

    /// <summary>The scene this object belongs to.</summary>
    public Scene Scene => scene;

    public SceneObject? Parent => parent;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.parent is not null) o = o.parent;
            return o;
        }
    }

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        runtime.Lifecycle.ObjectActiveChanged(this);
    }

    // Components -----------------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        if (type == typeof(Transform)) throw new ArgumentException("an object has exactly one Transform", nameof(type));
        if (doomed) throw new InvalidOperationException($"object '{name}' is destroyed");
        var component = runtime.ConstructComponent(type);
        components.Add(component);
        component.owner = this;
        runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        if (doomed) return null;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].doomed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (doomed) return null;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.doomed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        if (doomed) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].doomed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>This object's component first, then depth-first through the children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (doomed || (!includeInactive && !activeInHierarchy)) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Depth-first, this object included; skips inactive subtrees unless <paramref name="includeInactive"/>.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (doomed || (!includeInactive && !activeInHierarchy)) return;
        GetComponents(results);
        for (int i = 0; i < children.Count; i++) children[i].GetComponentsInChildren(includeInactive, results);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    /// <summary>Calls the named method on every component of this object that has it (argument optional).</summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.doomed) MethodCache.SendTo(c, methodName, argument);
        }
    }

    /// <summary>Finds an active object by name in the loaded scenes (first match, depth-first from the roots).</summary>
    public static SceneObject? Find(string name) => EngineRuntime.Current.FindObject(name);

    internal void SetSceneRecursive(Scene value)
    {
        scene = value;
        for (int i = 0; i < children.Count; i++) children[i].SetSceneRecursive(value);
    }
}

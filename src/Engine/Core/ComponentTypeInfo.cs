using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

internal enum UIRole : byte { None, Panel, Widget, Collider }

/// <summary>What the frame loop needs to know about a component type, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> cache = new();

    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasPause, HasQuit;

    /// <summary>What the widget kit's walk does with the type, so the walk needs no class casts.</summary>
    public readonly UIRole UIRole;
    private FieldInfo[]? cloneFields;

    private ComponentTypeInfo(Type type)
    {
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasPause = Overrides(type, nameof(Component.OnApplicationPause), typeof(bool));
        HasQuit = Overrides(type, nameof(Component.OnApplicationQuit));
        UIRole = typeof(UIPanel).IsAssignableFrom(type) ? UIRole.Panel
            : typeof(UIWidget).IsAssignableFrom(type) ? UIRole.Widget
            : typeof(BoxCollider).IsAssignableFrom(type) ? UIRole.Collider
            : UIRole.None;
    }

    public static ComponentTypeInfo Get(Type type) => cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, parameters, null);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    /// <summary>
    /// Instance fields declared below <see cref="Component"/> that a copy must not share with its original:
    /// references to objects (remapped into the copied tree), calls (re-aimed), arrays and lists (copied).
    /// </summary>
    public FieldInfo[] CloneFields(Type type)
    {
        if (cloneFields is not null) return cloneFields;
        var list = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (NeedsCopy(f.FieldType)) list.Add(f);
        }
        return cloneFields = list.ToArray();
    }

    private static bool NeedsCopy(Type type)
        => typeof(EngineObject).IsAssignableFrom(type) || type == typeof(MethodCall) || type.IsArray
           || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
           || type == typeof(object);
}

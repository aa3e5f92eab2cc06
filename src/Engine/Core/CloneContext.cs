/*
 * Redirects references inside a copied object tree so that they point into the copy. The runtime
 * registers each original with its copy through Map and only then calls FixUp, since a reference
 * can point to an object copied later. FixUp rewrites the fields picked by
 * ComponentTypeInfo.CloneFields, then calls OnCloned, where a component can use Remap on other
 * state.
 */
using System.Collections;

namespace Velmora.Engine;

/// <summary>Maps originals to copies while a tree is copied; components use it to remap their own references.</summary>
public sealed class CloneContext
{
    private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> copies = new();

    internal void Map(EngineObject original, EngineObject copy)
    {
        map[original] = copy;
        // Transforms are mapped, so references to them are remapped, but FixUp does not visit
        // them.
        if (copy is Component c && copy is not Transform) copies.Add(c);
    }

    /// <summary>The copy of <paramref name="original"/> when it lies inside the copied tree, else the original itself.</summary>
    public T? Remap<T>(T? original) where T : EngineObject
        => original is not null && map.TryGetValue(original, out var copy) ? (T)copy : original;

    /// <summary>A copy of the call aimed at the remapped target.</summary>
    public MethodCall Remap(MethodCall call) => call.WithTarget(Remap(call.Target));

    internal void FixUp()
    {
        for (int i = 0; i < copies.Count; i++)
        {
            var c = copies[i];
            var fields = c.typeInfo.CloneFields(c.GetType());
            for (int f = 0; f < fields.Length; f++)
            {
                // The copy came from MemberwiseClone, so its field still holds the original's
                // reference, array or list.
                var value = fields[f].GetValue(c);
                if (value is not null) fields[f].SetValue(c, RemapValue(value));
            }
        }
        // A separate loop, so each OnCloned sees the fields of all copied components already
        // remapped.
        for (int i = 0; i < copies.Count; i++) copies[i].OnCloned(this);
    }

    private object? RemapValue(object value)
    {
        switch (value)
        {
            case EngineObject o:
                return Remap(o);
            case MethodCall call:
                return Remap(call);
            case Array array:
            {
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    // Recursion covers nested arrays and lists. With A copied to B, an array of A,
                    // null and an outside object becomes B, null and that same outside object.
                    if (item is not null) copy.SetValue(RemapValue(item), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                // The count is only the capacity: the new list starts empty and is filled by Add.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                for (int i = 0; i < list.Count; i++)
                {
                    var item = list[i];
                    copy.Add(item is null ? null : RemapValue(item));
                }
                return copy;
            }
            default:
                return value;
        }
    }
}

using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Holder of one scene component of type <typeparamref name="T"/>: found on demand, looked up again once the
/// cached one is destroyed. It does not keep the object across scene changes by itself.
/// </summary>
public static class CSingletonMono<T> where T : Component
{
    private static T? s_instance;

    static CSingletonMono() => SingletonResets.Register(ResetForTests);

    /// <summary>The cached component, or the first active one in the loaded scenes; null when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (!s_instance.IsAlive())
            {
                s_instance = EngineObject.FindFirst<T>();
            }
            return s_instance;
        }
    }

    /// <summary>As <see cref="Instance"/>, creating an object named after the type when none exists.</summary>
    public static T newInstance
    {
        get
        {
            T? found = Instance;
            if (found is not null)
            {
                return found;
            }
            s_instance = (T)new SceneObject(typeof(T).Name).AddComponent(typeof(T));
            return s_instance;
        }
    }

    /// <summary>Forgets the cached component; tests only.</summary>
    internal static void ResetForTests() => s_instance = null;
}

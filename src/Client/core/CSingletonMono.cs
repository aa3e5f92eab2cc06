using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Holder of one scene component of type <typeparamref name="T"/> per runtime: found on demand, looked up again
/// once the cached one is destroyed. It does not keep the object across scene changes by itself.
/// </summary>
public static class CSingletonMono<T> where T : Component
{
    private sealed class Held
    {
        public T? instance;
    }

    /// <summary>The cached component, or the first active one in the loaded scenes; null when there is none.</summary>
    public static T? Instance
    {
        get
        {
            Held held = RunState<Held>.Value;
            if (!held.instance.IsAlive())
            {
                held.instance = EngineObject.FindFirst<T>();
            }
            return held.instance;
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
            T made = (T)new SceneObject(typeof(T).Name).AddComponent(typeof(T));
            RunState<Held>.Value.instance = made;
            return made;
        }
    }
}

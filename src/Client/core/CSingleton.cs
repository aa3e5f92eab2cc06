namespace Velmora.Client;

/// <summary>Lazily created single instance of a plain class, kept for the whole run.</summary>
public static class CSingleton<T> where T : class, new()
{
    private static T? s_instance;

    static CSingleton() => SingletonResets.Register(ResetForTests);

    public static T Instance => s_instance ??= new T();

    /// <summary>Drops the instance so the next access builds a fresh one; tests only.</summary>
    internal static void ResetForTests() => s_instance = null;
}

/// <summary>Every singleton holder that has been used, so tests can put them all back to the start.</summary>
internal static class SingletonResets
{
    private static readonly List<Action> s_resets = [];

    public static void Register(Action reset)
    {
        lock (s_resets)
        {
            s_resets.Add(reset);
        }
    }

    /// <summary>Resets every singleton holder that has been used so far; tests only.</summary>
    public static void ResetAllForTests()
    {
        lock (s_resets)
        {
            foreach (Action reset in s_resets)
            {
                reset();
            }
        }
    }
}

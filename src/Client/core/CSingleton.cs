namespace Velmora.Client;

/// <summary>Lazily created single instance of a plain class, kept for the whole run.</summary>
public static class CSingleton<T> where T : class, new()
{
    private static T? s_instance;

    public static T Instance => s_instance ??= new T();

    /// <summary>Drops the instance so the next access builds a fresh one; tests only.</summary>
    internal static void ResetForTests() => s_instance = null;
}

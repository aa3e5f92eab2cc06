using System.Numerics;

namespace Velmora.Client;

/// <summary>What the framework core reads of the engine: frame time, screen size, scene lookups.</summary>
internal static class EngineLink
{
    public static float GameTime => 0f;

    public static float DeltaTime => 0f;

    public static Vector2 ScreenSize => new(600f, 1298f);

    public static T? FindFirstActive<T>() where T : class => null;

    public static void CreateNetworkService()
    {
    }
}

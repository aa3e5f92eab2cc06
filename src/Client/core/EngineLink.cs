using System.Numerics;

namespace Velmora.Client;

/// <summary>What the framework core reads of the engine: frame time, screen size, touches, scene lookups.</summary>
internal static class EngineLink
{
    public enum RawTouchPhase { Began, Moved, Stationary, Ended, Canceled }

    public readonly record struct RawTouch(RawTouchPhase Phase, int FingerId, Vector2 Position);

    public static float GameTime => 0f;

    public static float DeltaTime => 0f;

    public static Vector2 ScreenSize => new(600f, 1298f);

    public static IReadOnlyList<RawTouch> Touches => [];

    public static int TouchCount => 0;

    public static bool StandInTouchKeyDown() => false;

    public static T? FindFirstActive<T>() where T : class => null;

    public static void CreateNetworkService()
    {
    }
}

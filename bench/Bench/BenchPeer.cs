using Velmora.TestPeer.Game;

namespace Velmora.Bench;

/// <summary>The test peer's settings for a benchmark that sends faster than any player: no per-session frame rate applies.</summary>
internal static class BenchPeer
{
    public static PeerSettings Unlimited()
    {
        // The peer refuses a session's frames beyond its rate as a flood; a benchmark's steady thousands a second are none.
        PeerSettings settings = PeerSettings.Ephemeral();
        settings.FrameRate = 1e6;
        settings.FrameBurst = 1_000_000;
        return settings;
    }
}

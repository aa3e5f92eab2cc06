namespace Velmora.TestPeer.Game.World;

/// <summary>How the game world behaves; the defaults are what local play uses.</summary>
public sealed class WorldSettings
{
    /// <summary>Folder of the database file; null keeps the world in memory (tests).</summary>
    public string? DataFolder { get; set; }

    /// <summary>Folder of the design-data CSV tables; null finds the repository's content/tables.</summary>
    public string? TablesFolder { get; set; }

    /// <summary>Seed of the world's random choices (bots, draws); null seeds from the time.</summary>
    public int? Seed { get; set; }

    /// <summary>How long a dropped link may come back with <c>cs_recovery</c> (real time).</summary>
    public TimeSpan RecoveryGrace { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Server seconds a started room waits for every member's ready before it plays anyway.</summary>
    public TimeSpan ReadyTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Real time after the dress-up's end (on the server clock) by which a match ends even if not every
    /// member said retry. Real time, since the show's models walk on each client's own game clock: the
    /// switch cover, four turns of 14 s, the result and a minute to spare.
    /// </summary>
    public TimeSpan ShowLimit { get; set; } = TimeSpan.FromSeconds(2 + (14 * 4) + 16 + 60);

    /// <summary>Period of the world's timer (room time-outs, delayed replies).</summary>
    public TimeSpan TickPeriod { get; set; } = TimeSpan.FromMilliseconds(50);

    /// <summary>A new player's wallet.</summary>
    public int StartCredit { get; set; } = 1000;

    public int StartDust { get; set; } = 500;

    public int StartCandy { get; set; } = 30;

    public short StartTickets { get; set; } = 3;

    /// <summary>
    /// Reads VELMORA_PEER_DATA, the data folder ("memory" keeps the world in memory); unset, the world
    /// lives in <paramref name="defaultFolder"/>.
    /// </summary>
    public static WorldSettings FromEnvironment(string? defaultFolder, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? data = env("VELMORA_PEER_DATA")?.Trim();
        return new WorldSettings
        {
            DataFolder = string.IsNullOrEmpty(data) ? defaultFolder : data == "memory" ? null : data,
        };
    }

    /// <summary>The local-play data folder: VelmoraRunway/TestPeer under the user's data home.</summary>
    public static string UserDataFolder()
    {
        string? home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        }

        return Path.Combine(home, "VelmoraRunway", "TestPeer");
    }
}

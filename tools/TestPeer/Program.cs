using Velmora.TestPeer.Content;
using Velmora.TestPeer.Game;
using Velmora.TestPeer.Game.World;

namespace Velmora.TestPeer;

internal static class Program
{
    private static int Main(string[] args)
    {
        try
        {
            return Run();
        }
        catch (Exception e) when (e is FormatException or System.Net.Sockets.SocketException or InvalidOperationException or IOException or Microsoft.Data.Sqlite.SqliteException)
        {
            // a setting that does not read, or a port taken: say which, without a stack dump
            Console.Error.WriteLine($"TestPeer: {e.Message}");
            return 1;
        }
    }

    private static int Run()
    {
        PeerProcessSetup.InlineSocketCompletions();
        // the world's notes are printed off the game loop, and last of all at the end
        using var notes = new LinePrinter(Console.Out);
        using var game = new PeerServer(PeerSettings.FromEnvironment()).Start();
        using var world = new GameWorld(game, WorldSettings.FromEnvironment(WorldSettings.UserDataFolder()));
        world.Noted += n => notes.Add($"TestPeer world: {n.Kind} {(n.Account == Guid.Empty ? string.Empty : n.Account + " ")}{n.Text}");
        Console.WriteLine($"TestPeer: login {game.Settings.LoginAddress}:{game.LoginPort}, channel {game.Settings.ChannelAddress}:{game.ChannelPort}");
        Console.WriteLine($"TestPeer: world {world.Store.Path ?? "in memory"}{(world.Store.KeptAside is string aside ? $" (an unreadable database was kept as {aside})" : string.Empty)}");

        // the content half: the built content folder over HTTP (VELMORA_CONTENT_ADDRESS / _PORT / _ROOT)
        ContentServerSettings contentSettings = ContentServerSettings.FromEnvironment(FindRepositoryRoot());
        using var content = contentSettings.Start();
        Console.WriteLine($"TestPeer: content {content.BaseAddress}VelmoraRunway/81/ from {contentSettings.Root}");

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        return 0;
    }

    // The folder holding VelmoraRunway.sln above the program, else the working folder.
    private static string FindRepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VelmoraRunway.sln")))
                return dir.FullName;
        }
        return Directory.GetCurrentDirectory();
    }
}

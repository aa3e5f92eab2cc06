using Velmora.TestPeer.Game;

namespace Velmora.TestPeer;

internal static class Program
{
    private static int Main(string[] args)
    {
        using var game = new PeerServer(PeerSettings.FromEnvironment()).Start();
        Console.WriteLine($"TestPeer: login {game.Settings.LoginAddress}:{game.LoginPort}, channel {game.Settings.ChannelAddress}:{game.ChannelPort}");

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        return 0;
    }
}

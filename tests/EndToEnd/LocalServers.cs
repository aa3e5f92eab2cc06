using Velmora.TestPeer.Content;
using Velmora.TestPeer.Game;
using Velmora.TestPeer.Game.World;

namespace Velmora.Testing;

/// <summary>
/// The local game server with its world in memory (seeded, so a scenario meets the same bots and draws every run)
/// and the content server over the built content, on loopback ports the system picks; ended in the order that
/// lets the world close its store on the game loop.
/// </summary>
public sealed class LocalServers : IDisposable
{
    /// <param name="contentFolder">The content server's folder (out/content/server).</param>
    public LocalServers(string contentFolder, PeerSettings? game = null, WorldSettings? world = null)
    {
        Game = new PeerServer(game ?? PeerSettings.Ephemeral()).Start();
        World = new GameWorld(Game, world ?? new WorldSettings { Seed = 1 });
        Content = new ContentServer(contentFolder, "127.0.0.1", 0);
        Content.Start();
    }

    public PeerServer Game { get; }

    public GameWorld World { get; }

    public ContentServer Content { get; }

    public void Dispose()
    {
        Content.Dispose();
        // on the game loop, so no message the loop is handling meets a closed store
        Game.Loop.Invoke(() =>
        {
            World.Dispose();
            return true;
        }, TimeSpan.FromSeconds(5));
        Game.Dispose();
    }
}

namespace Velmora.TestPeer.Game;

/// <summary>How a process of its own that runs the server sets up its sockets, before it opens any.</summary>
public static class PeerProcessSetup
{
    /// <summary>
    /// Socket completions run on the socket engine's threads instead of passing through the thread pool: a session's
    /// reader only frames and posts (or runs the call when the loop is free), so nothing there waits long, and a call
    /// saves a thread's wake-up each way. The runtime reads this when the process opens its first socket, so it is
    /// set before; it stays out of processes that host the server beside other code (the tests).
    /// </summary>
    public static void InlineSocketCompletions() =>
        Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
}

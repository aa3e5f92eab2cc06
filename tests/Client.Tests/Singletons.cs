using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests;

/// <summary>Puts the client's run-long singletons back to their start state.</summary>
internal static class Singletons
{
    /// <summary>A fresh engine on a manual clock, with every singleton reset.</summary>
    public static HeadlessHost FreshHost()
    {
        Reset();
        return new HeadlessHost();
    }

    public static void Reset() => SingletonResets.ResetAllForTests();
}

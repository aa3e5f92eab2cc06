using Velmora.Client;

namespace Client.Tests;

/// <summary>Puts the client's run-long singletons back to their start state.</summary>
internal static class Singletons
{
    public static void Reset()
    {
        CSingleton<CClient>.ResetForTests();
        CSingleton<CFPS>.ResetForTests();
        CSingleton<CInput>.ResetForTests();
        CSingleton<CFileControl>.ResetForTests();
    }
}

using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests;

/// <summary>Puts the client's run-long singletons back to their start state.</summary>
internal static class Singletons
{
    // Tests never write into the developer's own data folder (device id, account.xml): each reset gets a
    // fresh folder under one temporary root, removed when the test process ends.
    private static readonly string s_dataRoot = Directory.CreateTempSubdirectory("velmora-client-tests-").FullName;
    private static int s_resets;

    static Singletons() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveDataRoot();

    /// <summary>A fresh engine on a manual clock, with every singleton reset.</summary>
    public static HeadlessHost FreshHost()
    {
        Reset();
        return new HeadlessHost();
    }

    public static void Reset()
    {
        SingletonResets.ResetAllForTests();
        CDefine.DataFolder = Path.Combine(s_dataRoot, (++s_resets).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void RemoveDataRoot()
    {
        try
        {
            Directory.Delete(s_dataRoot, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // a file still open at exit leaves the temporary folder to the system's clean-up
        }
    }
}

using System.Diagnostics;
using Velmora.Client;

namespace Velmora.App;

/// <summary>The desktop's answers to the game-service sign-in and to opening a web page.</summary>
internal static class HubPlatform
{
    public static void Apply(string signInSetting)
    {
        PlatformSignIn.Current = DesktopSignIn.FromSetting(signInSetting, out string? problem);
        if (problem is not null) Console.Error.WriteLine("settings: " + problem);
        DeviceLinks.Opener = OpenInBrowser;
    }

    // The address is handed over as one argument, never through a shell.
    private static void OpenInBrowser(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using Process? process = Process.Start(start);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine("Velmora Runway: could not open " + url + ": " + e.Message);
        }
    }
}

using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace Velmora.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        AppSettings settings = AppSettings.Load();
        foreach (string problem in settings.Problems)
            Console.Error.WriteLine("settings: " + problem);
        CDefine.APP_PACKAGE_NAME = settings["app_package_id"];
        CDefine.DataFolder = settings.DataFolder;
        CAssetControl.SetContentAddress(settings.ContentFolderUrl);
        HubPlatform.Apply(settings["sign_in"]);
        CDefine.SERVER_IP = settings.ServerAddress;
        CDefine.LoginPort = settings.LoginPort;
        CDefine.ChannelPort = settings.ChannelPort;
        CAssetControl.SetContentAddress(settings.ContentFolderUrl);

        // --frames N: run N frames and leave; --screenshot FILE: save the last of them (checks that the window works).
        int frames = -1;
        string? screenshot = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out int n))
                frames = n;
            else if (args[i] == "--screenshot")
                screenshot = args[i + 1];
        }

        using var host = new DesktopHost(new DesktopHostOptions
        {
            WindowScale = settings.WindowScale,
            FontFile = settings.FontFile,
            Report = text => Console.Error.WriteLine(text),
        });
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Velmora Runway: " + e.Message);
            return 1;
        }
        var runtime = new EngineRuntime(new EngineOptions { Clock = new RealClock() });
        if (!ClientStartup.Prepare(runtime, settings.ResourcesFolder))
            Console.Error.WriteLine($"Velmora Runway: no built-in resources at {settings.ResourcesFolder} (build the content first)");
        host.Attach(runtime);
        ClientStartup.Start(runtime);

        for (int frame = 0; !host.ShouldClose && !runtime.QuitRequested && frame != frames; frame++)
        {
            if (screenshot is not null && frame == frames - 1)
                host.CaptureNextFrame();
            runtime.RunFrame();
        }
        if (screenshot is not null)
            host.LastFrame?.SavePng(screenshot);
        runtime.Shutdown();
        return 0;
    }
}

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

        // --frames N: run N frames and leave; --screenshot FILE: save the last of them; --scene / --template: a preview
        LaunchOptions launch = LaunchOptions.Parse(args);
        foreach (string problem in launch.Problems)
            Console.Error.WriteLine("Velmora Runway: " + problem);
        if (launch.Problems.Count > 0)
        {
            Console.Error.WriteLine("usage: " + LaunchOptions.Usage);
            return 2;
        }
        int frames = launch.Frames;
        string? screenshot = launch.Screenshot;
        if (!launch.IsPreview)
            StartJitProfile(Path.Combine(settings.DataFolder, ClientFiles.StartupProfileFolder));

        // the system's fonts are looked for while the window opens
        using var host = new DesktopHost(new DesktopHostOptions
        {
            WindowScale = settings.WindowScale,
            FontFile = settings.FontFile,
            FontFolder = Path.Combine(settings.ResourcesFolder, "fonts"),
            Report = text => Console.Error.WriteLine(text),
        });
        // Nothing of the client needs the window: it is made ready beside the window's opening, and the first
        // scene's textures are decoded meanwhile, so its first frame only uploads them.
        // A thread of its own: the engine made on it stays that thread's current one, which no pooled worker
        // running later code may inherit.
        Task<EngineRuntime> client = Task.Factory.StartNew(() => PrepareClient(settings, host), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("Velmora Runway: " + e.Message);
            return 1;
        }
        EngineRuntime runtime = client.GetAwaiter().GetResult();
        runtime.MakeCurrent();
        LogWidgetMisses();
        host.Attach(runtime);
        Preview? preview = null;
        if (launch.IsPreview)
        {
            string content = launch.ContentFolder ?? Preview.FindContentFolder() ?? Path.Combine(AppContext.BaseDirectory, "content");
            preview = Preview.Start(launch, runtime, content, out string? problem);
            if (preview is null)
            {
                Console.Error.WriteLine("Velmora Runway: " + problem);
                return 1;
            }
        }
        else
        {
            ClientStartup.Start(runtime);
        }

        // for the start-up benchmark: say when the first frame of that scene has been drawn, then leave
        string? firstFrameOf = Environment.GetEnvironmentVariable("VELMORA_FIRST_FRAME_OF");
        for (int frame = 0; !host.ShouldClose && !runtime.QuitRequested && frame != frames; frame++)
        {
            if (screenshot is not null && frame == frames - 1)
                host.CaptureNextFrame();
            preview?.BeforeFrame();
            runtime.RunFrame();
            if (firstFrameOf is not null && runtime.Scenes.ActiveScene.Name == firstFrameOf)
            {
                Console.Out.WriteLine("first frame of " + firstFrameOf);
                Console.Out.Flush();
                break;
            }
        }
        if (screenshot is not null)
            host.LastFrame?.SavePng(screenshot);
        string? previewProblem = preview?.Problem();
        if (preview is not null)
            Console.Out.WriteLine("preview: the last frame drew the scene \"" + runtime.Scenes.ActiveScene.Name + "\"");
        if (preview?.OpenCopy() is string copy)
            Console.Out.WriteLine("preview: the template's copy \"" + copy + "\" is open");
        runtime.Shutdown();
        if (previewProblem is not null)
        {
            Console.Error.WriteLine("Velmora Runway: " + previewProblem);
            return 1;
        }
        return 0;
    }

    // The methods a start compiles are recorded beside the data (previews, which run other code, keep out); the
    // next start compiles them on other cores ahead of their first call. A folder that cannot be written only
    // loses that head start.
    private static void StartJitProfile(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Velmora Runway: no start-up profile in " + folder + ": " + e.Message);
        }
    }

    /// <summary>The settings applied, the engine made and the client's kinds and built-in resources registered.</summary>
    private static EngineRuntime PrepareClient(AppSettings settings, DesktopHost host)
    {
        // the biggest wait of the first frame, so it goes first
        foreach ((string key, byte[] png) in ClientStartup.FirstSceneTextures(settings.ResourcesFolder))
            host.DecodeAhead(key, png);
        // made first, so the settings below that are the run's own land in its state
        var runtime = new EngineRuntime(new EngineOptions { Clock = new RealClock() });
        CDefine.APP_PACKAGE_NAME = settings["app_package_id"];
        CDefine.DataFolder = settings.DataFolder;
        CAssetControl.SetContentAddress(settings.ContentFolderUrl);
        HubPlatform.Apply(settings["sign_in"]);
        foreach (string problem in ServicePlatform.Apply(settings))
            Console.Error.WriteLine("settings: " + problem);
        CDefine.SERVER_IP = settings.ServerAddress;
        CDefine.LoginPort = settings.LoginPort;
        CDefine.ChannelPort = settings.ChannelPort;

        if (!ClientStartup.Prepare(runtime, settings.ResourcesFolder))
            Console.Error.WriteLine($"Velmora Runway: no built-in resources at {settings.ResourcesFolder} (build the content first)");
        ClientStartup.ReadAhead(runtime);
        return runtime;
    }

    // A widget name the content lacks is said once per name: a screen that asks every frame must not flood the log.
    private static void LogWidgetMisses()
    {
        var said = new HashSet<string>(StringComparer.Ordinal);
        CSingleton<UIMissLog>.Instance.Recorded += miss =>
        {
            if (said.Add(miss.Name)) Console.Error.WriteLine("Velmora Runway: no widget " + miss);
        };
    }
}

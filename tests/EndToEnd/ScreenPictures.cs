using Velmora.Engine;
using Velmora.Engine.Desktop;

namespace EndToEnd;

/// <summary>
/// Pictures of what a headless game drew, painted by a real window when this machine has a display (the
/// window tests run under one). One window for the whole run: the window system allows one per process.
/// </summary>
public static class ScreenPictures
{
    private static DesktopHost? s_window;
    private static bool s_tried;
    // the game being pictured now: every test has its own runtime, and the window reads its textures
    private static EngineRuntime? s_runtime;

    /// <summary>Paints the runtime's last draw list into the window and saves it; false when no window can open.</summary>
    public static bool TrySave(EngineRuntime runtime, string path)
    {
        Velmora.Engine.Desktop.Rendering.FrameImage? frame = TryCapture(runtime);
        if (frame is null) return false;
        frame.SavePng(path);
        return true;
    }

    /// <summary>Paints the runtime's last draw list into the window and gives its pixels; null when no window can open.</summary>
    public static Velmora.Engine.Desktop.Rendering.FrameImage? TryCapture(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        s_runtime = runtime;
        DesktopHost? window = Window(runtime);
        if (window is null) return null;
        window.CaptureNextFrame();
        window.Present(runtime.UI.DrawList.Commands);
        return window.LastFrame;
    }

    /// <summary>Whether pictures can be taken here.</summary>
    public static bool Available(EngineRuntime runtime)
    {
        s_runtime = runtime;
        return Window(runtime) is not null;
    }

    private static DesktopHost? Window(EngineRuntime runtime)
    {
        if (s_tried) return s_window;
        s_tried = true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var host = new DesktopHost(new DesktopHostOptions
        {
            WindowScale = 0.5f,
            Audio = false,
            TargetFps = 0,
            Resizable = false,
            // the window draws the headless game's textures from that game's assets
            TextureSource = key => s_runtime is not null && s_runtime.Assets.TryReadBytes(key, out byte[] bytes) ? bytes : null,
        });
        try
        {
            host.Open();
        }
        catch (InvalidOperationException)
        {
            host.Dispose();
            return null;
        }
        s_window = host;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => host.Dispose();
        return s_window;
    }
}

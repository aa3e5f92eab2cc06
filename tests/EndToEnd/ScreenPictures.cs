using System.Collections.Concurrent;
using Velmora.Engine;
using Velmora.Engine.Desktop;
using Velmora.Engine.Desktop.Rendering;

namespace EndToEnd;

/// <summary>
/// Pictures of what a headless game drew, painted by a real window when this machine has a display (the
/// window tests run under one). One window for the whole run: the window system allows one per process, and
/// its drawing context belongs to the thread that opened it, so every window call runs on one thread of its
/// own while the test that asked waits (tests of different classes run on different threads).
/// </summary>
public static class ScreenPictures
{
    private static DesktopHost? s_window;
    private static bool s_tried;
    // the game being pictured now: every test has its own runtime, and the window reads its textures
    private static EngineRuntime? s_runtime;
    private static readonly BlockingCollection<Action> s_calls = [];
    private static readonly Lazy<Thread> s_thread = new(StartThread);

    /// <summary>Paints the runtime's last draw list into the window and saves it; false when no window can open.</summary>
    public static bool TrySave(EngineRuntime runtime, string path)
    {
        FrameImage? frame = TryCapture(runtime);
        if (frame is null) return false;
        frame.SavePng(path);
        return true;
    }

    /// <summary>Paints the runtime's last draw list into the window and gives its pixels; null when no window can open.</summary>
    public static FrameImage? TryCapture(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return OnWindowThread(() =>
        {
            s_runtime = runtime;
            DesktopHost? window = Window();
            if (window is null) return null;
            window.CaptureNextFrame();
            window.Present(runtime.UI.DrawList.Commands);
            return window.LastFrame;
        });
    }

    /// <summary>Whether pictures can be taken here.</summary>
    public static bool Available(EngineRuntime runtime) => OnWindowThread(() =>
    {
        s_runtime = runtime;
        return Window() is not null;
    });

    private static T OnWindowThread<T>(Func<T> call)
    {
        _ = s_thread.Value;
        T result = default!;
        Exception? failure = null;
        using var done = new ManualResetEventSlim();
        s_calls.Add(() =>
        {
            try
            {
                result = call();
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure is not null) throw new InvalidOperationException("the picture window failed: " + failure.Message, failure);
        return result;
    }

    private static Thread StartThread()
    {
        var thread = new Thread(() =>
        {
            foreach (Action call in s_calls.GetConsumingEnumerable()) call();
            s_window?.Dispose();
        })
        { IsBackground = true, Name = "picture window" };
        thread.Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            // the window closes on its own thread
            s_calls.CompleteAdding();
            thread.Join(TimeSpan.FromSeconds(2));
        };
        return thread;
    }

    private static DesktopHost? Window()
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
        // beside, not over, the window tests' window when both test runs share one display
        Raylib_cs.Raylib.SetWindowPosition(Math.Max(0, Raylib_cs.Raylib.GetMonitorWidth(0) - 320), 0);
        s_window = host;
        return s_window;
    }
}

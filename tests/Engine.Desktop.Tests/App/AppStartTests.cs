/*
 * Runs the built app as a child process on Linux, once with DISPLAY unset and once with it naming
 * a display, and expects exit code 1 with a message on standard error.
 */
using System.Diagnostics;

namespace Engine.Desktop.Tests.App;

public sealed class AppStartTests
{
    // The App started where no window can open: it must say so and leave, not crash in the window system.
    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    public async Task Without_a_display_the_app_reports_it_and_exits(string? display)
    {
        if (!OperatingSystem.IsLinux())
            return;
        string app = Path.Combine(AppContext.BaseDirectory, "VelmoraRunway.dll");
        var start = new ProcessStartInfo("dotnet", [app, "--frames", "1"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // With this left in place, the app might open its window through Wayland and the test
        // would prove nothing.
        start.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;
        using Process process = Process.Start(start)!;
        // Both pipes are drained while the app runs, since a full pipe would block it and it would
        // never exit.
        Task<string> error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        Assert.Equal(1, process.ExitCode);
        Assert.Contains("the window could not be opened", await error, StringComparison.Ordinal);
    }
}

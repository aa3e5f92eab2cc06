using System.Diagnostics;

namespace Engine.Desktop.Tests.App;

/// <summary>
/// The executable's preview of one template or scene, with its picture kept in the artifacts folder. Each game
/// gets a virtual display of its own when xvfb-run is there, so its window neither covers the window tests' window
/// nor leaves a shared display to reset under the next one.
/// </summary>
public sealed class AppPreviewTests
{
    private static async Task<(int Code, string Error)> Run(params string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the preview opens a window and needs an X display: run the tests through ./test.sh (xvfb-run)");
        string app = Path.Combine(AppContext.BaseDirectory, "VelmoraRunway.dll");
        string? xvfb = FindOnPath("xvfb-run");
        string[] command = xvfb is null
            ? ["dotnet", app, .. args]
            : [xvfb, "-n", Random.Shared.Next(1000, 6000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 800x1400x24 -noreset", "dotnet", app, .. args];
        var start = new ProcessStartInfo(command[0], command[1..])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // the built-in resources ship beside the game, not beside the tests: take the built content itself
        start.Environment["VELMORA_RESOURCES_FOLDER"] = Path.Combine(RepositoryRoot(), "out", "content", "builtin");
        using Process process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await error);
    }

    private static string? FindOnPath(string program)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, program);
            if (dir.Length > 0 && File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VelmoraRunway.sln"))) return dir.FullName;
        throw new InvalidOperationException("VelmoraRunway.sln not found above " + AppContext.BaseDirectory);
    }

    private static string Artifact(string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    [Theory]
    [InlineData("--template", "global_prefabs/p_no_base", "de", "preview-p_no_base-de.png")]
    [InlineData("--template", "global_prefabs/p_ok_timeout", "ar", "preview-p_ok_timeout-ar.png")]
    [InlineData("--scene", "Loading", "en", "preview-Loading.png")]
    public async Task A_preview_draws_its_screen_into_the_picture(string kind, string what, string lang, string picture)
    {
        string file = Artifact(picture);
        File.Delete(file);
        (int code, string error) = await Run(kind, what, "--lang", lang, "--frames", "10", "--screenshot", file);
        Assert.True(code == 0, error);
        byte[] png = await File.ReadAllBytesAsync(file);
        Assert.True(png.Length > 1000);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }

    [Theory]
    [InlineData("--template", "prefabs/ui/no_such_popup", "no template \"prefabs/ui/no_such_popup\"")]
    [InlineData("--scene", "Nowhere", "no scene \"Nowhere\"")]
    [InlineData("--frames", "many", "is no number of frames")]
    [InlineData("--lang", "xx", "none of the game's languages")]
    public async Task A_preview_that_cannot_be_made_says_why(string kind, string what, string message)
    {
        string[] args = kind == "--lang" ? ["--template", "global_prefabs/p_ok_base", kind, what, "--frames", "1"] : [kind, what, "--frames", "1"];
        (int code, string error) = await Run(args);
        Assert.NotEqual(0, code);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }
}

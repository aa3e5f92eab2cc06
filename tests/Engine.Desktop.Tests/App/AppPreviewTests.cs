using System.Diagnostics;
using Velmora.Engine.Desktop.Rendering;
using Velmora.Testing;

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
        (int code, string error, _) = await RunWithOutput(args);
        return (code, error);
    }

    private static Task<(int Code, string Error, string Output)> RunWithOutput(params string[] args) => RunWithOutput(null, args);

    private static async Task<(int Code, string Error, string Output)> RunWithOutput(Dictionary<string, string>? environment, params string[] args)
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
        foreach (var (name, value) in environment ?? [])
            start.Environment[name] = value;
        using Process process = Process.Start(start)!;
        Task<string> error = process.StandardError.ReadToEndAsync();
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await error, await output);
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

    private static string RepositoryRoot() => Repository.Root;

    private static string Artifact(string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    [Fact]
    public async Task The_window_opens_fitted_to_the_monitor_at_the_layouts_shape()
    {
        string file = Artifact("preview-fitted.png");
        File.Delete(file);
        (int code, string error, _) = await RunWithOutput("--scene", "Patch", "--frames", "2", "--screenshot", file);
        Assert.True(code == 0, error);
        FrameImage frame = FrameImage.FromPng(await File.ReadAllBytesAsync(file));
        // the preview's display is 800 x 1400: 85% of its height
        Assert.Equal((550, 1190), (frame.Width, frame.Height));
        Assert.Equal((550, 1190), Velmora.Engine.Desktop.DesktopHost.FittedSize(800, 1400));
        // a 1080-line monitor, and one too narrow for that height
        Assert.Equal((424, 918), Velmora.Engine.Desktop.DesktopHost.FittedSize(1920, 1080));
        Assert.Equal((340, 736), Velmora.Engine.Desktop.DesktopHost.FittedSize(400, 2000));
    }

    // Every scene with the sample data (a room of four for the lobby and the show), and the global popups: the
    // scene asked for is the one drawn, and the picture is a screen, not one flat colour.
    [Theory]
    [InlineData("--template", "global_prefabs/p_no_base", "de", 10, "Preview", "preview-p_no_base-de.png")]
    [InlineData("--template", "global_prefabs/p_ok_timeout", "ar", 10, "Preview", "preview-p_ok_timeout-ar.png")]
    [InlineData("--template", "global_prefabs/p_ok_base", "de", 10, "Preview", "preview-p_ok_base-de.png")]
    [InlineData("--template", "global_prefabs/p_empty_base", "ar", 10, "Preview", "preview-p_empty_base-ar.png")]
    [InlineData("--template", "global_prefabs/p_loading_base", "en", 10, "Preview", "preview-p_loading_base.png")]
    // a template of each content bundle, opened the way its screen or panel opens it, with the sample room
    [InlineData("--template", "prefabs/ui/popup_exit", "de", 10, "Preview", "preview-popup_exit-de.png")]
    [InlineData("--template", "prefabs/game/result_rank", "en", 30, "Preview", "preview-result_rank.png")]
    [InlineData("--template", "prefabs/game/cover_magazine", "ar", 30, "Preview", "preview-cover_magazine-ar.png")]
    [InlineData("--template", "prefabs/lobby/child_playerlist", "ar", 30, "Preview", "preview-child_playerlist-ar.png")]
    [InlineData("--template", "prefabs/main/popup_collection", "de", 30, "Preview", "preview-popup_collection-de.png")]
    [InlineData("--scene", "Loading", "en", 10, "Loading", "preview-Loading.png")]
    // the splash's second frame, its status line in the player's language: the next one moves on towards the title
    [InlineData("--scene", "Patch", "de", 2, "Patch", "preview-Patch-de.png")]
    [InlineData("--scene", "Title", "ar", 60, "Title", "preview-Title-ar.png")]
    [InlineData("--scene", "Main", "de", 60, "Main", "preview-Main-de.png")]
    // in Arabic the hub, its quests and the lobby's chat field start at the right edge
    [InlineData("--scene", "Main", "ar", 60, "Main", "preview-Main-ar.png")]
    [InlineData("--scene", "Lobby", "ar", 60, "Lobby", "preview-Lobby-ar.png")]
    [InlineData("--scene", "Lobby", "en", 60, "Lobby", "preview-Lobby.png")]
    // past the curtain that opens the show: the first model on the runway
    [InlineData("--scene", "Game", "en", 330, "Game", "preview-Game.png")]
    public async Task A_preview_draws_its_screen_into_the_picture(string kind, string what, string lang, int frames, string scene, string picture)
    {
        string file = Artifact(picture);
        File.Delete(file);
        (int code, string error, string output) = await RunWithOutput(kind, what, "--lang", lang, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", file);
        Assert.True(code == 0, error);
        Assert.Contains($"the last frame drew the scene \"{scene}\"", output, StringComparison.Ordinal);
        if (kind == "--template")
            Assert.Contains($"the template's copy \"{what[(what.LastIndexOf('/') + 1)..]}(Clone)\" is open", output, StringComparison.Ordinal);
        FrameImage frame = FrameImage.FromPng(await File.ReadAllBytesAsync(file));
        var colours = new Dictionary<int, int>();
        for (int y = 0; y < frame.Height; y += 3)
        {
            for (int x = 0; x < frame.Width; x += 3)
            {
                var (r, g, b, _) = frame[x, y];
                int key = (r >> 3 << 10) | (g >> 3 << 5) | (b >> 3);
                colours[key] = colours.GetValueOrDefault(key) + 1;
            }
        }
        int samples = colours.Values.Sum();
        Assert.True(colours.Count >= 24, $"{picture}: only {colours.Count} colours in the picture");
        Assert.True(colours.Values.Max() < samples * 0.95, $"{picture}: one colour covers {colours.Values.Max() * 100 / samples}% of the picture");
    }

    // With a font configuration that finds nothing, the game's own faces draw every text of the hub: no character
    // is reported missing from every face (it would be drawn as the missing-glyph box).
    [Theory]
    [InlineData("kr")]
    [InlineData("th")]
    [InlineData("ar")]
    [InlineData("chn")]
    [InlineData("jpn")]
    public async Task The_hub_draws_every_text_with_the_games_own_faces_when_the_system_has_none(string lang)
    {
        string folder = Directory.CreateTempSubdirectory("no-fonts-").FullName;
        try
        {
            string config = Path.Combine(folder, "fonts.conf");
            await File.WriteAllTextAsync(config, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");
            string file = Artifact($"preview-Main-{lang}-own-fonts.png");
            File.Delete(file);
            var environment = new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config, ["XDG_CACHE_HOME"] = folder };
            (int code, string error, string output) = await RunWithOutput(environment, "--scene", "Main", "--lang", lang, "--frames", "60", "--screenshot", file);
            Assert.True(code == 0, error);
            Assert.Contains("the last frame drew the scene \"Main\"", output, StringComparison.Ordinal);
            Assert.DoesNotContain("no font has", error, StringComparison.Ordinal);
            Assert.True(File.Exists(file));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("--template", "prefabs/ui/no_such_popup", "no template \"prefabs/ui/no_such_popup\"")]
    // a bundle's template under another bundle's folder is no template either
    [InlineData("--template", "prefabs/lobby/child_gestures", "no template \"prefabs/lobby/child_gestures\"")]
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

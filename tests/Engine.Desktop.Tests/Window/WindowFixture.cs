/*
 * Builds a temporary content folder, runs the content builder over it, keeps the results in a
 * memory source and opens one desktop window for the tests of the "window" collection. The
 * constructor does all of this before the first of those tests runs. Each test then asks
 * NewRuntime for its own engine, so the window and the built-in source are shared while the
 * runtime is not. Dispose closes the host and then removes the folder.
 */
using Velmora.ContentBuilder;
using Velmora.Engine;
using Velmora.Engine.Bundles;
using Velmora.Engine.Desktop;

namespace Engine.Desktop.Tests.Window;

/// <summary>
/// One real window for the whole test run (Raylib has one window per process), with the fixture
/// atlas built by the content builder from its recipe.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    public const float Scale = 0.5f;

    public WindowFixture()
    {
        // Checked before anything is created, so a run without a display leaves no temporary
        // folder behind.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("the window tests need an X display: run them through ./test.sh (xvfb-run)");
        ContentRoot = Directory.CreateTempSubdirectory("window-content-").FullName;
        File.WriteAllText(Path.Combine(ContentRoot, "server.xml"), "");
        Directory.CreateDirectory(Path.Combine(ContentRoot, "art", "atlases"));
        Directory.CreateDirectory(Path.Combine(ContentRoot, "server"));
        File.WriteAllText(Path.Combine(ContentRoot, "server", "state.xml"), "<s><v version=\"1.0.0\" /></s>");
        File.WriteAllText(Path.Combine(ContentRoot, "art", "atlases", "smoke_ui.json"), SmokeScene.AtlasRecipe);
        BuildResult built = new ContentBuild(ContentRoot).Run() ?? throw new InvalidOperationException("the fixture atlas did not build");
        BuiltIn = new MemoryResourceSource("built-in");
        foreach (var (path, bytes) in built.BuiltIn)
            BuiltIn.Add(path, bytes);
        Host = new DesktopHost(new DesktopHostOptions { WindowScale = Scale, Audio = false, TargetFps = 0, Resizable = false });
        Host.Open();
    }

    public string ContentRoot { get; }

    public MemoryResourceSource BuiltIn { get; }

    public DesktopHost Host { get; }

    /// <summary>A fresh runtime drawn by the window, reading the fixture's built-in resources.</summary>
    public EngineRuntime NewRuntime()
    {
        var runtime = new EngineRuntime(new EngineOptions { Clock = new RealClock(), RethrowErrors = true });
        // The same BuiltIn instance goes into each runtime, so a file that one test adds to it is
        // still there for the next.
        runtime.Assets.AddFallbackSource(BuiltIn);
        MediaValues.Register(runtime.Kinds);
        Host.Attach(runtime);
        return runtime;
    }

    public static string ArtifactPath(string name)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, name);
    }

    public void Dispose()
    {
        Host.Dispose();
        // Recursive, because the folder still holds the files the constructor wrote.
        Directory.Delete(ContentRoot, recursive: true);
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}

namespace Velmora.Testing;

/// <summary>The repository the tests and benchmarks run from: the folder holding VelmoraRunway.sln above them.</summary>
public static class Repository
{
    public static string Root { get; } = Find();

    /// <summary>The built content (out/content): "builtin" and the content server's "server" folder.</summary>
    public static string Content => Path.Combine(Root, "out", "content");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "VelmoraRunway.sln"))) return dir.FullName;
        throw new InvalidOperationException("VelmoraRunway.sln not found above " + AppContext.BaseDirectory);
    }
}

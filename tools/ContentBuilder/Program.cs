namespace Velmora.ContentBuilder;

internal static class Program
{
    // ContentBuilder [content folder] [output folder] [the client's built Client.dll]
    private static int Main(string[] args)
    {
        string content = args.Length > 0 ? args[0] : "content";
        string output = args.Length > 1 ? args[1] : Path.Combine("out", "content");
        // the builder does not link the client: its component kinds come from the built assembly the App's build
        // names, or by hand from the newest one built beside the content
        string? clientDll = args.Length > 2 ? args[2] : NewestClientBuild(content);
        if (clientDll is null || !File.Exists(clientDll))
        {
            Console.Error.WriteLine($"ContentBuilder: no built client assembly{(clientDll is null ? "" : " at " + clientDll)}: build src/Client first");
            return 1;
        }
        System.Reflection.Assembly.LoadFrom(Path.GetFullPath(clientDll));
        BuildResult? result = ContentBuild.BuildTo(content, output, null, out IReadOnlyList<string> errors);
        if (result is null)
        {
            foreach (string e in errors)
                Console.Error.WriteLine(e);
            Console.Error.WriteLine($"ContentBuilder: {errors.Count} error(s); nothing written.");
            return 1;
        }
        Console.WriteLine($"ContentBuilder: {result.Bundles.Count} bundles, {result.BuiltIn.Count} built-in resources -> {Path.GetFullPath(output)}");
        return 0;
    }

    private static string? NewestClientBuild(string content)
    {
        string bin = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(content)) ?? ".", "src", "Client", "bin");
        if (!Directory.Exists(bin)) return null;
        return Directory.EnumerateFiles(bin, "Client.dll", SearchOption.AllDirectories)
            .OrderByDescending(File.GetLastWriteTimeUtc)
            .FirstOrDefault();
    }
}

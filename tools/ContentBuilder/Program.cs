namespace Velmora.ContentBuilder;

internal static class Program
{
    // ContentBuilder [content folder] [output folder] [the client's built Client.dll]
    private static int Main(string[] args)
    {
        string content = args.Length > 0 ? args[0] : "content";
        string output = args.Length > 1 ? args[1] : Path.Combine("out", "content");
        // the builder does not link the client: its component kinds come from the built assembly the App's build names
        if (args.Length > 2)
        {
            if (!File.Exists(args[2]))
            {
                Console.Error.WriteLine($"ContentBuilder: no client assembly at {args[2]}");
                return 1;
            }
            System.Reflection.Assembly.LoadFrom(Path.GetFullPath(args[2]));
        }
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
}

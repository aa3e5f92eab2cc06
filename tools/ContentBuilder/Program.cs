namespace Velmora.ContentBuilder;

internal static class Program
{
    // ContentBuilder [content folder] [output folder]
    private static int Main(string[] args)
    {
        string content = args.Length > 0 ? args[0] : "content";
        string output = args.Length > 1 ? args[1] : Path.Combine("out", "content");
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

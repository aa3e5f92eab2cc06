namespace Velmora.ContentBuilder;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("ContentBuilder: not built yet.");
        return 1;
    }
}

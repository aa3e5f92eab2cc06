namespace Velmora.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Velmora Runway: the client is not wired up yet.");
        return 0;
    }
}

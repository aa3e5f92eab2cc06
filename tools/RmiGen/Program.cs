namespace Velmora.RmiGen;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("RmiGen: not built yet.");
        return 1;
    }
}

namespace Velmora.TestPeer;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("TestPeer: not built yet.");
        return 1;
    }
}

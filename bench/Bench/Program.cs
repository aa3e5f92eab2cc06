using BenchmarkDotNet.Running;

namespace Velmora.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        // "window [seconds]": the window's frame rate, measured outside BenchmarkDotNet
        if (args.Length > 0 && args[0] == "window")
            return WindowFrameBenchmark.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

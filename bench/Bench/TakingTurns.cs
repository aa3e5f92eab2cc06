using System.Diagnostics;

namespace Velmora.Bench;

/// <summary>Figures the benchmarks share: medians, and two actions timed in blocks that take turns.</summary>
internal static class TakingTurns
{
    /// <summary>Microseconds per call of each action (medians of the blocks) and the second's ratio to the first.</summary>
    public readonly record struct Figures(double First, double Second, double Ratio, double LowestRatio, double HighestRatio);

    /// <summary>
    /// Warms both up, then runs blocks of <paramref name="first"/> and <paramref name="second"/> one after the other,
    /// so both meet the same load on a shared machine.
    /// </summary>
    public static Figures Measure(int blocks, int perBlock, int warmUpRounds, Action first, Action second)
    {
        for (int i = 0; i < warmUpRounds; i++)
        {
            first();
            second();
        }

        var a = new double[blocks];
        var b = new double[blocks];
        var ratio = new double[blocks];
        for (int k = 0; k < blocks; k++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perBlock; i++) first();
            long t1 = Stopwatch.GetTimestamp();
            for (int i = 0; i < perBlock; i++) second();
            long t2 = Stopwatch.GetTimestamp();
            a[k] = (t1 - t0) * 1e6 / Stopwatch.Frequency / perBlock;
            b[k] = (t2 - t1) * 1e6 / Stopwatch.Frequency / perBlock;
            ratio[k] = b[k] / a[k];
        }

        return new Figures(Median(a), Median(b), Median(ratio), ratio.Min(), ratio.Max());
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count); the values stay as they were.</summary>
    public static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values];
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }
}

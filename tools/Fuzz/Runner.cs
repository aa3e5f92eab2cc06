using System.Diagnostics;

namespace Velmora.Fuzz;

/// <summary>What one target's run found: inputs tried, time, peak memory, and the first input that broke it.</summary>
public sealed record FuzzResult(string Target, long Inputs, TimeSpan Elapsed, long PeakWorkingSet, string? Finding, byte[]? FindingInput)
{
    public bool Clean => Finding is null;
}

/// <summary>
/// Runs a target over its seeds and then over mutations of seeds and of inputs that were read without a
/// fault (so mutations keep building on inputs that got far), and stops at the first finding: an exception
/// the target does not allow, one input running past <see cref="InputTimeLimit"/>, or allocating past
/// <see cref="InputMemoryLimit"/>.
/// </summary>
public sealed class Runner
{
    public TimeSpan InputTimeLimit { get; init; } = TimeSpan.FromSeconds(2);

    public long InputMemoryLimit { get; init; } = 256L << 20;

    /// <summary>Called now and then with the inputs tried so far.</summary>
    public Action<long>? Progress { get; init; }

    public FuzzResult Run(FuzzTarget target, int seed, long inputs)
    {
        ArgumentNullException.ThrowIfNull(target);
        var random = new Random(seed);
        IReadOnlyList<byte[]> seeds = target.Seeds;
        if (seeds.Count == 0)
            return new FuzzResult(target.Name, 0, TimeSpan.Zero, 0, "no seeds in the built content", null);
        var pool = new List<byte[]>(seeds);
        var mutator = new Mutator(random, pool, target.IsText);
        var clock = Stopwatch.StartNew();
        long peak = Environment.WorkingSet;
        for (long i = 0; i < inputs; i++)
        {
            byte[] input = i < seeds.Count ? seeds[(int)i] : mutator.Next(pool[random.Next(pool.Count)]);
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            long started = Stopwatch.GetTimestamp();
            try
            {
                target.Run(input);
            }
#pragma warning disable CA1031 // anything the target lets escape is the finding
            catch (Exception e)
#pragma warning restore CA1031
            {
                return new FuzzResult(target.Name, i + 1, clock.Elapsed, Math.Max(peak, Environment.WorkingSet), $"{e.GetType().FullName}: {e.Message}\n{e.StackTrace}", input);
            }
            TimeSpan took = Stopwatch.GetElapsedTime(started);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            if (took > InputTimeLimit)
                return new FuzzResult(target.Name, i + 1, clock.Elapsed, Math.Max(peak, Environment.WorkingSet), $"one input took {took.TotalSeconds:0.0} s", input);
            if (allocated > InputMemoryLimit)
                return new FuzzResult(target.Name, i + 1, clock.Elapsed, Math.Max(peak, Environment.WorkingSet), $"one input allocated {allocated >> 20} MB", input);
            // keep a few inputs that got through as new starting points, within a bounded pool
            if (i >= seeds.Count && random.Next(64) == 0 && input.Length <= 1 << 20)
            {
                if (pool.Count < seeds.Count + 256)
                    pool.Add(input);
                else
                    pool[seeds.Count + random.Next(256)] = input;
            }
            if ((i & 0x3FF) == 0)
            {
                peak = Math.Max(peak, Environment.WorkingSet);
                Progress?.Invoke(i);
            }
        }
        return new FuzzResult(target.Name, inputs, clock.Elapsed, Math.Max(peak, Environment.WorkingSet), null, null);
    }
}

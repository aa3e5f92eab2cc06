using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>A monotonic source of time, in <see cref="TimeSpan"/> ticks (100 ns).</summary>
public interface IClock
{
    long Ticks { get; }
}

/// <summary>Wall-clock time from a <see cref="Stopwatch"/>.</summary>
public sealed class RealClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public long Ticks => watch.Elapsed.Ticks;
}

/// <summary>Time that moves only when told: tests say exactly how long each frame is.</summary>
public sealed class ManualClock : IClock
{
    public long Ticks { get; private set; }

    public double Seconds => Ticks / (double)TimeSpan.TicksPerSecond;

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Ticks += FrameTime.ToTicks(seconds);
    }

    public void AdvanceTicks(long ticks)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(ticks);
        Ticks += ticks;
    }
}

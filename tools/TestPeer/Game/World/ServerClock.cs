using System.Diagnostics;
using System.Globalization;

namespace Velmora.TestPeer.Game.World;

/// <summary>
/// The game server's clock: what <c>sc_refresh</c> and <c>sync_time</c> report and what room timers run on.
/// Tests may set it, start it in the past or run it faster than real time.
/// </summary>
public sealed class ServerClock
{
    public const string WireFormat = "yyyy-MM-dd HH:mm:ss";

    private readonly Lock _lock = new();
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private DateTime _origin;
    private TimeSpan _originReal;
    private double _scale = 1.0;

    public ServerClock()
        : this(DateTime.Now)
    {
    }

    public ServerClock(DateTime start) => _origin = start;

    /// <summary>The server's current local date and time.</summary>
    public DateTime Now
    {
        get
        {
            lock (_lock)
            {
                return _origin + TimeSpan.FromTicks((long)((_real.Elapsed - _originReal).Ticks * _scale));
            }
        }
    }

    /// <summary>How many server seconds pass per real second (1 by default).</summary>
    public double Scale
    {
        get
        {
            lock (_lock)
            {
                return _scale;
            }
        }

        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            lock (_lock)
            {
                Rebase(Now());
                _scale = value;
            }

            DateTime Now() => _origin + TimeSpan.FromTicks((long)((_real.Elapsed - _originReal).Ticks * _scale));
        }
    }

    /// <summary>Sets the clock to <paramref name="now"/>; it runs on from there at its scale.</summary>
    public void Set(DateTime now)
    {
        lock (_lock)
        {
            Rebase(now);
        }
    }

    /// <summary>Moves the clock by <paramref name="span"/> (forward or back).</summary>
    public void Advance(TimeSpan span)
    {
        lock (_lock)
        {
            Rebase(_origin + TimeSpan.FromTicks((long)((_real.Elapsed - _originReal).Ticks * _scale)) + span);
        }
    }

    private void Rebase(DateTime now)
    {
        _origin = now;
        _originReal = _real.Elapsed;
    }

    /// <summary>The wire form of a moment, in the invariant culture whatever the machine's.</summary>
    public static string Format(DateTime t) => t.ToString(WireFormat, CultureInfo.InvariantCulture);

    public string NowText() => Format(Now);
}

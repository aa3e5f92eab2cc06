using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>
/// Holds a window's frames to a rate, waiting between them on the runtime's <see cref="FrameWake"/>: a message that
/// arrives while the game waits starts the next frame at once, at most once a period, so its reply is handled
/// without waiting out the frame and a stream of messages cannot make the frame rate run away. A frame that takes
/// longer than the period is not held at all.
/// </summary>
public sealed class FramePacer
{
    private static readonly long Millisecond = Stopwatch.Frequency / 1000;
    private readonly FrameWake _wake;
    private long _due;
    private bool _earlyTaken;

    public FramePacer(FrameWake wake)
    {
        ArgumentNullException.ThrowIfNull(wake);
        _wake = wake;
    }

    /// <summary>
    /// Waits until the next frame is due, <paramref name="periodSeconds"/> after the last one that was not early;
    /// true when the wake ended the wait (the next frame is then marked early). A period of 0 or less waits for nothing.
    /// </summary>
    public bool WaitForNextFrame(double periodSeconds)
    {
        long now = Stopwatch.GetTimestamp();
        if (periodSeconds <= 0)
        {
            _due = 0;
            return false;
        }

        long period = Math.Max(1, (long)(periodSeconds * Stopwatch.Frequency));
        // the first frame, or one that ran a period over: the next is counted from now rather than caught up
        if (_due == 0 || now - _due > period)
            _due = now;
        for (long left = _due - now; left > 0; left = _due - Stopwatch.GetTimestamp())
        {
            if (left >= Millisecond)
            {
                // whole milliseconds, as the event counts them; the rest of the wait is spent yielding
                var coarse = TimeSpan.FromMilliseconds(left / Millisecond);
                if (_earlyTaken)
                    Thread.Sleep(coarse);
                else if (_wake.Wait(coarse))
                    return Early();
            }
            else if (!_earlyTaken && _wake.Wait(TimeSpan.Zero))
            {
                return Early();
            }
            else
            {
                Thread.Yield();
            }
        }

        // the frame about to run handles whatever set the wake meanwhile
        _wake.Reset();
        _earlyTaken = false;
        _due += period;
        return false;
    }

    private bool Early()
    {
        _earlyTaken = true;
        _wake.MarkNextFrameEarly();
        return true;
    }
}

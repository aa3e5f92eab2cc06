using System.Buffers;

namespace Tessel;

/// <summary>Writes one kept frame; false when it could not go out.</summary>
internal delegate bool FrameWriter(ReadOnlySpan<byte> frame);

/// <summary>
/// Counted frames kept until the server acknowledges them, oldest first, so a recovered connection can
/// write what the lost one may not have delivered. Bounded: a server that never acknowledges cannot
/// make it grow without limit. Callers hold <see cref="Sync"/> around every use.
/// </summary>
internal sealed class ResendQueue
{
    /// <summary>Frames held at most; far more than the game has in flight between two acknowledgements.</summary>
    public const int MaxFrames = 8192;

    /// <summary>Bytes held at most (a frame is at most 4 KB, so the count alone would allow 32 MB).</summary>
    public const int MaxBytes = 4 << 20;

    // the copies live in pooled arrays (longer than the frame), returned once acknowledged or dropped
    private readonly Queue<(uint Order, byte[] Frame, int Length)> _frames = new();
    private int _bytes;

    /// <summary>How many of the oldest frames went out on the current connection.</summary>
    private int _written;

    public Lock Sync { get; } = new();

    public int Count => _frames.Count;

    public int Bytes => _bytes;

    /// <summary>Keeps a copy of the frame; false (nothing kept) when the queue is full.</summary>
    public bool Save(uint order, ReadOnlySpan<byte> frame)
    {
        if (_frames.Count >= MaxFrames || _bytes + frame.Length > MaxBytes)
        {
            return false;
        }

        byte[] copy = ArrayPool<byte>.Shared.Rent(frame.Length);
        frame.CopyTo(copy);
        _frames.Enqueue((order, copy, frame.Length));
        _bytes += frame.Length;
        return true;
    }

    /// <summary>The order number of the oldest frame, or null when empty.</summary>
    public uint? OldestOrder => _frames.TryPeek(out var f) ? f.Order : null;

    public void RemoveOldest()
    {
        (uint _, byte[] frame, int length) = _frames.Dequeue();
        ArrayPool<byte>.Shared.Return(frame);
        _bytes -= length;
        if (_written > 0)
        {
            _written--;
        }
    }

    /// <summary>A new connection: nothing of the queue has gone out on it yet.</summary>
    public void MarkAllUnwritten() => _written = 0;

    /// <summary>
    /// Writes the frames not yet written on this connection, oldest first; stops at the first that fails.
    /// Returns the number of frames still unwritten.
    /// </summary>
    public int WriteUnwritten(FrameWriter write, out uint failedOrder)
    {
        failedOrder = 0;
        int i = 0;
        foreach ((uint order, byte[] frame, int length) in _frames)
        {
            if (i++ < _written)
            {
                continue;
            }

            if (!write(frame.AsSpan(0, length)))
            {
                failedOrder = order;
                return _frames.Count - _written;
            }

            _written++;
        }

        return 0;
    }

    public void Clear()
    {
        foreach ((uint _, byte[] frame, int _) in _frames)
        {
            ArrayPool<byte>.Shared.Return(frame);
        }

        _frames.Clear();
        _bytes = 0;
        _written = 0;
    }
}

/// <summary>An interval timer on the device clock.</summary>
public sealed class CTime
{
    private long _start = Environment.TickCount64;

    public void Reset() => _start = Environment.TickCount64;

    /// <summary>True, restarting the timer, when more than <paramref name="ms"/> milliseconds have passed since the last restart.</summary>
    public bool Get(int ms)
    {
        long now = Environment.TickCount64;
        if (now - _start <= ms)
        {
            return false;
        }

        _start = now;
        return true;
    }
}

using System.Diagnostics;

namespace Velmora.TestPeer.Content;

/// <summary>
/// A fault the content server plays on one path, so tests can see the client cope with a bad server.
/// </summary>
public sealed record ContentFault
{
    /// <summary>Status code sent instead of the file's 200.</summary>
    public int Status { get; init; } = 200;

    /// <summary>Send a 200 with no body at all.</summary>
    public bool EmptyBody { get; init; }

    /// <summary>Announce the whole length but send only this many bytes, then drop the connection.</summary>
    public int? TruncateAt { get; init; }

    /// <summary>Send the whole file with the byte at this offset changed (clamped to the last byte).</summary>
    public int? CorruptAt { get; init; }

    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Send the body one byte at a time with this pause before each: slow, yet never silent for long.</summary>
    public TimeSpan TrickleEvery { get; init; }

    /// <summary>How many requests the fault applies to; null applies it to every request.</summary>
    public int? Times { get; init; }

    public static ContentFault WithStatus(int status, int? times = null) => new() { Status = status, Times = times };

    public static ContentFault Empty(int? times = null) => new() { EmptyBody = true, Times = times };

    public static ContentFault Truncated(int bytes, int? times = null) => new() { TruncateAt = bytes, Times = times };

    public static ContentFault Corrupt(int offset, int? times = null) => new() { CorruptAt = offset, Times = times };

    public static ContentFault Delayed(TimeSpan delay, int? times = null) => new() { Delay = delay, Times = times };

    public static ContentFault Trickle(TimeSpan every, int? times = null) => new() { TrickleEvery = every, Times = times };
}

/// <summary>One line of the request log.</summary>
public sealed record ContentRequest(string Method, string RawPath, int Status, long BytesSent, bool Faulted)
{
    /// <summary>When the request arrived (<see cref="Stopwatch"/> ticks).</summary>
    public long Received { get; init; }

    /// <summary>When the server began its answer, after any delay; a client that waits for each answer sends its next request only later.</summary>
    public long Answering { get; init; }
}

namespace Velmora.Engine;

/// <summary>
/// Ends the host's wait between two frames from any thread (the network's receiving thread sets it when a message
/// arrives), so the work it brings runs in a frame started at once instead of after the rest of the wait.
/// </summary>
public sealed class FrameWake
{
    // never handed out as a wait handle, so it holds nothing that needs disposing
    private readonly ManualResetEventSlim _set = new(false);
    private bool _nextEarly;

    /// <summary>Any thread: the host's wait, or the next one, ends now.</summary>
    public void Set() => _set.Set();

    public bool IsSet => _set.IsSet;

    /// <summary>The host: waits until <see cref="Set"/> or the timeout; true when a set ended it, and the set is taken.</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (!_set.Wait(timeout))
            return false;
        _set.Reset();
        return true;
    }

    /// <summary>The host: forgets a set; the frame about to run handles what brought it.</summary>
    public void Reset() => _set.Reset();

    /// <summary>The host: the next frame starts before its time, because a set ended the wait.</summary>
    public void MarkNextFrameEarly() => _nextEarly = true;

    /// <summary>True during a frame the host started before its time because a set ended its wait.</summary>
    public bool EarlyFrame { get; private set; }

    internal void BeginFrame()
    {
        EarlyFrame = _nextEarly;
        _nextEarly = false;
    }
}

using System.Numerics;

namespace Velmora.Engine.Desktop.Input;

/// <summary>
/// Gives touch points phases from one frame to the next: a new finger begins, a finger that went
/// elsewhere moved, one that stayed is stationary, and a finger that is gone ends for one frame.
/// </summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> _down = [];
    private readonly List<Touch> _touches = [];
    private readonly HashSet<int> _seen = [];

    /// <summary>Takes this frame's fingers (id and position); returns the frame's touches.</summary>
    public IReadOnlyList<Touch> Update(ReadOnlySpan<(int FingerId, Vector2 Position)> fingers)
    {
        _touches.Clear();
        _seen.Clear();
        foreach (var (id, pos) in fingers)
        {
            if (!_seen.Add(id))
                continue;
            _touches.Add(_down.TryGetValue(id, out Vector2 was)
                ? new Touch(id, pos == was ? TouchPhase.Stationary : TouchPhase.Moved, pos, pos - was)
                : new Touch(id, TouchPhase.Began, pos, Vector2.Zero));
            _down[id] = pos;
        }
        foreach (var (id, pos) in _down)
        {
            if (!_seen.Contains(id))
                _touches.Add(new Touch(id, TouchPhase.Ended, pos, Vector2.Zero));
        }
        foreach (Touch t in _touches)
        {
            if (t.Phase == TouchPhase.Ended)
                _down.Remove(t.FingerId);
        }
        return _touches;
    }
}

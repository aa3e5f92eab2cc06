/*
 * Feeds the tracker scripted finger lists, one per frame, and checks the phase and movement it
 * derives by comparing each list with the one before.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Desktop.Input;

namespace Engine.Desktop.Tests.Input;

public class TouchTrackerTests
{
    // Frames of fingers "id@x", the expected touches "id:Phase" of each frame.
    [Theory]
    [InlineData("1@0|1@0|1@5|", "1:Began|1:Stationary|1:Moved|1:Ended")]
    [InlineData("1@0 2@9|2@9||", "1:Began 2:Began|2:Stationary 1:Ended|2:Ended|")]
    [InlineData("1@0|1@0 1@7|", "1:Began|1:Stationary|1:Ended")]
    [InlineData("3@1||3@1", "3:Began|3:Ended|3:Began")]
    public void Fingers_get_phases_from_frame_to_frame(string frames, string expected)
    {
        // One tracker serves all frames of a case, since a phase depends on the earlier frames.
        var tracker = new TouchTracker();
        var seen = new List<string>();
        foreach (string frame in frames.Split('|'))
        {
            // A trailing '|' gives a last frame with no fingers; dropping empty entries makes it
            // an empty array instead of failing in int.Parse.
            var fingers = frame.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(f => (int.Parse(f.Split('@')[0], System.Globalization.CultureInfo.InvariantCulture), new Vector2(float.Parse(f.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture), 0)))
                .ToArray();
            // A frame without touches adds an empty string, hence the expected text ending in '|'.
            seen.Add(string.Join(' ', tracker.Update(fingers).Select(t => $"{t.FingerId}:{t.Phase}")));
        }
        Assert.Equal(expected, string.Join('|', seen));
    }

    [Fact]
    public void A_moved_finger_reports_how_far_it_went()
    {
        var tracker = new TouchTracker();
        // Sets the starting point: from (10, 10) to (14, 7) is a delta of (4, -3).
        tracker.Update([(1, new Vector2(10, 10))]);
        Touch t = Assert.Single(tracker.Update([(1, new Vector2(14, 7))]));
        Assert.Equal((TouchPhase.Moved, new Vector2(4, -3)), (t.Phase, t.DeltaPosition));
    }
}

using Velmora.Client;

namespace Client.Tests.Core;

public class PeriodUpdateTests
{
    public static TheoryData<float, float[], bool[], float[]> TimeModeCases => new()
    {
        // Period 1: within the 1.2 s limit the schedule advances by one period; beyond it, it restarts.
        { 1f, [0.5f, 1.0f, 2.1f, 2.3f, 3.0f, 4.5f], [false, true, true, false, true, true], [0f, 1f, 2f, 2f, 3f, 4.5f] },
        // Period 0: due at every ask, the schedule never moves.
        { 0f, [0f, 0.1f, 5f, 1000f], [true, true, true, true], [0f, 0f, 0f, 0f] },
        // Never: the largest float is not reached by any time.
        { float.MaxValue, [0f, 1f, 1e6f, 1e30f], [false, false, false, false], [0f, 0f, 0f, 0f] },
        // Period 30: the limit is 20, so every due tick restarts from the time of the ask.
        { 30f, [29f, 30.5f, 60f, 61f, 95f], [false, true, false, true, true], [0f, 30.5f, 30.5f, 61f, 95f] },
        // A timer first asked late is due at once and restarts from that time.
        { 1f, [100f, 100.5f, 101f], [true, false, true], [100f, 100f, 101f] },
    };

    [Theory]
    [MemberData(nameof(TimeModeCases))]
    public void Time_mode_follows_the_schedule(float period, float[] asks, bool[] due, float[] schedule)
    {
        var timer = new CPeriodUpdate(period);
        for (int i = 0; i < asks.Length; i++)
        {
            Assert.True(due[i] == timer.IsNowUpdateTime(asks[i]), $"ask {i} at {asks[i]}");
            Assert.Equal(schedule[i], timer.PrevUpdateTime(), 4);
        }
    }

    [Theory]
    [InlineData(1f, 1.2f)]
    [InlineData(10f, 12f)]
    [InlineData(30f, 20f)]
    [InlineData(float.MaxValue, 20f)]
    [InlineData(0f, 0f)]
    public void Catch_up_limit_is_capped_at_20_seconds(float period, float limit)
    {
        Assert.Equal(limit, new CPeriodUpdate(period).fMaxForAdjust, 5);
        var retuned = new CPeriodUpdate(5f);
        retuned.UpdatePeriod(period);
        Assert.Equal(limit, retuned.fMaxForAdjust, 5);
    }

    [Fact]
    public void Writing_the_period_property_keeps_the_old_limit()
    {
        var timer = new CPeriodUpdate(1f) { fUpdatePeriod = 10f };
        Assert.Equal(1.2f, timer.fMaxForAdjust, 5);
        Assert.Equal(10f, timer.fUpdatePeriod);
    }

    [Theory]
    [InlineData(3, 9, new[] { 3, 6, 9 })]
    [InlineData(0, 4, new[] { 1, 2, 3, 4 })]
    [InlineData(1, 3, new[] { 1, 2, 3 })]
    public void Count_mode_is_due_every_period_asks(int period, int asks, int[] dueAt)
    {
        var timer = new CPeriodUpdate(period);
        var seen = new List<int>();
        for (int i = 1; i <= asks; i++)
        {
            if (timer.IsNowUpdateTime(12345f))
            {
                seen.Add(i);
            }
        }
        Assert.Equal(dueAt, seen);
        Assert.Equal(CPeriodUpdate.E_UPDATE_TYPE.UPDATE_TYPE_COUNT, timer.eUpdateType);
    }

    [Fact]
    public void Reset_moves_the_schedule()
    {
        var timer = new CPeriodUpdate(1f);
        timer.ResetUpdate(7f);
        Assert.False(timer.IsNowUpdateTime(7.5f));
        Assert.True(timer.IsNowUpdateTime(8f));
        timer.PrevUpdateTime(-1f);
        Assert.True(timer.IsNowUpdateTime());
    }
}

using Velmora.Client;

namespace Client.Tests.Core;

public class FPSTests
{
    public static TheoryData<float, int, float, float, int> Cases => new()
    {
        // 60 frames of 16.5 ms reach 0.99 s; the 61st passes 1.0 s and closes the interval with itself counted.
        { 0.0165f, 61, 61f, 60f, 0 },
        { 0.0165f, 60, 0f, 0f, 60 },
        // 30 frames of 34 ms: the interval closes at frame 30 (1.02 s).
        { 0.034f, 30, 30f, 30f, 0 },
        // Exactly 1.0 s does not close the interval; the next frame does.
        { 0.25f, 4, 0f, 0f, 4 },
        { 0.25f, 5, 5f, 5f, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Interval_closes_on_the_frame_that_passes_it(float frame, int frames, float fps, float limited, int pending)
    {
        var fpsCounter = new CFPS();
        for (int i = 0; i < frames; i++)
        {
            fpsCounter.CalFPS(frame);
        }
        Assert.Equal(fps, fpsCounter.FPS);
        Assert.Equal(limited, fpsCounter.LimitFPS);
        Assert.Equal(frames, fpsCounter.iFrameTotalCount);
        // The frames still pending show when one more long frame closes the interval.
        fpsCounter.CalFPS(2f);
        Assert.Equal(pending + 1, fpsCounter.FPS);
    }

    [Fact]
    public void Counting_off_counts_nothing_and_a_longer_interval_divides_by_itself()
    {
        var off = new CFPS { FPSOn = false };
        off.CalFPS(5f);
        Assert.Equal(0, off.iFrameTotalCount);

        var slow = new CFPS { FPSInterval = 2f };
        for (int i = 0; i < 9; i++)
        {
            slow.CalFPS(0.25f);
        }
        Assert.Equal(4.5f, slow.FPS);
    }
}

/*
 * Checks how QuadBatcher groups quads by texture and clip without changing what is painted over
 * what. The first test writes quads as short strings, adds them in order, then walks each batch's
 * chain and compares the grouping as text. The second pins how far back a new quad may search for
 * a batch to join.
 */
using Velmora.Engine;
using Velmora.Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests.Rendering;

public class QuadBatcherTests
{
    // Each quad: texture, x of a 10 x 10 square (y 0), clip id (0 = none). Batches as "texture:quad,quad".
    [Theory]
    [InlineData("1@0 1@20 1@40", "1:0,1,2")]
    [InlineData("1@0 2@20 1@40 2@60", "1:0,2 2:1,3")]
    [InlineData("1@0 2@5 1@40", "1:0,2 2:1")]
    [InlineData("1@0 2@5 1@10", "1:0 2:1 1:2")]
    [InlineData("1@0 2@20 1@15", "1:0 2:1 1:2")]
    [InlineData("1@0 2@20 3@40 1@60 3@80", "1:0,3 2:1 3:2,4")]
    [InlineData("1@0/1 1@20/2 1@40/1", "1:0,2 1:1")]
    [InlineData("1@0 1@0", "1:0,1")]
    public void Quads_join_an_earlier_batch_only_when_nothing_drawn_since_overlaps(string quads, string expected)
    {
        var batcher = new QuadBatcher();
        foreach (string q in quads.Split(' '))
        {
            string[] texAndRest = q.Split('@');
            string[] xAndClip = texAndRest[1].Split('/');
            float x = float.Parse(xAndClip[0], System.Globalization.CultureInfo.InvariantCulture);
            int clip = xAndClip.Length > 1 ? int.Parse(xAndClip[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
            // Different clip ids give different rectangles, so quads of one texture still part by
            // clip. In "1@0 2@5 1@10" the last quad spans 10 to 20 and overlaps the second's 5 to
            // 15, so it cannot move back into batch 0.
            batcher.Add(uint.Parse(texAndRest[0], System.Globalization.CultureInfo.InvariantCulture), clip != 0, new ClipRect(clip, 0, clip + 100, 100),
                new ClipRect(x, 0, x + 10, 10), default);
        }
        var batches = new List<string>();
        for (int b = 0; b < batcher.BatchCount; b++)
        {
            QuadBatcher.Batch batch = batcher.BatchAt(b);
            var members = new List<int>();
            // A batch's quads form a linked list through Next, ended by a negative index.
            for (int i = batch.First; i >= 0; i = batcher.QuadAt(i).Next)
                members.Add(i);
            Assert.Equal(batch.Count, members.Count);
            batches.Add($"{batch.Texture}:{string.Join(',', members)}");
        }
        Assert.Equal(expected, string.Join(' ', batches));
    }

    [Fact]
    public void A_quad_looks_back_only_a_bounded_number_of_batches()
    {
        var batcher = new QuadBatcher();
        batcher.Add(1, false, default, new ClipRect(0, 0, 1, 1), default);
        // Each filler has its own texture and touches no other quad, so only the search limit can
        // keep the last quad from joining the first.
        for (int i = 0; i < QuadBatcher.Lookback; i++)
            batcher.Add((uint)(10 + i), false, default, new ClipRect(10 + 10 * i, 0, 11 + 10 * i, 1), default);
        batcher.Add(1, false, default, new ClipRect(500, 0, 501, 1), default);
        // The first quad, the fillers and the last quad each make a batch; an unlimited search
        // would give one fewer.
        Assert.Equal(QuadBatcher.Lookback + 2, batcher.BatchCount);
    }
}

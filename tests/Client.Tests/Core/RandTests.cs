/*
 * Checks CRand's batched draws, its shuffle and its picks from a dictionary. GetRandom takes
 * values from a batch made for one range and refills it when it runs out or the range changes. The
 * upper bound is exclusive throughout. CRand keeps its state between calls, so the constructor,
 * which xUnit runs before each test, resets it with a fixed seed to make runs repeatable.
 */
using Velmora.Client;

namespace Client.Tests.Core;

public class RandTests
{
    public RandTests() => CRand.ResetForTests(seed: 1234);

    [Fact]
    public void A_batch_holds_one_draw_per_value_of_the_range()
    {
        // The range 0 to 3 gives a batch of three, so the draws leave 2, 1 and 0; the fourth draw
        // refills it and leaves 2 again.
        for (int i = 0; i < 3; i++)
        {
            Assert.InRange(CRand.GetRandom(0, 3), 0, 2);
            Assert.Equal(2 - i, CRand.BatchCount);
        }
        CRand.GetRandom(0, 3);
        Assert.Equal(2, CRand.BatchCount);
    }

    [Theory]
    [InlineData(0, 3, 10, 20)]
    [InlineData(10, 20, 0, 1)]
    [InlineData(-5, 5, 5, 6)]
    public void A_batch_drawn_for_another_range_is_never_handed_out(int firstMin, int firstMax, int min, int max)
    {
        // One draw leaves the rest of the first batch behind, and those leftovers must not appear
        // in the second range.
        CRand.GetRandom(firstMin, firstMax);
        for (int i = 0; i < 50; i++)
        {
            Assert.InRange(CRand.GetRandom(min, max), min, max - 1);
        }
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 1)]
    public void An_empty_range_is_refused(int min, int max) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => CRand.GetRandom(min, max));

    [Fact]
    public void NewRandom_of_a_one_value_range()
    {
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(5, CRand.NewRandom(5, 6));
        }
    }

    [Fact]
    public void ShuffleList_moves_every_item_into_a_new_list()
    {
        var input = Enumerable.Range(0, 50).ToList();
        List<int> shuffled = CRand.ShuffleList(input);
        Assert.Empty(input);
        Assert.Equal(Enumerable.Range(0, 50), shuffled.Order());
        Assert.NotEqual(Enumerable.Range(0, 50), shuffled);
        Assert.Empty(CRand.ShuffleList(new List<string>()));
    }

    [Fact]
    public void RandomValue_and_RandomValues_pick_from_the_values()
    {
        var dict = new Dictionary<int, string> { [1] = "a", [2] = "b", [3] = "c" };
        Assert.Contains(CRand.RandomValue(dict), dict.Values);
        IEnumerable<string> endless = CRand.RandomValues(dict);
        using IEnumerator<string> e = endless.GetEnumerator();
        // The first MoveNext starts the lazy enumeration, so it has to come before the Clear.
        e.MoveNext();
        dict.Clear(); // values were copied when the enumeration started
        var seen = new HashSet<string>();
        // The sequence has no end, so the loop sets the bound.
        for (int i = 0; i < 200 && e.MoveNext(); i++)
        {
            seen.Add(e.Current);
        }
        Assert.Equal(["a", "b", "c"], seen.Order());
        // The dictionary was cleared above, so this is the empty case.
        Assert.Throws<ArgumentException>(() => CRand.RandomValue(dict));
    }
}

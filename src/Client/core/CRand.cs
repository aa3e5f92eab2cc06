using Velmora.Engine;

namespace Velmora.Client;

/// <summary>One source of random integers, picks and shuffles per runtime.</summary>
public static class CRand
{
    // kept for the run, one set per runtime
    private sealed class RandRun
    {
        public Random random = new();
        public readonly Stack<int> stack = new();
        public int s_stackMin;
        public int s_stackMax;
    }

    private static RandRun Draws => RunState<RandRun>.Value;

    private static Random random { get => Draws.random; set => Draws.random = value; }
    private static Stack<int> stack => Draws.stack;

    // The range the waiting batch was drawn from; a batch is only ever handed out for its own range.
    private static int s_stackMin { get => Draws.s_stackMin; set => Draws.s_stackMin = value; }
    private static int s_stackMax { get => Draws.s_stackMax; set => Draws.s_stackMax = value; }

    /// <summary>One integer drawn uniformly from [min, max).</summary>
    public static int NewRandom(int min, int max) => random.Next(min, max);

    /// <summary>The next integer of the batch drawn for [min, max); draws a new batch when needed.</summary>
    public static int GetRandom(int min, int max)
    {
        PushStacks(min, max);
        if (stack.Count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(max), max, $"GetRandom needs min < max, got [{min}, {max}).");
        }
        return stack.Pop();
    }

    /// <summary>
    /// Refills the batch with max - min independent draws from [min, max) when it is empty.
    /// A batch left over from another range is thrown away first.
    /// </summary>
    public static void PushStacks(int min, int max)
    {
        if (stack.Count > 0 && (s_stackMin != min || s_stackMax != max))
        {
            stack.Clear();
        }
        if (stack.Count != 0 || min >= max)
        {
            return;
        }
        s_stackMin = min;
        s_stackMax = max;
        for (long i = min; i < max; i++)
        {
            stack.Push(random.Next(min, max));
        }
    }

    /// <summary>One of the dictionary's values, chosen uniformly.</summary>
    public static TValue RandomValue<TKey, TValue>(IDictionary<TKey, TValue> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        if (dict.Count == 0)
        {
            throw new ArgumentException("RandomValue of an empty dictionary has nothing to choose.", nameof(dict));
        }
        return dict.Values.ElementAt(random.Next(dict.Count));
    }

    /// <summary>An endless sequence of the dictionary's values, chosen uniformly and independently.</summary>
    public static IEnumerable<TValue> RandomValues<TKey, TValue>(IDictionary<TKey, TValue> dict)
    {
        ArgumentNullException.ThrowIfNull(dict);
        return Endless(dict);

        static IEnumerable<TValue> Endless(IDictionary<TKey, TValue> source)
        {
            // Copied when the enumeration starts: later changes to the dictionary are not seen.
            TValue[] values = [.. source.Values];
            if (values.Length == 0)
            {
                yield break;
            }
            while (true)
            {
                yield return values[random.Next(values.Length)];
            }
        }
    }

    /// <summary>A new list with the items in random order; the input list is left empty.</summary>
    public static List<T> ShuffleList<T>(List<T> inputlist)
    {
        ArgumentNullException.ThrowIfNull(inputlist);
        var result = new List<T>(inputlist.Count);
        while (inputlist.Count > 0)
        {
            int index = random.Next(0, inputlist.Count);
            result.Add(inputlist[index]);
            inputlist.RemoveAt(index);
        }
        return result;
    }

    /// <summary>Number of integers waiting in the batch; tests only.</summary>
    internal static int BatchCount => stack.Count;

    /// <summary>Starts from an empty batch and a fixed seed; tests only.</summary>
    internal static void ResetForTests(int seed)
    {
        random = new Random(seed);
        stack.Clear();
    }
}

using System.Runtime.CompilerServices;

namespace Velmora.Engine;

/// <summary>
/// State of one type kept for the whole run of one runtime: each runtime makes its own <typeparamref name="T"/> on
/// first use, so two runtimes in one process never share it. Code running outside every runtime (before the first
/// one exists, plain unit tests) shares <see cref="RunStateStore.OutsideRuntimes"/>.
/// </summary>
public static class RunState<T> where T : class, new()
{
    private static readonly int s_slot = RunStateStore.NextSlot();

    /// <summary>The current runtime's <typeparamref name="T"/>.</summary>
    public static T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => RunStateStore.ForCurrent().Get<T>(s_slot);
    }

    /// <summary>That runtime's <typeparamref name="T"/>, whichever runtime is current.</summary>
    public static T In(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.State.Get<T>(s_slot);
    }
}

/// <summary>The run-long values of one runtime: one slot per type, so a lookup is an array read.</summary>
public sealed class RunStateStore
{
    private static int s_slots;

    private readonly object _gate = new();
    private object?[] _values = new object?[Math.Max(16, Volatile.Read(ref s_slots))];

    /// <summary>The store of code that runs while no runtime is current.</summary>
    public static RunStateStore OutsideRuntimes { get; } = new();

    /// <summary>The current runtime's store, else <see cref="OutsideRuntimes"/>.</summary>
    public static RunStateStore ForCurrent() => EngineRuntime.StateOwner?.State ?? OutsideRuntimes;

    internal static int NextSlot() => Interlocked.Increment(ref s_slots) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal T Get<T>(int slot) where T : class, new()
    {
        object?[] values = _values;
        if ((uint)slot < (uint)values.Length && values[slot] is { } found)
        {
            return Unsafe.As<T>(found);   // a slot only ever holds its own type
        }
        return Make<T>(slot);
    }

    private T Make<T>(int slot) where T : class, new()
    {
        // the socket thread or a download may ask at the same time as the frame: one value per slot
        lock (_gate)
        {
            if ((uint)slot < (uint)_values.Length && _values[slot] is T raced) return raced;
            var made = new T();
            if (slot >= _values.Length) Array.Resize(ref _values, Math.Max(slot + 1, _values.Length * 2));
            if (_values[slot] is T madeMeanwhile) return madeMeanwhile;   // the constructor asked for itself
            Volatile.Write(ref _values[slot], made);
            return made;
        }
    }

    /// <summary>Forgets every value, so each is made fresh on its next use.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _values = new object?[_values.Length];
        }
    }
}

/*
 * Keeps pending calls in one flat array and fires the due ones when Step runs. Add resolves the
 * method name to an invoker up front and appends an entry. Cancel and Step retire entries by
 * blanking them in place, and Step closes the gaps at its end. Slots do not move until then, so a
 * called method can add or cancel calls while Step is looping.
 */
using System.Reflection;

namespace Velmora.Engine;

/// <summary>Calls of a parameterless method by name after a delay in game seconds, optionally repeating.</summary>
public sealed class TimedCallScheduler
{
    private struct Entry
    {
        public Component? Target;
        public string Name;
        public long Due;
        public long Repeat;     // -1: once
        public MethodInvoker Invoker;
    }

    private readonly EngineRuntime runtime;
    private Entry[] entries = new Entry[16];
    private int count;
    private int holes;

    internal TimedCallScheduler(EngineRuntime runtime) => this.runtime = runtime;

    public int PendingCount => count - holes;

    internal void Add(Component target, string name, float delay, float repeat)
    {
        if (target.Absent) return;
        var invoker = MethodCache.FindInvoker(target.GetType(), name, ReadOnlySpan<Type?>.Empty);
        if (invoker is null)
        {
            runtime.ReportOnce($"timed call: method '{name}' not found on {target.GetType().Name}()");
            return;
        }
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        entries[count++] = new Entry
        {
            Target = target,
            Name = name,
            Due = FrameTime.After(runtime.Time.GameTicks, FrameTime.ToTicks(Math.Max(0f, delay))),
            Repeat = repeat < 0f ? -1 : FrameTime.ToTicks(repeat),
            Invoker = invoker,
        };
        // Lets Cancel skip its scan for components with no calls; Remove lowers it once per entry.
        target.timedCallCount++;
    }

    internal void Cancel(Component target, string? name)
    {
        if (target.timedCallCount == 0) return;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref entries[i];
            if (e.Target == target && (name is null || e.Name == name)) Remove(ref e);
        }
    }

    internal bool IsPending(Component target, string name)
    {
        for (int i = 0; i < count; i++)
            if (entries[i].Target == target && entries[i].Name == name) return true;
        return false;
    }

    private void Remove(ref Entry e)
    {
        e.Target!.timedCallCount--;
        e.Target = null;
        e.Name = null!;
        e.Invoker = null!;
        holes++;
    }

    internal void Step()
    {
        long now = runtime.Time.GameTicks;
        // Calls added by the methods run below land past n, so even a zero delay waits for the
        // next Step.
        int n = count;
        for (int i = 0; i < n; i++)
        {
            var target = entries[i].Target;
            if (target is null || entries[i].Due > now) continue;
            if (target.Absent) { Remove(ref entries[i]); continue; }
            var invoker = entries[i].Invoker;
            // Done before the call, so a one-shot is no longer pending when its method runs.
            // Repeats count from the old Due, not from now: due 100, repeat 10, now 135 gives 110,
            // and later steps catch up one call each.
            if (entries[i].Repeat < 0) Remove(ref entries[i]);
            else entries[i].Due = FrameTime.After(entries[i].Due, Math.Max(entries[i].Repeat, 1));
            runtime.Guard(target, invoker);
        }
        if (holes == 0) return;
        // Packs live entries down in order, up to count rather than n, so calls added during the
        // loop are kept.
        int w = 0;
        for (int i = 0; i < count; i++)
            if (entries[i].Target is not null) entries[w++] = entries[i];
        Array.Clear(entries, w, count - w);
        count = w;
        holes = 0;
    }
}

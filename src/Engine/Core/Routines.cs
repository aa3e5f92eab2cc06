using System.Collections;

namespace Velmora.Engine;

/// <summary>Something a routine can yield that decides itself when the routine goes on.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Wait this many game (scaled) seconds, counted from the frame's game time when yielded.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many unscaled seconds.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume in this frame after the draw list was built, before present.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume in the first routine step in which the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IYieldInstruction
{
    public bool KeepWaiting => condition();
}

/// <summary>
/// A running routine. Yield null to wait a frame, a <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitEndOfFrame"/>, an <see cref="IYieldInstruction"/> (conditions, scene loads), another
/// <see cref="Routine"/> (waits for it to end) or an <see cref="IEnumerator"/> (runs it nested).
/// </summary>
public sealed class Routine : IYieldInstruction
{
    internal enum Wait : byte { Frame, GameTime, RealTime, EndOfFrame, Instruction, Other }

    internal readonly List<IEnumerator> stack = new(2);
    internal Wait wait;
    internal long resumeAt;
    internal int waitFrame;   // frame in which the current wait began; it ends in a later frame
    internal IYieldInstruction? instruction;
    internal Routine? other;

    internal Routine(Component? owner) => Owner = owner;

    public Component? Owner { get; }

    public bool IsRunning { get; internal set; }

    bool IYieldInstruction.KeepWaiting => IsRunning;
}

/// <summary>The routines of one runtime, resumed once per frame after the updates.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineRuntime runtime;
    private readonly List<Routine> running = new();
    private int finished;

    internal RoutineScheduler(EngineRuntime runtime) => this.runtime = runtime;

    public int Count => running.Count - finished;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner);
        if (owner.Absent || !owner.owner.activeInHierarchy)
        {
            runtime.Report($"routine not started: '{owner.Name}' ({owner.GetType().Name}) is {(owner.Absent ? "destroyed" : "inactive")}");
            return r;
        }
        r.IsRunning = true;
        r.stack.Add(body);
        owner.routineCount++;
        running.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        r.stack.Clear();
        r.instruction = null;
        r.other = null;
        finished++;
        if (r.Owner is not null) r.Owner.routineCount--;
    }

    internal void StopAll(Component owner)
    {
        if (owner.routineCount == 0) return;
        for (int i = 0; i < running.Count && owner.routineCount > 0; i++)
            if (running[i].Owner == owner) Stop(running[i]);
    }

    /// <summary>Resumes every routine whose wait is over (end-of-frame waits excepted).</summary>
    internal void Step()
    {
        int n = running.Count;
        long game = runtime.Time.GameTicks, real = runtime.Time.UnscaledTicks;
        int frame = runtime.Time.FrameCount;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsRunning) continue;
            if (r.Owner is { Absent: true }) { Stop(r); continue; }   // destroyed this frame: it ends now, not at teardown
            if (r.waitFrame == frame) continue;
            bool due;
            try
            {
                due = r.wait switch
                {
                    Routine.Wait.Frame => true,
                    Routine.Wait.GameTime => game >= r.resumeAt,
                    Routine.Wait.RealTime => real >= r.resumeAt,
                    Routine.Wait.Instruction => !r.instruction!.KeepWaiting,
                    _ => false,
                };
            }
            catch (Exception e)
            {
                // a condition that throws ends its routine, as a throwing routine body does
                Fail(r, e);
                continue;
            }
            if (due) Advance(r);
        }
        Compact();
    }

    internal void StepEndOfFrame()
    {
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = running[i];
            if (!r.IsRunning || r.wait != Routine.Wait.EndOfFrame) continue;
            if (r.Owner is { Absent: true }) Stop(r);
            else Advance(r);
        }
        Compact();
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Fail(r, e);
                return;
            }
            if (!r.IsRunning) return;   // stopped from inside
            r.waitFrame = runtime.Time.FrameCount;
            if (!more)
            {
                r.stack.RemoveAt(r.stack.Count - 1);
                if (r.stack.Count == 0) { Stop(r); return; }
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.wait = Routine.Wait.Frame;
                    return;
                case WaitSeconds s:
                    r.wait = Routine.Wait.GameTime;
                    r.resumeAt = FrameTime.After(runtime.Time.GameTicks, FrameTime.ToTicks(s.Seconds));
                    return;
                case WaitRealSeconds s:
                    r.wait = Routine.Wait.RealTime;
                    r.resumeAt = FrameTime.After(runtime.Time.UnscaledTicks, FrameTime.ToTicks(s.Seconds));
                    return;
                case WaitEndOfFrame:
                    r.wait = Routine.Wait.EndOfFrame;
                    return;
                case IYieldInstruction y:
                    r.wait = Routine.Wait.Instruction;
                    r.instruction = y;
                    return;
                case IEnumerator nested:
                    r.stack.Add(nested);
                    continue;
                default:
                    r.wait = Routine.Wait.Frame;
                    return;
            }
        }
    }

    private void Fail(Routine r, Exception e)
    {
        Stop(r);
        if (runtime.RethrowErrors) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e);
        runtime.ReportException(e, r.Owner);
    }

    private void Compact()
    {
        if (finished == 0) return;
        int w = 0;
        for (int i = 0; i < running.Count; i++)
            if (running[i].IsRunning) running[w++] = running[i];
        running.RemoveRange(w, running.Count - w);
        finished = 0;
    }
}

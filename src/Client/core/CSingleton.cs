using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Lazily created single instance of a plain class, one per runtime, kept for the whole run.</summary>
public static class CSingleton<T> where T : class, new()
{
    public static T Instance => RunState<T>.Value;
}

/// <summary>
/// Puts the run state back to the start for tests: the current runtime's (a fresh runtime starts fresh anyway), the
/// state of code outside every runtime, and the few process-wide registrations tests replace.
/// </summary>
internal static class SingletonResets
{
    private static readonly List<Action> s_resets = [];

    /// <summary>
    /// A process-wide value tests replace (a platform stand-in), or a clean-up of run state that holds more than
    /// memory; run by <see cref="ResetAllForTests"/>.
    /// </summary>
    public static void Register(Action reset)
    {
        lock (s_resets)
        {
            s_resets.Add(reset);
        }
    }

    /// <summary>Resets the current run state and every registered process-wide value; tests only.</summary>
    public static void ResetAllForTests()
    {
        // first, so a reset that lets go of what the run holds (loaded bundles) still finds it
        lock (s_resets)
        {
            foreach (Action reset in s_resets)
            {
                reset();
            }
        }
        EngineRuntime.CurrentOrNull?.State.Clear();
        RunStateStore.OutsideRuntimes.Clear();
    }
}

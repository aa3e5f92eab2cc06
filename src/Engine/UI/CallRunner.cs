namespace Velmora.Engine;

/// <summary>Runs a widget's bound calls with the widget set as its kind's current one, so handlers can ask which one called them.</summary>
internal static class CallRunner
{
    public static void RunAs<T>(EngineRuntime runtime, ref T? current, T self, List<MethodCall> calls) where T : class
    {
        using var scope = runtime.Enter();
        T? previous = current;
        current = self;
        try
        {
            // the calls bound when the event happened: a handler that rebinds the list runs none of its new entries now
            if (calls.Count == 1) calls[0].Invoke();
            else if (calls.Count > 1) foreach (MethodCall call in calls.ToArray()) call.Invoke();
        }
        finally
        {
            current = previous;
        }
    }
}

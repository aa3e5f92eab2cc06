namespace Velmora.Engine;

/// <summary>Runs a widget's bound calls with the widget set as its kind's current one, so handlers can ask which one called them.</summary>
internal static class CallRunner
{
    public static void RunAs<T>(ref T? current, T self, List<MethodCall> calls) where T : class
    {
        T? previous = current;
        current = self;
        try
        {
            for (int i = 0; i < calls.Count; i++) calls[i].Invoke();
        }
        finally
        {
            current = previous;
        }
    }
}

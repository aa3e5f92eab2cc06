using System.Diagnostics;
using System.Reflection;

namespace Velmora.Client;

/// <summary>A lookup by name that found nothing: the screen, the name and the method that asked.</summary>
public sealed record WidgetMiss(string Screen, string Name, string Caller)
{
    public override string ToString() => $"\"{Name}\" on {Screen} (asked by {Caller})";
}

/// <summary>
/// Every widget lookup that missed while the client ran. Scene tests and end-to-end steps fail on an entry;
/// the App logs each name once. A lookup that may miss on purpose asks through the optional lookups, which
/// record nothing.
/// </summary>
public sealed class UIMissLog
{
    /// <summary>The most misses kept; the run goes on telling them, the oldest kept are dropped.</summary>
    public const int Kept = 1000;

    private readonly List<WidgetMiss> m_misses = [];

    /// <summary>Raised on the main thread for every miss, as it is recorded.</summary>
    public event Action<WidgetMiss>? Recorded;

    public IReadOnlyList<WidgetMiss> Misses => m_misses;

    public void Record(WidgetMiss miss)
    {
        ArgumentNullException.ThrowIfNull(miss);
        if (m_misses.Count == Kept) m_misses.RemoveAt(0);
        m_misses.Add(miss);
        Recorded?.Invoke(miss);
    }

    /// <summary>The misses recorded so far, forgetting them.</summary>
    public List<WidgetMiss> Take()
    {
        var taken = new List<WidgetMiss>(m_misses);
        m_misses.Clear();
        return taken;
    }

    public void Clear() => m_misses.Clear();

    // The frame's own types are passed over so the caller is the screen or panel method that asked.
    private static readonly HashSet<Type> s_frameTypes =
    [
        typeof(UIMissLog), typeof(UIWidgetRegistry), typeof(CUI), typeof(UIPopupStack), typeof(UIEffectRunner),
        typeof(UIChildPanels), typeof(CChildUI),
    ];

    /// <summary>"Type.Method" of the first frame outside the screen frame; only run on a miss.</summary>
    internal static string CallerOutsideFrame()
    {
        var trace = new StackTrace(2, false);
        foreach (StackFrame frame in trace.GetFrames())
        {
            MethodBase? m = frame.GetMethod();
            Type? t = m?.DeclaringType;
            if (t is null) continue;
            Type outer = t;
            while (outer.DeclaringType is not null && outer.Name.Contains('<', StringComparison.Ordinal)) outer = outer.DeclaringType;
            if (s_frameTypes.Contains(outer)) continue;
            return outer.Name + "." + m!.Name;
        }
        return "?";
    }
}

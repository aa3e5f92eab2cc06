namespace Velmora.Client;

/// <summary>
/// The reply slots one screen or panel has set. The owner ends it when it ends; every slot it set and that no
/// other owner has set since is emptied then, so a late reply never reaches an ended screen's widgets.
/// </summary>
public sealed class ReplyRegistration
{
    private readonly List<(CNetwork Network, Delegate Handler)> m_set = [];

    /// <summary>Whether the owner has ended; an ended registration sets nothing.</summary>
    public bool Ended { get; private set; }

    /// <summary>Puts <paramref name="handler"/> into <paramref name="slot"/> of <paramref name="network"/>; the last one set wins.</summary>
    public void Set<T>(CNetwork network, ref T? slot, T handler)
        where T : Delegate
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(handler);
        if (Ended) return;
        slot = handler;
        m_set.Add((network, handler));
    }

    /// <summary>Empties this owner's slots now, keeping any another owner has taken since; it may set slots again.</summary>
    public void Empty()
    {
        foreach ((CNetwork network, Delegate handler) in m_set) network.EmptySlotsHolding(handler);
        m_set.Clear();
    }

    /// <summary>The owner has ended: its slots are emptied and it sets no more.</summary>
    public void End()
    {
        Ended = true;
        Empty();
    }
}

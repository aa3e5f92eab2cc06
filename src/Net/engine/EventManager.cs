namespace Tessel;

/// <summary>
/// The queue between the socket thread and the pump. One lock guards the queue only; each operation
/// holds it for its own duration, so no handler ever runs under it.
/// </summary>
public sealed class CEventManager
{
    private readonly Lock cs_event = new();
    private readonly Queue<CRecvedMsg> network_events = new();

    public void enqueue_network_event(NETWORK_EVENT kind) => enqueue_network_message(new CRecvedMsg(kind));

    public void enqueue_network_message(CRecvedMsg ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (cs_event)
        {
            network_events.Enqueue(ev);
        }
    }

    public bool has_event()
    {
        lock (cs_event)
        {
            return network_events.Count > 0;
        }
    }

    /// <summary>The oldest event; only the pump takes events out, and only after <see cref="has_event"/>.</summary>
    public CRecvedMsg dequeue_network_event()
    {
        lock (cs_event)
        {
            return network_events.Dequeue();
        }
    }

    public int Count
    {
        get
        {
            lock (cs_event)
            {
                return network_events.Count;
            }
        }
    }
}

namespace Tessel;

/// <summary>
/// The queue between the socket thread and the pump. One lock guards the queue only; each operation
/// holds it for its own duration, so no handler ever runs under it.
/// </summary>
public sealed class CEventManager
{
    /// <summary>
    /// Messages the socket thread may have waiting for the pump. A live game takes them every step; a
    /// server sending faster than that for long is flooding, and is disconnected before memory runs out.
    /// </summary>
    public const int MaxQueuedMessages = 4096;

    /// <summary>Bytes of waiting messages (a message may be 40 KB: the count alone would allow 160 MB).</summary>
    public const long MaxQueuedBytes = 8L << 20;

    private readonly Lock cs_event = new();
    private readonly Queue<CRecvedMsg> network_events = new();
    private int queued_messages;
    private long queued_bytes;

    public void enqueue_network_event(NETWORK_EVENT kind) => enqueue_network_message(new CRecvedMsg(kind));

    /// <summary>
    /// Called, outside the lock, on the thread that queued an event, after each one (a host waiting for its next
    /// frame wakes on it, so the pump need not wait out the frame).
    /// </summary>
    public Action? Queued { get; set; }

    public void enqueue_network_message(CRecvedMsg ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (cs_event)
        {
            Add(ev);
        }

        Queued?.Invoke();
    }

    /// <summary>
    /// Queues a received message unless <see cref="MaxQueuedMessages"/> or <see cref="MaxQueuedBytes"/> are
    /// waiting already; false then, queuing nothing. State events are never refused.
    /// </summary>
    public bool try_enqueue_network_message(CRecvedMsg ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        lock (cs_event)
        {
            if (ev.msg is { } m && (queued_messages >= MaxQueuedMessages || queued_bytes + m.msglength > MaxQueuedBytes))
            {
                return false;
            }

            Add(ev);
        }

        Queued?.Invoke();
        return true;
    }

    private void Add(CRecvedMsg ev)
    {
        network_events.Enqueue(ev);
        if (ev.msg is { } m)
        {
            queued_messages++;
            queued_bytes += m.msglength;
        }
    }

    /// <summary>Bytes of the messages waiting.</summary>
    public long QueuedBytes
    {
        get
        {
            lock (cs_event)
            {
                return queued_bytes;
            }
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
            CRecvedMsg ev = network_events.Dequeue();
            if (ev.msg is { } m)
            {
                queued_messages--;
                queued_bytes -= m.msglength;
            }

            return ev;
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

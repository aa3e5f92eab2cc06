using Tessel;

namespace Velmora.TestPeer.Game;

/// <summary>
/// One client's recovery identity on the peer, living across its connections: the id it keeps, the
/// peer's order counter towards it, the last counted number taken from it and the peer's counted
/// messages it has not acknowledged yet. Touched under its own lock (sends may come from any thread).
/// </summary>
public sealed class PeerRecoveryIdentity(Guid id, RemoteID remote)
{
    private readonly Queue<(uint Order, byte[] Message)> _saved = new();

    public Guid Id { get; } = id;

    /// <summary>The client's id, kept by every recovered connection.</summary>
    public RemoteID Remote { get; } = remote;

    internal Lock Sync { get; } = new();

    internal uint SendOrder = SharedDefines.RESERVE_PACK_ORDER_END;

    /// <summary>Highest counted order number taken from the client.</summary>
    public uint LastReceived { get; internal set; }

    public int SavedCount
    {
        get
        {
            lock (Sync)
            {
                return _saved.Count;
            }
        }
    }

    internal void Save(uint order, ReadOnlySpan<byte> message) => _saved.Enqueue((order, message.ToArray()));

    /// <summary>Removes the oldest kept message when the acknowledgement names it; false otherwise.</summary>
    internal bool Acknowledge(uint order)
    {
        lock (Sync)
        {
            if (_saved.TryPeek(out var oldest) && oldest.Order == order)
            {
                _saved.Dequeue();
                return true;
            }

            return false;
        }
    }

    internal byte[][] Saved() => [.. _saved.Select(s => s.Message)];
}

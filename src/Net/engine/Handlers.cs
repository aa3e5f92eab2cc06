/*
 * Defines the callback signatures for connection, group and text reports, plus the record a join
 * callback receives; all return void, so a handler cannot pass an answer back through them.
 */
using System.Diagnostics.CodeAnalysis;

namespace Tessel;

/// <summary>The server a join or leave concerns, and whether it belongs to a server move.</summary>
public sealed class ConnectionInfo
{
    public NetAddress addr;
    public bool moved;

    public ConnectionInfo(NetAddress addr, bool moved)
    {
        // Keeps the caller's NetAddress itself, so later changes to its fields show here too.
        this.addr = addr;
        this.moved = moved;
    }

    public override string ToString() => $"{addr} moved={moved}";
}

public delegate void ConnectHandler(bool isConnectSuccess);

public delegate void JoinHandler(ConnectionInfo info);

[SuppressMessage("Naming", "CA1711", Justification = "The engine's handler slot type.")]
public delegate void EventHandler();

public delegate void MessageHandler(ResultInfo result);

public delegate void GroupHandler(bool bJoin, RemoteID groupID, RemoteID memberID, int memberCount);

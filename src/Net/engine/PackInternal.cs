using System.Diagnostics.CodeAnalysis;

namespace Tessel;

/// <summary>Ids of the engine's own messages (packet type -1), the first int16 of the body.</summary>
[SuppressMessage("Design", "CA1028", Justification = "The wire field is 16 bits.")]
[SuppressMessage("Naming", "CA1700", Justification = "Wire names.")]
public enum PackInternal : short
{
    ePID_Invalid = 0,
    ePID_MasterSC_Accept = 1,
    ePID_MasterSC_PreAuth = 2,
    ePID_MasterSC_Auth = 3,
    ePID_MasterCS_Auth = 4,
    ePID_SC_Accept = 5,
    ePID_SC_LimitConnection = 6,
    ePID_SC_UdpMode = 7,
    ePID_SC_Auth = 8,
    ePID_RefreshServerP2P = 9,
    ePID_RequestMoveUserP2P = 10,
    ePID_ReponseMoveUserP2P = 11,
    ePID_MoveServerCS = 12,
    ePID_MoveServerSC = 13,
    ePID_SC_StartRecov = 14,
    ePID_SC_Recov = 15,
    ePID_CS_AckRecov = 16,
    ePID_CS_Leave = 17,
    ePID_SC_Leave = 18,
    ePID_CS_Auth = 19,
    ePID_CS_AckUdp = 20,
    ePID_SC_GroupStart = 21,
    ePID_SC_GroupJoin = 22,
    ePID_SC_GroupOut = 23,
    ePID_SC_GroupEnd = 24,
    ePID_AliveSC = 25,
    eUDP_SC_Pre = 26,
    eUDP_CS_VPrepare = 27,
    eUDP_CS_VReadyAlive = 28,
}

/// <summary>
/// The engine messages' bodies, written and read in one place so that the client and the test
/// peer cannot drift apart. Every reader returns false when the body runs short.
/// </summary>
public static class EngineMessages
{
    /// <summary>A new engine message: header with packet type -1, then the id.</summary>
    public static CMessage Start(PackInternal id)
    {
        var msg = new CMessage();
        msg.WriteStart(PacketType.PacketType_Internal, new CPackOption(), 0, false);
        msg.Write((short)id);
        return msg;
    }

    /// <summary>The name of an id for a report, or its number when it has none.</summary>
    public static string Name(short id) =>
        Enum.IsDefined(typeof(PackInternal), id) ? ((PackInternal)id).ToString() : id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static CMessage SC_Accept(RemoteID client, int udpPort, int tickUdpMs, int tickUdpAliveMs)
    {
        var m = Start(PackInternal.ePID_SC_Accept);
        m.Write(client);
        m.Write(udpPort);
        m.Write(tickUdpMs);
        m.Write(tickUdpAliveMs);
        return m;
    }

    public static CMessage SC_LimitConnection() => Start(PackInternal.ePID_SC_LimitConnection);

    public static CMessage SC_Auth(bool engineOk, bool protocolOk, bool recovery, Guid recoveryId, RemoteID client)
    {
        var m = Start(PackInternal.ePID_SC_Auth);
        m.Write(engineOk);
        m.Write(protocolOk);
        m.Write(recovery);
        m.Write(recoveryId);
        m.Write(client);
        return m;
    }

    public static CMessage MoveServerSC(NetAddress? target)
    {
        var m = Start(PackInternal.ePID_MoveServerSC);
        m.Write(target != null);
        if (target != null)
        {
            m.Write(target);
        }

        return m;
    }

    /// <summary>The leave answer; <paramref name="moveKey"/> is read only when <paramref name="move"/> is set.</summary>
    public static CMessage SC_Leave(bool move, bool granted, Guid moveKey)
    {
        var m = Start(PackInternal.ePID_SC_Leave);
        m.Write(move);
        if (move)
        {
            m.Write(granted);
            m.Write(moveKey);
        }

        return m;
    }

    public static CMessage AliveSC() => Start(PackInternal.ePID_AliveSC);

    public static CMessage CS_Auth(in AuthRequest a)
    {
        var m = Start(PackInternal.ePID_CS_Auth);
        m.Write((int)a.EngineVersion);
        m.Write((int)a.ProtocolVersion);
        m.Write(a.UdpPort);
        m.Write(string.Empty);
        m.Write((short)0);
        m.Write(0);
        m.Write(a.RecoveryOption ? (byte)1 : (byte)0);
        m.Write(a.Recovering ? (byte)1 : (byte)0);
        if (a.Recovering)
        {
            m.Write(a.RemoteId);
            m.Write(a.RecoveryId);
        }

        m.Write(a.MoveKey.HasValue ? (byte)1 : (byte)0);
        if (a.MoveKey.HasValue)
        {
            m.Write(a.MoveKey.Value);
        }

        return m;
    }

    /// <summary>Reads a <c>CS_Auth</c> body (cursor behind the id).</summary>
    public static bool ReadCS_Auth(CMessage m, out AuthRequest a)
    {
        ArgumentNullException.ThrowIfNull(m);
        a = default;
        if (!m.Read(out int engine) || !m.Read(out int protocol) || !m.Read(out short udp)
            || !m.Read(out string _) || !m.Read(out short _) || !m.Read(out int _)
            || !m.Read(out byte recovOption) || !m.Read(out byte recovering))
        {
            return false;
        }

        RemoteID id = RemoteID.Remote_None;
        Guid recovId = Guid.Empty;
        if (recovering != 0 && (!m.Read(out id) || !m.Read(out recovId)))
        {
            return false;
        }

        if (!m.Read(out byte move))
        {
            return false;
        }

        Guid? key = null;
        if (move != 0)
        {
            if (!m.Read(out Guid k))
            {
                return false;
            }

            key = k;
        }

        a = new AuthRequest((uint)engine, (uint)protocol, udp, recovOption != 0, recovering != 0, id, recovId, key);
        return true;
    }

    public static CMessage CS_Leave(NetAddress? moveTarget)
    {
        var m = Start(PackInternal.ePID_CS_Leave);
        m.Write(moveTarget != null ? (byte)1 : (byte)0);
        if (moveTarget != null)
        {
            m.Write(moveTarget);
        }

        return m;
    }

    /// <summary>Reads a <c>CS_Leave</c> body; <paramref name="moveTarget"/> is null for a plain leave.</summary>
    public static bool ReadCS_Leave(CMessage m, out NetAddress? moveTarget)
    {
        ArgumentNullException.ThrowIfNull(m);
        moveTarget = null;
        if (!m.Read(out byte move))
        {
            return false;
        }

        if (move == 0)
        {
            return true;
        }

        if (!m.Read(out NetAddress target))
        {
            return false;
        }

        moveTarget = target;
        return true;
    }
}

/// <summary>What a client says in <c>CS_Auth</c>; <see cref="MoveKey"/> is set when it comes from a server move.</summary>
public readonly record struct AuthRequest(
    uint EngineVersion,
    uint ProtocolVersion,
    short UdpPort,
    bool RecoveryOption,
    bool Recovering,
    RemoteID RemoteId,
    Guid RecoveryId,
    Guid? MoveKey);

using System.Globalization;
using Tessel;

namespace Velmora.TestPeer.Game;

/// <summary>Where the peer's game-server half listens and how it behaves. Port 0 picks a free port.</summary>
public sealed class PeerSettings
{
    public string LoginAddress { get; set; } = "127.0.0.1";

    public int LoginPort { get; set; } = 20000;

    public string ChannelAddress { get; set; } = "127.0.0.1";

    public int ChannelPort { get; set; } = 25000;

    /// <summary>Host named in the move to the channel; empty means <see cref="ChannelAddress"/>.</summary>
    public string ChannelAdvertisedAddress { get; set; } = string.Empty;

    /// <summary>The login server moves every authenticated client to the channel.</summary>
    public bool AutoMove { get; set; } = true;

    /// <summary>Protocol version the peer accepts in <c>CS_Auth</c>.</summary>
    public uint ProtocolVersion { get; set; }

    /// <summary>Engine version the peer accepts in <c>CS_Auth</c>.</summary>
    public uint EngineVersion { get; set; } = 6;

    /// <summary>Number of <c>AliveSC</c> messages in the burst fault.</summary>
    public int AliveBurstCount { get; set; } = 500;

    /// <summary>Frames a session may send per second, on average; a burst beyond <see cref="FrameBurst"/> is refused.</summary>
    public double FrameRate { get; set; } = 200;

    /// <summary>Frames a session may send at once before the rate applies.</summary>
    public int FrameBurst { get; set; } = 400;

    /// <summary>Connections both listeners hold at once; one beyond waits, not accepted, until a session ends.</summary>
    public int MaxConnections { get; set; } = 1024;

    /// <summary>Bytes a connection's receive pipe holds before the peer stops reading from the socket.</summary>
    public int ReceiveBound { get; set; } = 64 * 1024;

    /// <summary>Bytes of replies a session may have unsent; past this the client has stopped reading and is dropped.</summary>
    public int SendBound { get; set; } = 1024 * 1024;

    /// <summary>Grant engine recovery in <c>SC_Auth</c> even to a client that did not ask for it.</summary>
    public bool GrantRecoveryAlways { get; set; }

    /// <summary>Acknowledge a recovering client's counted messages; off plays a server that never does.</summary>
    public bool AcknowledgeRecovery { get; set; } = true;

    /// <summary>Open a UDP listener (on a port the system picks, next to the login address) and name it in <c>SC_Accept</c>.</summary>
    public bool UdpEnabled { get; set; }

    /// <summary>The UDP prepare interval named in <c>SC_Accept</c>, in ms.</summary>
    public int UdpTickMs { get; set; } = 10000;

    /// <summary>The UDP alive interval named in <c>SC_Accept</c>, in ms.</summary>
    public int UdpAliveTickMs { get; set; } = 10000;

    /// <summary>Settings for tests: loopback, both ports chosen by the system.</summary>
    public static PeerSettings Ephemeral() => new() { LoginPort = 0, ChannelPort = 0 };

    /// <summary>
    /// Reads VELMORA_PEER_LOGIN_ADDRESS, VELMORA_PEER_LOGIN_PORT, VELMORA_PEER_CHANNEL_ADDRESS,
    /// VELMORA_PEER_CHANNEL_PORT and VELMORA_PEER_CHANNEL_ADVERTISED over the defaults.
    /// </summary>
    public static PeerSettings FromEnvironment(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var s = new PeerSettings();
        s.LoginAddress = Address(env("VELMORA_PEER_LOGIN_ADDRESS"), s.LoginAddress, "VELMORA_PEER_LOGIN_ADDRESS");
        s.ChannelAddress = Address(env("VELMORA_PEER_CHANNEL_ADDRESS"), s.ChannelAddress, "VELMORA_PEER_CHANNEL_ADDRESS");
        s.ChannelAdvertisedAddress = env("VELMORA_PEER_CHANNEL_ADVERTISED") ?? s.ChannelAdvertisedAddress;
        s.LoginPort = Port(env("VELMORA_PEER_LOGIN_PORT"), s.LoginPort, "VELMORA_PEER_LOGIN_PORT");
        s.ChannelPort = Port(env("VELMORA_PEER_CHANNEL_PORT"), s.ChannelPort, "VELMORA_PEER_CHANNEL_PORT");
        return s;
    }

    // The listeners bind an IP address, so a name or a typo is refused here, by setting.
    private static string Address(string? text, string fallback, string name)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        if (!System.Net.IPAddress.TryParse(text.Trim(), out _))
        {
            throw new FormatException($"{name}: \"{text}\" is not an IP address");
        }

        return text.Trim();
    }

    private static int Port(string? text, int fallback, string name)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return fallback;
        }

        if (!NetAddress.TryParsePort(text, allowAny: true, out int port))
        {
            throw new FormatException($"{name}: \"{text}\" is not a port number (0 to 65535)");
        }

        return port;
    }
}

/// <summary>Which listener a session came in on.</summary>
public enum PeerListener
{
    Login,
    Channel,
}

/// <summary>Misbehaviour switches. Each plays on sessions of <see cref="PeerServer.FaultListener"/>.</summary>
public enum PeerFault
{
    None,

    /// <summary>Close the connection right after accepting it.</summary>
    CloseAfterAccept,

    /// <summary><c>SC_LimitConnection</c> right after accepting, then close.</summary>
    LimitThenClose,

    /// <summary><c>SC_Auth</c> with both version flags 0.</summary>
    VersionFlagsZero,

    /// <summary><c>MoveServerSC</c> that refuses the move.</summary>
    RefuseMove,

    /// <summary>Answer the moving <c>CS_Leave</c> with <c>SC_Leave</c> refusing the move.</summary>
    LeaveRefusesMove,

    /// <summary><c>MoveServerSC</c> right behind <c>SC_Accept</c>, before the client is authenticated.</summary>
    MoveBeforeAuth,

    /// <summary>Drop the connection on the moving <c>CS_Leave</c> without answering it.</summary>
    DropOnMoveLeave,

    /// <summary>Keep the connection on any <c>CS_Leave</c> and never answer it.</summary>
    IgnoreLeave,

    // After the join. A fault that ends the connection follows a probe call ("before"); one the
    // connection survives is followed by a probe call ("after").

    /// <summary>A frame announcing 0 bytes.</summary>
    FrameLengthZero,

    /// <summary>A frame announcing 19 bytes.</summary>
    FrameLength19,

    /// <summary>A frame announcing 40965 bytes.</summary>
    FrameLength40965,

    /// <summary>A frame of 40964 bytes, the largest a client takes (a call with an id no call has).</summary>
    FrameLength40964,

    /// <summary>A frame announcing -1 bytes.</summary>
    FrameLengthNegative,

    /// <summary>A frame whose body stops halfway, then a close.</summary>
    FrameCutMidBody,

    /// <summary>A probe call whose string parameter is missing.</summary>
    ShortBodyCall,

    /// <summary>A probe call with three bytes behind its last parameter.</summary>
    TrailingBytes,

    /// <summary>A probe call with its body scrambled (pack mode 1).</summary>
    PackMode1,

    /// <summary>A probe call marked with pack mode 2 (body left as it is).</summary>
    PackMode2,

    /// <summary>A call with an id no call has (2054).</summary>
    UnknownCallId,

    /// <summary>A burst of <c>AliveSC</c>.</summary>
    AliveBurst,
}

using System.Net;
using System.Net.Sockets;

namespace Tessel;

/// <summary>The UDP side channel, switched on by a non-zero local UDP port in <see cref="Connect"/>; the game keeps it off.</summary>
public sealed partial class CoreClientNet
{
    private CUdpClient? m_udp;
    private int udp_port;

    /// <summary>The UDP channel (idle while no local UDP port was given).</summary>
    public CUdpClient Udp => m_udp ??= new CUdpClient(this);

    /// <summary>The local UDP port given to <see cref="Connect"/>; 0 keeps the channel off.</summary>
    public int LocalUdpPort => udp_port;

    public bool IsUdpThreadRunning => m_udp?.IsThreadRunning == true;

    internal void QueueUdpMessage(CRecvedMsg ev)
    {
        if (m_disposed)
        {
            return;
        }

        if (!event_manager.try_enqueue_network_message(ev))
        {
            // Like a flood over TCP, but a datagram can simply be lost: drop it and say so.
            ReportFromAnyThread("udp recv queue full : datagram dropped");
        }
    }

    /// <summary>The <c>connected</c> event with a local UDP port: binds it; a failure closes the engine.</summary>
    private void StartUdp()
    {
        if (udp_port == 0)
        {
            return;
        }

        try
        {
            IPAddress server = m_client.link?.RemoteAddress
                ?? throw new SocketException((int)SocketError.NotConnected);
            if (server.AddressFamily != AddressFamily.InterNetwork && !server.IsIPv4MappedToIPv6)
            {
                throw new SocketException((int)SocketError.AddressFamilyNotSupported);
            }

            Udp.Start(udp_port, server);
        }
        catch (SocketException e)
        {
            ReportFromAnyThread("UDP__StartError : " + e.Message);
            Destroy();
        }
    }

    private void OnUdpMode(CMessage m)
    {
        Need(Marshaler.Read(m, out eUdpMode mode), "SC_UdpMode mode");
        switch (mode)
        {
            case eUdpMode.PKUDP_Ready:
                Udp.udp_state = UdpStateCs.U_READY;
                break;
            case eUdpMode.PKUDP_VPREPARE:
                Udp.udp_state = UdpStateCs.U_VPREPARE;
                break;
            case eUdpMode.PKUDP_VREADY:
                Udp.udp_state = UdpStateCs.U_VREADY;
                break;
            default:
                break;
        }
    }

    private void OnUdpPrepare()
    {
        CMessage ack = EngineMessages.Start(PackInternal.ePID_CS_AckUdp);
        ack.Write(isMobileMode);
        SendInternal(ack);
    }

    /// <summary>The end of a pump call: the prepare and alive datagrams on their intervals.</summary>
    private void UdpKeepAlive()
    {
        CUdpClient? udp = m_udp;
        if (udp == null || !m_client.first_connect_complete || !udp.IsThreadRunning)
        {
            return;
        }

        PackInternal? id = udp.udp_state switch
        {
            UdpStateCs.U_VPREPARE when udp.udp_time.Get(param_accept.nTickUdpMS) => PackInternal.eUDP_CS_VPrepare,
            UdpStateCs.U_VREADY when udp.udp_time.Get(param_accept.nTickUdpAliveMS) => PackInternal.eUDP_CS_VReadyAlive,
            _ => null,
        };
        if (id is PackInternal msg)
        {
            m_client.send(RemoteID.Remote_Server, EngineMessages.Start(msg), CPackOption.Udp, true);
        }
    }

    /// <summary>Teardown step for the UDP channel: true once its thread has stopped (or none ran).</summary>
    private bool StopUdp()
    {
        CUdpClient? udp = m_udp;
        if (udp == null || !udp.IsThreadRunning || !m_client.first_connect_complete)
        {
            clear_pack_send_count();
            return true;
        }

        bool done = udp.Stop();
        clear_pack_send_count();
        return done;
    }
}

namespace Tessel;

/// <summary>A server address: IP text and TCP port.</summary>
public sealed class NetAddress
{
    public string m_ip;
    public ushort m_port;

    public NetAddress()
    {
        m_ip = string.Empty;
    }

    public NetAddress(string ip, ushort port)
    {
        ArgumentNullException.ThrowIfNull(ip);
        m_ip = ip;
        m_port = port;
    }

    public string addr => m_ip;

    public ushort port => m_port;

    public override string ToString() => $"{m_ip}:{m_port}";
}

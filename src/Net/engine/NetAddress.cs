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

    /// <summary>
    /// The one rule for a port read from a setting: decimal digits (surrounding blanks ignored, no sign), 1 to 65535,
    /// or 0 as well where <paramref name="allowAny"/> says the system may pick a free port (a listener's setting).
    /// </summary>
    public static bool TryParsePort(string? text, bool allowAny, out int port)
    {
        port = 0;
        if (text is null)
        {
            return false;
        }

        ReadOnlySpan<char> digits = text.AsSpan().Trim();
        if (digits.IsEmpty || digits.Length > 5)
        {
            return false;
        }

        int value = 0;
        foreach (char c in digits)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }

            value = (value * 10) + (c - '0');
        }

        if (value > ushort.MaxValue || (value == 0 && !allowAny))
        {
            return false;
        }

        port = value;
        return true;
    }
}

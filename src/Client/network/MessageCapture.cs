using Tessel;

namespace Velmora.Client;

/// <summary>
/// Owner of the network service's writing sender: it keeps the message a request method has just written
/// (instead of putting it on the wire) and the reason when the sender refused it.
/// </summary>
internal sealed class MessageCapture : IPacketSender
{
    private CMessage? m_last;
    private string? m_problem;

    public bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal)
    {
        m_last = msg;
        return true;
    }

    public void Report(ResultInfo result) => m_problem = result?.msg;

    /// <summary>The message written since the last call, or null with the sender's reason.</summary>
    public CMessage? Take(out string? problem)
    {
        CMessage? msg = m_last;
        problem = m_problem;
        m_last = null;
        m_problem = null;
        return msg;
    }
}

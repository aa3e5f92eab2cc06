using System.Globalization;
using System.Net.Sockets;

namespace Tessel;

/// <summary>
/// The engine's own connection recovery, switched on by <see cref="Connect"/>'s recovery option: counted
/// frames are kept until the server acknowledges them, a lost connection is held (own id, recovery id,
/// counter and kept frames) and dialled again on a timer, and once the server takes it back the frames
/// go out again. The game keeps it off and recovers in its network service instead.
/// </summary>
public sealed partial class CoreClientNet
{
    /// <summary>Recovery limits.</summary>
    public static class MDef
    {
        public const int RECONNECT_TRY_COUNT = 3;
        public const int RECONNECT_TRY_TICKMS = 15000;
    }

    /// <summary>How long <see cref="Destroy"/> pumps for the teardown of a connection it closed.</summary>
    private static readonly TimeSpan DestroyWait = TimeSpan.FromSeconds(2);

    private readonly ResendQueue sending_queue = new();
    private readonly CTime recovery_time = new();
    private volatile bool RecovOption;
    private volatile bool RecoveryNow;
    private bool RecoveryConnectTry;
    private int RecoveryTimeS;
    private bool m_recoveryStarted;

    // Set when the resend queue overflowed: the connection can no longer promise delivery.
    private volatile bool m_recoveryGivenUp;

    /// <summary>Milliseconds between two recovery reconnects; a setting so a test need not wait 15 s.</summary>
    public int RecoveryReconnectIntervalMs { get; set; } = MDef.RECONNECT_TRY_TICKMS;

    /// <summary>A recovery reconnect has connected and awaits the server's authentication.</summary>
    public bool IsRecoveryNow => RecoveryNow;

    /// <summary>Recovery reconnects made since the connection was lost.</summary>
    public int RecoveryAttempts => RecoveryTimeS;

    /// <summary>Counted frames kept until the server acknowledges them.</summary>
    public int ResendQueueCount
    {
        get
        {
            lock (sending_queue.Sync)
            {
                return sending_queue.Count;
            }
        }
    }

    /// <summary>
    /// Keeps a closed frame for resending and, once authenticated, writes what this connection has not
    /// had yet. A full queue gives the recovery up: the frame is refused and the connection closed.
    /// </summary>
    internal bool SaveForResend(CPacket frame, uint order)
    {
        lock (sending_queue.Sync)
        {
            if (!sending_queue.Save(order, frame.AsSpan()))
            {
                GiveUpRecovery(string.Create(
                    CultureInfo.InvariantCulture,
                    $"EngineMsg : resend queue full ({sending_queue.Count} frames, {sending_queue.Bytes} bytes unacknowledged): recovery given up and the connection closed"));
                return false;
            }

            if (AuthFromServer)
            {
                WriteSavedLocked();
            }

            return true;
        }
    }

    /// <summary>Writes the kept frames this connection has not had, oldest first; true when all went out. Holds the queue's lock.</summary>
    private bool WriteSavedLocked()
    {
        int remain = sending_queue.WriteUnwritten(m_writeSaved ??= m_client.WriteSaved, out uint failed);
        if (remain == 0)
        {
            return true;
        }

        ReportFromAnyThread(string.Create(CultureInfo.InvariantCulture, $"EngineMsg : Send FAIL order {failed}  remain {remain}"));
        return false;
    }

    private void WriteAllSavedAgain()
    {
        lock (sending_queue.Sync)
        {
            sending_queue.MarkAllUnwritten();
            if (WriteSavedLocked())
            {
                SendInternal(EngineMessages.Start(PackInternal.ePID_CS_AckRecov));
            }
        }
    }

    private void GiveUpRecovery(string reason)
    {
        ReportFromAnyThread(reason);
        m_recoveryGivenUp = true;
        SelfDisconnected = true;
        if (ConnectedNow)
        {
            // The socket thread then reports the close, and the pump tears down and calls the leave handler.
            m_client.disconnect();
        }
    }

    /// <summary>An acknowledgement: removes the oldest kept frame when it carries that number.</summary>
    private void OnAcknowledged(uint acked)
    {
        lock (sending_queue.Sync)
        {
            if (sending_queue.Count == 0)
            {
                ReportFromAnyThread("recovmode ack LOGIC_ERR queueCount is ZERO error");
            }
            else if (sending_queue.OldestOrder == acked)
            {
                sending_queue.RemoveOldest();
            }
        }
    }

    private void OnNewConnectionWritten()
    {
        lock (sending_queue.Sync)
        {
            sending_queue.MarkAllUnwritten();
        }
    }

    /// <summary>The end of a pump call: recovery reconnects while the connection is held, and giving up.</summary>
    private bool RunRecoveryTimer()
    {
        if (m_recoveryGivenUp && !ConnectedNow && !is_connecting)
        {
            return GiveUpTeardown();
        }

        if (!RecovOption || ConnectedNow || SelfDisconnected || !recovery_time.Get(RecoveryReconnectIntervalMs) || is_connecting)
        {
            return false;
        }

        if (RecoveryTimeS >= MDef.RECONNECT_TRY_COUNT)
        {
            ReportFromAnyThread(string.Create(CultureInfo.InvariantCulture, $"recovery gave up after {RecoveryTimeS} reconnects"));
            SelfDisconnected = true;
            return GiveUpTeardown();
        }

        RecoveryTimeS++;
        RecoveryConnectTry = true;
        DoConnect();
        return false;
    }

    private bool GiveUpTeardown()
    {
        m_recoveryGivenUp = false;
        m_recoveryStarted = false;
        bool done = ForceDestroy();
        server_leave_handler?.Invoke(new ConnectionInfo(m_Address, false));
        return done;
    }

    /// <summary>
    /// Closes the socket from the client side when a connect has ever completed; the order counter is
    /// reset unless the connection is held for recovery.
    /// </summary>
    public void ForceLeave()
    {
        if (!m_client.first_connect_complete)
        {
            return;
        }

        try
        {
            m_client.disconnect();
        }
        catch (SocketException e)
        {
            ReportFromAnyThread("RecvInternal ErrorException : " + e.Message);
        }

        if (!IsRecoveryPackSave())
        {
            clear_pack_send_count();
        }
    }

    /// <summary>
    /// Closes the engine's connection as the client's own close: a live one is closed and pumped until its
    /// teardown completes (at most a short while), a held one is torn down at once.
    /// </summary>
    public void Destroy() => DestroyCore(pump: true);

    private void DestroyCore(bool pump)
    {
        if (bSocketThread)
        {
            m_client.disconnect();
            bSocketThread = false;
        }

        if (ConnectedNow)
        {
            SelfDisconnected = true;
            ForceLeave();
            if (pump)
            {
                long until = Environment.TickCount64 + (long)DestroyWait.TotalMilliseconds;
                while (!NetLoop() && Environment.TickCount64 < until)
                {
                    Thread.Sleep(1);
                }
            }
            else
            {
                ForceDestroy();
            }
        }
        else if (IsDisconnectRecoveryMode())
        {
            SelfDisconnected = true;
            ForceLeave();
            while (!ForceDestroy())
            {
                Thread.Sleep(1);
            }
        }
    }
}

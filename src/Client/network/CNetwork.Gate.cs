using System.Collections.Concurrent;
using Rmi;
using Tessel;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The request gate and the service's own recovery: requests go out at once on the channel server, wait
/// in order for the first move to the channel, or are held while the link is down and sent after
/// <c>sc_recovery</c>. A lost link is rebuilt by leaving, dialling the login server and following the move.
/// </summary>
public sealed partial class CNetwork
{
    /// <summary>Failed dials (or refused moves) in a row after which the player chooses: retry or quit.</summary>
    public const int MaxDialAttempts = 3;

    /// <summary>Seconds the leave step waits before it asks the engine to leave (doubles after each failed dial).</summary>
    public const double LeaveStepSeconds = 1.0;

    /// <summary>Longest pause between two dials.</summary>
    public const double LongestDialPause = 8.0;

    /// <summary>Seconds from a dial to the channel join before the attempt counts as failed.</summary>
    public const double ChannelWaitSeconds = 10.0;

    /// <summary>Seconds a leave may go unanswered before the service closes the link itself.</summary>
    public const double LeaveAnswerSeconds = 5.0;

    private readonly ConcurrentQueue<Action> stack_query = new();
    private readonly Queue<Action> pending_query = new();
    private bool recovery;
    private bool reconnect;
    private ConnectRecovery recovery_state = ConnectRecovery.None;
    private long recovery_time;
    private double m_stepSeconds = LeaveStepSeconds;
    private int m_dialFailures;
    private bool m_offering;
    private INetworkView? m_view;

    /// <summary>
    /// What the player sees while the service waits for the channel or rebuilds the link; the client root
    /// gives it the screens' popups. Without one nothing is shown and no question can be asked.
    /// </summary>
    public INetworkView View
    {
        get => m_view ??= new NoView();
        set => m_view = value;
    }

    private sealed class NoView : INetworkView
    {
        public void ShowReconnect()
        {
        }

        public void CloseReconnect()
        {
        }

        public bool OfferRetryOrQuit(Action retry, Action quit) => false;

        public bool IsOfferOpen() => false;

        public void CloseOffer()
        {
        }
    }

    /// <summary>A recovery is under way: every request is held.</summary>
    public bool IsRecovering => recovery;

    /// <summary>A moved join has been reached since the last recovery start.</summary>
    public bool IsReconnected => reconnect;

    public ConnectRecovery RecoveryState => recovery_state;

    /// <summary>Requests held until the next <c>sc_recovery</c>.</summary>
    public int HeldCount => stack_query.Count;

    /// <summary>Requests waiting for the first move to the channel server.</summary>
    public int PendingCount => pending_query.Count;

    /// <summary>The player is being asked to retry or quit after repeated failed dials.</summary>
    public bool IsOfferingRetry => m_offering;

    // The engine's clock: monotonic on the device, the manual clock in tests; never the wall clock.
    private long Now => Runtime.Time.Clock.Ticks;

    private double SecondsSince(long ticks) => FrameTime.ToSeconds(Now - ticks);

    /// <summary>The gate every request passes (all but the heartbeat and <c>cs_recovery</c>).</summary>
    public void query(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (recovery)
        {
            stack_query.Enqueue(handler);
            return;
        }

        if (m_Core is null || !m_Core.IsNetworkConnect())
        {
            stack_query.Enqueue(handler);
            RecoveryConnect();
            return;
        }

        if (!reconnect)
        {
            // Still on the login server: every request waits, in order, for the channel join.
            View.ShowReconnect();
            pending_query.Enqueue(handler);
            return;
        }

        if (channel)
        {
            handler();
            return;
        }

        stack_query.Enqueue(handler);
    }

    /// <summary>Whether <see cref="query"/> would run a request at once now, holding nothing.</summary>
    private bool SendsAtOnce => !recovery && reconnect && channel && m_Core is not null && m_Core.IsNetworkConnect();

    /// <summary>Starts a recovery unless the service is shut down or one runs already.</summary>
    public void RecoveryConnect()
    {
        if (connect_state == ConnectState.Leave || recovery)
        {
            return;
        }

        BeginRecovery();
    }

    /// <summary>The app came back from the background: with an engine, the recovery starts (again) from the leave.</summary>
    public void ResumeRecovery()
    {
        if (m_Core is null || connect_state == ConnectState.Leave)
        {
            return;
        }

        BeginRecovery();
    }

    private void BeginRecovery()
    {
        if (m_offering)
        {
            // A fresh start (say, back from the background) answers the open question by itself.
            CloseOffer();
        }

        recovery_state = ConnectRecovery.TryLeave;
        recovery_time = Now;
        recovery = true;
        reconnect = false;
        m_stepSeconds = LeaveStepSeconds;
        m_dialFailures = 0;
        m_offering = false;
        View.ShowReconnect();
    }

    /// <summary>One step of the recovery, after the pump and the heartbeat, while a recovery runs.</summary>
    public void CheckedRecovery()
    {
        if (reconnect)
        {
            View.CloseReconnect();
            recovery = false;
            recovery_state = ConnectRecovery.None;
            if (m_UUID == Guid.Empty)
            {
                // Nobody has logged in, so there is no session to take back: what was held goes now.
                SendHeld();
            }
            else
            {
                cs_recovery();
            }

            return;
        }

        if (m_offering)
        {
            // Put away without an answer (the back key, another scene): the player did not quit, so try again.
            if (!View.IsOfferOpen())
            {
                RetryAfterOffer();
            }

            return;
        }

        switch (recovery_state)
        {
            case ConnectRecovery.TryConnect:
                if (connect_state == ConnectState.Disconnect)
                {
                    recovery_time = Now;
                    recovery_state = ConnectRecovery.None;
                    TryConnect();
                }
                else if (SecondsSince(recovery_time) > LeaveAnswerSeconds && m_Core?.IsNetworkConnect() == true)
                {
                    // The leave went unanswered: close the link ourselves; its loss report follows.
                    recovery_time = Now;
                    m_Core.ForceLeave();
                }

                break;
            case ConnectRecovery.TryLeave when SecondsSince(recovery_time) > m_stepSeconds:
                recovery_time = Now;
                recovery_state = ConnectRecovery.TryConnect;
                LeaveForRecovery();
                break;
            case ConnectRecovery.None when SecondsSince(recovery_time) > ChannelWaitSeconds:
                // Dialled, but no channel join came (no move, a stalled handshake): a failed attempt.
                CountFailure();
                break;
            default:
                break;
        }
    }

    private void LeaveForRecovery()
    {
        if (m_Core is null)
        {
            return;
        }

        if (!m_Core.IsNetworkConnect())
        {
            // Already down: no leave would be sent nor reported, so dial at the next step.
            connect_state = ConnectState.Disconnect;
            return;
        }

        connect_state = ConnectState.Idle;
        if (!m_Core.Leave())
        {
            // Connected but not authenticated (or a leave already asked): the engine sends nothing, so the
            // link counts as down; closing it brings the loss report that lets the dial go ahead.
            m_Core.ForceLeave();
        }
    }

    /// <summary>A dial of the service failed: a recovery retries after a growing pause, up to a bound.</summary>
    private void OnDialFailed()
    {
        if (!recovery)
        {
            return;
        }

        CountFailure();
    }

    /// <summary>
    /// The link closed without a move. Requests that waited for the channel would wait for ever: they are
    /// held (ahead of nothing newer) and the recovery starts. A link lost while the recovery's own dial was
    /// under way counts as a failed dial.
    /// </summary>
    private void OnLinkLost()
    {
        if (recovery)
        {
            if (recovery_state == ConnectRecovery.None && !reconnect)
            {
                CountFailure();
            }

            return;
        }

        if (pending_query.Count == 0)
        {
            return;
        }

        while (pending_query.TryDequeue(out Action? waiting))
        {
            stack_query.Enqueue(waiting);
        }

        RecoveryConnect();
    }

    /// <summary>The login server refused the move to the channel: leave it and try again like a failed dial.</summary>
    private void OnMoveFailed()
    {
        if (connect_state == ConnectState.Leave)
        {
            return;
        }

        if (!recovery)
        {
            BeginRecovery();
        }

        CountFailure();
    }

    private void CountFailure()
    {
        m_dialFailures++;
        if (m_dialFailures >= MaxDialAttempts && View.OfferRetryOrQuit(RetryAfterOffer, QuitAfterOffer))
        {
            m_offering = true;
            recovery_state = ConnectRecovery.None;
            return;
        }

        // Back to the leave step, which waits longer each time before it leaves (if linked) and dials.
        recovery_state = ConnectRecovery.TryLeave;
        recovery_time = Now;
        m_stepSeconds = Math.Min(LeaveStepSeconds * (1 << Math.Min(m_dialFailures, 8)), LongestDialPause);
    }

    /// <summary>The player asked to try again after the bound: a fresh recovery.</summary>
    public void RetryAfterOffer()
    {
        if (connect_state == ConnectState.Leave)
        {
            return;
        }

        BeginRecovery();
    }

    /// <summary>The retry button of the offer: closes the question and tries again.</summary>
    public void fn_network_retry()
    {
        CloseOffer();
        RetryAfterOffer();
    }

    /// <summary>The quit button of the offer.</summary>
    public void fn_network_quit()
    {
        CloseOffer();
        QuitAfterOffer();
    }

    private void CloseOffer() => View.CloseOffer();

    /// <summary>The player chose to quit after the bound.</summary>
    public void QuitAfterOffer()
    {
        m_offering = false;
        Disconnect();
        Application.Quit();
    }

    /// <summary>Sends <c>cs_recovery</c> with the logged-in player's id, past the gate.</summary>
    public void cs_recovery() => proxy?.cs_recovery(RemoteID.Remote_Server, CPackOption.Basic, m_UUID);

    private bool On_sc_recovery(RemoteID remote, CPackOption pkOption, Guid UUID, int result)
    {
        SendHeld();
        return true;
    }

    /// <summary>Runs the requests held so far, oldest first; those held meanwhile wait for the next time.</summary>
    private void SendHeld()
    {
        int n = stack_query.Count;
        for (int i = 0; i < n && stack_query.TryDequeue(out Action? held); i++)
        {
            held();
        }
    }

    /// <summary>At the join on the channel server: every request that waited for it goes, in order.</summary>
    private void SendPending()
    {
        if (pending_query.Count == 0)
        {
            return;
        }

        View.CloseReconnect();
        int n = pending_query.Count;
        for (int i = 0; i < n && pending_query.TryDequeue(out Action? waiting); i++)
        {
            waiting();
        }
    }

    private void StopRecovery()
    {
        m_offering = false;
        recovery = false;
        recovery_state = ConnectRecovery.None;
    }
}

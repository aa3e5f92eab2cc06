using System.Reflection;
using Tessel;

namespace Velmora.TestPeer.Game.World;

/// <summary>What a reply switch does.</summary>
public enum ReplyFaultKind
{
    /// <summary>Send the reply later (real time).</summary>
    Delay,

    /// <summary>Never send the reply.</summary>
    Drop,

    /// <summary>Answer the request with its failure reply and the given result, changing nothing.</summary>
    Refuse,
}

/// <summary>
/// Test switches on replies. <see cref="ReplyFaultKind.Delay"/> and <see cref="ReplyFaultKind.Drop"/>
/// are keyed by the id of the call the server sends (a reply or a relay); <see cref="ReplyFaultKind.Refuse"/>
/// by the id of the request it refuses. Set from any thread; read on the loop.
/// </summary>
public sealed class ReplyFaults
{
    private readonly Lock _lock = new();
    private readonly Dictionary<short, (ReplyFaultKind Kind, TimeSpan Delay, int Code, int Times)> _faults = [];

    /// <summary>Sets a switch; <paramref name="times"/> limits how often it plays (0: until cleared).</summary>
    public void Set(short callId, ReplyFaultKind kind, TimeSpan delay = default, int code = Result.Failed, int times = 0)
    {
        lock (_lock)
        {
            _faults[callId] = (kind, delay, code, times);
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _faults.Clear();
        }
    }

    internal int? Refusal(short request) => Take(request, ReplyFaultKind.Refuse) is { } f ? f.Code : null;

    internal (ReplyFaultKind Kind, TimeSpan Delay)? OnSend(short call) =>
        Take(call, ReplyFaultKind.Drop) is { } drop ? (drop.Kind, TimeSpan.Zero)
        : Take(call, ReplyFaultKind.Delay) is { } delay ? (delay.Kind, delay.Delay) : null;

    private (ReplyFaultKind Kind, TimeSpan Delay, int Code)? Take(short call, ReplyFaultKind kind)
    {
        lock (_lock)
        {
            if (!_faults.TryGetValue(call, out var f) || f.Kind != kind)
            {
                return null;
            }

            if (f.Times == 1)
            {
                _faults.Remove(call);
            }
            else if (f.Times > 1)
            {
                _faults[call] = f with { Times = f.Times - 1 };
            }

            return (f.Kind, f.Delay, f.Code);
        }
    }
}

/// <summary>The world's sender: the peer, with the reply switches in between.</summary>
internal sealed class FaultySender(PeerServer server, GameWorld world) : IPacketSender
{
    public bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal)
    {
        switch (world.Faults.OnSend((short)msg.HeaderType))
        {
            case { Kind: ReplyFaultKind.Drop }:
                world.Note("fault", Guid.Empty, $"dropped {CallTable.Name((short)msg.HeaderType)} to session {(int)remote}");
                return true;
            case { Kind: ReplyFaultKind.Delay } d:
                // the proxy writes its next call into this message once send returns: the delayed one keeps a copy
                var kept = new CMessage(msg.position);
                kept.TryReserve(msg.position, out Span<byte> bytes);
                msg.AsSpan().CopyTo(bytes);
                world.Later(d.Delay, () => server.send(remote, kept, options, bForceInternal));
                return true;
            default:
                return server.send(remote, msg, options, bForceInternal);
        }
    }

    /// <summary>
    /// The peer copies a message into the session's frames as it sends, so the world's proxy writes every reply
    /// into a pooled message (a fresh 40 KB one per reply made a chat flood mostly garbage collection).
    /// </summary>
    public bool CopiesOnSend => true;

    public void Report(ResultInfo result) => server.Report(result);
}

/// <summary>
/// What the server does with every call a client may send: the reply (or replies) it answers with, or
/// why it stays silent. A test walks the generated call table against this.
/// </summary>
public static class CallTable
{
    private static readonly Dictionary<short, string> Names = typeof(Rmi.Common)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(short))
        .ToDictionary(f => (short)f.GetRawConstantValue()!, f => f.Name);

    public static string Name(short id) => Names.TryGetValue(id, out string? n) ? n : $"call {id}";

    public static IReadOnlyDictionary<short, string> All => Names;

    /// <summary>Calls a client sends that the server answers, with the reply each one brings.</summary>
    public static readonly IReadOnlyDictionary<short, short> Answers = new Dictionary<short, short>
    {
        [Rmi.Common.sync_message] = Rmi.Common.sync_message,
        [Rmi.Common.room_message] = Rmi.Common.room_message,
        [Rmi.Common.cs_refresh] = Rmi.Common.sc_refresh,
        [Rmi.Common.cs_recovery] = Rmi.Common.sc_recovery,
        [Rmi.Common.cs_user_login] = Rmi.Common.sc_user_login,
        [Rmi.Common.cs_user_create] = Rmi.Common.sc_user_create,
        [Rmi.Common.cs_user_info] = Rmi.Common.sc_user_info,
        [Rmi.Common.cs_user_code] = Rmi.Common.sc_user_code,
        [Rmi.Common.cs_user_trans] = Rmi.Common.sc_user_trans,
        [Rmi.Common.cs_user_profile] = Rmi.Common.sc_user_profile,
        [Rmi.Common.cs_inven_info] = Rmi.Common.sc_inven_info,
        [Rmi.Common.cs_friend_info] = Rmi.Common.sc_friend_info,
        [Rmi.Common.cs_friend_remove] = Rmi.Common.sc_friend_info,
        [Rmi.Common.cs_friend_gift] = Rmi.Common.sc_friend_gift,
        [Rmi.Common.cs_friend_gift_all] = Rmi.Common.sc_friend_gift,
        [Rmi.Common.cs_request_info] = Rmi.Common.sc_request_info,
        [Rmi.Common.cs_request_accept] = Rmi.Common.sc_request_info,
        [Rmi.Common.cs_request_remove] = Rmi.Common.sc_request_info,
        [Rmi.Common.cs_request_user] = Rmi.Common.sc_request_user,
        [Rmi.Common.cs_mail_info] = Rmi.Common.sc_mail_info,
        [Rmi.Common.cs_mail_receive] = Rmi.Common.sc_mail_receive,
        [Rmi.Common.cs_mail_receive_all] = Rmi.Common.sc_mail_receive,
        [Rmi.Common.cs_mail_remove] = Rmi.Common.sc_mail_info,
        [Rmi.Common.cs_quest_info] = Rmi.Common.sc_quest_info,
        [Rmi.Common.cs_quest_refresh] = Rmi.Common.sc_quest_update,
        [Rmi.Common.cs_quest_process] = Rmi.Common.sc_quest_update,
        [Rmi.Common.cs_quest_reward] = Rmi.Common.sc_quest_reward,
        [Rmi.Common.cs_item_buy] = Rmi.Common.sc_item_buy,
        [Rmi.Common.cs_payment_secure] = Rmi.Common.sc_payment_secure,
        [Rmi.Common.cs_payment_process] = Rmi.Common.sc_payment_process,
        [Rmi.Common.cs_coordi_info] = Rmi.Common.sc_coordi_info,
        [Rmi.Common.cs_coordi_update] = Rmi.Common.sc_coordi_info,
        [Rmi.Common.cs_scratch_process] = Rmi.Common.sc_scratch_process,
        [Rmi.Common.cs_ads_info] = Rmi.Common.sc_ads_info,
        [Rmi.Common.cs_ads_rand] = Rmi.Common.sc_ads_rand,
        [Rmi.Common.cs_ads_cumulate] = Rmi.Common.sc_ads_cumulate,
        [Rmi.Common.cs_package_info] = Rmi.Common.sc_package_info,
        [Rmi.Common.cs_report_bug] = Rmi.Common.sc_report_bug,
        [Rmi.Common.cs_room_join] = Rmi.Common.sc_room_info,
        [Rmi.Common.cs_room_info] = Rmi.Common.sc_room_info,
        [Rmi.Common.cs_room_out] = Rmi.Common.sc_room_out,
        [Rmi.Common.cs_room_status] = Rmi.Common.sc_room_info,
        [Rmi.Common.cs_room_start] = Rmi.Common.sc_room_info,
        [Rmi.Common.cs_room_bot] = Rmi.Common.sc_room_bot,
        [Rmi.Common.cs_room_user] = Rmi.Common.sc_room_user,
        [Rmi.Common.cs_room_result] = Rmi.Common.sc_room_result,
        [Rmi.Common.cc_room_equip] = Rmi.Common.cc_room_equip,
        [Rmi.Common.cc_room_score] = Rmi.Common.cc_room_score,
        [Rmi.Common.cs_server_state] = Rmi.Common.sc_server_state,
    };

    /// <summary>Calls a client sends that the server takes without a reply, and why.</summary>
    public static readonly IReadOnlyDictionary<short, string> Silent = new Dictionary<short, string>
    {
        [Rmi.Common.cs_quest_check] = "marks every quest as seen; the client waits for no reply",
    };
}

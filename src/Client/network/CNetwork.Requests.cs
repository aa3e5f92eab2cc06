using Rmi;
using Tessel;

namespace Velmora.Client;

/// <summary>
/// The request methods: one per call the client sends. Each writes its message when it is made (so its
/// lists and records are taken as they are now, not when a held request finally goes) and hands it to the
/// gate. False, with a report, when the message cannot be written or does not fit the engine's largest.
/// </summary>
public sealed partial class CNetwork
{
    private readonly MessageCapture m_capture = new();
    private Proxy? m_encoderProxy;

    /// <summary>A request that could not be made: the call's name and why.</summary>
    public event Action<string, string>? RequestRefused;

    private Proxy m_encoder
    {
        get
        {
            if (m_encoderProxy is null)
            {
                m_encoderProxy = new Proxy();
                m_encoderProxy.SetOwner(m_capture);
                // the messages it writes go out through the engine's proxy, which pools them once sent
                if (proxy is not null)
                {
                    m_encoderProxy.SharePoolOf(proxy);
                }
            }

            return m_encoderProxy;
        }
    }

    private bool Request(string call, bool written)
    {
        CMessage? msg = m_capture.Take(out string? problem);
        if (!written || msg is null)
        {
            string why = problem ?? "the message could not be written";
            Runtime.Report($"network: request {call} refused: {why}");
            RequestRefused?.Invoke(call, why);
            return false;
        }

        if (SendsAtOnce)
        {
            // the common case needs no held closure; the engine copies the message, which goes back to the pool
            SendWritten(msg);
            return true;
        }

        Hold(msg);
        return true;
    }

    // Apart from Request, so the closure is made only for a request that waits.
    private void Hold(CMessage msg) => query(() => SendWritten(msg));

    /// <summary>Hands a message written earlier to the engine; without a live link the engine drops it.</summary>
    private void SendWritten(CMessage msg) => proxy?.PacketSend(RemoteID.Remote_Server, CPackOption.Basic, msg);

    /// <summary>Has no caller and sends nothing.</summary>
    public void cs_package_info(Guid UUID) => _ = UUID;

    /// <summary>Has no caller and sends nothing.</summary>
    public void cs_friend_gift_all(Guid UUID) => _ = UUID;

    /// <summary>A chat line of the dress room.</summary>
    public bool sync_message(Guid UUID, string msg) =>
        Request(nameof(sync_message), m_encoder.sync_message(RemoteID.Remote_Server, CPackOption.Basic, UUID, msg));

    /// <summary>A chat line, or with <paramref name="emoticon"/> a gesture number, to the room.</summary>
    public bool room_message(Guid UUID, Guid ROOMID, bool emoticon, string msg) =>
        Request(nameof(room_message), m_encoder.room_message(RemoteID.Remote_Server, CPackOption.Basic, UUID, ROOMID, emoticon, msg));

    /// <summary>Login with the account id; the reply lands in <see cref="act_user_login"/>.</summary>
    public bool cs_user_login(string login_id, byte login_type, byte app_type) =>
        Request(nameof(cs_user_login), m_encoder.cs_user_login(RemoteID.Remote_Server, CPackOption.Basic, login_id, login_type, app_type));

    /// <summary>A new player with a nick; reply <see cref="act_user_create"/>.</summary>
    public bool cs_user_create(Guid UUID, string nick, byte app_type) =>
        Request(nameof(cs_user_create), m_encoder.cs_user_create(RemoteID.Remote_Server, CPackOption.Basic, UUID, nick, app_type));

    /// <summary>The player's profile, play record and wallet; reply <see cref="act_user_info"/>.</summary>
    public bool cs_user_info(Guid UUID) =>
        Request(nameof(cs_user_info), m_encoder.cs_user_info(RemoteID.Remote_Server, CPackOption.Basic, UUID));

    /// <summary>The profile of the player with a player code; reply <see cref="act_user_code"/>.</summary>
    public bool cs_user_code(Guid UUID, long code) =>
        Request(nameof(cs_user_code), m_encoder.cs_user_code(RemoteID.Remote_Server, CPackOption.Basic, UUID, code));

    /// <summary>Moves the guest account to the platform login; reply <see cref="act_user_trans"/>.</summary>
    public bool cs_user_trans(Guid UUID, string guest_id, string platform_id, byte login_type, byte app_type) =>
        Request(nameof(cs_user_trans), m_encoder.cs_user_trans(RemoteID.Remote_Server, CPackOption.Basic, UUID, guest_id, platform_id, login_type, app_type));

    /// <summary>Saves the profile; reply <see cref="act_user_profile"/>.</summary>
    public bool cs_user_profile(Guid UUID, RemoteClass.User userinfo) =>
        Request(nameof(cs_user_profile), m_encoder.cs_user_profile(RemoteID.Remote_Server, CPackOption.Basic, UUID, userinfo));

    /// <summary>The owned items; reply <see cref="act_inven_info"/>.</summary>
    public bool cs_inven_info(Guid UUID) =>
        Request(nameof(cs_inven_info), m_encoder.cs_inven_info(RemoteID.Remote_Server, CPackOption.Basic, UUID));

    /// <summary>The friend list with the gift markers; reply <see cref="act_friend_info"/>.</summary>
    public bool cs_friend_info(Guid UUID) =>
        Request(nameof(cs_friend_info), m_encoder.cs_friend_info(RemoteID.Remote_Server, CPackOption.Basic, UUID));

    /// <summary>Removes a friend; reply <see cref="act_friend_info"/>.</summary>
    public bool cs_friend_remove(Guid UUID, Guid FUID) =>
        Request(nameof(cs_friend_remove), m_encoder.cs_friend_remove(RemoteID.Remote_Server, CPackOption.Basic, UUID, FUID));

    /// <summary>A gift to a friend; reply <see cref="act_friend_gift"/>.</summary>
    public bool cs_friend_gift(Guid UUID, Guid FUID) =>
        Request(nameof(cs_friend_gift), m_encoder.cs_friend_gift(RemoteID.Remote_Server, CPackOption.Basic, UUID, FUID));

    /// <summary>The friend requests received; reply <see cref="act_request_info"/>.</summary>
    public bool cs_request_info(Guid UUID) =>
        Request(nameof(cs_request_info), m_encoder.cs_request_info(RemoteID.Remote_Server, CPackOption.Basic, UUID));

    /// <summary>Accepts a friend request; reply <see cref="act_request_info"/>.</summary>
    public bool cs_request_accept(Guid UUID, Guid FUID) =>
        Request(nameof(cs_request_accept), m_encoder.cs_request_accept(RemoteID.Remote_Server, CPackOption.Basic, UUID, FUID));

    /// <summary>Declines a friend request; reply <see cref="act_request_info"/>.</summary>
    public bool cs_request_remove(Guid UUID, Guid FUID) =>
        Request(nameof(cs_request_remove), m_encoder.cs_request_remove(RemoteID.Remote_Server, CPackOption.Basic, UUID, FUID));

    /// <summary>A friend request to a player; reply <see cref="act_request_user"/>.</summary>
    public bool cs_request_user(Guid UUID, Guid FUID) =>
        Request(nameof(cs_request_user), m_encoder.cs_request_user(RemoteID.Remote_Server, CPackOption.Basic, UUID, FUID));

    /// <summary>The mailbox; reply <see cref="act_mail_info"/>.</summary>
    public bool cs_mail_info(Guid UUID) =>
        Request(nameof(cs_mail_info), m_encoder.cs_mail_info(RemoteID.Remote_Server, CPackOption.Basic, UUID));

    /// <summary>Claims one mail; reply <see cref="act_mail_receive"/>.</summary>
    public bool cs_mail_receive(Guid UUID, int mail) =>
        Request(nameof(cs_mail_receive), m_encoder.cs_mail_receive(RemoteID.Remote_Server, CPackOption.Basic, UUID, mail));

    /// <summary>Claims every mail; reply <see cref="act_mail_receive"/>.</summary>
    public bool cs_mail_receive_all(Guid UUID) =>
        Request(nameof(cs_mail_receive_all), m_encoder.cs_mail_receive_all(RemoteID.Remote_Server, CPackOption.Basic, UUID));

    /// <summary>Deletes one mail; reply <see cref="act_mail_info"/>.</summary>
    public bool cs_mail_remove(Guid UUID, int mail) =>
        Request(nameof(cs_mail_remove), m_encoder.cs_mail_remove(RemoteID.Remote_Server, CPackOption.Basic, UUID, mail));

    /// <summary>The quests; reply <see cref="act_quest_info"/>.</summary>
    public bool cs_quest_info(Guid UUID) =>
        Request(nameof(cs_quest_info), m_encoder.cs_quest_info(RemoteID.Remote_Server, CPackOption.Basic, UUID));

    /// <summary>Tells the server the quests have been seen; no reply.</summary>
    public bool cs_quest_check(Guid UUID) =>
        Request(nameof(cs_quest_check), m_encoder.cs_quest_check(RemoteID.Remote_Server, CPackOption.Basic, UUID));

    /// <summary>A new quest in place of one; reply <see cref="act_quest_update"/>.</summary>
    public bool cs_quest_refresh(Guid UUID, int quest) =>
        Request(nameof(cs_quest_refresh), m_encoder.cs_quest_refresh(RemoteID.Remote_Server, CPackOption.Basic, UUID, quest));

    /// <summary>Progress of a quest; reply <see cref="act_quest_update"/>.</summary>
    public bool cs_quest_process(Guid UUID, int quest, short process) =>
        Request(nameof(cs_quest_process), m_encoder.cs_quest_process(RemoteID.Remote_Server, CPackOption.Basic, UUID, quest, process));

    /// <summary>A quest's reward; reply <see cref="act_quest_reward"/>.</summary>
    public bool cs_quest_reward(Guid UUID, int quest) =>
        Request(nameof(cs_quest_reward), m_encoder.cs_quest_reward(RemoteID.Remote_Server, CPackOption.Basic, UUID, quest));

    /// <summary>An item paid with Dust; reply <see cref="act_item_buy"/>.</summary>
    public bool cs_item_buy(Guid UUID, int item, byte category) =>
        Request(nameof(cs_item_buy), m_encoder.cs_item_buy(RemoteID.Remote_Server, CPackOption.Basic, UUID, item, category));

    /// <summary>A purchase key for a shop product; reply <see cref="act_payment_secure"/>.</summary>
    public bool cs_payment_secure(Guid UUID, int product) =>
        Request(nameof(cs_payment_secure), m_encoder.cs_payment_secure(RemoteID.Remote_Server, CPackOption.Basic, UUID, product));

    /// <summary>The grant of a product with its key; reply <see cref="act_payment_process"/>.</summary>
    public bool cs_payment_process(Guid UUID, int product, string code) =>
        Request(nameof(cs_payment_process), m_encoder.cs_payment_process(RemoteID.Remote_Server, CPackOption.Basic, UUID, product, code));

    /// <summary>The saved outfits; reply <see cref="act_coordi_info"/>.</summary>
    public bool cs_coordi_info(Guid UUID) =>
        Request(nameof(cs_coordi_info), m_encoder.cs_coordi_info(RemoteID.Remote_Server, CPackOption.Basic, UUID));

    /// <summary>Saves an outfit slot; reply <see cref="act_coordi_info"/>.</summary>
    public bool cs_coordi_update(Guid UUID, byte slot, List<RemoteClass.Coordi> coordi) =>
        Request(nameof(cs_coordi_update), m_encoder.cs_coordi_update(RemoteID.Remote_Server, CPackOption.Basic, UUID, slot, coordi));

    /// <summary>A scratch card of a group; reply <see cref="act_scratch_process"/>.</summary>
    public bool cs_scratch_process(Guid UUID, int scratch) =>
        Request(nameof(cs_scratch_process), m_encoder.cs_scratch_process(RemoteID.Remote_Server, CPackOption.Basic, UUID, scratch));

    /// <summary>The video-reward record and the views accrued for a campaign; reply <see cref="act_ads_info"/>.</summary>
    public bool cs_ads_info(Guid UUID, int advert) =>
        Request(nameof(cs_ads_info), m_encoder.cs_ads_info(RemoteID.Remote_Server, CPackOption.Basic, UUID, advert));

    /// <summary>The random video reward; reply <see cref="act_ads_rand"/>.</summary>
    public bool cs_ads_rand(Guid UUID) =>
        Request(nameof(cs_ads_rand), m_encoder.cs_ads_rand(RemoteID.Remote_Server, CPackOption.Basic, UUID));

    /// <summary>Counts a finished video of a campaign; reply <see cref="act_ads_cumulate"/>.</summary>
    public bool cs_ads_cumulate(Guid UUID, int advert) =>
        Request(nameof(cs_ads_cumulate), m_encoder.cs_ads_cumulate(RemoteID.Remote_Server, CPackOption.Basic, UUID, advert));

    /// <summary>A support report; reply <see cref="act_report_bug"/>.</summary>
    public bool cs_report_bug(Guid UUID, byte type, string content) =>
        Request(nameof(cs_report_bug), m_encoder.cs_report_bug(RemoteID.Remote_Server, CPackOption.Basic, UUID, type, content));

    /// <summary>A room in a room mode (an empty ROOMID lets the server choose); reply <see cref="act_room_info"/>.</summary>
    public bool cs_room_join(Guid UUID, Guid ROOMID, byte room_mode) =>
        Request(nameof(cs_room_join), m_encoder.cs_room_join(RemoteID.Remote_Server, CPackOption.Basic, UUID, ROOMID, room_mode));

    /// <summary>The room's state; reply <see cref="act_room_info"/>.</summary>
    public bool cs_room_info(Guid UUID, Guid ROOMID) =>
        Request(nameof(cs_room_info), m_encoder.cs_room_info(RemoteID.Remote_Server, CPackOption.Basic, UUID, ROOMID));

    /// <summary>Leaves the room; reply <see cref="act_room_out"/>.</summary>
    public bool cs_room_out(Guid UUID, Guid ROOMID) =>
        Request(nameof(cs_room_out), m_encoder.cs_room_out(RemoteID.Remote_Server, CPackOption.Basic, UUID, ROOMID));

    /// <summary>This player's status in the room; no reply is handled.</summary>
    public bool cs_room_status(Guid UUID, Guid ROOMID, byte status) =>
        Request(nameof(cs_room_status), m_encoder.cs_room_status(RemoteID.Remote_Server, CPackOption.Basic, UUID, ROOMID, status));

    /// <summary>Starts the match; the room's new state comes as <see cref="act_room_info"/>.</summary>
    public bool cs_room_start(Guid UUID, Guid ROOMID) =>
        Request(nameof(cs_room_start), m_encoder.cs_room_start(RemoteID.Remote_Server, CPackOption.Basic, UUID, ROOMID));

    /// <summary>The room's bots; reply <see cref="act_room_bot"/>.</summary>
    public bool cs_room_bot(Guid UUID, Guid ROOMID) =>
        Request(nameof(cs_room_bot), m_encoder.cs_room_bot(RemoteID.Remote_Server, CPackOption.Basic, UUID, ROOMID));

    /// <summary>The profiles of the room's members; reply <see cref="act_room_user"/>.</summary>
    public bool cs_room_user(Guid UUID, Guid ROOMID) =>
        Request(nameof(cs_room_user), m_encoder.cs_room_user(RemoteID.Remote_Server, CPackOption.Basic, UUID, ROOMID));

    /// <summary>This player's rank and score of the match; reply <see cref="act_room_result"/>.</summary>
    public bool cs_room_result(Guid UUID, Guid ROOMID, byte rank, byte score) =>
        Request(nameof(cs_room_result), m_encoder.cs_room_result(RemoteID.Remote_Server, CPackOption.Basic, UUID, ROOMID, rank, score));

    /// <summary>This player's worn outfit to the room (relayed to the others).</summary>
    public bool cc_room_equip(Guid UUID, Guid ROOMID, List<RemoteClass.Coordi> coordi) =>
        Request(nameof(cc_room_equip), m_encoder.cc_room_equip(RemoteID.Remote_Server, CPackOption.Basic, UUID, ROOMID, coordi));

    /// <summary>This player's rating of another player to the room (relayed to the others).</summary>
    public bool cc_room_score(Guid UUID, Guid ROOMID, long code, byte score) =>
        Request(nameof(cc_room_score), m_encoder.cc_room_score(RemoteID.Remote_Server, CPackOption.Basic, UUID, ROOMID, code, score));
}

/*
 * Hands replies from the network stub to whichever screen is waiting for them. StubDelegated binds
 * the handlers and needs the stub to exist first; from then on a reply with a slot reaches its On_
 * method, which cleans the slot through Live and invokes what is left. A reply that finds its slot
 * empty is dropped, not kept for later. The relayed outfit, the relayed score, the room state and
 * the room exit also need CGameControl, and change it before their slot runs. Login additionally
 * stores m_UUID, which the recovery reads. EmptySlotsHolding is the other end of a slot's life and
 * takes an ended screen's handler out again.
 */
using Rmi;
using Tessel;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The reply slots: one handler per reply, put there by the screen that waits for it through its
/// <see cref="ReplyRegistration"/>; the last one set wins. Replies that change the room go to the room model
/// first, then to the slot. A screen's slots are emptied when it ends, so a late reply never reaches destroyed
/// widgets.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "The slots are plain fields the screens set by name.")]
public sealed partial class CNetwork
{
    /// <summary>A server message to the player: type, value, text.</summary>
    public Action<short, int, string>? act_serv_message;

    /// <summary>A dress-room chat line.</summary>
    public Action<Guid, string>? act_sync_message;

    /// <summary>A room chat line or gesture.</summary>
    public Action<Guid, Guid, bool, string>? act_room_message;

    /// <summary>After a relayed outfit has reached the room model.</summary>
    public Action<Guid, Guid>? act_room_equip;

    /// <summary>After a relayed rating has reached the match's players.</summary>
    public Action<Guid, long, byte>? act_room_score;

    /// <summary>
    /// Result, new-user flag, player id. Runs for failed logins too, so a handler must check the
    /// result before it uses the id.
    /// </summary>
    public Action<int, bool, Guid>? act_user_login;

    public Action<int>? act_user_create;

    public Action<RemoteClass.SCUserInfo>? act_user_info;

    public Action<RemoteClass.User>? act_user_code;

    public Action<int>? act_user_trans;

    public Action<int>? act_user_profile;

    /// <summary>
    /// Only the list comes with this reply, with no result beside it, so a handler has no code to
    /// pass to ReplyFailed.
    /// </summary>
    public Action<List<RemoteClass.Items>>? act_inven_info;

    public Action<List<RemoteClass.Quests>>? act_quest_info;

    public Action<int, RemoteClass.Quests>? act_quest_update;

    /// <summary>
    /// Result, quest, assets. The first two are both int, so a handler that swaps them still
    /// compiles; the result comes first.
    /// </summary>
    public Action<int, int, RemoteClass.Assets>? act_quest_reward;

    public Action<int, List<RemoteClass.Friend>, List<RemoteClass.EventKeys>>? act_friend_info;

    public Action<int, RemoteClass.Assets, List<RemoteClass.EventKeys>>? act_friend_gift;

    public Action<int, List<RemoteClass.Friend>>? act_request_info;

    public Action<int>? act_request_user;

    /// <summary>
    /// The result arrives unjudged and the handler is meant to pass it to ReplyFailed with this
    /// slot's name. With result 1 that returns false and the handler goes on; with 11 it stores 11
    /// and "act_mail_info" for the error panel, opens the panel and returns true, and the handler
    /// stops.
    /// </summary>
    public Action<int, List<RemoteClass.Mail>>? act_mail_info;

    /// <summary>
    /// ReplyFailed treats ResultAlreadyClaimed (11) like every other result that is not 1, so a
    /// handler that wants to treat an already received mail differently must test for 11 before
    /// calling it.
    /// </summary>
    public Action<int, RemoteClass.Assets, List<RemoteClass.Mail>>? act_mail_receive;

    public Action<int, int, byte, RemoteClass.Assets>? act_item_buy;

    public Action<int, int, string>? act_payment_secure;

    public Action<int, int, RemoteClass.Assets>? act_payment_process;

    public Action<int, List<RemoteClass.Coordi>>? act_coordi_info;

    public Action<int, RemoteClass.SCScratch>? act_scratch_process;

    public Action<RemoteClass.Record, RemoteClass.Ads>? act_ads_info;

    public Action<int, RemoteClass.SCAdsRand>? act_ads_rand;

    /// <summary>
    /// Result, view, reward, item, record. The result is the first int and the item the second, in
    /// the order On_sc_ads_cumulate passes them.
    /// </summary>
    public Action<int, byte, bool, int, RemoteClass.Record>? act_ads_cumulate;

    public Action<int>? act_report_bug;

    /// <summary>After the room model has been reset, whatever the result.</summary>
    public Action<int>? act_room_out;

    /// <summary>After the room model has taken the new state.</summary>
    public Action? act_room_info;

    /// <summary>
    /// Unlike act_room_info, this slot is given the reply itself, because the room model is not
    /// updated from it here.
    /// </summary>
    public Action<RemoteClass.SCBotInfo>? act_room_bot;

    public Action<List<RemoteClass.User>>? act_room_user;

    public Action<int, RemoteClass.User>? act_room_result;

    /// <summary>Binds the service's handler to every reply the client takes.</summary>
    public void StubDelegated()
    {
        // Without a stub nothing is bound and nothing is remembered, so this has to be called
        // again once the stub exists.
        if (stub is null)
        {
            return;
        }

        // Plain assignment replaces what was bound before, so a second call on the same stub does
        // not make a reply run twice. A newly created stub starts without these bindings and needs
        // its own call.
        stub.serv_message = On_serv_message;
        stub.sync_message = On_sync_message;
        stub.room_message = On_room_message;
        stub.sc_refresh = On_sc_refresh;
        // The heartbeat's time is parsed where it lies in the message: a reply a second makes no string.
        stub.sc_refresh_view = On_sc_refresh_view;
        // This one has no slot: its handler sits with the request gate and sends the requests held
        // during the recovery.
        stub.sc_recovery = On_sc_recovery;
        stub.cc_room_equip = On_cc_room_equip;
        stub.cc_room_score = On_cc_room_score;
        stub.sc_user_login = On_sc_user_login;
        stub.sc_user_create = On_sc_user_create;
        stub.sc_user_info = On_sc_user_info;
        stub.sc_user_code = On_sc_user_code;
        stub.sc_user_trans = On_sc_user_trans;
        stub.sc_user_profile = On_sc_user_profile;
        stub.sc_inven_info = On_sc_inven_info;
        stub.sc_friend_info = On_sc_friend_info;
        stub.sc_friend_gift = On_sc_friend_gift;
        stub.sc_request_info = On_sc_request_info;
        stub.sc_request_user = On_sc_request_user;
        stub.sc_mail_info = On_sc_mail_info;
        stub.sc_mail_receive = On_sc_mail_receive;
        stub.sc_quest_info = On_sc_quest_info;
        stub.sc_quest_update = On_sc_quest_update;
        stub.sc_quest_reward = On_sc_quest_reward;
        stub.sc_item_buy = On_sc_item_buy;
        stub.sc_payment_secure = On_sc_payment_secure;
        stub.sc_payment_process = On_sc_payment_process;
        stub.sc_coordi_info = On_sc_coordi_info;
        stub.sc_scratch_process = On_sc_scratch_process;
        stub.sc_ads_info = On_sc_ads_info;
        stub.sc_ads_rand = On_sc_ads_rand;
        stub.sc_ads_cumulate = On_sc_ads_cumulate;
        // Accepted and ignored: it returns true as the other handlers do, but no slot or model
        // hears of it.
        stub.sc_package_info = static (_, _, _) => true;
        stub.sc_report_bug = On_sc_report_bug;
        stub.sc_room_info = On_sc_room_info;
        // The room model copies every value out of the reply and keeps none of it: one record serves every poll.
        stub.sc_room_info_kept = true;
        stub.sc_room_out = On_sc_room_out;
        stub.sc_room_bot = On_sc_room_bot;
        stub.sc_room_user = On_sc_room_user;
        stub.sc_room_result = On_sc_room_result;
    }

    /// <summary>Takes <paramref name="handler"/> out of every slot that holds it; the owner of the handler has ended.</summary>
    public void EmptySlotsHolding(Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        // Each slot declared above needs its line here. A slot left out would keep the handler,
        // and with it the ended screen, until something else overwrites or drops it. The order of
        // the lines does not matter, since a handler can only match slots of its own delegate
        // type.
        Drop(ref act_serv_message, handler);
        Drop(ref act_sync_message, handler);
        Drop(ref act_room_message, handler);
        Drop(ref act_room_equip, handler);
        Drop(ref act_room_score, handler);
        Drop(ref act_user_login, handler);
        Drop(ref act_user_create, handler);
        Drop(ref act_user_info, handler);
        Drop(ref act_user_code, handler);
        Drop(ref act_user_trans, handler);
        Drop(ref act_user_profile, handler);
        Drop(ref act_inven_info, handler);
        Drop(ref act_quest_info, handler);
        Drop(ref act_quest_update, handler);
        Drop(ref act_quest_reward, handler);
        Drop(ref act_friend_info, handler);
        Drop(ref act_friend_gift, handler);
        Drop(ref act_request_info, handler);
        Drop(ref act_request_user, handler);
        Drop(ref act_mail_info, handler);
        Drop(ref act_mail_receive, handler);
        Drop(ref act_item_buy, handler);
        Drop(ref act_payment_secure, handler);
        Drop(ref act_payment_process, handler);
        Drop(ref act_coordi_info, handler);
        Drop(ref act_scratch_process, handler);
        Drop(ref act_ads_info, handler);
        Drop(ref act_ads_rand, handler);
        Drop(ref act_ads_cumulate, handler);
        Drop(ref act_report_bug, handler);
        Drop(ref act_room_out, handler);
        Drop(ref act_room_info, handler);
        Drop(ref act_room_bot, handler);
        Drop(ref act_room_user, handler);
        Drop(ref act_room_result, handler);
    }

    /// <summary>
    /// Takes one handler out of one slot. It works by ref because delegates are immutable: removing
    /// gives a new delegate, which has to be written back to the field.
    /// </summary>
    private static void Drop<T>(ref T? slot, Delegate handler)
        where T : Delegate
    {
        // The type test skips slots of another signature, so an Action<int> is never tried against
        // an Action<Guid, string> slot. Delegates compare by target and method, so another
        // screen's handler in the same slot stays: A + B without B leaves A, and A without A
        // leaves null. A handler the slot does not hold changes nothing. This also keeps an old
        // screen that ends late from clearing the handler its successor has already set.
        if (slot is not null && handler is T mine) slot = (T?)Delegate.Remove(slot, mine);
    }

    /// <summary>
    /// The slot's handler; one whose target is a destroyed component is dropped instead of called (a slot set
    /// by a method of a screen that has ended without its registration).
    /// </summary>
    private static T? Live<T>(ref T? slot)
        where T : Delegate
    {
        if (slot is null) return null;
        // The usual case, one handler, is settled without GetInvocationList, which would allocate
        // an array on each reply.
        if (slot.HasSingleTarget)
        {
            // Only a handler whose direct target is an engine object can be recognised as dead. A
            // lambda that captures a local or parameter, like the one in ListenServerMessages, has
            // a closure as its target, and a static one has no engine object there, so both pass
            // this test. Such handlers rely on EmptySlotsHolding to be taken out.
            if (slot.Target is EngineObject o && !o.IsAlive()) slot = null;
            return slot;
        }
        // GetInvocationList returns its own array, so the slot can be rewritten while the loop
        // runs. With handlers A, B and C where only B's component is destroyed, the slot ends as A
        // + C; when all three are gone, Remove ends in null and the caller's ?. skips the call.
        foreach (Delegate one in slot.GetInvocationList())
            if (one.Target is EngineObject o && !o.IsAlive()) slot = (T?)Delegate.Remove(slot, one);
        return slot;
    }

    /// <summary>The room model, or null when the client root has none (the reply then stops there).</summary>
    private static CGameControl? Room() =>
        CSingleton<CClient>.Instance.TryControl<CGameControl>();

/// <summary>
/// The pattern of the handlers below: Live clears dead targets, ?. skips an empty slot, and the
/// result is true whether or not anybody listened. The delegate to call is fetched before it runs,
/// so a handler may empty or replace its own slot while running; the change counts from the next
/// reply.
/// </summary>
private bool On_serv_message(RemoteID remote, CPackOption pkOption, short type, int value, string msg)
    {
        Live(ref act_serv_message)?.Invoke(type, value, msg);
        return true;
    }

    /// <summary>
    /// The remote id and the pack option stop here; a slot gets only the values the message
    /// carries.
    /// </summary>
    private bool On_sync_message(RemoteID remote, CPackOption pkOption, Guid UUID, string msg)
    {
        Live(ref act_sync_message)?.Invoke(UUID, msg);
        return true;
    }

    private bool On_room_message(RemoteID remote, CPackOption pkOption, Guid UUID, Guid ROOMID, bool emoticon, string msg)
    {
        Live(ref act_room_message)?.Invoke(UUID, ROOMID, emoticon, msg);
        return true;
    }

    private bool On_cc_room_equip(RemoteID remote, CPackOption pkOption, Guid UUID, Guid ROOMID, List<RemoteClass.Coordi> coordi)
    {
        // Without a room model the slot is skipped too, since its handler is promised a model that
        // already holds the outfit.
        if (Room() is not CGameControl game)
        {
            return true;
        }

        game.EquipUpdateCoordi(UUID, ROOMID, coordi);
        // The slot gets the two ids but not the outfit list, so a screen that shows the outfit has
        // to take it from the model, which is why the model is updated first.
        Live(ref act_room_equip)?.Invoke(UUID, ROOMID);
        return true;
    }

    private bool On_cc_room_score(RemoteID remote, CPackOption pkOption, Guid UUID, Guid ROOMID, long code, byte score)
    {
        if (Room() is not CGameControl game)
        {
            return true;
        }

        // A relay that names another room than the one held is dropped by the model.
        game.GameScoreUpdate(UUID, ROOMID, code, score);
        // Called after the model has had its turn, even when the model dropped the relay. The room
        // id is not passed on, so the handler cannot tell the two cases apart by its arguments.
        Live(ref act_room_score)?.Invoke(UUID, code, score);
        return true;
    }

    private bool On_sc_user_login(RemoteID remote, CPackOption pkOption, int result, bool newuser, Guid UUID)
    {
        // Only a successful login names the player: a failed one must not start the heartbeat for its id.
        if (result == 1)
        {
            // The recovery reads this id: while it is Guid.Empty, CheckedRecovery sends the held
            // requests at once, otherwise it sends cs_recovery with the id first. A failed login
            // leaves an id from an earlier success as it was.
            m_UUID = UUID;
        }
        // Comes after the id is stored, so requests the handler makes already find m_UUID set.
        Live(ref act_user_login)?.Invoke(result, newuser, UUID);
        return true;
    }

    private bool On_sc_user_create(RemoteID remote, CPackOption pkOption, int result)
    {
        Live(ref act_user_create)?.Invoke(result);
        return true;
    }

    private bool On_sc_user_info(RemoteID remote, CPackOption pkOption, RemoteClass.SCUserInfo userinfo)
    {
        Live(ref act_user_info)?.Invoke(userinfo);
        return true;
    }

    private bool On_sc_user_code(RemoteID remote, CPackOption pkOption, RemoteClass.User user)
    {
        Live(ref act_user_code)?.Invoke(user);
        return true;
    }

    private bool On_sc_user_trans(RemoteID remote, CPackOption pkOption, int result)
    {
        Live(ref act_user_trans)?.Invoke(result);
        return true;
    }

    private bool On_sc_user_profile(RemoteID remote, CPackOption pkOption, int result)
    {
        Live(ref act_user_profile)?.Invoke(result);
        return true;
    }

    private bool On_sc_inven_info(RemoteID remote, CPackOption pkOption, List<RemoteClass.Items> inven)
    {
        Live(ref act_inven_info)?.Invoke(inven);
        return true;
    }

    private bool On_sc_friend_info(RemoteID remote, CPackOption pkOption, int result, List<RemoteClass.Friend> friends, List<RemoteClass.EventKeys> gifts)
    {
        Live(ref act_friend_info)?.Invoke(result, friends, gifts);
        return true;
    }

    private bool On_sc_friend_gift(RemoteID remote, CPackOption pkOption, int result, RemoteClass.Assets assets, List<RemoteClass.EventKeys> gifts)
    {
        Live(ref act_friend_gift)?.Invoke(result, assets, gifts);
        return true;
    }

    private bool On_sc_request_info(RemoteID remote, CPackOption pkOption, int result, List<RemoteClass.Friend> friends)
    {
        Live(ref act_request_info)?.Invoke(result, friends);
        return true;
    }

    private bool On_sc_request_user(RemoteID remote, CPackOption pkOption, int result)
    {
        Live(ref act_request_user)?.Invoke(result);
        return true;
    }

    private bool On_sc_mail_info(RemoteID remote, CPackOption pkOption, int result, List<RemoteClass.Mail> mailbox)
    {
        Live(ref act_mail_info)?.Invoke(result, mailbox);
        return true;
    }

    private bool On_sc_mail_receive(RemoteID remote, CPackOption pkOption, int result, RemoteClass.Assets assets, List<RemoteClass.Mail> mailbox)
    {
        // Assets and mailbox are not stored here; the slot is their only way on. A screen
        // therefore has to set its slot before it sends the request, or the reply's contents are
        // gone.
        Live(ref act_mail_receive)?.Invoke(result, assets, mailbox);
        return true;
    }

    private bool On_sc_quest_info(RemoteID remote, CPackOption pkOption, List<RemoteClass.Quests> quests)
    {
        Live(ref act_quest_info)?.Invoke(quests);
        return true;
    }

    private bool On_sc_quest_update(RemoteID remote, CPackOption pkOption, int result, RemoteClass.Quests quest)
    {
        Live(ref act_quest_update)?.Invoke(result, quest);
        return true;
    }

    private bool On_sc_quest_reward(RemoteID remote, CPackOption pkOption, int result, int quest, RemoteClass.Assets assets)
    {
        Live(ref act_quest_reward)?.Invoke(result, quest, assets);
        return true;
    }

    private bool On_sc_item_buy(RemoteID remote, CPackOption pkOption, int result, int item, byte category, RemoteClass.Assets assets)
    {
        Live(ref act_item_buy)?.Invoke(result, item, category, assets);
        return true;
    }

    private bool On_sc_payment_secure(RemoteID remote, CPackOption pkOption, int result, int product, string code)
    {
        Live(ref act_payment_secure)?.Invoke(result, product, code);
        return true;
    }

    private bool On_sc_payment_process(RemoteID remote, CPackOption pkOption, int result, int product, RemoteClass.Assets assets)
    {
        Live(ref act_payment_process)?.Invoke(result, product, assets);
        return true;
    }

    private bool On_sc_coordi_info(RemoteID remote, CPackOption pkOption, int result, List<RemoteClass.Coordi> coordis)
    {
        Live(ref act_coordi_info)?.Invoke(result, coordis);
        return true;
    }

    private bool On_sc_scratch_process(RemoteID remote, CPackOption pkOption, int result, RemoteClass.SCScratch scratch)
    {
        Live(ref act_scratch_process)?.Invoke(result, scratch);
        return true;
    }

    private bool On_sc_ads_info(RemoteID remote, CPackOption pkOption, RemoteClass.Record @record, RemoteClass.Ads accrue)
    {
        Live(ref act_ads_info)?.Invoke(@record, accrue);
        return true;
    }

    private bool On_sc_ads_rand(RemoteID remote, CPackOption pkOption, int result, RemoteClass.SCAdsRand adsrand)
    {
        Live(ref act_ads_rand)?.Invoke(result, adsrand);
        return true;
    }

    private bool On_sc_ads_cumulate(RemoteID remote, CPackOption pkOption, int result, byte view, bool reward, int item, RemoteClass.Record @record)
    {
        Live(ref act_ads_cumulate)?.Invoke(result, view, reward, item, @record);
        return true;
    }

    private bool On_sc_report_bug(RemoteID remote, CPackOption pkOption, int result)
    {
        Live(ref act_report_bug)?.Invoke(result);
        return true;
    }

    private bool On_sc_room_info(RemoteID remote, CPackOption pkOption, RemoteClass.SCRoomInfo roominfo)
    {
        if (Room() is not CGameControl game)
        {
            return true;
        }

        // StubDelegated sets sc_room_info_kept, so the same record is filled again by the next
        // reply. The values must be copied into the model now, and the slot is called without the
        // record so that no screen holds on to it.
        game.GameRoomUpdate(roominfo);
        Live(ref act_room_info)?.Invoke();
        return true;
    }

    private bool On_sc_room_out(RemoteID remote, CPackOption pkOption, int result)
    {
        if (Room() is not CGameControl game)
        {
            return true;
        }

        // The room is left on the client whatever the result says.
        game.GameReset();
        // The handler sees the model after its reset; a screen that needs something from the room
        // it is leaving must have taken it before this reply.
        Live(ref act_room_out)?.Invoke(result);
        return true;
    }

    private bool On_sc_room_bot(RemoteID remote, CPackOption pkOption, RemoteClass.SCBotInfo botinfo)
    {
        Live(ref act_room_bot)?.Invoke(botinfo);
        return true;
    }

    private bool On_sc_room_user(RemoteID remote, CPackOption pkOption, List<RemoteClass.User> userinfo)
    {
        Live(ref act_room_user)?.Invoke(userinfo);
        return true;
    }

    private bool On_sc_room_result(RemoteID remote, CPackOption pkOption, int result, RemoteClass.User userinfo)
    {
        // Does not ask for the room model, so the result reaches the screen even when the client
        // root has no CGameControl.
        Live(ref act_room_result)?.Invoke(result, userinfo);
        return true;
    }
}

/*
 * Fills four fixed places with the room's members and lets the player befriend or mute them.
 * OnStart places the panel and runs Fill once, so the list shows members, friends and mutes as
 * they were when the panel opened. Each button is bound with its place number and the member's id,
 * which lets fn_request_friend and fn_update_mute switch off exactly the button that was pressed.
 * A friend request also starts Toast, which shows a message a second later.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>Child panel 10: the room's members in four places, with friend requests and mutes.</summary>
public class CChildPlayerlistUI : CChildUI
{
    public const EChildID ID = EChildID.playerlist;
    public static readonly string Popup = CopyNameOf(ID);

    private CVisualControl? pVisualControl;
    private CGameControl? pGameControl;
    private CUserControl? pUserControl;
    private CDataControl? pDataControl;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.TryControl<CVisualControl>();
        pGameControl = root.TryControl<CGameControl>();
        pUserControl = root.TryControl<CUserControl>();
        pDataControl = root.TryControl<CDataControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        ui.EditButtonTrigger("btn_playerlist_close", this, nameof(fn_close_playerlist));
        ui.EditButtonTrigger("player_back", this, nameof(fn_close_playerlist));
        Fill(ui);
    }

    /// <summary>
    /// Widgets are told apart by a number at the end: At("player_info", 2) is "player_info2".
    /// </summary>
    private static string At(string name, int i) => name + i.ToString(CultureInfo.InvariantCulture);

    private void Fill(CUI ui)
    {
        IReadOnlyList<Guid> members = pGameControl?.UsersUUID ?? [];
        Guid own = pUserControl?.UUID ?? Guid.Empty;
        // Places count from 1 and members from 0, so place i shows members[i - 1]; members beyond
        // the fourth are not shown.
        for (int i = 1; i <= 4; i++)
        {
            // Each place is hidden first and shown again only once its member is known to be
            // loaded. With two members, places 3 and 4 stay hidden; a member whose info is not
            // loaded leaves a gap, since nobody moves up.
            ui.ActiveUI(At("player_info", i), false, false);
            if (members.Count < i || pGameControl is null || !pGameControl.UserTryRoomUser(members[i - 1], out CRoomUser? member)
                || !member.UserInfoLoaded)
                continue;
            CUserInfo p = member.pUserinfo;
            ui.EditUILabelText(At("txt_player_nick", i), p.Nick);
            // Without the data control the level shows as 1.
            ui.EditUILabelText(At("txt_player_lvl", i), (pDataControl?.ExpToLevel(p.Exp) ?? 1).ToString(CultureInfo.InvariantCulture));
            ui.ActiveUI(At("player_info", i), true, false);
            ui.SetColor(At("bg_player_icon", i), pDataControl?.ColorRound(p.Color) ?? Color.White, false);
            // A portrait without a table row leaves the sprite as it is; the title below works the
            // same way.
            if (Table.Icon.TryGetValue(p.Portrait, out Icon? icon)) ui.EditUISprite(At("img_player_icon", i), icon.sprite);
            if (Table.Rank.TryGetValue(p.Title, out Rank? rank)) ui.EditUILabelText(At("txt_player_title", i), rank.code_rank);
            bool self = p.UUID == own;
            // The values after the method name must match the parameters of fn_request_friend in
            // order: place, id, nick.
            ui.EditButtonTrigger(At("player_btn_add", i), this, nameof(fn_request_friend), i, p.UUID, p.Nick);
            ui.SetUIButtonEnabled(At("player_btn_add", i), !self && pUserControl is not null && !pUserControl.FriendCheck(p.UUID), true);
            ui.EditButtonTrigger(At("player_btn_cut", i), this, nameof(fn_update_mute), i, p.UUID);
            // Muting is offered only while the member is not muted yet, so from this panel a mute
            // can be set but not lifted.
            ui.SetUIButtonEnabled(At("player_btn_cut", i), pUserControl is not null && !pUserControl.MuteCheck(p.UUID), true);
            // The player's own place hides both buttons, so the enabled states set above matter
            // only for the others.
            ui.ActiveUI(At("player_btn_add", i), !self, true);
            ui.ActiveUI(At("player_btn_cut", i), !self, true);
        }
    }

    public override bool Escape() => EscapeClosing(Popup);

    public void fn_close_playerlist() => m_CUI?.RemovePopupUI(Popup, true);

    public void fn_request_friend(int i, Guid guid, string nick)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        // Switched off before anything is sent and not switched on again here, so repeated taps do
        // not send the request twice.
        ui.SetUIButtonEnabled(At("player_btn_add", i), false, true);
        if (CSingletonMono<CNetwork>.Instance is not { } net) return;
        // the list's own slot just before its own request: a reply never reaches another panel's handler
        SetReply(net, ref net.act_request_user, result => CNetwork.ReplyFailed(m_CUI, result, nameof(CNetwork.act_request_user)));
        net.cs_request_user(pUserControl?.UUID ?? Guid.Empty, guid);
        // The message starts with the sending and does not wait for the reply.
        StartRoutine(Toast(nick + UIEngine.Text(15039)));
    }

    private IEnumerator Toast(string text)
    {
        // The wait comes before the lookup, so a toast panel that opens or closes during this
        // second is still judged correctly.
        yield return new WaitSeconds(1f);
        // The toast row when a toast panel is there to take it, else the flying line every screen has.
        CChildUI? toast = m_CUI?.GetChildUI(EChildID.toast);
        if (toast is not null) toast.SendMessage("ShowToast", text);
        else pVisualControl?.DisplayerMessage(text);
    }

    public void fn_update_mute(int i, Guid guid)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        ui.SetUIButtonEnabled(At("player_btn_cut", i), false, true);
        // The mute is changed before the account is saved, so the save that follows can include
        // it.
        pUserControl?.MuteUpdate(guid);
        CSingleton<CFileControl>.Instance.SaveAccount();
    }
}

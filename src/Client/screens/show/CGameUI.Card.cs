/*
 * Slides in a card about the player whose model is on stage, with buttons to befriend or mute.
 * fn_player_info fills the card, raises b_show_player and schedules the slide back; while the flag
 * is up, further taps are ignored, so a second card cannot start under the first one's timer. The
 * buttons lead to fn_request_friend and fn_update_mute, and ShowMuteState redraws the mute icon
 * from the user control's state.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Client;

// The player card: a tap on the name of the model on stage slides in its player for 2.5 s.
public sealed partial class CGameUI
{
    public const float CardSeconds = 2.5f;

    /// <summary>
    /// Channels are written out of 255 as in the colour table: 0x7e is 126, giving about 0.49, and
    /// 0xb3 is 179, giving about 0.70.
    /// </summary>
    private static readonly Color CardColourDefault = new(1f, 0x7e / 255f, 0xb3 / 255f, 1f);

    public void fn_player_info(CUserInfo userinfo)
    {
        if (b_show_player || userinfo.UUID == MyUUID) return;
        // The match entry is needed for IsBot; a player who is not in the match list gets no card.
        CGamePlayer? player = pGameControl?.Players.FirstOrDefault(p => p.UUID == userinfo.UUID);
        if (player is null) return;

        EditUILabelText("txt_g_player_id", userinfo.Nick);
        EditUILabelText("txt_g_player_rank", TitleCode(userinfo));
        // a portrait or colour without a row keeps the card's own; the card still slides in
        if (Table.Icon.TryGetValue(userinfo.Portrait, out Icon? icon)) EditUISprite("img_g_player_icon", icon.sprite);
        Color colour = Table.RoundColor.TryGetValue(userinfo.Color, out RoundColor? row)
            ? new Color(row.r / 255f, row.g / 255f, row.b / 255f, 1f)
            : CardColourDefault;
        SetColor("img_g_player_color", colour, false);

        // The same widgets serve every player in turn, so both branches set sprite and trigger
        // again; otherwise the last player's setting would remain.
        if (player.IsBot || (pUserControl?.FriendCheck(userinfo.UUID) ?? false))
        {
            EditUISprite("img_g_player_add", "button_addfriendoff");
            EditButtonTrigger("btn_g_player_add", this, "");
        }
        else
        {
            EditUISprite("img_g_player_add", "button_addfriend");
            EditButtonTrigger("btn_g_player_add", this, nameof(fn_request_friend), userinfo.UUID, userinfo.Nick);
        }

        EditButtonTrigger("btn_g_player_mute", this, nameof(fn_update_mute), userinfo.UUID);
        ShowMuteState(userinfo.UUID);

        b_show_player = true;
        SlideCard(v2_show_player);
        After(CardSeconds, () =>
        {
            SlideCard(v2_hide_player);
            // The flag drops as the slide back begins, so a new card can be opened during those
            // 0.2 s.
            b_show_player = false;
        });
    }

    private void SlideCard(Vector2 to)
    {
        // The slide starts from where the card is now, so one begun halfway continues without a
        // jump.
        Vector3 from = GetLocalPosition("show_player");
        pTweenControl?.position_tween("show_player_info", new Vector2(from.X, from.Y), to, 0.2f, "show_player", -1f);
    }

    public void fn_request_friend(Guid FUID, string nick)
    {
        EditUISprite("img_g_player_add", "button_addfriendoff");
        SetUIButtonEnabled("btn_g_player_add", false, true);
        Net?.cs_request_user(MyUUID, FUID);
        if (GetChildUI(CChildUI.EChildID.toast) is CChildToastUI toast)
            StartRoutine(toast.Toast(1f, nick + Text(15039)));
    }

    public void fn_update_mute(Guid FUID)
    {
        if (pUserControl is null) return;
        // MuteUpdate runs only for a player who is not muted, so a second tap leaves the mute in
        // place.
        if (!pUserControl.MuteCheck(FUID)) pUserControl.MuteUpdate(FUID);
        ShowMuteState(FUID);
        CSingleton<CFileControl>.Instance.SaveAccount();
    }

    /// <summary>
    /// The ?? binds before the ?:, so without a user control the result is false and the icon shows
    /// "button_mute_disabled".
    /// </summary>
    private void ShowMuteState(Guid uuid) =>
        EditUISprite("txt_g_player_mute", pUserControl?.MuteCheck(uuid) ?? false ? "button_mute_enabled" : "button_mute_disabled");
}

/*
 * Turns a typed player code into a friend request over two server round trips, and draws the
 * profile card of a selected friend. fn_friend_code checks the text and looks the player up,
 * OnUserCode picks between a message and the actual request, and OnRequestUser reports the
 * request's outcome. pUserInfo carries the found player between the last two steps, and one
 * loading popup spans both trips. The profile card sends nothing: it reads FriendSelected and the
 * friends from the user control once, at start, so the selection must be set before that panel
 * opens.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 9: the player types another player's code; the panel looks the player up and sends a friend
/// request. It stays open after a lookup, so another code can follow.
/// </summary>
public class CChildFriendCodeUI : CChildUI
{
    public const EChildID ID = EChildID.friendcode;
    public static readonly string PanelName = CopyNameOf(ID);
    public const int TitleOops = 20010, TitleRequest = 10333;
    public const int TextBadCode = 10297, TextNobody = 10298, TextSent = 10299, TextAlreadyFriend = 15060;

    private CUserControl? pUserControl;
    private CVisualControl? pVisualControl;

    /// <summary>The player the last lookup found; the request's reply names this one.</summary>
    public CUserInfo pUserInfo { get; private set; } = new();

    private static CNetwork? Network => CSingletonMono<CNetwork>.Instance;

    /// <summary>
    /// A player code as the player types it: the digits alone, with white space around them. A sign, a group
    /// separator or any other character is refused, as is a number past the 64-bit range.
    /// </summary>
    public static bool TryParseCode(string? text, out long code)
    {
        // A refused text leaves 0 in code, so the return value has to be checked before code is
        // used. " 0042 " is trimmed and gives 42, while "+42", "4 2" and a blank field return
        // false.
        code = 0;
        string digits = (text ?? "").Trim();
        if (digits.Length == 0) return false;
        // The explicit range admits ASCII digits alone; char.IsDigit would also pass the digits of
        // other scripts.
        foreach (char c in digits)
            if (c is < '0' or > '9') return false;
        // With the characters already checked, what can still fail here is the size:
        // 9223372036854775807 parses, 9223372036854775808 returns false and sets code back to 0.
        return long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out code);
    }

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pUserControl = root.Control<CUserControl>();
        pVisualControl = root.Control<CVisualControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        ui.EditButtonTrigger("btn_find", this, nameof(fn_friend_code));
        ui.EditButtonTrigger("input_code_bg", this, nameof(fn_ui_close), PanelName);
        ui.EditButtonTrigger("btn_cancel", this, nameof(fn_ui_close), PanelName);
        // The input field shares the find button's handler, so both ways in pass the same code
        // check.
        ui.InputDelegate("input_code", "", new MethodCall(this, nameof(fn_friend_code)));
    }

    public override bool Escape() => EscapeClosing(ID);


    public void fn_friend_code()
    {
        CUI? ui = m_CUI;
        CNetwork? net = Network;
        if (ui is null || pUserControl is null) return;
        // The code is checked before the network, so a mistyped code gets its message even when no
        // network object exists.
        if (!TryParseCode(ui.InputGetValue("input_code"), out long code))
        {
            popup_message(TitleOops, UIEngine.Text(TextBadCode));
            return;
        }
        if (net is null) return;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(ui);
        SetReply(net, ref net.act_user_code, OnUserCode);
        net.cs_user_code(pUserControl.UUID, code);
    }

    /// <summary>
    /// Takes no result code: a lookup that found nobody shows as an empty UUID in the record.
    /// </summary>
    private void OnUserCode(RemoteClass.User record)
    {
        CUI? ui = m_CUI;
        CNetwork? net = Network;
        if (ui is null || pUserControl is null) return;
        int message;
        // The player's own code is answered like an unknown one, and this test runs before the
        // friend check.
        if (record.UUID == Guid.Empty || record.UUID == pUserControl.UUID) message = TextNobody;
        else if (pUserControl.FriendCheck(record.UUID)) message = TextAlreadyFriend;
        else if (net is not null)
        {
            pUserInfo = CConv.value(record);
            // the slot is this panel's just before its own request, so the reply names the player it found
            SetReply(net, ref net.act_request_user, OnRequestUser);
            net.cs_request_user(pUserControl.UUID, record.UUID);
            // Leaves the loading popup up, because it now covers the wait for the second reply.
            return;
        }
        else return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        popup_message(TitleOops, UIEngine.Text(message));
    }

    private void OnRequestUser(int result)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        if (CNetwork.ReplyFailed(ui, result, nameof(CNetwork.act_request_user))) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        popup_message(TitleRequest, UIEngine.Text(TextSent).Replace("#[nickname]", pUserInfo.Nick, StringComparison.Ordinal));
    }

    /// <summary>
    /// The title is a text code while the message is finished text, so callers fill placeholders
    /// beforehand. Both buttons close the message by its registered copy name, which leaves the
    /// code panel open beneath.
    /// </summary>
    public void popup_message(int title, string message)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        string popup = CGlobalUI.OkTemplate + EngineObject.CopySuffix;
        CGlobalUI.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.OkTemplate, ui);
        ui.EditUILabelText("txt_ok_label", title);
        ui.EditUILabelText("txt_ok_base", message);
        ui.EditButtonTrigger("btn_ok_base_ok", this, nameof(fn_ui_close), popup);
        ui.EditButtonTrigger("ok_base_bg", this, nameof(fn_ui_close), popup);
    }
}

/// <summary>Child panel 12: the read-only profile card of the friend selected in the friend list.</summary>
public class CChildFriendInfoUI : CChildUI
{
    public const EChildID ID = EChildID.friendinfo;
    public static readonly string PanelName = CopyNameOf(ID);

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        CVisualControl visual = root.Control<CVisualControl>();
        CUserControl user = root.Control<CUserControl>();
        CDataControl data = root.Control<CDataControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(visual, ID);
        // Bound before the friend is looked up, so the card can be closed even when that lookup
        // finds nobody.
        foreach (string close in new[] { "friendinfo_back", "btn_profile_cancel", "btn_profile_close" })
            ui.EditButtonTrigger(close, this, nameof(fn_ui_close), PanelName);
        CFriend? friend = null;
        foreach (CFriend f in user.pFriends)
            if (f.UUID == user.FriendSelected) friend = f;
        // A selection that is not among the friends leaves the card's labels as the template has
        // them.
        if (friend is null) return;
        CUserInfo p = friend.pUserInfo;
        ui.EditUILabelText("friend_nick_txt", p.Nick);
        ui.EditUILabelText("friend_title_txt", data.ProfileTitle(p.Title));
        ui.EditUILabelText("friend_nationality_txt", data.ProfileNationality(p.Nationality));
        ui.EditUILabelText("friend_gender_txt", data.ProfileGender(p.Gender));
        ui.EditUILabelText("friend_age_txt", p.Age.ToString(CultureInfo.InvariantCulture));
        ui.EditUILabelText("friend_personality_txt", data.ProfilePersonality(p.Personality));
        ui.EditUILabelText("friend_interest_txt", p.Interests);
        ui.EditUILabelText("friend_about_txt", p.About);
        ui.SetColor("friend_color_img", data.ColorRound(p.Color), false);
        ui.ActiveUI("profile_icon_online", friend.Connect, true);
        ui.ActiveUI("profile_icon_offline", !friend.Connect, true);
        visual.ShowPortrait("friend_icon_img", p.Portrait);
    }

    public override bool Escape() => EscapeClosing(ID);

}

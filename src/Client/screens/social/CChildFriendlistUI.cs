/*
 * Runs the friend list panel and its recycled rows. fn_tab_friend fills the grid from the player
 * state, EFriendItem draws one entry, and a row's buttons call back into the panel, which sends
 * the server request. Reply handlers write the answer into CUserControl first and then redraw from
 * it, so the panel holds no friend data of its own. CUserControl.FriendSelected is the state
 * shared by row highlight, gift, profile card and removal, and has to be set before they read it.
 * Accepting a request takes two calls in a row: the answer itself, then a fetch of the friend
 * list.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 7, the friend list: the friends and the incoming requests in two tabs over one recycling list. It
/// shows what the player state holds and asks the server only after the player acts: a gift, an answer to a
/// request, a removal.
/// </summary>
public class CChildFriendlistUI : CChildUI
{
    public const EChildID ID = EChildID.friendlist;
    public static readonly string PanelName = CopyNameOf(ID);
    public const string Grid = "friend_list_grid";
    /// <summary>
    /// EFriendItem spells out this same name when it binds the click on the row itself, so the two
    /// have to change together.
    /// </summary>
    public const string CellRoot = "element_frienditem(Clone)";

    /// <summary>Cells registered by name; the list recycles them for the others.</summary>
    public const int NamedCells = 7;

    public const int TextNoFriends = 10308, TextNoRequests = 10309, TextRemoveQuestion = 10310;
    public const int TextGiftTitle = 10423, TextGiftSent = 12025;
    public const int TextOnline = 16103, TextOffline = 16104;

    public enum e_friend_tab : byte
    {
        friendlist = 0,
        request = 1,
    }

    private CVisualControl? pVisualControl;
    private CUserControl? pUserControl;
    private CDataControl? pDataControl;

    /// <summary>
    /// Remembered so that a reply arriving later rebuilds the tab the player is on instead of
    /// jumping back to the first one.
    /// </summary>
    public e_friend_tab select_tab { get; private set; } = e_friend_tab.friendlist;

    private static CNetwork? Network => CSingletonMono<CNetwork>.Instance;

    /// <summary>
    /// Rows hold no controls themselves and reach them through this and the next two properties,
    /// which are null until OnStart has run.
    /// </summary>
    internal CVisualControl? Visual => pVisualControl;

    internal CUserControl? User => pUserControl;

    internal CDataControl? Data => pDataControl;

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.Control<CVisualControl>();
        pUserControl = root.Control<CUserControl>();
        pDataControl = root.Control<CDataControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        ui.EditButtonTrigger("friend_back", this, nameof(fn_close_friend));
        ui.EditButtonTrigger("btn_close_friendlist", this, nameof(fn_close_friend));
        // Both tab buttons share one handler; the tab value bound here is the argument it
        // receives.
        ui.EditButtonTrigger("btn_tab_friend", this, nameof(fn_tab_friend), e_friend_tab.friendlist);
        ui.EditButtonTrigger("btn_tab_request", this, nameof(fn_tab_friend), e_friend_tab.request);
        ui.EditButtonTrigger("btn_add_friend", this, nameof(fn_code_friend));
        ui.EditButtonTrigger("btn_remove_friend", this, nameof(fn_remove_check));
        // only the button greys: its ink word greyed too would vanish on the greyed white button
        ui.SetUIButtonEnabled("btn_remove_friend", false, false);
        ui.ActiveUI("friend_emtpy", false, true);
        ui.ActiveUI("new_tab_request", false, true);
        fn_tab_friend(e_friend_tab.friendlist);
        // Called separately because filling a tab does not touch the request count.
        CheckNewRequest();
    }

    public override bool Escape() => EscapeClosing(ID);

    public void fn_close_friend() => m_CUI?.RemovePopupUI(PanelName, true);


    // Tabs and badges ------------------------------------------------------------------------------------------

    public void fn_tab_friend(e_friend_tab tab)
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        select_tab = tab;
        ui.EditUISprite("bg_tab_friend", tab == e_friend_tab.friendlist ? "friendlist_friends_on" : "friendlist_friends_off");
        ui.EditUISprite("bg_tab_request", tab == e_friend_tab.request ? "friendlist_friends_on" : "friendlist_friends_off");
        // A missing user control counts as an empty list, so the panel shows its empty text
        // instead of failing.
        IReadOnlyList<CFriend> list = tab == e_friend_tab.friendlist
            ? pUserControl?.pFriends ?? []
            : pUserControl?.pRequests ?? [];
        // The old entries go first, since both tabs fill the same grid and the other tab's rows
        // would otherwise stay in it.
        ui.UIReuseGridInitData(Grid);
        ui.UIReuseGridClearItem(Grid, false);
        for (int i = 0; i < list.Count; i++)
        {
            ui.UIReuseGridAddItem(Grid, new CReuseCellData(i, list[i]), false);
            // With ten friends, rows 0 to 6 are registered by name and 7 to 9 rely on recycling;
            // with three friends, just rows 0 to 2 are named.
            if (i < NamedCells) UIReuseCells.Name(ui, Grid, CellRoot, i);
        }
        // Draws the rows in one pass, after the list is complete and the first cells have their
        // names.
        ui.UIReuseGridUpdateAllCellData(Grid);
        ui.ActiveUI("friend_emtpy", list.Count == 0, true);
        if (list.Count == 0) ui.EditUILabelText("txt_empty", tab == e_friend_tab.friendlist ? TextNoFriends : TextNoRequests);
        // Each rebuild greys the removal again, whatever FriendSelected holds; tapping a row leads
        // to SelectedUpdate, which decides it anew.
        ui.SetUIButtonEnabled("btn_remove_friend", false, false);
    }


    /// <summary>The request count on the panel's tab and, where the screen has one, on its friend button.</summary>
    public void CheckNewRequest()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        // Counts the requests held in the player state, whichever tab is open; zero or a missing
        // user control hides the badge.
        int n = pUserControl?.pRequests.Count ?? 0;
        string text = n.ToString(CultureInfo.InvariantCulture);
        ui.ActiveUI("new_tab_request", n > 0, true);
        ui.EditUILabelText("new_request_txt", text);
        // only the hub's friend button carries a request badge
        if (ui.FindUI("new_friendreq") is null) return;
        ui.ActiveUI("new_friendreq", n > 0, true);
        ui.EditUILabelText("new_friendreq_txt", text);
    }

    /// <summary>Redraws every cell, moving the highlight to the selected friend, and allows the removal.</summary>
    public void SelectedUpdate()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        // Tapping a row in the request tab also sets FriendSelected, but its sender is not a
        // friend yet, so the button stays grey. The comparison with true also turns a missing user
        // control into false.
        ui.SetUIButtonEnabled("btn_remove_friend", pUserControl?.FriendCheck(pUserControl.FriendSelected) == true, false);
        ui.UIReuseGridUpdateAllCellData(Grid);
    }

    public void fn_code_friend() => m_CUI?.AddChildUI(EChildID.friendcode);

    public void OpenFriendInfo(Guid friend)
    {
        if (pUserControl is null || m_CUI is null) return;
        // Must come before AddChildUI: the profile card reads FriendSelected when it starts and
        // receives no friend as an argument.
        pUserControl.FriendSelected = friend;
        m_CUI.AddChildUI(EChildID.friendinfo);
    }

    // Gift -----------------------------------------------------------------------------------------------------

    public void SendGift(Guid friend)
    {
        CNetwork? net = Network;
        if (m_CUI is null || net is null || pUserControl is null) return;
        // The reply carries no friend, so OnGift takes the name for its message from this
        // selection.
        pUserControl.FriendSelected = friend;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(m_CUI);
        SetReply(net, ref net.act_friend_gift, OnGift);
        net.cs_friend_gift(pUserControl.UUID, friend);
    }

    private void OnGift(int result, RemoteClass.Assets assets, List<RemoteClass.EventKeys> gifts)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        if (CNetwork.ReplyFailed(ui, result, nameof(CNetwork.act_friend_gift))) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        pUserControl.UpdateAssets(assets);
        pUserControl.UpdateNetFriendGifts(gifts ?? []);
        // The selection may have changed or left the list while the reply was on its way. In that
        // case the message is skipped, but the balances and gifts above are already applied and
        // the list is still redrawn.
        if (pUserControl.FriendCheck(pUserControl.FriendSelected) && Friend(pUserControl.FriendSelected) is CFriend f)
        {
            CGlobalUI.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.OkTemplate, ui);
            ui.EditUILabelText("txt_ok_label", TextGiftTitle);
            ui.EditUILabelText("txt_ok_base", TextGiftSent, "#[nickname]", f.Nick);
            ui.EditButtonTrigger("btn_ok_base_ok", this, nameof(fn_ui_close), CGlobalUI.OkTemplate + EngineObject.CopySuffix);
            ui.EditButtonTrigger("ok_base_bg", this, nameof(fn_ui_close), CGlobalUI.OkTemplate + EngineObject.CopySuffix);
        }
        // Redraws the rows so that their gift buttons follow the state just updated.
        fn_tab_friend(select_tab);
    }

    /// <summary>
    /// Searches the accepted friends and not the requests, so the sender of an open request gives
    /// null.
    /// </summary>
    private CFriend? Friend(Guid uuid)
    {
        if (pUserControl is null) return null;
        foreach (CFriend f in pUserControl.pFriends)
            if (f.UUID == uuid) return f;
        return null;
    }

    // Requests -------------------------------------------------------------------------------------------------

    public void AnswerRequest(Guid from, bool accept)
    {
        CNetwork? net = Network;
        if (m_CUI is null || net is null || pUserControl is null) return;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(m_CUI);
        // Accepting and refusing are both answered through act_request_info, and the reply does
        // not say which it was; OnRequestList reads this flag to tell them apart.
        pUserControl.RequestAccept = accept;
        SetReply(net, ref net.act_request_info, OnRequestList);
        if (accept) net.cs_request_accept(pUserControl.UUID, from);
        else net.cs_request_remove(pUserControl.UUID, from);
    }

    private void OnRequestList(int result, List<RemoteClass.Friend> requests)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        if (CNetwork.ReplyFailed(ui, result, nameof(CNetwork.act_request_info))) return;
        // A missing list is taken as no requests left.
        pUserControl.UpdateNetRequest(requests ?? []);
        // Updated before the branch because both ways need the new count and OnFriendList does not
        // refresh the badge.
        CheckNewRequest();
        CNetwork? net = Network;
        // An accepted request changes the friends too, and this reply lists requests alone, so the
        // friends are fetched in a second call. A refusal skips that and redraws at once.
        if (pUserControl.RequestAccept && net is not null)
        {
            // the loading popup stays until the friend list comes
            SetReply(net, ref net.act_friend_info, OnFriendList);
            net.cs_friend_info(pUserControl.UUID);
            return;
        }
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        fn_tab_friend(select_tab);
    }

    /// <summary>
    /// Serves both the fetch after an accepted request and the removal of a friend, as both are
    /// answered through act_friend_info with the full list.
    /// </summary>
    private void OnFriendList(int result, List<RemoteClass.Friend> friends, List<RemoteClass.EventKeys> gifts)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        if (CNetwork.ReplyFailed(ui, result, nameof(CNetwork.act_friend_info))) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        pUserControl.UpdateNetFriends(friends ?? []);
        pUserControl.UpdateNetFriendGifts(gifts ?? []);
        // Redraws the open tab: after an acceptance the answered request drops out of the request
        // tab, after a removal the friend drops out of the list.
        fn_tab_friend(select_tab);
    }

    // Removal --------------------------------------------------------------------------------------------------

    public void fn_remove_check()
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        Guid selected = pUserControl.FriendSelected;
        // Without a selection, or with a request's sender selected, no question is opened.
        if (selected == Guid.Empty || Friend(selected) is not CFriend f) return;
        CGlobalUI.AddPopupUI(CGlobalUI.strGlobalPath, CGlobalUI.QuestionTemplate, ui);
        ui.EditUILabelText("txt_no_base", TextRemoveQuestion, "#[nickname]", f.Nick);
        // The friend the question names travels with the confirm button, so fn_remove_friend can
        // compare it with the selection at the time of the click.
        ui.EditButtonTrigger("btn_no_base_ok", this, nameof(fn_remove_friend), selected);
        string question = CGlobalUI.QuestionTemplate + EngineObject.CopySuffix;
        ui.EditButtonTrigger("btn_no_base_no", this, nameof(fn_ui_close), question);
        ui.EditButtonTrigger("no_base_bg", this, nameof(fn_ui_close), question);
    }

    public void fn_remove_friend(Guid friend)
    {
        CUI? ui = m_CUI;
        CNetwork? net = Network;
        if (ui is null || pUserControl is null) return;
        // The question closes before the checks below, so it goes away even when nothing is sent.
        ui.RemovePopupUI(CGlobalUI.QuestionTemplate + EngineObject.CopySuffix, true);
        // Removes just the friend that was asked about: if the question named A and the selection
        // has since moved to B, or A has left the list, nothing is sent.
        if (friend != pUserControl.FriendSelected || Friend(friend) is null || net is null) return;
        // while the link is down the request gate holds the removal and sends it once the link is back
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(ui);
        SetReply(net, ref net.act_friend_info, OnFriendList);
        net.cs_friend_remove(pUserControl.UUID, friend);
    }
}

/// <summary>
/// One row of the friend list: a friend with its online state, profile and gift buttons, or a request. Its widget
/// names are made and its buttons bound once, when the list first fills it; the buttons act on the row it shows.
/// </summary>
public class EFriendItem : UIReuseScrollViewCell
{
    private string? m_index;
    private string m_name = "", m_online = "", m_bg = "", m_icon = "", m_info = "", m_heart = "", m_invite = "", m_ok = "", m_cancel = "", m_select = "", m_base = "";

    /// <summary>
    /// Read from the cell data at each click, so a recycled row acts on the entry it shows now and
    /// not on the one it was first bound for.
    /// </summary>
    private CFriend? Friend => m_CellData?.data as CFriend;

    /// <summary>
    /// Looked up at each use and null when the panel is not open, in which case the row's buttons
    /// do nothing.
    /// </summary>
    private static CChildFriendlistUI? Panel =>
        CSingleton<CClient>.Instance.GetComponentCUI()?.GetChildUI(CChildFriendlistUI.ID) as CChildFriendlistUI;

    private static readonly Color Online = new(0f, 1f, 0f, 1f), Offline = new(1f, 0f, 0f, 1f);

    private void NameWidgets(CUI ui)
    {
        // Compares the string object, not its text, which keeps the check cheap on every refill. A
        // different object, even with equal text, makes the names and bindings again. For index
        // "3" the suffix is "3_elm" and the name label becomes "friend_item_name3_elm".
        if (ReferenceEquals(GetIndex(), m_index)) return;
        m_index = GetIndex();
        string s = m_index + "_elm";
        m_name = "friend_item_name" + s;
        m_online = "friend_item_online" + s;
        m_bg = "friend_profile_bg" + s;
        m_icon = "friend_profile_icon" + s;
        m_info = "btn_friend_info" + s;
        m_heart = "btn_friend_heart" + s;
        m_invite = "btn_friend_invite" + s;
        m_ok = "btn_request_ok" + s;
        m_cancel = "btn_request_cancel" + s;
        m_select = "friend_item_select" + s;
        m_base = "friend_item_base" + s;
        ui.EditButtonTrigger(m_info, this, nameof(fn_friend_info));
        ui.EditButtonTrigger(m_heart, this, nameof(fn_friend_gift));
        ui.EditButtonTrigger(m_ok, this, nameof(fn_request_ok));
        ui.EditButtonTrigger(m_cancel, this, nameof(fn_request_cancel));
        ui.EditButtonTrigger("element_frienditem(Clone)" + s, this, nameof(fn_friend_select));
        // Hidden once here, because UpdateData never touches this button.
        ui.ActiveUI(m_invite, false, true);
    }

    public override void UpdateData(IReuseCellData CellData)
    {
        // Data that holds no friend leaves the row as it was. m_CellData is set only after these
        // checks, so the buttons and the drawn content refer to the same entry.
        if (CellData is not CReuseCellData { data: CFriend f } record) return;
        CUI? ui = CSingleton<CClient>.Instance.GetComponentCUI();
        if (ui is null || Panel is not { User: { } user } panel) return;
        m_CellData = record;
        NameWidgets(ui);
        ui.EditUILabelText(m_name, f.Nick);
        ui.EditUILabelText(m_online, f.Connect ? CChildFriendlistUI.TextOnline : CChildFriendlistUI.TextOffline);
        ui.SetColor(m_online, f.Connect ? Online : Offline, false);
        ui.SetColor(m_bg, panel.Data?.ColorRound(f.Color) ?? Color.White, false);
        panel.Visual?.ShowPortrait(m_icon, f.Portrait);
        // Whether the entry is a friend decides the buttons, not the open tab: a friend gets
        // profile and gift, a request gets accept and refuse.
        bool friend = user.FriendCheck(f.UUID);
        ui.ActiveUI(m_info, friend, true);
        ui.ActiveUI(m_heart, friend, true);
        ui.ActiveUI(m_ok, !friend, true);
        ui.ActiveUI(m_cancel, !friend, true);
        // The button should be enabled exactly when Gift is false, so enabled equal to Gift means
        // it is out of step. With Gift true and the button enabled it is greyed; with Gift true
        // and already grey it is left alone.
        if (friend && ui.GetUIButtonEnabled(m_heart) == f.Gift) ui.SetUIButtonEnabled(m_heart, !f.Gift, true);
        bool selected = f.UUID == user.FriendSelected;
        ui.ActiveUI(m_select, selected, true);
        ui.ActiveUI(m_base, !selected, true);
    }

    public override void UpdateMultiColumn(IReuseCellData CellData)
    {
    }

    public void fn_friend_select()
    {
        if (Panel?.User is not { } user || Friend is not CFriend f) return;
        user.FriendSelected = f.UUID;
        // The selection is stored at once, but the redraw of all cells follows 0.1 seconds later.
        Invoke(nameof(SelectedUpdateInvoke), 0.1f);
    }

    /// <summary>
    /// Invoke finds this method by name. The panel is looked up again when it runs, so closing the
    /// list during the delay does no harm.
    /// </summary>
    public void SelectedUpdateInvoke() => Panel?.SelectedUpdate();

    public void fn_friend_info()
    {
        if (Friend is CFriend f) Panel?.OpenFriendInfo(f.UUID);
    }

    public void fn_friend_gift()
    {
        if (Friend is CFriend f) Panel?.SendGift(f.UUID);
    }

    public void fn_request_ok()
    {
        if (Friend is CFriend f) Panel?.AnswerRequest(f.UUID, true);
    }

    public void fn_request_cancel()
    {
        if (Friend is CFriend f) Panel?.AnswerRequest(f.UUID, false);
    }
}

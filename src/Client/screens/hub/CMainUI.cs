/*
 * Runs the hub screen from one set-up pass in OnStart, followed by button, reply and back-key
 * handlers. OnStart fetches the controls, wires the buttons by method name, restores the tab the
 * player came back to, then dresses the model and sends the info requests. Replies land in
 * handlers that update the user control first and then the badges drawn from it. Tabs, panels and
 * popups go through OpenTab, OpenPanel and OpenPopup, while scene changes go through GoTo. Most
 * handlers cope with a missing control or network by returning early, so the control fields must
 * be filled before anything else runs.
 */
using System.Collections;
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// The hub: the player's wallet, profile line and dressed model, the news badges, the tabs that lead to the
/// other screens and panels, the new-quest effect, the review prompt, entering a room and quitting.
/// </summary>
public class CMainUI : CUI
{
    /// <summary>
    /// The popups are opened by their plain resource name but looked up and removed by the name
    /// with "(Clone)" added, so both spellings must change together.
    /// </summary>
    public const string QuestEffectPopup = "popup_quest_effect(Clone)";
    public const string PlayModePopup = "popup_playmode(Clone)";
    public const string ExitPopup = "popup_exit(Clone)";
    /// <summary>
    /// Both steps of the review prompt use this one popup, which is why fn_check_review removes it
    /// before opening it again.
    /// </summary>
    public const string ReviewPopup = "p_no_base(Clone)";
    public const float QuestEffectFirstDelay = 0.1f;
    /// <summary>
    /// Added after each unchecked quest only: three unchecked quests start at 0.1, 0.25 and 0.4
    /// seconds.
    /// </summary>
    public const float QuestEffectStep = 0.15f;

    /// <summary>
    /// The buttons of which one is marked as open. The list does not run parallel to s_tabPopups:
    /// home has no popup, and mail has a popup there but no button here.
    /// </summary>
    private static readonly string[] s_tabs = ["btn_home", "btn_collection", "btn_scratch", "btn_ads", "btn_cashshop"];
    /// <summary>
    /// Popups that must go when another tab opens, the mail popup included although it is not
    /// opened by a tab.
    /// </summary>
    private static readonly string[] s_tabPopups =
    [
        "popup_collection(Clone)", CChildUI.CopyNameOf(CChildUI.EChildID.vhs), CChildUI.CopyNameOf(CChildUI.EChildID.scratch),
        CChildUI.CopyNameOf(CChildUI.EChildID.cashshop), CChildUI.CopyNameOf(CChildUI.EChildID.mail),
    ];

    /// <summary>
    /// These four stay null until OnStart, and may be null after it, so their users check them
    /// first.
    /// </summary>
    private CDataControl? pDataControl;
    private CGameControl? pGameControl;
    private CUserControl? pUserControl;
    private CVisualControl? pVisualControl;

    private static CClient Root => CSingleton<CClient>.Instance;

    /// <summary>
    /// Looked up again at each use rather than kept; callers skip their request when it is null.
    /// </summary>
    private static CNetwork? Network => CSingletonMono<CNetwork>.Instance;

    /// <summary>Today as the review prompt counts days (yyyyMMdd of the local date); tests set their own day.</summary>
    public static Func<int> Today { get; set; } = () => int.Parse(DateTime.Now.ToString("yyyyMMdd", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    protected override string? RootScene => CDefine.SCENE_MAIN;

    protected override void OnStart()
    {
        // The controls come first because the steps below depend on them: fn_collection, for one,
        // opens its popup through pVisualControl and would show nothing without it.
        pDataControl = Root.Control<CDataControl>();
        pGameControl = Root.Control<CGameControl>();
        pUserControl = Root.Control<CUserControl>();
        pVisualControl = Root.Control<CVisualControl>();

        EditButtonTrigger("btn_profile", this, nameof(fn_profile));
        EditButtonTrigger("btn_play", this, nameof(fn_battle_mode));
        EditButtonTrigger("btn_home", this, nameof(fn_home));
        EditButtonTrigger("btn_collection", this, nameof(fn_collection));
        EditButtonTrigger("btn_scratch", this, nameof(fn_scratch));
        EditButtonTrigger("btn_ads", this, nameof(fn_advert));
        EditButtonTrigger("btn_option", this, nameof(fn_option));
        EditButtonTrigger("btn_friendlist", this, nameof(fn_friendlist));
        EditButtonTrigger("btn_cashshop", this, nameof(fn_cashshop));
        EditButtonTrigger("btn_coordi", this, nameof(fn_coordi));
        EditButtonTrigger("btn_quest", this, nameof(fn_quest));
        EditButtonTrigger("btn_mail", this, nameof(fn_mail_popup));
        // Badges start hidden and are shown again only when a reply or the player's data calls for
        // it.
        ActiveUI("btn_notice", false, true);
        ActiveUI("new_mail", false, true);
        ActiveUI("new_notice", false, true);
        ActiveUI("new_friendreq", false, true);
        // Stays locked until OnFriendInfo runs, so the panel is not opened before the friends
        // reply has come.
        SetUIButtonEnabled("btn_friendlist", false, true);

        string prev = CSingleton<CGlobalUI>.Instance.strPrevScene;
        // Coming back from the collection or scratch scene reopens that tab, so the player lands
        // where they left. From any other scene the home tab is marked as open.
        if (prev == CDefine.SCENE_COLLECTION) fn_collection();
        else if (prev == CDefine.SCENE_SCRATCH) fn_scratch();
        else DisableTab("btn_home");

        AddChildUI(CChildUI.EChildID.toast);
        FollowPlayer(ProfileUpdate);
        EquipSetting();
        // Comes before CheckedReview, which gives way to a popup that is already open; in the
        // other order the two could be stacked.
        QuestNewEffect();
        SendInfoRequests();
        CheckedReview();
    }

    /// <summary>
    /// Falls back to Guid.Empty without a user control, so requests can be built without a null
    /// check.
    /// </summary>
    private Guid OwnUUID => pUserControl?.UUID ?? Guid.Empty;

    // Profile and model --------------------------------------------------------------------------------------

    public void ProfileUpdate()
    {
        if (pUserControl is null) return;
        EditUILabelText("txt_gold", CDefine.InsertComma(pUserControl.Credit));
        EditUILabelText("txt_dust", CDefine.InsertComma(pUserControl.Dust));
        // Nicknames are the players' own words: shown as they are.
        EditUILabelText("txt_player_id", pUserControl.Nick);
        EditUILabelText("txt_player_level", pUserControl.Level.ToString(CultureInfo.InvariantCulture));
        EditUILabelText("txt_player_rank", pUserControl.Title);
        EditUILabelText("txt_player_code", pUserControl.CodeComma);
        EditUILabelText("txt_player_issued", pUserControl.IssuedDate);
        EditUILabelText("txt_btn_friendcount", pUserControl.pFriends.Count.ToString(CultureInfo.InvariantCulture));
        // The quest badge follows the user control, so QuestNewEffect calls this method again once
        // it has marked the quests as checked.
        ActiveUI("new_quest", pUserControl.bQuestNew, true);
        EditUILabelText("new_quest_txt", pUserControl.QuestNewCount.ToString(CultureInfo.InvariantCulture));
        // the portrait's own atlas: a portrait kept in another atlas than the card's first one still draws
        pVisualControl?.ShowPortrait("profile_icon_main", pUserControl.Portrait);
    }

    private void EquipSetting()
    {
        if (pUserControl is null) return;
        if (pGameControl is not null)
        {
            // The reset has to precede the update, which enters the local player afresh in the
            // wait status.
            pGameControl.UserReset();
            pGameControl.UserUpdate(pUserControl.UUID, pUserControl.Code, e_user_status.wait);
        }
        if (pVisualControl is null) return;
        // The model is reset before the loop because pieces are put on one at a time; resetting
        // afterwards would undo them.
        pVisualControl.EquipReset("");
        // Dresses the model from slot 0. A piece whose item has no table row is skipped and the
        // rest are still put on.
        foreach (CCoordi piece in pUserControl.CoordiListSlot(0))
            if (Table.Item.TryGetValue(piece.Item, out Item? row)) pVisualControl.EquipCloth(row, true, "");
    }

    // Requests -------------------------------------------------------------------------------------------

    private void SendInfoRequests()
    {
        // Without a network nothing is asked, the badges stay hidden and the friend button stays
        // locked.
        CNetwork? net = Network;
        if (net is null) return;
        Guid me = OwnUUID;
        net.ListenServerMessages(this);
        // In each pair below the handler is set before its request goes out, so the slot is
        // already filled when the reply comes.
        SetReply(net, ref net.act_friend_info, OnFriendInfo);
        net.cs_friend_info(me);
        SetReply(net, ref net.act_request_info, OnRequestInfo);
        net.cs_request_info(me);
        SetReply(net, ref net.act_mail_info, OnMailInfo);
        net.cs_mail_info(me);
        // Adverts are asked for only when the data control finds a group for the current server
        // time; that group's Cumulate value goes into the request.
        if (pDataControl is not null && pDataControl.AdsGroupTryout(net.ServerTime, out AdsGroup group))
        {
            SetReply(net, ref net.act_ads_info, OnAdsInfo);
            net.cs_ads_info(me, group.Cumulate);
        }
    }

    private void OnFriendInfo(int result, List<RemoteClass.Friend> friends, List<RemoteClass.EventKeys> gifts)
    {
        if (pUserControl is null) return;
        // Unlocked before the result is checked, so a failed reply does not leave the friend list
        // closed for the rest of the visit.
        SetUIButtonEnabled("btn_friendlist", true, true);
        // On failure the method stops here and the friends and gifts already held are kept.
        if (CNetwork.ReplyFailed(this, result, nameof(CNetwork.act_friend_info))) return;
        pUserControl.UpdateNetFriends(friends ?? []);
        pUserControl.UpdateNetFriendGifts(gifts ?? []);
    }

    private void OnRequestInfo(int result, List<RemoteClass.Friend> requests)
    {
        // Unlike the friends reply, a result other than 1 is dropped silently: the badge keeps its
        // state and no error is shown.
        if (pUserControl is null || result != 1) return;
        pUserControl.UpdateNetRequest(requests ?? []);
        // Counted from the user control after the update, not from the reply, so the badge agrees
        // with the stored list.
        int n = pUserControl.pRequests.Count;
        ActiveUI("new_friendreq", n > 0, true);
        EditUILabelText("new_friendreq_txt", n.ToString(CultureInfo.InvariantCulture));
    }

    private void OnMailInfo(int result, List<RemoteClass.Mail> mails)
    {
        if (pUserControl is null || result != 1) return;
        pUserControl.UpdateNetMail(mails ?? []);
        // The badge shows the count of new mails, which can be lower than the number of mails in
        // the reply.
        int n = pUserControl.MailNewCount;
        ActiveUI("new_mail", n > 0, true);
        EditUILabelText("new_mail_txt", n.ToString(CultureInfo.InvariantCulture));
    }

    private void OnAdsInfo(RemoteClass.Record record, RemoteClass.Ads accrue)
    {
        if (pUserControl is null) return;
        pUserControl.UpdateRecord(record);
        pUserControl.UpdateAdsViewAccrue(accrue.Advert, accrue.View);
    }

    // Tabs and panels ----------------------------------------------------------------------------------------

    private static readonly Color s_openTab = new(1f, 0.83f, 0.9f, 1f);

    /// <summary>
    /// Clears the mark of the open tab; callers that open a tab must call DisableTab afterwards, or
    /// no tab is marked.
    /// </summary>
    private void EnableTabs()
    {
        foreach (string tab in s_tabs) SetUIButtonEnabled(tab, true, true);
    }

    /// <summary>The open tab takes no taps; it is tinted as the open one rather than greyed out with its icon.</summary>
    private void DisableTab(string tab)
    {
        SetUIButtonEnabled(tab, false, false);
        SetColor(tab, s_openTab, false);
    }

    /// <summary>
    /// Goes through the whole list without asking which popup is open, so a new tab popup only has
    /// to be added to s_tabPopups.
    /// </summary>
    private void CloseTabPopups()
    {
        foreach (string popup in s_tabPopups) RemovePopupUI(popup, true);
    }

    /// <summary>
    /// Leaves exactly one tab disabled. DisableTab has to come last, since EnableTabs would take
    /// the mark away again.
    /// </summary>
    private void OpenTab(string tab)
    {
        EnableTabs();
        CloseTabPopups();
        DisableTab(tab);
    }

    /// <summary>
    /// Home has no popup of its own, so opening it means closing the others. PanelMissing and
    /// OnStart's default state rely on the same marking.
    /// </summary>
    public void fn_home()
    {
        CloseTabPopups();
        EnableTabs();
        DisableTab("btn_home");
    }

    public void fn_collection()
    {
        OpenTab("btn_collection");
        OpenPopup("prefabs/main/", "popup_collection", "Anchor_Top");
        // Wired after OpenPopup because these buttons belong to the popup; the last argument is
        // what fn_collection_mode receives.
        EditButtonTrigger("btn_collection_cloth", this, nameof(fn_collection_mode), e_collection_mode.cloth);
        EditButtonTrigger("btn_collection_sticker", this, nameof(fn_collection_mode), e_collection_mode.sticker);
        EditButtonTrigger("btn_collection_portrait", this, nameof(fn_collection_mode), e_collection_mode.portrait);
    }

    public void fn_collection_mode(e_collection_mode mode)
    {
        // Stored on the user control, which the next scene can read, since this screen is replaced
        // by the switch.
        if (pUserControl is not null) pUserControl.CollectionMode = mode;
        GoTo(CDefine.SCENE_COLLECTION);
    }

    public void fn_scratch()
    {
        OpenTab("btn_scratch");
        OpenPanel(CChildUI.EChildID.scratch);
    }

    public void fn_advert()
    {
        OpenTab("btn_ads");
        OpenPanel(CChildUI.EChildID.vhs);
    }

    public void fn_cashshop()
    {
        OpenTab("btn_cashshop");
        OpenPanel(CChildUI.EChildID.cashshop);
    }

    public void fn_profile() => OpenPanel(CChildUI.EChildID.profile);

    public void fn_option() => OpenPanel(CChildUI.EChildID.option);

    public void fn_friendlist() => OpenPanel(CChildUI.EChildID.friendlist);

    public void fn_quest() => OpenPanel(CChildUI.EChildID.quest);

    /// <summary>
    /// Mail is not a tab: it frees the tab buttons but leaves an open tab popup in place and marks
    /// no tab.
    /// </summary>
    public void fn_mail_popup()
    {
        EnableTabs();
        OpenPanel(CChildUI.EChildID.mail);
    }

    public void fn_coordi() => GoTo(CDefine.SCENE_COORDI);

    /// <summary>Opens a panel by id; one whose screen is not built yet opens nothing and says so in the log.</summary>
    private void OpenPanel(CChildUI.EChildID id)
    {
        // Success is judged by looking the panel up again: null means it was not created. One that
        // exists still has to show its popup, which CheckPanelShown verifies later.
        AddChildUI(id);
        if (GetChildUI(id) is null)
        {
            PanelMissing(id);
            return;
        }
        StartRoutine(CheckPanelShown(id));
    }

    // A panel shows its popup when it starts; one that showed none would hold the tabs and the back key.
    private IEnumerator CheckPanelShown(CChildUI.EChildID id)
    {
        // Two frames are left for the panel to start and show its popup before it is judged.
        yield return null;
        yield return null;
        // Nothing to do when the panel has already gone or its popup is up; otherwise the empty
        // panel is destroyed and handled as missing.
        if (GetChildUI(id) is null || GetPopupUI(id) is not null) yield break;
        DestroyChildUI(id);
        PanelMissing(id);
    }

    private void PanelMissing(CChildUI.EChildID id)
    {
        UIEngine.Warn("panel not available yet: " + id);
        // OpenTab has already disabled the tab by now, so falling back to home keeps it from
        // staying marked with nothing open. Panels such as profile or option leave the tabs as
        // they were.
        if (id is CChildUI.EChildID.scratch or CChildUI.EChildID.vhs or CChildUI.EChildID.cashshop or CChildUI.EChildID.mail) fn_home();
    }

    private void GoTo(string scene)
    {
        // Checked before the load starts, because a switch to a scene that is not there would
        // strand the player on the loading screen.
        if (!UIContent.SceneAvailable(scene))
        {
            UIEngine.Warn("scene not available yet: " + scene);
            return;
        }
        StartRoutine(LoadSceneAsync(scene, 0f));
    }

    /// <summary>
    /// Gives null when there is no visual control or no popup came up; callers that fill in the
    /// popup's widgets use that to stop early.
    /// </summary>
    private Component? OpenPopup(string path, string resource, string anchor) =>
        pVisualControl?.AddPopupUI(path, resource, CChildUI.EChildID.none, anchor);

    // Play ---------------------------------------------------------------------------------------------------

    public void fn_battle_mode()
    {
        if (OpenPopup("prefabs/ui/", "popup_playmode", "Anchor") is null) return;
        EditButtonTrigger("btn_join", this, nameof(fn_battle_join), e_room_mode.standard);
        EditButtonTrigger("btn_cancel", this, nameof(fn_ui_close), PlayModePopup);
        EditButtonTrigger("bg_popup_playmode", this, nameof(fn_ui_close), PlayModePopup);
    }

    public void fn_battle_join(e_room_mode mode)
    {
        CNetwork? net = Network;
        if (net is null) return;
        // The loading popup goes up before the request is sent, so it already covers the screen
        // while the reply is awaited.
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(this);
        SetReply(net, ref net.act_room_info, OnRoomJoined);
        net.cs_room_join(OwnUUID, Guid.Empty, (byte)mode);
    }

    private void OnRoomJoined()
    {
        CNetwork? net = Network;
        // Emptied before the switch so that further room info arriving while the scene loads does
        // not start a second GoTo.
        if (net is not null) net.act_room_info = null;
        GoTo(CDefine.SCENE_LOBBY);
    }

    // New-quest effect ---------------------------------------------------------------------------------------

    private void QuestNewEffect()
    {
        // Stops before anything is marked as checked when there is nothing new, no quest or no
        // popup, so the effect can still be shown on a later visit.
        if (pUserControl is null || !pUserControl.bQuestNew) return;
        IReadOnlyList<CQuest> quests = pUserControl.pQuests;
        if (quests.Count == 0) return;
        if (OpenPopup("prefabs/main/", "popup_quest_effect", "Anchor") is null) return;
        CTweenControl? tweens = Root.TryControl<CTweenControl>();
        // All three rows are prepared and hidden first. With two quests, row 3 is not touched
        // again and stays hidden.
        for (int n = 1; n <= 3; n++)
        {
            tweens?.load_tween(Group(n), false, true);
            ActiveUI(Group(n), false, true);
        }
        float delay = QuestEffectFirstDelay;
        for (int n = 1; n <= 3 && n <= quests.Count; n++)
        {
            // Widget names count from 1 and the list from 0, so row 1 shows quests[0].
            CQuest entry = quests[n - 1];
            // A quest without a table row leaves its own row hidden and the others do not move up:
            // if the second is unknown, the third still uses row 3.
            if (!Table.Quest.TryGetValue(entry.Quest, out Quest? row)) continue;
            string group = Group(n);
            // Held still until PlayQuestItem turns the tweens on again after the row's delay.
            tweens?.enable_to_alltween(group, false);
            ActiveUI(group, true, true);
            EditUILabelText("txt_quest_item_title" + n, row.code_name);
            EditUILabelText("txt_quest_item_content" + n, row.code_content, "#[count]", row.clearcount.ToString(CultureInfo.InvariantCulture));
            EditUILabelText("txt_quest_item_process" + n, SbString(entry.Process, "/", row.clearcount));
            EditUILabelText("txt_quest_item_reward" + n, row.reward.ToString(CultureInfo.InvariantCulture));
            EditUISprite("img_quest_reward" + n, CRewardPopup.KindSprite((e_attach_type)row.rewardtype));
            // Exactly one of the two backgrounds is shown: the special one for quest group 0, the
            // normal one for other groups.
            ActiveUI("bg_quest_item" + n + "_normal", row.questgroup != 0, true);
            ActiveUI("bg_quest_item" + n + "_special", row.questgroup == 0, true);
            // Only unchecked quests animate and push the delay on. If the second of three is
            // already checked, the first starts at 0.1 seconds and the third at 0.25.
            if (!entry.Checked)
            {
                StartRoutine(PlayQuestItem(delay, group));
                delay += QuestEffectStep;
            }
            else
            {
                // A checked quest skips the animation: its tweens are stopped and full scale and
                // alpha are written directly, so the row stands in its final state at once.
                tweens?.stop_to_scale(group, group);
                tweens?.stop_to_alpha(group, group);
                if (GetUIComponent(group, out UIPanel? panel) && panel is not null) panel.Alpha = 1f;
                SetLocalScale(group, 1f);
                SetAlpha(group, 1f, false);
                ActiveUI("quest_glow" + n, false, true);
            }
        }
        // The server and the local list are told only after the loop, which reads Checked to
        // choose the rows to animate.
        Network?.cs_quest_check(OwnUUID);
        pUserControl.QuestChecked();
        ProfileUpdate();
        // The background gets its closing tap a second later, so an early tap does not end the
        // effect; the last row starts at 0.4 seconds at the latest.
        Invoke(nameof(QuestEffectTrigger), 1f);
    }

    private static string Group(int n) => "group_quest_item" + n;

    private IEnumerator PlayQuestItem(float delay, string group)
    {
        yield return new WaitSeconds(delay);
        // the quest popup may have closed meanwhile, taking the row with it
        if (FindUI(group) is null) yield break;
        CTweenControl? tweens = Root.TryControl<CTweenControl>();
        // The tweens were disabled while the row was filled in, so they are enabled before being
        // reset and played.
        tweens?.enable_to_alltween(group, true);
        tweens?.reset_to_play(group);
    }

    public void QuestEffectTrigger()
    {
        // the back key may have closed the popup within its first second
        if (GetPopupUI(QuestEffectPopup) is null) return;
        EditButtonTrigger("quest_effect_back", this, nameof(fn_ui_close), QuestEffectPopup);
    }

    // Review prompt ------------------------------------------------------------------------------------------

    private static COptionControl? Options => Root.TryControl<COptionControl>();

    private void CheckedReview()
    {
        COptionControl? options = Options;
        if (options is null) return;
        int today = Today();
        // Asks only when no popup is open, the review flag is unset, bFirstPlay is set and the
        // last asking was before today. Numbers in yyyyMMdd form grow with the calendar, so a
        // plain comparison also holds across month and year ends.
        if (RestPopupUI() || options.bReviewFlag || !options.bFirstPlay || options.iReviewDate >= today) return;
        // Set when the prompt is due rather than when it is answered, so closing it with the back
        // key does not bring it up again the same day.
        options.iReviewDate = today;
        if (OpenPopup(CGlobalUI.strGlobalPath, "p_no_base", "Anchor") is null) return;
        EditUILabelText("txt_no_label", 13010);
        EditUILabelText("txt_no_base", 10301);
        EditUILabelText("txt_base_ok_btn", 10305);
        EditUILabelText("txt_base_no_btn", 10304);
        EditButtonTrigger("btn_no_base_ok", this, nameof(fn_check_review), true);
        EditButtonTrigger("btn_no_base_no", this, nameof(fn_check_review), false);
        EditButtonTrigger("no_base_bg", this, "");
    }

    /// <summary>
    /// Second step of the prompt: the same popup is rebuilt with a question that depends on the
    /// first answer, leading to the store or to the support panel.
    /// </summary>
    public void fn_check_review(bool liked)
    {
        RemovePopupUI(ReviewPopup, true);
        if (OpenPopup(CGlobalUI.strGlobalPath, "p_no_base", "Anchor") is null) return;
        EditButtonTrigger("no_base_bg", this, "");
        EditUILabelText("txt_no_label", 13010);
        EditUILabelText("txt_base_ok_btn", 10307);
        EditUILabelText("txt_base_no_btn", 10306);
        if (liked)
        {
            EditUILabelText("txt_no_base", 10302);
            EditButtonTrigger("btn_no_base_ok", this, nameof(fn_go_store));
            // The only answer that leaves the review flag unset: a player who liked the game but
            // declines the store can be asked again on a later day.
            EditButtonTrigger("btn_no_base_no", this, nameof(fn_close_review), false);
        }
        else
        {
            EditUILabelText("txt_no_base", 10303);
            EditButtonTrigger("btn_no_base_ok", this, nameof(fn_popup_mail));
            // Declining here sets the flag, so a player who did not like the game is not asked
            // again.
            EditButtonTrigger("btn_no_base_no", this, nameof(fn_close_review), true);
        }
    }

    public void fn_close_review(bool save)
    {
        COptionControl? options = Options;
        if (save && options is not null) options.bReviewFlag = true;
        // Runs for both answers, so the account file is written even when the flag was left alone.
        CSingleton<CFileControl>.Instance.SaveAccount();
        RemovePopupUI(ReviewPopup, true);
    }

    public void fn_go_store()
    {
        // The answer is saved and the popup removed before the store page opens, so neither
        // depends on the player coming back.
        fn_close_review(true);
        DeviceLinks.OpenStorePage(CDefine.APP_PACKAGE_NAME);
    }

    public void fn_popup_mail()
    {
        fn_close_review(true);
        OpenPanel(CChildUI.EChildID.support);
    }

    // Back key and quitting ----------------------------------------------------------------------------------

    protected override void OnBackKey()
    {
        // The key acts on one layer per press: panels are offered it first, then plain popups, and
        // the quit question comes only when neither is there.
        if (OfferBackKeyToPanels())
        {
            escape_home();
            return;
        }
        if (RestPopupUI())
        {
            CloseTopPlainPopup();
            escape_home();
            return;
        }
        fn_quit_popup();
    }

    // The toast panel's strip may sit above the popup the player sees; the key closes that popup, not the strip.
    private void CloseTopPlainPopup()
    {
        // Searches from the end of the list, the topmost popup, and skips those owned by a panel
        // and the loading popup. With popup_playmode below a toast strip, popup_playmode is
        // closed. When only skipped entries are left, nothing closes.
        for (int i = lstPopupUI.Count - 1; i >= 0; i--)
        {
            CPopupUI entry = lstPopupUI[i];
            if (entry.eChildID != CChildUI.EChildID.none || entry.strName == LoadingPopupName) continue;
            RemovePopupUI(entry.strName, true);
            return;
        }
    }

    private void escape_home()
    {
        int panels = 0;
        foreach (CChildUI panel in dicChildUI.Values)
            if (panel.IsAlive()) panels++;
        // The limit is one because the toast panel added in OnStart counts as alive. With only
        // that panel and no popup left, the home tab is marked again; a second live panel or an
        // open popup leaves the tabs alone.
        if (panels > 1 || RestPopupUI()) return;
        EnableTabs();
        DisableTab("btn_home");
    }

    public void fn_quit_popup()
    {
        if (OpenPopup("prefabs/ui/", "popup_exit", "Anchor") is null) return;
        EditButtonTrigger("btn_no_base_ok", this, nameof(fn_submit_quit));
        EditButtonTrigger("btn_no_base_no", this, nameof(fn_ui_close), ExitPopup);
        EditButtonTrigger("no_base_bg", this, nameof(fn_ui_close), ExitPopup);
    }

    public void fn_submit_quit()
    {
        // The link is closed first; the quit itself follows 0.1 seconds later, through Invoke and
        // the method's name.
        Network?.Disconnect();
        Invoke(nameof(ApplicationQuit), 0.1f);
    }

    public void ApplicationQuit() => EngineRuntime.Current.RequestQuit();
}

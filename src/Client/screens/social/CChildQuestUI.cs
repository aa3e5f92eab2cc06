/*
 * Draws the player's quests into numbered slots and runs the two server requests a slot can start,
 * claim and swap. The quest list itself lives in CUserControl; the panel keeps no copy and redraws
 * through SettingQuestList after a reply has changed that list. Button handlers check their
 * inputs, open the loading popup, register a reply handler and only then send. The reply handlers
 * close the popup, stop on a failed result, and otherwise update CUserControl before redrawing. A
 * claim goes one step further and requests the whole list again, while a swap gets its new quest
 * in the reply.
 */
using System.Globalization;
using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Child panel 14: the player's quests in three slots with their progress; a finished quest's reward is
/// claimed, an unfinished quest of a normal group may be swapped once. After a claim the panel asks for the
/// quest list, so the quest the server puts in the claimed one's place shows in the same slot.
/// </summary>
public class CChildQuestUI : CChildUI
{
    public const EChildID ID = EChildID.quest;
    public static readonly string PanelName = CopyNameOf(ID);
    public const int Slots = 3;

    /// <summary>
    /// These four stay null until OnStart has run, and the lookups may leave them null, so the
    /// handlers check what they need before using it.
    /// </summary>
    private CVisualControl? pVisualControl;
    private CUserControl? pUserControl;
    private CDataControl? pDataControl;
    private CTrackingControl? pTrackingControl;

    private static CNetwork? Network => CSingletonMono<CNetwork>.Instance;

    /// <summary>How a slot shows its quest.</summary>
    public readonly record struct Look(bool Finished, bool Claim, bool Swap, bool Special);

    /// <summary>
    /// Claim follows Finished, and a finished quest can't be swapped, so a slot never offers both.
    /// With clearcount 5, questgroup 2 and Refresh false, Process 3 gives only Swap, and Process 5
    /// gives Finished and Claim. Once Refresh is true, Swap stays off; questgroup 0 marks a special
    /// quest, which is never swappable.
    /// </summary>
    public static Look LookOf(CQuest quest, Quest row)
    {
        ArgumentNullException.ThrowIfNull(quest);
        ArgumentNullException.ThrowIfNull(row);
        bool finished = quest.Process >= row.clearcount;
        bool special = row.questgroup == 0;
        return new Look(finished, finished, !special && !quest.Refresh && !finished, special);
    }

    protected override void OnStart()
    {
        CClient root = CSingleton<CClient>.Instance;
        pVisualControl = root.Control<CVisualControl>();
        pUserControl = root.Control<CUserControl>();
        pDataControl = root.Control<CDataControl>();
        pTrackingControl = root.Control<CTrackingControl>();
        CUI? ui = m_CUI;
        if (ui is null) return;
        PlaceTemplate(pVisualControl, ID);
        ui.EditButtonTrigger("quest_back", this, nameof(fn_ui_close), PanelName);
        ui.EditButtonTrigger("btn_quest_close", this, nameof(fn_ui_close), PanelName);
        SettingQuestList();
        ui.ActiveUI("new_quest", false, true);
        pTrackingControl?.fb_log("QUEST_Open");
    }

    public override bool Escape() => EscapeClosing(ID);


    /// <summary>
    /// Safe to repeat: the slots are first reset to empty, so one whose quest has gone doesn't keep
    /// its old content.
    /// </summary>
    public void SettingQuestList()
    {
        CUI? ui = m_CUI;
        if (ui is null) return;
        // Widget names count from 1 while the quest list counts from 0, hence i + 1 below.
        for (int s = 1; s <= Slots; s++)
        {
            string n = s.ToString(CultureInfo.InvariantCulture);
            ui.ActiveUI("group_quest_item" + n, false, true);
            ui.ActiveUI("group_quest_empty" + n, true, true);
            ui.ActiveUI("group_quest_ad" + n, false, true);
            ui.ActiveUI("btn_quest_complete" + n, false, true);
        }
        IReadOnlyList<CQuest> quests = pUserControl?.pQuests ?? CUserControl.empty_quest;
        // Quests beyond the third are not shown. A quest without a row in Table.Quest leaves its
        // own slot empty; later quests don't move up.
        for (int i = 0; i < quests.Count && i < Slots; i++)
            if (Table.Quest.TryGetValue(quests[i].Quest, out Quest? row)) EnableQuest(ui, i + 1, quests[i], row);
    }

    private void EnableQuest(CUI ui, int slot, CQuest quest, Quest row)
    {
        string n = slot.ToString(CultureInfo.InvariantCulture);
        Look look = LookOf(quest, row);
        ui.ActiveUI("group_quest_empty" + n, false, true);
        ui.ActiveUI("group_quest_item" + n, true, true);
        ui.ActiveUI("group_quest_ad" + n, false, true);
        ui.EditUILabelText("txt_quest_item_title" + n, row.code_name);
        // the count goes into the description as on the hub, again after a language switch
        ui.EditUILabelText("txt_quest_item_content" + n, row.code_content, "#[count]", row.clearcount.ToString(CultureInfo.InvariantCulture));
        ui.EditUILabelText("txt_quest_item_process" + n, ui.SbString(quest.Process, "/", row.clearcount));
        ui.EditUILabelText("txt_quest_item_reward" + n, row.reward.ToString(CultureInfo.InvariantCulture));
        ui.EditUISprite("img_quest_reward" + n, CRewardPopup.KindSprite((e_attach_type)row.rewardtype));
        // The buttons carry the quest id, not the slot number, so a redraw must bind them again
        // when the slot's quest changes.
        ui.EditButtonTrigger("btn_quest_complete" + n, this, nameof(fn_reward_quest), quest.Quest);
        ui.EditButtonTrigger("btn_quest_remove" + n, this, nameof(fn_remove_quest), quest.Quest);
        ui.ActiveUI("btn_quest_complete" + n, look.Claim, true);
        ui.ActiveUI("bg_quest_item" + n + "_normal", !look.Special, true);
        ui.ActiveUI("bg_quest_item" + n + "_special", look.Special, true);
        ui.ActiveUI("btn_quest_remove" + n, look.Swap, true);
    }

    // Claim --------------------------------------------------------------------------------------------------

    public void fn_reward_quest(int id)
    {
        CNetwork? net = Network;
        if (m_CUI is null || net is null || pUserControl is null || !Table.Quest.TryGetValue(id, out Quest? clicked)) return;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(m_CUI);
        // The clicked row is captured here as a fallback for OnReward, in case the id in the reply
        // has no table row.
        SetReply(net, ref net.act_quest_reward, (result, quest, assets) => OnReward(clicked, result, quest, assets));
        net.cs_quest_reward(pUserControl.UUID, id);
    }

    private void OnReward(Quest clicked, int result, int quest, RemoteClass.Assets assets)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        // A failed result ends here, with the quest list and the assets unchanged.
        if (CNetwork.ReplyFailed(m_CUI, result, nameof(CNetwork.act_quest_reward))) return;
        pUserControl.QuestRemove(quest);
        pUserControl.UpdateAssets(assets);
        // the popup shows the reward of the quest the server paid for
        Quest row = Table.Quest.TryGetValue(quest, out Quest? named) ? named : clicked;
        CRewardPopup.Display(ui, this, pVisualControl, pDataControl, (e_attach_type)row.rewardtype, 0, row.reward);
        // Redraws at once without the claimed quest; the list requested below redraws the slots
        // again when it arrives.
        SettingQuestList();
        CNetwork? net = Network;
        if (net is null) return;
        SetReply(net, ref net.act_quest_info, OnQuestList);
        net.cs_quest_info(pUserControl.UUID);
    }

    private void OnQuestList(List<RemoteClass.Quests> quests)
    {
        if (pUserControl is null) return;
        // A null list counts as empty, which leaves all slots showing empty.
        pUserControl.ReplaceNetQuest(quests ?? []);
        SettingQuestList();
        m_CUI?.ActiveUI("new_quest", false, true);
    }

    // Swap ---------------------------------------------------------------------------------------------------

    public void fn_remove_quest(int id)
    {
        CNetwork? net = Network;
        // Special quests are refused here too, by the same questgroup test that hides their swap
        // button in LookOf.
        if (m_CUI is null || net is null || pUserControl is null || !Table.Quest.TryGetValue(id, out Quest? row) || row.questgroup == 0) return;
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(m_CUI);
        // The reply brings only the new quest, so the id of the old one is captured for OnSwapped
        // to remove.
        SetReply(net, ref net.act_quest_update, (result, quest) => OnSwapped(id, result, quest));
        net.cs_quest_refresh(pUserControl.UUID, id);
    }

    private void OnSwapped(int id, int result, RemoteClass.Quests quest)
    {
        CUI? ui = m_CUI;
        if (ui is null || pUserControl is null) return;
        CSingleton<CGlobalUI>.Instance.PopupCloseLoading(ui);
        if (CNetwork.ReplyFailed(m_CUI, result, nameof(CNetwork.act_quest_update))) return;
        // The old quest is dropped only after the server accepted the swap; on failure it stays in
        // its slot.
        pUserControl.QuestRemove(id);
        pUserControl.QuestUpdate(quest);
        SettingQuestList();
    }

}

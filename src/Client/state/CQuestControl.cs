using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Control 8: collects the quests that made progress during the lobby and the show, and reports them at
/// the end of a show's result, once per distinct quest.
/// </summary>
public sealed class CQuestControl : CControl
{
    // kept for the run, one set per runtime
    private sealed class QuestRun
    {
        public readonly List<int> s_updateQuests = [];
    }

    private static QuestRun Quests => RunState<QuestRun>.Value;

    private static List<int> s_updateQuests => Quests.s_updateQuests;

    public CQuestControl(EControlID id, float period) : base(id, period)
    {
    }

    /// <summary>The pending quest ids, in the order their events were raised; a quest may appear several times.</summary>
    public static IReadOnlyList<int> update_quests => s_updateQuests;

    /// <summary>
    /// Sends one progress report (own UUID, quest, 1) in place of the network service; tests set it. Without
    /// it and without a network service the reports stay pending.
    /// </summary>
    public Action<Guid, int, short>? QuestProcessSender { get; set; }

    /// <summary>The network service's sender while there is a service, used when no other is set; given by the start-up.</summary>
    public Func<Action<Guid, int, short>?>? ServiceSender { get; init; }

    private CUserControl? User => TryControl<CUserControl>();

    private CGameControl? Game => TryControl<CGameControl>();

    /// <summary>The open quests of the condition: a row of that type whose clear count the progress has not reached.</summary>
    private List<(CQuest quest, Quest row)> Open(int condition)
    {
        var open = new List<(CQuest, Quest)>();
        CUserControl? user = User;
        if (user is null)
        {
            return open;
        }
        foreach (CQuest quest in user.pQuests)
        {
            if (Table.Quest.TryGetValue(quest.Quest, out Quest? row) && row.questtype == condition && quest.Process < row.clearcount)
            {
                open.Add((quest, row));
            }
        }
        return open;
    }

    private static void Pend(List<(CQuest quest, Quest row)> open)
    {
        foreach ((CQuest quest, _) in open)
        {
            s_updateQuests.Add(quest.Quest);
        }
    }

    /// <summary>A match of the room's mode reached its result.</summary>
    public void process_play_mode()
    {
        int mode = (int)(Game?.GameMode ?? e_room_mode.standard);
        Pend(Open((int)e_quest_condition.play_standard + mode));
    }

    /// <summary>A match reached its result with a friend in the room; several friends count once.</summary>
    public void process_social_friend()
    {
        List<(CQuest quest, Quest row)> open = Open((int)e_quest_condition.social_friend_play);
        CUserControl? user = User;
        CGameControl? game = Game;
        if (open.Count == 0 || user is null || game is null || user.pFriends.Count == 0)
        {
            return;
        }
        Guid own = user.UUID;
        foreach (Guid member in game.UsersUUID)
        {
            if (member != own && user.pFriends.Any(f => f.UUID == member))
            {
                Pend(open);
                return;
            }
        }
    }

    /// <summary>The player sent a chat line in the show.</summary>
    public void process_ment_ingame() => Pend(Open((int)e_quest_condition.social_ment_ingame));

    /// <summary>The player sent a gesture in the lobby.</summary>
    public void process_ment_lobby() => Pend(Open((int)e_quest_condition.social_ment_lobby));

    /// <summary>A match reached its result with the player wearing a piece of the quest's style.</summary>
    public void process_equip_type()
    {
        CUserControl? user = User;
        CGameControl? game = Game;
        if (user is null || game is null)
        {
            return;
        }
        IReadOnlyList<CCoordi> worn = game.EquipAllItems(user.UUID);
        foreach ((CQuest quest, Quest row) in Open((int)e_quest_condition.style_equip_type))
        {
            foreach (CCoordi piece in worn)
            {
                if (Table.Item.TryGetValue(piece.Item, out Item? item) && (item.style1 == row.condition || item.style2 == row.condition))
                {
                    s_updateQuests.Add(quest.Quest);
                    break;
                }
            }
        }
    }

    /// <summary>Reports each distinct pending quest once, with progress 1, and empties the list.</summary>
    public void QuestUpdateProccess()
    {
        if (s_updateQuests.Count == 0)
        {
            return;
        }
        Action<Guid, int, short>? send = QuestProcessSender ?? ServiceSender?.Invoke();
        if (send is null)
        {
            return;
        }
        Guid own = User?.UUID ?? Guid.Empty;
        var sent = new HashSet<int>();
        foreach (int quest in s_updateQuests)
        {
            if (sent.Add(quest))
            {
                send(own, quest, 1);
            }
        }
        s_updateQuests.Clear();
    }
}

/*
 * Checks two parts of the client's model: the layout arithmetic of chat rows, and the collecting
 * and reporting of quest progress. The chat tests measure a text, place its row and follow the
 * running position as rows stack downwards. The quest tests add quests through a helper, raise
 * game events and read the shared list CQuestControl.update_quests. QuestUpdateProccess then turns
 * that list into sends, which a delegate records in place of the network.
 */
using Velmora.Client;

namespace Client.Tests.Service;

public class ChatRowTests
{
    [Fact]
    public void A_new_model_and_its_fixed_numbers()
    {
        var chat = new CChat();
        Assert.Equal((20, 260, 50, 0f, 0f, 0f), (chat.max_count, chat.element_calc_width, chat.element_calc_height, chat.window_height, chat.window_limit, chat.element_height));
        Assert.Equal((96, 60f, 48f, 5f), (chat.element_fixed_height, chat.element_base_width, chat.element_base_height, chat.element_spacing));
        // The view is centred on zero: a height of 400 puts the first row's top at 200 and the
        // lower limit at -200.
        chat.SetWinHeight(400);
        Assert.Equal((400f, -200f, 200f), (chat.window_height, chat.window_limit, chat.element_height));
        chat.CalcSystem();
        Assert.Equal((500, 50), (chat.element_calc_width, chat.element_calc_height));
        chat.CalcReset();
        Assert.Equal((260, 50), (chat.element_calc_width, chat.element_calc_height));
    }

    [Fact]
    public void Rows_in_a_400_high_view_go_to_200_99_minus_2_and_minus_103_then_scroll()
    {
        var chat = new CChat();
        chat.SetWinHeight(400);
        var tops = new List<float>();
        var scrolls = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            chat.CalcReset();
            chat.CalcText(120, 30, 28); // printed 30 high at font 28: measured 50 high
            Assert.Equal((162, 50), (chat.element_calc_width, chat.element_calc_height));
            tops.Add(chat.PlaceRow(out float scroll));
            scrolls.Add(scroll);
        }
        // Each row moves the position down by 101, which equals the fixed height 96 plus the
        // spacing 5, although the text measures 50. Four rows end at 200 - 404 = -204, which is 4
        // past the limit of -200, so the fourth row is the first to ask for a scroll.
        Assert.Equal([200f, 99f, -2f, -103f], tops);
        Assert.Equal(-204f, chat.element_height);
        Assert.Equal([0f, 0f, 0f, 4f], scrolls);

        // Scrolling by the reported 4 lifts the running position from -204 back to the limit.
        chat.Scroll(4);
        Assert.Equal(-200f, chat.element_height);
    }

    /// <summary>
    /// The expected numbers fit width = w + 70 - font and height = h + 48 - font, cut to whole
    /// numbers, with the height held at 50 or more. The first row gives 20 + 48 - 20 = 48 and is
    /// raised to 50; the second gives 108.6 and is cut to 108.
    /// </summary>
    [Theory]
    [InlineData(100, 20, 20, 150, 50)]
    [InlineData(100.9f, 80.6f, 20, 150, 108)]
    [InlineData(300, 200, 32, 338, 216)]
    public void Text_lines_are_measured_from_their_printed_size(float w, float h, float font, int width, int height)
    {
        var chat = new CChat();
        chat.CalcText(w, h, font);
        Assert.Equal((width, height), (chat.element_calc_width, chat.element_calc_height));
    }
}

public class QuestProgressTests : ModelTestBase
{
    private readonly List<(Guid uuid, int quest, short process)> m_sent = [];

    public QuestProgressTests()
    {
        Quest.QuestProcessSender = (uuid, quest, process) => m_sent.Add((uuid, quest, process));
        LoggedIn();
        RoomReady();
    }

    private void Quests(params (int num, e_quest_condition type, int clear, short process, short style)[] quests)
    {
        // Each quest needs both a table row, which holds its condition and goal, and a user
        // record, which holds its progress. The style number goes into the row's condition field.
        foreach (var q in quests)
        {
            Table.Quest.Add(q.num, new Quest { Num = q.num, questtype = (short)q.type, clearcount = q.clear, condition = q.style });
            User.QuestUpdate(new RemoteClass.Quests { Quest = q.num, Process = q.process });
        }
    }

    [Fact]
    public void Events_are_reported_once_per_distinct_quest_and_the_list_empties()
    {
        // Quest 3 shares the lobby condition but already stands at 2 of 2, so the lobby events
        // must pass it by.
        Quests((1, e_quest_condition.social_ment_lobby, 5, 0, 0), (2, e_quest_condition.social_ment_ingame, 3, 0, 0),
            (3, e_quest_condition.social_ment_lobby, 2, 2, 0));
        for (int i = 0; i < 5; i++)
        {
            Quest.process_ment_lobby();
        }
        Quest.process_ment_ingame();
        // The list keeps one entry per event, so quest 1 appears five times here; duplicates are
        // merged at the time of sending.
        Assert.Equal([1, 1, 1, 1, 1, 2], CQuestControl.update_quests);

        Quest.QuestUpdateProccess();
        // The sent value is the stored progress plus one, 0 + 1 = 1, however many events were
        // collected.
        Assert.Equal([(Me, 1, (short)1), (Me, 2, (short)1)], m_sent);
        Assert.Empty(CQuestControl.update_quests);

        // With the list emptied, a second call has nothing to send and the count stays at 2.
        Quest.QuestUpdateProccess();
        Assert.Equal(2, m_sent.Count);
    }

    [Theory]
    [InlineData(e_room_mode.standard, 101)]
    [InlineData(e_room_mode.draft, 102)]
    [InlineData(e_room_mode.alien, 103)]
    public void A_match_result_counts_for_the_quests_of_its_room_mode(e_room_mode mode, int quest)
    {
        // Quest numbers equal their condition numbers, so the expected quest shows directly which
        // condition the room mode selected.
        Quests((101, (e_quest_condition)101, 9, 0, 0), (102, (e_quest_condition)102, 9, 0, 0), (103, (e_quest_condition)103, 9, 0, 0));
        Game.GameRoomUpdate(RoomInfo(G(100), e_room_status.join, mode: mode, users: Member(Me, 1)));
        Quest.process_play_mode();
        Assert.Equal([quest], CQuestControl.update_quests);
    }

    [Fact]
    public void Friends_in_the_room_count_once_and_the_own_player_is_not_a_friend()
    {
        Quests((201, e_quest_condition.social_friend_play, 9, 0, 0), (202, e_quest_condition.social_friend_play, 9, 0, 0));
        Game.GameRoomUpdate(RoomInfo(G(100), e_room_status.join, users: [Member(Me, 1), Member(G(2), 2), Member(G(3), 3)]));
        Quest.process_social_friend();
        // The room holds two strangers and the own player, so nothing is collected until the
        // friends reply below makes the strangers friends.
        Assert.Empty(CQuestControl.update_quests);

        User.UpdateNetFriends([new RemoteClass.Friend { user = WireUser(G(2)) }, new RemoteClass.Friend { user = WireUser(G(3)) }]);
        Quest.process_social_friend();
        // Two friends are present, yet each quest is collected once: the event counts per match
        // and not per friend.
        Assert.Equal([201, 202], CQuestControl.update_quests);
    }

    [Fact]
    public void Style_quests_match_a_worn_piece_of_their_style()
    {
        Quests((301, e_quest_condition.style_equip_type, 9, 0, 7), (302, e_quest_condition.style_equip_type, 9, 0, 8),
            (303, e_quest_condition.style_equip_type, 9, 0, 9));
        // Quest 301 is met through style2 and quest 302 through style1, so both columns must be
        // compared. Style 9 is on no worn piece, which leaves quest 303 out.
        Table.Item.Add(110, new Item { Num = 110, style1 = 3, style2 = 7 });
        Table.Item.Add(120, new Item { Num = 120, style1 = 8 });
        Game.UserUpdate(Me, 1, e_user_status.wait);
        Game.EquipCloth(Me, 110, e_category.Top, true);
        Game.EquipCloth(Me, 120, e_category.Bottom, true);
        Game.EquipCloth(Me, 999, e_category.Shoes, true); // no item row: never matches
        Quest.process_equip_type();
        Assert.Equal([301, 302], CQuestControl.update_quests);
    }

    [Fact]
    public void Completed_quests_and_quests_without_a_row_collect_nothing()
    {
        Quests((1, e_quest_condition.social_ment_ingame, 3, 3, 0));
        // Quest 77 is held by the user but has no table row, so the lookup must tolerate a missing
        // row.
        User.QuestUpdate(new RemoteClass.Quests { Quest = 77 });
        Quest.process_ment_ingame();
        Quest.QuestUpdateProccess();
        Assert.Empty(m_sent);
    }
}

/*
 * Drives the lobby screen through a LobbyStage, which joins a client in the lobby scene to a test
 * peer. A test plays the server by sending room states, profiles, clock values or chat lines, then
 * reads the widgets and the calls that the peer received. Calls travel over simulated steps, so a
 * test waits with ExpectCalls or Until, and runs extra steps before it claims that nothing was
 * sent. In ServerRoom the first number is the room's state, followed by the master and then each
 * member's id, code and own status. The stage belongs to one test and is disposed after it.
 */
using System.Numerics;
using RemoteClass;
using Tessel;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;
using static Client.Tests.Show.LobbyStage;

namespace Client.Tests.Show;

/// <summary>The lobby screen in its scene, against a test peer: room states, the countdown, the chat and its panels.</summary>
public sealed class LobbySceneTests : IDisposable
{
    private readonly LobbyStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Registers an almost empty scene under the given name, so that a scene change can finish
    /// without the real screen. It has to be registered before the step that leads there.
    /// </summary>
    private void StandIn(string scene) =>
        stage.Net.Host.Runtime.Scenes.Register(scene, _ => new SceneObject(scene + " stand-in"));

    [Fact]
    public void The_start_button_waits_for_the_lobbys_first_room_reply()
    {
        // the room the hub joined names this player its master, yet the lobby has heard nothing of it yet
        Assert.True(stage.Game.GameRoomMaster(Me));
        Assert.False(stage.Shown("btn_start"));
        // Ten more steps without a room reply must change nothing; the reply itself is what brings
        // the button up.
        stage.Net.Steps(10);
        Assert.False(stage.Shown("btn_start"));
        stage.ServerRoom(1, Me, (Me, 11, 1), (Ann, 22, 1));
        Assert.True(stage.Shown("btn_start"));
    }

    [Fact]
    public void Entering_reports_joined_and_shows_the_count_and_the_start_button_to_the_master_only()
    {
        // Entering the scene sends this report by itself, before the peer has sent any room state.
        stage.ExpectCalls("cs_room_status", 1);
        stage.ServerRoom(1, Ann, (Me, 11, 1), (Ann, 22, 1), (Bea, 33, 1));
        // The first number is the length of the member list just sent, and the second is the
        // number of places.
        Assert.Equal("3/4", stage.Text("player_count"));
        Assert.False(stage.Shown("btn_start"));

        // The reported master has left: everyone may start.
        stage.ServerRoom(1, Guid.NewGuid(), (Me, 11, 1), (Bea, 33, 1));
        Assert.Equal("2/4", stage.Text("player_count"));
        Assert.True(stage.Shown("btn_start"));
    }

    [Fact]
    public void Room_states_ask_for_bots_until_the_bot_reply_then_only_on_entering_join()
    {
        stage.ServerRoom(1, Me, (Me, 11, 1), (Ann, 22, 1));
        stage.ExpectCalls("cs_room_bot", 1);
        stage.ServerRoom(1, Me, (Me, 11, 1), (Ann, 22, 1));
        stage.ExpectCalls("cs_room_bot", 2);

        // The bot reply sets reload_flag, and from then on a repeated join state no longer asks
        // for bots.
        stage.Lobby.act_room_bot(new SCBotInfo());
        Assert.True(stage.Lobby.reload_flag);
        stage.ServerRoom(1, Me, (Me, 11, 1), (Ann, 22, 1));
        // These steps give an unwanted third request time to arrive before the count is taken.
        stage.Net.Steps(10);
        Assert.Equal(2, stage.Net.Count("cs_room_bot"));

        // Ready while the own status is joined: report ready and close the loading popup.
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(stage.Lobby);
        // Entering has already sent a status report, so the next one is counted from here and not
        // from zero.
        int status = stage.Net.Count("cs_room_status");
        stage.ServerRoom(2, Me, (Me, 11, 1), (Ann, 22, 1));
        stage.ExpectCalls("cs_room_status", status + 1);
        Assert.Null(stage.Lobby.GetPopupUI(CUI.LoadingPopupName));

        // The room went from join to ready and back, which counts as entering join anew. Bots are
        // asked for a third time even though the reply had come.
        stage.ServerRoom(1, Me, (Me, 11, 1), (Ann, 22, 1));
        stage.ExpectCalls("cs_room_bot", 3);

        // Play: nothing is sent, the loading popup stays, the match's players are built.
        stage.ServerProfiles(Profile(Me, 11, "Me"), Profile(Ann, 22, "Ann"));
        CSingleton<CGlobalUI>.Instance.PopupSetLoading(stage.Lobby);
        // cs_refresh is left out of both snapshots, so one sent during the ten steps does not
        // upset the comparison.
        string[] before = stage.Net.ChannelCalls.Where(c => c != "cs_refresh").ToArray();
        stage.ServerRoom(3, Me, (Me, 11, 2), (Ann, 22, 2));
        stage.Net.Steps(10);
        Assert.Equal(before, stage.Net.ChannelCalls.Where(c => c != "cs_refresh").ToArray());
        Assert.NotNull(stage.Lobby.GetPopupUI(CUI.LoadingPopupName));
        // Codes 11 and 22 come from the room's member list, so this also pins the order of the
        // players that were built.
        Assert.Equal([11L, 22L], stage.Game.Players.Select(p => p.Code));
    }

    [Fact]
    public void The_countdown_follows_the_server_clock_shows_each_number_once_and_loads_the_game()
    {
        StandIn(CDefine.SCENE_GAME);
        // The countdown covers the ten seconds after PlayStart, and every clock value below is
        // given relative to its end.
        DateTime end = PlayStart.AddSeconds(10);
        stage.Lobby.act_room_bot(new SCBotInfo { bot_info = new BotInfo { Theme = 1 } });
        // Eleven seconds before the end is one second before PlayStart, so the timer has to stay
        // hidden although the room already plays.
        stage.ServerClock(end.AddSeconds(-11));
        stage.ServerRoom(3, Me, (Me, 11, 2), (Ann, 22, 2));
        Assert.False(stage.Shown("timer_group"));

        stage.ServerClock(end.AddSeconds(-5));
        Assert.True(stage.Shown("timer_group"));
        Assert.Equal("5", stage.Text("txt_timer_counter"));
        Assert.Equal(5, stage.Lobby.countdown_sec);

        // The clock jumps back: no number comes again.
        stage.ServerClock(end.AddSeconds(-8));
        // Eight seconds are left by the new clock, but the screen keeps the 5: the number shown
        // may only go down.
        Assert.Equal("5", stage.Text("txt_timer_counter"));

        // It jumps past the end: 0 once, never a wrapped byte, then the theme and the game.
        stage.ServerClock(end.AddSeconds(1));
        Assert.Equal("0", stage.Text("txt_timer_counter"));
        Assert.Equal(0, stage.Lobby.countdown_sec);
        Assert.True(stage.Lobby.loaded_game);
        Assert.NotNull(stage.Lobby.GetUI("popup_category(Clone)"));
        Assert.Equal("Summer Beach", stage.Text("category_goes_here"));
        stage.ServerClock(end.AddSeconds(2));
        // The clock moves on past the end, yet the theme card must not open a second time.
        Assert.Single(stage.Lobby.lstPopupUI, p => p.strName == "popup_category(Clone)");

        // once the card has grown to its size it stands clear of the countdown's last number
        stage.Net.RunFor(0.5);
        Assert.False(WidgetTouch.Overlap((UIWidget)stage.Lobby.GetUI("img_category_card")!, (UIWidget)stage.Lobby.GetUI("img_timer_burst")!),
            "the theme card covers the countdown");

        // Together with the half second above this makes 3.0 s, still short of the 3.3 s, so the
        // lobby must be the current scene.
        stage.Net.RunFor(2.5);
        Assert.Equal(CDefine.SCENE_LOBBY, stage.Scene);
        stage.Net.Until(() => stage.Scene == CDefine.SCENE_GAME, "the game loads 3.3 s after the 0");
    }

    [Fact]
    public void Own_line_is_sent_trimmed_and_shown_once_from_the_echo_in_the_own_layout()
    {
        CLobbyUI lobby = stage.Lobby;
        lobby.InputSetValue("input_chat", "   ");
        // Spaces alone are trimmed to nothing and not sent. The single call expected below
        // therefore belongs to "hello".
        lobby.fn_chat_message();
        lobby.InputSetValue("input_chat", "  hello  ");
        lobby.fn_chat_message();
        stage.ExpectCalls("room_message", 1);
        stage.Net.Steps(10);
        Assert.Equal(1, stage.Net.Count("room_message"));
        // Sending adds no row of its own. The line shows only when the server sends it back, which
        // keeps it from appearing twice.
        Assert.False(stage.Shown("element_chatbase(Clone)_0"));
        Assert.Equal("", lobby.InputGetValue("input_chat"));

        stage.ServerLine(Me, "hello");
        Assert.True(stage.Shown("element_chatbase(Clone)_0"));
        Assert.False(stage.Shown("element_chatbase(Clone)_1"));
        Assert.Equal("hello", stage.Text("element_chat_text_0"));
        Assert.Equal("chat_bubble_01", lobby.GetUISpriteDataName("element_chat_bg_0"));
        Assert.Equal(CLobbyUI.pos_icon_u, stage.At("element_icon_group_0"));
        Assert.Equal(CLobbyUI.pos_group_u, stage.At("element_chat_group_0"));
        // The own bubble is anchored at its top right corner, so a longer text makes it grow to
        // the left.
        Assert.Equal(Pivot.TopRight, lobby.GetUISpriteComponent("element_chat_bg_0")!.Pivot);

        // Another player's line in the reused layout gets the template's anchor back.
        stage.ServerLine(Ann, "hi");
        Assert.Equal("chat_bubble_02", lobby.GetUISpriteDataName("element_chat_bg_1"));
        Assert.Equal(CLobbyUI.pos_icon_f, stage.At("element_icon_group_1"));
        Assert.Equal(Pivot.TopLeft, lobby.GetUISpriteComponent("element_chat_bg_1")!.Pivot);
    }

    [Fact]
    public void The_chat_prompt_is_a_hint_that_follows_a_live_language_switch_is_never_sent_and_is_gone_after_a_send()
    {
        CLobbyUI lobby = stage.Lobby;
        var lang = (CLanguageControl)stage.Client.Control(CControl.EControlID.CI_LANG_CONTROL)!;
        try
        {
            Assert.Equal("Type a message...", stage.Text("txt_input_chat"));
            // The hint lives in the label only; the field's value stays empty, and that value is
            // what a send reads.
            Assert.Equal("", lobby.InputGetValue("input_chat"));
            lobby.fn_chat_message();   // the untouched field holds no text to send

            lang.SetDefaultLang(E_LANG.LANG_DEU);
            // Setting the language does not by itself redraw this screen, so the texts are
            // refreshed by this call.
            lobby.EditLanguageText();
            Assert.Equal("Nachricht eingeben...", stage.Text("txt_input_chat"));

            lobby.InputSetValue("input_chat", "hallo");
            lobby.fn_chat_message();
            // One call in total also proves that the earlier attempt with the untouched field sent
            // nothing.
            stage.ExpectCalls("room_message", 1);
            stage.Net.Steps(10);
            Assert.Equal(1, stage.Net.Count("room_message"));
            // after a send the field is empty, and a later switch brings no hint back
            Assert.Equal("", stage.Text("txt_input_chat"));
            lang.SetDefaultLang(E_LANG.LANG_ENG);
            lobby.EditLanguageText();
            Assert.Equal("", stage.Text("txt_input_chat"));
        }
        finally
        {
            // English is put back even when an assertion fails while German is set.
            lang.SetDefaultLang(E_LANG.LANG_ENG);
        }
    }

    [Fact]
    public void A_line_too_long_to_send_is_refused_with_a_message_and_nothing_goes_out()
    {
        CLobbyUI lobby = stage.Lobby;
        // One character over the limit is the shortest line that must be refused.
        lobby.InputSetValue("input_chat", new string('x', CLobbyUI.MaxSendLength + 1));
        lobby.fn_chat_message();
        stage.Net.Steps(10);
        Assert.Equal(0, stage.Net.Count("room_message"));
        Assert.NotNull(lobby.GetPopupUI("p_ok_base(Clone)"));
        // The refused text stays in the field, so the player can shorten it and need not type it
        // again.
        Assert.Equal(new string('x', CLobbyUI.MaxSendLength + 1), lobby.InputGetValue("input_chat"));
    }

    /// <summary>
    /// Each row spoils one property of a line that would otherwise be shown: the room, the sender,
    /// or the gesture number. "wave" cannot be read as a number, while "12" can but names no
    /// gesture.
    /// </summary>
    public static TheoryData<string, Guid, string, bool, bool> Dropped => new()
    {
        { "another room", Ann, "hi", false, true },
        { "not a member", Bea, "hi", false, false },
        { "a gesture that is not a number", Ann, "wave", true, false },
        { "a gesture that is no key", Ann, "12", true, false },
    };

    [Theory]
    [MemberData(nameof(Dropped))]
    public void Lines_that_do_not_belong_use_no_row(string why, Guid from, string text, bool gesture, bool otherRoom)
    {
        stage.ServerLine(from, text, gesture, otherRoom ? Guid.NewGuid() : null);
        // The index is checked as well as the row, because a dropped line must not use up a place
        // in the reused rows.
        Assert.True(stage.Lobby.index == 0 && !stage.Shown("element_chatbase(Clone)_0"), why);
    }

    [Fact]
    public void A_muted_players_lines_are_dropped_and_a_second_mute_keeps_one_entry()
    {
        stage.User.MuteUpdate(Ann);
        stage.User.MuteUpdate(Ann);
        // Muting an already muted player neither adds a second entry nor lifts the mute, as the
        // dropped line below shows.
        Assert.Single(stage.User.pMutes);
        stage.ServerLine(Ann, "hi");
        Assert.False(stage.Shown("element_chatbase(Clone)_0"));
    }

    [Fact]
    public void Player_text_is_shown_as_typed_and_long_received_lines_are_capped()
    {
        stage.ServerLine(Ann, "[ff0000]red[-] <b>x</b>");
        Assert.Equal(1, stage.Lobby.index);
        // Colour codes and tags typed by a player must come out as plain characters, not as
        // formatting.
        Assert.Equal("[ff0000]red[-] <b>x</b>", stage.Text("element_chat_text_0"));
        stage.ServerLine(Ann, new string('y', 200));
        // The cap keeps MaxShownLength characters and puts the ellipsis after them, so the text
        // shown is one character longer than the limit.
        Assert.Equal(new string('y', CLobbyUI.MaxShownLength) + "…", stage.Text("element_chat_text_1"));
        Assert.Equal("ab", CLobbyUI.Cap("ab"));
        // The emoji takes two UTF-16 units and starts on the last one allowed, so a plain cut
        // would keep only its first half. Finding no such half shows that the whole emoji was
        // dropped.
        Assert.DoesNotContain('\ud83d', CLobbyUI.Cap(new string('y', CLobbyUI.MaxShownLength - 1) + "😀😀"));
        // a skin tone stays with its hand, or both go
        Assert.Equal(new string('y', CLobbyUI.MaxShownLength - 3) + "…", CLobbyUI.Cap(new string('y', CLobbyUI.MaxShownLength - 3) + "👍🏽👍🏽"));
    }

    /// <summary>
    /// Gives every non-empty text the same size, so the layout sums do not depend on a font. Empty
    /// text still measures zero.
    /// </summary>
    private sealed class FixedMeasurer(Vector2 size) : ITextMeasurer
    {
        public Vector2 Measure(ReadOnlySpan<char> text, int fontSize, float maxWidth, float spacingY) => text.IsEmpty ? Vector2.Zero : size;
    }

    [Fact]
    public void A_200_by_30_line_at_24_gets_a_246_by_54_bubble_and_the_next_row_goes_101_lower()
    {
        // The measurer has to be in place before the line arrives, because the bubble gets its
        // size from it.
        stage.Net.Host.Runtime.UI.TextMeasurer = new FixedMeasurer(new Vector2(200, 30));
        CLobbyUI lobby = stage.Lobby;
        float top = lobby.c.element_height;
        stage.ServerLine(Ann, "two hundred");
        UISprite bubble = lobby.GetUISpriteComponent("element_chat_bg_0")!;
        // The bubble adds 46 to the text's width and 24 to its height: 200 + 46 = 246 and 30 + 24
        // = 54.
        Assert.Equal((246, 54), (bubble.Width, bubble.Height));
        Assert.Equal(top, stage.At("element_chatbase(Clone)_0").Y);
        // element_height is where the next row goes, and it falls as the list grows downwards. The
        // step of 101 is more than the bubble's 54, as a row also needs room around its bubble.
        Assert.Equal(top - 101, lobby.c.element_height);
        stage.ServerLine(Ann, "next");
        Assert.Equal(top - 101, stage.At("element_chatbase(Clone)_1").Y);
    }

    [Fact]
    public void The_twenty_first_line_reuses_row_0_and_the_list_scrolls_10_10_3()
    {
        CLobbyUI lobby = stage.Lobby;
        for (int i = 0; i < 20; i++) lobby.ChatElement(CLobbyUI.e_chat_type.System, "line " + i, Guid.Empty);
        // Twenty lines fill rows 0 to 19 and the index wraps to 0, so the next line overwrites the
        // oldest one.
        Assert.Equal(0, lobby.index);
        lobby.ChatElement(CLobbyUI.e_chat_type.System, "line 20", Guid.Empty);
        Assert.Equal(1, lobby.index);
        Assert.Equal("line 20", stage.Text("system_text_0"));

        // The distance left is used up by at most 10 per frame: 23 gives 10, then 10, then the
        // last 3, and after that the list stands still.
        lobby.scrollup_auto = 23f;
        var steps = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            float before = lobby.c.element_height;
            stage.Net.Host.RunFrame();
            steps.Add(lobby.c.element_height - before);
        }
        Assert.Equal([10f, 10f, 3f, 0f], steps);
    }

    // The profile tints' rows and the unknown colour's pink: pastels carry an ink nick, strong tints a white one.
    [Theory]
    [InlineData(255, 182, 193, true)]
    [InlineData(255, 223, 128, true)]
    [InlineData(152, 216, 200, true)]
    [InlineData(200, 162, 255, true)]
    [InlineData(90, 90, 110, false)]
    [InlineData(232, 87, 143, false)]
    public void A_nick_is_ink_on_a_pastel_pill_and_white_on_a_strong_one(int r, int g, int b, bool ink)
    {
        // Rows hold channels from 0 to 255 and Color takes fractions. The expected ink is divided
        // by 255 in the same way, so the two colours can be compared exactly.
        Color nick = CLobbyUI.NickTextOn(new Color(r / 255f, g / 255f, b / 255f));
        Assert.Equal(ink ? new Color(0x4a / 255f, 0x35 / 255f, 0x57 / 255f) : Color.White, nick);
    }

    [Fact]
    public void A_members_nick_on_the_stage_and_in_the_chat_takes_the_colour_that_reads_on_her_pill()
    {
        stage.ServerRoom(1, Me, (Me, 11, 1), (Ann, 22, 1), (Bea, 33, 1));
        stage.Lobby.act_room_user([Profile(Ann, 22, "Ann", color: 2), Profile(Bea, 33, "Bea", color: 7), Profile(Me, 11, "Me")]);
        // Half a second is enough for the three join lines, which come a tenth of a second apart.
        // They take the first chat rows before Ann writes.
        stage.Net.Host.RunFor(0.5);
        Color NickOnStage(string who)
        {
            // The place is looked up by the nick it shows, so the test does not depend on who
            // stands where. First throws if no place shows that nick.
            int place = Enumerable.Range(1, CLobbyUI.Places).First(i => stage.Text($"txt_place_nick_{i}") == who);
            Color pill = ((UIWidget)stage.Lobby.GetUI($"img_place_nick_{place}")!).Color;
            Color nick = ((UIWidget)stage.Lobby.GetUI($"txt_place_nick_{place}")!).Color;
            // The expected colour is worked out from the pill as drawn, so this check also holds
            // if the profile tints change.
            Assert.Equal(CLobbyUI.NickTextOn(pill), nick);
            return nick;
        }
        Assert.NotEqual(Color.White, NickOnStage("Ann"));
        Assert.Equal(Color.White, NickOnStage("Bea"));

        stage.ServerLine(Ann, "hi");
        stage.Net.Host.RunFor(0.5);
        // The join lines already hold some rows, so Ann's row is searched for among all twenty
        // instead of taken as row 0.
        int row = Enumerable.Range(0, 20).First(i => stage.Text($"element_nick_user_{i}") == "Ann");
        Color chatPill = ((UIWidget)stage.Lobby.GetUI($"element_nick_bg_{row}")!).Color;
        Color chatNick = ((UIWidget)stage.Lobby.GetUI($"element_nick_user_{row}")!).Color;
        Assert.Equal(CLobbyUI.NickTextOn(chatPill), chatNick);
        Assert.NotEqual(Color.White, chatNick);
    }

    [Fact]
    public void Three_new_members_give_three_join_lines_in_list_order_a_tenth_apart_and_leaving_gives_a_leave_line()
    {
        stage.ServerRoom(1, Me, (Me, 11, 1), (Ann, 22, 1), (Bea, 33, 1));
        stage.Lobby.act_room_user([Profile(Ann, 22, "Ann"), Profile(Bea, 33, "Bea"), Profile(Me, 11, "Me")]);
        // Just over a tenth of a second lets the first line out while the second is still waiting.
        stage.Net.Host.RunFor(0.11);
        Assert.Equal("Ann joined the room.", stage.Text("system_text_0"));
        Assert.False(stage.Shown("element_chatbase(Clone)_1"));
        stage.Net.Host.RunFor(0.2);
        // The order is that of the profile list, with Me last, and not that of the room state,
        // which names Me first.
        Assert.Equal(["Ann joined the room.", "Bea joined the room.", "Me joined the room."],
            new[] { "system_text_0", "system_text_1", "system_text_2" }.Select(stage.Text));

        stage.ServerRoom(1, Me, (Me, 11, 1), (Bea, 33, 1));
        // Ann is missing from the new member list, and that alone produces the leave line. It
        // lands in row 3, behind the three join lines.
        stage.Net.Host.RunFor(0.2);
        Assert.Equal("Ann left the room.", stage.Text("system_text_3"));
    }

    [Fact]
    public void The_player_list_fills_the_places_in_member_order_and_mutes_and_friend_requests_stay_disabled()
    {
        stage.ServerProfiles(Profile(Me, 11, "Me"), Profile(Ann, 22, "Ann"));
        CLobbyUI lobby = stage.Lobby;
        lobby.fn_playerlist();
        stage.Net.Steps(3);
        Assert.True(stage.Shown("player_info1") && stage.Shown("player_info2"));
        Assert.False(stage.Shown("player_info3") || stage.Shown("player_info4"));
        Assert.Equal("Ann", stage.Text("txt_player_nick2"));
        Assert.Equal("2", stage.Text("txt_player_lvl2"));
        // Row 1 is the player's own, and nobody can send a friend request to herself.
        Assert.False(stage.Shown("player_btn_add1"));
        // The button is seen enabled first, so that its disabled state further down is known to
        // come from the request.
        Assert.True(lobby.GetUIButtonEnabled("player_btn_add2"));

        var panel = (CChildPlayerlistUI)lobby.GetChildUI(CChildUI.EChildID.playerlist)!;
        // The first argument is the row, counted from 1, and matches the number at the end of the
        // button's name.
        panel.fn_request_friend(2, Ann, "Ann");
        stage.ExpectCalls("cs_request_user", 1);
        Assert.False(lobby.GetUIButtonEnabled("player_btn_add2"));
        panel.fn_update_mute(2, Ann);
        Assert.False(lobby.GetUIButtonEnabled("player_btn_cut2"));
        Assert.True(stage.User.MuteCheck(Ann));
        // The mute is written to the account file at once. Case is ignored because the same id may
        // be written in upper or lower case.
        Assert.Contains(Ann.ToString(), File.ReadAllText(Path.Combine(CDefine.DataFolder, "account.xml")), StringComparison.OrdinalIgnoreCase);

        // Reopened: the mute shows as done.
        lobby.fn_gesture();
        lobby.fn_playerlist();
        stage.Net.Steps(3);
        Assert.False(lobby.GetUIButtonEnabled("player_btn_cut2"));
    }

    [Fact]
    public void A_picked_gesture_goes_out_as_its_number_with_the_gesture_flag_and_closes_the_picker()
    {
        // The gesture has to belong to the player before the picker opens, as the picker's first
        // cell is expected to show it.
        stage.User.GestureUpdate(400002, e_category.Gesture);
        CLobbyUI lobby = stage.Lobby;
        lobby.fn_gesture();
        stage.Net.Steps(3);
        Assert.NotNull(lobby.GetPopupUI(CChildGestureUI.Popup));
        Assert.Equal("gesture_clap", lobby.GetUISpriteDataName("img_gesture_item0_elm"));
        // the strip's first cell, its ring included, shows whole inside the strip
        UISprite ring = lobby.GetUISpriteComponent("img_gesture_item0_elm")!.Transform.Parent!.SceneObject.GetComponent<UISprite>()!;
        // The ring is the parent of the gesture's picture, and the strip is the panel found
        // further up that clips it. Both are taken from the live tree, so the check follows the
        // layout as built.
        UIPanel strip = ring.SceneObject.GetComponentInParent<UIPanel>()!;
        // Without clipping the rectangle check that follows would say nothing about what the
        // player sees.
        Assert.True(strip.Clipping);
        Assert.True(Client.Tests.UI.ClipCheck.Inside(Client.Tests.UI.ClipCheck.InPanel(ring, strip), strip.LocalClipRect), "the first gesture is cut");

        var picker = (CChildGestureUI)lobby.GetChildUI(CChildUI.EChildID.gestures)!;
        bool? flag = null;
        string? sent = null;
        // The handler is installed before the pick, so that the message cannot arrive unread.
        stage.Net.Answer(Rmi.Common.room_message, (_, rm) =>
        {
            // Fields have to be read in the order they were written, as each read moves on to the
            // next. The two ids come first and are skipped to reach the gesture flag and the text.
            rm.msg!.Read(out Guid _);
            rm.msg.Read(out Guid _);
            rm.msg.Read(out bool e);
            rm.msg.Read(out string m);
            flag = e;
            sent = m;
        });
        picker.fn_SelectItem(400002);
        stage.Net.Until(() => sent is not null, "the gesture arrives");
        Assert.Equal((true, "400002"), (flag, sent));
        stage.Net.Steps(2);
        Assert.Null(lobby.GetPopupUI(CChildGestureUI.Popup));

        stage.ServerLine(Me, "400002", gesture: true);
        Assert.True(stage.Shown("element_chat_gesture_0"));
        // With the flag set, the number that comes back is shown as a picture, the same one as in
        // the picker.
        Assert.Equal("gesture_clap", lobby.GetUISpriteDataName("element_chat_gesture_0"));
    }

    [Fact]
    public void The_back_key_closes_the_picker_then_opens_the_in_game_menu_whose_quit_leaves_the_room_for_main()
    {
        StandIn(CDefine.SCENE_MAIN);
        CLobbyUI lobby = stage.Lobby;
        lobby.fn_gesture();
        stage.Net.Steps(2);
        // An open picker takes the first press. Only the second one, with no popup left, opens the
        // menu.
        lobby.BackKey();
        stage.Net.Steps(2);
        Assert.Null(lobby.GetPopupUI(CChildGestureUI.Popup));
        lobby.BackKey();
        stage.Net.Steps(2);
        Assert.NotNull(lobby.GetPopupUI("child_gamemenu_b(Clone)"));

        // The peer has to be ready with this reply before the quit is pressed, because the request
        // to leave goes to the server.
        stage.Net.Answer(Rmi.Common.cs_room_out, (s, _) => stage.Net.PeerSender.sc_room_out(s.Id, CPackOption.Basic, 1));
        // The menu's handler is called by name, as a button would do it; nameof makes a renamed
        // method fail at compile time.
        lobby.GetChildUI(CChildUI.EChildID.gamemenu)!.SendMessage(nameof(CChildGameMenuUI.fn_move_main));
        stage.Net.Until(() => stage.Scene == CDefine.SCENE_MAIN, "the menu leaves the room for Main");
        // Reaching Main is not enough: the client must also have forgotten the room it left.
        Assert.Equal(Guid.Empty, stage.Game.ROOMID);
    }

    [Fact]
    public void A_lobby_whose_room_is_gone_goes_to_main()
    {
        StandIn(CDefine.SCENE_MAIN);
        // Only the client's game state is cleared, with no key pressed and no server message. The
        // lobby has to notice the missing room by itself during the steps that follow.
        stage.Game.GameReset();
        stage.Net.Until(() => stage.Scene == CDefine.SCENE_MAIN, "the lobby leaves for Main");
    }

}

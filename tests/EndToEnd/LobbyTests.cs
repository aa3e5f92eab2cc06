/*
 * Plays the lobby against the rig's game server, from a new guest's sign-up through
 * GuestIntoLobby. One test opens the game menu's quit question and answers it with the menu
 * present and with the menu gone. The other follows a room from bots and a second human through
 * chat to the countdown and the game scene. Both lean on WaitReal for whatever depends on a server
 * reply, since it lets real time pass between frames. Steps run in order and each relies on the
 * screen state the one before it left.
 */
using Velmora.Client;
using Velmora.TestPeer.Game.World;

namespace EndToEnd;

public sealed class LobbyTests : IDisposable
{
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Read from the rig on each use, so it follows scene changes; it throws when the current
    /// screen is not the lobby.
    /// </summary>
    private CLobbyUI Lobby => rig.Screen<CLobbyUI>();

    /// <summary>
    /// The client's own view of the room, looked up on each use; the tests take the room id, game
    /// state and equipped items from it.
    /// </summary>
    private CGameControl Room => (CGameControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_GAME_CONTROL)!;

    [Fact]
    public void The_game_menus_quit_question_opens_on_top_and_its_buttons_answer()
    {
        rig.GuestIntoLobby("Lobby Lia");
        rig.Step("the menu, then its quit", () =>
        {
            rig.WaitReal("the lobby's first room reply", () => rig.CanTap("btn_start"));
            rig.PressBack();
            rig.WaitReal("the game menu", () => rig.CanTap("btn_exitgame"));
            rig.Tap("btn_exitgame");
        });
        rig.Step("the question is on top: its no reaches it and closes only the question", () =>
        {
            // yes on the left, no on the right, as in every question of the game
            Assert.True(rig.Find("btn_no_base_ok")!.Transform.Position.X < rig.Find("btn_no_base_no")!.Transform.Position.X);
            // a tap fails when the menu would take it
            rig.Tap("btn_no_base_no");
            Assert.False(rig.IsShown("popup_exit(Clone)"));
            // The menu's button can be tapped again only if the menu stayed open and nothing
            // covers it any more.
            Assert.True(rig.CanTap("btn_exitgame"));
        });
        rig.Step("asked again, the back key closes the question first", () =>
        {
            rig.Tap("btn_exitgame");
            // One back press must take only the topmost popup: the question goes and the menu
            // below it stays.
            rig.PressBack();
            Assert.False(rig.IsShown("popup_exit(Clone)"));
            Assert.True(rig.CanTap("btn_exitgame"));
        });
        // the player cannot close the menu under the question; the question must not need it
        void CloseTheMenuUnderTheQuestion()
        {
            // Needs the menu open and no question yet: the question is opened from the menu's own
            // button before the menu is closed beneath it.
            rig.Tap("btn_exitgame");
            var menu = (CChildGameMenuUI)rig.Screen!.GetChildUI(CChildUI.EChildID.gamemenu)!;
            menu.fn_ui_close(Velmora.Engine.EngineObject.CopyName(menu.GamemenuPopup));
            rig.Host.RunFrame();
            Assert.Null(rig.Screen!.GetChildUI(CChildUI.EChildID.gamemenu));
            Assert.True(rig.IsShown("popup_exit(Clone)"));
        }
        rig.Step("with the menu gone, the question's no still closes it", () =>
        {
            CloseTheMenuUnderTheQuestion();
            rig.Tap("btn_no_base_no");
            Assert.False(rig.IsShown("popup_exit(Clone)"));
            // The helper closed the menu, so it is reopened here for the next step, which starts
            // from btn_exitgame again.
            rig.PressBack();
            rig.WaitReal("the game menu", () => rig.CanTap("btn_exitgame"));
        });
        rig.Step("with the menu gone, yes quits the game", () =>
        {
            CloseTheMenuUnderTheQuestion();
            rig.Tap("btn_no_base_ok");
            rig.Wait(0.5);
            // The quit is seen as a flag on the runtime, so the test can check it while the
            // process runs on.
            Assert.True(rig.Runtime.QuitRequested);
        });
    }

    [Fact]
    public void From_the_hub_bots_fill_the_room_a_second_human_joins_the_chat_echoes_and_the_countdown_loads_the_game()
    {
        // Registered before the lobby is reached, because the countdown at the end loads this
        // scene and the last step waits for it.
        rig.AddStandInScene(CDefine.SCENE_GAME);
        rig.GuestIntoLobby("Lobby Lia");
        // The pattern is simply false while another screen, or none, is current, where the Lobby
        // property would throw.
        rig.Step("the lobby's chat", () => rig.WaitReal("its first line", () => rig.Screen is CLobbyUI { list_chat.Count: > 0 }));
        rig.Step("three bots fill the room", () =>
        {
            rig.WaitReal("four places", () => rig.IsShown("place_info_4") && rig.IsShown("place_info_2"));
            // Bots are left out of this count: three of them fill the other places and the label
            // still reads 1/4, then 2/4 once Mia joins.
            Assert.Equal("1/4", Lobby.GetUILabelText("player_count"));
            Assert.True(rig.IsShown("img_place_bot_2") && rig.IsShown("img_place_bot_3") && rig.IsShown("img_place_bot_4"));
            Assert.True(rig.IsShown("btn_start"));
        });
        rig.Step("before any dress-up the own place wears the outfit the hub shows", () =>
        {
            // Nothing is equipped in the room yet, so the clothes drawn on the own place have to
            // match the user's outfit slot 0 instead.
            Assert.Empty(Room.EquipAllItems(HubSteps.User.UUID));
            var outfit = HubSteps.User.CoordiListSlot(0);
            // Without this check an empty outfit would skip the loop and the step would pass
            // having compared nothing.
            Assert.NotEmpty(outfit);
            foreach (CCoordi piece in outfit)
            {
                // Pieces with no table row, or whose sprite name is missing, empty or the literal
                // text "null", give no sprite to compare and are skipped.
                if (!Table.Item.TryGetValue(piece.Item, out Item? item) || item.sprite1 is null or "" or "null") continue;
                string widget = ModelWidgetNames.Part(item.classification, 1, CLobbyUI.PlaceKey(1));
                Assert.True(rig.IsShown(widget), $"{widget} is hidden");
                Assert.Equal(item.sprite1, rig.Find(widget)!.GetComponent<Velmora.Engine.UISprite>()!.SpriteName);
            }
        });
        FakeHuman mia = rig.World.AddFakeHuman("Mia");
        rig.Step("a second human joins the same room", () =>
        {
            // Joining by the client's own room id puts Mia in this very room.
            mia.Join(0, Room.ROOMID);
            rig.WaitReal("two members", () => Lobby.GetUILabelText("player_count") == "2/4" && Room.GameUserNeedLoad == false);
            rig.WaitReal("the join line", () => Enumerable.Range(0, 20).Any(i => Lobby.GetUILabelText($"system_text_{i}").StartsWith("Mia", StringComparison.Ordinal)));
            Assert.Equal(Room.ROOMID, mia.RoomId);
        });
        rig.Step("chat: the own line appears once, from the echo", () =>
        {
            // No send button is tapped; the trailing newline is what submits the line.
            rig.TypeInto("input_chat", "Hello runway!\n");
            // Exactly one of the twenty rows must match; none or two keep the wait going until it
            // times out.
            rig.WaitReal("the echo", () => Enumerable.Range(0, 20).Count(i => Lobby.GetUILabelText($"element_chat_text_{i}") == "Hello runway!") == 1);
            // The text holds an umlaut and an emoji that takes two chars in a C# string, but the
            // wait below looks only at Lobby.index, not at the words.
            mia.Chat("Hallo! Schönes Kleid 👗");
            mia.Gesture(400001);
            rig.WaitReal("Mia's line and gesture", () => Lobby.index >= 4);
            rig.KeepScreen("lobby-chat");
        });
        rig.Step("the master starts and the countdown runs on the server clock", () =>
        {
            rig.Tap("btn_start");
            rig.WaitReal("play", () => Room.GameState == e_room_status.play, 30);
            rig.WaitReal("the countdown", () => rig.IsShown("timer_group"), 30);
            rig.KeepScreen("lobby-countdown");
            // Lobby casts the current screen, so this wait relies on loaded_game turning true
            // while the lobby is still up.
            rig.WaitReal("the theme", () => Lobby.loaded_game, 30);
        });
        rig.Step("\"Game\" loads", () => rig.WaitReal("the game scene", () => rig.Scene == CDefine.SCENE_GAME, 30));
    }
}

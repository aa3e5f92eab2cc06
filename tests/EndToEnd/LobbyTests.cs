using Velmora.Client;
using Velmora.TestPeer.Game.World;

namespace EndToEnd;

public sealed class LobbyTests : IDisposable
{
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    private CLobbyUI Lobby => rig.Screen<CLobbyUI>();

    private CGameControl Room => (CGameControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_GAME_CONTROL)!;

    [Fact]
    public void From_the_hub_bots_fill_the_room_a_second_human_joins_the_chat_echoes_and_the_countdown_loads_the_game()
    {
        rig.AddStandInScene(CDefine.SCENE_GAME);
        rig.GuestIntoLobby("Lobby Lia");
        rig.Step("the lobby's chat", () => rig.WaitReal("its first line", () => rig.Screen is CLobbyUI { list_chat.Count: > 0 }));
        rig.Step("three bots fill the room", () =>
        {
            rig.WaitReal("four places", () => rig.IsShown("place_info_4") && rig.IsShown("place_info_2"));
            Assert.Equal("1/4", Lobby.GetUILabelText("player_count"));
            Assert.True(rig.IsShown("img_place_bot_2") && rig.IsShown("img_place_bot_3") && rig.IsShown("img_place_bot_4"));
            Assert.True(rig.IsShown("btn_start"));
        });
        FakeHuman mia = rig.World.AddFakeHuman("Mia");
        rig.Step("a second human joins the same room", () =>
        {
            mia.Join(0, Room.ROOMID);
            rig.WaitReal("two members", () => Lobby.GetUILabelText("player_count") == "2/4" && Room.GameUserNeedLoad == false);
            rig.WaitReal("the join line", () => Enumerable.Range(0, 20).Any(i => Lobby.GetUILabelText($"system_text_{i}").StartsWith("Mia", StringComparison.Ordinal)));
            Assert.Equal(Room.ROOMID, mia.RoomId);
        });
        rig.Step("chat: the own line appears once, from the echo", () =>
        {
            rig.TypeInto("input_chat", "Hello runway!\n");
            rig.WaitReal("the echo", () => Enumerable.Range(0, 20).Count(i => Lobby.GetUILabelText($"element_chat_text_{i}") == "Hello runway!") == 1);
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
            rig.WaitReal("the theme", () => Lobby.loaded_game, 30);
        });
        rig.Step("\"Game\" loads", () => rig.WaitReal("the game scene", () => rig.Scene == CDefine.SCENE_GAME, 30));
    }
}

using Velmora.Client;
using Velmora.Engine;

namespace EndToEnd;

/// <summary>
/// A whole match by touches against the local game server: from the hub into a room that bots fill, the start,
/// the dress-up against the server clock, the runway with ratings, the result and back to the lobby. The server
/// clock is moved on over the waits the server times, so the match plays in seconds.
/// </summary>
public sealed class MatchTests : IDisposable
{
    private readonly GameRig rig = new();

    public void Dispose() => rig.Dispose();

    private static CGameControl Room => (CGameControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_GAME_CONTROL)!;

    [Fact]
    public void One_human_and_three_bots_play_a_match_from_the_hub_back_to_the_lobby()
    {
        rig.BootToLoginButtons();
        rig.Step("guest", () => rig.Tap("btn_type_guest"));
        rig.ChooseNick(HubSteps.Nick);
        rig.PlayIntoMain();
        int expBefore = HubSteps.User.Exp;

        rig.Step("play and join", () =>
        {
            // a new player's quest notice comes first; a tap on its background closes it
            rig.Wait(1);
            if (rig.Screen!.GetPopupUI(CMainUI.QuestEffectPopup) is not null) rig.Tap("quest_effect_back");
            rig.Tap("btn_play");
            rig.WaitReal("the play-mode popup", () => rig.CanTap("btn_join"));
            rig.Tap("btn_join");
            rig.WaitReal("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY && rig.Screen is CLobbyUI);
        });
        rig.Step("three bots fill the room", () => rig.WaitReal("four places", () => rig.IsShown("place_info_4") && rig.CanTap("btn_start")));
        rig.KeepScreen("lobby-full");

        rig.Step("the master starts", () =>
        {
            rig.Tap("btn_start");
            rig.WaitReal("the room plays", () => Room.GameState == e_room_status.play);
            // the lobby counts ten seconds on the server clock: let them pass at once
            rig.World.Clock.Advance(TimeSpan.FromSeconds(10));
            rig.WaitReal("the show screen", () => rig.Scene == CDefine.SCENE_GAME && rig.Screen is CGameUI, 30);
        });
        var game = rig.Screen<CGameUI>();

        rig.Step("dress up by touches", () =>
        {
            rig.WaitUntil("the clothes panel", () => rig.CanTap(CChildCoordiUI.CellRoot + CChildCoordiUI.CellSuffix(0)), 120);
            rig.Tap(CChildCoordiUI.CellRoot + CChildCoordiUI.CellSuffix(0));
            rig.Wait(0.5);
            Assert.NotEmpty(Room.EquipAllItems(HubSteps.User.UUID));
            rig.KeepScreen("dress-up");
        });

        rig.Step("the countdown runs on the server clock", () =>
        {
            // the dress-up ends 105 s after the start: leave about ten of them
            rig.World.Clock.Advance(TimeSpan.FromSeconds(85));
            rig.WaitReal("a countdown value", () => game.CountdownSeconds < 90);
            Assert.Equal(CGameUI.game_scene.coordi, game.Phase);
            Assert.True(game.CountdownSeconds <= 12, $"countdown shows {game.CountdownSeconds}");
            rig.WaitReal("the hurry-up", () => game.CountdownHurryUp);
            rig.KeepScreen("countdown");
        });

        rig.Step("the dress-up ends and the show begins", () =>
            rig.WaitReal("the show", () => game.Phase == CGameUI.game_scene.show && game.IndexPlayer == 1, 30));

        int rated = 0;
        rig.Step("every model walks the runway and the others are rated by taps", () =>
        {
            var seen = new HashSet<long>();
            rig.WaitReal("the result", () =>
            {
                if (game.Phase == CGameUI.game_scene.result) return true;
                if (rig.CanTap("touch_control") && rated < 30)
                {
                    rig.Tap("touch_control");
                    rated++;
                    if (rated == 5) rig.KeepScreen("runway-rating");
                }
                return false;
            }, 60);
            Assert.Equal(4, game.IndexPlayer);
        });
        Assert.True(rated > 0, "no model could be rated by a tap");
        rig.Step("the taps were echoed as ratings", () =>
        {
            long me = HubSteps.User.Code;
            Assert.Contains(Room.Players, p => p.Code != me && p.ScoreUser(me) > 0);
            Assert.All(Room.Players, p => Assert.Equal(0, p.ScoreUser(p.Code)));
        });

        rig.Step("the result ranks the players and the server grants experience", () =>
        {
            rig.WaitReal("the ranking board", () => rig.IsShown("result_rank(Clone)"), 30);
            Assert.All(Room.Players, p => Assert.InRange(p.Rank, 1, 4));
            rig.KeepScreen("result-board");
            rig.WaitReal("the experience", () => HubSteps.User.Exp > expBefore, 30);
            Assert.Equal(CGameUI.ExpForRank(Room.Players.First(p => p.UUID == HubSteps.User.UUID).Rank), game.ResultExp);
        });

        rig.Step("back to the lobby for the next match", () =>
            rig.WaitReal("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY && rig.Screen is CLobbyUI, 60));
    }
}

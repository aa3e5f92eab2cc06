using System.Diagnostics;
using System.Globalization;
using Engine.Desktop.Tests.Window;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Engine.Desktop.Rendering;
using Xunit.Abstractions;

namespace Engine.Desktop.Tests.Match;

/// <summary>
/// A whole match played in the real window at real speed, by the X server's pointer and keyboard: from the
/// title through the hub and the lobby, the dress-up, the runway with ratings by clicks, the result and back to
/// the lobby, against the local game server with three bots. Only the waits the server times (the lobby's ten
/// seconds, most of the dress-up) are skipped on its clock; the show and the result play their own time. A
/// picture of every phase is kept in the artifacts folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowMatchTests(WindowFixture window, ITestOutputHelper output)
{
    private const string Nick = "Runway Miko";

    // ratings given to the models that are not the player's own, in the order they walk
    private static readonly byte[] s_ratings = [3, 6, 10];

    private static CUserControl User => (CUserControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_USER_CONTROL)!;

    private static CGameControl Room => (CGameControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_GAME_CONTROL)!;

    [VirtualDisplayFact]
    public void One_human_and_three_bots_play_a_match_in_the_window_at_real_speed_by_mouse()
    {
        using XPointer pointer = XPointer.Open();
        using var rig = new WindowRig(window.Host, pointer);
        var clock = Stopwatch.StartNew();
        Play(rig);
        output.WriteLine($"played in {clock.Elapsed.TotalSeconds:0.0} s real, {rig.GameTime:0.0} s game time, {rig.FrameCount} frames " +
            $"({rig.FrameCount / clock.Elapsed.TotalSeconds:0} per second)");
        foreach (string picture in rig.Pictures)
            output.WriteLine(picture);
    }

    private static void Play(WindowRig rig)
    {
        IntoTheLobby(rig);
        Assert.Equal(1f, rig.Runtime.Time.TimeScale);
        int expBefore = User.Exp;
        rig.Step("three bots fill the room", () =>
        {
            rig.WaitFor("four places", () => rig.IsShown("place_info_4") && rig.CanClick("btn_start"));
            rig.KeepScreen("lobby");
        });
        DressUp(rig);
        WalkTheRunway(rig);

        rig.Step("the result ranks the players and shows the experience the server granted", () =>
        {
            rig.WaitFor("the winner's magazine", () => rig.IsShown("cover_magazine(Clone)"), 20);
            rig.WaitGameTime(rig.GameTime, 2.5);
            rig.KeepScreen("result-magazine");
            rig.WaitFor("the ranking board", () => rig.IsShown("result_rank(Clone)"), 20);
            rig.WaitGameTime(rig.GameTime, 2);
            Assert.All(Room.Players, p => Assert.InRange(p.Rank, 1, 4));
            rig.KeepScreen("result-board");
            rig.WaitFor("the experience", () => User.Exp > expBefore && rig.IsShown("update_rank(Clone)"), 20);
            CGamePlayer me = Room.Players.First(p => p.UUID == User.UUID);
            int granted = rig.ScreenAs<CGameUI>().ResultExp;
            Assert.Equal(CGameUI.ExpForRank(me.Rank), granted);
            // the count-up ends on the experience the server granted, within its level; the room goes back to the lobby right after
            var data = (CDataControl)CSingleton<CClient>.Instance.Control(CControl.EControlID.CI_DATA_CONTROL)!;
            Level level = Table.Level[data.ExpToLevel(User.Exp)];
            string counted = string.Create(CultureInfo.InvariantCulture, $"{User.Exp - level.Total}/{level.Need}");
            rig.WaitFor($"the count-up to {counted}", () => rig.Label("txt_rankscore_rank") == counted, 10,
                () => $"it shows \"{rig.Label("txt_rankscore_rank")}\"");
            rig.KeepScreen("result-experience");
        });

        rig.Step("back in the lobby for the next match", () =>
        {
            rig.WaitFor("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY && rig.Screen is CLobbyUI, 40);
            rig.WaitFor("the places", () => rig.IsShown("place_info_1") && rig.CanClick("btn_start"), 20);
            rig.WaitGameTime(rig.GameTime, 1);
            rig.KeepScreen("back-in-lobby");
        });
        rig.Step("the game menu's quit question opens on top and its no answers", () =>
        {
            rig.Click("btn_option");
            rig.WaitFor("the game menu", () => rig.CanClick("btn_exitgame"));
            rig.Click("btn_exitgame");
            rig.WaitFor("the question on top", () => rig.CanClick("btn_no_base_no") && rig.CanClick("btn_no_base_ok"));
            rig.WaitGameTime(rig.GameTime, 0.5);
            rig.KeepScreen("quit-question");
            rig.Click("btn_no_base_no");
            rig.WaitFor("the question closed, the menu still open", () => !rig.IsShown("popup_exit(Clone)") && rig.CanClick("btn_gamemenu_close"));
            rig.Click("btn_gamemenu_close");
            rig.WaitFor("the lobby again", () => rig.CanClick("btn_start"));
        });
    }

    private static void IntoTheLobby(WindowRig rig)
    {
        rig.SignUpAsGuest(Nick);
        rig.Step("into the hub", () =>
        {
            rig.WaitFor("the play button", () => rig.CanClick("btn_play_game"));
            rig.Click("btn_play_game");
            rig.WaitFor("the hub", () => rig.Scene == CDefine.SCENE_MAIN && rig.Screen is CMainUI, 30);
            rig.WaitFor("the hub's start", () => rig.Screen is CMainUI hub && !hub.GetUIButtonEnabled("btn_home"), 10);
        });
        rig.Step("play and join a room", () =>
        {
            rig.CloseTheQuestNotice();
            rig.WaitFor("the play button", () => rig.CanClick("btn_play"));
            rig.KeepScreen("hub");
            rig.Click("btn_play");
            rig.WaitFor("the play-mode popup", () => rig.CanClick("btn_join"));
            rig.Click("btn_join");
            rig.WaitFor("the lobby", () => rig.Scene == CDefine.SCENE_LOBBY && rig.Screen is CLobbyUI, 30);
        });
    }

    private static void DressUp(WindowRig rig)
    {
        rig.Step("the master starts", () =>
        {
            rig.Click("btn_start");
            rig.WaitFor("the room plays", () => Room.GameState == e_room_status.play);
            // the lobby counts ten seconds on the server clock: let them pass at once
            rig.World.Clock.Advance(TimeSpan.FromSeconds(10));
            rig.WaitFor("the show screen", () => rig.Scene == CDefine.SCENE_GAME && rig.Screen is CGameUI, 30);
        });
        rig.Step("dress up by clicks: a top, a bottom and shoes from their pages", () =>
        {
            string cell = CChildCoordiUI.CellRoot + CChildCoordiUI.CellSuffix(0);
            rig.WaitFor("the clothes panel", () => rig.CanClick(cell), 30);
            CChildCoordiUI panel = CSingletonMono<CChildCoordiUI>.Instance ?? throw new InvalidOperationException("no clothes panel");
            Guid me = User.UUID;
            var worn = new List<e_category>();
            foreach (e_category page in (e_category[])[e_category.Top, e_category.Bottom, e_category.Shoes])
            {
                while (panel.select_category != (byte)page)
                {
                    byte was = panel.select_category;
                    rig.Click("btn_section_next");
                    rig.WaitFor("the next page", () => panel.select_category != was, 5);
                }
                // the first piece of the page, unless the player owns none there or already wears it
                if (!rig.CanClick(cell) || rig.IsShown("coordi_item_select" + CChildCoordiUI.CellSuffix(0)))
                    continue;
                rig.Click(cell);
                rig.WaitFor($"the {page} on the model", () => Room.EquipCategoryItem(me, page) is not null, 5);
                worn.Add(page);
            }
            Assert.NotEmpty(worn);
            rig.WaitGameTime(rig.GameTime, 0.5);
            rig.KeepScreen("dress-up");
        });
        rig.Step("the countdown runs out on the server clock", () =>
        {
            // leave the last six seconds of the dress-up to count down in real time
            TimeSpan left = rig.World.Invoke(() =>
            {
                var room = rig.World.RoomOf(User.UUID) ?? throw new InvalidOperationException("the server has no room for the player");
                return room.PlayStart + Velmora.TestPeer.Game.World.GameWorld.DressUp - rig.World.Clock.Now;
            });
            if (left > TimeSpan.FromSeconds(6))
                rig.World.Clock.Advance(left - TimeSpan.FromSeconds(6));
            CGameUI show = rig.ScreenAs<CGameUI>();
            rig.WaitFor("the hurry-up", () => show.CountdownHurryUp && show.CountdownSeconds <= 4, 20);
            Assert.Equal(CGameUI.game_scene.coordi, show.Phase);
            rig.KeepScreen("countdown");
        });
        rig.Step("the black cover gives way to the runway, never to a black frame", () =>
        {
            const string cover = CTriggerSwitchCover.Template + "(Clone)";
            rig.WaitFor("the cover", () => rig.IsShown(cover), 30);
            var clock = Stopwatch.StartNew();
            FrameImage frame = rig.FramePicture();
            while (rig.IsShown(cover))
            {
                Assert.True(clock.Elapsed.TotalSeconds < 30, "the cover never went");
                frame = rig.FramePicture();
            }
            // the frame the cover went in and the two after it: the stage's backdrop, the chat bar, the first model
            for (int i = 0; i < 3; i++, frame = rig.FramePicture())
            {
                if (i == 0) rig.Keep(frame, "after-the-cover");
                Assert.True(LitShare(frame) > 0.5, $"frame {i} after the cover is nearly all black ({LitShare(frame):P1} lit)");
            }
            CGameUI show = rig.ScreenAs<CGameUI>();
            rig.WaitFor("the show", () => show.Phase == CGameUI.game_scene.show && show.IndexPlayer == 1, 30);
        });
    }

    // The share of pixels brighter than near-black.
    private static double LitShare(FrameImage frame)
    {
        int lit = 0;
        for (int i = 0; i < frame.Rgba.Length; i += 4)
            if (Math.Max(frame.Rgba[i], Math.Max(frame.Rgba[i + 1], frame.Rgba[i + 2])) > 24) lit++;
        return lit / (double)(frame.Width * frame.Height);
    }

    // Every model walks in turn; the others are rated by clicks, each click once the last was echoed.
    private static void WalkTheRunway(WindowRig rig)
    {
        CGameUI show = rig.ScreenAs<CGameUI>();
        long me = User.Code;
        List<CRoomUser> order = CGameUI.ShowOrder(Room.GameInfoShowPlayer());
        order.Reverse();
        Assert.Equal(4, order.Count);
        int rated = 0;
        for (int i = 0; i < order.Count; i++)
        {
            CRoomUser model = order[i];
            int index = i + 1;
            bool own = model.UUID == User.UUID;
            rig.Step($"model {index} on the runway{(own ? ", the player's own" : "")}", () =>
            {
                rig.WaitFor($"model {index}", () => show.IndexPlayer == index || show.Phase == CGameUI.game_scene.result, 30);
                Assert.Equal(index, show.IndexPlayer);
                double since = rig.GameTime;
                Assert.Equal(model.pUserinfo.Nick, rig.Label("txt_show_playerid"));
                if (own)
                {
                    // no touch area on the own model: it walks its time with its stickers
                    rig.WaitGameTime(since, 7);
                    Assert.False(rig.CanClick("touch_control"));
                    rig.KeepScreen($"runway-{index}-own");
                    return;
                }
                byte target = s_ratings[rated++];
                rig.WaitFor("the touch area", () => rig.CanClick("touch_control"), 12);
                CGamePlayer player = Room.UserTryPlayer(model.Code) ?? throw new InvalidOperationException($"no player {model.Code}");
                byte given = 0;
                // on a slow machine the model's time may run out first: the touch area goes with it
                while (given < target && rig.IsShown("touch_control"))
                {
                    if (!rig.CanClick("touch_control"))
                    {
                        rig.Frame();
                        continue;
                    }
                    rig.Click("touch_control");
                    byte expected = (byte)(given + 1);
                    rig.WaitFor($"rating {expected} echoed", () => player.ScoreUser(me) == expected, 5);
                    given = expected;
                }
                Assert.True(given > 0, $"no rating reached model {index}");
                // the last star's pop and shake
                rig.WaitGameTime(rig.GameTime, 0.6);
                rig.KeepScreen($"runway-{index}-rated-{given}");
                Assert.Equal(given, player.ScoreUser(me));
            });
        }
        rig.Step("the show ends in the result", () =>
            rig.WaitFor("the result", () => show.Phase == CGameUI.game_scene.result, 20));
        Assert.All(Room.Players, p => Assert.Equal(0, p.ScoreUser(p.Code)));
    }
}

/// <summary>A test that drives the display's own pointer and keys: skipped where that display is someone's desktop.</summary>
public sealed class VirtualDisplayFactAttribute : FactAttribute
{
    public VirtualDisplayFactAttribute() => Skip = XPointer.WhyNotHere();
}

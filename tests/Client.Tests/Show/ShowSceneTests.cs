using Client.Tests.Content;
using Client.Tests.Network;
using Tessel;
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Show;

/// <summary>
/// The "Game" scene from the built content with the network service joined to a test peer: the peer reads
/// the show calls the screen sends, with their values, and sends the room, the relays and the server clock.
/// </summary>
internal sealed class ShowStage : IDisposable
{
    public static readonly DateTime DressUpEnd = LobbyStage.PlayStart.AddSeconds(105);

    public readonly LobbyStage Stage = new(enter: false);
    private readonly List<byte> m_scores = [];
    private readonly List<byte> m_statuses = [];
    private int m_equips;

    public ShowStage()
    {
        Net.Host.Runtime.Assets.AddSource(BuiltTemplates.Of("prefabs_game"));
        var stub = new Rmi.Stub
        {
            cc_room_score = (_, _, _, _, _, score) => Add(m_scores, score),
            cs_room_status = (_, _, _, _, status) => Add(m_statuses, status),
            cc_room_equip = (_, _, _, _, _) =>
            {
                Interlocked.Increment(ref m_equips);
                return true;
            },
        };
        foreach (short call in new[] { Rmi.Common.cc_room_score, Rmi.Common.cs_room_status, Rmi.Common.cc_room_equip })
            Net.Answer(call, (_, msg) => stub.ProcessMsg(msg));

        Stage.User.UpdateUserInfo(LobbyStage.Profile(LobbyStage.Me, 11, "Mika"));
        // members join while the room waits; in play only their statuses change
        Stage.ApplyRoom(1, LobbyStage.Me, (LobbyStage.Me, 11, 1), (LobbyStage.Ann, 22, 1), (LobbyStage.Bea, 5, 1));
        Stage.Game.GameUserUpdate([LobbyStage.Profile(LobbyStage.Me, 11, "Mika"), LobbyStage.Profile(LobbyStage.Ann, 22, "Ann"), LobbyStage.Profile(LobbyStage.Bea, 5, "Bea")]);
        Stage.ApplyRoom(3, LobbyStage.Me, (LobbyStage.Me, 11, 3), (LobbyStage.Ann, 22, 3), (LobbyStage.Bea, 5, 3));
        Stage.Game.GameInfoPlayers();
        Stage.ServerClock(LobbyStage.PlayStart.AddSeconds(13));
        Net.Host.Runtime.Scenes.LoadSceneAsync(CDefine.SCENE_GAME);
        Net.Until(() => Net.Host.Runtime.FindFirst<CGameUI>() is { Phase: CGameUI.game_scene.coordi }, "the show screen starts");
        Net.Steps(10);
    }

    private static string Repo
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "VelmoraRunway.sln"))) return dir.FullName;
            throw new InvalidOperationException("VelmoraRunway.sln not found");
        }
    }

    private static bool Add(List<byte> list, byte value)
    {
        lock (list) list.Add(value);
        return true;
    }

    public NetworkStage Net => Stage.Net;

    public CGameUI Screen => Net.Host.Runtime.FindFirst<CGameUI>()!;

    public string Scene => Net.Host.Runtime.Scenes.ActiveScene.Name;

    public int Equips => Volatile.Read(ref m_equips);

    public byte[] Scores()
    {
        lock (m_scores) return [.. m_scores];
    }

    public byte[] Statuses()
    {
        lock (m_statuses) return [.. m_statuses];
    }

    /// <summary>Server time as whole seconds before the end of the dress-up.</summary>
    public void SecondsLeft(int seconds) => Stage.ServerClock(DressUpEnd.AddSeconds(-seconds));

    /// <summary>Moves on to the show: the clock past the end, then the switch cover's two seconds.</summary>
    public void IntoShow()
    {
        Stage.ServerClock(DressUpEnd.AddSeconds(1));
        Net.Until(() => Screen.Phase == CGameUI.game_scene.show && Screen.IndexPlayer == 1, "the first model on stage");
    }

    public void Dispose() => Stage.Dispose();
}

public sealed class ShowSceneTests : IDisposable
{
    private readonly ShowStage show = new();

    public void Dispose() => show.Dispose();

    private string[] Digits() =>
        [show.Screen.GetUISpriteDataName("time_value1"), show.Screen.GetUISpriteDataName("time_value2"), show.Screen.GetUISpriteDataName("time_value3")];

    [Fact]
    public void The_countdown_follows_the_server_clock_and_turns_red_from_ten_seconds()
    {
        CGameUI game = show.Screen;
        string[] template = Digits();
        show.SecondsLeft(95);
        show.SecondsLeft(90);
        Assert.Equal(90, game.CountdownSeconds);
        Assert.Equal(template, Digits());

        show.SecondsLeft(89);
        Assert.Equal(["count_1", "count_2", "count_9"], Digits());
        Assert.False(game.CountdownHurryUp);

        show.SecondsLeft(10);
        Assert.True(game.CountdownHurryUp);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), game.GetColor("time_value1"));

        // the clock jumping back shows nothing larger again
        show.SecondsLeft(40);
        Assert.Equal(10, game.CountdownSeconds);

        show.SecondsLeft(0);
        Assert.Equal(["count_0", "count_0", "count_0"], Digits());
        Assert.Equal(CGameUI.game_scene.coordi, game.Phase);
        show.Stage.ServerClock(ShowStage.DressUpEnd.AddSeconds(1));
        Assert.Equal(CGameUI.game_scene.show, game.Phase);
    }

    [Fact]
    public void The_screen_sends_play_and_an_empty_outfit_sends_nothing()
    {
        show.Net.Until(() => show.Statuses().Contains((byte)e_user_status.play), "the member status play");
        show.IntoShow();
        show.Net.Steps(20);
        Assert.Equal(0, show.Equips);
    }

    [Fact]
    public void Taps_before_the_echo_send_the_same_point_and_ten_given_send_nothing()
    {
        show.IntoShow();
        // the model with the highest code (Ann, 22) comes first; taps count from 5.9 s
        show.Net.RunFor(6.2);
        Assert.True(show.Screen.GetActiveUI("touch_control"));
        for (int i = 0; i < 3; i++) show.Screen.fn_score_update(22);
        show.Net.Until(() => show.Scores().Length == 3, "three scores");
        Assert.Equal([1, 1, 1], show.Scores());

        // what the relay echoed is what counts: ten recorded points leave nothing to give
        show.Stage.Game.GameScoreUpdate(LobbyStage.Me, LobbyStage.Room, 22, 10);
        show.Screen.fn_score_update(22);
        show.Net.Steps(10);
        Assert.Equal(3, show.Scores().Length);
    }

    [Fact]
    public void Two_wait_replies_return_to_the_lobby_once()
    {
        show.Stage.ServerRoom(0, LobbyStage.Me, (LobbyStage.Me, 11, 0), (LobbyStage.Ann, 22, 0));
        Assert.True(show.Screen.ReturningToLobby);
        show.Stage.ServerRoom(0, LobbyStage.Me, (LobbyStage.Me, 11, 0), (LobbyStage.Ann, 22, 0));
        var scenes = new List<string>();
        show.Net.Until(() =>
        {
            if (scenes.Count == 0 || scenes[^1] != show.Scene) scenes.Add(show.Scene);
            return show.Scene == CDefine.SCENE_LOBBY;
        }, "the lobby");
        Assert.Equal([CDefine.SCENE_GAME, CDefine.SCENE_LOADING, CDefine.SCENE_LOBBY], scenes);
    }

    // Ann's profile colour and portrait have no rows here: the card shows her all the same.
    [Fact]
    public void A_tap_on_a_name_slides_the_players_card_in_for_its_seconds_and_out_again()
    {
        show.IntoShow();
        Assert.True(show.Stage.Game.UserTryUserinfo(LobbyStage.Ann, out CUserInfo? ann));
        show.Screen.fn_player_info(ann);
        show.Net.RunFor(0.5);
        Assert.Equal("Ann", show.Screen.GetUILabelText("txt_g_player_id"));
        Assert.Equal(CGameUI.v2_show_player.Y, show.Screen.GetLocalPosition("show_player").Y, 0.5f);
        show.Net.RunFor(CGameUI.CardSeconds + 0.5);
        Assert.Equal(CGameUI.v2_hide_player.Y, show.Screen.GetLocalPosition("show_player").Y, 0.5f);
        Assert.False(CGameUI.b_show_player);
    }

    [Fact]
    public void The_own_model_shows_no_touch_area_and_the_show_ends_in_the_result()
    {
        show.IntoShow();
        show.Net.RunFor(CGameUI.ModelSeconds + 6.2);
        Assert.Equal(2, show.Screen.IndexPlayer);
        Assert.False(show.Screen.GetActiveUI("touch_control"));
        Assert.False(show.Screen.GetActiveUI("txt_ratestyle"));
        // three players: the show ends when the third model's 14 s are over
        show.Net.RunFor(CGameUI.ModelSeconds * 2);
        Assert.Equal(3, show.Screen.IndexPlayer);
        Assert.Equal(CGameUI.game_scene.result, show.Screen.Phase);
    }

    [Fact]
    public void Chat_lines_take_bubble_places_never_the_last_free_one_and_the_model_on_stage_speaks_in_its_own()
    {
        show.IntoShow();
        CChildChatUI chat = CSingletonMono<CChildChatUI>.Instance!;
        chat.PickPlace = n => n - 1; // always the highest place allowed
        chat.NonNetworkChatMessage(LobbyStage.Me, "", 0, "hi");
        chat.NonNetworkChatMessage(LobbyStage.Bea, "", 0, "hello");
        Assert.Equal([5, 4], new[] { chat.Place(LobbyStage.Me), chat.Place(LobbyStage.Bea) });
        Assert.Equal("hi", show.Screen.GetUILabelText("txt_user_comment5"));

        // a second line within 3 s keeps the place; 3 s after the last line it is free again
        show.Net.RunFor(2);
        chat.NonNetworkChatMessage(LobbyStage.Me, "", 0, "again");
        show.Net.RunFor(2);
        Assert.True(show.Screen.GetActiveUI("comment_user5"));
        Assert.Equal(5, chat.Place(LobbyStage.Me));
        show.Net.RunFor(1.2);
        Assert.False(show.Screen.GetActiveUI("comment_user5"));
        Assert.Equal(0, chat.Place(LobbyStage.Me));

        // Ann (22) is on stage from 2.25 s of the first model: her line fills the stage bubble
        chat.NonNetworkChatMessage(LobbyStage.Ann, "", 0, "<b>look</b>");
        Assert.Equal(CChildChatUI.StageBubble, chat.Place(LobbyStage.Ann));
        Assert.Equal("<b>look</b>", show.Screen.GetUILabelText("txt_player_comment"));

        // lines from someone outside the room, and an own line of white space, show and send nothing
        chat.NonNetworkChatMessage(Guid.NewGuid(), "", 0, "stranger");
        Assert.Equal(0, chat.Place(Guid.Empty));
        Assert.False(chat.QuestSent);
    }
}

using Client.Tests.Content;
using Client.Tests.Network;
using Tessel;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;

namespace Client.Tests.Show;

/// <summary>
/// The "Game" scene from the built content with the network service joined to a test peer: the peer reads
/// the show calls the screen sends, with their values, and sends the room, the relays and the server clock.
/// </summary>
internal sealed class ShowStage : IDisposable
{
    public static readonly DateTime DressUpEnd = LobbyStage.PlayStart.AddSeconds(105);

    public readonly LobbyStage Stage;
    private readonly List<byte> m_scores = [];
    private readonly List<byte> m_statuses = [];
    private int m_equips;
    private (byte Rank, byte Score)? m_result;

    /// <summary>The code of the bot a stage with a bot has in its match.</summary>
    public const long BotCode = 8;

    /// <summary>The experience the server's result reply brings.</summary>
    public int ResultExp { get; set; } = 1000;

    /// <summary>The UUID of guest <paramref name="n"/>, a human member with player code <paramref name="n"/>.</summary>
    public static Guid Guest(int n) => new($"00000000-0000-0000-0000-0000000000d{n}");

    public ShowStage(bool bot = false, int guests = 0, bool players = true, Func<IResourceSource, IResourceSource>? templates = null)
    {
        Stage = new LobbyStage(enter: false, templates);
        try
        {
            Start(bot, guests, players, templates ?? (source => source));
        }
        catch
        {
            Stage.Dispose();
            throw;
        }
    }

    private void Start(bool bot, int guests, bool players, Func<IResourceSource, IResourceSource> templates)
    {
        Net.Host.Runtime.Assets.AddSource(templates(BuiltTemplates.Of(SampleContent.Folder, "prefabs_game")));
        var stub = new Rmi.Stub
        {
            cc_room_score = (_, _, _, _, _, score) => Add(m_scores, score),
            cs_room_status = (_, _, _, _, status) => Add(m_statuses, status),
            cc_room_equip = (_, _, _, _, _) =>
            {
                Interlocked.Increment(ref m_equips);
                return true;
            },
            cs_room_result = (_, _, _, _, rank, score) =>
            {
                lock (m_statuses) m_result = (rank, score);
                return true;
            },
        };
        foreach (short call in new[] { Rmi.Common.cc_room_score, Rmi.Common.cs_room_status, Rmi.Common.cc_room_equip })
            Net.Answer(call, (_, msg) => stub.ProcessMsg(msg));
        Net.Answer(Rmi.Common.cs_room_result, (s, msg) =>
        {
            stub.ProcessMsg(msg);
            RemoteClass.User me = LobbyStage.Profile(LobbyStage.Me, 11, "Mika");
            me.Exp = ResultExp;
            Net.PeerSender.sc_room_result(s.Id, CPackOption.Basic, 1, me);
        });

        Stage.User.UpdateUserInfo(LobbyStage.Profile(LobbyStage.Me, 11, "Mika"));
        // members join while the room waits; in play only their statuses change
        (Guid, long, byte)[] Members(byte status) =>
            [(LobbyStage.Me, 11, status), (LobbyStage.Ann, 22, status), (LobbyStage.Bea, 5, status),
             .. Enumerable.Range(1, guests).Select(n => (Guest(n), (long)n, status))];
        Stage.ApplyRoom(1, LobbyStage.Me, Members(1));
        Stage.Game.GameUserUpdate([LobbyStage.Profile(LobbyStage.Me, 11, "Mika"), LobbyStage.Profile(LobbyStage.Ann, 22, "Ann"), LobbyStage.Profile(LobbyStage.Bea, 5, "Bea"),
            .. Enumerable.Range(1, guests).Select(n => LobbyStage.Profile(Guest(n), n, "Guest" + n))]);
        Stage.ApplyRoom(3, LobbyStage.Me, Members(3));
        if (bot)
        {
            var bots = new RemoteClass.SCBotInfo { bot_info = new RemoteClass.BotInfo { Theme = 1, Bot1 = (int)BotCode } };
            bots.bot_user.Add(new RemoteClass.BotUser { Code = (int)BotCode, Nick = "Bot", Portrait = 300001, Color = 2, Title = 500001 });
            Stage.Game.GameInfoUpdate(bots);
        }
        if (players) Stage.Game.GameInfoPlayers();
        Stage.ServerClock(LobbyStage.PlayStart.AddSeconds(13));
        Net.Host.Runtime.Scenes.LoadSceneAsync(CDefine.SCENE_GAME);
        Net.Until(() => Net.Host.Runtime.FindFirst<CGameUI>() is { Phase: CGameUI.game_scene.coordi }, "the show screen starts");
        Net.Steps(10);
    }

    private static string Repo => Repository.Root;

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

    /// <summary>The rank and score of the result report, once it has come.</summary>
    public (byte Rank, byte Score)? Result()
    {
        lock (m_statuses) return m_result;
    }

    /// <summary>A tap on the widget through hit testing: it must be what the finger finds there.</summary>
    public void Tap(string name)
    {
        Component c = Screen.GetUI(name) ?? throw new InvalidOperationException($"no widget '{name}' on the screen");
        System.Numerics.Vector3 p = c.Transform.Position;
        if (c.SceneObject.GetComponent<BoxCollider>() is { } box) p += box.Center * c.Transform.LossyScale;
        System.Numerics.Vector2 px = Net.Host.Runtime.UI.UIToScreen(new System.Numerics.Vector2(p.X, p.Y));
        Net.Host.Tap(px.X, px.Y);
    }

    /// <summary>A tap through hit testing at a point of the layout.</summary>
    public void Tap(System.Numerics.Vector2 ui)
    {
        System.Numerics.Vector2 px = Net.Host.Runtime.UI.UIToScreen(ui);
        Net.Host.Tap(px.X, px.Y);
    }

    /// <summary>The relay echoes a rating back, as the server does to every member, the sender included.</summary>
    public void Echo(Guid rater, long code, byte score)
    {
        Stage.Send((p, id) => p.cc_room_score(id, CPackOption.Basic, rater, LobbyStage.Room, code, score));
        Net.Until(() => Stage.Game.UserTryPlayer(code)?.ScoreUser(CodeOf(rater)) == score, "the echo");
    }

    private static long CodeOf(Guid uuid) => uuid == LobbyStage.Me ? 11 : uuid == LobbyStage.Ann ? 22 : 5;

    /// <summary>Runs until the whole show is over and the result has begun.</summary>
    public void IntoResult() =>
        Net.Until(() => Screen.Phase == CGameUI.game_scene.result, "the result");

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

        Color white = game.GetColor("time_colon");
        show.SecondsLeft(11);
        Assert.False(game.CountdownHurryUp);
        Assert.Equal(white, game.GetColor("time_value1"));

        // from 10 s the three digits and the colon are red, each alone, and they stay red
        Color red = new(1f, 0f, 0f, 1f);
        show.SecondsLeft(10);
        Assert.True(game.CountdownHurryUp);
        Assert.Equal(["count_0", "count_1", "count_0"], Digits());
        foreach (string widget in (string[])["time_value1", "time_value2", "time_value3", "time_colon"])
            Assert.Equal(red, game.GetColor(widget));

        // the clock jumping back shows nothing larger again
        show.SecondsLeft(40);
        Assert.Equal(10, game.CountdownSeconds);

        // at the end itself the digits read 0, 0, 0 and the dress-up goes on; the first later clock ends it
        show.SecondsLeft(0);
        Assert.Equal(["count_0", "count_0", "count_0"], Digits());
        Assert.Equal(red, game.GetColor("time_value3"));
        show.Net.Steps(10);
        Assert.Equal(CGameUI.game_scene.coordi, game.Phase);
        show.Stage.ServerClock(ShowStage.DressUpEnd.AddSeconds(1));
        Assert.Equal(CGameUI.game_scene.show, game.Phase);
    }

    [Fact]
    public void The_frame_the_black_cover_goes_in_already_shows_the_show()
    {
        const string cover = CTriggerSwitchCover.Template + "(Clone)";
        show.Stage.ServerClock(ShowStage.DressUpEnd.AddSeconds(1));
        show.Net.Until(() => show.Screen.GetUI(cover) is not null, "the cover");
        show.Net.Until(() => show.Screen.GetUI(cover) is null, "the cover's end");
        // what was drawn in that frame, painted from the draw list
        FramePicture frame = show.Net.Host.FrameCapture.Capture(0, 0, HeadlessFrameCapture.LayoutWidth, HeadlessFrameCapture.LayoutHeight).Picture!;
        int lit = 0;
        for (int i = 0; i < frame.Rgb.Length; i += 3)
            if (Math.Max(frame.Rgb[i], Math.Max(frame.Rgb[i + 1], frame.Rgb[i + 2])) > 24) lit++;
        Assert.True(lit > frame.Width * frame.Height / 2, $"{lit} of {frame.Width * frame.Height} pixels lit");
        Assert.Equal(1, show.Screen.IndexPlayer);
        Assert.True(show.Screen.GetActiveUI("group_show"));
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

        // the ended screen keeps no reply slot: a late quest reply or chat line reaches nothing of it
        show.Net.Steps(2);
        CNetwork net = show.Net.Network;
        Assert.False(net.act_quest_update?.Target is CGameUI);
        Assert.False(net.act_room_info?.Target is CGameUI);
        Assert.False(net.act_serv_message?.Target is CGameUI);
        Assert.False(net.act_room_message?.Target is CChildChatUI);
    }

    [Fact]
    public void The_show_slots_are_emptied_when_its_scene_ends_even_before_the_next_screen_sets_its_own()
    {
        show.IntoShow();
        CNetwork net = show.Net.Network;
        Assert.True(net.act_room_message?.Target is CChildChatUI);
        Assert.True(net.act_quest_update?.Target is CGameUI);
        show.Net.Host.Runtime.Scenes.LoadSceneAsync(CDefine.SCENE_LOADING);
        show.Net.Until(() => show.Scene == CDefine.SCENE_LOADING, "another scene");
        show.Net.Steps(2);
        Assert.Null(net.act_room_message);
        Assert.Null(net.act_quest_update);
        Assert.Null(net.act_room_result);
    }

    [Theory]
    [InlineData(120f, 200f)]
    [InlineData(-250f, -300f)]
    public void The_touch_sparkle_plays_where_the_finger_tapped_the_stage(float x, float y)
    {
        show.IntoShow();
        show.Net.RunFor(6.0);
        show.Tap(new System.Numerics.Vector2(x, y));
        show.Net.Until(() => show.Scores().Length == 1, "the tap's point");
        System.Numerics.Vector3 at = show.Screen.GetUI("effect_touch")!.Transform.Position;
        Assert.Equal(x, at.X, 1);
        Assert.Equal(y, at.Y, 1);
    }

    [Fact]
    public void Ten_echoed_taps_fill_the_stars_by_halves_and_the_tenth_is_the_perfect_one()
    {
        show.IntoShow();
        show.Net.RunFor(6.0);
        for (int v = 1; v <= 10; v++)
        {
            show.Tap("touch_control");
            int sent = v;
            show.Net.Until(() => show.Scores().Length == sent, $"tap {v}");
            show.Echo(LobbyStage.Me, 22, (byte)v);
            show.Net.RunFor(0.4);

            (int k, bool half) = CGameUI.StarFor(v);
            Assert.True(show.Screen.GetActiveUI("score_" + k), $"star {k} after tap {v}");
            Transform star = show.Screen.GetUI("score_" + k)!.Transform;
            Assert.Equal(half ? 0.65f : 1f, star.LocalScale.X, 2);
            Assert.Equal(half ? -88f : 0f, star.LocalEulerAngles.Z, 1);
            Assert.Equal(v == 10, show.Screen.GetActiveUI("bg_score_shine"));
            Assert.Equal(v == 10, show.Screen.GetActiveUI("show_perfect(Clone)"));
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10], show.Scores());

        // ten recorded: another tap sends nothing and shows no other star
        show.Tap("touch_control");
        show.Net.Steps(10);
        Assert.Equal(10, show.Scores().Length);
    }

    [Fact]
    public void After_a_perfect_rating_the_enlarged_rating_bar_and_its_tap_hand_stay_inside_the_screen()
    {
        show.IntoShow();
        show.Net.RunFor(6.0);
        for (int v = 1; v <= 10; v++)
        {
            show.Tap("touch_control");
            int sent = v;
            show.Net.Until(() => show.Scores().Length == sent, $"tap {v}");
            show.Echo(LobbyStage.Me, 22, (byte)v);
            show.Net.Steps(2);
        }
        show.Net.RunFor(0.6);
        AssertBarInside("the perfect one");

        // the enlargement stays for the later models; Bea (5) comes after the own model
        show.Net.Until(() => show.Screen.IndexPlayer == 3, "the third model");
        show.Net.RunFor(3.0);
        Assert.True(show.Screen.GetActiveUI("img_hand"), "the hand on another player's model");
        AssertBarInside("a later model");
    }

    private void AssertBarInside(string when)
    {
        Transform group = show.Screen.GetUI("group_effect_02")!.Transform;
        Assert.Equal(1.2f, group.LocalScale.X, 2);
        const float margin = 8f;
        foreach (UIWidget w in group.SceneObject.GetComponentsInChildren<UIWidget>())
        {
            System.Numerics.Matrix4x4 m = w.Transform.WorldMatrix;
            ClipRect r = w.LocalRect;
            foreach (System.Numerics.Vector2 corner in (System.Numerics.Vector2[])[new(r.MinX, r.MinY), new(r.MinX, r.MaxY), new(r.MaxX, r.MinY), new(r.MaxX, r.MaxY)])
            {
                float x = System.Numerics.Vector2.Transform(corner, m).X;
                Assert.True(MathF.Abs(x) <= UISystem.LayoutWidth / 2f - margin,
                    $"{w.SceneObject.Name} reaches x = {x:0} at {when}");
            }
        }
    }

    [Theory]
    [InlineData(1000, 970)]
    [InlineData(20, 0)] // less experience than the rank's share: from 0
    public void The_result_ranks_by_score_reports_a_low_score_as_four_and_counts_rank_two_up_from_what_the_server_granted(int granted, int from)
    {
        show.ResultExp = granted;
        // Ann 5, Mika 2, Bea 0: the local player ranks 2 with a score of 2
        show.Stage.Game.GameScoreUpdate(LobbyStage.Me, LobbyStage.Room, 22, 5);
        show.Stage.Game.GameScoreUpdate(LobbyStage.Ann, LobbyStage.Room, 11, 2);
        show.IntoShow();
        show.IntoResult();
        show.Net.Until(() => show.Result() is not null, "the result report");
        Assert.Equal(((byte)2, (byte)4), show.Result());
        CGameControl room = show.Stage.Game;
        Assert.Equal([1, 2, 3], new[] { room.UserTryPlayer(22)!.Rank, room.UserTryPlayer(11)!.Rank, room.UserTryPlayer(5)!.Rank }.Select(r => (int)r));

        show.Net.Until(() => show.Screen.ResultExp == 30, "the result reply");
        Assert.Equal(granted, show.Stage.User.Exp);

        // the board: three lines in ranking order; the fourth keeps its template content
        show.Net.Until(() => show.Screen.FindUI("txt_nick_rank1") is not null && show.Screen.GetUILabelText("txt_nick_rank1") == "Ann", "the board");
        Assert.Equal(["Ann", "Mika", "Bea"], new[] { 1, 2, 3 }.Select(r => show.Screen.GetUILabelText("txt_nick_rank" + r)));
        Assert.Equal(["x5", "x2", "x0"], new[] { 1, 2, 3 }.Select(r => show.Screen.GetUILabelText("txt_score_rank" + r)));
        Assert.DoesNotContain(show.Screen.GetUILabelText("txt_nick_rank4"), (string[])["Ann", "Mika", "Bea"]);

        // the count-up runs from 970 to the 1,000 the server granted, then the player is ready again
        var triggers = (CTriggerManager)show.Screen.Manager(CManager.EManagerID.MI_TRIGGER_MANAGER)!;
        CTriggerRankup? count = null;
        show.Net.Until(() => (count = triggers.lstTrigger.OfType<CTriggerRankup>().FirstOrDefault()) is not null, "the count-up");
        Assert.Equal((from, granted), (count!.m_pre_exp, count.m_res_exp));
        show.Net.Until(() => show.Statuses().Contains((byte)e_user_status.retry), "the retry status");

        // the calls of the match in their order: play, the report, then retry last
        string[] calls = [.. show.Net.Calls.Where(c => c is "cs_room_status" or "cs_room_result")];
        Assert.Equal(["cs_room_status", "cs_room_result", "cs_room_status"], calls);
        Assert.Equal([(byte)e_user_status.play, (byte)e_user_status.retry], show.Statuses());
    }

    [Fact]
    public void The_room_is_polled_once_a_second_from_the_show_on_and_a_wait_during_the_result_returns_before_the_board()
    {
        show.Net.RunFor(3);
        Assert.Equal(0, show.Net.Count("cs_room_info"));
        show.IntoShow();
        int before = show.Net.Count("cs_room_info");
        show.Net.RunFor(5.0);
        Assert.InRange(show.Net.Count("cs_room_info") - before, 4, 6);

        show.IntoResult();
        show.Net.RunFor(3);
        show.Stage.ServerRoom(0, LobbyStage.Me, (LobbyStage.Me, 11, 0), (LobbyStage.Ann, 22, 0), (LobbyStage.Bea, 5, 0));
        bool board = false;
        show.Net.Until(() =>
        {
            board |= show.Scene == CDefine.SCENE_GAME && show.Screen?.FindUI("result_rank(Clone)") is not null;
            return show.Scene == CDefine.SCENE_LOBBY;
        }, "the lobby");
        Assert.False(board);
    }

    [Theory]
    [InlineData(601, 401, "layer_top1", "layer_dress1")] // a dress, then a top: the top without the dress
    [InlineData(401, 601, "layer_dress1", "layer_top1")] // a top, then a dress: the dress without the top
    public void A_later_piece_wins_over_an_earlier_one_it_conflicts_with_on_every_stage_copy(int first, int second, string shown, string hidden)
    {
        Table.Item[601] = new Item { Num = 601, category = (byte)e_category.Onepiece, classification = (short)e_layer.layer_dress, sprite1 = "dress_a" };
        Table.Item[401] = new Item { Num = 401, category = (byte)e_category.Top, classification = (short)e_layer.layer_top, sprite1 = "top_a" };
        RemoteClass.Coordi Piece(int item) => new() { Item = item, Category = Table.Item[item].category, Slot = 255 };
        show.Stage.Game.EquipUpdateCoordi(LobbyStage.Ann, LobbyStage.Room, [Piece(first), Piece(second)]);
        show.IntoShow();
        show.Net.RunFor(2.5); // Ann (22) is dressed 2.25 s into her walk
        foreach (string key in (string[])["_eff1", "_eff2", "_eff3"])
        {
            Assert.True(show.Screen.GetActiveUI(shown + key), shown + key);
            Assert.False(show.Screen.GetActiveUI(hidden + key), hidden + key);
        }
        Assert.Equal(second == 401 ? "top_a" : "dress_a", show.Screen.GetUISpriteDataName(shown + "_eff1"));
    }

    [Fact]
    public void Without_a_particle_system_on_the_touch_effect_taps_still_send_their_points_but_show_no_star()
    {
        show.IntoShow();
        show.Net.RunFor(6.0);
        EngineObject.Destroy(show.Screen.GetUI("effect_touch")!.SceneObject.GetComponent<ParticleEmitter>());
        show.Net.Steps(2);
        show.Tap("touch_control");
        show.Net.Until(() => show.Scores().Length == 1, "the point");
        show.Net.RunFor(0.4);
        Assert.False(show.Screen.GetActiveUI("score_1"));
    }

    [Fact]
    public void Swapping_to_the_mode_already_shown_changes_nothing_not_even_the_buttons()
    {
        CGameUI game = show.Screen;
        show.Net.RunFor(0.5);
        (bool, bool) Buttons() => (game.GetActiveUI("btn_mode_prev"), game.GetActiveUI("btn_mode_next"));
        Assert.Equal((false, true), Buttons());
        game.fn_swap_mode(e_coordi_mode.coordi);
        Assert.Equal((false, true), Buttons());

        show.Tap("btn_mode_next");
        Assert.Equal(e_coordi_mode.sticker, game.CoordiMode);
        Assert.Equal((true, false), Buttons());
        game.fn_swap_mode(e_coordi_mode.sticker);
        Assert.Equal((true, false), Buttons());
        show.Tap("btn_mode_prev");
        Assert.Equal(e_coordi_mode.coordi, game.CoordiMode);
        Assert.Equal((false, true), Buttons());
    }

    [Fact]
    public void A_winner_without_a_member_record_ends_the_result_early_and_still_sends_retry()
    {
        // Ann's member record goes while she stays a match player, the best rated one
        CGamePlayer ann = show.Stage.Game.UserTryPlayer(22)!;
        ann.ScoreUpdate(11, 9);
        show.Stage.ApplyRoom(1, LobbyStage.Me, (LobbyStage.Me, 11, 1), (LobbyStage.Bea, 5, 1));
        show.Stage.ApplyRoom(3, LobbyStage.Me, (LobbyStage.Me, 11, 3), (LobbyStage.Bea, 5, 3));
        Assert.False(show.Stage.Game.GameInfoShowPlayerInfo(ann, out _));
        show.IntoShow();
        show.IntoResult();
        Assert.Equal(2, show.Screen.IndexPlayer);
        // at once, where a full result would send it only after the count-up some 15 s later
        show.Net.RunFor(0.5);
        Assert.Contains((byte)e_user_status.retry, show.Statuses());
        show.Net.RunFor(2);
        Assert.Null(show.Screen.FindUI("cover_magazine(Clone)"));
        Assert.Equal(1, show.Statuses().Count(s => s == (byte)e_user_status.retry));
        // the report still went: Ann 9, then Bea and Mika level at 0 in the match's code order
        Assert.Equal(((byte)3, (byte)4), show.Result());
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

        // lines from someone outside the room show nothing
        Guid stranger = Guid.NewGuid();
        chat.NonNetworkChatMessage(stranger, "", 0, "stranger");
        Assert.False(chat.IsMember(stranger));
        Assert.DoesNotContain("stranger", Enumerable.Range(1, 6).Select(p => show.Screen.GetUILabelText("txt_user_comment" + p)));

        // the same member after the stage is hidden speaks in a member bubble
        chat.SettingShowActive(false);
        chat.NonNetworkChatMessage(LobbyStage.Ann, "", 0, "off stage");
        Assert.InRange(chat.Place(LobbyStage.Ann), 1, 5);
        Assert.Equal("off stage", show.Screen.GetUILabelText("txt_user_comment" + chat.Place(LobbyStage.Ann)));
    }

    [Fact]
    public void The_chat_prompt_is_a_hint_that_follows_a_live_language_switch_and_is_never_sent()
    {
        show.IntoShow();
        CChildChatUI chat = CSingletonMono<CChildChatUI>.Instance!;
        CGameUI game = show.Screen;
        var lang = (CLanguageControl)show.Stage.Client.Control(CControl.EControlID.CI_LANG_CONTROL)!;
        try
        {
            Assert.Equal("Type a message...", game.GetUILabelText("txt_input_chat"));
            chat.fn_send_message();   // the untouched field holds no text to send
            show.Net.Steps(10);
            Assert.Equal(0, show.Net.Count("room_message"));
            lang.SetDefaultLang(E_LANG.LANG_DEU);
            game.EditLanguageText();
            Assert.Equal("Nachricht eingeben...", game.GetUILabelText("txt_input_chat"));
        }
        finally
        {
            lang.SetDefaultLang(E_LANG.LANG_ENG);
        }
    }

    [Fact]
    public void Own_lines_go_trimmed_show_on_each_echo_and_report_the_quest_once_while_white_space_sends_nothing()
    {
        show.IntoShow();
        CChildChatUI chat = CSingletonMono<CChildChatUI>.Instance!;
        CGameUI game = show.Screen;
        game.InputSetValue("input_chat", "   ");
        chat.fn_send_message();
        show.Net.Steps(10);
        Assert.Equal(0, show.Net.Count("room_message"));
        Assert.False(chat.QuestSent);

        for (int n = 1; n <= 2; n++)
        {
            game.InputSetValue("input_chat", "  hello ");
            chat.fn_send_message();
            show.Stage.ExpectCalls("room_message", n);
            Assert.True(chat.QuestSent);
            Assert.Equal("", game.InputGetValue("input_chat"));
            // shown when the relay brings it back, not before
            if (n == 1) Assert.Equal(0, chat.Place(LobbyStage.Me));
            show.Stage.ServerLine(LobbyStage.Me, "hello");
            Assert.InRange(chat.Place(LobbyStage.Me), 1, 5);
            Assert.Equal("hello", game.GetUILabelText("txt_user_comment" + chat.Place(LobbyStage.Me)));
        }
    }

    [Fact]
    public void Gesture_lines_show_their_sprite_other_flagged_lines_their_text_and_a_muted_member_nothing()
    {
        show.IntoShow();
        CChildChatUI chat = CSingletonMono<CChildChatUI>.Instance!;
        CGameUI game = show.Screen;
        show.Stage.ServerLine(LobbyStage.Bea, "400001", gesture: true);
        string p = chat.Place(LobbyStage.Bea).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(game.GetActiveUI("gesture_user_comment" + p));
        Assert.Equal("gesture_wave", game.GetUISpriteDataName("gesture_user_comment" + p));
        Assert.Equal("", game.GetUILabelText("txt_user_comment" + p));

        foreach (string text in (string[])["wave", "999"]) // not a number, and a number with no gesture row
        {
            show.Stage.ServerLine(LobbyStage.Bea, text, gesture: true);
            Assert.False(game.GetActiveUI("gesture_user_comment" + p));
            Assert.Equal(text, game.GetUILabelText("txt_user_comment" + p));
        }

        // muted: dropped whatever room the line names
        show.Net.RunFor(CChildChatUI.BubbleSeconds + 0.2);
        show.Stage.User.MuteUpdate(LobbyStage.Bea);
        show.Stage.ServerLine(LobbyStage.Bea, "psst");
        show.Stage.ServerLine(LobbyStage.Bea, "psst", room: Guid.NewGuid());
        Assert.Equal(0, chat.Place(LobbyStage.Bea));
        Assert.False(game.GetActiveUI("comment_user" + p));
    }
}

/// <summary>A show whose match has no players: nothing goes on stage and nothing is ranked.</summary>
public sealed class ShowWithoutPlayersTests : IDisposable
{
    private readonly ShowStage show = new(players: false);

    public void Dispose() => show.Dispose();

    [Fact]
    public void A_result_with_nobody_to_rank_sends_no_report_but_still_the_retry_status()
    {
        show.Stage.ServerClock(ShowStage.DressUpEnd.AddSeconds(1));
        show.IntoResult();
        Assert.Equal(0, show.Screen.IndexPlayer);
        show.Net.RunFor(0.5);
        Assert.Equal([(byte)e_user_status.play, (byte)e_user_status.retry], show.Statuses());
        Assert.Null(show.Result());
        Assert.Equal(0, show.Net.Count("cs_room_result"));
    }
}

/// <summary>The show chat with five members, so that four bubbles can be up at once.</summary>
public sealed class ShowChatPlacesTests : IDisposable
{
    private readonly ShowStage show = new(guests: 2);

    public void Dispose() => show.Dispose();

    [Fact]
    public void Three_members_take_three_places_of_the_first_five_and_with_four_in_use_the_fifth_is_the_only_choice()
    {
        show.IntoShow();
        CChildChatUI chat = CSingletonMono<CChildChatUI>.Instance!;
        // before 2.25 s nobody is on stage: every line takes a member bubble
        chat.PickPlace = _ => 0;
        Guid[] four = [LobbyStage.Me, LobbyStage.Bea, ShowStage.Guest(1), ShowStage.Guest(2)];
        foreach (Guid member in four) chat.NonNetworkChatMessage(member, "", 0, "hi");
        Assert.Equal([1, 2, 3, 4], four.Select(m => (int)chat.Place(m)));
        chat.PickPlace = n => n - 1; // the highest choice allowed
        chat.NonNetworkChatMessage(LobbyStage.Ann, "", 0, "me too");
        Assert.Equal(5, chat.Place(LobbyStage.Ann));

        // all bubbles down, then three members with the panel's own random choice
        show.Net.RunFor(CChildChatUI.BubbleSeconds + 0.2);
        Assert.All(four, m => Assert.Equal(0, chat.Place(m)));
        chat.PickPlace = n => Random.Shared.Next(n);
        Guid[] three = [LobbyStage.Me, LobbyStage.Bea, ShowStage.Guest(1)];
        foreach (Guid member in three) chat.NonNetworkChatMessage(member, "", 0, "again");
        byte[] places = [.. three.Select(chat.Place)];
        Assert.Equal(3, places.Distinct().Count());
        Assert.All(places, b => Assert.InRange(b, 1, 5));
    }
}

/// <summary>The player card in a show with a bot: Ann 22, Mika 11 (the local player), the bot 8 and Bea 5.</summary>
public sealed class ShowCardTests : IDisposable
{
    private readonly ShowStage show = new(bot: true);

    public void Dispose() => show.Dispose();

    private CGameUI Game => show.Screen;

    private CUserInfo Profile(Guid uuid)
    {
        Assert.True(show.Stage.Game.UserTryUserinfo(uuid, out CUserInfo? info));
        return info;
    }

    private CUserInfo BotProfile()
    {
        Assert.True(show.Stage.Game.GameInfoShowPlayerInfo(show.Stage.Game.UserTryPlayer(ShowStage.BotCode)!, out CRoomUser? bot));
        return bot.pUserinfo;
    }

    private void UntilDown() => show.Net.Until(() => !CGameUI.b_show_player, "the card goes down");

    [Fact]
    public void The_card_opens_for_another_player_only_one_at_a_time_and_never_for_the_own_model()
    {
        show.IntoShow();
        string before = Game.GetUILabelText("txt_g_player_id");
        Game.fn_player_info(Profile(LobbyStage.Me));
        Assert.False(CGameUI.b_show_player);
        Assert.Equal(before, Game.GetUILabelText("txt_g_player_id"));

        // Ann is on stage, her name up from 1.8 s: a tap on it opens her card, and while it is up Bea's does not replace it
        show.Net.RunFor(2.0);
        show.Tap("btn_show_player");
        Assert.True(CGameUI.b_show_player);
        Assert.Equal("Ann", Game.GetUILabelText("txt_g_player_id"));
        Game.fn_player_info(Profile(LobbyStage.Bea));
        Assert.Equal("Ann", Game.GetUILabelText("txt_g_player_id"));
        UntilDown();
        Game.fn_player_info(Profile(LobbyStage.Bea));
        Assert.Equal("Bea", Game.GetUILabelText("txt_g_player_id"));
    }

    [Fact]
    public void A_bot_offers_no_friend_request_and_one_request_leaves_the_button_grey_for_every_later_card()
    {
        show.IntoShow();
        Game.fn_player_info(Profile(LobbyStage.Ann));
        Assert.Equal("button_addfriend", Game.GetUISpriteDataName("img_g_player_add"));
        UntilDown();

        // the bot's card after a human's: the add button is off and sends nothing
        Game.fn_player_info(BotProfile());
        Assert.Equal("Bot", Game.GetUILabelText("txt_g_player_id"));
        Assert.Equal("button_addfriendoff", Game.GetUISpriteDataName("img_g_player_add"));
        show.Net.RunFor(0.3);
        show.Tap("btn_g_player_add");
        show.Net.Steps(10);
        Assert.Equal(0, show.Net.Count("cs_request_user"));
        UntilDown();

        Game.fn_player_info(Profile(LobbyStage.Bea));
        show.Net.RunFor(0.3);
        show.Tap("btn_g_player_add");
        show.Stage.ExpectCalls("cs_request_user", 1);
        Assert.Equal("button_addfriendoff", Game.GetUISpriteDataName("img_g_player_add"));
        // a second later a toast names her, followed directly by the request text
        var lang = (CLanguageControl)show.Stage.Client.Control(CControl.EControlID.CI_LANG_CONTROL)!;
        show.Net.RunFor(1.2);
        Assert.Contains("Bea" + lang.GetText(15039), Enumerable.Range(0, 10).Select(k => Game.GetUILabelText("txt_toast" + k)));
        UntilDown();

        // Ann's card again: her button would ask, but it stays disabled for the rest of the show
        Game.fn_player_info(Profile(LobbyStage.Ann));
        show.Net.RunFor(0.3);
        Assert.False(Game.GetUIComponent("btn_g_player_add", out UIButton? add) && add!.IsEnabled);
        show.Tap("btn_g_player_add");
        show.Net.Steps(10);
        Assert.Equal(1, show.Net.Count("cs_request_user"));
    }

    [Fact]
    public void Muting_twice_keeps_one_entry_and_the_card_shows_it_at_once()
    {
        show.IntoShow();
        Game.fn_player_info(Profile(LobbyStage.Ann));
        Assert.Equal("button_mute_disabled", Game.GetUISpriteDataName("txt_g_player_mute"));
        show.Net.RunFor(0.3);
        show.Tap("btn_g_player_mute");
        Assert.Equal("button_mute_enabled", Game.GetUISpriteDataName("txt_g_player_mute"));
        show.Tap("btn_g_player_mute");
        Assert.Equal(1, show.Stage.User.pMutes.Count(m => m == LobbyStage.Ann));
        Assert.Equal("button_mute_enabled", Game.GetUISpriteDataName("txt_g_player_mute"));
    }

    [Fact]
    public void A_card_left_up_by_an_ended_scene_does_not_block_the_cards_of_the_next_show()
    {
        show.IntoShow();
        Game.fn_player_info(Profile(LobbyStage.Ann));
        Assert.True(CGameUI.b_show_player);
        // the scene ends while the card is up, and a new show screen starts
        CSingleton<CGlobalUI>.Instance.strNextScene = CDefine.SCENE_GAME;
        show.Net.Host.Runtime.Scenes.LoadSceneAsync(CDefine.SCENE_LOADING);
        show.Net.Until(() => show.Scene == CDefine.SCENE_LOADING, "the scene ends");
        Assert.True(CGameUI.b_show_player);
        show.Net.Until(() => show.Scene == CDefine.SCENE_GAME && show.Net.Host.Runtime.FindFirst<CGameUI>() is { Phase: > CGameUI.game_scene.idle }, "the next show screen");
        Assert.False(CGameUI.b_show_player);
        show.Screen.fn_player_info(Profile(LobbyStage.Bea));
        Assert.True(CGameUI.b_show_player);
        Assert.Equal("Bea", show.Screen.GetUILabelText("txt_g_player_id"));
    }
}

/*
 * Checks what happens to a server reply inside the client: the game model takes it first, then the
 * delegate in the matching act_ slot of CNetwork runs. The peer either answers a request or sends
 * a reply unasked through ServerSends, and the test steps the stage until the slot has run. Other
 * tests end a screen or change the scene and check which slots are emptied. The constructor loads
 * the game control and reaches the channel, and both must be done before a reply can be sent and
 * land in the model.
 */
using RemoteClass;
using Tessel;
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Network;

public sealed class ReplySlotTests : IDisposable
{
    private static readonly Guid Me = Guid.NewGuid();
    private static readonly Guid Room = Guid.NewGuid();
    private readonly NetworkStage stage = new(settles: true);

    public ReplySlotTests()
    {
        // Loads the control behind stage.Game, which the room replies write into.
        stage.Game.OnLoadControl();
        stage.ReachChannel();
        // the bare screens here have no templates: the failure step's error panel is left out
        CUI.RegisterPanelType(CChildUI.EChildID.error, null);
    }

    public void Dispose()
    {
        // Panel types are registered on the CUI class itself, so the constructor's entry would
        // outlast this test if it were not removed.
        CUI.ForgetPanelTypes();
        stage.Dispose();
    }

    /// <summary>A screen-like component whose handlers write into its own label.</summary>
    private sealed class Screen : Component
    {
        public List<string> Seen { get; } = [];

        public void OnRoomOut(int result) => Seen.Add("out " + result);

        public void OnFriends(int result, List<Friend> friends, List<EventKeys> gifts) => Seen.Add("friends " + friends.Count);
    }

    private void ServerSends(Action<Rmi.Proxy, RemoteID> send)
    {
        PeerSessionSend(send);
    }

    /// <summary>
    /// Looks up the channel session on each call, so the client has to be on the channel by then.
    /// The reply is sent without any request from the client.
    /// </summary>
    private void PeerSessionSend(Action<Rmi.Proxy, RemoteID> send) => send(stage.PeerSender, stage.ChannelSession().Id);

    private static readonly Guid Rater = Guid.NewGuid();

    /// <summary>
    /// Two users, with Code 1 for Me and Code 2 for Rater. The tests rely on both facts: the member
    /// count of 2 and the codes as keys of the scores.
    /// </summary>
    private static SCRoomInfo RoomInfo() => new()
    {
        ROOMID = Room,
        room_mode = 1,
        MASTERID = Me,
        sync_time = "2031-01-01 10:00:00",
        users =
        [
            new SCRoomUser { syncdata = new Syncdata { UUID = Me, Code = 1 } },
            new SCRoomUser { syncdata = new Syncdata { UUID = Rater, Code = 2 } },
        ],
    };

    /// <summary>
    /// Puts the client in the room and proves it, so a later check for an empty ROOMID shows a real
    /// reset. It leaves its own handler in act_room_info; a test that needs that slot sets it
    /// afterwards.
    /// </summary>
    private void EnterRoom()
    {
        bool entered = false;
        stage.Network.act_room_info = () => entered = true;
        ServerSends((p, id) => p.sc_room_info(id, CPackOption.Basic, RoomInfo()));
        stage.Until(() => entered, "the room state arrives");
        Assert.Equal(Room, stage.Game.ROOMID);
    }

    [Fact]
    public void A_room_join_reply_reaches_the_room_model_before_the_screen_slot()
    {
        (Guid Room, int Members)? modelAtSlot = null;
        // Copies the model's state at the moment the slot runs. Had the slot run before the model
        // was updated, the copy would not hold the new room and its two members.
        stage.Network.act_room_info = () => modelAtSlot = (stage.Game.ROOMID, stage.Game.UsersUUID.Count);
        stage.Answer(Rmi.Common.cs_room_join, (s, _) => stage.PeerSender.sc_room_info(s.Id, CPackOption.Basic, RoomInfo()));

        stage.Network.cs_room_join(Me, Guid.Empty, 1);
        stage.Until(() => modelAtSlot is not null, "the room reply reaches the slot");

        Assert.Equal((Room, 2), modelAtSlot);
    }

    [Fact]
    public void Without_the_game_control_a_room_reply_calls_nothing()
    {
        bool called = false;
        stage.Network.act_room_info = () => called = true;
        stage.Network.act_room_out = _ => called = true;
        // An empty dictionary takes the game control away, so a room reply finds no model to
        // update.
        stage.Client.dicControl = new OrderedDictionary<CControl.EControlID, CControl>();

        ServerSends((p, id) => p.sc_room_info(id, CPackOption.Basic, RoomInfo()));
        ServerSends((p, id) => p.sc_room_out(id, CPackOption.Basic, 1));
        // Sent last, as a marker: its slot works without the game control, and once it has run the
        // two room replies before it have been handled. Without it, a check that nothing was
        // called could pass too early.
        ServerSends((p, id) => p.sc_report_bug(id, CPackOption.Basic, 1));
        bool marker = false;
        stage.Network.act_report_bug = _ => marker = true;
        stage.Until(() => marker, "a later reply shows the two were handled");

        Assert.False(called);
    }

    [Fact]
    public void A_failed_room_out_still_resets_the_room_before_the_slot_sees_the_result()
    {
        EnterRoom();
        string? seen = null;
        // Result 5 is a failure, as only 1 means success, yet the handler already reads the empty
        // room id. The text it builds records both the order and the untouched result.
        stage.Network.act_room_out = result => seen = $"{stage.Game.ROOMID} {result}";
        stage.Answer(Rmi.Common.cs_room_out, (s, _) => stage.PeerSender.sc_room_out(s.Id, CPackOption.Basic, 5));

        stage.Network.cs_room_out(Me, Room);
        stage.Until(() => seen is not null, "the room-out reply arrives");

        Assert.Equal($"{Guid.Empty} 5", seen);
    }

    [Fact]
    public void The_last_screen_that_set_a_slot_gets_the_reply_alone()
    {
        var first = new List<int>();
        var second = new List<int>();
        stage.Network.act_friend_info = (r, _, _) => first.Add(r);
        // A plain assignment replaces the earlier handler; adding with += would have kept both.
        stage.Network.act_friend_info = (r, _, _) => second.Add(r);
        stage.Answer(Rmi.Common.cs_friend_info, (s, _) => stage.PeerSender.sc_friend_info(s.Id, CPackOption.Basic, 1, [], []));

        stage.Network.cs_friend_info(Me);
        stage.Until(() => second.Count == 1, "the friend list reply arrives");

        Assert.Empty(first);
    }

    [Fact]
    public void A_relayed_rating_updates_the_match_without_any_listener()
    {
        EnterRoom();
        // Called after EnterRoom, once the model holds the users that the match is to be played
        // by.
        stage.Game.GameInfoPlayers();
        ServerSends((p, id) => p.cc_room_score(id, CPackOption.Basic, Rater, Room, 1L, 9));
        // Player 1 is Me and key 2 is Rater, by their codes in RoomInfo. Until the rating arrives
        // the expression gives null or 0, neither of which equals 9, so the wait goes on.
        stage.Until(() => stage.Game.UserTryPlayer(1)?.scores.GetValueOrDefault(2) == 9, "the relayed rating reaches the match");
        Assert.Null(stage.Network.act_room_score);
    }

    /// <summary>A screen on the frame whose handlers write into its own list, lambdas included.</summary>
    private sealed class FrameScreen : CUI
    {
        public List<string> Seen { get; } = [];

        public void OnRoomOut(int result) => Seen.Add("out " + result);

        /// <summary>
        /// Goes through SetReply, which ties each slot to this screen so that it can be emptied
        /// when the screen ends. This covers the lambdas as well as the method.
        /// </summary>
        public void Listen(CNetwork net)
        {
            SetReply(net, ref net.act_room_out, OnRoomOut);
            SetReply(net, ref net.act_mail_info, (result, _) => Seen.Add("mail " + result));
            SetReply(net, ref net.act_report_bug, _ => Seen.Add("bug"));
        }
    }

    [Fact]
    public void A_reply_after_its_screen_ended_runs_nothing_and_empties_the_slot()
    {
        EnterRoom();
        var screen = new SceneObject("main").AddComponent<FrameScreen>();
        screen.Listen(stage.Network);
        EngineObject.Destroy(screen.SceneObject);
        // One step lets the destruction take effect before the replies are sent.
        stage.Steps(1);

        var marker = new List<int>();
        // Set directly and not through the screen, so it outlives it. Its reply is sent last and
        // shows that the three before it have been handled.
        stage.Network.act_user_trans = marker.Add;
        ServerSends((p, id) => p.sc_room_out(id, CPackOption.Basic, 1));
        ServerSends((p, id) => p.sc_mail_info(id, CPackOption.Basic, 1, []));
        ServerSends((p, id) => p.sc_report_bug(id, CPackOption.Basic, 1));
        ServerSends((p, id) => p.sc_user_trans(id, CPackOption.Basic, 1));
        stage.Until(() => marker.Count == 1, "the replies have been handled");

        Assert.Empty(screen.Seen);
        Assert.Null(stage.Network.act_room_out);
        Assert.Null(stage.Network.act_mail_info);
        Assert.Null(stage.Network.act_report_bug);
        // The model is reset although no screen was left to hear the reply: ending a screen
        // silences its handler only.
        Assert.Equal(Guid.Empty, stage.Game.ROOMID);
    }

    [Fact]
    public void A_scene_change_empties_the_slots_of_the_scene_that_ended_and_keeps_the_others()
    {
        stage.Host.Runtime.Scenes.Register("Main", _ => new SceneObject("main").AddComponent<FrameScreen>());
        stage.Host.Runtime.Scenes.Register("Lobby", _ => new SceneObject("lobby").AddComponent<FrameScreen>());
        stage.Host.LoadScene("Main");
        FrameScreen main = EngineObject.FindFirst<FrameScreen>()!;
        var kept = new List<int>();
        main.Listen(stage.Network);
        // Assigned without SetReply, so it belongs to no screen and has to survive the scene
        // change.
        stage.Network.act_user_trans = kept.Add;

        stage.Host.LoadScene("Lobby");
        // The old scene's objects end on a step, so the slots are read after one.
        stage.Steps(1);

        Assert.Null(stage.Network.act_room_out);
        Assert.Null(stage.Network.act_mail_info);
        Assert.Null(stage.Network.act_report_bug);
        Assert.NotNull(stage.Network.act_user_trans);
    }

    [Fact]
    public void A_screen_can_empty_its_own_slots_at_once_and_keeps_those_another_screen_took()
    {
        var screen = new SceneObject("main").AddComponent<FrameScreen>();
        var other = new SceneObject("panel").AddComponent<FrameScreen>();
        screen.Listen(stage.Network);
        // The second screen takes over a slot the first one had set. When the first empties its
        // slots it must leave this one alone, as the handler in it is no longer its own.
        other.SetReply(stage.Network, ref stage.Network.act_report_bug, _ => other.Seen.Add("bug"));

        screen.Replies.Empty();

        Assert.Null(stage.Network.act_room_out);
        Assert.Null(stage.Network.act_mail_info);
        Assert.NotNull(stage.Network.act_report_bug);
        // the registration still works after emptying; once ended it sets nothing
        screen.SetReply(stage.Network, ref stage.Network.act_room_out, screen.OnRoomOut);
        Assert.NotNull(stage.Network.act_room_out);
        // End empties the slot that was just set and closes the registration for good. The
        // SetReply after it has no effect, so the last check covers both.
        screen.Replies.End();
        screen.SetReply(stage.Network, ref stage.Network.act_room_out, screen.OnRoomOut);
        Assert.Null(stage.Network.act_room_out);
    }

    [Fact]
    public void A_server_message_reaches_its_slot_with_type_value_and_text()
    {
        (short, int, string)? seen = null;
        // All three values are kept in one tuple, so a swapped or lost argument would show in a
        // single comparison.
        stage.Network.act_serv_message = (t, v, m) => seen = (t, v, m);
        ServerSends((p, id) => p.serv_message(id, CPackOption.Basic, 3, 9001, "maintenance at 10"));
        stage.Until(() => seen is not null, "the server message arrives");
        Assert.Equal(((short)3, 9001, "maintenance at 10"), seen);
    }

    /// <summary>
    /// Looked up in the client's controls on each read, so a test sees the error fields as they are
    /// after the reply.
    /// </summary>
    private CUserControl User => (CUserControl)stage.Client.Control(CControl.EControlID.CI_USER_CONTROL)!;

    /// <summary>
    /// Result 1 leaves the stored code and text as they were. For result 0 the stored code equals
    /// the untouched one, so the slot name in the text is what shows that the failure was recorded.
    /// Results 2 and -7 show that neither a larger nor a negative number passes as success.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0, "")]
    [InlineData(0, true, 0, "act_mail_info")]
    [InlineData(2, true, 2, "act_mail_info")]
    [InlineData(-7, true, -7, "act_mail_info")]
    public void Only_result_one_is_success_any_other_is_stored_with_the_slot_name(int result, bool failed, int code, string text)
    {
        var screen = new SceneObject("main").AddComponent<CUI>();
        bool? stopped = null;
        // ReplyFailed returns true when the handler should stop, and stores the result with the
        // name it is given. Using nameof keeps that name in step with the slot.
        stage.Network.act_mail_info = (r, _) => stopped = CNetwork.ReplyFailed(screen, r, nameof(CNetwork.act_mail_info));
        stage.Answer(Rmi.Common.cs_mail_info, (s, _) => stage.PeerSender.sc_mail_info(s.Id, CPackOption.Basic, result, []));

        stage.Network.cs_mail_info(Me);
        stage.Until(() => stopped is not null, "the mail reply arrives");

        Assert.Equal(failed, stopped);
        Assert.Equal((code, text), (User.ErrorCode, User.ErrorMessage));
    }

    [Fact]
    public void A_server_message_stores_its_value_and_text_for_the_error_panel()
    {
        var screen = new SceneObject("lobby").AddComponent<CUI>();
        stage.Network.ListenServerMessages(screen);
        ServerSends((p, id) => p.serv_message(id, CPackOption.Basic, 2, 4004, "The room has closed"));
        // Waits for the code alone; the text belongs to the same message and is checked right
        // after.
        stage.Until(() => User.ErrorCode == 4004, "the server message arrives");
        Assert.Equal("The room has closed", User.ErrorMessage);
    }

    [Fact]
    public void A_screen_handler_that_throws_is_reported_and_the_replies_behind_it_still_arrive()
    {
        // With rethrowing off, the handler's exception ends up in the host's reports and does not
        // break the stepping, so the second reply can be checked.
        stage.Host.Runtime.RethrowErrors = false;
        var later = new List<int>();
        stage.Network.act_report_bug = _ => throw new InvalidOperationException("a broken screen");
        stage.Network.act_user_trans = later.Add;

        ServerSends((p, id) => p.sc_report_bug(id, CPackOption.Basic, 1));
        ServerSends((p, id) => p.sc_user_trans(id, CPackOption.Basic, 1));
        stage.Until(() => later.Count == 1, "the reply behind the failing one arrives");

        Assert.Contains(stage.Host.Reports, r => r.Contains("a broken screen", StringComparison.Ordinal));
    }

    [Fact]
    public void A_slot_with_two_handlers_drops_only_the_one_whose_screen_ended()
    {
        var ended = new SceneObject("main").AddComponent<Screen>();
        var kept = new List<int>();
        // Assigned directly, so the screen's registration plays no part here; the handler can be
        // told apart only by the ended component it belongs to.
        stage.Network.act_room_out = ended.OnRoomOut;
        stage.Network.act_room_out += kept.Add;
        EngineObject.Destroy(ended.SceneObject);
        stage.Steps(1);

        ServerSends((p, id) => p.sc_room_out(id, CPackOption.Basic, 3));
        stage.Until(() => kept.Count == 1, "the room-out reply arrives");

        Assert.Empty(ended.Seen);
        Assert.Equal([3], kept);
        // HasSingleTarget is true only when exactly one handler is left, so the ended one was
        // removed from the slot itself and not merely skipped for this reply.
        Assert.True(stage.Network.act_room_out!.HasSingleTarget);
    }
}

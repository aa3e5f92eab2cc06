/*
 * Checks which match calls the server takes in which phase, how ratings are counted, and when a
 * result earns experience. Play brings a logged-in client into a room in play and returns the
 * bots' codes; MatchAt then puts the match in the wanted phase, with a given player on stage where
 * that matters. The tests send a call and compare three views: what the client receives, what the
 * world holds, and the notes the server keeps about calls it did not take.
 */
using RemoteClass;
using Velmora.TestPeer.Game.World;

namespace Server.Tests;

/// <summary>The match's calls, each taken only in its phase on the server clock, and experience once per real match.</summary>
public sealed class MatchRulesTests
{
    // One human and three bots in play; the bots' codes in code order (all below the human's).
    private static long[] Play(WorldHost host, TestClient c)
    {
        // Needs a logged-in client that is in no room. The room id from the reply must be stored
        // before the start and ready calls, which carry it.
        c.Proxy.cs_room_join(TestClient.Server, TestClient.Basic, c.Uuid, Guid.Empty, 0);
        c.RoomId = c.Next("sc_room_info").Arg<SCRoomInfo>(0).ROOMID;
        c.Proxy.cs_room_start(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId);
        c.Proxy.cs_room_status(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, UserStatus.Ready);
        // The status is read from the world, not from room messages, so the caller goes on only
        // once the play has really begun.
        host.WaitWorld(() => host.World.RoomOf(c.Uuid)?.Status == RoomStatus.Play, "the play");
        return host.World.Invoke(() => host.World.RoomOf(c.Uuid)!.Players.Where(p => p != c.Code).ToArray());
    }

    private static int Exp(WorldHost host, TestClient c) => host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Profile.Exp);

    /// <summary>
    /// The third column is a key that the test turns into player codes: "own" puts the human on
    /// stage and rates the human, while "not on stage" rates a bot other than the one walking.
    /// </summary>
    public static TheoryData<string, MatchPhase, string, bool> Table => new()
    {
        // call, phase, whose turn it is on the runway (or the rating's target), taken
        { "cc_room_equip", MatchPhase.DressUp, "", true },
        { "cc_room_equip", MatchPhase.Cover, "", true },
        { "cc_room_equip", MatchPhase.Runway, "last", false },
        { "cc_room_equip", MatchPhase.Result, "", false },
        { "cc_room_score", MatchPhase.DressUp, "", false },
        { "cc_room_score", MatchPhase.Cover, "", false },
        { "cc_room_score", MatchPhase.Runway, "on stage", true },
        { "cc_room_score", MatchPhase.Runway, "not on stage", false },
        { "cc_room_score", MatchPhase.Runway, "own", false },
        { "cc_room_score", MatchPhase.Result, "", false },
        { "cs_room_result", MatchPhase.DressUp, "", false },
        { "cs_room_result", MatchPhase.Cover, "", false },
        { "cs_room_result", MatchPhase.Runway, "on stage", false },
        { "cs_room_result", MatchPhase.Result, "", true },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void A_match_call_is_taken_only_in_its_phase(string call, MatchPhase phase, string turn, bool taken)
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-phase");
        long[] bots = Play(host, c);
        // With "own" the human is on stage and is also the target, so the call can fail only for
        // being a self-rating, not for naming someone off stage.
        long onStage = turn switch
        {
            "last" => bots[0],
            "own" => c.Code,
            _ => bots[2],
        };
        // For "not on stage", bots[2] walks while bots[1] is rated; in the other cases the target
        // is the player on stage.
        long target = turn switch
        {
            "not on stage" => bots[1],
            _ => onStage,
        };
        host.MatchAt(c.Uuid, phase, onStage);
        int expBefore = Exp(host, c);
        switch (call)
        {
            case "cc_room_equip":
                c.Proxy.cc_room_equip(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, [new Coordi { Item = 104001, Category = 4 }]);
                // A taken call comes back to its sender exactly once, and one not taken is not
                // heard at all.
                Assert.Equal(taken, c.Heard(call).Count == 1);
                break;
            case "cc_room_score":
                c.Proxy.cc_room_score(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, target, 6);
                Assert.Equal(taken, c.Heard(call).Count == 1);
                // The stored ratings must agree with what was heard, so a dropped score cannot be
                // counted silently.
                Assert.Equal(taken, host.World.Invoke(() => host.World.RoomOf(c.Uuid)!.Ratings.ContainsKey(target)));
                break;
            default:
                c.Proxy.cs_room_result(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, 1, 10);
                Received result = c.Next("sc_room_result");
                Assert.Equal(taken ? Result.Ok : Result.Failed, result.Arg<int>(0));
                // Experience must rise exactly when the result is taken, so a Failed reply that
                // still paid out would be caught.
                Assert.Equal(taken, Exp(host, c) > expBefore);
                break;
        }

        if (!taken)
        {
            // A call not taken must leave a note on this player's account. A self-rating has its
            // own wording and does not need to name the call, hence the second alternative.
            Assert.Contains(host.World.Notes, n => n.Account == c.Uuid && n.Kind is "dropped" or "refused"
                && (n.Text.Contains(call, StringComparison.Ordinal) || n.Text.StartsWith("a self-rating", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void A_rater_has_one_counted_value_per_model_and_a_repeat_goes_to_nobody()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-repeat");
        long bot = Play(host, c)[2];
        host.MatchAt(c.Uuid, MatchPhase.Runway, bot);
        // Of 5, 5, 6, 6, 6 only the first 5 and the first 6 are passed on. The later value
        // replaces the earlier one, so the count ends at 6, not at a sum.
        foreach (byte v in new byte[] { 5, 5, 6, 6, 6 })
        {
            c.Proxy.cc_room_score(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, bot, v);
        }

        Assert.Equal([5, 6], c.Heard("cc_room_score").Select(r => (int)r.Arg<byte>(3)));
        // Ratings are kept by the rated player first and by the rater second, which leaves room
        // for one value per pair.
        Assert.Equal(6, host.World.Invoke(() => host.World.RoomOf(c.Uuid)!.Ratings[bot][c.Code]));
    }

    [Fact]
    public void The_loop_join_ready_start_result_leave_earns_nothing_and_a_real_match_earns_once()
    {
        using var host = new WorldHost();
        using TestClient c = host.Client().Connect();
        c.Login("device-farm");
        int before = Exp(host, c);
        for (int round = 0; round < 10; round++)
        {
            Play(host, c);
            // The result is asked for as soon as the play begins, without moving the phase on, so
            // it must fail in all ten rounds.
            c.Proxy.cs_room_result(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, 1, 30);
            Assert.Equal(Result.Failed, c.Next("sc_room_result").Arg<int>(0));
            // Leaving is part of the loop: the next Play joins a room again.
            c.Proxy.cs_room_out(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId);
            Assert.Equal(Result.Ok, c.Next("sc_room_out").Arg<int>(0));
        }

        Assert.Equal(before, Exp(host, c));

        // a match whose show has run: one result, one grant
        Play(host, c);
        host.MatchAt(c.Uuid, MatchPhase.Result);
        c.Proxy.cs_room_result(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, 1, 30);
        Received first = c.Next("sc_room_result");
        Assert.Equal(Result.Ok, first.Arg<int>(0));
        // The reply carries the player's new total, so the grant is the difference from the total
        // before.
        int granted = first.Arg<User>(1).Exp - before;
        // The fourth place earns least and the first most, so the two mark the limits for a match
        // of four.
        Assert.InRange(granted, GameWorld.ExperienceFor(4), GameWorld.ExperienceFor(1));
        c.Proxy.cs_room_result(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId, 1, 30);
        Assert.Equal(Result.AlreadyClaimed, c.Next("sc_room_result").Arg<int>(0));
        c.Proxy.cs_room_out(TestClient.Server, TestClient.Basic, c.Uuid, c.RoomId);
        c.Next("sc_room_out");
        Assert.Equal(before + granted, Exp(host, c));
        // Only the match that was paid counts as played; the ten abandoned rounds add nothing.
        Assert.Equal(1, host.World.Invoke(() => host.World.AccountOf(c.Uuid)!.Play));
    }
}

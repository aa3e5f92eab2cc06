/*
 * Checks how a match is built and scored from room updates, a bot reply and relayed ratings. A
 * test seats members with Humans, hands over a reply made by Bots, starts the play phase with Play
 * and then has GameInfoPlayers build Game.Players; the order matters because the build draws on
 * what the earlier calls stored. The expected lists show bots filling seats up to four, players
 * sorted by code once bots join, and a bot's rating bytes dealt to the other players in that
 * sorted order.
 */
using Velmora.Client;

namespace Client.Tests.Service;

public class MatchTests : ModelTestBase
{
    private static readonly Guid Room = G(100);

    /// <summary>Bots in the order given, bot k with outfit index 10k and rating row k.</summary>
    private static RemoteClass.SCBotInfo Bots(params (int code, byte[] rating)[] bots)
    {
        // A bot that is not given leaves its code at 0, while the equip and score keys stay filled
        // in. The keys must match the rows added below: bot k, counted from 0, owns equip key
        // 10(k+1) and score key k+1.
        var info = new RemoteClass.SCBotInfo
        {
            bot_info = new RemoteClass.BotInfo
            {
                Theme = 2,
                Bot1 = bots.Length > 0 ? bots[0].code : 0, Bot2 = bots.Length > 1 ? bots[1].code : 0, Bot3 = bots.Length > 2 ? bots[2].code : 0,
                Equip1 = 10, Equip2 = 20, Equip3 = 30, Score1 = 1, Score2 = 2, Score3 = 3,
            },
        };
        for (int k = 0; k < bots.Length; k++)
        {
            info.bot_user.Add(new RemoteClass.BotUser { Code = bots[k].code, Nick = "bot" + bots[k].code });
            info.bot_equip.Add(new RemoteClass.BotEquip { Equip = 10 * (k + 1), Category = 4, Item = 1000 + bots[k].code });
            // A rating that is not exactly three bytes gets no row, so its score key leads
            // nowhere. Passing an empty array is how a test makes a bot that rates nobody.
            if (bots[k].rating.Length == 3)
            {
                info.bot_score.Add(new RemoteClass.BotScore { Score = k + 1, Value1 = bots[k].rating[0], Value2 = bots[k].rating[1], Value3 = bots[k].rating[2] });
            }
        }
        return info;
    }

    private void Humans(params (Guid uuid, long code)[] members)
    {
        RoomReady();
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.join, users: [.. members.Select(m => Member(m.uuid, m.code))]));
    }

    /// <summary>
    /// Members are taken from the ids already seated and sent with code 0. The tests still find the
    /// codes given to Humans afterwards, so a play update must not overwrite them.
    /// </summary>
    private void Play(string time = "2024-05-01 12:00:00") =>
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.play, time, users: [.. Game.UsersUUID.Select(u => Member(u, 0, e_user_status.play))]));

    /// <summary>
    /// Sorting by rater code makes the text independent of storage order; "70:4 90:7" means rater
    /// 70 gave 4 and rater 90 gave 7.
    /// </summary>
    private static string Scores(CGamePlayer p) => string.Join(" ", p.scores.OrderBy(s => s.Key).Select(s => s.Key + ":" + s.Value));

    [Fact]
    public void One_human_and_three_bots_rate_in_code_order()
    {
        Humans((Me, 50));
        Game.GameInfoUpdate(Bots((30, [1, 2, 3]), (70, [4, 5, 6]), (90, [7, 8, 9])));
        Play();
        Game.GameInfoPlayers();

        Assert.Equal([30L, 50, 70, 90], Game.Players.Select(p => p.Code));
        Assert.Equal([true, false, true, true], Game.Players.Select(p => p.IsBot));
        // Bot 30 gives 1, 2, 3 to 50, 70, 90, skipping itself; bot 70 gives 4, 5, 6 to 30, 50, 90;
        // bot 90 gives 7, 8, 9 to 30, 50, 70. Player 50 therefore holds 1 + 5 + 8 = 14.
        Assert.Equal(["70:4 90:7", "30:1 70:5 90:8", "30:2 90:9", "30:3 70:6"], Game.Players.Select(Scores));
        Assert.Equal(14, Game.UserTryPlayer(50)!.Score);
        Assert.All(Game.Players, p => Assert.Equal(CGamePlayer.RANK_NONE, p.Rank));

        // the bots carry their outfits and the stage order follows the codes
        Assert.Equal([30L, 50, 70, 90], Game.GameInfoShowPlayer().Select(r => r.Code));
        Assert.True(Game.GameInfoShowPlayerInfo(Game.UserTryPlayer(70)!, out CRoomUser? bot70));
        Assert.Equal([(1070, e_category.Top, (byte)255)], bot70.pCoordi.Select(c => (c.Item, c.Category, c.Slot)));
        Assert.Equal("bot70", bot70.pUserinfo.Nick);
    }

    [Fact]
    public void The_bots_that_play_are_the_bots_that_rate_even_out_of_code_order()
    {
        Humans((Me, 50), (G(2), 60));
        Game.GameInfoUpdate(Bots((90, [1, 2, 3]), (30, [4, 5, 6]), (70, [7, 8, 9])));
        Play();
        Game.GameInfoPlayers();

        // the first two bots of the reply play: 90 and 30, not the two lowest codes
        Assert.Equal([30L, 50, 60, 90], Game.Players.Select(p => p.Code));
        // Bot 90 rates 30, 50, 60 with 1, 2, 3 and bot 30 rates 50, 60, 90 with 4, 5, 6. Pairing
        // ratings with bots by sorted code instead of by reply position would break this.
        Assert.Equal(["90:1", "30:4 90:2", "30:5 90:3", "30:6"], Game.Players.Select(Scores));
        Assert.Null(Game.UserTryPlayer(70));
        // Bot 70 has no seat but stays in the room's bot list, which is held in code order.
        Assert.Equal([30L, 70, 90], Game.m_pGameData!.pRoomBot.Select(b => b.Code));
    }

    [Fact]
    public void A_bot_rating_byte_above_ten_counts_as_ten()
    {
        Humans((Me, 50));
        Game.GameInfoUpdate(Bots((30, [200, 11, 255]), (70, [4, 5, 6])));
        Play();
        Game.GameInfoPlayers();
        // With three players a bot spends only two of its bytes: the 200 and 11 of bot 30 both
        // become 10, and its 255 is not used.
        Assert.Equal(["70:4", "30:10 70:5", "30:10"], Game.Players.Select(Scores));
        Assert.All(Game.Players, p => Assert.InRange(p.Score, 0, 10 * (Game.Players.Count - 1)));
    }

    [Fact]
    public void Four_humans_keep_the_table_order_and_no_bot_plays()
    {
        Humans((Me, 40), (G(2), 10), (G(3), 30), (G(4), 20));
        Game.GameInfoUpdate(Bots((5, [1, 2, 3])));
        Play();
        Game.GameInfoPlayers();
        Assert.Equal([40L, 10, 30, 20], Game.Players.Select(p => p.Code));
        Assert.All(Game.Players, p => Assert.Equal(0, p.Score));
    }

    [Fact]
    public void A_bot_without_rating_bytes_rates_nobody_and_a_bot_named_twice_gets_both_plans()
    {
        Humans((Me, 50));
        RemoteClass.SCBotInfo info = Bots((30, []), (70, [4, 5, 6]), (70, [7, 8, 9]));
        // Removes the second user row of 70 but leaves its equip and score rows, so a single bot
        // is reached through both Bot2 and Bot3.
        info.bot_user.RemoveAt(2);
        Game.GameInfoUpdate(info);
        CRoomUser seventy = Game.m_pGameData!.pRoomBot.Single(b => b.Code == 70);
        Assert.Equal([1070, 1070], seventy.pCoordi.Select(c => c.Item));
        Assert.Equal([4, 5, 6, 7, 8, 9], seventy.pBotScore.Select(b => (int)b));

        Play();
        Game.GameInfoPlayers();
        Assert.Equal([30L, 50, 70], Game.Players.Select(p => p.Code));
        // Bot 70 spends 4 on player 30 and 5 on player 50, and its other four bytes find no
        // target. Player 70 gets nothing because bot 30 has no plan.
        Assert.Equal(["70:4", "70:5", ""], Game.Players.Select(Scores));
    }

    [Fact]
    public void Rating_relays_are_checked_and_a_later_play_update_keeps_them()
    {
        Humans((Me, 50), (G(2), 60));
        Game.GameInfoUpdate(Bots((30, [1, 2, 3]), (70, [4, 5, 6])));
        Play();
        Game.GameInfoPlayers();
        CGamePlayer target = Game.UserTryPlayer(60)!;
        // Bot 30 gives player 60 a 2 and bot 70 gives a 6, so this share is 8.
        int botShare = target.Score;

        Game.GameScoreUpdate(Me, 60, 1);
        Game.GameScoreUpdate(Me, 60, 2);
        Game.GameScoreUpdate(Me, 60, 3);
        // A repeated rating from the same rater replaces the earlier one: 1, 2, 3 leaves 3, not 6.
        Assert.Equal(3, target.ScoreUser(50));
        Game.GameScoreUpdate(G(2), 60, 9);   // the target rating itself
        Game.GameScoreUpdate(G(9), 60, 9);   // not a member
        Game.GameScoreUpdate(Me, 61, 9);     // not a player
        Game.GameScoreUpdate(Me, G(101), 60, 9); // a relay of another room
        Assert.Equal(botShare + 3, target.Score);
        Assert.Equal(0, target.ScoreUser(60));

        Game.GameScoreUpdate(Me, Room, 60, 250);
        // The 250 is capped at 10 and replaces the 3, which brings the total to 18.
        Assert.Equal(10, target.ScoreUser(50));

        // another play reply, and the lobby asking again, build nothing anew
        Play("2024-05-01 12:00:30");
        Game.GameInfoPlayers();
        Assert.Same(target, Game.UserTryPlayer(60));
        Assert.Equal(botShare + 10, target.Score);

        // a new play phase is a new match
        Game.GameRoomUpdate(RoomInfo(Room, e_room_status.wait, users: [Member(Me, 50), Member(G(2), 60)]));
        Play("2024-05-01 12:10:00");
        Game.GameInfoPlayers();
        Assert.NotSame(target, Game.UserTryPlayer(60));
        // Only the 8 from the bots is back; the human rating of 10 went with the old player
        // object.
        Assert.Equal(botShare, Game.UserTryPlayer(60)!.Score);
    }

    [Fact]
    public void Scores_are_summed_as_whole_numbers()
    {
        var player = new CGamePlayer(G(2), 60, false);
        Assert.Equal(0, player.Score);
        // Forty raters at 10 make 400, more than a byte can hold. The rater codes stop before 60,
        // so the call after the loop is the player rating itself and adds nothing.
        for (long rater = 1; rater <= 40; rater++)
        {
            player.ScoreUpdate(rater, 10);
        }
        player.ScoreUpdate(60, 10);
        Assert.Equal(400, player.Score);
        Assert.Equal(0, player.ScoreUser(60));
    }

    [Fact]
    public void A_player_whose_bot_is_gone_is_left_off_the_stage()
    {
        Humans((Me, 50));
        Game.GameInfoUpdate(Bots((30, [1, 2, 3])));
        Play();
        Game.GameInfoPlayers();
        // The new reply swaps bot 30 for 31 without rebuilding the players, so player 30 is still
        // found but has no bot outfit behind it.
        Game.GameInfoUpdate(Bots((31, [1, 2, 3])));
        Assert.False(Game.GameInfoShowPlayerInfo(Game.UserTryPlayer(30)!, out CRoomUser? none));
        Assert.Null(none);
        Assert.Equal([50L], Game.GameInfoShowPlayer().Select(r => r.Code));
    }
}

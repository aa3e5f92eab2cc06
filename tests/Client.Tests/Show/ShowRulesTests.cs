/*
 * Checks the static calculations of CGameUI by value, without starting a scene, host or network.
 * The theories pin boundary inputs, such as negative time or scores beyond a byte, while the facts
 * check whole sequences. Only the ranking test needs players with points, which the Player helper
 * builds from ratings.
 */
using Velmora.Client;

namespace Client.Tests.Show;

/// <summary>The show's rules that are plain arithmetic: countdown, order on stage, stars, ranking and the report.</summary>
public class ShowRulesTests
{
    /// <summary>
    /// The first digit is minutes and the other two are seconds: 89.7 drops to 89, which is 1
    /// minute 29, so 1, 2, 9.
    /// </summary>
    [Theory]
    [InlineData(89.7, 89, 1, 2, 9)]
    [InlineData(60.0, 60, 1, 0, 0)]
    [InlineData(10.99, 10, 0, 1, 0)]
    [InlineData(0.4, 0, 0, 0, 0)]
    [InlineData(-3.0, 0, 0, 0, 0)] // a clock that jumped past the end never wraps into a large byte
    public void Countdown_shows_whole_seconds_as_three_digits(double remaining, int shown, int d1, int d2, int d3)
    {
        byte s = CGameUI.CountdownValue(remaining);
        Assert.Equal(shown, s);
        Assert.Equal((d1, d2, d3), CGameUI.CountdownDigits(s));
    }

    [Fact]
    public void Models_come_on_stage_highest_player_code_first()
    {
        var stack = new Stack<CRoomUser>();
        // A stack enumerates from the last push, so ShowOrder has to yield the lowest code first
        // (3, 5, 7, 12) for 12 to come out on top.
        foreach (CRoomUser m in CGameUI.ShowOrder([new(Guid.NewGuid(), 7), new(Guid.NewGuid(), 3), new(Guid.NewGuid(), 12), new(Guid.NewGuid(), 5)]))
            stack.Push(m);
        Assert.Equal([12L, 7L, 5L, 3L], stack.Select(m => m.Code));
    }

    [Theory]
    [InlineData(1, "1st model")]
    [InlineData(2, "2nd model")]
    [InlineData(3, "3rd model")]
    [InlineData(4, "4th model")]
    [InlineData(11, "11th model")]
    public void The_model_label_counts_the_models(int index, string label)
    {
        // Texts 10344 to 10346 are whole labels, but 10347 is only an ending, so from 4 on the
        // number must be put before it.
        string Text(int code) => code switch { 10344 => "1st model", 10345 => "2nd model", 10346 => "3rd model", 10347 => "th model", _ => "?" };
        Assert.Equal(label, CGameUI.ModelLabel(index, Text));
    }

    [Fact]
    public void Ten_points_fill_five_stars_half_at_odd_points()
    {
        var stars = Enumerable.Range(1, 10).Select(CGameUI.StarFor).ToList();
        Assert.Equal([(1, true), (1, false), (2, true), (2, false), (3, true), (3, false), (4, true), (4, false), (5, true), (5, false)], stars);
    }

    /// <summary>
    /// The delay is 3 + i / n seconds: sticker 1 of 3 starts at 3.3333.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 3.0f)] // 5.25 s into the model
    [InlineData(1, 3, 3.3333f)] // 5.583 s
    [InlineData(2, 3, 3.6667f)] // 5.917 s
    [InlineData(0, 1, 3.0f)]
    public void Stickers_spread_over_one_second(int i, int n, float delay) =>
        Assert.Equal(delay, CGameUI.StickerDelay(i, n), 3);

    [Fact]
    public void Players_rank_by_score_with_ties_in_match_order()
    {
        CGamePlayer a = Player(1, 12), b = Player(2, 20), c = Player(3, 20), d = Player(4, 5);
        // b and c tie at 20, so the sort has to be stable to keep b ahead.
        Assert.Equal([b, c, a, d], CGameUI.RankList([a, b, c, d]));
        Assert.Empty(CGameUI.RankList([]));
    }

    /// <summary>
    /// The cap is 10 times the players: 45 with 4 gives 40, while 300 with 40 is under 400 and
    /// stops at 255.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 4)]   // raised to 4
    [InlineData(25, 4, 25)]
    [InlineData(45, 4, 40)] // capped at 10 per player
    [InlineData(0, 1, 4)]
    [InlineData(300, 40, 255)] // never wraps as a byte
    public void The_reported_score_is_capped_and_raised(int score, int players, int reported) =>
        Assert.Equal(reported, CGameUI.ReportedScore(score, players));

    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 30)]
    [InlineData(3, 20)]
    [InlineData(4, 10)]
    [InlineData(255, 10)]
    public void The_experience_shown_follows_the_rank(int rank, int exp) => Assert.Equal(exp, CGameUI.ExpForRank((byte)rank));

    private static CGamePlayer Player(long code, int score)
    {
        var p = new CGamePlayer(Guid.NewGuid(), code, false);
        // ratings from two raters, so the sum is what the score reads
        p.ScoreUpdate(1000 + code, (byte)Math.Min(score, 10));
        // The rest beyond 10 goes in under a second rater key: 12 becomes 10 and 2, 5 becomes 5
        // and 0. Scores up to 20 keep both ratings within ten.
        p.ScoreUpdate(2000 + code, (byte)(score - Math.Min(score, 10)));
        return p;
    }
}

/*
 * Pins down the display rules for rewards: which picture an item gets, how a mail's age, days left
 * and text read, which mails can be taken, and when video and quest buttons open. Most rules are
 * static functions given their inputs and a fixed Now, so the cases need no waiting and sit close
 * to the limits where the answer changes. Only the picture test needs rows in the static tables,
 * which the base class clears before each test.
 */
using Velmora.Client;

namespace Client.Tests.Service;

/// <summary>The rules the mailbox, quest and video panels show rewards by, as tables of cases.</summary>
public class RewardRulesTests : ModelTestBase
{
    /// <summary>
    /// Times are measured from this fixed moment, so results do not depend on when the tests run.
    /// </summary>
    private static readonly DateTime Now = new(2026, 6, 1, 12, 0, 0);

    /// <summary>
    /// One row per kind of reward, each in its own table with the category number that leads to it.
    /// </summary>
    private void PictureTables()
    {
        Table.Sticker[2001] = new Sticker { Num = 2001, category = 20, atlas_sticker = "atlas_sticker", sprite_sticker = "sticker_star" };
        Table.Icon[3001] = new Icon { Num = 3001, category = 30, atlas = "atlas_profile", sprite = "portrait_sunny", code_name = 40001 };
        Table.Gesture[4001] = new Gesture { Num = 4001, category = 40, atlas = "atlas_gesture", sprite = "gesture_wave" };
        Table.Rank[5001] = new Rank { Num = 5001, category = 50, code_rank = 11002 };
        Table.Item[104001] = new Item { Num = 104001, category = 4, icon_atlas = "atlas_icon", icon = "icon_classictee_red", code_name = 41004 };
        // a row whose category names a table it is not in draws nothing
        Table.Item[104002] = new Item { Num = 104002, category = 20, icon_atlas = "atlas_icon", icon = "icon_x", code_name = 1 };
    }

    /// <summary>
    /// Columns are item, atlas, sprite, label and built-in flag. Stickers and gestures share one
    /// label per kind, a title uses a built-in picture with its code_rank as label, and portraits
    /// and clothes bring their own code_name. A null atlas means no picture is expected.
    /// </summary>
    public static TheoryData<int, string?, string?, int, bool> Pictures => new()
    {
        { 2001, "atlas_sticker", "sticker_star", CRewardPopup.StickerLabel, false },
        { 3001, "atlas_profile", "portrait_sunny", 40001, false },
        { 4001, "atlas_gesture", "gesture_wave", CRewardPopup.GestureLabel, false },
        { 5001, CRewardPopup.TitleAtlas, CRewardPopup.TitleSprite, 11002, true },
        { 104001, "atlas_icon", "icon_classictee_red", 41004, false },
        { 104002, null, null, 0, false },
        { 999999, null, null, 0, false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void An_item_reward_is_pictured_by_its_category(int item, string? atlas, string? sprite, int label, bool builtIn)
    {
        PictureTables();
        bool found = CRewardPopup.TryPicture(Data, item, out ItemPicture picture);
        Assert.Equal(atlas is not null, found);
        // The picture is compared only when one was found; for a miss the returned value is left
        // unchecked.
        if (found) Assert.Equal(new ItemPicture(atlas!, sprite!, label, builtIn), picture);
    }

    /// <summary>
    /// The value is rounded down within its unit: 59 min 59 s is still 59 minutes, 60 minutes
    /// becomes 1 hour, 23 h 59 min 59 s stays 23 hours, and 30 days plus 90 minutes reads 30 days.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 15047, 0)]
    [InlineData(59, 59, 15047, 59)]
    [InlineData(60, 0, 15048, 1)]
    [InlineData(23 * 60 + 59, 59, 15048, 23)]
    [InlineData(24 * 60, 0, 15049, 1)]
    [InlineData(30 * 24 * 60 + 90, 0, 15049, 30)]
    public void A_mails_age_reads_in_minutes_hours_or_days(int minutes, int seconds, int code, int value)
    {
        DateTime sent = Now - TimeSpan.FromMinutes(minutes) - TimeSpan.FromSeconds(seconds);
        Assert.Equal((code, value), MailRules.Age(sent, Now));
    }

    /// <summary>
    /// Truncation makes zero cover both sides of the limit: 23 hours left and 12 hours past both
    /// give 0. At 60 hours past, -2.5 days gives -2, where rounding down would give -3.
    /// </summary>
    [Theory]
    [InlineData(30 * 24, 30)]
    [InlineData(36, 1)]
    [InlineData(23, 0)]
    [InlineData(-12, 0)]
    [InlineData(-24, -1)]
    [InlineData(-60, -2)]
    public void The_days_left_are_whole_days_truncated_toward_zero(int hoursLeft, int days) =>
        Assert.Equal(days, MailRules.LimitDays(Now.AddHours(hoursLeft), Now));

    /// <summary>
    /// Forty characters are shown whole; a longer text keeps at most 36 UTF-16 units before the
    /// dots. With 35 letters ahead, a two-unit emoji would end at unit 37 and is dropped, while
    /// with 34 it ends at 36 and stays. The joined pair takes five units, so after 33 letters it
    /// would reach 38 and goes entirely.
    /// </summary>
    public static TheoryData<string, string> Contents => new()
    {
        { new string('a', 40), new string('a', 40) },
        { new string('a', 41), new string('a', 36) + "..." },
        // an emoji (two UTF-16 units) across the 36th unit is left out whole, never cut in two
        { new string('a', 35) + "😀" + new string('b', 10), new string('a', 35) + "..." },
        { new string('a', 34) + "😀" + new string('b', 10), new string('a', 34) + "😀..." },
        // an emoji sequence joined by a zero-width joiner is one character too
        { new string('a', 33) + "👩\u200D👧" + new string('b', 10), new string('a', 33) + "..." },
        // a letter with its combining mark stays together
        { new string('a', 35) + "e\u0301" + new string('b', 10), new string('a', 35) + "..." },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(Contents))]
    public void A_rows_text_is_cut_on_whole_characters(string content, string shown)
    {
        string cut = MailRules.CutContent(content);
        Assert.Equal(shown, cut);
        // A high surrogate at the end would be half a character. The length check comes first
        // because an empty text has no last character.
        Assert.False(cut.Length > 0 && char.IsHighSurrogate(cut[^1]));
    }

    /// <summary>
    /// By default the mail is untaken and has ten days left, so a case states only what makes it
    /// different.
    /// </summary>
    private static CMail Mail(int id, e_attach_type type, int value, e_mail_status status = e_mail_status.receive, int daysLeft = 10, int item = 0) => new()
    {
        TableID = id, AttachType = type, AttachValue = value, AttachIndex = item, Status = status,
        SendDate = Now.AddDays(-1), LimitDate = Now.AddDays(daysLeft),
    };

    /// <summary>
    /// The first two cases pass, the second with a limit exactly equal to Now. Each of the others
    /// breaks one condition: already taken, no attachment type, value 0, or a limit one day past.
    /// </summary>
    [Theory]
    [InlineData(e_attach_type.credit, 100, e_mail_status.receive, 10, true)]
    [InlineData(e_attach_type.item, 1, e_mail_status.receive, 0, true)]
    [InlineData(e_attach_type.credit, 100, e_mail_status.check, 10, false)]
    [InlineData(e_attach_type.none, 100, e_mail_status.receive, 10, false)]
    [InlineData(e_attach_type.credit, 0, e_mail_status.receive, 10, false)]
    [InlineData(e_attach_type.credit, 100, e_mail_status.receive, -1, false)]
    public void Only_an_untaken_unexpired_attachment_is_takeable(e_attach_type type, int value, e_mail_status status, int daysLeft, bool takeable) =>
        Assert.Equal(takeable, MailRules.Takeable(Mail(1, type, value, status, daysLeft), Now));

    [Fact]
    public void A_take_all_asks_for_each_takeable_mail_once_in_list_order()
    {
        List<CMail> mails =
        [
            Mail(1, e_attach_type.credit, 10, e_mail_status.check),
            Mail(2, e_attach_type.none, 0),
            Mail(3, e_attach_type.dust, 5, daysLeft: -2),
            Mail(4, e_attach_type.item, 1, item: 104001),
            Mail(5, e_attach_type.candy, 3),
        ];
        // The loop changes no mail, so this set alone moves it forward; without it NextToAsk would
        // return mail 4 forever.
        var asked = new HashSet<int>();
        var order = new List<int>();
        // a server that never marks a mail taken: the chain still ends
        while (MailRules.NextToAsk(mails, asked, Now) is CMail next)
        {
            asked.Add(next.TableID);
            order.Add(next.TableID);
        }
        // Mail 1 is already taken, 2 has no attachment and 3 has expired, which leaves 4 and 5.
        Assert.Equal([4, 5], order);
    }

    private static RemoteClass.RewardItem Row(e_attach_type type, int value, int index = 0) => new() { Type = (byte)type, Index = index, Value = value };

    /// <summary>
    /// The four balances are credit, dust, candy and normal tickets, in that order. In the first
    /// case 100 to 300 gives credit 200, 10 to 60 dust 50, 1 to 4 candy 3, and 2 to 3 one ticket.
    /// </summary>
    public static TheoryData<MailRules.Balances, MailRules.Balances, int[], RemoteClass.RewardItem[]> Summaries => new()
    {
        // every kind rose, items last in the order taken
        { new(100, 10, 1, 2), new(300, 60, 4, 3), [104001, 3001],
          [Row(e_attach_type.credit, 200), Row(e_attach_type.dust, 50), Row(e_attach_type.candy, 3), Row(e_attach_type.ticketNormal, 1),
           Row(e_attach_type.item, 1, 104001), Row(e_attach_type.item, 1, 3001)] },
        // only Credit rose by 100
        { new(100, 10, 1, 2), new(200, 10, 1, 2), [], [Row(e_attach_type.credit, 100)] },
        // an expired and an empty mail gained nothing: an empty summary
        { new(100, 10, 1, 2), new(100, 10, 1, 2), [], [] },
        // a balance that fell (spent elsewhere meanwhile) is no gain
        { new(100, 10, 5, 2), new(100, 20, 1, 2), [], [Row(e_attach_type.dust, 10)] },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void A_take_all_summary_lists_what_rose_then_the_items(MailRules.Balances before, MailRules.Balances after, int[] items, RemoteClass.RewardItem[] rows) =>
        Assert.Equal(rows, MailRules.Summary(before, after, items));

    /// <summary>
    /// The extra 400 ms must be dropped, not rounded up: 59.4 seconds reads 00:59. 545 seconds is 9
    /// minutes and 5 seconds, both padded to two digits.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59, "00:59")]
    [InlineData(545, "09:05")]
    [InlineData(600, "10:00")]
    public void The_countdown_reads_minutes_and_seconds(int seconds, string text) =>
        Assert.Equal(text, CChildVhsUI.Countdown(TimeSpan.FromSeconds(seconds) + TimeSpan.FromMilliseconds(400)));

    /// <summary>
    /// Exactly 600 seconds is still too early and 601 is enough, so the comparison is strict.
    /// </summary>
    [Theory]
    [InlineData(-600, false)]
    [InlineData(-601, true)]
    [InlineData(-300, false)]
    [InlineData(-3600, true)]
    public void The_random_reward_is_ready_only_after_ten_whole_minutes(int lastSecondsAgo, bool ready) =>
        Assert.Equal(ready, CChildVhsUI.RandomReady(Now.AddSeconds(lastSecondsAgo), Now));

    /// <summary>
    /// A tier counts as reached when views equal it: 3 views reach the tier of 3, and 9 miss the
    /// tier of 10. Play stays open at 9 and closes at 10, the largest tier.
    /// </summary>
    [Theory]
    [InlineData(10, new[] { true, true, true }, CChildVhsUI.accrue_mode.accrue_disabled)]
    [InlineData(9, new[] { true, true, false }, CChildVhsUI.accrue_mode.accrue_play)]
    [InlineData(3, new[] { true, false, false }, CChildVhsUI.accrue_mode.accrue_play)]
    [InlineData(0, new[] { false, false, false }, CChildVhsUI.accrue_mode.accrue_play)]
    public void Tiers_are_reached_at_their_count_and_play_stops_after_the_largest(byte views, bool[] reached, CChildVhsUI.accrue_mode mode)
    {
        byte[] tiers = [3, 5, 10];
        Assert.Equal(reached, tiers.Select(t => CChildVhsUI.TierReached(views, t)).ToArray());
        Assert.Equal(mode, CChildVhsUI.AccrueModeFor(views, tiers.Max()));
    }

    /// <summary>
    /// Claim opens once progress is at or above the clear count, so 4 of 3 still claims. Swap needs
    /// a nonzero group, no earlier swap and a quest that cannot be claimed yet. Group 0 is the
    /// special one and never offers a swap in these cases, even with no progress.
    /// </summary>
    [Theory]
    [InlineData(1, 0, false, 3, false, true, false)]
    [InlineData(1, 2, true, 3, false, false, false)]
    [InlineData(1, 3, false, 3, true, false, false)]
    [InlineData(1, 4, true, 3, true, false, false)]
    [InlineData(0, 0, false, 1, false, false, true)]
    [InlineData(0, 1, false, 1, true, false, true)]
    [InlineData(0, 0, true, 1, false, false, true)]
    public void Claim_and_swap_by_group_progress_and_an_earlier_swap(byte group, short process, bool swapped, int clear, bool claim, bool swap, bool special)
    {
        var row = new Quest { Num = 1, questgroup = group, clearcount = clear };
        var quest = new CQuest { Quest = 1, Process = process, Refresh = swapped };
        // The first two fields of Look both follow the claim condition, so one expected value
        // fills them.
        Assert.Equal(new CChildQuestUI.Look(claim, claim, swap, special), CChildQuestUI.LookOf(quest, row));
    }
}

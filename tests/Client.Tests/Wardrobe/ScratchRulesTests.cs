using System.Globalization;
using Velmora.Client;
using static Client.Tests.Wardrobe.DressStage;
using static Velmora.Client.CScratchUI;

namespace Client.Tests.Wardrobe;

/// <summary>The scratch screen's and the group panel's rules: who can pay, what is on sale, what is owned, what the result shows.</summary>
public class ScratchRulesTests
{
    public ScratchRulesTests()
    {
        Singletons.Reset();
        Table.Clear();
    }

    [Theory]
    [InlineData(3, 10, 10, 0, true)]     // Candy equal to the price
    [InlineData(3, 10, 9, 99, false)]    // one less; tickets do not count
    [InlineData(4, 1, 0, 1, true)]
    [InlineData(4, 2, 99, 1, false)]     // Candy does not pay a ticket group
    [InlineData(1, 0, 99, 99, false)]    // Credit is no price type of a draw
    [InlineData(5, 0, 99, 99, false)]
    [InlineData(0, 0, 99, 99, false)]
    public void A_draw_is_payable_only_in_its_own_currency(byte priceType, int price, int candy, int tickets, bool payable) =>
        Assert.Equal(payable, CanPay(priceType, price, candy, tickets));

    private static ScratchGroup Group(int num, string start, string end) =>
        new() { Num = num, scratch = 10 + num, date_start = start, date_end = end };

    [Theory]
    [InlineData("2026-06-01 12:00:00", new[] { 1, 2, 5 })]
    // the end to the second is still on sale, and so is a start to the second; a start one second later is not yet
    [InlineData("2026-06-30 23:59:59", new[] { 1, 2, 3, 5 })]
    [InlineData("2026-07-01 00:00:00", new[] { 1, 3, 4, 5 })]
    [InlineData("2025-12-31 23:59:59", new int[0])]
    public void Groups_are_on_sale_from_start_to_end_both_included_whatever_the_devices_culture(string now, int[] listed)
    {
        Add(Table.ScratchGroup,
            Group(1, "2026-01-01 00:00:00", "2027-12-31 23:59:59"),
            Group(2, "2026-06-01 00:00:00", "2026-06-30 23:59:59"),
            Group(3, "2026-06-30 23:59:59", "2026-07-31 00:00:00"),
            Group(4, "2026-07-01 00:00:00", "2026-07-31 00:00:00"),
            Group(5, "2026-01-01", "2027-01-01"),
            // dates that do not read keep a group off the list
            Group(6, "01.06.2026 00:00:00", "2027-12-31 23:59:59"),
            Group(7, "2026-01-01 00:00:00", ""),
            Group(8, "2026-13-01 00:00:00", "2027-12-31 23:59:59"));
        DateTime at = DateTime.ParseExact(now, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        CultureInfo before = CultureInfo.CurrentCulture;
        try
        {
            foreach (string culture in new[] { "en-US", "de-DE", "ar-SA", "th-TH" })
            {
                CultureInfo.CurrentCulture = new CultureInfo(culture);
                Assert.Equal(listed, CChildScratchUI.OnSale(at).Select(g => g.Num));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(new[] { 101, 102, 103 }, new[] { 102 }, 1, 3)]
    // a piece listed twice is owned in both rows or in neither
    [InlineData(new[] { 101, 101, 102 }, new[] { 101 }, 2, 3)]
    [InlineData(new[] { 101, 101, 102 }, new[] { 102 }, 1, 3)]
    [InlineData(new[] { 101, 101 }, new int[0], 0, 2)]
    [InlineData(new int[0], new[] { 101 }, 0, 0)]
    public void Owned_and_total_count_each_row_of_the_pool_once(int[] pool, int[] owned, int expectOwned, int expectTotal)
    {
        int n = 1;
        foreach (int item in pool) Add(Table.ScratchItems, new ScratchItems { Num = n++, Scratch = 11, Item = item });
        Add(Table.ScratchItems, new ScratchItems { Num = n++, Scratch = 12, Item = 101 });
        Assert.Equal((expectOwned, expectTotal), CChildScratchUI.Collection(11, owned.Contains));
    }

    [Theory]
    // a rare rank shows the Gold it gained in the first of slots 2 and 3 the prizes leave
    [InlineData(1, 1, 1000, new[] { SlotKind.Prize, SlotKind.Credit, SlotKind.Empty })]
    [InlineData(2, 2, 200, new[] { SlotKind.Prize, SlotKind.Prize, SlotKind.Credit })]
    // three listed prizes are never hidden behind the Gold
    [InlineData(1, 3, 5000, new[] { SlotKind.Prize, SlotKind.Prize, SlotKind.Prize })]
    [InlineData(1, 0, 5000, new[] { SlotKind.Empty, SlotKind.Credit, SlotKind.Empty })]
    // no Gold gained, no Gold slot
    [InlineData(2, 1, 0, new[] { SlotKind.Prize, SlotKind.Empty, SlotKind.Empty })]
    // other ranks: every listed prize fills its slot
    [InlineData(0, 3, 1000, new[] { SlotKind.Prize, SlotKind.Prize, SlotKind.Prize })]
    [InlineData(3, 2, 1000, new[] { SlotKind.Prize, SlotKind.Prize, SlotKind.Empty })]
    [InlineData(3, 5, 0, new[] { SlotKind.Prize, SlotKind.Prize, SlotKind.Prize })]
    public void The_result_slots_show_every_prize_and_the_gold_gained(byte rank, int prizes, int gained, SlotKind[] slots) =>
        Assert.Equal(slots, ClaimedSlots(rank, prizes, gained));

    [Fact]
    public void The_prize_list_is_rarest_first_and_keeps_table_order_within_a_rarity()
    {
        int n = 1;
        foreach ((int item, int rare) in new[] { (1, 0), (2, 3), (3, 1), (4, 3), (5, 0), (6, 4) })
            Add(Table.ScratchItems, new ScratchItems { Num = n++, Scratch = 11, Item = item, rare = (byte)rare });
        Add(Table.ScratchItems, new ScratchItems { Num = n++, Scratch = 12, Item = 7, rare = 4 });
        Assert.Equal([6, 2, 4, 3, 1, 5], LineupRows(11).Select(r => r.Item));
    }
}

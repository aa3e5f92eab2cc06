/*
 * Follows the scratch preview through CScratchUI: EquipPass decides whether a category takes part,
 * EquipItemsRand and PreviewClothes choose the items, and DressPreview puts them on a model. The
 * random source is passed in as a delegate, so tests can fix a draw, use a seeded generator or
 * forbid drawing. Items and prize pools live in the static Table, which the constructor empties
 * for each case, and tests that need rows call Pool first. The nested Model logs the calls it
 * receives, so the overlap rules are checked as an exact order of steps.
 */
using Velmora.Client;
using static Client.Tests.Wardrobe.DressStage;
using static Velmora.Client.e_layer;

namespace Client.Tests.Wardrobe;

/// <summary>The scratch screen's preview outfits: the category draw, the random outfit and the overlap rules.</summary>
public class ScratchPreviewTests
{
    /// <summary>
    /// Table outlives a test, so without the clearing here Pool would try to add keys that are
    /// already there, and changed set numbers would carry over.
    /// </summary>
    public ScratchPreviewTests()
    {
        Singletons.Reset();
        Table.Clear();
    }

    /// <summary>
    /// The seven categories given draw 0 pass whatever is drawn, and those given 99 with a false
    /// result never pass. The other three need a draw strictly above their limit, so each is tested
    /// on the limit and one above it.
    /// </summary>
    [Theory]
    [InlineData(e_category.Hair, 0, true)]
    [InlineData(e_category.Skin, 0, true)]
    [InlineData(e_category.Makeup, 0, true)]
    [InlineData(e_category.Top, 0, true)]
    [InlineData(e_category.Bottom, 0, true)]
    [InlineData(e_category.Socks, 0, true)]
    [InlineData(e_category.Shoes, 0, true)]
    [InlineData(e_category.Onepiece, 70, false)]
    [InlineData(e_category.Onepiece, 71, true)]
    [InlineData(e_category.Jacket, 50, false)]
    [InlineData(e_category.Jacket, 51, true)]
    [InlineData(e_category.AccessoryHair, 60, false)]
    [InlineData(e_category.AccessoryHair, 61, true)]
    [InlineData(e_category.Body, 99, false)]
    [InlineData(e_category.AccessoryArm, 99, false)]
    [InlineData(e_category.AccessoryFace, 99, false)]
    [InlineData(e_category.Sticker, 99, false)]
    [InlineData(e_category.Title, 99, false)]
    public void The_category_draw_passes_by_category_and_chance(e_category category, int draw, bool passes)
    {
        var draws = new List<(int, int)>();
        bool result = CScratchUI.EquipPass(category, (min, max) => { draws.Add((min, max)); return draw; });
        Assert.Equal(passes, result);
        // Only the three chance categories may draw, once, from 0 up to but not including 100. An
        // extra draw elsewhere would shift the numbers that a seeded generator gives to later
        // categories.
        bool byChance = category is e_category.Onepiece or e_category.Jacket or e_category.AccessoryHair;
        Assert.Equal(byChance ? [(0, 100)] : [], draws);
    }

    /// <summary>
    /// Each category has one item apart from hair, which has two so that the choice within a
    /// category can be measured.
    /// </summary>
    private static void Pool()
    {
        Add(Table.Item,
            Cloth(100001, e_category.Body, layer_skin_head, "face"),
            Cloth(101001, e_category.Skin, layer_skin_body, "skin"),
            Cloth(102001, e_category.Hair, layer_hair, "bob"),
            Cloth(102002, e_category.Hair, layer_hair, "waves"),
            Cloth(103001, e_category.Makeup, layer_face, "look"),
            Cloth(104001, e_category.Top, layer_top, "tee"),
            Cloth(105001, e_category.Bottom, layer_bottoms, "skirt"),
            Cloth(106001, e_category.Onepiece, layer_dress, "dress"),
            Cloth(107001, e_category.Jacket, layer_jacket, "jacket"),
            Cloth(108001, e_category.Socks, layer_tights, "socks"),
            Cloth(109001, e_category.Shoes, layer_shoes, "boots"),
            Cloth(110001, e_category.AccessoryHair, layer_hair_acc, "bow"),
            Cloth(111001, e_category.AccessoryArm, layer_bracelet, "bangle"),
            Cloth(112001, e_category.AccessoryFace, layer_face_acc, "shades"));
        // The counter runs on through all three additions because it is the table key: 1 to 14 for
        // the items, then 15 and 16 for the two special rows.
        int n = 1;
        foreach (Item item in Table.Item.Values)
            Add(Table.ScratchItems, new ScratchItems { Num = n++, Scratch = 11, Item = item.Num, category = item.category, rare = 1 });
        // a row whose item is missing is passed over; another pool is never drawn from
        Add(Table.ScratchItems, new ScratchItems { Num = n++, Scratch = 11, Item = 999999, category = (byte)e_category.Socks });
        Add(Table.ScratchItems, new ScratchItems { Num = n++, Scratch = 12, Item = 109001, category = (byte)e_category.Shoes });
    }

    [Fact]
    public void A_random_outfit_takes_each_category_at_its_chance_over_a_fixed_seed()
    {
        Pool();
        // The seed makes each run draw the same numbers, so the ranges below cannot fail by
        // chance.
        var random = new Random(20261228);
        const int Draws = 20000;
        var counts = new Dictionary<int, int>();
        int socksMissing = 0;
        for (int i = 0; i < Draws; i++)
        {
            List<Item> outfit = CScratchUI.EquipItemsRand(11, random.Next);
            // An outfit holds at most one item of a category.
            Assert.Equal(outfit.Count, outfit.Select(o => o.category).Distinct().Count());
            // Items must come in ascending category order. DressPreview works through the list in
            // order, so this decides which of two overlapping pieces stays on: a dress after the
            // top and bottom takes both off.
            Assert.Equal(outfit.OrderBy(o => o.category).Select(o => o.Num), outfit.Select(o => o.Num));
            foreach (Item item in outfit) counts[item.Num] = counts.GetValueOrDefault(item.Num) + 1;
            if (!outfit.Any(o => o.category == (byte)e_category.Socks)) socksMissing++;
        }
        // An item that was never drawn has no entry and counts as 0. The cast keeps the division
        // from being done in whole numbers.
        double Share(int item) => counts.GetValueOrDefault(item) / (double)Draws;
        foreach (int always in new[] { 101001, 103001, 104001, 105001, 109001 }) Assert.Equal(1.0, Share(always));
        foreach (int never in new[] { 100001, 111001, 112001 }) Assert.Equal(0.0, Share(never));
        // two hair rows share the draw evenly
        Assert.Equal(1.0, Share(102001) + Share(102002));
        // With 20000 draws at one half, the standard deviation is about 0.0035, so a margin of
        // 0.02 is wide for chance yet narrow enough to show an uneven choice.
        Assert.InRange(Share(102001), 0.48, 0.52);
        // a draw of 0..99 above 70, 50 and 60
        Assert.InRange(Share(106001), 0.27, 0.31);
        // Draws from 51 to 99 are 49 of the 100 numbers, so the range is centred on 0.49. Counted
        // the same way, the dress gets 0.29 and the hair accessory 0.39.
        Assert.InRange(Share(107001), 0.47, 0.51);
        Assert.InRange(Share(110001), 0.37, 0.41);
        // the socks row with a missing item is drawn as often as the real one, and then the category stays bare
        Assert.InRange(socksMissing / (double)Draws, 0.48, 0.52);
    }

    [Fact]
    public void A_set_key_dresses_the_sets_items_in_table_order_and_no_set_draws_from_the_pool()
    {
        Pool();
        // Two items share set 4 and a third is in set 5, so the result shows that other sets are
        // left out and that table order, not the order of these assignments, is kept.
        Table.Item[109001].sets = 4;
        Table.Item[102002].sets = 4;
        Table.Item[104001].sets = 5;
        // The delegate throws when called, so a set key must bypass the chances and the pool. The
        // calls with key 0 return the highest possible draw instead, 99 for a chance, so a
        // category is missing there only because the pool has no prize for it.
        Assert.Equal([102002, 109001], CScratchUI.PreviewClothes(11, 4, (_, _) => throw new InvalidOperationException("a set draws nothing")).Select(i => i.Num));
        // a pool without prizes of a category leaves it in its base cloth: pool 12 holds only shoes
        Assert.Equal([109001], CScratchUI.PreviewClothes(12, 0, (_, max) => max - 1).Select(i => i.Num));
        // A pool number without rows gives an empty list, not null or an exception.
        Assert.Empty(CScratchUI.PreviewClothes(77, 0, (_, max) => max - 1));
    }

    /// <summary>
    /// Steps is the log the test compares; _worn exists only to answer DressShown.
    /// </summary>
    private sealed class Model : IScratchModel
    {
        public readonly List<string> Steps = [];
        private readonly HashSet<int> _worn = [];

        public void Reset()
        {
            _worn.Clear();
            Steps.Add("reset");
        }

        public void Wear(Item item)
        {
            _worn.Add(item.Num);
            Steps.Add("wear " + item.Num);
        }

        /// <summary>
        /// The step is logged even if the item is not worn. In the case that lists the dress first,
        /// "off 104001" comes before "wear 104001", since a dress takes off the listed tops and
        /// bottoms whether or not they are on yet.
        /// </summary>
        public void TakeOff(Item item)
        {
            _worn.Remove(item.Num);
            Steps.Add("off " + item.Num);
        }

        public void Inner(e_layer layer, bool equip) => Steps.Add($"inner {layer} {(equip ? "hide" : "show")}");

        /// <summary>
        /// This is worked out anew on each read, so it follows the wearing and taking off during
        /// DressPreview. It looks items up in Table.Item, so Pool must have run.
        /// </summary>
        public bool DressShown => _worn.Any(n => Table.Item[n].category == (byte)e_category.Onepiece);
    }

    /// <summary>
    /// The columns are the reason, the items in wearing order, an optional rule as worn item and
    /// item to take off, and the steps after the reset. With the dress first, the top finds
    /// DressShown true, so the dress comes off and its layer's underwear returns; a bottom alone
    /// finds it false and skips both steps.
    /// </summary>
    public static TheoryData<string, int[], int[], string[]> Overlaps => new()
    {
        {
            "a random outfit: top and bottom, then a dress takes both off",
            [104001, 105001, 106001], [],
            ["wear 104001", "inner layer_top hide", "wear 105001", "inner layer_bottoms hide", "wear 106001", "off 104001", "off 105001"]
        },
        {
            "a set listing the dress first: the top after it takes the dress off and shows the underwear",
            [106001, 104001], [],
            ["wear 106001", "off 104001", "wear 104001", "off 106001", "inner layer_dress show", "inner layer_top hide"]
        },
        {
            "a bottom while no dress is shown only hides the pants",
            [105001], [],
            ["wear 105001", "inner layer_bottoms hide"]
        },
        {
            "boots take the listed socks off and show that layer's underwear",
            [108001, 109001], [109001, 108001],
            ["wear 108001", "wear 109001", "off 108001", "inner layer_tights show"]
        },
        {
            "a take-off rule naming an item not in the list does nothing",
            [109001], [109001, 108001],
            ["wear 109001"]
        },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void The_preview_follows_the_overlap_rules(string outfit, int[] clothes, int[] rule, string[] steps)
    {
        Pool();
        var triggers = new OrderedDictionary<int, List<ItemTrigger>>();
        // An empty rule leaves the triggers empty. Otherwise the worn item is both the key and the
        // row's index, and trigger_event names the item to take off.
        if (rule.Length == 2) triggers[rule[0]] = [new ItemTrigger { Num = 1, index = rule[0], trigger = 1, trigger_event = rule[1] }];
        var model = new Model();
        CScratchUI.DressPreview([.. clothes.Select(n => Table.Item[n])], model, triggers);
        // The reset is added to each expectation, so DressPreview must clear the model exactly
        // once, before the first item.
        string[] expected = ["reset", .. steps];
        Assert.True(expected.SequenceEqual(model.Steps), $"{outfit}:\n  {string.Join("\n  ", model.Steps)}");
    }
}

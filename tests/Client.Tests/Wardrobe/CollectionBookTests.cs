/*
 * Checks CollectionBook's calculations with plain values, so no client, table or scene is set up.
 * Ownership and variant state are asked through a delegate that stands for the player's list,
 * while the order and the counter work on OrderItem entries that already carry an owned flag. The
 * counter's two numbers go on into the slider fraction, and the material's inserted state is one
 * of the inputs of the craft check. Where a case table starts with a string, that string is the
 * failure message, which is why those tests compare inside Assert.True.
 */
using System.Numerics;
using Velmora.Client;

namespace Client.Tests.Wardrobe;

/// <summary>The book's rules on their own: ownership, order, counters, preview places, variant states, the material.</summary>
public class CollectionBookTests
{
    /// <summary>
    /// The rows share the first variant as item_index and are numbered from 1, so Family(201, 202)
    /// gives rows 1 and 2, both with item_index 201. The parent number a test passes to ClothOwned
    /// is separate from this and may be missing from the rows.
    /// </summary>
    private static List<ItemGroup> Family(params int[] subs) =>
        [.. subs.Select((s, i) => new ItemGroup { Num = i + 1, item_index = subs[0], sub_index = s })];

    /// <summary>
    /// Ownership is looked up on the parent only when there is no family. With parent 200 and
    /// variants 201 and 202, owning 200 gives false, because just 201 and 202 count.
    /// </summary>
    public static TheoryData<string, int, int[]?, int[], bool> OwnershipCases => new()
    {
        // reason, parent, family's variants (null: no family), owned items, owned entry
        { "no family, parent owned", 500, null, [500], true },
        { "no family, parent not owned", 500, null, [501], false },
        { "family, first variant owned", 100, [100, 101, 102], [100], true },
        { "family, only the last variant owned", 100, [100, 101, 102], [102], true },
        { "family, nothing owned", 100, [100, 101, 102], [], false },
        // the parent is not one of its variants: owning it alone does not own the family
        { "family without the parent, parent owned", 200, [201, 202], [200], false },
        { "family without the parent, a variant owned", 200, [201, 202], [202], true },
    };

    [Theory]
    [MemberData(nameof(OwnershipCases))]
    public void A_clothing_entry_is_owned_by_any_variant_of_its_family(string reason, int parent, int[]? family, int[] owned, bool expected)
    {
        // A missing family stays null instead of becoming an empty list, since null is what
        // selects the check on the parent itself.
        List<ItemGroup>? rows = family is null ? null : Family(family);
        Assert.True(expected == CollectionBook.ClothOwned(parent, rows, owned.Contains), reason);
    }

    [Fact]
    public void Ownership_stops_at_the_first_owned_variant()
    {
        // The delegate records each number it is asked for. Variant 2 answers true, so 3 must not
        // be asked; a version that collects all answers first would record 1, 2, 3 and fail.
        var asked = new List<int>();
        Assert.True(CollectionBook.ClothOwned(1, Family(1, 2, 3), i => { asked.Add(i); return i == 2; }));
        Assert.Equal([1, 2], asked);
    }

    /// <summary>
    /// In the first case a stable sort with unowned entries first gives 1, 3, 5, 2, 4, and
    /// reversing that gives 4, 2, 5, 3, 1. Sorting owned entries to the front without the reversal
    /// would give 2, 4, 1, 3, 5, so both steps matter.
    /// </summary>
    public static TheoryData<string, (int Index, bool Owned)[], int[]> OrderCases => new()
    {
        // reason, source entries in order, shown order
        { "owned first, each half reversed", [(1, false), (2, true), (3, false), (4, true), (5, false)], [4, 2, 5, 3, 1] },
        { "all owned: reverse source order", [(1, true), (2, true), (3, true)], [3, 2, 1] },
        { "none owned: reverse source order", [(1, false), (2, false)], [2, 1] },
        { "one entry", [(9, true)], [9] },
        { "empty", [], [] },
    };

    [Theory]
    [MemberData(nameof(OrderCases))]
    public void A_list_is_sorted_stably_by_ownership_then_reversed(string reason, (int Index, bool Owned)[] source, int[] expected)
    {
        List<OrderItem> shown = CollectionBook.Ordered(source.Select(s => new OrderItem(s.Index, s.Owned)));
        Assert.True(expected.SequenceEqual(shown.Select(e => e.Index)), $"{reason}: {string.Join(",", shown.Select(e => e.Index))}");
    }

    public static TheoryData<string, bool[]?, int, int, float> CounterCases => new()
    {
        // reason, entries' ownership (null: no list), owned, total, slider
        { "some owned", [true, false, false, true], 2, 4, 0.5f },
        { "all owned", [true, true], 2, 2, 1f },
        { "none owned", [false, false, false], 0, 3, 0f },
        { "an empty list: 0 / 0 and an empty slider", [], 0, 0, 0f },
        { "no list at all", null, 0, 0, 0f },
    };

    [Theory]
    [MemberData(nameof(CounterCases))]
    public void The_counter_counts_owned_entries_against_all_and_an_empty_list_gives_an_empty_slider(string reason, bool[]? owned, int haved, int total, float fraction)
    {
        // The null-conditional call skips the whole chain, so a null array reaches Count as a null
        // list and must be counted as 0 of 0.
        List<OrderItem>? list = owned?.Select((o, i) => new OrderItem(i, o)).ToList();
        (int h, int t) = CollectionBook.Count(list);
        Assert.True((haved, total) == (h, t), reason);
        Assert.Equal(fraction, CollectionBook.Fraction(h, t));
        // Dividing 0 by 0 as floats gives NaN, which a slider cannot show, so a total of 0 needs
        // its own answer.
        Assert.False(float.IsNaN(CollectionBook.Fraction(h, t)), reason);
    }

    /// <summary>
    /// Results are compared to 5 decimal places because a third has no exact float. Without the
    /// cap, 3 of 2 would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 1f)]      // a count above its total still fills the slider, never past it
    [InlineData(1, 3, 1f / 3)]
    [InlineData(0, 0, 0f)]
    public void The_slider_fraction_stays_between_empty_and_full(int haved, int total, float expected) =>
        Assert.Equal(expected, CollectionBook.Fraction(haved, total), 5);

    /// <summary>
    /// Sections share places: 2, 5 and 9 use the top's, 6 and 7 the shoes'. Values outside 1 to 11,
    /// here 0, 12 and 255, fall back to the hair place. The expected values are CollectionBook's
    /// own fields, so this table checks the mapping and not the coordinates.
    /// </summary>
    public static TheoryData<byte, Vector2> PreviewCases => new()
    {
        { 1, CollectionBook.v2_pos_hair }, { 2, CollectionBook.v2_pos_top }, { 3, CollectionBook.v2_pos_bottom },
        { 4, CollectionBook.v2_pos_onepiece }, { 5, CollectionBook.v2_pos_top }, { 6, CollectionBook.v2_pos_shoes },
        { 7, CollectionBook.v2_pos_shoes }, { 8, CollectionBook.v2_pos_hair }, { 9, CollectionBook.v2_pos_top },
        { 10, CollectionBook.v2_pos_hair }, { 11, CollectionBook.v2_pos_hair }, { 0, CollectionBook.v2_pos_hair },
        { 12, CollectionBook.v2_pos_hair }, { 255, CollectionBook.v2_pos_hair },
    };

    [Theory]
    [MemberData(nameof(PreviewCases))]
    public void The_preview_stands_at_the_place_of_the_pieces_section(byte collection, Vector2 expected) =>
        Assert.Equal(expected, CollectionBook.PreviewPosition(collection));

    /// <summary>
    /// The coordinates are written out as numbers because the mapping test compares the fields with
    /// themselves and would not notice a changed value. X is 10 throughout; Y alone moves the
    /// preview.
    /// </summary>
    [Fact]
    public void The_five_preview_places_are_those_the_panel_uses()
    {
        Assert.Equal(new Vector2(10, -236), CollectionBook.v2_pos_hair);
        Assert.Equal(new Vector2(10, -100), CollectionBook.v2_pos_top);
        Assert.Equal(new Vector2(10, 80), CollectionBook.v2_pos_bottom);
        Assert.Equal(new Vector2(10, -42), CollectionBook.v2_pos_onepiece);
        Assert.Equal(new Vector2(10, 200), CollectionBook.v2_pos_shoes);
    }

    /// <summary>
    /// The checks have a fixed precedence: a missing row, then the lock, then ownership, with
    /// craftable as what remains. Testing ownership first would turn the second and fourth cases
    /// into Owned.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, ECraftState> VariantCases => new()
    {
        // reason, row exists, locked, owned, state
        { "missing row", false, false, false, ECraftState.Missing },
        { "missing row though the player lists it", false, false, true, ECraftState.Missing },
        { "locked", true, true, false, ECraftState.Locked },
        { "locked and owned: the lock wins", true, true, true, ECraftState.Locked },
        { "owned", true, false, true, ECraftState.Owned },
        { "unowned", true, false, false, ECraftState.Craftable },
    };

    [Theory]
    [MemberData(nameof(VariantCases))]
    public void A_variant_is_missing_locked_owned_or_craftable(string reason, bool exists, bool locked, bool owned, ECraftState expected)
    {
        // The ownership delegate ignores its argument, so the result depends on the flags alone
        // and not on the number 7.
        Item? row = exists ? new Item { Num = 7, item_lock = locked } : null;
        Assert.True(expected == CollectionBook.VariantState(row, _ => owned), reason);
    }

    /// <summary>
    /// The price matters only on the way in. With 119 Dust against 120 the piece is refused, while
    /// an inserted one comes out even with 0 Dust.
    /// </summary>
    public static TheoryData<string, bool, int, int, bool, bool> MaterialCases => new()
    {
        // reason, inserted before, Dust, price, inserted after, refused
        { "enough Dust: it goes in", false, 500, 120, true, false },
        { "Dust equal to the price is enough", false, 120, 120, true, false },
        { "one Dust short: refused, stays out", false, 119, 120, false, true },
        { "no Dust at all", false, 0, 50, false, true },
        { "taken out without a check", true, 0, 120, false, false },
        { "taken out with plenty", true, 900, 120, false, false },
        { "a free piece goes in with nothing", false, 0, 0, true, false },
    };

    [Theory]
    [MemberData(nameof(MaterialCases))]
    public void The_material_goes_in_only_with_enough_Dust_and_comes_out_freely(string reason, bool before, int dust, int price, bool after, bool refused)
    {
        // A refusal and a removal both return false; the out flag is what tells them apart.
        bool now = CollectionBook.MaterialToggle(before, dust, price, out bool told);
        Assert.True((after, refused) == (now, told), reason);
    }

    /// <summary>
    /// Dust equal to the price passes here as it does in MaterialToggle, so a piece that uses up
    /// the whole balance can be both inserted and crafted.
    /// </summary>
    [Theory]
    [InlineData(true, 120, 120, true)]
    [InlineData(false, 900, 120, false)]   // the group showing the button is not enough: the material must be in
    [InlineData(true, 119, 120, false)]    // Dust spent elsewhere after the material went in
    public void The_craft_button_needs_the_material_in_and_the_Dust_for_it(bool inserted, int dust, int price, bool expected) =>
        Assert.Equal(expected, CollectionBook.CanCraft(inserted, dust, price));
}

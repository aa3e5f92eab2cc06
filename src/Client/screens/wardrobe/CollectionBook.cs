using System.Numerics;

namespace Velmora.Client;

/// <summary>One entry of a book: the table key it shows and whether the player owns it (1) or not (0).</summary>
public sealed class OrderItem
{
    public int Index;
    public byte Order;

    public OrderItem(int index, bool owned)
    {
        Index = index;
        Order = owned ? (byte)1 : (byte)0;
    }

    public bool Owned => Order == 1;
}

/// <summary>What the craft panel can do with one colour variant.</summary>
public enum ECraftState
{
    /// <summary>No <c>Item</c> row: nothing to show or craft.</summary>
    Missing,
    /// <summary>The piece exists but cannot be crafted.</summary>
    Locked,
    /// <summary>The player has it already.</summary>
    Owned,
    /// <summary>Not owned and not locked: the Dust material can go in.</summary>
    Craftable,
}

/// <summary>
/// The rules of the collection book and the craft panel that need no widget: ownership of an entry, the order of
/// a list, the counter, where the preview model stands, the state of a colour variant and the Dust material.
/// </summary>
public static class CollectionBook
{
    public static readonly Vector2 v2_pos_hair = new(10f, -236f);
    public static readonly Vector2 v2_pos_top = new(10f, -100f);
    public static readonly Vector2 v2_pos_bottom = new(10f, 80f);
    public static readonly Vector2 v2_pos_onepiece = new(10f, -42f);
    public static readonly Vector2 v2_pos_shoes = new(10f, 200f);

    /// <summary>The sections of the clothes book with the text code of each name, in tab order.</summary>
    public static readonly IReadOnlyList<(e_collection Section, int Code)> Sections =
    [
        (e_collection.Hair, 10020), (e_collection.Top, 10022), (e_collection.Bottom, 10023), (e_collection.Onepiece, 10024),
        (e_collection.Jacket, 10025), (e_collection.Socks, 10026), (e_collection.Shoes, 10027), (e_collection.Glass, 10030),
        (e_collection.Bracelet, 10029), (e_collection.Accessory, 10028), (e_collection.Makeup, 10021),
    ];

    /// <summary>
    /// A clothing entry is owned when the player owns one variant of its colour family; a parent without a family
    /// is owned when the player owns the parent itself. The parent alone does not count for a family it is not in.
    /// </summary>
    public static bool ClothOwned(int parent, IReadOnlyList<ItemGroup>? family, Func<int, bool> owns)
    {
        ArgumentNullException.ThrowIfNull(owns);
        if (family is null) return owns(parent);
        foreach (ItemGroup row in family)
            if (owns(row.sub_index)) return true;
        return false;
    }

    /// <summary>
    /// The book's order: a stable sort by <see cref="OrderItem.Order"/> ascending, then reversed, so owned entries
    /// come first and each half runs against the source order.
    /// </summary>
    public static List<OrderItem> Ordered(IEnumerable<OrderItem> entries)
    {
        var list = new List<OrderItem>(entries);
        // List.Sort is not stable; OrderBy is
        List<OrderItem> sorted = list.OrderBy(e => e.Order).ToList();
        sorted.Reverse();
        return sorted;
    }

    /// <summary>Owned entries against all entries of a list; an absent list counts 0 of 0.</summary>
    public static (int Haved, int Total) Count(IReadOnlyList<OrderItem>? entries)
    {
        if (entries is null) return (0, 0);
        int owned = 0;
        foreach (OrderItem e in entries)
            if (e.Owned) owned++;
        return (owned, entries.Count);
    }

    /// <summary>The slider's fill for a counter; an empty list gives an empty slider instead of a division by zero.</summary>
    public static float Fraction(int haved, int total) => total <= 0 ? 0f : Math.Clamp((float)haved / total, 0f, 1f);

    /// <summary>Where the preview's model group stands so the piece of that section is in view.</summary>
    public static Vector2 PreviewPosition(byte collection) => (e_collection)collection switch
    {
        e_collection.Top or e_collection.Jacket or e_collection.Bracelet => v2_pos_top,
        e_collection.Bottom => v2_pos_bottom,
        e_collection.Onepiece => v2_pos_onepiece,
        e_collection.Socks or e_collection.Shoes => v2_pos_shoes,
        _ => v2_pos_hair,
    };

    /// <summary>The state of a variant: a missing row first, then the lock, then ownership.</summary>
    public static ECraftState VariantState(Item? row, Func<int, bool> owns)
    {
        ArgumentNullException.ThrowIfNull(owns);
        if (row is null) return ECraftState.Missing;
        if (row.item_lock) return ECraftState.Locked;
        return owns(row.Num) ? ECraftState.Owned : ECraftState.Craftable;
    }

    /// <summary>
    /// A tap on the Dust material: it comes out without a check, and goes in only when the balance covers the
    /// price; <paramref name="refused"/> says the player is told there is not enough Dust.
    /// </summary>
    public static bool MaterialToggle(bool inserted, int dust, int price, out bool refused)
    {
        refused = !inserted && dust < price;
        return !inserted && !refused;
    }

    /// <summary>The craft button acts only with the material in and enough Dust for the price.</summary>
    public static bool CanCraft(bool inserted, int dust, int price) => inserted && dust >= price;
}

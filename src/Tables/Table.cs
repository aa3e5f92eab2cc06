/*
 * Holds the rows of the design-data tables in memory and gives static access to them. A TableSet
 * owns one dictionary per table, and the static Table forwards each table property to the set that
 * Current picks at that moment, so the same expression can reach different rows in different runs.
 * Rows arrive through BReader<T>.Regist, which stores a record under its NUM in the dictionary
 * that TableSchema<T>.Rows returns; nothing here reads a file. A reload into a used set has to
 * clear it first, or a repeated key either replaces the earlier row or throws
 * TableDuplicateKeyException, depending on the table's schema.
 */
namespace Velmora.Tables;

/// <summary>
/// One set of the 28 design-data tables, keyed by each row's widened <c>Num</c>. Rows enumerate in file order,
/// which the derived lists and every first-match lookup rely on.
/// </summary>
public sealed class TableSet
{
    /// <summary>
    /// The int in the indexer is the row's key, not its position: with rows keyed 10 and 20 in that
    /// order, [10] and GetAt(0) give the same row, and [0] throws KeyNotFoundException. Assigning
    /// to a key already present keeps its first position, so where the schema replaces duplicates,
    /// rows read as 5, 7, 5 enumerate as 5 (with the last row's data), then 7.
    /// </summary>
    public readonly OrderedDictionary<int, global::Velmora.Tables.AdsCumulate> AdsCumulate = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.AdsGroup> AdsGroup = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Bundles> Bundles = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Cash> Cash = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Country> Country = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.ErrorProcess> ErrorProcess = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Genders> Genders = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Gesture> Gesture = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Icon> Icon = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Item> Item = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.ItemGroup> ItemGroup = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.ItemSets> ItemSets = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.ItemStyle> ItemStyle = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.ItemTrigger> ItemTrigger = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Level> Level = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Message> Message = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Multilingual> Multilingual = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Personality> Personality = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Quest> Quest = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Rank> Rank = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.RoundColor> RoundColor = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.ScratchGroup> ScratchGroup = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.ScratchItems> ScratchItems = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Sound> Sound = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Sticker> Sticker = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.StickerGroup> StickerGroup = new();
    public readonly OrderedDictionary<int, global::Velmora.Tables.Theme> Theme = new();
    /// <summary>
    /// As with the other tables, readonly fixes the dictionary object but not its contents. Code
    /// that keeps a reference to it sees later loads and clears, and changing the rows while
    /// enumerating them throws. Before a load the dictionary is empty, not null.
    /// </summary>
    public readonly OrderedDictionary<int, global::Velmora.Tables.Tutorial> Tutorial = new();

    /// <summary>Empties every table of this set.</summary>
    public void Clear()
    {
        // The schemas are static and serve every set, so this set is passed to tell them whose
        // rows to empty. The loop reaches tables through their schemas, not through the fields
        // above: a table added as a field alone, with no schema in TableSchema.All, would keep its
        // rows here.
        foreach (var schema in TableSchema.All)
            schema.ClearRows(this);
    }
}

/// <summary>
/// The 28 design-data tables of the caller's run: the set <see cref="Resolver"/> names, else the one set of the
/// process (the content builder, tests of plain records).
/// </summary>
public static class Table
{
    /// <summary>The process's set, for callers whose run keeps none of its own.</summary>
    public static TableSet Shared { get; } = new();

    /// <summary>Names the caller's own set, or null for <see cref="Shared"/>; a host of several runs sets it once.</summary>
    public static Func<TableSet?>? Resolver { get; set; }

    /// <summary>The caller's set.</summary>
    public static TableSet Current => Resolver?.Invoke() ?? Shared;

    /// <summary>
    /// Each read of a table property goes through Current and so calls Resolver again. A loop with
    /// many lookups can take the dictionary into a local once, which also keeps it on one set
    /// should the resolver's answer change midway.
    /// </summary>
    public static OrderedDictionary<int, global::Velmora.Tables.AdsCumulate> AdsCumulate => Current.AdsCumulate;
    public static OrderedDictionary<int, global::Velmora.Tables.AdsGroup> AdsGroup => Current.AdsGroup;
    public static OrderedDictionary<int, global::Velmora.Tables.Bundles> Bundles => Current.Bundles;
    public static OrderedDictionary<int, global::Velmora.Tables.Cash> Cash => Current.Cash;
    public static OrderedDictionary<int, global::Velmora.Tables.Country> Country => Current.Country;
    public static OrderedDictionary<int, global::Velmora.Tables.ErrorProcess> ErrorProcess => Current.ErrorProcess;
    public static OrderedDictionary<int, global::Velmora.Tables.Genders> Genders => Current.Genders;
    public static OrderedDictionary<int, global::Velmora.Tables.Gesture> Gesture => Current.Gesture;
    public static OrderedDictionary<int, global::Velmora.Tables.Icon> Icon => Current.Icon;
    public static OrderedDictionary<int, global::Velmora.Tables.Item> Item => Current.Item;
    public static OrderedDictionary<int, global::Velmora.Tables.ItemGroup> ItemGroup => Current.ItemGroup;
    public static OrderedDictionary<int, global::Velmora.Tables.ItemSets> ItemSets => Current.ItemSets;
    public static OrderedDictionary<int, global::Velmora.Tables.ItemStyle> ItemStyle => Current.ItemStyle;
    public static OrderedDictionary<int, global::Velmora.Tables.ItemTrigger> ItemTrigger => Current.ItemTrigger;
    public static OrderedDictionary<int, global::Velmora.Tables.Level> Level => Current.Level;
    public static OrderedDictionary<int, global::Velmora.Tables.Message> Message => Current.Message;
    public static OrderedDictionary<int, global::Velmora.Tables.Multilingual> Multilingual => Current.Multilingual;
    public static OrderedDictionary<int, global::Velmora.Tables.Personality> Personality => Current.Personality;
    public static OrderedDictionary<int, global::Velmora.Tables.Quest> Quest => Current.Quest;
    public static OrderedDictionary<int, global::Velmora.Tables.Rank> Rank => Current.Rank;
    public static OrderedDictionary<int, global::Velmora.Tables.RoundColor> RoundColor => Current.RoundColor;
    public static OrderedDictionary<int, global::Velmora.Tables.ScratchGroup> ScratchGroup => Current.ScratchGroup;
    public static OrderedDictionary<int, global::Velmora.Tables.ScratchItems> ScratchItems => Current.ScratchItems;
    public static OrderedDictionary<int, global::Velmora.Tables.Sound> Sound => Current.Sound;
    public static OrderedDictionary<int, global::Velmora.Tables.Sticker> Sticker => Current.Sticker;
    public static OrderedDictionary<int, global::Velmora.Tables.StickerGroup> StickerGroup => Current.StickerGroup;
    public static OrderedDictionary<int, global::Velmora.Tables.Theme> Theme => Current.Theme;
    /// <summary>
    /// A new table needs a forwarder here as well as its field in TableSet.
    /// </summary>
    public static OrderedDictionary<int, global::Velmora.Tables.Tutorial> Tutorial => Current.Tutorial;

    /// <summary>Empties every table of the caller's set (a fresh load, or a test's own fixture).</summary>
    public static void Clear() => Current.Clear();
}

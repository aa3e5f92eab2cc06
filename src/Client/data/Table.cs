/*
 * Holds the design data in static dictionaries shared by the whole process, unlike the state kept
 * per runtime through RunState. CDataControl.LoadTableData copies many of these rows into its own
 * lists once, so the tables must be filled before that call. Lookups such as
 * CLanguageControl.GetText and CDataControl.AdsGroupTryout read the dictionaries directly and see
 * later changes.
 */
namespace Velmora.Client;

/// <summary>
/// The 28 design-data tables, keyed by each row's widened <c>Num</c>. Rows enumerate in file order,
/// which the derived lists and every first-match lookup rely on.
/// </summary>
public static class Table
{
    public static readonly OrderedDictionary<int, global::Velmora.Client.AdsCumulate> AdsCumulate = new();
    /// <summary>
    /// Order decides between overlapping campaigns: AdsGroupTryout returns the first row whose
    /// dates cover the given time.
    /// </summary>
    public static readonly OrderedDictionary<int, global::Velmora.Client.AdsGroup> AdsGroup = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Bundles> Bundles = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Cash> Cash = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Country> Country = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.ErrorProcess> ErrorProcess = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Genders> Genders = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Gesture> Gesture = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Icon> Icon = new();
    /// <summary>
    /// The first base_equip row of a classification enters pClothBase; later ones with that
    /// classification are skipped.
    /// </summary>
    public static readonly OrderedDictionary<int, global::Velmora.Client.Item> Item = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.ItemGroup> ItemGroup = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.ItemSets> ItemSets = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.ItemStyle> ItemStyle = new();
    /// <summary>
    /// Rows sharing an index are gathered into one pTrigger list, since the key here is Num.
    /// </summary>
    public static readonly OrderedDictionary<int, global::Velmora.Client.ItemTrigger> ItemTrigger = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Level> Level = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Message> Message = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Multilingual> Multilingual = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Personality> Personality = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Quest> Quest = new();
    /// <summary>
    /// CategoryTryout looks here first, so an id also present in Item takes its category from this
    /// table.
    /// </summary>
    public static readonly OrderedDictionary<int, global::Velmora.Client.Rank> Rank = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.RoundColor> RoundColor = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.ScratchGroup> ScratchGroup = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.ScratchItems> ScratchItems = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Sound> Sound = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Sticker> Sticker = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.StickerGroup> StickerGroup = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Theme> Theme = new();
    public static readonly OrderedDictionary<int, global::Velmora.Client.Tutorial> Tutorial = new();

    /// <summary>Empties every table (a fresh load, or a test's own fixture).</summary>
    public static void Clear()
    {
        // Works through the schemas, so a table is emptied only by way of its entry in
        // TableSchema.All. CDataControl's lists and IsLoad stay as they were, and LoadTableData on
        // that same instance still returns early after a refill.
        foreach (var schema in TableSchema.All)
            schema.ClearRows();
    }
}

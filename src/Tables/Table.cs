namespace Velmora.Tables;

/// <summary>
/// The 28 design-data tables, keyed by each row's widened <c>Num</c>. Rows enumerate in file order,
/// which the derived lists and every first-match lookup rely on.
/// </summary>
public static class Table
{
    public static readonly OrderedDictionary<int, global::Velmora.Tables.AdsCumulate> AdsCumulate = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.AdsGroup> AdsGroup = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Bundles> Bundles = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Cash> Cash = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Country> Country = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.ErrorProcess> ErrorProcess = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Genders> Genders = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Gesture> Gesture = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Icon> Icon = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Item> Item = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.ItemGroup> ItemGroup = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.ItemSets> ItemSets = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.ItemStyle> ItemStyle = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.ItemTrigger> ItemTrigger = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Level> Level = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Message> Message = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Multilingual> Multilingual = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Personality> Personality = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Quest> Quest = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Rank> Rank = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.RoundColor> RoundColor = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.ScratchGroup> ScratchGroup = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.ScratchItems> ScratchItems = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Sound> Sound = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Sticker> Sticker = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.StickerGroup> StickerGroup = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Theme> Theme = new();
    public static readonly OrderedDictionary<int, global::Velmora.Tables.Tutorial> Tutorial = new();

    /// <summary>Empties every table (a fresh load, or a test's own fixture).</summary>
    public static void Clear()
    {
        foreach (var schema in TableSchema.All)
            schema.ClearRows();
    }
}

using Velmora.Engine;

namespace Velmora.Client;

/// <summary>An 8-bit colour, as the tables hold it; widgets take it as the engine's colour.</summary>
public readonly record struct Rgba32(byte r, byte g, byte b, byte a)
{
    /// <summary>The same colour with float channels.</summary>
    public Velmora.Engine.Color ToColor() => Velmora.Engine.Color.FromBytes(r, g, b, a);

    /// <summary>The same colour with float channels.</summary>
    public static implicit operator Velmora.Engine.Color(Rgba32 c) => c.ToColor();
}

/// <summary>A colour under a byte index (profile colours, rarity colours).</summary>
public readonly record struct IndexColor(byte index, Rgba32 color)
{
    /// <summary>An opaque colour under an index.</summary>
    public IndexColor(byte index, byte r, byte g, byte b) : this(index, new Rgba32(r, g, b, 255)) { }
}

/// <summary>A profile choice: the table key and its text code.</summary>
public readonly record struct ProfileItem(int index, int code);

/// <summary>A language menu entry: the language and its own name.</summary>
public readonly record struct LangItem(E_LANG lang, string text);

/// <summary>Control 1: derived lists, maps and lookups built once from the loaded tables; reports loaded once they exist.</summary>
public sealed class CDataControl : CControl
{
    public CDataControl(EControlID id, float period) : base(id, period)
    {
    }

    // Loaded only once the tables are in, which the title screen brings about (LoadTableData).
    public override void Init()
    {
    }

    /// <summary>White, the colour of an index without a row.</summary>
    public static readonly Rgba32 color_white = new(255, 255, 255, 255);

    /// <summary>Text codes of the rarities regular to cosmicrare; any higher value uses 10219.</summary>
    public static readonly IReadOnlyList<int> list_rare = [10215, 10216, 10217, 10218];

    public const int title_code = 11001;
    public const int nationality_code = 15501;
    public const int gender_code = 15701;
    public const int personality_code = 15801;

    // kept for the run, one set per runtime
    private sealed class GroupRun
    {
        public readonly OrderedDictionary<int, List<ItemGroup>> group = new();
    }

    private static GroupRun Groups => RunState<GroupRun>.Value;

    private static OrderedDictionary<int, List<ItemGroup>> group => Groups.group;

    /// <summary>Colour-family rows per family item id.</summary>
    public static OrderedDictionary<int, List<ItemGroup>> pGroup => group;

    /// <summary>True once <see cref="LoadTableData"/> has run.</summary>
    public bool IsLoad { get; private set; }

    public List<Level> pLevel { get; private set; } = [];
    public List<Sound> pSound { get; private set; } = [];
    public List<Cash> pCash { get; private set; } = [];
    public List<Gesture> pGesture { get; private set; } = [];
    public List<IndexColor> pProfileColor { get; } = [];
    public List<IndexColor> pRareColor { get; } = [];
    public List<Item> pClothBase { get; } = [];
    public List<string> pEmoticon { get; } = [];
    public List<Message> pMessage { get; } = [];
    public List<LangItem> pLang { get; } = [];
    public List<ProfileItem> pNationality { get; } = [];
    public List<ProfileItem> pGender { get; } = [];
    public List<ProfileItem> pPersonality { get; } = [];
    public List<ProfileItem> pTitle { get; } = [];
    public AdsGroup pAdsGroup { get; } = new();
    public OrderedDictionary<byte, List<Item>> pSkin { get; } = new();
    public OrderedDictionary<byte, List<Sticker>> pSticker { get; } = new();
    public OrderedDictionary<int, List<ItemTrigger>> pTrigger { get; } = new();
    public OrderedDictionary<e_collection, int> pCollectTotal { get; } = new();
    public OrderedDictionary<e_collection, List<int>> pCollection { get; } = new();

    private static readonly LangItem[] LangMenu =
    [
        new(E_LANG.LANG_ENG, "English"), new(E_LANG.LANG_KOR, "한국어"), new(E_LANG.LANG_PRT, "Português"),
        new(E_LANG.LANG_ESP, "español"), new(E_LANG.LANG_ITA, "Italiano"), new(E_LANG.LANG_RUS, "Русский"),
        new(E_LANG.LANG_POL, "Język polski"), new(E_LANG.LANG_CHN, "中文"), new(E_LANG.LANG_TUR, "Türkçe"),
        new(E_LANG.LANG_ARE, " اللغة العربية"), new(E_LANG.LANG_JPN, "日本語"), new(E_LANG.LANG_DEU, "Deutsch"),
        new(E_LANG.LANG_FRA, "français"), new(E_LANG.LANG_THA, "ภาษาไทย"), new(E_LANG.LANG_VNM, "Tiếng Việt"),
        new(E_LANG.LANG_IDN, "بهاس إندونيسيا"), new(E_LANG.LANG_TWN, "台語"),
    ];

    private static readonly IndexColor[] RareColors =
    [
        new(0, 255, 215, 150), new(1, 200, 200, 200), new(2, 0, 117, 255), new(3, 190, 114, 255), new(4, 255, 204, 51),
    ];

    /// <summary>Builds every derived list from the loaded tables, once.</summary>
    public void LoadTableData()
    {
        if (IsLoad)
            return;
        pLevel = [.. Table.Level.Values];
        pSound = [.. Table.Sound.Values];
        pCash = [.. Table.Cash.Values];
        pGesture = [.. Table.Gesture.Values];

        pLang.Clear();
        pLang.AddRange(LangMenu);

        pSkin.Clear();
        pClothBase.Clear();
        pCollection.Clear();
        pCollectTotal.Clear();
        foreach (var item in Table.Item.Values)
        {
            if (item.skin != 0)
            {
                var skin = GetOrAdd(pSkin, item.skin);
                if (!skin.Exists(i => i.Num == item.Num))
                    skin.Add(item);
            }
            if (item.base_equip && !pClothBase.Exists(i => i.Num == item.Num || i.classification == item.classification))
                pClothBase.Add(item);
            var section = (e_collection)item.collection;
            var families = GetOrAdd(pCollection, section);
            pCollectTotal[section] = pCollectTotal.TryGetValue(section, out var n) ? n + 1 : 1;
            if (!families.Contains(item.parent_item))
                families.Add(item.parent_item);
        }

        pTrigger.Clear();
        foreach (var rule in Table.ItemTrigger.Values)
            GetOrAdd(pTrigger, rule.index).Add(rule);

        pEmoticon.Clear();
        pMessage.Clear();
        foreach (var m in Table.Message.Values)
        {
            if (m.Tab == 10)
                pEmoticon.Add(m.name);
            else
                pMessage.Add(m);
        }

        pProfileColor.Clear();
        foreach (var c in Table.RoundColor.Values)
            pProfileColor.Add(new IndexColor(c.Num, c.r, c.g, c.b));
        pRareColor.Clear();
        pRareColor.AddRange(RareColors);

        pGroup.Clear();
        foreach (var g in Table.ItemGroup.Values)
            GetOrAdd(pGroup, g.item_index).Add(g);

        pSticker.Clear();
        foreach (var sg in Table.StickerGroup.Values)
        {
            var list = GetOrAdd(pSticker, sg.Num);
            list.AddRange(Table.Sticker.Values.Where(s => s.group == sg.Num));
        }

        Refill(pTitle, Table.Rank.Values.Select(r => new ProfileItem(r.Num, r.code_rank)));
        Refill(pNationality, Table.Country.Values.Select(r => new ProfileItem(r.Num, r.code_name)));
        Refill(pGender, Table.Genders.Values.Select(r => new ProfileItem(r.Num, r.code_name)));
        Refill(pPersonality, Table.Personality.Values.Select(r => new ProfileItem(r.Num, r.code_name)));

        IsLoad = true;
        ReportLoaded();
    }

    /// <summary>The level of an experience value; 1 below the first level, in a gap or with no levels.</summary>
    public int ExpToLevel(int exp)
    {
        foreach (var l in pLevel)
        {
            if (l.Total <= exp && exp < l.Next)
                return l.Num;
        }
        return pLevel.Count > 0 && exp >= LevelMaxExp ? LevelMaxLevel : 1;
    }

    /// <summary>The largest <c>Next</c> of all levels; 0 with no levels.</summary>
    public int LevelMaxExp => pLevel.Count == 0 ? 0 : pLevel.Max(l => l.Next);

    /// <summary>The largest level; 1 with no levels.</summary>
    public int LevelMaxLevel => pLevel.Count == 0 ? 1 : pLevel.Max(l => l.Num);

    /// <summary>The profile colour of an index, else white.</summary>
    public Rgba32 ColorRound(byte index) => FirstColor(pProfileColor, index);

    /// <summary>The rarity colour of an index, else white.</summary>
    public Rgba32 ColorRare(byte index) => FirstColor(pRareColor, index);

    public int ProfileTitle(int index) => FirstCode(pTitle, index, title_code);
    public int ProfileNationality(int index) => FirstCode(pNationality, index, nationality_code);
    public int ProfileGender(int index) => FirstCode(pGender, index, gender_code);
    public int ProfilePersonality(int index) => FirstCode(pPersonality, index, personality_code);

    /// <summary>Text code of a category's name; the skin's for the body and every other value.</summary>
    public int CategoryCode(e_category category) => category switch
    {
        e_category.Hair => 10020,
        e_category.Makeup => 10021,
        e_category.Top => 10022,
        e_category.Bottom => 10023,
        e_category.Onepiece => 10024,
        e_category.Jacket => 10025,
        e_category.Socks => 10026,
        e_category.Shoes => 10027,
        e_category.AccessoryHair => 10028,
        e_category.AccessoryArm => 10029,
        e_category.AccessoryFace => 10030,
        _ => 10019,
    };

    /// <summary>Text code of a rarity's name.</summary>
    public int Rarity(byte rare) => rare < list_rare.Count ? list_rare[rare] : 10219;

    /// <summary>The category of any reward id: titles, gestures, portraits, stickers, then clothes.</summary>
    public bool CategoryTryout(int item, out byte category)
    {
        category = 0;
        if (Table.Rank.TryGetValue(item, out var r)) category = r.category;
        else if (Table.Gesture.TryGetValue(item, out var g)) category = g.category;
        else if (Table.Icon.TryGetValue(item, out var i)) category = i.category;
        else if (Table.Sticker.TryGetValue(item, out var s)) category = s.category;
        else if (Table.Item.TryGetValue(item, out var it)) category = it.category;
        else return false;
        return true;
    }

    public bool ItemGroupCheck(int index) => pGroup.ContainsKey(index);

    public List<ItemGroup>? ItemGroupItems(int index) => pGroup.TryGetValue(index, out var l) ? l : null;

    public bool ItemGroupTryValue(int index, out List<ItemGroup>? list) => pGroup.TryGetValue(index, out list);

    /// <summary>The colour-variant row of an item id, the first in file order, or null.</summary>
    public ItemGroup? ItemGroupFindToSub(int index) => Table.ItemGroup.Values.FirstOrDefault(g => g.sub_index == index);

    public bool CashCheck(string code_google) => CashItem(code_google) != null;

    /// <summary>The first product with this store id (exact comparison), or null.</summary>
    public Cash? CashItem(string code_google) => pCash.Find(c => string.Equals(c.code_google, code_google, StringComparison.Ordinal));

    /// <summary>The first campaign, in file order, whose start and end (both included) enclose <paramref name="now"/>.</summary>
    public bool AdsGroupTryout(DateTime now, out AdsGroup group)
    {
        foreach (var row in Table.AdsGroup.Values)
        {
            if (TableDates.Covers(row.date_start, row.date_end, now))
            {
                group = row;
                return true;
            }
        }
        group = new AdsGroup();
        return false;
    }

    /// <summary>The text code of a random chat phrase; 0 when there are none.</summary>
    public int MessageRandom() => pMessage.Count == 0 ? 0 : pMessage[Random.Shared.Next(pMessage.Count)].code_name;

    private static Rgba32 FirstColor(List<IndexColor> list, byte index)
    {
        foreach (var c in list)
        {
            if (c.index == index)
                return c.color;
        }
        return color_white;
    }

    private static int FirstCode(List<ProfileItem> list, int index, int fallback)
    {
        foreach (var p in list)
        {
            if (p.index == index)
                return p.code;
        }
        return fallback;
    }

    private static List<TV> GetOrAdd<TK, TV>(OrderedDictionary<TK, List<TV>> map, TK key) where TK : notnull
    {
        if (!map.TryGetValue(key, out var list))
        {
            list = [];
            map.Add(key, list);
        }
        return list;
    }

    private static void Refill(List<ProfileItem> list, IEnumerable<ProfileItem> items)
    {
        list.Clear();
        list.AddRange(items);
    }
}

namespace Velmora.Client;

/// <summary>What the scratch screen's preview dressing does to one model; the screen's own is the visual service.</summary>
public interface IScratchModel
{
    /// <summary>Back to the base clothes.</summary>
    void Reset();

    void Wear(Item item);

    void TakeOff(Item item);

    /// <summary>The underwear rule for a layer: equip true hides what the layer covers, false shows it again.</summary>
    void Inner(e_layer layer, bool equip);

    /// <summary>The model's first dress sprite is shown.</summary>
    bool DressShown { get; }
}

public partial class CScratchUI
{
    /// <summary>Categories a random preview outfit can hold, in the order they are drawn.</summary>
    public static readonly e_category[] PreviewCategories = Enum.GetValues<e_category>();

    /// <summary>
    /// Whether a random preview outfit takes a piece of the category: hair, make-up, top, bottom, skin, socks and shoes
    /// always; a one-piece, jacket or hair accessory by chance (a draw of 0..99 above 70, 50 and 60); nothing else.
    /// </summary>
    public static bool EquipPass(e_category category, Func<int, int, int> random)
    {
        ArgumentNullException.ThrowIfNull(random);
        return category switch
        {
            e_category.Skin or e_category.Hair or e_category.Makeup or e_category.Top or e_category.Bottom or e_category.Socks or e_category.Shoes => true,
            e_category.Onepiece => random(0, 100) > 70,
            e_category.Jacket => random(0, 100) > 50,
            e_category.AccessoryHair => random(0, 100) > 60,
            _ => false,
        };
    }

    /// <summary>Every item of the set, in table order.</summary>
    public static List<Item> EquipItemsSet(int set)
    {
        var list = new List<Item>();
        foreach (Item item in Table.Item.Values)
            if (item.sets == set) list.Add(item);
        return list;
    }

    /// <summary>A random outfit from the pool: one prize of each category that passes its draw, drawn anew each call.</summary>
    public static List<Item> EquipItemsRand(int scratch, Func<int, int, int> random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var pool = new List<ScratchItems>();
        foreach (ScratchItems row in Table.ScratchItems.Values)
            if (row.Scratch == scratch) pool.Add(row);
        var list = new List<Item>();
        var ofCategory = new List<ScratchItems>();
        foreach (e_category category in PreviewCategories)
        {
            if (!EquipPass(category, random)) continue;
            ofCategory.Clear();
            foreach (ScratchItems row in pool)
                if (row.category == (byte)category) ofCategory.Add(row);
            if (ofCategory.Count == 0) continue;
            ScratchItems pick = ofCategory[random(0, ofCategory.Count)];
            if (Table.Item.TryGetValue(pick.Item, out Item? item)) list.Add(item);
        }
        return list;
    }

    /// <summary>The preview's clothes: the set's items for a set key above 0, else a random outfit from the pool.</summary>
    public static List<Item> PreviewClothes(int scratch, int set, Func<int, int, int> random) =>
        set > 0 ? EquipItemsSet(set) : EquipItemsRand(scratch, random);

    /// <summary>
    /// Dresses the model in the clothes in list order with the overlap rules: a one-piece takes off the list's first top
    /// and bottom; a top or bottom takes off the list's first one-piece while a dress is shown, then hides the bra or
    /// the pants; and every take-off rule of the piece removes a listed item it names, showing that layer's underwear.
    /// </summary>
    public static void DressPreview(IReadOnlyList<Item> clothes, IScratchModel model, OrderedDictionary<int, List<ItemTrigger>> triggers)
    {
        ArgumentNullException.ThrowIfNull(clothes);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(triggers);
        model.Reset();
        foreach (Item cloth in clothes)
        {
            model.Wear(cloth);
            switch ((e_category)cloth.category)
            {
                case e_category.Onepiece:
                    if (First(clothes, e_category.Top) is Item top) model.TakeOff(top);
                    if (First(clothes, e_category.Bottom) is Item bottom) model.TakeOff(bottom);
                    break;
                case e_category.Bottom:
                case e_category.Top:
                    if (model.DressShown)
                    {
                        if (First(clothes, e_category.Onepiece) is Item dress) model.TakeOff(dress);
                        model.Inner(e_layer.layer_dress, false);
                    }
                    model.Inner(cloth.category == (byte)e_category.Top ? e_layer.layer_top : e_layer.layer_bottoms, true);
                    break;
            }
            if (!triggers.TryGetValue(cloth.Num, out List<ItemTrigger>? rules)) continue;
            foreach (ItemTrigger rule in rules)
            {
                Item? off = null;
                foreach (Item c in clothes)
                    if (c.Num == rule.trigger_event) { off = c; break; }
                if (off is null) continue;
                model.TakeOff(off);
                model.Inner((e_layer)off.classification, false);
            }
        }
    }

    private static Item? First(IReadOnlyList<Item> clothes, e_category category)
    {
        foreach (Item c in clothes)
            if (c.category == (byte)category) return c;
        return null;
    }
}

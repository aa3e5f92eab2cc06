namespace Velmora.Tables;

#pragma warning disable CA1051 // table rows are plain field records, read by every screen

/// <summary>A reward tier of a video campaign (file adscumulate.bytes). Fields in file order.</summary>
public sealed class AdsCumulate : BReader<AdsCumulate>
{
    public int Num;
    public int Advert;
    public byte Cumulate;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A video-reward campaign (file adsgroup.bytes). Fields in file order.</summary>
public sealed class AdsGroup : BReader<AdsGroup>
{
    public int Num;
    public int Cumulate;
    public short Set;
    [TableDate] public string date_start = "";
    [TableDate] public string date_end = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A content bundle needed by a scene (file bundles.bytes). Fields in file order.</summary>
public sealed class Bundles : BReader<Bundles>
{
    public int Num;
    public string Scene = "";
    public byte Type;
    public string Bundle = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A cash-shop product (file cash.bytes). Fields in file order.</summary>
public sealed class Cash : BReader<Cash>
{
    public int Num;
    public int code_name;
    public string name = "";
    public byte pricetype;
    public int price;
    public byte count;
    public byte bouns;
    public string code_google = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A nationality of a profile (file country.bytes). Fields in file order.</summary>
public sealed class Country : BReader<Country>
{
    public byte Num;
    public int code_name;
    public string name = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A result code of the game server (file errorprocess.bytes). Fields in file order.</summary>
public sealed class ErrorProcess : BReader<ErrorProcess>
{
    public int Num;
    public int error_code;
    public byte error_process;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A gender of a profile (file genders.bytes). Fields in file order.</summary>
public sealed class Genders : BReader<Genders>
{
    public byte Num;
    public int code_name;
    public string name = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A gesture (file gesture.bytes). Fields in file order.</summary>
public sealed class Gesture : BReader<Gesture>
{
    public int Num;
    public byte category;
    public string atlas = "";
    public string sprite = "";
    public bool have_item;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A profile portrait (file icon.bytes). Fields in file order.</summary>
public sealed class Icon : BReader<Icon>
{
    public int Num;
    public byte category;
    public string atlas = "";
    public string sprite = "";
    public string name = "";
    public int code_name;
    public bool have_item;
    public short price;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A piece of clothing (also body and skin pieces) (file item.bytes). Fields in file order.</summary>
public sealed class Item : BReader<Item>
{
    public int Num;
    public byte category;
    public byte collection;
    public string numbering = "";
    public short classification;
    public int code_class;
    public string classname = "";
    public short sets;
    public bool base_equip;
    public bool view_inventory;
    public bool have_item;
    public int parent_item;
    public byte rare;
    public short price;
    public bool item_lock;
    public byte skin;
    public bool necessary;
    public int code_name;
    public string name = "";
    public string atlas = "";
    public string sprite1 = "";
    public byte depth1;
    public string sprite2 = "";
    public byte depth2;
    public string sprite3 = "";
    public byte depth3;
    public string icon_atlas = "";
    public string icon = "";
    public short style1;
    public short style2;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A colour variant of a colour family (file itemgroup.bytes). Fields in file order.</summary>
public sealed class ItemGroup : BReader<ItemGroup>
{
    public int Num;
    public int code_group;
    public string group = "";
    public int code_color;
    public int item_index;
    public int sub_index;
    public string sprite = "";
    public string atlas = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A outfit set (file itemsets.bytes). Fields in file order.</summary>
public sealed class ItemSets : BReader<ItemSets>
{
    public short Num;
    public int code_name;
    public string name = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A style tag (file itemstyle.bytes). Fields in file order.</summary>
public sealed class ItemStyle : BReader<ItemStyle>
{
    public int Num;
    public string Name = "";
    public int code_style;
    public string icon = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A what putting on a piece takes off (file itemtrigger.bytes). Fields in file order.</summary>
public sealed class ItemTrigger : BReader<ItemTrigger>
{
    public int Num;
    public int index;
    public byte trigger;
    public int trigger_event;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A player level (file level.bytes). Fields in file order.</summary>
public sealed class Level : BReader<Level>
{
    public int Num;
    public int Total;
    public int Next;
    public short Need;
    public byte RewardType;
    public int RewardCount;
    public int RewardItem;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A chat phrase or emoticon (file message.bytes). Fields in file order.</summary>
public sealed class Message : BReader<Message>
{
    public int Num;
    public byte Tab;
    public int code_name;
    public string name = "";
    public byte size;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A texts of one text code (file multilingual.bytes). Fields in file order.</summary>
public sealed class Multilingual : BReader<Multilingual>
{
    public int Num;
    public string Kor = "";
    public string Eng = "";
    public string Prt = "";
    public string Esp = "";
    public string Ita = "";
    public string Rus = "";
    public string Pol = "";
    public string Chn = "";
    public string Tur = "";
    public string Are = "";
    public string Jpn = "";
    public string Deu = "";
    public string Fra = "";
    public string Tha = "";
    public string Vnm = "";
    public string Idn = "";
    public string Twn = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A personality of a profile (file personality.bytes). Fields in file order.</summary>
public sealed class Personality : BReader<Personality>
{
    public byte Num;
    public int code_name;
    public string name = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A quest (file quest.bytes). Fields in file order.</summary>
public sealed class Quest : BReader<Quest>
{
    public int Num;
    public int code_name;
    public string name = "";
    public int code_content;
    public string content = "";
    public byte questgroup;
    public short questtype;
    public short condition;
    public int clearcount;
    public byte rewardtype;
    public int reward;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A profile title (file rank.bytes). Fields in file order.</summary>
public sealed class Rank : BReader<Rank>
{
    public int Num;
    public byte category;
    public int code_rank;
    public string RankName = "";
    public bool have_item;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A profile colour (file roundcolor.bytes). Fields in file order.</summary>
public sealed class RoundColor : BReader<RoundColor>
{
    public byte Num;
    public byte r;
    public byte g;
    public byte b;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A scratch-card draw on offer (file scratchgroup.bytes). Fields in file order.</summary>
public sealed class ScratchGroup : BReader<ScratchGroup>
{
    public int Num;
    public int scratch;
    public string title = "";
    public int title_code;
    public string atlas = "";
    public string title_sprite = "";
    public string panel_sprite = "";
    public short set_equip1;
    public short set_equip2;
    public byte price_type;
    public short price_value;
    [TableDate] public string date_start = "";
    [TableDate] public string date_end = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A scratch-card prize (file scratchitems.bytes). Fields in file order.</summary>
public sealed class ScratchItems : BReader<ScratchItems>
{
    public int Num;
    public int Scratch;
    public int Item;
    public byte category;
    public byte rare;
    public short Dust;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A dress-room music track (file sound.bytes). Fields in file order.</summary>
public sealed class Sound : BReader<Sound>
{
    public byte Num;
    public string name = "";
    public string filename = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A sticker (file sticker.bytes). Fields in file order.</summary>
public sealed class Sticker : BReader<Sticker>
{
    public int Num;
    public byte category;
    public byte group;
    public string icon_sticker = "";
    public string atlas_sticker = "";
    public string sprite_sticker = "";
    public int display_x;
    public int display_y;
    public int position_x;
    public int position_y;

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A tab of the sticker panel (file stickergroup.bytes). Fields in file order.</summary>
public sealed class StickerGroup : BReader<StickerGroup>
{
    public byte Num;
    public int code_group;
    public string group = "";
    public string atlas = "";
    public string sprite = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A room theme (file theme.bytes). Fields in file order.</summary>
public sealed class Theme : BReader<Theme>
{
    public int Num;
    public int code_name;
    public string name = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

/// <summary>A tutorial step (file tutorial.bytes). Fields in file order.</summary>
public sealed class Tutorial : BReader<Tutorial>
{
    public int Num;
    public string Scene = "";
    public byte Group;
    public byte Index;
    public byte Condition;
    public string Prefab1 = "";
    public byte ParentNode;
    public int code_comment;
    public string process_event = "";
    public string icon_comment = "";

    /// <inheritdoc />
    public override int NUM => Num;
}

#pragma warning restore CA1051

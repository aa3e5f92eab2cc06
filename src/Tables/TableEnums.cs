namespace Velmora.Tables;

#pragma warning disable CA1008, CA1028 // the values and widths are those of the table files

/// <summary>Item category, one byte in the tables.</summary>
public enum e_category : byte
{
    Body = 0,
    Skin = 1,
    Hair = 2,
    Makeup = 3,
    Top = 4,
    Bottom = 5,
    Onepiece = 6,
    Jacket = 7,
    Socks = 8,
    Shoes = 9,
    AccessoryHair = 10,
    AccessoryArm = 11,
    AccessoryFace = 12,
    Sticker = 20,
    Portrait = 30,
    Gesture = 40,
    Title = 50,
}

/// <summary>Section of the collection book. Other byte values may occur in <c>Item.collection</c>.</summary>
public enum e_collection : byte
{
    Hair = 1,
    Top = 2,
    Bottom = 3,
    Onepiece = 4,
    Jacket = 5,
    Socks = 6,
    Shoes = 7,
    Glass = 8,
    Bracelet = 9,
    Accessory = 10,
    Makeup = 11,
}

/// <summary>Rarity of an item or prize.</summary>
public enum e_item_rare : byte
{
    regular = 0,
    uncommon = 1,
    rare = 2,
    cosmicrare = 3,
    artifact = 4,
}

/// <summary>Kind of a reward or mail attachment.</summary>
public enum e_attach_type : byte
{
    none = 0,
    credit = 1,
    dust = 2,
    candy = 3,
    ticketNormal = 4,
    ticketRare = 5,
    ticketSpecial = 6,
    item = 10,
}

/// <summary>Quest family.</summary>
public enum e_quest_type : byte
{
    special = 0,
    play = 1,
    social = 2,
    style = 3,
}

/// <summary>The event that advances a quest (16-bit in the table).</summary>
public enum e_quest_condition : short
{
    play_standard = 101,
    social_friend_play = 201,
    social_ment_ingame = 202,
    social_ment_lobby = 203,
    social_get_poke = 204,
    style_equip_type = 301,
}

/// <summary>Holder of the column order of the text table.</summary>
public static class TagManager
{
    /// <summary>Column names of the text table.</summary>
    public static class Table
    {
        /// <summary>Column order of a <c>Multilingual</c> row (Korean first).</summary>
        public enum Multilingual
        {
            Kor = 0,
            Eng = 1,
            Prt = 2,
            Esp = 3,
            Ita = 4,
            Rus = 5,
            Pol = 6,
            Chn = 7,
            Tur = 8,
            Are = 9,
            Jpn = 10,
            Deu = 11,
            Fra = 12,
            Tha = 13,
            Vnm = 14,
            Idn = 15,
            Twn = 16,
        }
    }
}
#pragma warning restore CA1008, CA1028

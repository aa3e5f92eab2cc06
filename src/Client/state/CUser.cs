using System.Globalization;

namespace Velmora.Client;

#pragma warning disable CA1028 // the widths are those of the wire

/// <summary>How the player signs in; one byte in the settings file.</summary>
public enum e_login_type : byte
{
    Guest = 0,
    Google = 1,
    Apple = 2,
}

/// <summary>The app edition sent with login, creation and account transfer; the client always sends Free.</summary>
public enum AppType : byte
{
    Free = 0,
    VIP = 1,
}

/// <summary>A mail's state: attachment not collected yet, or collected.</summary>
public enum e_mail_status : byte
{
    receive = 0,
    check = 1,
}

#pragma warning restore CA1028

/// <summary>A public profile: the own player, a friend or request, a room member or a bot.</summary>
public sealed class CUserInfo
{
    public Guid UUID { get; set; }
    public long Code { get; set; }
    public string Nick { get; set; } = "";
    public int Exp { get; set; }
    public int Portrait { get; set; }
    public int Title { get; set; }
    public byte Color { get; set; }
    public byte Nationality { get; set; }
    public byte Gender { get; set; }
    public byte Age { get; set; }
    public byte Personality { get; set; }
    public string Interests { get; set; } = "";
    public string About { get; set; } = "";

    /// <summary>The player code with thousands commas.</summary>
    public string CodeComma => CDefine.InsertComma(Code.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The player's play records as the server keeps them; a date never set is the minimum date.</summary>
public sealed class CRecord
{
    public int Like { get; set; }
    public int Play { get; set; }
    public short Tutorial { get; set; }
    public DateTime AdsCumDate { get; set; }
    public DateTime AdsRndDate { get; set; }
    public DateTime UpdateDate { get; set; }
    public DateTime CreateDate { get; set; }
}

/// <summary>The wallet.</summary>
public sealed class CAsset
{
    public int Credit { get; set; }
    public int Dust { get; set; }
    public int Candy { get; set; }
    public short TicketNormal { get; set; }
    public short TicketRare { get; set; }
    public short TicketSpecial { get; set; }
}

/// <summary>The accrued-video counter: the campaign and the videos watched toward it.</summary>
public sealed class CAdvert
{
    public int Advert { get; set; }
    public byte View { get; set; }
}

/// <summary>One owned item.</summary>
public sealed class CItem
{
    public CItem()
    {
    }

    public CItem(int item, e_category category)
    {
        Item = item;
        Category = category;
    }

    public int Item { get; set; }
    public e_category Category { get; set; }
}

/// <summary>One current quest with its progress.</summary>
public sealed class CQuest
{
    public int Quest { get; set; }
    public short Process { get; set; }
    public bool Refresh { get; set; }
    public bool Checked { get; set; }
}

/// <summary>A friend or a friend request.</summary>
public sealed class CFriend
{
    public CFriend()
    {
    }

    /// <summary>A friend from the wire; the gift flag starts false.</summary>
    public CFriend(RemoteClass.Friend record)
    {
        pUserInfo = CConv.value(record.user);
        Connect = record.Connect;
    }

    public CUserInfo pUserInfo { get; set; } = new();
    public bool Connect { get; set; }
    public bool Gift { get; set; }

    public Guid UUID => pUserInfo.UUID;
    public long Code => pUserInfo.Code;
    public string Nick => pUserInfo.Nick;
    public int Exp => pUserInfo.Exp;
    public int Portrait => pUserInfo.Portrait;
    public int Title => pUserInfo.Title;
    public byte Color => pUserInfo.Color;
    public byte Nationality => pUserInfo.Nationality;
    public byte Gender => pUserInfo.Gender;
    public byte Age => pUserInfo.Age;
    public byte Personality => pUserInfo.Personality;
    public string Interests => pUserInfo.Interests;
    public string About => pUserInfo.About;
}

/// <summary>One mail of the mailbox.</summary>
public sealed class CMail
{
    public CMail()
    {
    }

    /// <summary>A mail from the wire; a date text that does not parse gives the minimum date.</summary>
    public CMail(RemoteClass.Mail record)
    {
        TableID = record.TableID;
        Code = record.SenderCode;
        Nick = record.SenderNick ?? "";
        Content = record.Content ?? "";
        AttachType = (e_attach_type)record.AttachType;
        AttachIndex = record.AttachIndex;
        AttachValue = record.AttachValue;
        IsAdmin = record.IsAdmin;
        Status = (e_mail_status)record.Status;
        SendDate = CDateText.TryParse(record.SendDate, out DateTime sent) ? sent : DateTime.MinValue;
        LimitDate = CDateText.TryParse(record.LimitDate, out DateTime limit) ? limit : DateTime.MinValue;
    }

    public int TableID { get; set; }
    public long Code { get; set; }
    public string Nick { get; set; } = "";
    public string Content { get; set; } = "";
    public e_attach_type AttachType { get; set; }
    public int AttachIndex { get; set; }
    public int AttachValue { get; set; }
    public bool IsAdmin { get; set; }
    public e_mail_status Status { get; set; }
    public DateTime SendDate { get; set; }
    public DateTime LimitDate { get; set; }
}

/// <summary>One outfit piece: slot 0 the current outfit, 1 to 8 named sets, 255 the worn outfit.</summary>
public sealed class CCoordi
{
    /// <summary>The slot of the worn outfit held by the room model.</summary>
    public const byte SLOT_WORN = 255;

    /// <summary>The slot of the current outfit.</summary>
    public const byte SLOT_CURRENT = 0;

    /// <summary>The last slot the server stores.</summary>
    public const byte SLOT_SERVER_LAST = 9;

    public CCoordi()
    {
    }

    public CCoordi(RemoteClass.Coordi record)
    {
        Slot = record.Slot;
        Item = record.Item;
        Category = (e_category)record.Category;
        PosX = record.PosX;
        PosY = record.PosY;
    }

    public CCoordi(int item, e_category category, byte slot, float x, float y)
    {
        Item = item;
        Category = category;
        Slot = slot;
        PosX = x;
        PosY = y;
    }

    public byte Slot { get; set; }
    public int Item { get; set; }
    public e_category Category { get; set; }
    public float PosX { get; set; }
    public float PosY { get; set; }

    /// <summary>A piece of its own with the same values.</summary>
    public CCoordi Copy() => new(Item, Category, Slot, PosX, PosY);
}

/// <summary>The logged-in player's record, one per run.</summary>
public sealed class CUser
{
    public string account_id { get; set; } = "";
    public e_login_type account_type { get; set; } = e_login_type.Guest;
    public bool account_selected { get; set; }
    public AppType appType { get; set; } = AppType.Free;

    public CRecord pRecords { get; } = new();
    public CAsset pAssets { get; } = new();
    public CUserInfo pUserInfo { get; } = new();
    public CAdvert pAdvert { get; } = new();

    public List<CItem> pCloth { get; } = [];
    public List<CItem> pSticker { get; } = [];
    public List<CItem> pPortrait { get; } = [];
    public List<CItem> pGesture { get; } = [];
    public List<CItem> pTitle { get; } = [];
    public List<CQuest> pQuest { get; } = [];
    public List<CFriend> pFriends { get; } = [];
    public List<CFriend> pRequests { get; } = [];
    public List<CMail> pMails { get; } = [];
    public List<Guid> pMutes { get; } = [];
    public SortedDictionary<byte, List<CCoordi>> pCoordi { get; } = [];
    public SortedDictionary<byte, string> pSlotName { get; } = [];

    /// <summary>The last profile the server sent or accepted; unsaved edits are undone from it.</summary>
    public RemoteClass.User pRemoteUser { get; set; } = new();

    public Guid UUID => pUserInfo.UUID;
    public long Code => pUserInfo.Code;
    public string Nick => pUserInfo.Nick;
    public int Exp => pUserInfo.Exp;
    public int Portrait => pUserInfo.Portrait;
    public int Title => pUserInfo.Title;
    public byte Color => pUserInfo.Color;
    public byte Nationality => pUserInfo.Nationality;
    public byte Gender => pUserInfo.Gender;
    public byte Age => pUserInfo.Age;
    public byte Personality => pUserInfo.Personality;
    public string Interests => pUserInfo.Interests;
    public string About => pUserInfo.About;
    public string CodeComma => pUserInfo.CodeComma;

    public int Credit => pAssets.Credit;
    public int Dust => pAssets.Dust;
    public int Candy => pAssets.Candy;
    public short TicketNormal => pAssets.TicketNormal;
    public short TicketRare => pAssets.TicketRare;
    public short TicketSpecial => pAssets.TicketSpecial;

    public int Like => pRecords.Like;
    public int Play => pRecords.Play;
    public short Tutorial => pRecords.Tutorial;
    public DateTime AdsCumDate => pRecords.AdsCumDate;
    public DateTime AdsRndDate => pRecords.AdsRndDate;
    public DateTime UpdateDate => pRecords.UpdateDate;
    public DateTime CreateDate => pRecords.CreateDate;

    /// <summary>The account's creation day as the main screen shows it ("MM-dd-yyyy").</summary>
    public string IssuedDate => CreateDate.ToString(CDateText.IssuedFormat, CultureInfo.InvariantCulture);
}

using RemoteClass;

namespace Velmora.TestPeer.Game.World;

/// <summary>One mail of a player's mailbox as the server keeps it.</summary>
public sealed class MailEntry
{
    public int Id { get; set; }

    public long SenderCode { get; set; }

    public string SenderNick { get; set; } = string.Empty;

    public string Content { get; set; } = string.Empty;

    public byte AttachType { get; set; }

    public int AttachIndex { get; set; }

    public int AttachValue { get; set; }

    public bool IsAdmin { get; set; }

    /// <summary>0 attachment not collected, 1 collected.</summary>
    public byte Status { get; set; }

    public DateTime SendDate { get; set; }

    public DateTime LimitDate { get; set; }

    public Mail ToWire() => new()
    {
        TableID = Id,
        SenderCode = SenderCode,
        SenderNick = SenderNick,
        Content = Content,
        AttachType = AttachType,
        AttachIndex = AttachIndex,
        AttachValue = AttachValue,
        IsAdmin = IsAdmin,
        Status = Status,
        SendDate = ServerClock.Format(SendDate),
        LimitDate = ServerClock.Format(LimitDate),
    };
}

/// <summary>A quest the player holds.</summary>
public sealed class QuestEntry
{
    public int Quest { get; set; }

    public short Process { get; set; }

    public bool Refresh { get; set; }

    public bool Checked { get; set; }

    public Quests ToWire() => new() { Quest = Quest, Process = Process, Refresh = Refresh, Checked = Checked };
}

/// <summary>
/// One player's whole state on the server. Lives in memory while the server runs and is written to the
/// store, whole, in one transaction before any reply that depends on a change goes out (the outfit a match
/// relays is written behind the relay).
/// </summary>
public sealed class Account
{
    public Guid Uuid { get; set; }

    public string LoginId { get; set; } = string.Empty;

    public byte LoginType { get; set; }

    /// <summary>False until the player has chosen a nickname (<c>cs_user_create</c>).</summary>
    public bool Created { get; set; }

    public User Profile;

    public Assets Wallet;

    public int Like { get; set; }

    public int Play { get; set; }

    public short Tutorial { get; set; }

    public DateTime AdsCumDate { get; set; } = DateTime.MinValue;

    public DateTime AdsRndDate { get; set; } = DateTime.MinValue;

    public DateTime UpdateDate { get; set; }

    public DateTime CreateDate { get; set; }

    public int Advert { get; set; }

    public byte AdvertView { get; set; }

    public List<Items> Inventory { get; } = [];

    public List<QuestEntry> Quests { get; } = [];

    /// <summary>Saved outfits by slot 0 to 9.</summary>
    public SortedDictionary<byte, List<Coordi>> Outfits { get; } = [];

    public List<Guid> Friends { get; } = [];

    /// <summary>Players who asked this one for friendship, oldest first.</summary>
    public List<Guid> Requests { get; } = [];

    /// <summary>Friends this player has sent a gift to, with the server date of the gift.</summary>
    public Dictionary<Guid, DateTime> GiftsSent { get; } = [];

    public List<MailEntry> Mails { get; } = [];

    /// <summary>Quest events the server saw and the client may report, by quest id.</summary>
    public Dictionary<int, int> QuestCredits { get; } = [];

    public long Code => Profile.Code;

    public bool Owns(int item) => Inventory.Any(i => i.Item == item);

    public Record RecordWire() => new()
    {
        UUID = Uuid,
        Like = Like,
        Play = Play,
        Tutorial = Tutorial,
        AdsCumDate = ServerClock.Format(AdsCumDate),
        AdsRndDate = ServerClock.Format(AdsRndDate),
        UpdateDate = ServerClock.Format(UpdateDate),
        CreateDate = ServerClock.Format(CreateDate),
    };

    public SCUserInfo UserInfoWire() => new() { user = Profile, record = RecordWire(), assets = Wallet };

    public List<Coordi> AllOutfits() => Outfits.SelectMany(p => p.Value.Select(c => c with { Slot = p.Key })).ToList();
}

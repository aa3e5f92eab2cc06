using RemoteClass;

namespace Velmora.TestPeer.Game.World;

/// <summary>A room's state on the wire: wait 0, join 1, ready 2, play 3.</summary>
public static class RoomStatus
{
    public const byte Wait = 0;
    public const byte Join = 1;
    public const byte Ready = 2;
    public const byte Play = 3;
}

/// <summary>A member's state on the wire: wait 0, joined 1, ready 2, play 3, show 4, retry 5.</summary>
public static class UserStatus
{
    public const byte Wait = 0;
    public const byte Joined = 1;
    public const byte Ready = 2;
    public const byte Play = 3;
    public const byte Show = 4;
    public const byte Retry = 5;
}

/// <summary>A human member of a room.</summary>
public sealed class RoomMember(Account account)
{
    public Account Account { get; } = account;

    public Guid Uuid => Account.Uuid;

    public long Code => Account.Code;

    public byte Status { get; set; }

    /// <summary>False while the member's link is down (a recovery may bring it back).</summary>
    public bool Linked { get; set; } = true;

    /// <summary>Left during a match: still a player of it, gone when it ends.</summary>
    public bool Left { get; set; }

    /// <summary>The outfit the member showed in the current match (its last relayed one).</summary>
    public List<Coordi> Outfit { get; set; } = [];

    /// <summary>What the member reported at the result, for the log.</summary>
    public (byte Rank, byte Score)? Reported { get; set; }
}

/// <summary>A server bot of a room: profile, outfit set and the three ratings it gives.</summary>
public sealed class RoomBot
{
    public int Code { get; init; }

    public string Nick { get; init; } = string.Empty;

    public int Exp { get; init; }

    public int Title { get; init; }

    public int Portrait { get; init; }

    public byte Color { get; init; }

    /// <summary>The outfit set the bot wears (an <c>ItemSets</c> key).</summary>
    public int EquipIndex { get; init; }

    public int ScoreIndex { get; init; }

    public byte[] Ratings { get; init; } = [];
}

/// <summary>One player's outcome of a match as the server ranked it.</summary>
public sealed record MatchOutcome(long Code, int Score, byte Rank, int Exp);

/// <summary>A room of up to four human members, filled with bots for a match.</summary>
public sealed class Room
{
    public const int Size = 4;

    public Guid Id { get; } = Guid.NewGuid();

    public byte Mode { get; init; }

    public byte Status { get; set; } = RoomStatus.Join;

    /// <summary>Matches started in this room (the wire's <c>sync_room</c>).</summary>
    public int Serial { get; set; }

    public DateTime StatusSince { get; set; }

    public DateTime PlayStart { get; set; }

    /// <summary>When (real time, UTC) the server clock passed the dress-up's end; null before.</summary>
    public DateTime? ShowBegan { get; set; }

    public Guid Master { get; set; }

    public List<RoomMember> Members { get; } = [];

    public int Theme { get; set; }

    /// <summary>Bots in code order (the order the client plays them in).</summary>
    public List<RoomBot> Bots { get; set; } = [];

    /// <summary>Ratings of the current match: target code, then rater code, then the rating kept.</summary>
    public Dictionary<long, Dictionary<long, byte>> Ratings { get; } = [];

    /// <summary>The match's players by code, frozen at the play start.</summary>
    public List<long> Players { get; } = [];

    /// <summary>The ranking of the current match, made at the first result report.</summary>
    public Dictionary<long, MatchOutcome>? Outcome { get; set; }

    /// <summary>Members who have collected their result of the current match.</summary>
    public HashSet<Guid> Collected { get; } = [];

    public RoomMember? Member(Guid uuid) => Members.Find(m => m.Uuid == uuid);

    public int Humans => Members.Count(m => !m.Left);

    public bool IsBotPlayer(long code) => Bots.Any(b => b.Code == code) && Players.Contains(code);
}

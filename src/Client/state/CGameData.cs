namespace Velmora.Client;

#pragma warning disable CA1028 // one byte on the wire

/// <summary>A room's status as the server reports it.</summary>
public enum e_room_status : byte
{
    wait = 0,
    join = 1,
    ready = 2,
    play = 3,
}

/// <summary>A room's mode.</summary>
public enum e_room_mode : byte
{
    standard = 0,
    draft = 1,
    alien = 2,
}

/// <summary>A room member's status.</summary>
public enum e_user_status : byte
{
    wait = 0,
    joined = 1,
    ready = 2,
    play = 3,
    show = 4,
    retry = 5,
}

#pragma warning restore CA1028

/// <summary>The match's theme and bot choice.</summary>
public sealed class CRoomInfo
{
    public int Theme { get; set; }
    public int BotCode1 { get; set; }
    public int BotCode2 { get; set; }
    public int BotCode3 { get; set; }
    public int EquipIndex1 { get; set; }
    public int EquipIndex2 { get; set; }
    public int EquipIndex3 { get; set; }
    public int ScoreIndex1 { get; set; }
    public int ScoreIndex2 { get; set; }
    public int ScoreIndex3 { get; set; }

    /// <summary>Bot code k (1 to 3); 0 for none.</summary>
    public int BotCode(int k) => k switch { 1 => BotCode1, 2 => BotCode2, 3 => BotCode3, _ => 0 };

    /// <summary>Outfit index of bot k (1 to 3).</summary>
    public int EquipIndex(int k) => k switch { 1 => EquipIndex1, 2 => EquipIndex2, 3 => EquipIndex3, _ => 0 };

    /// <summary>Rating index of bot k (1 to 3).</summary>
    public int ScoreIndex(int k) => k switch { 1 => ScoreIndex1, 2 => ScoreIndex2, 3 => ScoreIndex3, _ => 0 };
}

/// <summary>A room member, or a bot of the match.</summary>
public sealed class CRoomUser
{
    private List<CCoordi> m_pCoordi = [];

    public CRoomUser(Guid uuid, long code)
    {
        UUID = uuid;
        Code = code;
    }

    public Guid UUID { get; set; }
    public long Code { get; set; }
    public e_user_status sync_status { get; set; } = e_user_status.wait;
    public bool IsBot { get; set; }

    /// <summary>The worn outfit.</summary>
    public List<CCoordi> pCoordi
    {
        get => m_pCoordi;
        set => m_pCoordi = value ?? [];
    }

    private CUserInfo m_pUserinfo = new();

    /// <summary>The member's public profile; an empty one until the member's profile arrives.</summary>
    public CUserInfo pUserinfo
    {
        get => m_pUserinfo;
        set => m_pUserinfo = value ?? new CUserInfo();
    }

    /// <summary>The ratings a bot gives, in giving order.</summary>
    public List<byte> pBotScore { get; } = [];

    /// <summary>Guards the worn outfit's search-and-change steps.</summary>
    internal Lock CoordiLock { get; } = new();

    /// <summary>True once a profile of this member (not the empty one) has arrived.</summary>
    public bool UserInfoLoaded => UUID != Guid.Empty && pUserinfo.UUID == UUID;

    public void UpdateStatus(e_user_status status) => sync_status = status;

    /// <summary>Replaces the profile object.</summary>
    public void UpdateInfo(CUserInfo info) => pUserinfo = info;
}

/// <summary>One player of a match with the ratings received, by rater code.</summary>
public sealed class CGamePlayer
{
    /// <summary>The most points one rater gives one model.</summary>
    public const byte MAX_RATING = 10;

    /// <summary>The rank before the result has ranked the players.</summary>
    public const byte RANK_NONE = 255;

    private readonly Dictionary<long, byte> m_scores = [];

    public CGamePlayer(Guid uuid, long code, bool isbot)
    {
        UUID = uuid;
        Code = code;
        IsBot = isbot;
    }

    public Guid UUID { get; }
    public long Code { get; }
    public bool IsBot { get; }
    public byte Rank { get; set; } = RANK_NONE;

    /// <summary>The rating received from each rater code.</summary>
    public IReadOnlyDictionary<long, byte> scores => m_scores;

    /// <summary>Sets the rater's rating, capped at 10; a player never rates itself.</summary>
    public void ScoreUpdate(long raterCode, byte rating)
    {
        if (raterCode == Code)
        {
            return;
        }
        m_scores[raterCode] = Math.Min(rating, MAX_RATING);
    }

    /// <summary>The rating received from that rater, or 0.</summary>
    public byte ScoreUser(long raterCode) => m_scores.TryGetValue(raterCode, out byte rating) ? rating : (byte)0;

    /// <summary>The sum of the ratings received.</summary>
    public int Score
    {
        get
        {
            int sum = 0;
            foreach (byte rating in m_scores.Values)
            {
                sum += rating;
            }
            return sum;
        }
    }
}

/// <summary>The room record: ids, mode, status, play times, members, bots and players of the match.</summary>
public sealed class CGameData
{
    public Guid ROOMID { get; set; }
    public Guid MASTERID { get; set; }
    public e_room_mode room_mode { get; set; } = e_room_mode.standard;
    public e_room_status sync_status { get; set; } = e_room_status.wait;
    public int sync_room { get; set; }

    /// <summary>When the lobby's start countdown ends: play start plus 10 s.</summary>
    public DateTime sync_date { get; set; }

    /// <summary>When the dress-up phase ends: play start plus 105 s.</summary>
    public DateTime game_date { get; set; }

    /// <summary>True while the two dates hold the times of the current play phase.</summary>
    public bool ready_date { get; set; }

    public CRoomInfo room_info { get; set; } = new();

    /// <summary>The members by GUID, in the order they were added.</summary>
    public OrderedDictionary<Guid, CRoomUser> pRoomUser { get; } = new();

    public List<CRoomUser> pRoomBot { get; set; } = [];
    public List<CGamePlayer> pPlayer { get; set; } = [];

    /// <summary>Guards the member table.</summary>
    internal Lock UserLock { get; } = new();

    /// <summary>Counts the play phases of this room; the player list is built once per phase.</summary>
    internal int PlayPhase { get; set; }

    /// <summary>The play phase the player list was built for; -1 before the first build.</summary>
    internal int PlayersPhase { get; set; } = -1;
}

using Velmora.Engine;

namespace Velmora.Client;

#pragma warning disable CA1028 // one byte, as the screens hand it over

/// <summary>Which profile field the profile panel's item picker edits.</summary>
public enum e_profile_item : byte
{
    none = 0,
    nationality = 1,
    gender = 2,
    personality = 3,
    title = 4,
}

/// <summary>Which section the collection book opens with.</summary>
public enum e_collection_mode : byte
{
    cloth = 0,
    sticker = 1,
    portrait = 2,
}

#pragma warning restore CA1028

/// <summary>
/// Control 0: the logged-in player's record for the whole run, the selections one screen hands to the next,
/// and the last error for the error panel. The record only mirrors the server: it changes when a reply
/// brings new values, or when the profile panel edits the own profile before committing it.
/// </summary>
public sealed partial class CUserControl : CControl
{
    public const int title_code = 11001;
    public const int nationality_code = 15501;
    public const int gender_code = 15701;
    public const int personality_code = 15801;

    /// <summary>Nickname, code and issue date texts when there is no user.</summary>
    public const string zero_nick = "Undefine";

    /// <summary>The random-video date when there is no user.</summary>
    public static readonly DateTime zero_date = new(2000, 1, 1, 0, 0, 0);

    // kept for the run, one set per runtime
    private sealed class LevelRun
    {
        public int s_levelChecked;
        public int s_levelCalc = 1;
    }

    private static LevelRun Levels => RunState<LevelRun>.Value;

    private static int s_levelChecked { get => Levels.s_levelChecked; set => Levels.s_levelChecked = value; }
    private static int s_levelCalc { get => Levels.s_levelCalc; set => Levels.s_levelCalc = value; }

    private CUser? m_pUser;

    public CUserControl(EControlID id, float period) : base(id, period)
    {
        FriendSelected = Guid.Empty;
        ErrorMessage = "";
    }

    /// <summary>The experience value whose level is cached.</summary>
    public static int level_checked => s_levelChecked;

    /// <summary>The cached level.</summary>
    public static int level_calc => s_levelCalc;

    /// <summary>The player record; absent before <see cref="UserCreate"/>.</summary>
    public CUser? pUser => m_pUser;

    public e_profile_item ProfileItemGroup { get; set; } = e_profile_item.none;

    /// <summary>The friend the friend screens act on.</summary>
    public Guid FriendSelected { get; set; }

    /// <summary>Whether the last answered friend request was accepted.</summary>
    public bool RequestAccept { get; set; }

    /// <summary>The item the craft panel offers.</summary>
    public int CraftSelected { get; set; }

    public e_collection_mode CollectionMode { get; set; } = e_collection_mode.cloth;

    /// <summary>The scratch pool the scratch screen draws from.</summary>
    public int ScratchGroup { get; set; }

    /// <summary>The key of the chosen scratch group row.</summary>
    public int ScratchIndex { get; set; }

    /// <summary>Result code the error panel shows.</summary>
    public int ErrorCode { get; set; }

    /// <summary>Fallback text for the error panel when the code has no error row.</summary>
    public string ErrorMessage { get; set; }

    public override void OnLoadControl()
    {
        if (m_pUser is null)
        {
            UserCreate();
        }
    }

    /// <summary>Makes a new player record, with the device identifier as login id, the current one.</summary>
    public void UserCreate() => UserCreate(DeviceID?.Invoke() ?? "");

    /// <summary>The guest's device id, as the start-up gives it (the global UI keeps it).</summary>
    public Func<string>? DeviceID { get; init; }

    /// <summary>Makes a new player record with the given login id the current one.</summary>
    public void UserCreate(string deviceId) => m_pUser = new CUser { account_id = deviceId ?? "" };

    /// <summary>Stores a failed reply for the error panel: its result and the name of its reply slot.</summary>
    public void SetError(int code, string message)
    {
        ErrorCode = code;
        ErrorMessage = message ?? "";
    }

    /// <summary>The error panel's text: the error row's text, or the stored fallback, then the code.</summary>
    public string ErrorText(Func<int, string> text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string line = Table.ErrorProcess.TryGetValue(ErrorCode, out ErrorProcess? row) ? text(row.error_code) : ErrorMessage;
        return line + "\n(" + ErrorCode.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")";
    }

    /// <summary>Whether confirming the current error leaves the room for the main screen.</summary>
    public bool ErrorLeavesRoom => Table.ErrorProcess.TryGetValue(ErrorCode, out ErrorProcess? row) && row.error_process == 1;

    // ---- account and sign-in choice

    public string account_id => m_pUser?.account_id ?? "";

    public e_login_type account_type => m_pUser?.account_type ?? e_login_type.Guest;

    public byte login_type => (byte)account_type;

    public bool account_selected => m_pUser?.account_selected ?? false;

    public AppType appType => m_pUser?.appType ?? AppType.Free;

    public void AccountUpdate(string id, e_login_type type)
    {
        if (m_pUser is null)
        {
            return;
        }
        m_pUser.account_id = id ?? "";
        m_pUser.account_type = type;
        m_pUser.account_selected = true;
    }

    /// <summary>Takes the stored login id only when the record has none yet.</summary>
    public void AccountIdUpdate(string id)
    {
        if (m_pUser is not null && !string.IsNullOrEmpty(id) && string.IsNullOrEmpty(m_pUser.account_id))
        {
            m_pUser.account_id = id;
        }
    }

    public void AccountTypeUpdate(byte value)
    {
        if (m_pUser is not null)
        {
            m_pUser.account_type = (e_login_type)value;
        }
    }

    public void AccountSelectedUpdate(bool flag)
    {
        if (m_pUser is not null)
        {
            m_pUser.account_selected = flag;
        }
    }

    /// <summary>
    /// Takes the UUID of a successful login. A login starts afresh: what the server mirrors (owned items,
    /// quests, friends, requests, mail, outfit slots) is emptied, so a second login in one run does not
    /// keep the earlier account's lists. Mutes and slot names live on the device and stay.
    /// </summary>
    public void UpdateUserUUID(Guid uuid)
    {
        if (m_pUser is null)
        {
            return;
        }
        m_pUser.pUserInfo.UUID = uuid;
        m_pUser.pCloth.Clear();
        m_pUser.pSticker.Clear();
        m_pUser.pPortrait.Clear();
        m_pUser.pGesture.Clear();
        m_pUser.pTitle.Clear();
        m_pUser.pQuest.Clear();
        m_pUser.pFriends.Clear();
        m_pUser.pRequests.Clear();
        m_pUser.pMails.Clear();
        m_pUser.pCoordi.Clear();
        ClearItemIndex();
    }

    // ---- profile reads

    public Guid UUID => m_pUser?.UUID ?? Guid.Empty;

    public long Code => m_pUser?.Code ?? 0;

    public string CodeComma => m_pUser?.CodeComma ?? zero_nick;

    public string Nick => m_pUser?.Nick ?? zero_nick;

    /// <summary>
    /// Raised after the wallet, the experience and level, the friends, the requests, the mail or the quests change,
    /// so the labels that show them follow.
    /// </summary>
    public event Action? StateChanged;

    private void Changed() => StateChanged?.Invoke();

    public int Exp => m_pUser?.Exp ?? 0;

    /// <summary>The level of the experience, recomputed only when the experience changed.</summary>
    public int Level
    {
        get
        {
            if (m_pUser is null)
            {
                return 1;
            }
            int exp = m_pUser.Exp;
            if (exp == s_levelChecked)
            {
                return s_levelCalc;
            }
            if (TryControl<CDataControl>() is not CDataControl data)
            {
                return 1;
            }
            s_levelCalc = data.ExpToLevel(exp);
            s_levelChecked = exp;
            return s_levelCalc;
        }
    }

    /// <summary>The title's text code.</summary>
    public int Title => m_pUser is not null && Table.Rank.TryGetValue(m_pUser.Title, out Rank? row) ? row.code_rank : title_code;

    public int Portrait => m_pUser?.Portrait ?? 0;

    public byte Color => m_pUser?.Color ?? 0;

    /// <summary>The nationality's text code.</summary>
    public int Nationality =>
        m_pUser is not null && Table.Country.TryGetValue(m_pUser.Nationality, out Country? row) ? row.code_name : nationality_code;

    /// <summary>The gender's text code.</summary>
    public int Gender => m_pUser is not null && Table.Genders.TryGetValue(m_pUser.Gender, out Genders? row) ? row.code_name : gender_code;

    public byte Age => m_pUser?.Age ?? 0;

    /// <summary>The personality's text code.</summary>
    public int Personality =>
        m_pUser is not null && Table.Personality.TryGetValue(m_pUser.Personality, out Personality? row) ? row.code_name : personality_code;

    public string Interests => m_pUser?.Interests ?? "";

    public string About => m_pUser?.About ?? "";

    public string IssuedDate => m_pUser?.IssuedDate ?? zero_nick;

    public CUserInfo? pUserInfo => m_pUser?.pUserInfo;

    // ---- profile edits against the server copy

    // Without a record (never the case once the first scene has started) an edit lands on a scratch copy.
    private CUserInfo Profile => m_pUser?.pUserInfo ?? new CUserInfo();

    private RemoteClass.User Remote => m_pUser?.pRemoteUser ?? new RemoteClass.User();

    public void ProfileAgeUpdate(byte age) => Profile.Age = age;

    public void ProfileInterestsUpdate(string text) => Profile.Interests = text ?? "";

    public void ProfileAboutUpdate(string text) => Profile.About = text ?? "";

    public void ProfileIconUpdate(int item) => Profile.Portrait = item;

    public void ProfileIconRecovery() => Profile.Portrait = Remote.Portrait;

    public void ProfileColorUpdate(byte index) => Profile.Color = index;

    public void ProfileColorRecovery() => Profile.Color = Remote.Color;

    /// <summary>
    /// Whether the addressed field holds the key. A key outside the byte range of a byte field never matches:
    /// 257 is not key 1.
    /// </summary>
    public bool ProfileItemSelected(int item)
    {
        if (m_pUser is null)
        {
            return false;
        }
        CUserInfo info = m_pUser.pUserInfo;
        return ProfileItemGroup switch
        {
            e_profile_item.nationality => item is >= 0 and <= byte.MaxValue && info.Nationality == item,
            e_profile_item.gender => item is >= 0 and <= byte.MaxValue && info.Gender == item,
            e_profile_item.personality => item is >= 0 and <= byte.MaxValue && info.Personality == item,
            e_profile_item.title => info.Title == item,
            _ => false,
        };
    }

    /// <summary>Sets the addressed field; a key outside the byte range of a byte field is refused.</summary>
    public void ProfileItemUpdate(int item)
    {
        CUserInfo info = Profile;
        bool fitsByte = item is >= 0 and <= byte.MaxValue;
        switch (ProfileItemGroup)
        {
            case e_profile_item.nationality when fitsByte:
                info.Nationality = (byte)item;
                break;
            case e_profile_item.gender when fitsByte:
                info.Gender = (byte)item;
                break;
            case e_profile_item.personality when fitsByte:
                info.Personality = (byte)item;
                break;
            case e_profile_item.title:
                info.Title = item;
                break;
        }
    }

    /// <summary>Restores the addressed field from the server copy.</summary>
    public void ProfileItemRecovery()
    {
        CUserInfo info = Profile;
        RemoteClass.User remote = Remote;
        switch (ProfileItemGroup)
        {
            case e_profile_item.nationality:
                info.Nationality = remote.Nationality;
                break;
            case e_profile_item.gender:
                info.Gender = remote.Gender;
                break;
            case e_profile_item.personality:
                info.Personality = remote.Personality;
                break;
            case e_profile_item.title:
                info.Title = remote.Title;
                break;
        }
    }

    /// <summary>Undoes the unsaved edits of the nine editable fields; identity, nick and experience stay.</summary>
    public void RevertUserInfo()
    {
        CUserInfo info = Profile;
        RemoteClass.User remote = Remote;
        info.Portrait = remote.Portrait;
        info.Title = remote.Title;
        info.Color = remote.Color;
        info.Nationality = remote.Nationality;
        info.Gender = remote.Gender;
        info.Age = remote.Age;
        info.Personality = remote.Personality;
        info.Interests = remote.Interests ?? "";
        info.About = remote.About ?? "";
    }

    /// <summary>Makes the edited values the server copy, once the server accepted them.</summary>
    public void SavedUserInfo()
    {
        if (m_pUser is null)
        {
            return;
        }
        CUserInfo info = m_pUser.pUserInfo;
        m_pUser.pRemoteUser = new RemoteClass.User
        {
            Portrait = info.Portrait,
            Title = info.Title,
            Color = info.Color,
            Nationality = info.Nationality,
            Gender = info.Gender,
            Age = info.Age,
            Personality = info.Personality,
            Interests = info.Interests,
            About = info.About,
        };
    }

    /// <summary>The server's profile of the own player; a profile of anyone else changes nothing.</summary>
    public void UpdateUserInfo(RemoteClass.User user)
    {
        if (m_pUser is null || user.UUID != m_pUser.UUID)
        {
            return;
        }
        CUserInfo info = m_pUser.pUserInfo;
        info.Code = user.Code;
        info.Nick = user.Nick ?? "";
        info.Exp = user.Exp;
        info.Portrait = user.Portrait;
        info.Title = user.Title;
        info.Color = user.Color;
        info.Nationality = user.Nationality;
        info.Gender = user.Gender;
        info.Age = user.Age;
        info.Personality = user.Personality;
        info.Interests = user.Interests ?? "";
        info.About = user.About ?? "";
        user.Nick = info.Nick;
        user.Interests = info.Interests;
        user.About = info.About;
        m_pUser.pRemoteUser = user;
        Changed();
    }

    /// <summary>
    /// The login's user info: profile, records and wallet together. A reply for another player (its UUID
    /// differs from the login's) changes nothing at all, not the wallet or the records either.
    /// </summary>
    public void UpdateNetUserInfo(RemoteClass.SCUserInfo info)
    {
        if (m_pUser is null || info is null || info.user.UUID != m_pUser.UUID)
        {
            return;
        }
        UpdateUserInfo(info.user);
        UpdateRecord(info.@record);
        UpdateAssets(info.assets);
        Changed();
    }

    // ---- wallet, play records, video counter

    public int Credit => m_pUser?.Credit ?? 0;

    public int Dust => m_pUser?.Dust ?? 0;

    public int Candy => m_pUser?.Candy ?? 0;

    public short TicketNormal => m_pUser?.TicketNormal ?? 0;

    public void UpdateAssets(RemoteClass.Assets assets)
    {
        if (m_pUser is null)
        {
            return;
        }
        CAsset wallet = m_pUser.pAssets;
        wallet.Credit = assets.Credit;
        wallet.Dust = assets.Dust;
        wallet.Candy = assets.Candy;
        wallet.TicketNormal = assets.TicketNormal;
        wallet.TicketRare = assets.TicketRare;
        wallet.TicketSpecial = assets.TicketSpecial;
        Changed();
    }

    /// <summary>The play records; a date text that does not parse keeps the old date.</summary>
    public void UpdateRecord(RemoteClass.Record record)
    {
        if (m_pUser is null)
        {
            return;
        }
        CRecord records = m_pUser.pRecords;
        records.Like = record.Like;
        records.Play = record.Play;
        records.Tutorial = record.Tutorial;
        if (CDateText.TryParse(record.AdsCumDate, out DateTime cum))
        {
            records.AdsCumDate = cum;
        }
        if (CDateText.TryParse(record.AdsRndDate, out DateTime rnd))
        {
            records.AdsRndDate = rnd;
        }
        if (CDateText.TryParse(record.UpdateDate, out DateTime update))
        {
            records.UpdateDate = update;
        }
        if (CDateText.TryParse(record.CreateDate, out DateTime create))
        {
            records.CreateDate = create;
        }
        Changed();
    }

    public DateTime AdsRndDate => m_pUser?.AdsRndDate ?? zero_date;

    public void UpdateAdsViewAccrue(int advert, byte view)
    {
        if (m_pUser is null)
        {
            return;
        }
        m_pUser.pAdvert.Advert = advert;
        m_pUser.pAdvert.View = view;
    }

    /// <summary>Videos watched toward the campaign; 0 for another campaign than the stored one.</summary>
    public byte AdsAccrueView(int advert) =>
        m_pUser is not null && m_pUser.pAdvert.Advert == advert ? m_pUser.pAdvert.View : (byte)0;
}

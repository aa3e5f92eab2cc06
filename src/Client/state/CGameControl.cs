using Velmora.Engine;

namespace Velmora.Client;

/// <summary>
/// Control 6: the room the local player is in, mirrored from the server: ids, mode, status, master, play
/// times, members with their profiles and worn outfits, and the match's bots and players. Outside rooms it
/// holds the local player alone, whose worn outfit the wardrobe screens edit.
/// </summary>
public sealed partial class CGameControl : CControl
{
    /// <summary>Theme text shown when the room's theme has no row.</summary>
    public const int theme_code = 80001;

    /// <summary>Play start to the end of the lobby's countdown.</summary>
    public static readonly TimeSpan SyncDelay = TimeSpan.FromSeconds(10);

    /// <summary>Play start to the end of the dress-up phase.</summary>
    public static readonly TimeSpan GameDelay = TimeSpan.FromSeconds(105);

    private static readonly List<CCoordi> s_emptyCoordi = [];
    private static readonly List<Guid> s_emptyUuid = [];
    private static readonly List<CGamePlayer> s_emptyPlayer = [];
    // kept for the run, one set per runtime
    private sealed class SyncRun
    {
        public e_room_status s_prevSyncStatus;
    }

    private static SyncRun Sync => RunState<SyncRun>.Value;

    private static e_room_status s_prevSyncStatus { get => Sync.s_prevSyncStatus; set => Sync.s_prevSyncStatus = value; }

    // Reused by the removal step of a room update, so applying a reply allocates nothing of its own.
    private readonly List<Guid> m_removeBuffer = new(8);

    private CGameData? m_data;

    public CGameControl(EControlID id, float period) : base(id, period)
    {
    }

    /// <summary>The shared empty outfit; never filled.</summary>
    public static IReadOnlyList<CCoordi> empty_coordi => s_emptyCoordi;

    /// <summary>The shared empty GUID list; never filled.</summary>
    public static IReadOnlyList<Guid> empty_uuid => s_emptyUuid;

    /// <summary>The shared empty player list; never filled.</summary>
    public static IReadOnlyList<CGamePlayer> empty_player => s_emptyPlayer;

    /// <summary>The room status held just before the last applied room update.</summary>
    public static e_room_status prev_sync_status => s_prevSyncStatus;

    /// <summary>The current room record; absent until the post-load step.</summary>
    public CGameData? m_pGameData => m_data;

    public override void OnLoadControl() => m_data ??= new CGameData();

    /// <summary>Throws the room away: a fresh record, as long as one exists.</summary>
    public void GameReset()
    {
        if (m_data is not null)
        {
            m_data = new CGameData();
        }
    }

    public Guid ROOMID => m_pGameData?.ROOMID ?? Guid.Empty;

    public e_room_mode GameMode => m_pGameData?.room_mode ?? e_room_mode.standard;

    public e_room_status GameState => m_pGameData?.sync_status ?? e_room_status.wait;

    public e_room_status PrevState => s_prevSyncStatus;

    public bool ReadyDate => m_pGameData?.ready_date ?? false;

    public DateTime SyndDate => m_pGameData?.sync_date ?? DateTime.MinValue;

    public DateTime GameDate => m_pGameData?.game_date ?? DateTime.MinValue;

    /// <summary>The text code of the room's theme, or 80001.</summary>
    public int ThemeCode =>
        m_pGameData is not null && Table.Theme.TryGetValue(m_pGameData.room_info.Theme, out Theme? theme) ? theme.code_name : theme_code;

    /// <summary>Whether the GUID is the master's; true for everyone while the master is not a member.</summary>
    public bool GameRoomMaster(Guid uuid)
    {
        if (m_pGameData is null)
        {
            return true;
        }
        Guid master = m_pGameData.MASTERID;
        return master == Guid.Empty || !m_pGameData.pRoomUser.ContainsKey(master) || uuid == master;
    }

    /// <summary>Applies a room-info reply: ids, status and play times, then the members.</summary>
    public void GameRoomUpdate(RemoteClass.SCRoomInfo roominfo)
    {
        CGameData? data = m_pGameData;
        if (data is null || roominfo is null || roominfo.ROOMID == Guid.Empty)
        {
            return;
        }
        if (data.ROOMID != roominfo.ROOMID)
        {
            data.ROOMID = roominfo.ROOMID;
        }
        s_prevSyncStatus = data.sync_status;
        data.MASTERID = roominfo.MASTERID;
        data.room_mode = (e_room_mode)roominfo.room_mode;
        data.sync_status = (e_room_status)roominfo.sync_status;
        data.sync_room = roominfo.sync_room;
        List<RemoteClass.SCRoomUser> users = roominfo.users ?? [];

        if (data.sync_status == e_room_status.play)
        {
            if (s_prevSyncStatus != e_room_status.play)
            {
                data.PlayPhase++;
                bool parsed = CDateText.TryParse(roominfo.sync_time, out DateTime start);
                data.ready_date = parsed;
                if (parsed)
                {
                    data.sync_date = start + SyncDelay;
                    data.game_date = start + GameDelay;
                }
            }
            // during play nobody joins or leaves: only statuses change
            for (int i = 0; i < users.Count; i++)
            {
                UserUpdate(users[i].syncdata.UUID, (e_user_status)users[i].sync_status);
            }
            return;
        }

        data.ready_date = false;
        lock (data.UserLock)
        {
            m_removeBuffer.Clear();
            foreach (Guid member in data.pRoomUser.Keys)
            {
                if (!Listed(users, member))
                {
                    m_removeBuffer.Add(member);
                }
            }
            foreach (Guid gone in m_removeBuffer)
            {
                data.pRoomUser.Remove(gone);
            }
            m_removeBuffer.Clear();
        }
        for (int i = 0; i < users.Count; i++)
        {
            RemoteClass.Syncdata sync = users[i].syncdata;
            UserUpdate(sync.UUID, sync.Code, (e_user_status)users[i].sync_status);
        }
    }

    private static bool Listed(List<RemoteClass.SCRoomUser> users, Guid uuid)
    {
        for (int i = 0; i < users.Count; i++)
        {
            if (users[i].syncdata.UUID == uuid)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A new list of the members' GUIDs in table order.</summary>
    public IReadOnlyList<Guid> UsersUUID => m_pGameData is null ? s_emptyUuid : [.. m_pGameData.pRoomUser.Keys];

    /// <summary>The member's status; wait for a GUID that is not a member.</summary>
    public e_user_status UserStatus(Guid uuid) =>
        UserTryRoomUser(uuid, out CRoomUser? member) ? member.sync_status : e_user_status.wait;

    public bool UserTryRoomUser(Guid uuid, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CRoomUser? member)
    {
        member = null;
        return m_pGameData is not null && m_pGameData.pRoomUser.TryGetValue(uuid, out member);
    }

    /// <summary>The member's current profile, which may still be the empty one.</summary>
    public bool UserTryUserinfo(Guid uuid, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CUserInfo? info)
    {
        info = UserTryRoomUser(uuid, out CRoomUser? member) ? member.pUserinfo : null;
        return info is not null;
    }

    /// <summary>True while some member's profile has not arrived.</summary>
    public bool GameUserNeedLoad
    {
        get
        {
            CGameData? data = m_pGameData;
            if (data is null)
            {
                return false;
            }
            lock (data.UserLock)
            {
                foreach (CRoomUser member in data.pRoomUser.Values)
                {
                    if (!member.UserInfoLoaded)
                    {
                        return true;
                    }
                }
            }
            return false;
        }
    }

    public void UserReset()
    {
        CGameData? data = m_pGameData;
        if (data is null)
        {
            return;
        }
        lock (data.UserLock)
        {
            data.pRoomUser.Clear();
        }
    }

    /// <summary>Adds the member when the GUID is new, then sets its status; a known member keeps its code.</summary>
    public void UserUpdate(Guid uuid, long code, e_user_status status)
    {
        CGameData? data = m_pGameData;
        if (data is null)
        {
            return;
        }
        lock (data.UserLock)
        {
            if (Member(data, uuid) is not { } member)
            {
                member = new CRoomUser(uuid, code);
                data.pRoomUser.Add(uuid, member);
            }
            member.UpdateStatus(status);
        }
    }

    /// <summary>Sets a member's status; a GUID that is not a member is ignored.</summary>
    public void UserUpdate(Guid uuid, e_user_status status)
    {
        CGameData? data = m_pGameData;
        if (data is null)
        {
            return;
        }
        lock (data.UserLock)
        {
            Member(data, uuid)?.UpdateStatus(status);
        }
    }

    // Every room reply looks each member up. Until the runtime has recompiled it optimised (some dozens of calls),
    // the ordered table's lookup by key allocates 64 bytes a call; walking the few members allocates nothing.
    private static CRoomUser? Member(CGameData data, Guid uuid)
    {
        foreach (KeyValuePair<Guid, CRoomUser> member in data.pRoomUser)
        {
            if (member.Key == uuid)
            {
                return member.Value;
            }
        }
        return null;
    }

    /// <summary>Gives a member a profile converted from the record; a GUID that is not a member is ignored.</summary>
    public void UserInfoUpdate(Guid uuid, RemoteClass.User user)
    {
        CGameData? data = m_pGameData;
        if (data is null || !data.pRoomUser.ContainsKey(uuid))
        {
            return;
        }
        lock (data.UserLock)
        {
            if (data.pRoomUser.TryGetValue(uuid, out CRoomUser? member))
            {
                member.UpdateInfo(CConv.value(user));
            }
        }
    }

    /// <summary>The member profiles of a room-user reply, each to the member it names.</summary>
    public void GameUserUpdate(IReadOnlyList<RemoteClass.User> users)
    {
        ArgumentNullException.ThrowIfNull(users);
        for (int i = 0; i < users.Count; i++)
        {
            UserInfoUpdate(users[i].UUID, users[i]);
        }
    }
}

using System.Globalization;
using System.Numerics;
using Client.Tests.Content;
using Client.Tests.Network;
using RemoteClass;
using Tessel;
using Velmora.Client;
using Velmora.Engine;
using Velmora.Testing;

namespace Client.Tests.Show;

/// <summary>
/// The "Lobby" scene from the built content, in the headless host, with the network service joined to a
/// test peer in the same process over links in memory: the peer lists every call the lobby sends, and sends room states, profiles,
/// relays and the server clock the way the game server would.
/// </summary>
internal sealed class LobbyStage : IDisposable
{
    public static readonly Guid Me = new("00000000-0000-0000-0000-0000000000a1");
    public static readonly Guid Ann = new("00000000-0000-0000-0000-0000000000b2");
    public static readonly Guid Bea = new("00000000-0000-0000-0000-0000000000c3");
    public static readonly Guid Room = new("00000000-0000-0000-0000-0000000000ee");
    public static readonly DateTime PlayStart = new(2031, 1, 1, 10, 0, 0);

    public readonly NetworkStage Net;
    private int m_marker;

    private readonly string m_oldDataFolder = CDefine.DataFolder;
    private readonly string m_dataFolder = Directory.CreateTempSubdirectory("velmora-lobby-").FullName;

    /// <param name="templates">What the bundles' templates go through on their way to the screens (a test may alter one).</param>
    public LobbyStage(bool enter = true, Func<IResourceSource, IResourceSource>? templates = null)
    {
        templates ??= source => source;
        // A settings file of its own: a mute written by one test must not reach the next.
        CDefine.DataFolder = m_dataFolder;
        Net = new NetworkStage(settles: true);
        string repo = FindRepository();
        ClientStartup.Prepare(Net.Host.Runtime, Path.Combine(repo, "out", "content", "builtin"));
        // The templates as the content server's bundles carry them.
        Net.Host.Runtime.Assets.AddSource(templates(BuiltTemplates.Of(SampleContent.Folder, "prefabs_lobby")));
        Net.Host.Runtime.Assets.AddSource(templates(BuiltTemplates.Of(SampleContent.Folder, "global_prefabs")));
        Table.Clear();
        Table.Gesture.Add(400001, new Gesture { Num = 400001, atlas = "atlas_gesture", sprite = "gesture_wave" });
        Table.Gesture.Add(400002, new Gesture { Num = 400002, atlas = "atlas_gesture", sprite = "gesture_clap" });
        Table.Level.Add(1, new Level { Num = 1, Total = 0, Next = 100, Need = 100 });
        Table.Level.Add(2, new Level { Num = 2, Total = 100, Next = 300, Need = 200 });
        Table.Theme.Add(1, new Theme { Num = 1, code_name = 80002 });
        foreach ((int code, string eng) in new[] { (10290, "joined the room."), (10291, "left the room."), (80002, "Summer Beach"), (10815, "That message is too long.") })
            Table.Multilingual.Add(code, new Multilingual { Num = code, Eng = eng });
        Table.Multilingual.Add(10394, new Multilingual { Num = 10394, Eng = "Type a message...", Deu = "Nachricht eingeben..." });
        // two profile tints, a pastel and a strong one; the profiles' default 1 stays without a row
        Table.RoundColor.Add(2, new RoundColor { Num = 2, r = 255, g = 223, b = 128 });
        Table.RoundColor.Add(7, new RoundColor { Num = 7, r = 90, g = 90, b = 110 });
        Data.LoadTableData();
        Game.OnLoadControl();
        User.UserCreate("device-lobby");
        User.UpdateUserUUID(Me);
        Net.ReachChannel();
        if (!enter) return;
        ApplyRoom(1, Me, (Me, 11, 0), (Ann, 22, 1));
        LoadLobby();
    }

    public CClient Client => Net.Client;

    public CGameControl Game => Net.Game;

    public CUserControl User => (CUserControl)Client.Control(CControl.EControlID.CI_USER_CONTROL)!;

    public CDataControl Data => (CDataControl)Client.Control(CControl.EControlID.CI_DATA_CONTROL)!;

    public CLobbyUI Lobby => Net.Host.Runtime.FindFirst<CLobbyUI>()!;

    public string Scene => Net.Host.Runtime.Scenes.ActiveScene.Name;

    public void LoadLobby()
    {
        Net.Host.Runtime.Scenes.LoadSceneAsync(CDefine.SCENE_LOBBY);
        Net.Until(() => Scene == CDefine.SCENE_LOBBY && Net.Host.Runtime.FindFirst<CLobbyUI>() is { } ui && ui.list_chat.Count > 0
            || Scene == CDefine.SCENE_LOBBY && Game.ROOMID == Guid.Empty, "the lobby starts");
        Net.Steps(2);
    }

    /// <summary>A room state as the server sends it, applied the way the network service applies it.</summary>
    public static SCRoomInfo RoomInfo(byte status, Guid master, params (Guid uuid, long code, byte status)[] members) => new()
    {
        ROOMID = Room,
        sync_status = status,
        MASTERID = master,
        sync_time = PlayStart.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
        users = [.. members.Select(m => new SCRoomUser { syncdata = new Syncdata { UUID = m.uuid, Code = m.code }, sync_status = m.status })],
    };

    public void ApplyRoom(byte status, Guid master, params (Guid uuid, long code, byte status)[] members) =>
        Game.GameRoomUpdate(RoomInfo(status, master, members));

    /// <summary>The server pushes a room state: the service applies it and calls the lobby's slot.</summary>
    public void ServerRoom(byte status, Guid master, params (Guid uuid, long code, byte status)[] members)
    {
        Send((p, id) => p.sc_room_info(id, CPackOption.Basic, RoomInfo(status, master, members)));
        // the state may equal the one the room already has: the wait is for this frame, handled on the next step
        Net.Settle();
        Net.Until(() => Game.GameState == (e_room_status)status && Game.UsersUUID.Count == members.Length, "the room state arrives");
        Net.Steps(2);
    }

    public static User Profile(Guid uuid, long code, string nick, int portrait = 300001, byte color = 1) =>
        new() { UUID = uuid, Code = code, Nick = nick, Exp = 150, Portrait = portrait, Color = color, Title = 500001 };

    public void ServerProfiles(params User[] users)
    {
        Send((p, id) => p.sc_room_user(id, CPackOption.Basic, [.. users]));
        Net.Until(() => users.All(u => Game.UserTryRoomUser(u.UUID, out CRoomUser? m) && m.UserInfoLoaded), "the profiles arrive");
        Net.Steps(2);
    }

    /// <summary>A relayed chat or gesture line.</summary>
    public void ServerLine(Guid from, string text, bool gesture = false, Guid? room = null)
    {
        Send((p, id) => p.room_message(id, CPackOption.Basic, from, room ?? Room, gesture, text));
        // Replies are handled in arrival order: once a later clock is in, the line has been handled.
        ServerClock(new DateTime(2030, 1, 1).AddSeconds(++m_marker));
    }

    /// <summary>The heartbeat reply moves the server clock to <paramref name="time"/>.</summary>
    public void ServerClock(DateTime time)
    {
        Send((p, id) => p.sc_refresh(id, CPackOption.Basic, time.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)));
        CNetwork net = Net.Network;
        Net.Until(() => net.ServerTime == time, "the server clock moves");
        Net.Steps(1);
    }

    public void Send(Action<Rmi.Proxy, RemoteID> send) => send(Net.PeerSender, Net.ChannelSession().Id);

    /// <summary>Waits until the peer has received <paramref name="call"/> <paramref name="n"/> times.</summary>
    public void ExpectCalls(string call, int n) => Net.Until(() => Net.Count(call) >= n, $"{n} x {call}");

    public string Text(string widget) => Lobby.GetUILabelText(widget);

    public bool Shown(string widget) => Lobby.GetActiveUI(widget);

    public Vector3 At(string widget) => Lobby.GetLocalPosition(widget);

    private static string FindRepository() => Repository.Root;

    public void Dispose()
    {
        Net.Dispose();
        CDefine.DataFolder = m_oldDataFolder;
        try
        {
            Directory.Delete(m_dataFolder, recursive: true);
        }
        catch (IOException)
        {
            // left for the system's temporary-file cleaning
        }
    }
}

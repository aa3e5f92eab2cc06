/*
 * Gives the model tests a new client for each test and short builders for the wire messages they
 * feed it. xUnit constructs the test class anew per test, so the constructor clears the static
 * tables and renews the host before it creates CClient, then picks out the controls the tests
 * drive. Derived classes choose how far the state goes: LoggedIn for a player with an id,
 * RoomReady before room updates are applied.
 */
using Velmora.Client;
using Velmora.Engine;

namespace Client.Tests.Service;

/// <summary>A client root whose controls see each other, with empty tables and fresh statics.</summary>
public abstract class ModelTestBase
{
    protected ModelTestBase()
    {
        Table.Clear();
        Host = Singletons.FreshHost();
        Root = new CClient();
        // A control reaches the others through this dictionary, so they are given the shared one
        // before a test makes its first call.
        foreach (CControl control in Root.dicControl!.Values)
        {
            control.dicControl = Root.dicControl;
        }
        User = (CUserControl)Root.Control(CControl.EControlID.CI_USER_CONTROL)!;
        Game = (CGameControl)Root.Control(CControl.EControlID.CI_GAME_CONTROL)!;
        Quest = (CQuestControl)Root.Control(CControl.EControlID.CI_QUEST_CONTROL)!;
        Data = (CDataControl)Root.Control(CControl.EControlID.CI_DATA_CONTROL)!;
    }

    protected HeadlessHost Host { get; }
    protected CClient Root { get; }
    protected CUserControl User { get; }
    protected CGameControl Game { get; }
    protected CQuestControl Quest { get; }
    protected CDataControl Data { get; }

    protected static readonly Guid Me = G(1);

    /// <summary>A GUID whose last byte is n (0 gives the empty GUID).</summary>
    protected static Guid G(int n) => n == 0 ? Guid.Empty : new Guid(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, (byte)n);

    /// <summary>A player record that has logged in as <see cref="Me"/>.</summary>
    protected void LoggedIn(string device = "device-1")
    {
        User.UserCreate(device);
        User.UpdateUserUUID(Me);
    }

    /// <summary>The room record exists, as after the post-load step.</summary>
    protected void RoomReady() => Game.OnLoadControl();

    protected static RemoteClass.User WireUser(Guid uuid, long code = 0, string nick = "") => new() { UUID = uuid, Code = code, Nick = nick };

    /// <summary>
    /// The id and code sit inside syncdata, while the status stands beside it as a byte.
    /// </summary>
    protected static RemoteClass.SCRoomUser Member(Guid uuid, long code, e_user_status status = e_user_status.wait) =>
        new() { syncdata = new RemoteClass.Syncdata { UUID = uuid, Code = code }, sync_status = (byte)status };

    /// <summary>
    /// Arguments left out give an empty sync time, the empty GUID as master and standard mode;
    /// without users the list is empty, not null.
    /// </summary>
    protected static RemoteClass.SCRoomInfo RoomInfo(Guid room, e_room_status status, string time = "", Guid master = default,
        e_room_mode mode = e_room_mode.standard, params RemoteClass.SCRoomUser[] users) =>
        new()
        {
            ROOMID = room,
            sync_status = (byte)status,
            sync_time = time,
            MASTERID = master,
            room_mode = (byte)mode,
            users = [.. users],
        };
}

using BenchmarkDotNet.Attributes;
using Velmora.Client;
using Velmora.Engine;

namespace Velmora.Bench;

/// <summary>
/// Applying the two largest replies to the models: a room update of four members and a login inventory of
/// 1,000 items (into an empty record, and again into a record that owns them all).
/// </summary>
[MemoryDiagnoser]
public class ModelApplyBenchmark
{
    private CGameControl game = null!;
    private CUserControl user = null!;
    private RemoteClass.SCRoomInfo room = null!;
    private List<RemoteClass.Items> inven = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new HeadlessHost();
        Table.Clear();
        for (int i = 0; i < 20; i++)
        {
            Table.Icon.Add(30001 + i, new Icon { Num = 30001 + i });
        }
        var client = new CClient();
        game = (CGameControl)client.Control(CControl.EControlID.CI_GAME_CONTROL)!;
        user = (CUserControl)client.Control(CControl.EControlID.CI_USER_CONTROL)!;
        game.OnLoadControl();

        var roomId = Guid.NewGuid();
        room = new RemoteClass.SCRoomInfo { ROOMID = roomId, sync_status = (byte)e_room_status.join, sync_time = "2024-05-01 12:00:00" };
        for (int i = 0; i < 4; i++)
        {
            room.users.Add(new RemoteClass.SCRoomUser
            {
                syncdata = new RemoteClass.Syncdata { UUID = Guid.NewGuid(), Code = 1000 + i },
                sync_status = (byte)e_user_status.joined,
            });
        }
        game.GameRoomUpdate(room);

        inven = [];
        e_category[] kinds = [e_category.Top, e_category.Bottom, e_category.Hair, e_category.Sticker, e_category.Gesture, e_category.Title];
        for (int i = 0; i < 1000; i++)
        {
            inven.Add(new RemoteClass.Items { Item = 100_000 + i, Category = (byte)kinds[i % kinds.Length] });
        }
        user.UserCreate("bench-device");
        user.UpdateUserUUID(Guid.NewGuid());
        user.UpdateNetInven(inven);
    }

    /// <summary>The same four members again: statuses applied, nobody added or removed.</summary>
    [Benchmark]
    public void RoomInfoFourMembers() => game.GameRoomUpdate(room);

    /// <summary>A first login: a new player record, then 1,000 items and the icon portraits added.</summary>
    [Benchmark]
    public int InvenThousandIntoNewRecord()
    {
        user.UserCreate("bench-device");
        user.UpdateNetInven(inven);
        return user.pCloth.Count;
    }

    /// <summary>The same inventory again into a record that owns every item: nothing added.</summary>
    [Benchmark]
    public int InvenThousandAlreadyOwned()
    {
        user.UpdateNetInven(inven);
        return user.pCloth.Count;
    }
}

/*
 * Times the generated proxy and stub against MemoryPack on equal data, in both directions. Setup
 * builds the values once, so the timed methods only encode or decode. Encoding goes through a
 * proxy whose owner is a NullSink, which drops the message. For decoding, Received captures the
 * bytes a proxy sends, and Dispatch feeds them to the stub, whose handlers Setup has installed.
 * The MemoryPack benchmarks work on the Mp types at the end, filled from the same lists.
 */
using System.Buffers;
using BenchmarkDotNet.Attributes;
using MemoryPack;
using RemoteClass;
using Rmi;
using Tessel;

namespace Velmora.Bench;

/// <summary>
/// Encoding and decoding of the largest everyday calls against MemoryPack serialising the same values.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*WireBenchmark*'
/// </summary>
[MemoryDiagnoser]
public class WireBenchmark
{
    private readonly Proxy _proxy = new();
    private readonly Proxy _pooledProxy = new();
    private readonly Stub _stub = new();
    /// <summary>
    /// Holds the whole update without growing: a CoordiMp takes 20 bytes with its alignment
    /// padding, so 289 entries come to 5780 bytes.
    /// </summary>
    private readonly ArrayBufferWriter<byte> _mpBuffer = new(8192);
    private List<Coordi> _coordi = [];
    private CoordiUpdateMp _coordiMp = new();
    private CMessage _inven = null!;
    private CMessage _room = null!;
    private byte[] _invenMp = [];
    private byte[] _roomMp = [];
    /// <summary>
    /// Running total the stub's handlers add to, so that each decoded list is actually used: 1000
    /// per inventory message, 4 per room message.
    /// </summary>
    private int _seen;

    [GlobalSetup]
    public void Setup()
    {
        _proxy.SetOwner(new NullSink());
        _pooledProxy.SetOwner(new NullSink { CopiesOnSend = true });
        // The cast to byte keeps the low eight bits, so entries 256 to 288 repeat slots 0 to 32.
        // Category runs from 0 to 12.
        _coordi = Enumerable.Range(0, 289)
            .Select(i => new Coordi { Slot = (byte)i, Item = 100000 + i, Category = (byte)(i % 13), PosX = i * 0.5f, PosY = -i })
            .ToList();
        // The proxy benchmarks reuse this UUID but pass slot 2 as a literal; change both together,
        // or the two sides encode different values.
        _coordiMp = new CoordiUpdateMp
        {
            UUID = Guid.NewGuid(),
            slot = 2,
            coordi = _coordi.Select(c => new CoordiMp { Slot = c.Slot, Item = c.Item, Category = c.Category, PosX = c.PosX, PosY = c.PosY }).ToList(),
        };

        var items = Enumerable.Range(0, 1000).Select(i => new Items { Item = 200000 + i, Category = (byte)(i % 13) }).ToList();
        _inven = Received(p => p.sc_inven_info(RemoteID.Remote_Server, CPackOption.Basic, items));
        _invenMp = MemoryPackSerializer.Serialize(new InvenInfoMp { inven = items.Select(i => new ItemsMp { Item = i.Item, Category = i.Category }).ToList() });

        var room = new SCRoomInfo(Guid.NewGuid()) { room_mode = 1, sync_status = 2, sync_room = 77, MASTERID = Guid.NewGuid() };
        for (int i = 0; i < 4; i++)
        {
            // The codes start at 5000000000, beyond the range of int, so they need all of a 64-bit
            // field. The remote IDs are 10 to 13.
            room.users.Add(new SCRoomUser { syncdata = new Syncdata { remoteID = (RemoteID)(10 + i), UUID = Guid.NewGuid(), Code = 5000000000L + i }, sync_status = 1 });
        }

        _room = Received(p => p.sc_room_info(RemoteID.Remote_Server, CPackOption.Basic, room));
        _roomMp = MemoryPackSerializer.Serialize(new RoomInfoMp
        {
            ROOMID = room.ROOMID,
            room_mode = room.room_mode,
            sync_status = room.sync_status,
            sync_room = room.sync_room,
            sync_time = room.sync_time,
            MASTERID = room.MASTERID,
            users = room.users.Select(u => new RoomUserMp
            {
                syncdata = new SyncdataMp { remoteID = (int)u.syncdata.remoteID, UUID = u.syncdata.UUID, Code = u.syncdata.Code },
                sync_status = u.sync_status,
            }).ToList(),
        });

        // The handlers must be in place before the first Dispatch, as they are what receives the
        // decoded arguments.
        _stub.sc_inven_info = (_, _, inven) =>
        {
            _seen += inven.Count;
            return true;
        };
        _stub.sc_room_info = (_, _, info) =>
        {
            _seen += info.users.Count;
            return true;
        };
    }

    [Benchmark]
    public bool Encode_cs_coordi_update_289() => _proxy.cs_coordi_update(RemoteID.Remote_Server, CPackOption.Basic, _coordiMp.UUID, 2, _coordi);

    /// <summary>The floor of every call: the 4096-byte message buffer each call makes.</summary>
    /// <summary>The engine's case: its send copies the frame, so the proxy writes every call into one kept message.</summary>
    [Benchmark]
    public bool Encode_cs_coordi_update_289_pooled() => _pooledProxy.cs_coordi_update(RemoteID.Remote_Server, CPackOption.Basic, _coordiMp.UUID, 2, _coordi);

    [Benchmark]
    public CMessage New_message_only() => new();

    [Benchmark]
    public int MemoryPack_encode_coordi_update_289()
    {
        // Rewinds the writer without clearing its bytes. Without this each call would append to
        // the last one, and the buffer's growth would be timed as well.
        _mpBuffer.ResetWrittenCount();
        MemoryPackSerializer.Serialize(_mpBuffer, _coordiMp);
        return _mpBuffer.WrittenCount;
    }

    [Benchmark]
    public int MemoryPack_encode_coordi_update_289_new_array() => MemoryPackSerializer.Serialize(_coordiMp).Length;

    [Benchmark]
    public bool Decode_sc_inven_info_1000() => Dispatch(_inven);

    [Benchmark]
    public int MemoryPack_decode_inven_info_1000() => MemoryPackSerializer.Deserialize<InvenInfoMp>(_invenMp)!.inven.Count;

    [Benchmark]
    public bool Decode_sc_room_info_4() => Dispatch(_room);

    [Benchmark]
    public int MemoryPack_decode_room_info_4() => MemoryPackSerializer.Deserialize<RoomInfoMp>(_roomMp)!.users.Count;

    /// <summary>
    /// Every iteration passes the same message object again, so a repeated run depends on ReadStart
    /// beginning at the header each time.
    /// </summary>
    private bool Dispatch(CMessage msg)
    {
        // As the receiving thread does per message: the header, then the pump's dispatch.
        PacketType type = msg.ReadStart(out CPackOption option);
        return _stub.ProcessMsg(new CRecvedMsg().From(RemoteID.Remote_Server, msg, type, option));
    }

    /// <summary>
    /// Uses a proxy and sink of its own per call, so the captured message is not shared with the
    /// encoding benchmarks. The written bytes are then wrapped in a new message for reading.
    /// </summary>
    private static CMessage Received(Func<Proxy, bool> send)
    {
        var sink = new Sink();
        var proxy = new Proxy { MaxMessageLength = Defines.RECV_BUFFER_SIZE };
        proxy.SetOwner(sink);
        send(proxy);
        return new CMessage(sink.Last!.AsSpan());
    }

    private sealed class NullSink : IPacketSender
    {
        public bool CopiesOnSend { get; init; }

        /// <summary>
        /// Returns a result that depends on the written position, so the encoding benchmarks report
        /// true only when something was written.
        /// </summary>
        public bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal) => msg.position > 0;

        public void Report(ResultInfo result)
        {
        }
    }

    private sealed class Sink : IPacketSender
    {
        public CMessage? Last { get; private set; }

        public bool send(RemoteID remote, CMessage msg, CPackOption options, bool bForceInternal)
        {
            Last = msg;
            return true;
        }

        public void Report(ResultInfo result)
        {
        }
    }
}

// The same values as MemoryPack types: value records as structs, reply records and calls as classes.

[MemoryPackable]
public partial struct CoordiMp
{
    public byte Slot;
    public int Item;
    public byte Category;
    public float PosX;
    public float PosY;
}

[MemoryPackable]
public partial class CoordiUpdateMp
{
    /// <summary>
    /// MemoryPack writes members in declaration order, so reordering the fields changes the encoded
    /// layout.
    /// </summary>
    public Guid UUID;
    public byte slot;
    public List<CoordiMp> coordi = [];
}

[MemoryPackable]
public partial struct ItemsMp
{
    public int Item;
    public byte Category;
}

[MemoryPackable]
public partial class InvenInfoMp
{
    public List<ItemsMp> inven = [];
}

[MemoryPackable]
public partial struct SyncdataMp
{
    /// <summary>
    /// An int here, so Setup casts the RemoteID enum value when it copies a user.
    /// </summary>
    public int remoteID;
    public Guid UUID;
    public long Code;
}

[MemoryPackable]
public partial class RoomUserMp
{
    public SyncdataMp syncdata;
    public byte sync_status;
}

[MemoryPackable]
public partial class RoomInfoMp
{
    public Guid ROOMID;
    public byte room_mode;
    public byte sync_status;
    public int sync_room;
    /// <summary>
    /// Setup leaves the room's time unset, so this receives whatever SCRoomInfo starts with.
    /// </summary>
    public string sync_time = "";
    public Guid MASTERID;
    public List<RoomUserMp> users = [];
}

using System.Buffers.Binary;
using System.Collections.Concurrent;
using RemoteClass;
using Velmora.Client;

namespace Client.Tests.Network;

/// <summary>
/// A few requests as the server receives them, byte for byte, written here by hand from the call table
/// (id, then the parameters in order with the wire encodings), not through the generated code.
/// </summary>
public sealed class RequestFrameTests : IDisposable
{
    private static readonly Guid Uuid = new("00112233-4455-6677-8899-aabbccddeeff");
    private static readonly byte[] UuidBytes = [0x33, 0x22, 0x11, 0x00, 0x55, 0x44, 0x77, 0x66, 0x88, 0x99, 0xAA, 0xBB, 0xCC, 0xDD, 0xEE, 0xFF];
    private static readonly byte[] EmptyGuid = new byte[16];
    private readonly NetworkStage stage = new();
    private readonly ConcurrentQueue<byte[]> received = new();

    public RequestFrameTests()
    {
        foreach (short id in new[] { Rmi.Common.cs_room_join, Rmi.Common.cs_user_login, Rmi.Common.cs_quest_process, Rmi.Common.cc_room_score, Rmi.Common.cs_coordi_update, Rmi.Common.room_message })
        {
            stage.Answer(id, (_, rm) => received.Enqueue(rm.msg!.AsSpan().ToArray()));
        }

        stage.ReachChannel();
    }

    public void Dispose() => stage.Dispose();

    public static TheoryData<string, byte[]> Frames => new()
    {
        // 1901 = 0x076D: UUID, ROOMID, room_mode
        { "cs_room_join", [0x6D, 0x07, .. UuidBytes, .. EmptyGuid, 0x02] },
        // 1001 = 0x03E9: login_id "ab" (count 3, UTF-16LE, zero unit), login_type 1, app_type 0
        { "cs_user_login", [0xE9, 0x03, 0x03, 0x00, 0x61, 0x00, 0x62, 0x00, 0x00, 0x00, 0x01, 0x00] },
        // 1054 = 0x041E: UUID, quest int32, process int16 -2
        { "cs_quest_process", [0x1E, 0x04, .. UuidBytes, 0x04, 0x03, 0x02, 0x01, 0xFE, 0xFF] },
        // 1952 = 0x07A0: UUID, ROOMID, code int64, score byte 10
        { "cc_room_score", [0xA0, 0x07, .. UuidBytes, .. UuidBytes, 0x08, 0x07, 0x06, 0x05, 0x04, 0x03, 0x02, 0x01, 0x0A] },
        // 1082 = 0x043A: UUID, slot 3, list count int32 1, Coordi {Slot 3, Item 7, Category 2, PosX 1.5, PosY -2}
        { "cs_coordi_update", [0x3A, 0x04, .. UuidBytes, 0x03, 0x01, 0x00, 0x00, 0x00, 0x03, 0x07, 0x00, 0x00, 0x00, 0x02, 0x00, 0x00, 0xC0, 0x3F, 0x00, 0x00, 0x00, 0xC0] },
        // 3: UUID, ROOMID, emoticon true, msg "" (count 1 and the zero unit)
        { "room_message", [0x03, 0x00, .. UuidBytes, .. EmptyGuid, 0x01, 0x01, 0x00, 0x00, 0x00] },
    };

    private void Make(string call)
    {
        CNetwork net = stage.Network;
        bool taken = call switch
        {
            "cs_room_join" => net.cs_room_join(Uuid, Guid.Empty, 2),
            "cs_user_login" => net.cs_user_login("ab", 1, 0),
            "cs_quest_process" => net.cs_quest_process(Uuid, 0x01020304, -2),
            "cc_room_score" => net.cc_room_score(Uuid, Uuid, 0x0102030405060708L, 10),
            "cs_coordi_update" => net.cs_coordi_update(Uuid, 3, [new Coordi { Slot = 3, Item = 7, Category = 2, PosX = 1.5f, PosY = -2f }]),
            "room_message" => net.room_message(Uuid, Guid.Empty, true, ""),
            _ => throw new ArgumentOutOfRangeException(nameof(call)),
        };
        Assert.True(taken);
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_request_reaches_the_server_with_the_header_and_body_of_the_call_table(string call, byte[] typeAndBody)
    {
        Make(call);
        stage.Until(() => !received.IsEmpty, "the request reaches the channel server");
        Assert.True(received.TryDequeue(out byte[]? msg));

        int session = (int)stage.ChannelSession().Id;
        Assert.Equal(0, msg[0]); // TCP
        Assert.Equal(0, msg[1]); // not scrambled
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(msg.AsSpan(2)) >= 2, "a counted order number");
        Assert.Equal(-2, BinaryPrimitives.ReadInt32LittleEndian(msg.AsSpan(6))); // to the server
        Assert.Equal(session, BinaryPrimitives.ReadInt32LittleEndian(msg.AsSpan(10))); // from the id the server gave
        Assert.Equal(typeAndBody, msg[14..]);
    }
}

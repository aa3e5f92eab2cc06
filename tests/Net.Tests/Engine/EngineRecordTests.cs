/*
 * Pins the byte layout of two engine records to hex literals, with no connection involved.
 * MasterInfo is written and read back; CParamAccept is only read.
 */
using Tessel;

namespace Net.Tests.Engine;

public class EngineRecordTests
{
    [Fact]
    public void A_master_record_is_written_remote_description_type_address_clients()
    {
        var msg = new CMessage();
        var info = new MasterInfo { m_remote = (RemoteID)5, m_Description = "a", m_ServerType = 2, m_Addr = new NetAddress("b", 0x1234), m_Clients = 9 };
        Assert.True(Marshaler.Write(msg, info));
        // Numbers are little-endian, and a string's 16-bit count includes its terminator: "a"
        // gives 02 00, then 61 00 00 00.
        Assert.Equal(
            Hex.Norm("05 00 00 00  02 00 61 00 00 00  02 00 00 00  02 00 62 00 00 00 34 12  09 00 00 00"),
            Hex.Of(msg.AsSpan()));

        var back = new CMessage(msg.AsSpan());
        Assert.True(Marshaler.Read(back, out MasterInfo read));
        Assert.Equal((info.m_remote, "a", 2, "b", (ushort)0x1234, 9u), (read.m_remote, read.m_Description, read.m_ServerType, read.m_Addr.m_ip, read.m_Addr.m_port, read.m_Clients));
    }

    /// <summary>
    /// The second row is one byte short: its first field would decode to 1000, yet both values come
    /// out as 10000.
    /// </summary>
    [Theory]
    [InlineData("E8 03 00 00 20 4E 00 00", true, 1000, 20000)]
    [InlineData("E8 03 00 00 20 4E 00", false, 10000, 10000)]
    public void The_accept_intervals_read_whole_or_not_at_all(string hex, bool ok, int tick, int alive)
    {
        var msg = new CMessage(Hex.Bytes(hex));
        Assert.Equal(ok, Marshaler.Read(msg, out CParamAccept p));
        Assert.Equal((tick, alive), (p.nTickUdpMS, p.nTickUdpAliveMS));
    }
}

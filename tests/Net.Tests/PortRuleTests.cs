using Tessel;
using Xunit;

namespace Net.Tests;

/// <summary>The port rule every setting uses (the client's ports, the peer's listeners, the content server).</summary>
public class PortRuleTests
{
    [Theory]
    [InlineData("20000", true, 20000)]
    [InlineData(" 25000 ", true, 25000)]
    [InlineData("65535", true, 65535)]
    [InlineData("0", true, 0)]
    [InlineData("00080", true, 80)]
    [InlineData("0", false, null)]
    [InlineData("65536", true, null)]
    [InlineData("99999999999", true, null)]
    [InlineData("-1", true, null)]
    [InlineData("+80", true, null)]
    [InlineData("8 0", true, null)]
    [InlineData("٨٠", true, null)] // digits of another script are not decimal digits here
    [InlineData("", true, null)]
    [InlineData(null, true, null)]
    public void Reads_a_port_or_refuses(string? text, bool allowAny, int? expected)
    {
        bool ok = NetAddress.TryParsePort(text, allowAny, out int port);
        Assert.Equal(expected.HasValue, ok);
        Assert.Equal(expected ?? 0, port);
    }
}

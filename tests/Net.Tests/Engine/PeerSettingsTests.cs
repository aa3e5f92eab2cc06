/*
 * Checks how PeerSettings.FromEnvironment turns looked-up text into ports and addresses. The tests
 * hand it a lookup delegate instead of setting process-wide environment variables, so no case can
 * leak into another. Null or blank text gives the default, surrounding spaces are ignored, and
 * text that does not parse throws a FormatException naming the variable.
 */
using Velmora.TestPeer.Game;

namespace Net.Tests.Engine;

public class PeerSettingsTests
{
    /// <summary>
    /// "0" is a real value and is kept as port 0, while null and "" both fall back to the default.
    /// </summary>
    [Theory]
    [InlineData(null, null, 20000, 25000)]
    [InlineData("0", "", 0, 25000)]
    [InlineData(" 21000 ", "26000", 21000, 26000)]
    public void Ports_come_from_the_environment_over_the_defaults(string? login, string? channel, int loginPort, int channelPort)
    {
        var env = new Dictionary<string, string?> { ["VELMORA_PEER_LOGIN_PORT"] = login, ["VELMORA_PEER_CHANNEL_PORT"] = channel };
        // Names missing from the dictionary come back as null, like unset variables, so the login
        // address stays at its default.
        PeerSettings s = PeerSettings.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal((loginPort, channelPort), (s.LoginPort, s.ChannelPort));
        Assert.Equal("127.0.0.1", s.LoginAddress);
    }

    [Theory]
    [InlineData(null, "127.0.0.1")]
    [InlineData(" ", "127.0.0.1")]
    [InlineData(" 0.0.0.0 ", "0.0.0.0")]
    [InlineData("::1", "::1")]
    public void Addresses_come_from_the_environment_over_the_default(string? text, string address)
    {
        PeerSettings s = PeerSettings.FromEnvironment(k => k == "VELMORA_PEER_CHANNEL_ADDRESS" ? text : null);
        Assert.Equal(address, s.ChannelAddress);
    }

    [Theory]
    [InlineData("VELMORA_PEER_LOGIN_ADDRESS", "localhost")]
    [InlineData("VELMORA_PEER_CHANNEL_ADDRESS", "127.0.0.256")]
    public void An_address_that_is_not_an_ip_address_is_refused_by_name(string name, string text)
    {
        var e = Assert.Throws<FormatException>(() => PeerSettings.FromEnvironment(k => k == name ? text : null));
        Assert.Contains(name, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// 65536 is one above the highest port, -1 is below the lowest, and "20a" must not be read as
    /// 20.
    /// </summary>
    [Theory]
    [InlineData("65536")]
    [InlineData("-1")]
    [InlineData("20a")]
    public void A_port_that_is_not_a_port_is_refused_by_name(string text)
    {
        var e = Assert.Throws<FormatException>(() => PeerSettings.FromEnvironment(k => k == "VELMORA_PEER_LOGIN_PORT" ? text : null));
        Assert.Contains("VELMORA_PEER_LOGIN_PORT", e.Message, StringComparison.Ordinal);
    }
}

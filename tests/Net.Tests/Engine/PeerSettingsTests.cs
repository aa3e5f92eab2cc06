using Velmora.TestPeer.Game;

namespace Net.Tests.Engine;

public class PeerSettingsTests
{
    [Theory]
    [InlineData(null, null, 20000, 25000)]
    [InlineData("0", "", 0, 25000)]
    [InlineData(" 21000 ", "26000", 21000, 26000)]
    public void Ports_come_from_the_environment_over_the_defaults(string? login, string? channel, int loginPort, int channelPort)
    {
        var env = new Dictionary<string, string?> { ["VELMORA_PEER_LOGIN_PORT"] = login, ["VELMORA_PEER_CHANNEL_PORT"] = channel };
        PeerSettings s = PeerSettings.FromEnvironment(k => env.GetValueOrDefault(k));
        Assert.Equal((loginPort, channelPort), (s.LoginPort, s.ChannelPort));
        Assert.Equal("127.0.0.1", s.LoginAddress);
    }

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

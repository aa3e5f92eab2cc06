/*
 * Checks how ContentServerSettings.FromEnvironment reads VELMORA_CONTENT_PORT from the dictionary
 * it is given: null or empty text falls back to 8081, blanks around the digits are tolerated, and
 * other text or a number outside 0 to 65535 throws.
 */
using Velmora.TestPeer.Content;

namespace Tools.Tests.Content;

public class ContentServerSettingsTests
{
    [Theory]
    [InlineData(null, 8081)]
    [InlineData("", 8081)]
    [InlineData("0", 0)]
    [InlineData(" 9090 ", 9090)]
    public void The_port_comes_from_the_environment_over_the_default(string? text, int port)
    {
        var env = new Dictionary<string, string?> { ["VELMORA_CONTENT_PORT"] = text };
        Assert.Equal(port, ContentServerSettings.FromEnvironment("/repo", env).Port);
    }

    [Theory]
    [InlineData("65536")]
    [InlineData("-1")]
    [InlineData("80a")]
    public void A_port_that_is_not_a_port_is_refused_by_name(string text)
    {
        var env = new Dictionary<string, string?> { ["VELMORA_CONTENT_PORT"] = text };
        var e = Assert.Throws<FormatException>(() => ContentServerSettings.FromEnvironment("/repo", env));
        // The message has to name the variable, so a caller can tell which setting to correct.
        Assert.Contains("VELMORA_CONTENT_PORT", e.Message, StringComparison.Ordinal);
    }
}

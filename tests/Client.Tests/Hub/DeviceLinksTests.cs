/*
 * Checks which links the client agrees to open and what address it hands on. `DeviceLinks.Opener`
 * is a static delegate, so each test points it at a list and reads there what would have been
 * opened.
 */
using Velmora.Client;

namespace Client.Tests.Hub;

public class DeviceLinksTests
{
    /// <summary>
    /// The test framework builds a new instance for each case, so this reset runs before every one
    /// of them.
    /// </summary>
    public DeviceLinksTests() => Singletons.Reset();

    [Theory]
    [InlineData("market://details?id=com.velmora.runway", "https://play.google.com/store/apps/details?id=com.velmora.runway")]
    [InlineData("https://velmora.example/help?x=1", "https://velmora.example/help?x=1")]
    [InlineData("http://127.0.0.1:8081/a", "http://127.0.0.1:8081/a")]
    [InlineData("market://details?id=com.velmora.runway&referrer=x", null)]
    [InlineData("market://details?id=", null)]
    [InlineData("market://details?id=.bad", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("", null)]
    public void Only_web_addresses_are_opened_and_store_links_become_the_store_page(string url, string? expected)
    {
        var opened = new List<string>();
        DeviceLinks.Opener = opened.Add;
        Assert.Equal(expected, DeviceLinks.WebAddress(url));
        Assert.Equal(expected is not null, DeviceLinks.Open(url));
        // A refused link must leave the list empty: returning false is not enough if the opener
        // was still called.
        Assert.Equal(expected is null ? [] : [expected], opened);
    }

    [Fact]
    public void The_store_page_is_built_from_the_package_id()
    {
        var opened = new List<string>();
        DeviceLinks.Opener = opened.Add;
        Assert.True(DeviceLinks.OpenStorePage("com.velmora.runway"));
        // The space makes the package id invalid, so the list below holds only the first page.
        Assert.False(DeviceLinks.OpenStorePage("com.velmora runway"));
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.velmora.runway"], opened);
    }
}

/*
 * Checks how ServicePlatform.Apply hands settings to the services and which problems it returns.
 * The results land in static members such as AdNetworks.Primary and CWebManager.TimeServerAddress,
 * which outlive a test, so each test calls Apply before it reads them.
 */
using Velmora.App;
using Velmora.Client;

namespace Engine.Desktop.Tests.App;

public sealed class ServicePlatformTests
{
    /// <summary>
    /// The folder in the path is not meant to exist, so the values come from the pairs alone. A key
    /// turns into its variable name: "ad_network_a" becomes "VELMORA_AD_NETWORK_A".
    /// </summary>
    private static AppSettings Settings(params (string Key, string Value)[] env) =>
        AppSettings.Load(Path.Combine(Path.GetTempPath(), "no-such-folder", AppSettings.FileName), env.ToDictionary(e => "VELMORA_" + e.Key.ToUpperInvariant(), e => (string?)e.Value));

    [Fact]
    public void The_services_take_their_ids_stand_ins_and_servers_from_the_settings()
    {
        IReadOnlyList<string> problems = ServicePlatform.Apply(Settings(
            ("ad_network_a_id", "app-7"), ("ad_network_a_unit", "unit-7"), ("ad_network_b_id", "game-7"),
            ("ad_network_a", "skip"), ("ad_network_b", "off"), ("analytics", "off"),
            ("switcher_url", "http://127.0.0.1/"), ("switcher_port", "9000"), ("switcher_path", "/VelmoraRunway/switcher/"),
            ("archive_password_prefix", "abc"), ("time_server", "http://127.0.0.1:9/time")));
        Assert.Empty(problems);
        Assert.Equal(("app-7", "unit-7", "game-7"), (CAdvertControl.appId, CAdvertControl.unitId, CAdvertControl.gameId));
        Assert.Equal(LocalAdMode.skip, Assert.IsType<LocalPrimaryAdNetwork>(AdNetworks.Primary).Video.Mode);
        Assert.Equal(LocalAdMode.off, Assert.IsType<LocalSecondaryAdNetwork>(AdNetworks.Secondary).Mode);
        // Analytics set to "off" still installs the file logger type.
        Assert.IsType<FileAnalyticsLogger>(Analytics.Current);
        Assert.Equal("abc", ResourceSwitcher.ArchivePasswordPrefix);
        Assert.Equal("http://127.0.0.1:9/time", CWebManager.TimeServerAddress);
        ResourceSwitcher.DefaultSetting server = ResourceSwitcher.GetDefaultSetting("patch")!;
        // The address loses its trailing slash and the path loses both outer ones, so
        // "/VelmoraRunway/switcher/" is stored as "VelmoraRunway/switcher".
        Assert.Equal(("http://127.0.0.1", (ushort)9000, "VelmoraRunway/switcher"), (server.url, server.port, server.addInfo_1));
    }

    [Fact]
    public void Bad_values_are_reported_without_quoting_them()
    {
        // The three bad values share the word "secret", so one search per message shows whether
        // any of them leaked.
        IReadOnlyList<string> problems = ServicePlatform.Apply(Settings(("ad_network_a", "secret-mode"), ("analytics", "secret-log"), ("switcher_port", "secret-port")));
        Assert.Equal(3, problems.Count);
        Assert.All(problems, p => Assert.DoesNotContain("secret", p, StringComparison.Ordinal));
        // A mode that does not read switches the network off.
        Assert.Equal(LocalAdMode.off, ((LocalPrimaryAdNetwork)AdNetworks.Primary).Video.Mode);
        // with no time host set, the time comes from the content folder's status file
        ServicePlatform.Apply(Settings());
        Assert.EndsWith("/VelmoraRunway/81/state.xml", CWebManager.TimeServerAddress, StringComparison.Ordinal);
    }
}

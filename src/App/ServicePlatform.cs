using System.Globalization;
using Velmora.Client;

namespace Velmora.App;

/// <summary>The desktop's ad networks, analytics logger, time host and switcher server, from the settings.</summary>
public static class ServicePlatform
{
    /// <summary>Applies the settings; the problems met, none of which quotes a value.</summary>
    public static IReadOnlyList<string> Apply(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var problems = new List<string>();
        CAdvertControl.appId = settings["ad_network_a_id"];
        CAdvertControl.unitId = settings["ad_network_a_unit"];
        CAdvertControl.gameId = settings["ad_network_b_id"];
        AdNetworks.Primary = new LocalPrimaryAdNetwork(AdNetworks.ModeFromSetting(settings["ad_network_a"], "ad_network_a", out string? a));
        AdNetworks.Secondary = new LocalSecondaryAdNetwork(AdNetworks.ModeFromSetting(settings["ad_network_b"], "ad_network_b", out string? b));
        Analytics.Current = Analytics.FromSetting(settings["analytics"], settings.DataFolder, out string? c);
        CWebManager.TimeServerAddress = settings["time_server"] is { Length: > 0 } time ? time : settings.ContentFolderUrl + "state.xml";
        ResourceSwitcher.ArchivePasswordPrefix = settings["archive_password_prefix"];
        if (ushort.TryParse(settings["switcher_port"], NumberStyles.None, CultureInfo.InvariantCulture, out ushort port))
            ResourceSwitcher.m_dicDefaultAccessServer["patch"] = new ResourceSwitcher.DefaultSetting { url = settings["switcher_url"].TrimEnd('/'), port = port, addInfo_1 = settings["switcher_path"].Trim('/') };
        else
            problems.Add("switcher_port: the value is no port (0 to 65535); the switcher has no server");
        foreach (string? problem in new[] { a, b, c })
        {
            if (problem is not null)
                problems.Add(problem);
        }
        return problems;
    }
}

/*
 * Turns the loaded settings into process-wide static state for ads, analytics, the time host, the
 * switcher, the store and support mail. Apply does the assignments in one pass and calls
 * MailSettings for the mail part. A value that cannot be used does not stop the pass: it becomes a
 * text in the returned list, which start-up prints before going on.
 */
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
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
        // An empty setting falls back to the content folder's state.xml. The two strings are
        // joined as they stand, so ContentFolderUrl has to end in "/".
        CWebManager.TimeServerAddress = settings["time_server"] is { Length: > 0 } time ? time : settings.ContentFolderUrl + "state.xml";
        ResourceSwitcher.ArchivePasswordPrefix = settings["archive_password_prefix"];
        // NumberStyles.None takes digits only, so "+80", " 80" and "70000" all fail, while "0"
        // passes. On failure the "patch" entry is not touched.
        if (ushort.TryParse(settings["switcher_port"], NumberStyles.None, CultureInfo.InvariantCulture, out ushort port))
            ResourceSwitcher.m_dicDefaultAccessServer["patch"] = new ResourceSwitcher.DefaultSetting { url = settings["switcher_url"].TrimEnd('/'), port = port, addInfo_1 = settings["switcher_path"].Trim('/') };
        else
            problems.Add("switcher_port: the value is no port (0 to 65535); the switcher has no server");
        AppStores.Current = LocalStore.FromSetting(settings["store"], settings.DataFolder, out string? e);
        SupportMail.Log = Console.Error.WriteLine;
        SupportMail.Settings = MailSettings(settings, out string? d);
        foreach (string? problem in new[] { a, b, c, d, e })
        {
            if (problem is not null)
                problems.Add(problem);
        }
        return problems;
    }

    /// <summary>
    /// The support mail's settings; null (no mail) unless host, account and both addresses are set. A
    /// certificate authority file, when named, is the only root trusted for that server.
    /// </summary>
    public static SupportMailSettings? MailSettings(AppSettings settings, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(settings);
        problem = null;
        // An empty, malformed or out-of-range port such as "0" or "70000" becomes 587 without a
        // problem being reported.
        int port = int.TryParse(settings["support_mail_port"], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is > 0 and < 65536 ? p : 587;
        var mail = new SupportMailSettings(settings["support_mail_host"], settings["support_mail_account"], settings.SupportMailPassword() ?? "",
            settings["support_mail_from"], settings["support_mail_to"], port);
        // Incomplete settings mean mail is off, not wrong, so problem stays null.
        if (!mail.Complete) return null;
        string ca = settings["support_mail_ca_file"];
        if (ca.Length == 0) return mail;
        try
        {
            // Loading here makes an unreadable file show up at start-up, not at the first mail.
            return mail with { TrustedRoot = X509CertificateLoader.LoadCertificateFromFile(ca) };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            // Returning the mail without its root would silently drop the restriction the setting
            // asks for, so mail is turned off instead.
            problem = "support_mail_ca_file: the file does not read as a certificate; no support mail is sent";
            return null;
        }
    }
}

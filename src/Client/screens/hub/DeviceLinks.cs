namespace Velmora.Client;

/// <summary>
/// Opening a web page from the game (store page, help). The desktop opens only web addresses: a store link
/// of the phone ("market://details?id=...") becomes the store's web page, anything else is not opened.
/// </summary>
public static class DeviceLinks
{
    private static Action<string>? s_opener;

    static DeviceLinks() => SingletonResets.Register(() => s_opener = null);

    /// <summary>Hands an address to the system browser; set by the App, by tests to record what was opened.</summary>
    public static Action<string>? Opener
    {
        get => s_opener;
        set => s_opener = value;
    }

    public const string StoreWebPage = "https://play.google.com/store/apps/details?id=";

    /// <summary>The web address the desktop can open for <paramref name="url"/>; null when there is none.</summary>
    public static string? WebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        const string market = "market://details?id=";
        if (url.StartsWith(market, StringComparison.OrdinalIgnoreCase))
        {
            string id = url[market.Length..];
            return IsPackageId(id) ? StoreWebPage + id : null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return null;
        return uri.Scheme is "https" or "http" ? uri.AbsoluteUri : null;
    }

    /// <summary>Opens the address when the desktop can; false when it was not offered to the browser.</summary>
    public static bool Open(string? url)
    {
        string? web = WebAddress(url);
        if (web is null)
        {
            UIEngine.Warn("link not opened: " + url);
            return false;
        }
        Opener?.Invoke(web);
        return Opener is not null;
    }

    /// <summary>Opens a local folder (as a file address, one argument for the opener); false when it was not offered.</summary>
    public static bool OpenFolder(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder) || !Path.IsPathFullyQualified(folder) || !Directory.Exists(folder))
        {
            UIEngine.Warn("folder not opened: " + folder);
            return false;
        }
        Opener?.Invoke(new Uri(Path.GetFullPath(folder)).AbsoluteUri);
        return Opener is not null;
    }

    /// <summary>The app's store page, addressed by its package id.</summary>
    public static bool OpenStorePage(string packageId) =>
        Open(string.Format(System.Globalization.CultureInfo.InvariantCulture, "market://details?id={0}", packageId));

    // Package ids are dotted names of letters, digits and underscores; anything else would change the address.
    private static bool IsPackageId(string id)
    {
        if (id.Length == 0 || id.Length > 255) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '.' || c == '_')) return false;
        return id[0] != '.' && id[^1] != '.';
    }
}

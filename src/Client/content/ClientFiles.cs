namespace Velmora.Client;

/// <summary>
/// The files and folders the client keeps in its data folder beside the downloaded bundles. The writers take
/// their names from here and the patcher refuses every one of them as a bundle name, so a content server can
/// never replace the player's identity or settings.
/// </summary>
public static class ClientFiles
{
    public const string Account = "account.xml";
    public const string DeviceId = "device_id";
    public const string ServerStatus = "state.xml";
    public const string Manifest = "Android";
    public const string FetchedManifest = "Patch";
    public const string Analytics = "analytics.log";

    /// <summary>The folder of the start-up compile profile.</summary>
    public const string StartupProfileFolder = "jit";

    /// <summary>The versioned resource switcher's folder.</summary>
    public const string SwitcherFolder = "switcher";

    /// <summary>A damaged file kept aside for a person to look at.</summary>
    public const string BadSuffix = ".bad";

    /// <summary>A file being written before it is renamed into place.</summary>
    public const string TempSuffix = ".tmp";

    /// <summary>Every name of the client's own, the kept-aside and temporary forms included.</summary>
    public static IReadOnlyList<string> All { get; } = Build();

    private static string[] Build()
    {
        string[] files = [Account, DeviceId, ServerStatus, Manifest, FetchedManifest, Analytics];
        string[] folders = [StartupProfileFolder, SwitcherFolder];
        return [.. files, .. files.Select(f => f + BadSuffix), .. files.Select(f => f + TempSuffix), .. folders];
    }

    /// <summary>True when <paramref name="name"/> is one of the client's own (case-blind: some file systems are).</summary>
    public static bool IsOwn(string? name) => name is not null && All.Any(own => string.Equals(own, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Opens a new temporary file for writing. A file or link already there is removed first and the file is
    /// made new (never opened through a link someone placed there); owner-only from the first byte when asked.
    /// </summary>
    public static FileStream CreateTemp(string path, bool ownerOnly)
    {
        File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        return new FileStream(path, options);
    }
}

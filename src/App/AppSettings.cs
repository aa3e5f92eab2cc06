using System.Globalization;
using Tessel;

namespace Velmora.App;

/// <summary>
/// The App's settings: "VelmoraRunway.settings" beside the program ("key = value" lines, '#' starts a
/// comment), each overridable by an environment variable VELMORA_ + the key in upper case
/// (window_scale -> VELMORA_WINDOW_SCALE). Secrets are not read from the settings file: the mail
/// password comes from VELMORA_SUPPORT_MAIL_PASSWORD or from a file readable by its owner alone.
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "VelmoraRunway.settings";

    private static readonly string[] s_secretKeys = ["support_mail_password"];

    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _whereSet = new(StringComparer.Ordinal);
    private readonly List<string> _problems = [];

    /// <summary>Every key the App knows with its default.</summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["server_address"] = "127.0.0.1",
        ["login_port"] = "20000",
        ["channel_port"] = "25000",
        ["content_host"] = "http://127.0.0.1:8081",
        ["support_mail_host"] = "",
        ["support_mail_port"] = "587",
        ["support_mail_account"] = "",
        ["support_mail_from"] = "",
        ["support_mail_to"] = "",
        ["support_mail_password_file"] = "",
        ["support_mail_ca_file"] = "",
        ["ad_network_a_id"] = "",
        ["ad_network_b_id"] = "",
        ["ad_network_a"] = "off",
        ["ad_network_a_unit"] = "",
        ["ad_network_b"] = "off",
        ["analytics_id"] = "",
        ["analytics"] = "log",
        ["time_server"] = "",
        ["switcher_url"] = "http://127.0.0.1",
        ["switcher_port"] = "8081",
        ["switcher_path"] = "VelmoraRunway/switcher",
        ["archive_password_prefix"] = "vlm",
        ["app_package_id"] = "com.velmora.runway",
        ["window_scale"] = "fit",
        ["font_file"] = "",
        ["data_folder"] = "",
        ["resources_folder"] = "",
        ["sign_in"] = "off",
        ["store"] = "off",
    };

    /// <summary>Problems met while reading (bad lines, unknown keys, an unsafe secret file); never holds a secret.</summary>
    public IReadOnlyList<string> Problems => _problems;

    public string this[string key] => _values.TryGetValue(key, out string? v) ? v : Defaults.GetValueOrDefault(key, "");

    public string ServerAddress => this["server_address"];

    public int LoginPort => Port("login_port");

    public int ChannelPort => Port("channel_port");

    /// <summary>The content folder's full address; its path ends in "VelmoraRunway/81/".</summary>
    public string ContentFolderUrl => this["content_host"].TrimEnd('/') + "/VelmoraRunway/81/";

    /// <summary>The window's size as a share of the layout; null ("fit") fits the window to the monitor.</summary>
    public float? WindowScale
    {
        get
        {
            bool ok = float.TryParse(this["window_scale"], NumberStyles.Float, CultureInfo.InvariantCulture, out float v);
            return ok && v is >= 0.1f and <= 4f ? v : null;
        }
    }

    public string? FontFile => this["font_file"] is { Length: > 0 } f ? f : null;

    public string DataFolder => this["data_folder"] is { Length: > 0 } d
        ? d
        : Path.Combine(Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } x ? x : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share"), "VelmoraRunway");

    public string ResourcesFolder => this["resources_folder"] is { Length: > 0 } r ? r : Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Reads the file (when present) and the environment.</summary>
    public static AppSettings Load(string? file = null, IDictionary<string, string?>? environment = null)
    {
        var settings = new AppSettings();
        file ??= Path.Combine(AppContext.BaseDirectory, FileName);
        if (File.Exists(file))
            settings.ReadFile(file);
        environment ??= Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .ToDictionary(e => (string)e.Key, e => (string?)e.Value, StringComparer.Ordinal);
        foreach (string key in Defaults.Keys)
        {
            if (environment.TryGetValue("VELMORA_" + key.ToUpperInvariant(), out string? value) && value is not null)
            {
                settings._values[key] = value.Trim();
                settings._whereSet[key] = "VELMORA_" + key.ToUpperInvariant();
            }
        }
        settings._mailPassword = environment.TryGetValue("VELMORA_SUPPORT_MAIL_PASSWORD", out string? pw) && !string.IsNullOrEmpty(pw) ? pw : null;
        settings.CheckNumbers();
        return settings;
    }

    // A value that does not read is replaced by its default; say so rather than change it silently. The
    // report names where the value was set, never the value: a secret pasted in the wrong place stays unprinted.
    private void CheckNumbers()
    {
        foreach (string key in new[] { "login_port", "channel_port", "support_mail_port" })
        {
            if (_values.TryGetValue(key, out string? v) && !NetAddress.TryParsePort(v, allowAny: false, out _))
                _problems.Add($"{key}: the value of {_whereSet[key]} is no port (1 to 65535); {Defaults[key]} applies");
        }
        if (_values.TryGetValue("window_scale", out string? scale) && scale != "fit"
            && !(float.TryParse(scale, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f is >= 0.1f and <= 4f))
            _problems.Add($"window_scale: the value of {_whereSet["window_scale"]} is no scale (0.1 to 4) nor \"fit\"; the window is fitted to the monitor");
    }

    private string? _mailPassword;

    /// <summary>
    /// The support mail password: from the environment, else from the password file when only its
    /// owner may read it. Null when neither gives one. Never logged or written back.
    /// </summary>
    public string? SupportMailPassword()
    {
        if (_mailPassword is not null)
            return _mailPassword;
        string file = this["support_mail_password_file"];
        if (file.Length == 0 || !File.Exists(file))
            return null;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                if (SecretFileProblem(file) is { } problem)
                {
                    _problems.Add($"{file}: {problem}; the mail password is not taken from it");
                    return null;
                }
                UnixFileMode mode = File.GetUnixFileMode(file);
                if ((mode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)) != 0)
                {
                    _problems.Add($"{file}: readable by others than its owner; the mail password is not taken from it");
                    return null;
                }
            }
            return File.ReadAllText(file).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _problems.Add($"{file}: cannot be read ({e.GetType().Name}); the mail password is not taken from it");
            return null;
        }
    }

    // Only a regular file of the user running the game: a FIFO would block the read for good, and a file
    // of someone else is no secret of this user's.
    private static string? SecretFileProblem(string file) => UnixFileFacts.Of(file) switch
    {
        null => null,
        { IsRegular: false } => "not a regular file",
        { OwnedByCurrentUser: false } => "owned by another user",
        _ => null,
    };

    private void ReadFile(string file)
    {
        string[] lines;
        try
        {
            if (!OperatingSystem.IsWindows() && UnixFileFacts.Of(file) is { IsRegular: false })
            {
                _problems.Add($"{file}: not a regular file; the defaults and the environment apply");
                return;
            }
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _problems.Add($"{file}: cannot be read ({e.Message}); the defaults and the environment apply");
            return;
        }
        int n = 0;
        foreach (string raw in lines)
        {
            n++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0)
            {
                _problems.Add($"{file}:{n}: expected \"key = value\"");
                continue;
            }
            string key = line[..eq].Trim(), value = line[(eq + 1)..].Trim();
            if (s_secretKeys.Contains(key))
                _problems.Add($"{file}:{n}: \"{key}\" does not belong in the settings file; it is ignored (use VELMORA_SUPPORT_MAIL_PASSWORD or support_mail_password_file)");
            else if (!Defaults.ContainsKey(key))
                _problems.Add($"{file}:{n}: unknown setting; the line is ignored"); // the line may be a pasted secret
            else
            {
                _values[key] = value;
                _whereSet[key] = $"line {n} of {Path.GetFileName(file)}";
            }
        }
    }

    private int Port(string key)
    {
        return NetAddress.TryParsePort(this[key], allowAny: false, out int v) ? v : int.Parse(Defaults[key], CultureInfo.InvariantCulture);
    }
}

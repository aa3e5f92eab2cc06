/*
 * Checks how AppSettings merges defaults, a settings file and environment variables, and how it
 * reports what it cannot use. Most tests go through Load, which writes a settings file into a
 * temporary folder and passes the given pairs as the environment. Bad input is expected to end up
 * in Problems while a usable value stays in force. The mail password has its own rules: it comes
 * from the environment or from a separate file whose type, mode and owner are checked.
 */
using Velmora.App;

namespace Engine.Desktop.Tests.App;

public sealed class AppSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder, and
    /// Dispose removes it with the secrets and FIFOs inside.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("settings-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A further call in the same test overwrites the settings file. A key given twice in env makes
    /// ToDictionary throw.
    /// </summary>
    private AppSettings Load(string fileText, params (string Key, string Value)[] env)
    {
        string file = Path.Combine(_folder, AppSettings.FileName);
        File.WriteAllText(file, fileText);
        return AppSettings.Load(file, env.ToDictionary(e => e.Key, e => (string?)e.Value));
    }

    /// <summary>
    /// The empty file shows the default. The third row needs the comment line skipped and the
    /// blanks around the entry trimmed, and the last keeps a value that itself contains a colon and
    /// slashes.
    /// </summary>
    [Theory]
    [InlineData("", "server_address", "127.0.0.1")]
    [InlineData("server_address = 10.1.2.3", "server_address", "10.1.2.3")]
    [InlineData("# a comment\n  window_scale=0.8  ", "window_scale", "0.8")]
    [InlineData("content_host = https://cdn.example", "content_host", "https://cdn.example")]
    public void The_file_sets_values_over_the_defaults(string text, string key, string expected) =>
        Assert.Equal(expected, Load(text)[key]);

    [Fact]
    public void The_environment_wins_over_the_file()
    {
        // The port is set in both places, so 22000 from the environment beats 21000 from the file.
        // The scale is set in the file alone, and its 0.8 must survive the merge.
        AppSettings s = Load("login_port = 21000\nwindow_scale = 0.8", ("VELMORA_LOGIN_PORT", "22000"));
        Assert.Equal(22000, s.LoginPort);
        Assert.Equal(0.8f, s.WindowScale);
    }

    /// <summary>
    /// A port ends at 65535, so 99999 is too high, -1 is too low and "twenty" is no number. All
    /// three leave 20000 in force.
    /// </summary>
    [Theory]
    [InlineData("login_port = 99999")]
    [InlineData("login_port = -1")]
    [InlineData("login_port = twenty")]
    public void A_bad_port_falls_back_to_the_default(string text)
    {
        AppSettings s = Load(text);
        Assert.Equal(20000, s.LoginPort);
        Assert.Contains(s.Problems, p => p.StartsWith("login_port: ", StringComparison.Ordinal) && p.Contains("20000 applies", StringComparison.Ordinal));
    }

    /// <summary>
    /// "0,8" fails on its decimal comma, while 9 reads as a number and is still refused, so the
    /// range counts as well as the format.
    /// </summary>
    [Theory]
    [InlineData("window_scale = 0,8", true)]
    [InlineData("window_scale = 9", true)]
    [InlineData("window_scale = 0.8", false)]
    [InlineData("channel_port = 25001\nsupport_mail_port = 465", false)]
    public void A_number_that_does_not_read_is_reported(string text, bool reported) =>
        Assert.Equal(reported, Load(text).Problems.Count == 1);

    /// <summary>
    /// The host is given with a trailing slash, which must not be doubled where the fixed path is
    /// joined on.
    /// </summary>
    [Fact]
    public void The_content_folder_address_ends_in_the_fixed_path() =>
        Assert.Equal("http://cdn.test/VelmoraRunway/81/", Load("content_host = http://cdn.test/").ContentFolderUrl);

    /// <summary>
    /// "hunter2" plays the secret in several places: as an unknown key, as a port's value and as a
    /// password. A message may therefore quote neither the key nor the value it rejects.
    /// </summary>
    [Theory]
    [InlineData("servr_address = x", "unknown setting")]
    [InlineData("hunter2=hunter2", "unknown setting")]
    [InlineData("login_port = hunter2", "login_port: the value of line 1 of VelmoraRunway.settings is no port")]
    [InlineData("just words", "expected \"key = value\"")]
    [InlineData("support_mail_password = hunter2", "does not belong in the settings file")]
    public void Problems_are_reported_by_line_and_never_show_a_secret(string text, string problem)
    {
        AppSettings s = Load(text);
        string line = Assert.Single(s.Problems);
        Assert.Contains(problem.StartsWith("login_port", StringComparison.Ordinal) ? "line 1" : ":1: ", line, StringComparison.Ordinal);
        Assert.Contains(problem, line, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", line, StringComparison.Ordinal);
        // A password written into the settings file is refused as well as reported, so it never
        // takes effect.
        Assert.Null(s.SupportMailPassword());
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_settings_file_that_cannot_be_read_is_reported_and_the_environment_still_applies()
    {
        // a file that exists and fails every read (the tests may run as root, who reads anything else)
        AppSettings s = AppSettings.Load("/proc/self/mem", new Dictionary<string, string?> { ["VELMORA_LOGIN_PORT"] = "22000" });
        Assert.Contains(s.Problems, p => p.Contains("cannot be read", StringComparison.Ordinal));
        Assert.Equal(22000, s.LoginPort);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_mail_password_comes_from_the_environment_or_an_owner_only_file()
    {
        Assert.Equal("from-env", Load("", ("VELMORA_SUPPORT_MAIL_PASSWORD", "from-env")).SupportMailPassword());

        string secret = Path.Combine(_folder, "mail.secret");
        // The newline at the end must be stripped, as the password read back is "from-file".
        File.WriteAllText(secret, "from-file\n");
        File.SetUnixFileMode(secret, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("from-file", Load($"support_mail_password_file = {secret}").SupportMailPassword());

        // The content is unchanged and now group and others may read it, so the mode alone turns
        // the password to null.
        File.SetUnixFileMode(secret, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        AppSettings open = Load($"support_mail_password_file = {secret}");
        Assert.Null(open.SupportMailPassword());
        Assert.Contains(open.Problems, p => p.Contains("readable by others", StringComparison.Ordinal));
    }

    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task A_password_file_that_is_a_fifo_or_of_another_user_is_a_reported_problem()
    {
        string fifo = Path.Combine(_folder, "mail.fifo");
        // Mode 600 passes the owner-only rule, which leaves the file's type as the thing to object
        // to.
        using (var mk = System.Diagnostics.Process.Start("mkfifo", ["-m", "600", fifo]))
            mk.WaitForExit();
        // a read of a FIFO no one writes would never return: the wait times out then
        var (password, problems) = await Task.Run(() => Load($"support_mail_password_file = {fifo}") is var s ? (s.SupportMailPassword(), s.Problems) : default)
            .WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Null(password);
        Assert.Contains(problems, p => p.Contains("not a regular file", StringComparison.Ordinal));

        // The settings file itself gets the same check. The time limit turns a blocked read into a
        // failed test instead of a hang.
        var settingsProblems = await Task.Run(() => AppSettings.Load(fifo, new Dictionary<string, string?>()).Problems).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Contains(settingsProblems, p => p.Contains("not a regular file", StringComparison.Ordinal));

        if (Environment.UserName != "root")
            return; // only root can give a file to another user
        string other = Path.Combine(_folder, "other.secret");
        File.WriteAllText(other, "theirs\n");
        // The mode is owner-only again, so just the owner differs after chown. Root could still
        // read the file, so a null password shows a refusal and not a failed read.
        File.SetUnixFileMode(other, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using (var chown = System.Diagnostics.Process.Start("chown", ["65534", other]))
            chown.WaitForExit();
        AppSettings s = Load($"support_mail_password_file = {other}");
        Assert.Null(s.SupportMailPassword());
        Assert.Contains(s.Problems, p => p.Contains("owned by another user", StringComparison.Ordinal));
    }
}

using System.Globalization;
using System.Net.Security;
using System.Runtime.InteropServices;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using MailKit.Net.Smtp;
using MailKit.Security;
using MimeKit;

namespace Velmora.Client;

/// <summary>Where support mail goes: set by whoever runs the game; without a host, account and both addresses no mail is sent.</summary>
/// <param name="TrustedRoot">
/// A certificate authority trusted for this server alone, in place of the system's roots; the host name is
/// still checked. Null trusts the system's roots.
/// </param>
public sealed record SupportMailSettings(string Host, string Account, string Password, string From, string To, int Port = 587, X509Certificate2? TrustedRoot = null)
{
    public bool Complete => Host.Length > 0 && Account.Length > 0 && From.Length > 0 && To.Length > 0;

    // the password is never printed, whoever prints the settings
    public override string ToString() => $"support mail via {Host}:{Port.ToString(CultureInfo.InvariantCulture)} as {Account}";
}

/// <summary>What the mail tells of the device.</summary>
public sealed record DeviceFacts(string Model, string Name, string Type, string OperatingSystem, string SystemLanguage, string AppVersion)
{
    /// <summary>This machine, as a desktop reports itself, running the app of that version.</summary>
    public static DeviceFacts Current(string appVersion) => new(
        RuntimeInformation.OSArchitecture.ToString(),
        Environment.MachineName,
        "Desktop",
        RuntimeInformation.OSDescription,
        SystemLanguageName(CultureInfo.InstalledUICulture),
        appVersion);

    /// <summary>The language's English name; "Unknown" for the invariant culture (a machine with no language set).</summary>
    public static string SystemLanguageName(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        CultureInfo neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        return string.IsNullOrEmpty(neutral.Name) ? "Unknown" : neutral.EnglishName;
    }
}

/// <summary>
/// The support mail: one plain-text message with the device details and the report, sent over SMTP with
/// STARTTLS and a login, the server's certificate checked. Sending runs on a worker; its failure is logged,
/// never shown, and never holds the password.
/// </summary>
public static class SupportMail
{
    public const string Subject = "Velmora Starlets - Support";
    public const string Rule = "-------------------------------";
    private const string CrLf = "\r\n";

    static SupportMail() => SingletonResets.Register(() =>
    {
        Settings = null;
        Log = static _ => { };
    });

    /// <summary>The run's settings; null sends no mail.</summary>
    public static SupportMailSettings? Settings { get; set; }

    /// <summary>Where a send's outcome is written (the App writes it to its error stream).</summary>
    public static Action<string> Log { get; set; } = static _ => { };

    /// <summary>The body, exactly as it is sent: header lines joined by CR LF, a rule, then the text with nothing after it.</summary>
    public static string Body(DeviceFacts device, E_LANG language, string code, CDefine.EREPORT type, string text)
    {
        ArgumentNullException.ThrowIfNull(device);
        var sb = new StringBuilder();
        sb.Append(Rule)
            .Append(CrLf).Append("deviceModel : ").Append(device.Model)
            .Append(CrLf).Append("deviceName : ").Append(device.Name)
            .Append(CrLf).Append("deviceType : ").Append(device.Type)
            .Append(CrLf).Append("operatingSystem : ").Append(device.OperatingSystem)
            .Append(CrLf).Append("selectLanguage : ").Append(language.ToString())
            .Append(CrLf).Append("systemLanguage : ").Append(device.SystemLanguage)
            .Append(CrLf).Append("code : ").Append(code)
            .Append(CrLf).Append("version : ").Append(device.AppVersion)
            .Append(CrLf).Append("report : ").Append(type.ToString())
            .Append(CrLf).Append(Rule).Append(CrLf).Append(text);
        return sb.ToString();
    }

    /// <summary>The message: from the sender to the support address, the body's bytes kept exact.</summary>
    public static MimeMessage Message(SupportMailSettings settings, string body)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(settings.From));
        message.To.Add(MailboxAddress.Parse(settings.To));
        message.Subject = Subject;
        // base64 keeps the CR LF and the missing final line end as written; 8bit would normalise them
        message.Body = new TextPart("plain") { Text = body, ContentTransferEncoding = ContentEncoding.Base64 };
        return message;
    }

    /// <summary>
    /// Sends the mail on a worker when the settings are complete; the task ends true when the server took
    /// it. Never throws and never blocks the caller.
    /// </summary>
    public static Task<bool> SendAsync(string body)
    {
        SupportMailSettings? settings = Settings;
        if (settings is not { Complete: true })
        {
            Log("support mail: not set up; no mail sent");
            return Task.FromResult(false);
        }
        Action<string> log = Log;
        return Task.Run(async () =>
        {
            try
            {
                MimeMessage message = Message(settings, body);
                using var client = new SmtpClient { Timeout = 30_000 };
                if (settings.TrustedRoot is { } root)
                    client.ServerCertificateValidationCallback = (_, certificate, _, errors) => TrustedBy(root, certificate, errors);
                await client.ConnectAsync(settings.Host, settings.Port, SecureSocketOptions.StartTls).ConfigureAwait(false);
                await client.AuthenticateAsync(settings.Account, settings.Password).ConfigureAwait(false);
                await client.SendAsync(message).ConfigureAwait(false);
                await client.DisconnectAsync(true).ConfigureAwait(false);
                log($"support mail: sent through {settings.Host}");
                return true;
            }
#pragma warning disable CA1031 // a mail that fails is logged; the player is thanked all the same
            catch (Exception e)
#pragma warning restore CA1031
            {
                log($"support mail: not sent through {settings.Host}: {e.GetType().Name}: {Scrub(e.Message, settings.Password)}");
                return false;
            }
        });
    }

    // a server may echo what it was sent; the password never reaches the log
    private static string Scrub(string message, string password) =>
        password.Length == 0 ? message : message.Replace(password, "***", StringComparison.Ordinal);

    /// <summary>
    /// The standard check with one authority as the only root: the chain must end at it and the name must
    /// match; anything else the platform found wrong fails the send.
    /// </summary>
    public static bool TrustedBy(X509Certificate2 root, X509Certificate? certificate, SslPolicyErrors errors)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (certificate is null || (errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0)
            return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var leaf = new X509Certificate2(certificate);
        return chain.Build(leaf);
    }
}

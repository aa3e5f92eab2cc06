/*
 * Gives a mail test the server side of a STARTTLS conversation on loopback: an authority that
 * signs server certificates, and an SMTP server that presents the certificate it is given. A
 * client that trusts Root accepts a certificate from ServerCertificate and reaches the server on
 * Port. The server runs as a background task from the constructor until Dispose. Its handlers put
 * login names and parsed messages into two concurrent queues, so a test can read them while the
 * server is running.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace EndToEnd;

/// <summary>A certificate authority made for one test run, and server certificates it signs.</summary>
public sealed class ThrowawayAuthority : IDisposable
{
    private readonly RSA _key = RSA.Create(2048);

    public ThrowawayAuthority(string name)
    {
        var request = new CertificateRequest($"CN={name}", _key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        // The false makes the 0 after it meaningless: there is no limit on the path length. The
        // last true marks the extension critical.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        // The validity of a signed certificate has to lie inside this one. ServerCertificate asks
        // for one minute back to 12 hours ahead, which fits while the authority is in its first 12
        // hours.
        _signer = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        Root = X509CertificateLoader.LoadCertificate(_signer.RawData);
    }

    /// <summary>
    /// Signing needs this copy, which carries the private key; Root is loaded from its raw bytes
    /// and so has none.
    /// </summary>
    private readonly X509Certificate2 _signer;

    /// <summary>The authority's own certificate, without its key: what a client is told to trust.</summary>
    public X509Certificate2 Root { get; }

    /// <summary>A server certificate for 127.0.0.1, with its private key.</summary>
    public X509Certificate2 ServerCertificate()
    {
        using RSA key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        // Clients match an IP address against the alternative names, so the loopback address is
        // entered there as an address and not just as the subject's text.
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        byte[] serial = RandomNumberGenerator.GetBytes(12);
        using X509Certificate2 signed = request.Create(_signer, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddHours(12), serial);
        using X509Certificate2 withKey = signed.CopyWithPrivateKey(key);
        // a certificate whose key lives only in memory cannot serve TLS on every platform: go through PKCS #12
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    public void Dispose()
    {
        Root.Dispose();
        _signer.Dispose();
        _key.Dispose();
    }
}

/// <summary>
/// A real SMTP server on loopback for one test: STARTTLS with a certificate the test chooses, a login it
/// checks, and the mails it took.
/// </summary>
public sealed class LoopbackSmtp : IDisposable
{
    public const string User = "support-bot";
    public const string Password = "loopback-only-9Q";

    private readonly CancellationTokenSource _stop = new();
    private readonly Task _running;

    public LoopbackSmtp(X509Certificate2 certificate)
    {
        Port = FreePort();
        // The session starts in plain text and login is refused until it is encrypted, so a client
        // has to do STARTTLS, then log in, then send.
        ISmtpServerOptions options = new SmtpServerOptionsBuilder()
            .ServerName("127.0.0.1")
            .Endpoint(b => b.Endpoint(new IPEndPoint(IPAddress.Loopback, Port)).IsSecure(false).AllowUnsecureAuthentication(false).AuthenticationRequired().Certificate(certificate))
            .Build();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(new Store(Mails));
        services.Add(new Login(Logins));
        var server = new SmtpServer.SmtpServer(options, services);
        _running = server.StartAsync(_stop.Token);
    }

    public int Port { get; }

    public ConcurrentQueue<MimeMessage> Mails { get; } = new();

    /// <summary>The logins tried, right or wrong.</summary>
    public ConcurrentQueue<string> Logins { get; } = new();

    private static int FreePort()
    {
        // Port 0 lets the system choose; disposing the probe on return releases the port for the
        // server to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            // A cancelled task makes Wait throw an AggregateException, which is a normal end here.
            // The token source goes last, because the server uses its token until then.
            _running.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }

    private sealed class Store(ConcurrentQueue<MimeMessage> mails) : MessageStore
    {
        public override Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken cancellationToken)
        {
            // Ok is answered after the message is parsed and queued, so a client that saw success
            // finds its mail in Mails.
            using var stream = new MemoryStream(buffer.ToArray());
            mails.Enqueue(MimeMessage.Load(stream, cancellationToken));
            return Task.FromResult(SmtpResponse.Ok);
        }
    }

    private sealed class Login(ConcurrentQueue<string> logins) : IUserAuthenticator
    {
        public Task<bool> AuthenticateAsync(ISessionContext context, string user, string password, CancellationToken cancellationToken)
        {
            // Queued before the check, so a refused login leaves its name too.
            logins.Enqueue(user);
            return Task.FromResult(user == User && password == Password);
        }
    }
}

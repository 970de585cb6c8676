/*
 * Sends the sign-up code through a real mail server that runs inside the test process, and checks
 * both the delivery and the answer to the player when delivery fails. InitializeAsync makes a
 * certificate, picks a port and starts the mail server; a test then starts a Trivium server of its
 * own through Fixture, with mail settings that point there. Accepted messages and login attempts
 * land in two queues, which the tests read after the sign-up has been answered. The mail server
 * must be up and the certificate made before Fixture is called.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using MimeKit;
using SmtpServer;
using SmtpServer.Authentication;
using SmtpServer.Protocol;
using SmtpServer.Storage;

namespace Trivium.Server.Tests.Api;

/// <summary>
/// The sign-up code through a real SMTP conversation: an in-process mail server on loopback that offers
/// STARTTLS with a certificate of its own and requires authentication.
/// </summary>
public sealed class SmtpMailTests : IAsyncLifetime
{
    /// <summary>
    /// The authenticator accepts just this pair, and Fixture sends it unless a test passes another
    /// password.
    /// </summary>
    private const string User = "trivium", Password = "relay-pass-1";

    /// <summary>
    /// Filled by the mail server while it handles a session and read by the test, hence a
    /// concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<MimeMessage> _received = new();
    private readonly ConcurrentQueue<(string User, string Password)> _logins = new();
    private readonly CancellationTokenSource _stop = new();
    private X509Certificate2 _certificate = null!;
    private int _port;
    private Task _running = Task.CompletedTask;

    public Task InitializeAsync()
    {
        _certificate = SelfSigned();
        _port = FreePort();
        // The connection opens in plain text and is raised to TLS by STARTTLS. As a login without
        // TLS is not allowed, a login seen by the authenticator shows that the encryption was in
        // place.
        var options = new SmtpServerOptionsBuilder()
            .ServerName("localhost")
            .Endpoint(e => e.Endpoint(new IPEndPoint(IPAddress.Loopback, _port)).IsSecure(false)
                .AuthenticationRequired(true).AllowUnsecureAuthentication(false).Certificate(_certificate))
            .Build();
        var services = new SmtpServer.ComponentModel.ServiceProvider();
        services.Add(new Store(_received));
        services.Add(new DelegatingUserAuthenticator((user, password) =>
        {
            // Queued before the check, so refused logins are recorded as well.
            _logins.Enqueue((user, password));
            return user == User && password == Password;
        }));
        var server = new SmtpServer.SmtpServer(options, services);
        // This task ends only when the server stops, so it is kept for DisposeAsync; awaiting it
        // here would block the test.
        _running = server.StartAsync(_stop.Token);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Cancelling is the way the server is stopped, so its cancellation exception is expected.
        // The certificate goes last, once no session can need it.
        _stop.Cancel();
        try { await _running; } catch (OperationCanceledException) { }
        _certificate.Dispose();
    }

    /// <summary>
    /// Returns a fixture that is not started: the caller initialises and disposes it. The
    /// certificate is self-signed, with no known authority behind it, so the settings name it by
    /// the SHA-256 of its raw bytes.
    /// </summary>
    private ServerFixture Fixture(int port, string password = Password) => new()
    {
        Configure = o => o with
        {
            Mail = new MailSettings
            {
                Host = "127.0.0.1",
                Port = port,
                User = User,
                Password = password,
                From = "Trivium <codes@trivium.test>",
                CertificateSha256 = Convert.ToHexString(SHA256.HashData(_certificate.RawData)),
                Attempts = 2,
            },
        },
    };

    private static (string, string)[] SignUp(string email) =>
        [("emailId", email), ("loginType", "normal"), ("fullName", "Mia Rossi"), ("password", "pass-word-1"), ("deviceId", "1")];

    [Fact]
    public async Task The_sign_up_code_travels_over_starttls_with_authentication_and_verifies()
    {
        var f = Fixture(_port);
        await f.InitializeAsync();
        try
        {
            Api.Ok(await f.PostAsync("SU", null, SignUp("mia@example.com")));

            // Read with no waiting, so the mail must have been handed over before the sign-up is
            // answered.
            var mail = Assert.Single(_received);
            Assert.Equal("mia@example.com", Assert.Single(mail.To.Mailboxes).Address);
            Assert.Equal("codes@trivium.test", Assert.Single(mail.From.Mailboxes).Address);
            Assert.Contains((User, Password), _logins);
            // The word boundaries let only a number of exactly six digits match. With no match the
            // group is empty and the length check below fails.
            var code = Regex.Match(mail.TextBody ?? "", @"\b(\d{6})\b").Groups[1].Value;
            Assert.Equal(6, code.Length);
            Api.Ok(await f.PostAsync("OV", null, ("emailId", "mia@example.com"), ("loginType", "normal"), ("otp", code)));
            // Sent over SMTP, nothing lands in an outbox.
            Assert.False(Directory.Exists(Path.Combine(f.Root, "data", "outbox")) && Directory.EnumerateFiles(Path.Combine(f.Root, "data", "outbox")).Any());
        }
        finally
        {
            await f.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("down")]
    [InlineData("refuses the login")]
    public async Task A_mail_server_that_is_down_or_refuses_is_never_reported_to_the_player_as_a_sent_code(string how)
    {
        // "down" takes a port on which nothing listens, so connecting fails; the other case
        // reaches the running server and fails at the login.
        int port = how == "down" ? FreePort() : _port;
        var f = Fixture(port, password: how == "down" ? Password : "wrong");
        await f.InitializeAsync();
        try
        {
            var answer = await f.PostAsync("SU", null, SignUp("leo@example.com"));

            Api.Fails(answer, "1", "The e-mail could not be sent. Try again later");
            Assert.Empty(_received);
            Assert.Contains(f.Logs.Lines, l => l.Contains("Mail to leo@example.com could not be sent", StringComparison.Ordinal));
            // A server that cannot be reached is tried again; a refused login is not a reason to.
            Assert.Equal(how == "down" ? 1 : 0, f.Logs.Lines.Count(l => l.Contains("trying again (2 of 2)", StringComparison.Ordinal)));
        }
        finally
        {
            await f.DisposeAsync();
        }
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The probe must be stopped before the number is
    /// used, since the mail server binds the same one.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Valid from a day ago, so a small clock difference does not make it look not yet valid.
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // Exported and read back, so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private sealed class Store(ConcurrentQueue<MimeMessage> received) : MessageStore
    {
        public override async Task<SmtpResponse> SaveAsync(ISessionContext context, IMessageTransaction transaction, ReadOnlySequence<byte> buffer, CancellationToken ct)
        {
            // The message may arrive in several segments; ToArray joins them for the parser. It is
            // queued before Ok is returned, so a sender told of success can rely on it being
            // there.
            using var stream = new MemoryStream(buffer.ToArray());
            received.Enqueue(await MimeMessage.LoadAsync(stream, ct));
            return SmtpResponse.Ok;
        }
    }
}

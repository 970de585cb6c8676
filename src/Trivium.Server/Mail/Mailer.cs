using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Trivium.Server.Mail;

public interface IMailer
{
    Task SendAsync(string to, string subject, string body, CancellationToken ct);
}

/// <summary>
/// Sends through an SMTP server: STARTTLS when the server offers it (or TLS on port 465), then
/// authentication when a user is configured. A failure that another try may mend (the server cannot be
/// reached, is busy or answers a temporary 4xx) is tried again, up to <see cref="MailSettings.Attempts"/>
/// times with a growing pause; each failed try is logged, and the last failure reaches the caller.
/// </summary>
public sealed class SmtpMailer(MailSettings settings, ILogger<SmtpMailer> log) : IMailer
{
    /// <summary>Pause before the second try; each later pause is twice the one before.</summary>
    public TimeSpan RetryPause { get; init; } = TimeSpan.FromSeconds(1);

    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        var message = MailMessages.Build(settings.From, to, subject, body);
        var host = settings.Host ?? throw new InvalidOperationException("Trivium:Mail:Host is not set");
        int attempts = Math.Max(1, settings.Attempts);
        var pause = RetryPause;
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await SendOnceAsync(host, message, ct);
                log.LogInformation("Mail sent to {Recipient} through {Host}", to, host);
                return;
            }
            catch (Exception e) when (attempt < attempts && Transient(e) && !ct.IsCancellationRequested)
            {
                log.LogWarning("Mail to {Recipient} through {Host} failed ({Reason}); trying again ({Attempt} of {Attempts})",
                    to, host, e.Message, attempt + 1, attempts);
                await Task.Delay(pause, ct);
                pause *= 2;
            }
        }
    }

    private async Task SendOnceAsync(string host, MimeMessage message, CancellationToken ct)
    {
        using var client = new SmtpClient();
        if (!string.IsNullOrWhiteSpace(settings.CertificateSha256))
            client.ServerCertificateValidationCallback = (_, certificate, _, errors) =>
                errors == System.Net.Security.SslPolicyErrors.None || Pinned(certificate);
        await client.ConnectAsync(host, settings.Port, SecureSocketOptions.Auto, ct);
        if (!string.IsNullOrEmpty(settings.User))
            await client.AuthenticateAsync(settings.User, settings.Password ?? "", ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
    }

    private bool Pinned(System.Security.Cryptography.X509Certificates.X509Certificate? certificate)
    {
        if (certificate is null) return false;
        var hash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(certificate.GetRawCertData()));
        var expected = settings.CertificateSha256!.Replace(":", "", StringComparison.Ordinal).Trim();
        return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(hash), System.Text.Encoding.ASCII.GetBytes(expected.ToUpperInvariant()));
    }

    /// <summary>Failures that a later try may not meet: the server unreachable or busy, a temporary refusal.</summary>
    private static bool Transient(Exception e) => e switch
    {
        SmtpCommandException c => (int)c.StatusCode is >= 400 and < 500,
        System.Net.Sockets.SocketException or IOException or SmtpProtocolException or TimeoutException => true,
        _ => false,
    };
}

/// <summary>Writes each mail as an .eml file into the outbox folder, for installs without a mail server.</summary>
public sealed class OutboxMailer(string outboxDir, MailSettings settings, TimeProvider time, ILogger<OutboxMailer> log) : IMailer
{
    private int _sequence;

    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        Trivium.Server.Data.OwnerOnly.CreateDirectory(outboxDir);
        var message = MailMessages.Build(settings.From, to, subject, body);
        // Names sort in the order the mails were written.
        var name = $"{time.GetUtcNow():yyyyMMdd-HHmmss}-{Interlocked.Increment(ref _sequence):D6}-{Guid.NewGuid():N}.eml";
        var path = Path.Combine(outboxDir, name);
        // Written under another name and renamed when complete, so a reader of the outbox never sees
        // half a mail.
        var partial = path + ".part";
        try
        {
            await using (var file = Trivium.Server.Data.OwnerOnly.Create(partial))
                await message.WriteToAsync(file, ct);
            File.Move(partial, path);
        }
        catch
        {
            try { File.Delete(partial); } catch (IOException) { }
            throw;
        }
        log.LogInformation("Mail to {Recipient} written to {File}", to, path);
    }
}

internal static class MailMessages
{
    public static MimeMessage Build(string from, string to, string subject, string body)
    {
        var message = new MimeMessage();
        message.From.Add(MailboxAddress.Parse(from));
        message.To.Add(MailboxAddress.Parse(to));
        message.Subject = subject;
        message.Body = new TextPart("plain") { Text = body };
        return message;
    }
}

/// <summary>
/// Sends mails after the answer has gone out, for actions whose answer must not wait for (or tell
/// anything through) the mail. A failure is logged. <see cref="IdleAsync"/> waits for those under way.
/// </summary>
public sealed class BackgroundMail(IMailer mailer, ILogger<BackgroundMail> log)
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Task, byte> _running = new();

    public void Send(string to, string subject, string body)
    {
        var task = Task.Run(async () =>
        {
            try
            {
                await mailer.SendAsync(to, subject, body, CancellationToken.None);
            }
            catch (Exception e)
            {
                log.LogError(e, "Mail to {Recipient} could not be sent", to);
            }
        });
        _running.TryAdd(task, 0);
        task.ContinueWith(t => _running.TryRemove(t, out _), TaskScheduler.Default);
    }

    public Task IdleAsync() => Task.WhenAll(_running.Keys);
}

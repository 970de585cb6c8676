using MailKit.Net.Smtp;
using MailKit.Security;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Trivium.Server.Mail;

public interface IMailer
{
    Task SendAsync(string to, string subject, string body, CancellationToken ct);
}

/// <summary>Sends through an SMTP server.</summary>
public sealed class SmtpMailer(MailSettings settings, ILogger<SmtpMailer> log) : IMailer
{
    public async Task SendAsync(string to, string subject, string body, CancellationToken ct)
    {
        var message = MailMessages.Build(settings.From, to, subject, body);
        using var client = new SmtpClient();
        await client.ConnectAsync(settings.Host ?? throw new InvalidOperationException("Trivium:Mail:Host is not set"), settings.Port, SecureSocketOptions.Auto, ct);
        if (!string.IsNullOrEmpty(settings.User))
            await client.AuthenticateAsync(settings.User, settings.Password ?? "", ct);
        await client.SendAsync(message, ct);
        await client.DisconnectAsync(true, ct);
        log.LogInformation("Mail sent to {Recipient} through {Host}", to, settings.Host);
    }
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
        await using (var file = Trivium.Server.Data.OwnerOnly.Create(path))
            await message.WriteToAsync(file, ct);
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

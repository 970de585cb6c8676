using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;

namespace Trivium.Server.Api;

/// <summary>
/// The account actions, split by concern: <see cref="SignUpActions"/> (sign-up, one-time codes and the
/// e-mail change they confirm), <see cref="SignInActions"/> (sign-in, passwords and sessions) and
/// <see cref="ProfileActions"/> (name, picture, rank). What they share lives here.
/// </summary>
public static class AccountActions
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan ResendInterval = TimeSpan.FromMinutes(1);
    public const string WaitForNewCode = "Please wait a minute before asking for a new code";

    public const string TooManyMails = "Too many e-mails were asked for. Try again later";

    /// <summary>
    /// Takes one mail from the client address's and the server's hourly allowance, or refuses the
    /// request (nothing is changed or sent then). Call before any state is written.
    /// </summary>
    internal static async Task TakeMailAllowanceAsync(ApiContext c)
    {
        var store = c.Services.Get<Limits.ILimitStore>();
        var limits = c.Services.Get<Limits.LimitSettings>();
        var hour = TimeSpan.FromHours(1);
        var clientKey = "mail:client:" + Limits.ClientAddress.Of(c.Http);
        if (await store.AddAsync(clientKey, 1, hour, c.Ct) > limits.MailsPerClientPerHour)
        {
            await store.AddAsync(clientKey, -1, hour, c.Ct);
            c.Services.Log.LogWarning("Mail refused: client {Client} reached {Limit} mails this hour", Limits.ClientAddress.Of(c.Http), limits.MailsPerClientPerHour);
            throw new ApiException(TooManyMails);
        }
        if (await store.AddAsync("mail:all", 1, hour, c.Ct) > limits.MailsPerHour)
        {
            await store.AddAsync("mail:all", -1, hour, c.Ct);
            await store.AddAsync(clientKey, -1, hour, c.Ct);
            c.Services.Log.LogWarning("Mail refused: the server reached {Limit} mails this hour", limits.MailsPerHour);
            throw new ApiException(TooManyMails);
        }
    }

    /// <summary>Gives back a mail allowance taken by <see cref="TakeMailAllowanceAsync"/> for a mail that is not sent.</summary>
    internal static async Task GiveBackMailAllowanceAsync(ApiContext c)
    {
        var store = c.Services.Get<Limits.ILimitStore>();
        var hour = TimeSpan.FromHours(1);
        await store.AddAsync("mail:client:" + Limits.ClientAddress.Of(c.Http), -1, hour, CancellationToken.None);
        await store.AddAsync("mail:all", -1, hour, CancellationToken.None);
    }

    /// <summary>
    /// Hashes a password after the mail allowance for its code was taken; when the server is too busy to
    /// hash, the player is told so and tries again, so the allowance is given back (no mail went out).
    /// </summary>
    internal static async Task<string> HashBeforeMailAsync(ApiContext c, string password)
    {
        try
        {
            return await c.Services.Passwords.HashAsync(password, c.Ct);
        }
        catch (Limits.ServerBusyException)
        {
            await GiveBackMailAllowanceAsync(c);
            throw;
        }
    }

    public static void Register(Dictionary<string, ApiAction> map)
    {
        SignUpActions.Register(map);
        SignInActions.Register(map);
        ProfileActions.Register(map);
    }

    /// <summary>Mails a code, in the language of the request.</summary>
    internal static Task SendCodeAsync(ApiContext c, string email, string code)
    {
        var (subject, body) = ServerTexts.CodeMail(c.Language, code);
        return SendAsync(c, email, subject, body);
    }

    internal static async Task SendAsync(ApiContext c, string to, string subject, string body)
    {
        try
        {
            await c.Services.Mailer.SendAsync(to, subject, body, c.Ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            c.Services.Log.LogError(e, "Mail to {Recipient} could not be sent", to);
            throw new ApiException("The e-mail could not be sent. Try again later");
        }
    }

    /// <summary>Saves, turning a lost race on a unique key into a refusal instead of a server error.</summary>
    internal static async Task SaveRacingAsync(ApiContext c)
    {
        try
        {
            await c.Db.SaveChangesAsync(c.Ct);
        }
        catch (DbUpdateException)
        {
            throw new ApiException("The request clashed with another one. Try again");
        }
    }
}

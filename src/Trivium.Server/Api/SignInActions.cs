using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Trivium.Server.Auth;
using Trivium.Server.Data;

namespace Trivium.Server.Api;

/// <summary>Sign-in, forgotten and changed passwords, sign-out and the device id of a session.</summary>
public static class SignInActions
{
    public static readonly TimeSpan TemporaryPasswordLifetime = TimeSpan.FromMinutes(30);

    public const string WrongSignIn = "Wrong e-mail or password";
    public const string TooManyFromClient = "Too many failed sign-ins from this network. Try again later";
    public const string ForgotPasswordSent = "If an account uses this e-mail address, a temporary password has been sent to it. It works once within 30 minutes.";

    public static void Register(Dictionary<string, ApiAction> map)
    {
        map["SI"] = new(Access.Open, false, SignInAsync);
        map["FP"] = new(Access.Open, false, ForgotPasswordAsync);
        map["CP"] = new(Access.Token, true, ChangePasswordAsync);
        map["LO"] = new(Access.Token, true, SignOutAsync);
        map["UDI"] = new(Access.Token, false, DeviceIdAsync);
    }

    private static async Task<ApiAnswer> SignInAsync(ApiContext c)
    {
        var email = c.Form.Required("emailId", 254).ToLowerInvariant();
        var password = c.Form.Present("password", 128);
        var deviceId = c.Form.Optional("deviceId")?.Trim() ?? "";
        var throttle = c.Services.SignIns;
        var client = Limits.ClientAddress.Of(c.Http);
        var attempt = await throttle.BeginAsync(email, client, c.Ct);
        if (attempt.ClientBlocked) return ApiAnswer.Fail(TooManyFromClient);
        var player = await c.Db.Players.AsNoTracking().FirstOrDefaultAsync(p => p.Email == email, c.Ct);
        var passwords = c.Services.Passwords;
        var liveTemporary = player is { TempPasswordHash: not null } && !player.TempPasswordHash.StartsWith(UsedMark, StringComparison.Ordinal)
            && player.TempPasswordExpiresAt > c.Now;
        bool ok;
        if (!attempt.Allowed)
        {
            // A locked account still takes the temporary password mailed to its owner: that lifts the lock.
            if (!liveTemporary) return ApiAnswer.Fail(Locked(attempt.RetryAfter));
            ok = await passwords.VerifyAsync(player!.TempPasswordHash, password, c.Ct) && await UseTemporaryAsync(c, player);
            if (!ok) return ApiAnswer.Fail(Locked(attempt.RetryAfter));
        }
        else
        {
            try
            {
                ok = await passwords.VerifyAsync(player?.PasswordHash, password, c.Ct)
                    || (liveTemporary && await passwords.VerifyAsync(player!.TempPasswordHash, password, c.Ct) && await UseTemporaryAsync(c, player));
            }
            catch (Limits.ServerBusyException)
            {
                // Told "busy", the player tries again: this try checked nothing and must not count.
                await throttle.GiveBackAsync(email, client, attempt, CancellationToken.None);
                throw;
            }
        }
        if (!ok || player is null) return ApiAnswer.Fail(WrongSignIn);
        await throttle.SucceededAsync(email, client, c.Ct);
        if (deviceId.Length is > 0 and <= 512)
            await c.Db.Players.Where(p => p.Id == player.Id).ExecuteUpdateAsync(u => u.SetProperty(p => p.DeviceId, deviceId), c.Ct);
        var signedIn = await c.Db.Players.FirstAsync(p => p.Id == player.Id, c.Ct);
        return await UserObject.SignedInAsync(c, signedIn);
    }

    /// <summary>Marks a temporary password that signed in once: it signs in no more, but still proves the player to CP until it expires.</summary>
    private const string UsedMark = "used:";

    /// <summary>A temporary password signs in once: of two sign-ins with it at the same moment, one wins.</summary>
    private static async Task<bool> UseTemporaryAsync(ApiContext c, Player player)
    {
        var used = UsedMark + player.TempPasswordHash;
        return await c.Db.Players.Where(p => p.Id == player.Id && p.TempPasswordHash == player.TempPasswordHash)
            .ExecuteUpdateAsync(u => u.SetProperty(p => p.TempPasswordHash, used), c.Ct) == 1;
    }

    private static string Locked(TimeSpan left)
    {
        var minutes = Math.Max(1, (int)Math.Ceiling(left.TotalMinutes));
        return $"Too many failed sign-ins for this e-mail address. Try again in {minutes} minute{(minutes == 1 ? "" : "s")}";
    }

    /// <summary>
    /// One path whether or not the account exists: the mail allowance is taken, a temporary password
    /// hashed and a single update run; only its row count differs, and the mail goes out after the
    /// answer. So neither the answer nor its time tells whether the address has an account.
    /// </summary>
    private static async Task<ApiAnswer> ForgotPasswordAsync(ApiContext c)
    {
        var email = Validate.Email(c.Form);
        await AccountActions.TakeMailAllowanceAsync(c);
        var temporary = Secrets.NewTemporaryPassword();
        var hash = await AccountActions.HashBeforeMailAsync(c, temporary);
        var now = c.Now;
        var resendBefore = now - AccountActions.ResendInterval;
        var expires = now + TemporaryPasswordLifetime;
        var updated = await c.Db.Players
            .Where(p => p.Email == email && (p.LastTempPasswordSentAt == null || p.LastTempPasswordSentAt <= resendBefore))
            .ExecuteUpdateAsync(u => u
                .SetProperty(p => p.TempPasswordHash, hash)
                .SetProperty(p => p.TempPasswordExpiresAt, expires)
                .SetProperty(p => p.LastTempPasswordSentAt, now), c.Ct);
        if (updated == 1)
        {
            var (subject, body) = ServerTexts.TemporaryPasswordMail(c.Language, temporary);
            c.Services.Get<Mail.BackgroundMail>().Send(email, subject, body);
        }
        return ApiAnswer.Ok("", ForgotPasswordSent);
    }

    private static async Task<ApiAnswer> ChangePasswordAsync(ApiContext c)
    {
        var oldPassword = c.Form.Present("oldPassword", 128);
        var newPassword = Validate.Password(c.Form, "newPassword");
        var player = await c.PlayerAsync();
        // A player who signed in with a mailed temporary password gives that one as the old password.
        var temporary = player.TempPasswordExpiresAt > c.Now && player.TempPasswordHash is { } t
            ? (t.StartsWith(UsedMark, StringComparison.Ordinal) ? t[UsedMark.Length..] : t) : null;
        if (!await c.Services.Passwords.VerifyAsync(player.PasswordHash, oldPassword, c.Ct)
            && (temporary is null || !await c.Services.Passwords.VerifyAsync(temporary, oldPassword, c.Ct)))
            return ApiAnswer.Fail("The old password is not correct");
        player.PasswordHash = await c.Services.Passwords.HashAsync(newPassword, c.Ct);
        player.TempPasswordHash = null;
        player.TempPasswordExpiresAt = null;
        await c.Db.SaveChangesAsync(c.Ct);
        // Other sign-ins end with a password change; this one stays.
        await c.Services.Tokens.RevokeOthersAsync(c.Db, c.PlayerId, c.TokenId, c.Ct);
        return ApiAnswer.Ok("");
    }

    private static async Task<ApiAnswer> SignOutAsync(ApiContext c)
    {
        await c.Services.Tokens.RevokeAsync(c.Db, c.TokenId, c.Ct);
        return ApiAnswer.Ok("");
    }

    // Sent by the game on every start.
    private static readonly KeptCommand DeviceIdUpdate = new("UPDATE \"Players\" SET \"DeviceId\" = @d WHERE \"Id\" = @p", "@d", "@p");

    private static async Task<ApiAnswer> DeviceIdAsync(ApiContext c)
    {
        var deviceId = c.Form.Required("deviceId", 512);
        await DeviceIdUpdate.RunAsync(c.Session, static (command, ct) => command.ExecuteNonQueryAsync(ct), c.Ct, deviceId, c.PlayerId);
        return ApiAnswer.Ok("");
    }
}

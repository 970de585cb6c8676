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
    public const string TooManySignIns = "Too many failed sign-ins for this e-mail address. Try again in 15 minutes";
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
        if (await throttle.IsBlockedAsync(email, c.Ct)) return ApiAnswer.Fail(TooManySignIns);
        var player = await c.Db.Players.FirstOrDefaultAsync(p => p.Email == email, c.Ct);
        var passwords = c.Services.Passwords;
        var ok = passwords.Verify(player?.PasswordHash, password);
        if (!ok && player is { TempPasswordHash: not null } && player.TempPasswordExpiresAt > c.Now
            && passwords.Verify(player.TempPasswordHash, password))
        {
            // A temporary password works once.
            player.TempPasswordHash = null;
            player.TempPasswordExpiresAt = null;
            ok = true;
        }
        if (!ok || player is null)
        {
            await throttle.FailedAsync(email, c.Ct);
            return ApiAnswer.Fail(WrongSignIn);
        }
        await throttle.SucceededAsync(email, c.Ct);
        if (deviceId.Length is > 0 and <= 512) player.DeviceId = deviceId;
        await c.Db.SaveChangesAsync(c.Ct);
        return await UserObject.SignedInAsync(c, player);
    }

    private static async Task<ApiAnswer> ForgotPasswordAsync(ApiContext c)
    {
        var email = Validate.Email(c.Form);
        var player = await c.Db.Players.FirstOrDefaultAsync(p => p.Email == email, c.Ct);
        var now = c.Now;
        // The answer is the same whether or not the account exists.
        if (player is not null && (player.LastTempPasswordSentAt is null || now - player.LastTempPasswordSentAt >= AccountActions.ResendInterval))
        {
            var temporary = Secrets.NewTemporaryPassword();
            player.TempPasswordHash = c.Services.Passwords.Hash(temporary);
            player.TempPasswordExpiresAt = now + TemporaryPasswordLifetime;
            player.LastTempPasswordSentAt = now;
            await c.Db.SaveChangesAsync(c.Ct);
            await AccountActions.SendAsync(c, email, "Your temporary Trivium password",
                $"Your temporary password is {temporary}\n\nIt works once, within 30 minutes. Your usual password keeps working.\n" +
                "Change your password in the settings after signing in.\n");
        }
        return ApiAnswer.Ok("", ForgotPasswordSent);
    }

    private static async Task<ApiAnswer> ChangePasswordAsync(ApiContext c)
    {
        var oldPassword = c.Form.Present("oldPassword", 128);
        var newPassword = Validate.Password(c.Form, "newPassword");
        var player = await c.PlayerAsync();
        if (!c.Services.Passwords.Verify(player.PasswordHash, oldPassword))
            return ApiAnswer.Fail("The old password is not correct");
        player.PasswordHash = c.Services.Passwords.Hash(newPassword);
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

    private static async Task<ApiAnswer> DeviceIdAsync(ApiContext c)
    {
        var deviceId = c.Form.Required("deviceId", 512);
        await c.Db.Players.Where(p => p.Id == c.PlayerId).ExecuteUpdateAsync(s => s.SetProperty(p => p.DeviceId, deviceId), c.Ct);
        return ApiAnswer.Ok("");
    }
}

using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using StbImageSharp;
using StbImageWriteSharp;
using Trivium.Server.Auth;
using Trivium.Server.Data;

namespace Trivium.Server.Api;

/// <summary>Sign-up, sign-in, codes, passwords and the profile.</summary>
public static class AccountActions
{
    public static readonly TimeSpan CodeLifetime = TimeSpan.FromMinutes(10);
    public static readonly TimeSpan ResendInterval = TimeSpan.FromMinutes(1);
    public static readonly TimeSpan TemporaryPasswordLifetime = TimeSpan.FromMinutes(30);
    /// <summary>How long a verified sign-up waits for its final SU call.</summary>
    public static readonly TimeSpan VerifiedSignUpLifetime = TimeSpan.FromMinutes(30);
    public const int MaxCodeAttempts = 5;
    public const int MaxPictureBytes = 2 * 1024 * 1024;
    public const int MaxPictureSide = 1024;

    public const string WrongSignIn = "Wrong e-mail or password";
    public const string TooManySignIns = "Too many failed sign-ins for this e-mail address. Try again in 15 minutes";
    public const string ForgotPasswordSent = "If an account uses this e-mail address, a temporary password has been sent to it. It works once within 30 minutes.";

    private const string SignUpPurpose = "signup";
    private const string ChangeEmailPurpose = "change-email";

    public static void Register(Dictionary<string, ApiAction> map)
    {
        map["SU"] = new(Access.Open, false, SignUpAsync);
        map["OV"] = new(Access.TokenUnlessSignUp, false, VerifyCodeAsync);
        map["RSO"] = new(Access.Open, false, ResendCodeAsync);
        map["SI"] = new(Access.Open, false, SignInAsync);
        map["FP"] = new(Access.Open, false, ForgotPasswordAsync);
        map["CE"] = new(Access.Token, true, ChangeEmailAsync);
        map["CP"] = new(Access.Token, true, ChangePasswordAsync);
        map["EDP"] = new(Access.Token, true, EditProfileAsync);
        map["GUR"] = new(Access.Token, false, RankAsync);
        map["LO"] = new(Access.Token, true, SignOutAsync);
        map["UDI"] = new(Access.Token, false, DeviceIdAsync);
    }

    private static async Task<ApiAnswer> SignUpAsync(ApiContext c)
    {
        var loginType = c.Form.Required("loginType", 16);
        return loginType switch
        {
            "normal" => await EmailSignUpAsync(c),
            "google" or "facebook" => await ProviderSignUpAsync(c, loginType),
            _ => ApiAnswer.Fail("Field loginType must be normal, google or facebook"),
        };
    }

    private static async Task<ApiAnswer> EmailSignUpAsync(ApiContext c)
    {
        var email = Validate.Email(c.Form);
        var fullName = Validate.Name(c.Form);
        var password = Validate.Password(c.Form);
        var deviceId = c.Form.Optional("deviceId")?.Trim() ?? "";
        if (deviceId.Length > 512) throw new ApiException("Field deviceId is too long (at most 512 characters)");

        if (await c.Db.Players.AnyAsync(p => p.Email == email, c.Ct))
            return ApiAnswer.Fail("An account with this e-mail address already exists");

        var now = c.Now;
        var pending = await c.Db.PendingSignUps.FindAsync([email], c.Ct);
        if (pending?.VerifiedAt is { } verifiedAt && now - verifiedAt <= VerifiedSignUpLifetime
            && c.Services.Passwords.Verify(pending.PasswordHash, password))
        {
            var player = new Player
            {
                Email = email,
                FullName = fullName,
                PasswordHash = pending.PasswordHash,
                LoginType = "normal",
                DeviceId = deviceId.Length > 0 ? deviceId : pending.DeviceId,
                CreatedAt = now,
            };
            c.Db.Players.Add(player);
            c.Db.PendingSignUps.Remove(pending);
            try
            {
                await c.Db.SaveChangesAsync(c.Ct);
            }
            catch (DbUpdateException)
            {
                return ApiAnswer.Fail("An account with this e-mail address already exists");
            }
            c.Services.Log.LogInformation("Player {PlayerId} signed up", player.Id);
            return await UserObject.SignedInAsync(c, player);
        }

        if (pending is null)
        {
            pending = new PendingSignUp { Email = email };
            c.Db.PendingSignUps.Add(pending);
        }
        else if (pending.VerifiedAt is null && pending.CodeHash.Length > 0 && now - pending.LastSentAt < ResendInterval)
        {
            // The code just sent stays valid for the details it was sent for: the same password may
            // come again (name and device may change), another one has to wait for a new code.
            if (!c.Services.Passwords.Verify(pending.PasswordHash, password))
                return ApiAnswer.Fail("Please wait a minute before asking for a new code");
            pending.FullName = fullName;
            if (deviceId.Length > 0) pending.DeviceId = deviceId;
            await SaveRacingAsync(c);
            return ApiAnswer.Ok("");
        }
        // A new code for new details; a verified sign-up finished with another password starts over.
        var code = Secrets.NewCode();
        pending.FullName = fullName;
        pending.PasswordHash = c.Services.Passwords.Hash(password);
        if (deviceId.Length > 0) pending.DeviceId = deviceId;
        pending.VerifiedAt = null;
        pending.CodeHash = Secrets.CodeHash(SignUpPurpose, email, code);
        pending.CodeExpiresAt = now + CodeLifetime;
        pending.FailedAttempts = 0;
        pending.LastSentAt = now;
        await SaveRacingAsync(c);
        await SendCodeAsync(c, email, code);
        return ApiAnswer.Ok("");
    }

    private static async Task<ApiAnswer> ProviderSignUpAsync(ApiContext c, string loginType)
    {
        var token = c.Form.Required("loginToken", 8192);
        var deviceId = c.Form.Optional("deviceId")?.Trim() ?? "";
        var identity = loginType == "google"
            ? await c.Services.External.VerifyGoogleAsync(token, c.Ct)
            : await c.Services.External.VerifyFacebookAsync(token, c.Ct);

        // Fall back to the form's texts only where the provider gave none.
        var formName = c.Form.Optional("fullName")?.Trim();
        // A provider's name is taken as it is, less the characters answers cannot carry.
        var name = Truncate(Clean(!string.IsNullOrWhiteSpace(identity.Name) ? identity.Name : formName ?? ""), 50);
        var picture = SafePicture(identity.Picture) ?? SafePicture(c.Form.Optional("pp")?.Trim()) ?? "";
        var email = identity.Email;
        if (email is null)
        {
            var formEmail = c.Form.Optional("emailId")?.Trim().ToLowerInvariant();
            if (string.IsNullOrEmpty(formEmail) || !Validate.IsEmail(formEmail)) throw new ApiException("Field emailId is not a valid e-mail address");
            email = formEmail;
        }

        var player = loginType == "google"
            ? await c.Db.Players.FirstOrDefaultAsync(p => p.GoogleSubject == identity.Subject, c.Ct)
            : await c.Db.Players.FirstOrDefaultAsync(p => p.FacebookId == identity.Subject, c.Ct);
        if (player is null)
        {
            var byEmail = await c.Db.Players.FirstOrDefaultAsync(p => p.Email == email, c.Ct);
            if (byEmail is not null)
            {
                // An existing account is joined only when the provider itself vouches for the address.
                if (!identity.EmailVerified) return ApiAnswer.Fail("An account with this e-mail address already exists");
                player = byEmail;
            }
            else
            {
                player = new Player { Email = email, FullName = name, LoginType = loginType, Pp = picture, CreatedAt = c.Now };
                c.Db.Players.Add(player);
            }
            if (loginType == "google") player.GoogleSubject = identity.Subject;
            else player.FacebookId = identity.Subject;
        }
        if (deviceId.Length is > 0 and <= 512) player.DeviceId = deviceId;
        await SaveRacingAsync(c);
        c.Services.Log.LogInformation("Player {PlayerId} signed in with {Provider}", player.Id, loginType);
        return await UserObject.SignedInAsync(c, player);
    }

    private static async Task<ApiAnswer> VerifyCodeAsync(ApiContext c)
    {
        var loginType = c.Form.Required("loginType", 16);
        var email = Validate.Email(c.Form);
        var otp = Validate.Otp(c.Form);
        var now = c.Now;

        if (loginType == "changeEmail")
        {
            var change = await c.Db.PendingEmailChanges.FindAsync([c.PlayerId], c.Ct);
            if (change is null || change.NewEmail != email) return ApiAnswer.Fail("No e-mail change is waiting for this address");
            var failure = CheckCode(change.CodeHash, change.CodeExpiresAt, change.FailedAttempts, Secrets.CodeHash(ChangeEmailPurpose, email, otp), now);
            if (failure is not null)
            {
                if (failure == WrongCode) { change.FailedAttempts++; await c.Db.SaveChangesAsync(c.Ct); }
                return ApiAnswer.Fail(change.FailedAttempts >= MaxCodeAttempts ? TooManyCodes : failure);
            }
            if (await c.Db.Players.AnyAsync(p => p.Email == email && p.Id != c.PlayerId, c.Ct))
                return ApiAnswer.Fail("An account with this e-mail address already exists");
            var player = await c.PlayerAsync();
            player.Email = email;
            c.Db.PendingEmailChanges.Remove(change);
            await SaveRacingAsync(c);
            return ApiAnswer.Ok("");
        }

        if (loginType is not ("normal" or "google" or "facebook"))
            return ApiAnswer.Fail("Field loginType must be normal, google, facebook or changeEmail");
        var pending = await c.Db.PendingSignUps.FindAsync([email], c.Ct);
        if (pending is null) return ApiAnswer.Fail("No sign-up is waiting for this e-mail address");
        if (pending.VerifiedAt is not null) return ApiAnswer.Ok("");
        var error = CheckCode(pending.CodeHash, pending.CodeExpiresAt, pending.FailedAttempts, Secrets.CodeHash(SignUpPurpose, email, otp), now);
        if (error is not null)
        {
            if (error == WrongCode) { pending.FailedAttempts++; await c.Db.SaveChangesAsync(c.Ct); }
            return ApiAnswer.Fail(pending.FailedAttempts >= MaxCodeAttempts ? TooManyCodes : error);
        }
        pending.VerifiedAt = now;
        await c.Db.SaveChangesAsync(c.Ct);
        return ApiAnswer.Ok("");
    }

    private const string WrongCode = "The code is not correct";
    private const string TooManyCodes = "Too many wrong codes. Ask for a new code";

    private static string? CheckCode(string storedHash, DateTime expiresAt, int failedAttempts, string givenHash, DateTime now)
    {
        if (failedAttempts >= MaxCodeAttempts) return TooManyCodes;
        if (now > expiresAt) return "The code has expired. Ask for a new code";
        return Secrets.SameDigest(storedHash, givenHash) ? null : WrongCode;
    }

    private static async Task<ApiAnswer> ResendCodeAsync(ApiContext c)
    {
        // The code screen also serves the e-mail change, where the client has no sign-up address to
        // send: a signed-in request without one asks for the change's code again.
        if (string.IsNullOrWhiteSpace(c.Form.Optional("emailId")) && c.Http.Request.Headers.Authorization.Count > 0)
            return await ResendChangeCodeAsync(c);
        var email = Validate.Email(c.Form);
        var pending = await c.Db.PendingSignUps.FindAsync([email], c.Ct);
        if (pending is null) return ApiAnswer.Fail("No sign-up is waiting for this e-mail address");
        if (pending.VerifiedAt is not null) return ApiAnswer.Fail("This e-mail address is already verified");
        var now = c.Now;
        if (now - pending.LastSentAt < ResendInterval) return ApiAnswer.Fail("Please wait a minute before asking for a new code");
        var code = Secrets.NewCode();
        pending.CodeHash = Secrets.CodeHash(SignUpPurpose, email, code);
        pending.CodeExpiresAt = now + CodeLifetime;
        pending.FailedAttempts = 0;
        pending.LastSentAt = now;
        await c.Db.SaveChangesAsync(c.Ct);
        await SendCodeAsync(c, email, code);
        return ApiAnswer.Ok("");
    }

    private static async Task<ApiAnswer> ResendChangeCodeAsync(ApiContext c)
    {
        var (playerId, _, error) = await c.Services.Tokens.CheckAsync(c.Http.Request.Headers.Authorization.ToString(), c.Ct);
        if (error is not null) return ApiAnswer.TokenFail(error);
        var change = await c.Db.PendingEmailChanges.FindAsync([playerId], c.Ct);
        if (change is null) return ApiAnswer.Fail("No e-mail change is waiting for a code");
        var now = c.Now;
        if (now - change.LastSentAt < ResendInterval) return ApiAnswer.Fail("Please wait a minute before asking for a new code");
        var code = Secrets.NewCode();
        change.CodeHash = Secrets.CodeHash(ChangeEmailPurpose, change.NewEmail, code);
        change.CodeExpiresAt = now + CodeLifetime;
        change.FailedAttempts = 0;
        change.LastSentAt = now;
        await c.Db.SaveChangesAsync(c.Ct);
        await SendCodeAsync(c, change.NewEmail, code);
        return ApiAnswer.Ok("");
    }

    private static async Task<ApiAnswer> SignInAsync(ApiContext c)
    {
        var email = c.Form.Required("emailId", 254).ToLowerInvariant();
        var password = c.Form.Present("password", 128);
        var deviceId = c.Form.Optional("deviceId")?.Trim() ?? "";
        var throttle = c.Services.SignIns;
        if (throttle.IsBlocked(email)) return ApiAnswer.Fail(TooManySignIns);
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
            throttle.Failed(email);
            return ApiAnswer.Fail(WrongSignIn);
        }
        throttle.Succeeded(email);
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
        if (player is not null && (player.LastTempPasswordSentAt is null || now - player.LastTempPasswordSentAt >= ResendInterval))
        {
            var temporary = Secrets.NewTemporaryPassword();
            player.TempPasswordHash = c.Services.Passwords.Hash(temporary);
            player.TempPasswordExpiresAt = now + TemporaryPasswordLifetime;
            player.LastTempPasswordSentAt = now;
            await c.Db.SaveChangesAsync(c.Ct);
            await SendAsync(c, email, "Your temporary Trivium password",
                $"Your temporary password is {temporary}\n\nIt works once, within 30 minutes. Your usual password keeps working.\n" +
                "Change your password in the settings after signing in.\n");
        }
        return ApiAnswer.Ok("", ForgotPasswordSent);
    }

    private static async Task<ApiAnswer> ChangeEmailAsync(ApiContext c)
    {
        var email = Validate.Email(c.Form);
        var player = await c.PlayerAsync();
        if (player.Email == email) return ApiAnswer.Fail("This is already your e-mail address");
        if (await c.Db.Players.AnyAsync(p => p.Email == email, c.Ct))
            return ApiAnswer.Fail("An account with this e-mail address already exists");
        var now = c.Now;
        var change = await c.Db.PendingEmailChanges.FindAsync([c.PlayerId], c.Ct);
        if (change is null)
        {
            change = new PendingEmailChange { PlayerId = c.PlayerId };
            c.Db.PendingEmailChanges.Add(change);
        }
        else if (now - change.LastSentAt < ResendInterval)
        {
            return ApiAnswer.Fail("Please wait a minute before asking for a new code");
        }
        var code = Secrets.NewCode();
        change.NewEmail = email;
        change.CodeHash = Secrets.CodeHash(ChangeEmailPurpose, email, code);
        change.CodeExpiresAt = now + CodeLifetime;
        change.FailedAttempts = 0;
        change.LastSentAt = now;
        await SaveRacingAsync(c);
        await SendCodeAsync(c, email, code);
        return ApiAnswer.Ok(new { emailId = email });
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

    private static async Task<ApiAnswer> EditProfileAsync(ApiContext c)
    {
        var file = c.Form.Raw.Files.GetFile("pp");
        var ppText = c.Form.Optional("pp")?.Trim() ?? "";
        var fullName = c.Form.Optional("fullName")?.Trim();
        if (file is null && !c.Form.Has("pp") && fullName is null) throw new ApiException("Missing field pp");
        if (file is null && ppText.Length > 0 && !(ppText.Length == 1 && char.IsAsciiDigit(ppText[0])))
            throw new ApiException("Field pp must be an avatar digit or a PNG file");

        string? newName = string.IsNullOrEmpty(fullName) ? null : Validate.Name(fullName, "fullName");
        string? storedFile = null;
        if (file is not null) storedFile = await StorePictureAsync(c, file);

        var player = await c.PlayerAsync();
        var oldPp = player.Pp;
        if (newName is not null) player.FullName = newName;
        if (storedFile is not null) player.Pp = "/uploads/" + storedFile;
        else if (ppText.Length == 1) player.Pp = ppText;
        await c.Db.SaveChangesAsync(c.Ct);
        if (oldPp != player.Pp) DeleteUpload(c, oldPp);
        return ApiAnswer.Ok(await UserObject.BuildAsync(c, player));
    }

    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Checks, decodes and re-encodes an uploaded PNG; returns the stored file name.</summary>
    private static async Task<string> StorePictureAsync(ApiContext c, Microsoft.AspNetCore.Http.IFormFile file)
    {
        if (file.Length > MaxPictureBytes) throw new ApiException("Field pp: the picture must be at most 2 MB");
        if (file.Length < PngSignature.Length) throw new ApiException("Field pp must be a PNG picture");
        var bytes = new byte[file.Length];
        await using (var s = file.OpenReadStream())
            await s.ReadExactlyAsync(bytes, c.Ct);
        if (!bytes.AsSpan(0, PngSignature.Length).SequenceEqual(PngSignature)) throw new ApiException("Field pp must be a PNG picture");

        ImageResult image;
        try
        {
            var info = ImageInfo.FromStream(new MemoryStream(bytes, false));
            if (info is null) throw new ApiException("Field pp: the PNG picture could not be read");
            if (info.Value.Width > MaxPictureSide || info.Value.Height > MaxPictureSide || info.Value.Width < 1 || info.Value.Height < 1)
                throw new ApiException("Field pp: the picture must be at most 1024 pixels on each side");
            image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (ApiException) { throw; }
        catch (Exception)
        {
            throw new ApiException("Field pp: the PNG picture could not be read");
        }

        // Stored re-encoded from its pixels, so nothing but the picture itself is kept.
        var name = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)) + ".png";
        Directory.CreateDirectory(c.Services.UploadsDir);
        var path = Path.Combine(c.Services.UploadsDir, name);
        await using (var output = File.Create(path))
            new ImageWriter().WritePng(image.Data, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return name;
    }

    private static void DeleteUpload(ApiContext c, string pp)
    {
        if (!pp.StartsWith("/uploads/", StringComparison.Ordinal)) return;
        var name = pp["/uploads/".Length..];
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..")) return;
        try { File.Delete(Path.Combine(c.Services.UploadsDir, name)); }
        catch (IOException e) { c.Services.Log.LogWarning(e, "Old picture {File} could not be deleted", name); }
    }

    private static async Task<ApiAnswer> RankAsync(ApiContext c)
    {
        var player = await c.PlayerAsync();
        var better = await c.Db.Players.CountAsync(p => p.Points > player.Points, c.Ct);
        return ApiAnswer.Ok(new { rank = better + 1 });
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

    private static Task SendCodeAsync(ApiContext c, string email, string code) =>
        SendAsync(c, email, "Your Trivium code",
            $"Your Trivium code is {code}\n\nType it in the game within 10 minutes. If you did not ask for it, ignore this mail.\n");

    private static async Task SendAsync(ApiContext c, string to, string subject, string body)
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
    private static async Task SaveRacingAsync(ApiContext c)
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

    private static string? SafePicture(string? pp)
    {
        if (string.IsNullOrEmpty(pp)) return null;
        if (pp.Length == 1 && char.IsAsciiDigit(pp[0])) return pp;
        return pp.Length <= 1024 && Uri.TryCreate(pp, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps
            && !pp.Any(c => char.IsControl(c) || c is '"' or '\\') ? pp : null;
    }

    private static string Truncate(string s, int max) => s.Length <= max ? s : s[..max];

    private static string Clean(string s) => new string(s.Where(ch => !char.IsControl(ch) && ch is not ('"' or '\\')).ToArray()).Trim();
}

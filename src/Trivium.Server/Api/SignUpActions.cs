/*
 * Signs players up and confirms addresses with mailed one-time codes. E-mail sign-up takes three
 * calls: SU stores a pending row with the password hash and a code's hash, OV marks that row
 * verified, and a second SU with the same password turns it into a player. Provider sign-up needs
 * a single SU and also serves returning players. An e-mail change starts in CE, waits in its own
 * table and reaches the player only through OV. RSO replaces the waiting code of either kind,
 * which also starts its expiry and count of tries afresh.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Trivium.Server.Auth;
using Trivium.Server.Data;

namespace Trivium.Server.Api;

/// <summary>E-mail and provider sign-up, the one-time codes (OV, RSO) and the e-mail change they confirm (CE).</summary>
public static class SignUpActions
{
    /// <summary>How long a verified sign-up waits for its final SU call.</summary>
    public static readonly TimeSpan VerifiedSignUpLifetime = TimeSpan.FromMinutes(30);
    /// <summary>
    /// Counts tries of one code, right or wrong, since the count rises before the comparison. With
    /// 4 tries used, the fifth is still compared and leaves 5; the sixth is refused unread. Storing
    /// a new code sets the count back to 0.
    /// </summary>
    public const int MaxCodeAttempts = 5;
    public const string UnknownSignIn = "This way of signing in is not offered";

    /// <summary>
    /// Goes into the code hash together with the address. Storing and checking must pass the same
    /// purpose, or the right code will not match.
    /// </summary>
    private const string SignUpPurpose = "signup";
    private const string ChangeEmailPurpose = "change-email";

    public static void Register(Dictionary<string, ApiAction> map)
    {
        map["SU"] = new(Access.Open, false, SignUpAsync);
        // Needs a token only for the e-mail change, whose branch finds its row by c.PlayerId;
        // someone signing up has no account yet.
        map["OV"] = new(Access.TokenUnlessSignUp, false, VerifyCodeAsync);
        // Open because a sign-up has no token; the e-mail change path checks the token itself in
        // ResendChangeCodeAsync.
        map["RSO"] = new(Access.Open, false, ResendCodeAsync);
        map["CE"] = new(Access.Token, true, ChangeEmailAsync);
    }

    private static async Task<ApiAnswer> SignUpAsync(ApiContext c)
    {
        var loginType = c.Form.Required("loginType", 16);
        return loginType switch
        {
            "normal" => await EmailSignUpAsync(c),
            "google" or "facebook" => await ProviderSignUpAsync(c, loginType),
            _ => ApiAnswer.Fail(UnknownSignIn),
        };
    }

    /// <summary>
    /// Handles both the first and the last call of an e-mail sign-up; the pending row decides which
    /// one this is. It ends in a new player, in a quiet Ok while a fresh code is still out, or in a
    /// new code by mail.
    /// </summary>
    private static async Task<ApiAnswer> EmailSignUpAsync(ApiContext c)
    {
        var email = Validate.Email(c.Form);
        var fullName = Validate.Name(c.Form);
        var password = Validate.Password(c.Form);
        var deviceId = c.Form.Optional("deviceId")?.Trim() ?? "";
        if (deviceId.Length > 512) throw new ApiException(ApiForm.Unusable, "Field deviceId is too long (at most 512 characters)");

        if (await c.Db.Players.AnyAsync(p => p.Email == email, c.Ct))
            return ApiAnswer.Fail("An account with this e-mail address already exists");

        var now = c.Now;
        var pending = await c.Db.PendingSignUps.FindAsync([email], c.Ct);
        // The password must match the one given when the code was sent, so knowing the address
        // alone does not finish a sign-up. A row verified at 12:00 can be finished up to and
        // including 12:30. If either test fails, control falls through and a new code is sent.
        if (pending?.VerifiedAt is { } verifiedAt && now - verifiedAt <= VerifiedSignUpLifetime
            && await c.Services.Passwords.VerifyAsync(pending.PasswordHash, password, c.Ct))
        {
            var player = new Player
            {
                Email = email,
                FullName = fullName,
                PasswordHash = pending.PasswordHash,
                LoginType = "normal",
                Pp = RandomAvatar(),
                DeviceId = deviceId.Length > 0 ? deviceId : pending.DeviceId,
                CreatedAt = now,
            };
            // Adding the player and removing the pending row go into one save, so either both
            // happen or neither does.
            c.Db.Players.Add(player);
            c.Db.PendingSignUps.Remove(pending);
            try
            {
                await c.Db.SaveChangesAsync(c.Ct);
            }
            catch (DbUpdateException)
            {
                // The earlier check for an existing account can be overtaken by another request.
                // Of two final calls at once, the loser fails in the save, on the player or on the
                // pending row already deleted, and ends here.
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
        else if (pending.VerifiedAt is null && pending.CodeHash.Length > 0 && now - pending.LastSentAt < AccountActions.ResendInterval)
        {
            // The code just sent stays valid for the details it was sent for: the same password may
            // come again (name and device may change), another one has to wait for a new code.
            if (!await c.Services.Passwords.VerifyAsync(pending.PasswordHash, password, c.Ct))
                return ApiAnswer.Fail(AccountActions.WaitForNewCode);
            pending.FullName = fullName;
            if (deviceId.Length > 0) pending.DeviceId = deviceId;
            await AccountActions.SaveRacingAsync(c);
            return ApiAnswer.Ok("");
        }
        // A new code for new details; a verified sign-up finished with another password starts over.
        await AccountActions.TakeMailAllowanceAsync(c);
        // The plain code lives only in this variable and the mail; the row keeps just its hash.
        var code = Secrets.NewCode();
        pending.FullName = fullName;
        pending.PasswordHash = await AccountActions.HashBeforeMailAsync(c, password);
        if (deviceId.Length > 0) pending.DeviceId = deviceId;
        // Must be cleared along with the new password hash. Otherwise the new password would
        // inherit the old verification, and the next SU could create the account without the new
        // code.
        pending.VerifiedAt = null;
        pending.CodeHash = Secrets.CodeHash(SignUpPurpose, email, code);
        pending.CodeExpiresAt = now + AccountActions.CodeLifetime;
        pending.FailedAttempts = 0;
        pending.LastSentAt = now;
        // Saved before mailing, so a save that throws does not send out a code that no row would
        // accept.
        await AccountActions.SaveRacingAsync(c);
        await AccountActions.SendCodeAsync(c, email, code);
        return ApiAnswer.Ok("");
    }

    /// <summary>
    /// Looks for the player by the provider's subject first, then by e-mail address, and creates
    /// one only when both find nothing.
    /// </summary>
    private static async Task<ApiAnswer> ProviderSignUpAsync(ApiContext c, string loginType)
    {
        var token = c.Form.Required("loginToken", 8192);
        var deviceId = c.Form.Optional("deviceId")?.Trim() ?? "";
        // SignUpAsync lets only "google" and "facebook" through, so in this method anything but
        // "google" means Facebook.
        var identity = loginType == "google"
            ? await c.Services.External.VerifyGoogleAsync(token, c.Ct)
            : await c.Services.External.VerifyFacebookAsync(token, c.Ct);

        // Fall back to the form's texts only where the provider gave none.
        var formName = c.Form.Optional("fullName")?.Trim();
        // A provider's name is taken as it is, less the characters answers cannot carry.
        var name = Truncate(Clean(!string.IsNullOrWhiteSpace(identity.Name) ? identity.Name : formName ?? ""), 50);
        // Takes the first usable picture: the provider's, the form's, then a random avatar. Name
        // and picture are used only for a new player; an existing one keeps their own.
        var picture = SafePicture(identity.Picture) ?? SafePicture(c.Form.Optional("pp")?.Trim()) ?? RandomAvatar();
        var email = identity.Email;
        if (email is null)
        {
            // Used only when the provider gives no address. It is checked before the lookup by
            // subject, so a returning player without a provider address has to send one too.
            var formEmail = c.Form.Optional("emailId")?.Trim().ToLowerInvariant();
            if (string.IsNullOrEmpty(formEmail) || !Validate.IsEmail(formEmail)) throw new ApiException(Validate.NotAnEmail, "Field emailId is not a valid e-mail address");
            email = formEmail;
        }

        // The subject comes before the address, so a player who has since changed their e-mail
        // address here still reaches the same account.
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
                // The joined account keeps its name, picture, password and LoginType; it gains the
                // provider's subject, by which the next sign-in finds it directly.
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
        // A device id that is too long is ignored here and the sign-in goes on, whereas e-mail
        // sign-up refuses it.
        if (deviceId.Length is > 0 and <= 512) player.DeviceId = deviceId;
        await AccountActions.SaveRacingAsync(c);
        c.Services.Log.LogInformation("Player {PlayerId} signed in with {Provider}", player.Id, loginType);
        return await UserObject.SignedInAsync(c, player);
    }

    /// <summary>
    /// Both kinds of code take the same steps: load the row, refuse a spent or expired code, count
    /// the try, compare, then apply the result. Counting must stay ahead of comparing.
    /// </summary>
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
            // The hash as read ties the counting to this code: if CE or RSO stores another one
            // meanwhile, the update below matches no row.
            var stored = change.CodeHash;
            if (Unusable(change.CodeExpiresAt, change.FailedAttempts, now) is { } unusable) return ApiAnswer.Fail(unusable);
            // The try is counted before the comparison, in one statement, so concurrent guesses
            // cannot all see the same count and no later save can set it back.
            var countedChange = await c.Db.PendingEmailChanges
                .Where(x => x.PlayerId == c.PlayerId && x.CodeHash == stored && x.FailedAttempts < MaxCodeAttempts)
                .ExecuteUpdateAsync(u => u.SetProperty(x => x.FailedAttempts, x => x.FailedAttempts + 1), c.Ct);
            // No row was counted: other requests used up the tries, or the code was replaced or
            // removed after it was read.
            if (countedChange == 0) return ApiAnswer.Fail(TooManyCodes);
            if (!Secrets.SameDigest(stored, Secrets.CodeHash(ChangeEmailPurpose, email, otp)))
            {
                // ExecuteUpdateAsync bypasses the change tracker, so the loaded entity still holds
                // the old count and the database is asked again. If this was the fifth wrong try,
                // it reads 5 and the player is told to get a new code.
                var tries = await c.Db.PendingEmailChanges.AsNoTracking().Where(x => x.PlayerId == c.PlayerId).Select(x => x.FailedAttempts).FirstOrDefaultAsync(c.Ct);
                return ApiAnswer.Fail(tries >= MaxCodeAttempts ? TooManyCodes : WrongCode);
            }
            // CE checked this too, but someone else may have taken the address while the code was
            // waiting.
            if (await c.Db.Players.AnyAsync(p => p.Email == email && p.Id != c.PlayerId, c.Ct))
                return ApiAnswer.Fail("An account with this e-mail address already exists");
            var player = await c.PlayerAsync();
            player.Email = email;
            // Removed in the same save that moves the address, so the code cannot be used again.
            c.Db.PendingEmailChanges.Remove(change);
            await AccountActions.SaveRacingAsync(c);
            return ApiAnswer.Ok("");
        }

        if (loginType is not ("normal" or "google" or "facebook"))
            return ApiAnswer.Fail(UnknownSignIn);
        var pending = await c.Db.PendingSignUps.FindAsync([email], c.Ct);
        if (pending is null) return ApiAnswer.Fail("No sign-up is waiting for this e-mail address");
        // A repeated OV, say after a lost answer, gets Ok without another look at the code.
        // Finishing the sign-up still takes the password in SU.
        if (pending.VerifiedAt is not null) return ApiAnswer.Ok("");
        var code = pending.CodeHash;
        if (Unusable(pending.CodeExpiresAt, pending.FailedAttempts, now) is { } error) return ApiAnswer.Fail(error);
        // Raises the count in the database only while this code is still stored and has tries
        // left, as for the e-mail change above.
        var counted = await c.Db.PendingSignUps
            .Where(x => x.Email == email && x.CodeHash == code && x.FailedAttempts < MaxCodeAttempts)
            .ExecuteUpdateAsync(u => u.SetProperty(x => x.FailedAttempts, x => x.FailedAttempts + 1), c.Ct);
        if (counted == 0) return ApiAnswer.Fail(TooManyCodes);
        if (!Secrets.SameDigest(code, Secrets.CodeHash(SignUpPurpose, email, otp)))
        {
            var tries = await c.Db.PendingSignUps.AsNoTracking().Where(x => x.Email == email).Select(x => x.FailedAttempts).FirstOrDefaultAsync(c.Ct);
            return ApiAnswer.Fail(tries >= MaxCodeAttempts ? TooManyCodes : WrongCode);
        }
        // Verified only while the code compared is still the one waiting.
        var verified = await c.Db.PendingSignUps.Where(x => x.Email == email && x.CodeHash == code)
            .ExecuteUpdateAsync(u => u.SetProperty(x => x.VerifiedAt, now), c.Ct);
        // Zero rows means that RSO or a new SU stored another code after the comparison, so the
        // match proves nothing about the details now waiting.
        return verified == 1 ? ApiAnswer.Ok("") : ApiAnswer.Fail("The code has been replaced. Use the newest code");
    }

    private const string WrongCode = "The code is not correct";

    private const string TooManyCodes = "Too many wrong codes. Ask for a new code";

    /// <summary>Why a code can no longer be tried, or null.</summary>
    private static string? Unusable(DateTime expiresAt, int failedAttempts, DateTime now)
    {
        // Spent tries are reported before expiry. The expiry moment itself still counts as valid,
        // since only a later time is refused.
        if (failedAttempts >= MaxCodeAttempts) return TooManyCodes;
        if (now > expiresAt) return "The code has expired. Ask for a new code";
        return null;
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
        if (now - pending.LastSentAt < AccountActions.ResendInterval) return ApiAnswer.Fail(AccountActions.WaitForNewCode);
        await AccountActions.TakeMailAllowanceAsync(c);
        var code = Secrets.NewCode();
        // Overwriting the hash ends the previous code at once. Name, password hash and device id
        // stay, so the sign-up finishes with the password given in SU.
        pending.CodeHash = Secrets.CodeHash(SignUpPurpose, email, code);
        pending.CodeExpiresAt = now + AccountActions.CodeLifetime;
        pending.FailedAttempts = 0;
        pending.LastSentAt = now;
        await c.Db.SaveChangesAsync(c.Ct);
        await AccountActions.SendCodeAsync(c, email, code);
        return ApiAnswer.Ok("");
    }

    /// <summary>
    /// RSO runs without a token check, so the player id has to come from the header checked here
    /// and not from c.PlayerId.
    /// </summary>
    private static async Task<ApiAnswer> ResendChangeCodeAsync(ApiContext c)
    {
        var (playerId, _, error) = await c.Services.Tokens.CheckAsync(c.Http.Request.Headers.Authorization.ToString(), c.Ct);
        if (error is not null) return ApiAnswer.TokenFail(error);
        var change = await c.Db.PendingEmailChanges.FindAsync([playerId], c.Ct);
        if (change is null) return ApiAnswer.Fail("No e-mail change is waiting for a code");
        var now = c.Now;
        if (now - change.LastSentAt < AccountActions.ResendInterval) return ApiAnswer.Fail(AccountActions.WaitForNewCode);
        await AccountActions.TakeMailAllowanceAsync(c);
        var code = Secrets.NewCode();
        // Hashed with the stored new address, as the client sent none; OV must name that same
        // address for the code to match.
        change.CodeHash = Secrets.CodeHash(ChangeEmailPurpose, change.NewEmail, code);
        change.CodeExpiresAt = now + AccountActions.CodeLifetime;
        change.FailedAttempts = 0;
        change.LastSentAt = now;
        await c.Db.SaveChangesAsync(c.Ct);
        await AccountActions.SendCodeAsync(c, change.NewEmail, code);
        return ApiAnswer.Ok("");
    }

    /// <summary>
    /// Only records the wish: the player keeps the old address until OV confirms the new one. There
    /// is one row per player, so a later CE replaces both the address and the code of an earlier
    /// one.
    /// </summary>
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
        else if (now - change.LastSentAt < AccountActions.ResendInterval)
        {
            // Holds for a different address as well: a player who mistyped has to wait out the
            // interval before correcting it.
            return ApiAnswer.Fail(AccountActions.WaitForNewCode);
        }
        await AccountActions.TakeMailAllowanceAsync(c);
        var code = Secrets.NewCode();
        change.NewEmail = email;
        change.CodeHash = Secrets.CodeHash(ChangeEmailPurpose, email, code);
        change.CodeExpiresAt = now + AccountActions.CodeLifetime;
        change.FailedAttempts = 0;
        change.LastSentAt = now;
        await AccountActions.SaveRacingAsync(c);
        await AccountActions.SendCodeAsync(c, email, code);
        return ApiAnswer.Ok(new { emailId = email });
    }

    /// <summary>How many built-in avatars the game ships (picture values "0" to "7").</summary>
    public const int BuiltInAvatars = 8;

    /// <summary>
    /// The picture of a new player who brings none: one of the built-in avatars at random, so two new
    /// players meeting in a match do not wear the same face. An empty value still means avatar 0 wherever
    /// it is read, and an empty pp in a profile edit still leaves the picture alone.
    /// </summary>
    public static string RandomAvatar() =>
        System.Security.Cryptography.RandomNumberGenerator.GetInt32(BuiltInAvatars).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Accepts a single ASCII digit or an absolute https address of at most 1024 characters without
    /// control characters, quotes or backslashes. "3" is kept; "12" is neither and gives null,
    /// which lets the caller try its next source.
    /// </summary>
    private static string? SafePicture(string? pp)
    {
        if (string.IsNullOrEmpty(pp)) return null;
        if (pp.Length == 1 && char.IsAsciiDigit(pp[0])) return pp;
        return pp.Length <= 1024 && Uri.TryCreate(pp, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps
            && !pp.Any(c => char.IsControl(c) || c is '"' or '\\') ? pp : null;
    }

    private static string Truncate(string s, int max) => s.Length <= max ? s : s[..max];

    /// <summary>
    /// Trims last, because dropping a quote can bare a space: a quoted " Ann " becomes Ann. The
    /// result may be empty.
    /// </summary>
    private static string Clean(string s) => new string(s.Where(ch => !char.IsControl(ch) && ch is not ('"' or '\\')).ToArray()).Trim();
}

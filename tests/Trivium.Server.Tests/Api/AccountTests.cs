/*
 * Drives the account actions of a running server over HTTP: sign-up, sign-in, codes, tokens,
 * password and e-mail changes, and profile edits. A test posts an action name with an optional
 * token and form fields, then checks the JSON reply and uses values from it, such as the access
 * token, in the next step. Codes and temporary passwords are read back from the mail the server
 * wrote, and waiting is done by advancing the fixture's clock. Refusals of a token carry code
 * "10"; the other refusals whose code is checked here carry "1".
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Trivium.Server.Tests.Api;

/// <summary>
/// xUnit builds one fixture for the class and runs its tests one after another, so they share the
/// server, its clock, mails and log. Each test therefore makes its own address or account, and
/// measures time only from its own steps, because the clock may already have been moved by days.
/// </summary>
public sealed class AccountTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Sign-up takes three calls: SU mails a code, OV checks it, and a second SU with the same
    /// details creates the account and returns its user object and token.
    /// </summary>
    [Fact]
    public async Task Email_sign_up_runs_through_the_outbox_code_and_signs_in()
    {
        var email = f.NewEmail("Zoe");
        var su = await f.PostAsync("SU", null, ("emailId", email), ("loginType", "normal"), ("fullName", "Zoë Café"), ("password", "pa55word!"), ("deviceId", "123"));
        // An empty string as data means that a code is still awaited; a finished sign-up returns
        // the user object here instead.
        Assert.Equal("", Api.Ok(su).GetString());
        var code = f.LatestCode(email.ToLowerInvariant());
        Assert.Matches(@"^\d{6}$", code);
        // The account is expected to hold the lower-case form, so the comparison with the returned
        // emailId further down needs the folded address.
        email = email.ToLowerInvariant();

        // A final SU before the code is checked only starts over (no account yet).
        Api.Fails(await f.PostAsync("SI", null, ("emailId", email), ("password", "pa55word!"), ("deviceId", "123")), "1", "Wrong e-mail or password");

        // Picks a six-digit code that is sure to differ from the mailed one: normally 000000, or
        // 111111 if the mail happened to hold 000000.
        var wrong = code == "000000" ? "111111" : "000000";
        Api.Fails(await f.PostAsync("OV", null, ("emailId", email), ("loginType", "normal"), ("otp", wrong)), "1", "The code is not correct");
        // One wrong try before this does not use up the code. Passing the check does not return a
        // usable account yet; the SU that follows does.
        Api.Ok(await f.PostAsync("OV", null, ("emailId", email), ("loginType", "normal"), ("otp", code)));

        var done = await f.PostAsync("SU", null, ("password", "pa55word!"), ("emailId", email), ("loginType", "normal"), ("fullName", "Zoë Café"));
        var user = Api.Ok(done);
        foreach (var field in new[] { "userId", "fullName", "emailId", "pp", "loginType", "xp", "goldCoin", "diamondCoin", "points", "matchPlayed", "totalWin", "firstRankCount", "hasAdRemove" })
            Assert.True(user.TryGetProperty(field, out _), "user object lacks " + field);
        Assert.Equal("Zoë Café", user.Text("fullName"));
        Assert.Equal(email, user.Text("emailId"));
        Assert.Equal("normal", user.Text("loginType"));
        Assert.Equal("0", user.Text("hasAdRemove"));
        // The token stands beside the data in the reply, so it is read from the whole reply and
        // not from the user object.
        var token = done.GetProperty("access_token").GetString()!;
        // 43 characters is the length of 32 bytes in URL-safe Base64 without padding: 256 bits at
        // 6 bits a character, rounded up.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", token);

        // The token works; sign-in gives a second one.
        Api.Ok(await f.PostAsync("GCL", token, ("userId", user.Text("userId"))));
        // Signing in with the address in capitals must reach the same userId, which shows that the
        // lookup ignores case.
        var si = await f.PostAsync("SI", null, ("emailId", email.ToUpperInvariant()), ("password", "pa55word!"), ("deviceId", "123"));
        Assert.Equal(user.Text("userId"), Api.Ok(si).Text("userId"));
        Assert.NotEqual(token, si.GetProperty("access_token").GetString());

        // The same address cannot sign up twice.
        Api.Fails(await f.PostAsync("SU", null, ("emailId", email), ("loginType", "normal"), ("fullName", "X"), ("password", "another1")), "1");

        // Raw UTF-8 on the wire: the accented name is not escaped.
        var raw = await f.RawPostAsync("SI", null, ("emailId", email), ("password", "pa55word!"));
        // This has to look at the unparsed body, because a JSON parser turns an escaped é and a
        // literal one into the same string.
        Assert.Contains("\"fullName\":\"Zoë Café\"", raw);
        Assert.DoesNotContain("\\u", raw);

        // Nothing secret reached the log; the outbox line names recipient and file.
        var log = string.Join("\n", f.Logs.Lines);
        // Finding the address first proves that the log did capture this sign-up; otherwise the
        // checks for absent secrets would also pass on an empty log.
        Assert.Contains(email, log);
        Assert.Contains(".eml", log);
        foreach (var secret in new[] { code, "pa55word!", token, si.GetProperty("access_token").GetString()! })
            Assert.DoesNotContain(secret, log);
    }

    /// <summary>
    /// Both refusals must match in code and text, so that the reply does not tell whether an
    /// address has an account. A more helpful message for either case would break that.
    /// </summary>
    [Fact]
    public async Task Wrong_password_and_unknown_address_get_the_same_answer()
    {
        var a = await f.SignUpAsync();
        var wrongPassword = await f.PostAsync("SI", null, ("emailId", a.Email), ("password", "not-it"), ("deviceId", "123"));
        var unknown = await f.PostAsync("SI", null, ("emailId", "nobody@example.com"), ("password", a.Password), ("deviceId", "123"));
        Api.Fails(wrongPassword, "1", "Wrong e-mail or password");
        Api.Fails(unknown, "1", "Wrong e-mail or password");
    }

    /// <summary>
    /// A pending sign-up is tied to the password sent with it. The steps swap between two passwords
    /// for one address and follow which of them the pending code, and finally the account, belongs
    /// to.
    /// </summary>
    [Fact]
    public async Task A_pending_sign_up_keeps_the_password_its_code_was_sent_for()
    {
        var email = f.NewEmail();
        // Only the password varies between calls; the meaning of the reply depends on the state so
        // far: an empty string while a code is awaited, a user object once the matching password
        // completes a checked code.
        async Task<System.Text.Json.JsonElement> SignUp(string password) =>
            await f.PostAsync("SU", null, ("emailId", email), ("loginType", "normal"), ("fullName", "Pat"), ("password", password));
        Api.Ok(await SignUp("victim-pass"));
        // Someone else cannot slip another password under the code that was just mailed.
        Api.Fails(await SignUp("intruder-pass"), "1", "Please wait a minute before asking for a new code");
        // Repeating the request with the same password inside the minute is accepted but mails
        // nothing, so the count below stays at 1. With a different password the same request is
        // refused.
        Api.Ok(await SignUp("victim-pass"));
        Assert.Equal(1, f.MailCount(email));
        Api.Ok(await f.PostAsync("OV", null, ("emailId", email), ("loginType", "normal"), ("otp", f.LatestCode(email))));
        // A completion with another password does not use the verification; it starts over.
        Assert.Equal("", Api.Ok(await SignUp("intruder-pass")).GetString());
        // The clock has not been advanced since the first mail, yet a second one goes out: the
        // first code was already checked, so the wait for a pending code does not hold this one
        // back.
        Assert.Equal(2, f.MailCount(email));
        // The pending sign-up now belongs to the other password, so this time "victim-pass" is the
        // one that has to wait.
        Api.Fails(await SignUp("victim-pass"), "1", "Please wait a minute before asking for a new code");
        f.Time.Advance(TimeSpan.FromSeconds(61));
        // After 61 seconds the sign-up starts over once more, and the reply is empty although an
        // earlier code for this password was checked. That verification is gone, so a new code has
        // to be confirmed.
        Assert.Equal("", Api.Ok(await SignUp("victim-pass")).GetString());
        Api.Ok(await f.PostAsync("OV", null, ("emailId", email), ("loginType", "normal"), ("otp", f.LatestCode(email))));
        Assert.Equal(email, Api.Ok(await SignUp("victim-pass")).Text("emailId"));
        // The password of the abandoned attempt must not have ended up in the finished account.
        Api.Fails(await f.PostAsync("SI", null, ("emailId", email), ("password", "intruder-pass")), "1", "Wrong e-mail or password");
    }

    /// <summary>
    /// Ten failures get the ordinary refusal; from the eleventh attempt on, the address is locked,
    /// and even the right password is turned away until 15 minutes have been added to the clock.
    /// </summary>
    [Fact]
    public async Task Repeated_wrong_passwords_lock_the_address_for_a_while()
    {
        var a = await f.SignUpAsync();
        for (var i = 0; i < 10; i++)
            Api.Fails(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", "guess-" + i)), "1", "Wrong e-mail or password");
        const string locked = "Too many failed sign-ins for this e-mail address. Try again in 15 minutes";
        Api.Fails(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password)), "1", locked);
        // An address without an account locks after the same ten tries and with the same text, so
        // the lock does not reveal which addresses exist either.
        for (var i = 0; i < 10; i++) await f.PostAsync("SI", null, ("emailId", "nobody-at-all@example.com"), ("password", "x"));
        Api.Fails(await f.PostAsync("SI", null, ("emailId", "nobody-at-all@example.com"), ("password", "x")), "1", locked);
        f.Time.Advance(TimeSpan.FromMinutes(15));
        Api.Ok(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password)));
    }

    [Fact]
    public async Task Codes_expire_after_ten_minutes_and_die_after_five_wrong_tries()
    {
        var email = f.NewEmail();
        Api.Ok(await f.PostAsync("SU", null, ("emailId", email), ("loginType", "normal"), ("fullName", "A"), ("password", "secret-1")));
        var code = f.LatestCode(email);
        var wrong = code == "000000" ? "111111" : "000000";
        // Four wrong tries get the plain answer and the fifth already reports the limit. After
        // that the correct code is refused too, so the code itself is dead and not just the last
        // guess.
        for (var i = 0; i < 4; i++)
            Api.Fails(await f.PostAsync("OV", null, ("emailId", email), ("loginType", "normal"), ("otp", wrong)), "1", "The code is not correct");
        Api.Fails(await f.PostAsync("OV", null, ("emailId", email), ("loginType", "normal"), ("otp", wrong)), "1", "Too many wrong codes. Ask for a new code");
        Api.Fails(await f.PostAsync("OV", null, ("emailId", email), ("loginType", "normal"), ("otp", code)), "1", "Too many wrong codes. Ask for a new code");

        // A new code is at most one a minute, and replaces the old one.
        Api.Fails(await f.PostAsync("RSO", null, ("emailId", email)), "1", "Please wait a minute before asking for a new code");
        // 61 seconds is just past the one-minute wait between mails.
        f.Time.Advance(TimeSpan.FromSeconds(61));
        Api.Ok(await f.PostAsync("RSO", null, ("emailId", email)));
        var second = f.LatestCode(email);
        // One mail from the sign-up and one from the accepted resend; the refused resend must not
        // have sent anything.
        Assert.Equal(2, f.MailCount(email));

        // One second past the ten minutes. The code used is the newest and correct, with no wrong
        // tries against it, so only its age can cause the refusal.
        f.Time.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        Api.Fails(await f.PostAsync("OV", null, ("emailId", email), ("loginType", "normal"), ("otp", second)), "1", "The code has expired. Ask for a new code");
    }

    [Fact]
    public async Task Tokens_are_checked_slide_for_thirty_days_and_are_revoked_by_sign_out()
    {
        var a = await f.SignUpAsync();
        Api.Fails(await f.PostAsync("GCL", null, ("userId", a.UserId)), "10", "Empty Token");
        Api.Fails(await f.PostAsync("GCL", "not-a-token", ("userId", a.UserId)), "10", "User Token Not Found");

        // Two steps of 20 days reach day 40. The second call passes only because the use on day 20
        // moved the end to day 50; a limit counted from issue would have ended on day 30.
        f.Time.Advance(TimeSpan.FromDays(20));
        Api.Ok(await f.AsAsync(a, "GCL"));
        f.Time.Advance(TimeSpan.FromDays(20));
        Api.Ok(await f.AsAsync(a, "GCL")); // 40 days after issue, 20 after last use
        // The 30 days run from the last successful use, so one minute more is enough. Only the
        // first call afterwards says the token expired.
        f.Time.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        Api.Fails(await f.AsAsync(a, "GCL"), "10", "Token Expired");
        // A run-out token is deleted.
        Api.Fails(await f.AsAsync(a, "GCL"), "10", "User Token Not Found");

        // A fresh sign-in is needed because the old token is gone. After LO its token gets the
        // same answer as one that was not issued.
        var si = await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password));
        var token = si.GetProperty("access_token").GetString()!;
        Api.Ok(await f.PostAsync("LO", token, ("userId", a.UserId)));
        Api.Fails(await f.PostAsync("GCL", token, ("userId", a.UserId)), "10", "User Token Not Found");
    }

    [Fact]
    public async Task A_tokens_last_use_is_written_to_the_database_for_other_nodes_and_later_starts()
    {
        var a = await f.SignUpAsync();
        var tokens = (Auth.TokenService)f.Server.Services.GetService(typeof(Auth.TokenService))!;
        var pool = (Data.TriviumDbPool)f.Server.Services.GetService(typeof(Data.TriviumDbPool))!;
        f.Time.Advance(TimeSpan.FromDays(20));
        Api.Ok(await f.AsAsync(a, "GCL"));
        // The other service below reads the last use from the database, so the write has to be
        // finished before it looks; otherwise it could still find the older time.
        await tokens.WrittenAsync();

        // Another node on the same database, with nothing noted in memory: it sees only what was written.
        var other = new Auth.TokenService(pool, f.Time, new Auth.InProcessTokenCache(), []);
        // The token is now 40 days old but was used 20 days ago. A null error is possible only if
        // that use was stored, since the new service has an empty cache.
        f.Time.Advance(TimeSpan.FromDays(20));
        var (playerId, _, error) = await other.CheckAsync(a.Token, CancellationToken.None);
        Assert.Null(error);
        Assert.Equal(a.UserId, playerId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The check by the second service counts as a use as well. Once that is written, 30 days
        // and a minute without use must expire the token there too.
        await other.WrittenAsync();
        f.Time.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        Assert.Equal(Auth.TokenService.TokenExpired, (await other.CheckAsync(a.Token, CancellationToken.None)).Error);
    }

    /// <summary>
    /// The token decides who is acting, and a userId field naming someone else is refused. Signing
    /// in as the other player then shows that neither the coins nor the name changed: 0 coins
    /// instead of 500, and the name given at sign-up.
    /// </summary>
    [Fact]
    public async Task A_userId_that_is_not_the_tokens_player_is_refused_and_changes_nothing()
    {
        var a = await f.SignUpAsync();
        var b = await f.SignUpAsync();
        Api.Fails(await f.PostAsync("AC", a.Token, ("userId", b.UserId), ("diamondCoin", "5"), ("goldCoin", "500")), "1", "This request is for another player. Sign in again");
        Api.Fails(await f.PostAsync("EDP", a.Token, ("userId", b.UserId), ("fullName", "Hijacked"), ("pp", "")), "1");
        var bUser = Api.Ok(await f.PostAsync("SI", null, ("emailId", b.Email), ("password", b.Password)));
        Assert.Equal(0, bUser.Number("goldCoin"));
        Assert.Equal("Test Player", bUser.Text("fullName"));
    }

    [Fact]
    public async Task Forgotten_password_mails_a_temporary_password_that_works_once_beside_the_old_one()
    {
        var a = await f.SignUpAsync();
        var fp = await f.PostAsync("FP", null, ("emailId", a.Email), ("loginType", "normal"));
        Api.Ok(fp);
        // An address without an account must get the same message as a real one, so the two texts
        // are compared with each other and not with a fixed string.
        Assert.Equal(fp.GetProperty("msg").GetString(), (await f.PostAsync("FP", null, ("emailId", "ghost@example.com"), ("loginType", "normal"))).GetProperty("msg").GetString());
        // Takes the run of non-space characters after "password is". Without a match the group is
        // an empty string, which the next check catches before it is used as a password.
        var temporary = System.Text.RegularExpressions.Regex.Match(f.LatestMail(a.Email), @"password is (\S+)").Groups[1].Value;
        Assert.NotEmpty(temporary);

        // The old password must keep working while a temporary one is out, so that a request made
        // by someone else does not shut the owner out.
        Api.Ok(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password)));
        Api.Ok(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", temporary)));
        Api.Fails(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", temporary)), "1", "Wrong e-mail or password");

        f.Time.Advance(TimeSpan.FromMinutes(2));
        Api.Ok(await f.PostAsync("FP", null, ("emailId", a.Email), ("loginType", "normal")));
        var late = System.Text.RegularExpressions.Regex.Match(f.LatestMail(a.Email), @"password is (\S+)").Groups[1].Value;
        // This password has not been used, so its refusal after 31 minutes comes from age and not
        // from having been spent like the first one.
        f.Time.Advance(TimeSpan.FromMinutes(31));
        Api.Fails(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", late)), "1", "Wrong e-mail or password");
        Assert.DoesNotContain(temporary, string.Join("\n", f.Logs.Lines));
    }

    [Fact]
    public async Task A_player_signed_in_with_a_temporary_password_changes_the_password_with_it()
    {
        var a = await f.SignUpAsync(password: "long-forgotten");
        Api.Ok(await f.PostAsync("FP", null, ("emailId", a.Email)));
        var temporary = System.Text.RegularExpressions.Regex.Match(f.LatestMail(a.Email), @"password is (\S+)").Groups[1].Value;
        var si = await f.PostAsync("SI", null, ("emailId", a.Email), ("password", temporary));
        var token = si.GetProperty("access_token").GetString()!;
        // Spent for signing in, the temporary password must still serve once as the old password
        // below; without that, a player who forgot the real one could not set a new one.
        Api.Fails(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", temporary)), "1", "Wrong e-mail or password");
        Api.Fails(await f.PostAsync("CP", token, ("userId", a.UserId), ("oldPassword", "a-guess"), ("newPassword", "fresh-secret")), "1", "The old password is not correct");
        Api.Ok(await f.PostAsync("CP", token, ("userId", a.UserId), ("oldPassword", temporary), ("newPassword", "fresh-secret")));
        Api.Ok(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", "fresh-secret")));
        // Spent by the change: it proves nothing any more.
        Api.Fails(await f.PostAsync("CP", token, ("userId", a.UserId), ("oldPassword", temporary), ("newPassword", "other-secret")), "1", "The old password is not correct");
    }

    [Fact]
    public async Task Email_change_commits_after_the_code_and_password_change_checks_the_old_one()
    {
        var a = await f.SignUpAsync();
        var newEmail = f.NewEmail("moved");
        var ce = Api.Ok(await f.AsAsync(a, "CE", ("emailId", newEmail)));
        Assert.Equal(newEmail, ce.Text("emailId"));
        // A resend without an address, signed in, mails the change's code again.
        Api.Fails(await f.PostAsync("RSO", a.Token, ("emailId", "")), "1", "Please wait a minute before asking for a new code");
        f.Time.Advance(TimeSpan.FromSeconds(61));
        // Keep the first code before the resend, because afterwards LatestCode returns the newer
        // mail's code.
        var firstCode = f.LatestCode(newEmail);
        Api.Ok(await f.PostAsync("RSO", a.Token, ("emailId", "")));
        Assert.Equal(2, f.MailCount(newEmail));
        // Two codes can happen to be equal, and then the first would rightly be accepted, so the
        // check runs only when they differ.
        if (firstCode != f.LatestCode(newEmail))
            Api.Fails(await f.PostAsync("OV", a.Token, ("emailId", newEmail), ("loginType", "changeEmail"), ("otp", firstCode)), "1", "The code is not correct");
        // The change needs the token.
        Api.Fails(await f.PostAsync("OV", null, ("emailId", newEmail), ("loginType", "changeEmail"), ("otp", f.LatestCode(newEmail))), "10", "Empty Token");
        Api.Ok(await f.PostAsync("OV", a.Token, ("emailId", newEmail), ("loginType", "changeEmail"), ("otp", f.LatestCode(newEmail))));
        // Once the code is confirmed, the old address no longer signs in and the new one does,
        // with the password unchanged.
        Api.Fails(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password)), "1");
        var other = await f.PostAsync("SI", null, ("emailId", newEmail), ("password", a.Password));
        Assert.Equal(newEmail, Api.Ok(other).Text("emailId"));
        // A second sign-in of the same account, kept to see that the password change ends it while
        // the token that made the change survives.
        var otherToken = other.GetProperty("access_token").GetString()!;

        Api.Fails(await f.AsAsync(a, "CP", ("oldPassword", "wrong-one"), ("newPassword", "brand-new-1")), "1", "The old password is not correct");
        Api.Ok(await f.AsAsync(a, "CP", ("oldPassword", a.Password), ("newPassword", "brand-new-1")));
        Api.Fails(await f.PostAsync("SI", null, ("emailId", newEmail), ("password", a.Password)), "1");
        Api.Ok(await f.PostAsync("SI", null, ("emailId", newEmail), ("password", "brand-new-1")));
        // The sign-in that changed the password stays; the others end.
        Api.Ok(await f.AsAsync(a, "GCL"));
        Api.Fails(await f.PostAsync("GCL", otherToken, ("userId", a.UserId)), "10", "User Token Not Found");
    }

    [Fact]
    public async Task A_new_player_gets_one_of_the_built_in_avatars_at_random()
    {
        var a = await f.SignUpAsync();
        Assert.Matches("^[0-7]$", Api.Ok(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password))).Text("pp"));
        // Every built-in avatar is drawn, and nothing else: 400 draws miss one of eight about once in 10^22 runs.
        var drawn = Enumerable.Range(0, 400).Select(_ => Trivium.Server.Api.SignUpActions.RandomAvatar()).ToHashSet();
        // A set has no fixed order, so the draws are sorted before the comparison. The equality
        // also fails on any value outside 0 to 7.
        Assert.Equal(["0", "1", "2", "3", "4", "5", "6", "7"], drawn.Order());
    }

    [Fact]
    public async Task Profile_edit_changes_name_avatar_and_an_uploaded_png()
    {
        var a = await f.SignUpAsync();
        // The avatar was drawn at random at sign-up, so it has to be read first to tell whether
        // the edit left it alone.
        var avatar = Api.Ok(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password))).Text("pp");
        var named = Api.Ok(await f.AsAsync(a, "EDP", ("fullName", "Ana Lúcia"), ("pp", "")));
        Assert.Equal("Ana Lúcia", named.Text("fullName"));
        Assert.Equal(avatar, named.Text("pp")); // an empty pp leaves the sign-up's avatar alone
        Assert.Equal("3", Api.Ok(await f.AsAsync(a, "EDP", ("pp", "3"))).Text("pp"));

        var picture = Api.Ok(await f.SendAsync(Upload(a, TestContent.Png(64, 40)), a.Token)).Text("pp");
        Assert.StartsWith(new Uri(f.Server.ApiUrl).GetLeftPart(UriPartial.Authority) + "/uploads/", picture);
        var served = await f.Http.GetByteArrayAsync(picture);
        // Decoding what the server hands out proves that the link leads to a readable picture of
        // the right size, without demanding the same bytes that were sent.
        var decoded = StbImageSharp.ImageResult.FromMemory(served);
        Assert.Equal((64, 40), (decoded.Width, decoded.Height));

        // An empty pp with a new name leaves the picture alone.
        Assert.Equal(picture, Api.Ok(await f.AsAsync(a, "EDP", ("fullName", "Ana"), ("pp", ""))).Text("pp"));

        // The upload is still labelled image/png and named picture.png, so the refusal has to come
        // from the content.
        Api.Fails(await f.SendAsync(Upload(a, "GIF89a not a png at all"u8.ToArray()), a.Token), "1", "The picture must be a PNG file");
        // The first 40 bytes hold the 8-byte PNG signature and the 25-byte header chunk, 33 in
        // all, and break off in the next chunk. It looks like a PNG at the start but cannot be
        // decoded.
        var truncated = TestContent.Png(32, 32)[..40];
        Api.Fails(await f.SendAsync(Upload(a, truncated), a.Token), "1", "The picture could not be read");
        // One pixel over the limit on one side only; the other side, at 4, does not make up for
        // it.
        Api.Fails(await f.SendAsync(Upload(a, TestContent.Png(1025, 4)), a.Token), "1", "The picture must be at most 1024 pixels on each side");
        f.Refused(await f.AsAsync(a, "EDP", ("pp", "12")), "Choose an avatar or a PNG picture", "Field pp must be an avatar digit or a PNG file");
        Api.Fails(await f.AsAsync(a, "EDP", ("fullName", "Bad \"quote\""), ("pp", "")), "1");
        // After five refused edits the stored picture must still be the uploaded one.
        Assert.Equal(picture, Api.Ok(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password))).Text("pp"));
    }

    /// <summary>
    /// Builds the profile edit as a multipart form, because a file cannot travel in plain form
    /// fields. The action name goes in as the EN field here, after the file, so the server has to
    /// find it among the parts.
    /// </summary>
    private static MultipartFormDataContent Upload(Account a, byte[] bytes)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(a.UserId), "userId" },
        };
        var file = new ByteArrayContent(bytes);
        // ByteArrayContent sets no content type of its own, so the part is labelled here.
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "pp", "picture.png");
        form.Add(new StringContent("EDP"), "EN");
        form.Add(new StringContent("POST"), "method");
        return form;
    }

    [Fact]
    public async Task Rank_device_id_and_unconfigured_providers()
    {
        var a = await f.SignUpAsync();
        // Players from the other tests share this server, so the exact rank depends on what ran
        // before; only the lower bound is certain.
        Assert.True(Api.Ok(await f.PostAsync("GUR", a.Token)).Number("rank") >= 1);
        Api.Ok(await f.PostAsync("UDI", a.Token, ("deviceId", "push-token-xyz")));
        // Both providers must be refused for lack of configuration, whatever the login token
        // holds.
        Api.Fails(await f.PostAsync("SU", null, ("emailId", "g@example.com"), ("pp", ""), ("loginToken", "x.y.z"), ("fullName", "G"), ("loginType", "google"), ("deviceId", "")),
            "1", "Google sign-in is not configured on this server");
        Api.Fails(await f.PostAsync("SU", null, ("emailId", "fb@example.com"), ("loginType", "facebook"), ("fullName", "F"), ("loginToken", "abc"), ("pp", "")),
            "1", "Facebook sign-in is not configured on this server");
    }
}

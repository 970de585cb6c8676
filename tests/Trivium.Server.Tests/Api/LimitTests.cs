/*
 * Checks the server's limits on failed sign-ins, mails, password hashing, code guesses, match
 * connections and uploads, along with the state they depend on. A test class that needs small
 * limits has its own fixture, which passes the settings to a separate server; some others use the
 * plain fixture, start servers themselves or test the hashing classes directly. Where clients are
 * counted, the fixture trusts the loopback address as a proxy, so PostFromAsync can speak for many
 * client addresses. Tests that send requests at once sort the answers by their text and allow a
 * range where timing decides the split.
 */
using System.Text.Json;
using Trivium.Server.Api;
using Trivium.Server.Auth;
using Trivium.Server.Limits;

namespace Trivium.Server.Tests.Api;

/// <summary>A server that takes the client from X-Forwarded-For (sent by the tests) and gives a client few failed sign-ins.</summary>
public sealed class SignInLimitFixture() : ServerFixture(("Limits:TrustedProxies:0", "127.0.0.1"), ("Limits:SignInFailuresPerClient", "12"));

/// <summary>
/// The tests share one server and its failure counts. Each uses client addresses of its own (10.1,
/// 10.2 and 10.3), so that the failures of one do not eat into another's twelve tries.
/// </summary>
public sealed class SignInLimitTests(SignInLimitFixture f) : IClassFixture<SignInLimitFixture>
{
    /// <summary>
    /// The answer text is how the tests tell a password that was checked from a try that was turned
    /// away, so both constants must match the server's wording exactly.
    /// </summary>
    private const string Wrong = "Wrong e-mail or password";
    private const string Locked = "Too many failed sign-ins for this e-mail address. Try again in 15 minutes";

    private Task<JsonElement> SignIn(string client, string email, string password) =>
        f.PostFromAsync(client, "SI", ("emailId", email), ("password", password));

    [Fact]
    public async Task Concurrent_wrong_passwords_are_checked_no_more_often_than_the_limit_allows()
    {
        var a = await f.SignUpAsync();
        // Thirty guesses over ten clients make three each, well below the twelve a client may
        // fail. What stops them is therefore the lock on the e-mail address.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => SignIn("10.1.0." + (i % 10), a.Email, "guess-" + i)));
        var checkedCount = answers.Count(x => x.GetProperty("msg").GetString() == Wrong);
        // Ten tries in a row, the last of which locks; at most one more slips through beside it.
        Assert.InRange(checkedCount, 10, 11);
        // Rules out a third kind of answer, such as a server error caused by the rush.
        Assert.All(answers, x => Assert.Contains(x.GetProperty("msg").GetString(), new[] { Wrong, Locked }));
        // While the lock holds, even the right password from a client without failures is turned
        // away.
        Api.Fails(await SignIn("10.1.0.99", a.Email, a.Password), "1", Locked);
    }

    [Fact]
    public async Task The_owner_lifts_a_strangers_lock_with_the_mailed_temporary_password()
    {
        var a = await f.SignUpAsync();
        // One failure from each of ten clients: the count belongs to the e-mail address, however
        // many clients share in it.
        for (var i = 0; i < 10; i++) await SignIn("10.2.0." + i, a.Email, "stranger-" + i);
        Api.Fails(await SignIn("10.2.1.1", a.Email, a.Password), "1", Locked);
        // The request for a new password has to work during the lock, since it is the owner's way
        // out of it.
        Api.Ok(await f.PostFromAsync("10.2.1.1", "FP", ("emailId", a.Email)));
        // Takes the run of non-blank characters after "password is" in the mail.
        var temporary = System.Text.RegularExpressions.Regex.Match(f.LatestMail(a.Email), @"password is (\S+)").Groups[1].Value;
        // A wrong guess at the temporary password gets the stranger nothing.
        Api.Fails(await SignIn("10.2.0.1", a.Email, "stranger-again"), "1", Locked);
        // The temporary password is accepted although the address is still locked, as the refused
        // guess just before shows.
        Api.Ok(await SignIn("10.2.1.1", a.Email, temporary));
        // The lock is gone with it: the usual password works again.
        Api.Ok(await SignIn("10.2.1.1", a.Email, a.Password));
    }

    [Fact]
    public async Task One_client_spraying_passwords_over_many_accounts_is_stopped_and_others_are_not()
    {
        var answers = new List<string>();
        // Each try names another address, so no single address gathers enough failures to lock and
        // just the client's count grows. None of them was signed up, yet they get the same answer
        // as a wrong password.
        for (var i = 0; i < 14; i++)
            answers.Add((await SignIn("10.3.0.1", $"sprayed{i}@example.com", "Summer2026!")).GetProperty("msg").GetString()!);
        // The tries run one after the other, so the split is exact: twelve are checked, the
        // thirteenth and fourteenth are refused for the client.
        Assert.Equal(Enumerable.Repeat(Wrong, 12), answers.Take(12));
        Assert.Equal(Enumerable.Repeat(SignInActions.TooManyFromClient, 2), answers.Skip(12));
        var a = await f.SignUpAsync();
        Api.Ok(await SignIn("10.3.0.2", a.Email, a.Password));
        // A successful sign-in gives its try back: an honest client signing in often is never refused.
        for (var i = 0; i < 15; i++) Api.Ok(await SignIn("10.3.0.3", a.Email, a.Password));
    }
}

/// <summary>
/// Works without a fixture, because it needs two servers in turn on the same data folder.
/// </summary>
public sealed class SignInLockRestartTests
{
    [Fact]
    public async Task A_lock_survives_a_restart_of_the_server()
    {
        var root = Path.Combine(Path.GetTempPath(), "trivium-lock-" + Guid.NewGuid().ToString("N"));
        TestContent.Write(Path.Combine(root, "content"));
        var options = new TriviumServerOptions { ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, "data"), ContentDir = Path.Combine(root, "content") };
        using var http = new HttpClient();
        // Takes the server as a parameter, so the same sign-in can go to the one before and the
        // one after the restart.
        async Task<string> SignIn(RunningTriviumServer s, string password)
        {
            var answer = await http.PostAsync(s.ApiUrl, new FormUrlEncodedContent([new("EN", "SI"), new("emailId", "someone@example.com"), new("password", password)]));
            return JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.GetProperty("msg").GetString()!;
        }
        try
        {
            // The tenth failure sets the lock but is itself still answered as a wrong password. No
            // account was made for this address, so failures are counted for unknown addresses
            // too.
            await using (var first = await TriviumServer.StartAsync(options))
                for (var i = 0; i < 10; i++) Assert.Equal("Wrong e-mail or password", await SignIn(first, "guess-" + i));
            await using var second = await TriviumServer.StartAsync(options);
            // The second server shares nothing with the first but the folder, so the lock must
            // have been stored there. The end of the text, which tells the waiting time, is not
            // compared.
            Assert.StartsWith("Too many failed sign-ins for this e-mail address", await SignIn(second, "guess-again"));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// The total of five lies above the three for one client, so each limit can be reached separately.
/// </summary>
public sealed class MailLimitFixture() : ServerFixture(("Limits:TrustedProxies:0", "127.0.0.1"), ("Limits:MailsPerClientPerHour", "3"), ("Limits:MailsPerHour", "5"));

public sealed class MailLimitTests(MailLimitFixture f) : IClassFixture<MailLimitFixture>
{
    [Fact]
    public async Task Mails_are_limited_per_client_and_for_the_whole_server_per_hour()
    {
        // A sign-up with a new address sends one mail, which makes it the unit counted here.
        Task<JsonElement> SignUp(string client, string email) =>
            f.PostFromAsync(client, "SU", ("emailId", email), ("loginType", "normal"), ("fullName", "Spam"), ("password", "secret-pass"));
        var emails = Enumerable.Range(0, 7).Select(i => f.NewEmail("victim")).ToArray();
        for (var i = 0; i < 3; i++) Api.Ok(await SignUp("10.4.0.1", emails[i]));
        // The fourth mail asked for by this client within the hour.
        Api.Fails(await SignUp("10.4.0.1", emails[3]), "1", "Too many e-mails were asked for. Try again later");
        // A forgotten-password request counts too, whether or not the address has an account.
        Api.Fails(await f.PostFromAsync("10.4.0.1", "FP", ("emailId", emails[0])), "1", "Too many e-mails were asked for. Try again later");
        // The refusal has to come before the mail is written, not after it.
        Assert.Equal(0, f.MailCount(emails[3]));

        // Two more clients bring the total to 3 + 2 = 5. That both succeed shows that the two
        // refused requests did not count towards it.
        Api.Ok(await SignUp("10.4.0.2", emails[4]));
        Api.Ok(await SignUp("10.4.0.3", emails[5]));
        // Five mails this hour: the server sends no more, to anyone.
        Api.Fails(await SignUp("10.4.0.4", emails[6]), "1", "Too many e-mails were asked for. Try again later");
        Assert.Equal(0, f.MailCount(emails[6]));

        // After 61 minutes both hourly limits are free again. The address refused before can now
        // sign up, so the refusal did not leave it taken.
        f.Time.Advance(TimeSpan.FromMinutes(61));
        Api.Ok(await SignUp("10.4.0.1", emails[6]));
        Assert.Equal(1, f.MailCount(emails[6]));
    }
}

/// <summary>
/// One hash can run and one can wait; a further one at the same moment finds no place.
/// </summary>
public sealed class HashQueueFixture() : ServerFixture(("Limits:HashWorkers", "1"), ("Limits:HashQueue", "1"));

public sealed class HashQueueTests(HashQueueFixture f) : IClassFixture<HashQueueFixture>
{
    [Fact]
    public async Task Password_checks_beyond_the_queue_are_answered_try_again_and_other_requests_go_on()
    {
        var a = await f.SignUpAsync();
        // ToArray starts all requests at once. Without it they would not be sent until WhenAll
        // goes through them, after the GCL request they are meant to compete with.
        var flood = Enumerable.Range(0, 24).Select(i =>
            f.PostAsync("SI", null, ("emailId", $"flood{i}@example.com"), ("password", "wrong"))).ToArray();
        // Requests that need no hash are served while the flood waits for the one worker.
        Api.Ok(await f.AsAsync(a, "GCL"));
        var answers = (await Task.WhenAll(flood)).Select(x => x.GetProperty("msg").GetString()).ToList();
        // How many are turned away depends on timing, so at least one is asked for and no number
        // is fixed.
        Assert.Contains("The server is busy. Try again in a moment", answers);
        Assert.All(answers, m => Assert.Contains(m, new[] { "Wrong e-mail or password", "The server is busy. Try again in a moment" }));
        // Once the flood has been answered the queue has room again, and a real sign-in succeeds.
        Api.Ok(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password)));
    }
}

/// <summary>A server too busy to hash any password (every queued hash is past its wait), with small allowances.</summary>
public sealed class AlwaysBusyFixture() : ServerFixture(("Limits:TrustedProxies:0", "127.0.0.1"), ("Limits:HashWait", "-00:00:01"),
    ("Limits:SignInFreeFailures", "2"), ("Limits:SignInFailuresPerClient", "3"), ("Limits:MailsPerClientPerHour", "2"));

public sealed class BusyAnswerTests(AlwaysBusyFixture f) : IClassFixture<AlwaysBusyFixture>
{
    private const string Busy = "The server is busy. Try again in a moment";

    [Fact]
    public async Task Requests_answered_busy_use_up_no_sign_in_tries_and_no_mail_allowance()
    {
        // A player retrying a busy server is told "busy" every time, never locked out or refused mail
        // for checks and mails that never happened.
        var email = f.NewEmail();
        // Eight rounds go beyond each allowance: 2 free failures, 3 failures per client and 2
        // mails per client. If busy answers were counted, the text would change by the fourth
        // round at the latest. Each kind of request has its own client address, so the counts stay
        // apart.
        for (var i = 0; i < 8; i++)
        {
            Api.Fails(await f.PostFromAsync("10.11.0.1", "SI", ("emailId", email), ("password", "whatever-" + i)), "1", Busy);
            Api.Fails(await f.PostFromAsync("10.11.0.2", "SU", ("emailId", f.NewEmail()), ("loginType", "normal"), ("fullName", "B"), ("password", "secret-" + i)), "1", Busy);
            Api.Fails(await f.PostFromAsync("10.11.0.3", "FP", ("emailId", email)), "1", Busy);
        }
    }
}

public sealed class ForgottenPasswordPathTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Known_and_unknown_addresses_do_the_same_work_and_get_the_same_answer()
    {
        var a = await f.SignUpAsync();
        // This is the instance the server itself hashes with. Its counter can be compared exactly
        // because the class has a single test and a server of its own.
        var passwords = (Passwords)f.Server.Services.GetService(typeof(Passwords))!;
        var before = passwords.Computed;
        var known = await f.PostAsync("FP", null, ("emailId", a.Email));
        var afterKnown = passwords.Computed;
        var unknown = await f.PostAsync("FP", null, ("emailId", "nobody-here@example.com"));
        // Compares the raw text of the answers, so even a different order of fields would count as
        // a difference.
        Assert.Equal(known.GetRawText(), unknown.GetRawText());
        // One hash for the known address and one for the unknown: a missing account must not be
        // noticeable by a quicker answer.
        Assert.Equal(1, afterKnown - before);
        Assert.Equal(1, passwords.Computed - afterKnown);
        // Shows that the known address really took the full path, so the equal answers are not
        // down to nothing being done.
        Assert.Contains("temporary password is", f.LatestMail(a.Email));
    }
}

/// <summary>
/// Runs the same flood of guesses against both kinds of code, since each is confirmed by OV but
/// with another loginType, and the e-mail change needs the player's token as well.
/// </summary>
public sealed class CodeGuessTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Concurrent_guesses_at_a_code_are_counted_before_they_are_compared()
    {
        // Sign-up code and e-mail change code alike: of many guesses at once, five are compared at most.
        var email = f.NewEmail();
        Api.Ok(await f.PostAsync("SU", null, ("emailId", email), ("loginType", "normal"), ("fullName", "A"), ("password", "secret-1")));
        // The right code is read from the mail before the guessing, both to keep it out of the
        // guesses and to try it at the end.
        var signUpCode = f.LatestCode(email);
        var a = await f.SignUpAsync();
        var newEmail = f.NewEmail("moved");
        Api.Ok(await f.AsAsync(a, "CE", ("emailId", newEmail)));
        var changeCode = f.LatestCode(newEmail);

        foreach (var (code, guess) in new (string Code, Func<string, Task<JsonElement>> Guess)[]
        {
            (signUpCode, otp => f.PostAsync("OV", null, ("emailId", email), ("loginType", "normal"), ("otp", otp))),
            (changeCode, otp => f.PostAsync("OV", a.Token, ("emailId", newEmail), ("loginType", "changeEmail"), ("otp", otp))),
        })
        {
            // Spreads forty different six-digit codes: i = 0 gives 100000, i = 1 gives 107919, i =
            // 39 gives 408841. The real code is dropped if it is among them, which still leaves
            // more than the thirty needed.
            var wrong = Enumerable.Range(0, 40).Select(i => (100000 + i * 7919 % 900000).ToString(System.Globalization.CultureInfo.InvariantCulture))
                .Where(w => w != code).Take(30).ToArray();
            var answers = await Task.WhenAll(wrong.Select(guess));
            var compared = answers.Count(x => x.GetProperty("msg").GetString() == "The code is not correct");
            // At most four guesses may be told that the code is not correct; from the fifth on the
            // answer is that there were too many. There is no lower bound, because the split
            // depends on how the requests overlap.
            Assert.InRange(compared, 0, 4);
            // Together both texts must account for all thirty answers, so no guess got through or
            // ended in another error.
            Assert.Equal(30 - compared, answers.Count(x => x.GetProperty("msg").GetString() == "Too many wrong codes. Ask for a new code"));
            // The right code no longer helps once the guesses are used up.
            Api.Fails(await guess(code), "1", "Too many wrong codes. Ask for a new code");
        }
    }
}

public sealed class DataFolderTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task The_data_folder_database_outbox_and_mails_are_for_the_owner_only()
    {
        // Windows has no Unix file modes, so the test ends there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        static UnixFileMode ModeOf(string path) => OperatingSystem.IsWindows() ? 0 : File.GetUnixFileMode(path);
        // A sign-up writes a mail, so that the outbox has at least one file whose mode can be
        // checked.
        await f.SignUpAsync();
        // All rights beyond the owner's. A file with mode 600 leaves nothing under this mask,
        // while 640 leaves the group's read right and fails.
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        var data = f.Server.DataDir;
        // The database is a file of the folder on SQLite only.
        string[] database = f.Database is null ? [Path.Combine(data, "trivium.db"), Path.Combine(data, "trivium.db-wal")] : [];
        var mails = Directory.GetFiles(f.Server.OutboxDir);
        Assert.True(mails.Length > 0, "no mail was written");
        // Folders and files are checked alike. Assert.All names each path that fails together with
        // its mode, not just the first.
        var paths = new[] { data, f.Server.OutboxDir, Path.Combine(data, "uploads") }.Concat(database).Concat(mails).ToList();
        Assert.All(paths, p => Assert.True((ModeOf(p) & others) == 0, $"{p} is {ModeOf(p)}"));
    }
}

public sealed class MatchSessionTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Takes the greeting off the connection before returning it, so the next receive gets the
    /// answer to what the test does next.
    /// </summary>
    private async Task<System.Net.WebSockets.ClientWebSocket> ConnectAsync(string token)
    {
        var ws = new System.Net.WebSockets.ClientWebSocket();
        ws.Options.SetRequestHeader("Authorization", token);
        await ws.ConnectAsync(new Uri(f.Server.MatchUrl), CancellationToken.None);
        Assert.Contains("socketId", await ReceiveAsync(ws));
        return ws;
    }

    /// <summary>The next text message, or "(closed)" when the server closes the connection.</summary>
    private static async Task<string> ReceiveAsync(System.Net.WebSockets.ClientWebSocket ws)
    {
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // One receive is taken for a whole message, so a text longer than the 4096-byte buffer
        // would come back cut. Ten seconds of silence fail the test.
        var r = await ws.ReceiveAsync(buffer, timeout.Token);
        return r.MessageType == System.Net.WebSockets.WebSocketMessageType.Close ? "(closed)" : System.Text.Encoding.UTF8.GetString(buffer, 0, r.Count);
    }

    /// <summary>
    /// Returns the next message as the answer, so nothing unread may be waiting on the connection
    /// beforehand.
    /// </summary>
    private static async Task<string> QueueAsync(System.Net.WebSockets.ClientWebSocket ws)
    {
        await ws.SendAsync("""{"command":"pending","userId":"","categoryId":"1","quizId":"1"}"""u8.ToArray(), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
        return await ReceiveAsync(ws);
    }

    /// <summary>
    /// Each sign-in gives a token of its own, which lets one account have several sign-ins at once.
    /// </summary>
    private async Task<string> SignInAsync(Account a) =>
        (await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password))).GetProperty("access_token").GetString()!;

    [Fact]
    public async Task Sign_out_and_password_change_end_that_sign_ins_match_connections_only()
    {
        var a = await f.SignUpAsync();
        var second = await SignInAsync(a);
        var third = await SignInAsync(a);
        using var first = await ConnectAsync(a.Token);
        using var kept = await ConnectAsync(second);
        using var other = await ConnectAsync(third);

        // Signs out with the account's first token. Just the connection opened with that token
        // closes, and the one from the second sign-in still answers.
        Api.Ok(await f.AsAsync(a, "LO"));
        Assert.Equal("(closed)", await ReceiveAsync(first));
        Assert.Contains("WFP", await QueueAsync(kept));

        // The password is changed with the second token: the connection of the third sign-in is
        // closed, while the one belonging to the sign-in that made the change stays open.
        Api.Ok(await f.PostAsync("CP", second, ("userId", a.UserId), ("oldPassword", a.Password), ("newPassword", "changed-pass")));
        Assert.Equal("(closed)", await ReceiveAsync(other));
        // This connection has been waiting since the earlier request, and an answer to its robot
        // command shows that it still works after the change.
        Assert.Contains("\"EN\":\"RP\"", await PlayRobotAsync(kept));
    }

    private static async Task<string> PlayRobotAsync(System.Net.WebSockets.ClientWebSocket ws)
    {
        await ws.SendAsync("""{"command":"robot"}"""u8.ToArray(), System.Net.WebSockets.WebSocketMessageType.Text, true, CancellationToken.None);
        return await ReceiveAsync(ws);
    }

    [Fact]
    public async Task A_player_holds_at_most_four_match_connections_and_a_new_one_closes_the_oldest()
    {
        var a = await f.SignUpAsync();
        var sockets = new List<System.Net.WebSockets.ClientWebSocket>();
        // The fifth connection goes over the limit of four, and the first, being the oldest, has
        // to make way for it.
        for (var i = 0; i < 5; i++) sockets.Add(await ConnectAsync(a.Token));
        Assert.Equal("(closed)", await ReceiveAsync(sockets[0]));
        // The remaining four each get the waiting answer, so the player is not paired with his own
        // other connections.
        foreach (var ws in sockets.Skip(1)) Assert.Contains("WFP", await QueueAsync(ws));
        foreach (var ws in sockets) ws.Dispose();
    }
}

public sealed class PictureUploadTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Builds the upload as a multipart form. EN comes after the file, so the server meets the
    /// picture before it knows the action.
    /// </summary>
    private static MultipartFormDataContent Upload(Account a, byte[] bytes)
    {
        var form = new MultipartFormDataContent { { new StringContent(a.UserId), "userId" } };
        var file = new ByteArrayContent(bytes);
        file.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("image/png");
        form.Add(file, "pp", "picture.png");
        form.Add(new StringContent("EDP"), "EN");
        return form;
    }

    /// <summary>A PNG whose header says 64 x 64 but whose compressed data inflates to <paramref name="inflated"/> bytes.</summary>
    private static byte[] Bomb(long inflated)
    {
        using var zlib = new MemoryStream();
        // The compressor must be closed before its output is read, as that writes the end of the
        // stream; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new System.IO.Compression.ZLibStream(zlib, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            // Writes whole blocks of 1 MiB, so the size is rounded up to the next block; 512 MiB
            // takes 512 rounds. Zeros shrink about a thousandfold, which keeps the file small.
            for (long done = 0; done < inflated; done += zeros.Length) z.Write(zeros);
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Appends one PNG chunk: the big-endian length, which counts the data alone, then the
        // four-letter type, the data and four bytes for the checksum.
        void Chunk(string type, byte[] data)
        {
            var header = new byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(header, (uint)data.Length);
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(header, 4);
            png.Write(header);
            png.Write(data);
            png.Write(new byte[4]); // CRC, not checked by the decoder
        }
        var ihdr = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr, 64);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), 64);
        // Eight bits per channel and colour type 6, which is RGBA. An honest 64 x 64 picture would
        // inflate to 64 rows of 1 + 64 * 4 bytes, 16448 in all.
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk("IHDR", ihdr);
        Chunk("IDAT", zlib.ToArray());
        Chunk("IEND", []);
        return png.ToArray();
    }

    [Fact]
    public async Task A_picture_whose_data_inflates_past_its_declared_size_is_refused_without_inflating_it()
    {
        var a = await f.SignUpAsync();
        var bomb = Bomb(512L << 20);
        // Makes sure the upload itself is small, so that the test is about the inflated size.
        Assert.True(bomb.Length < 2 * 1024 * 1024);
        // Counts what the whole process has allocated so far, and collections do not lower it. The
        // server runs in this process, so inflating 512 MB into memory would show, while the 128
        // MB bound leaves room for unrelated work.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        Api.Fails(await f.SendAsync(Upload(a, bomb), a.Token), "1", "The picture could not be read");
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.True(allocated < 128L << 20, $"{allocated >> 20} MB allocated while refusing the upload");
        // An honest picture still goes through.
        Api.Ok(await f.SendAsync(Upload(a, TestContent.Png(64, 64)), a.Token));
    }

    [Fact]
    public async Task Concurrent_uploads_leave_exactly_the_picture_the_player_shows()
    {
        var a = await f.SignUpAsync();
        var uploads = Path.Combine(f.Server.DataDir, "uploads");
        // Other tests of the class may have left pictures in the shared folder. Remembering them
        // lets the test pick out this player's files.
        var others = Directory.GetFiles(uploads).ToHashSet();
        // The widths run from 16 to 23, so the eight uploads are different pictures.
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => f.SendAsync(Upload(a, TestContent.Png(16 + i, 16)), a.Token)));
        Assert.All(answers, x => Api.Ok(x));
        var shown = Api.Ok(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password))).Text("pp");
        var mine = Directory.GetFiles(uploads).Where(p => !others.Contains(p)).Select(Path.GetFileName).ToList();
        // Any of the uploads may win, but one file must remain and it must be the one in the
        // player's address, compared by the part after the last slash.
        Assert.Equal([shown[(shown.LastIndexOf('/') + 1)..]], mine);
        // Back to an avatar: the stored picture goes with it.
        Api.Ok(await f.AsAsync(a, "EDP", ("pp", "2")));
        Assert.Equal(others, Directory.GetFiles(uploads).ToHashSet());
    }
}

/// <summary>
/// Tests the hashing classes directly, without a server, because thread start and hash counts have
/// to be seen from a fresh instance.
/// </summary>
public sealed class HashThreadTests
{
    [Fact]
    public async Task The_hashing_threads_start_with_the_first_hash_and_it_is_answered_right()
    {
        using var passwords = new Passwords(new LimitSettings { HashWorkers = 2 });
        Assert.False(passwords.Started);
        var hash = await passwords.HashAsync("secret-1", CancellationToken.None);
        Assert.True(passwords.Started);
        Assert.True(await passwords.VerifyAsync(hash, "secret-1", CancellationToken.None));
        Assert.False(await passwords.VerifyAsync(hash, "secret-2", CancellationToken.None));
        // With no stored hash the check answers false rather than throwing.
        Assert.False(await passwords.VerifyAsync(null, "secret-1", CancellationToken.None));
        // One hash and three checks. The check without a stored hash counts too, so it costs the
        // same work as a real one.
        Assert.Equal(4, passwords.Computed);
    }

    [Fact]
    public async Task A_queue_stopped_before_any_work_starts_no_threads_and_refuses_work()
    {
        var queue = new WorkQueue("Unused", 2, 4, TimeSpan.FromSeconds(5));
        queue.Dispose();
        // After disposal new work is refused with the busy exception, so a caller is not left
        // waiting for threads that will not run it.
        await Assert.ThrowsAsync<ServerBusyException>(() => queue.RunAsync(() => { }, CancellationToken.None));
        // Neither the disposal nor the refused request may have started the threads.
        Assert.False(queue.Started);
    }
}

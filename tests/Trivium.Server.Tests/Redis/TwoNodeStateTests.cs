/*
 * Runs two server nodes on one Redis, one database and one manual clock, and checks that what a
 * client does on one node binds the other: ended sign-ins, failure and mail counts, question
 * draws. The Redis limit store and sign-in throttle are put through the same script as their
 * database counterparts, and the two lists of answers must be equal. The last class kills Redis,
 * waits until both nodes notice, checks what goes on working, then restarts it. Each class gets
 * its own fixture, so an outage or a clock moved in one does not reach the others, but tests
 * within a class share state and therefore use fresh e-mails, keys and client addresses.
 */
using System.Net;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using StackExchange.Redis;
using Microsoft.Extensions.Logging;
using Trivium.Server.Auth;
using Trivium.Server.Data;
using Trivium.Server.Redis;
using Trivium.Server.Limits;
using Trivium.Server.Tests.Api;
using Trivium.TestServices;

namespace Trivium.Server.Tests.Redis;

using Api = Trivium.Server.Tests.Api.Api;

/// <summary>
/// The fixture puts "Trivium:" before the key. Three mails are few enough to use up by hand in a
/// test, and the fixture's own sign-ups do not spend them because each comes from another client
/// address.
/// </summary>
public sealed class LimitedTwoNodeFixture() : TwoNodeFixture(("Limits:MailsPerClientPerHour", "3"));

public sealed class TwoNodeStateTests(LimitedTwoNodeFixture f) : IClassFixture<LimitedTwoNodeFixture>
{
    /// <summary>
    /// The refusal names the full 15 minutes because the manual clock stands still between the
    /// closing of the lock and the refused try.
    /// </summary>
    private const string Locked = "Too many failed sign-ins for this e-mail address. Try again in 15 minutes";

    /// <summary>
    /// Returns the raw answer, unchecked, so callers can count refusals as well as read a token
    /// from a success.
    /// </summary>
    private static Task<JsonElement> SignIn(ServerFixture node, string client, string email, string password) =>
        node.PostFromAsync(client, "SI", ("emailId", email), ("password", password));

    [RedisTheory]
    [InlineData("LO")]
    [InlineData("CP")]
    public async Task A_sign_in_ended_on_one_node_is_refused_by_the_other_at_once(string ending)
    {
        // Two sign-ins of one account: a.Token from the sign-up and other from a second sign-in.
        // Both endings below must end other and leave a.Token valid.
        var a = await f.SignUpAsync(f.A);
        var other = (await SignIn(f.A, "10.9.0.1", a.Email, a.Password)).GetProperty("access_token").GetString()!;
        // Node B has both tokens in its cache; the clock never moves, so only a message can make it drop them.
        Api.Ok(await f.B.PostAsync("GCL", a.Token, ("userId", a.UserId)));
        // This must succeed before the sign-in is ended; otherwise the refusal below could come
        // from a token that node B had never accepted.
        Api.Ok(await f.B.PostAsync("GCL", other, ("userId", a.UserId)));

        // LO is sent with other and ends that very token. CP is sent with a.Token, so other is
        // ended as one of the account's remaining sign-ins.
        if (ending == "LO") Api.Ok(await f.A.PostAsync("LO", other, ("userId", a.UserId)));
        else Api.Ok(await f.A.PostAsync("CP", a.Token, ("userId", a.UserId), ("oldPassword", a.Password), ("newPassword", "fresh-secret")));

        Api.Fails(await f.B.PostAsync("GCL", other, ("userId", a.UserId)), "10", "User Token Not Found");
        // Both nodes confirmed before the answer: node A never gave up waiting for one.
        Assert.DoesNotContain(f.A.Logs.Lines, l => l.Contains("A revocation was confirmed by", StringComparison.Ordinal));
        // Signing out ends that sign-in only; a password change keeps the one that made it.
        Api.Ok(await f.B.PostAsync("GCL", a.Token, ("userId", a.UserId)));
    }

    [RedisFact]
    public async Task Failed_sign_ins_and_mails_are_counted_across_both_nodes_in_redis()
    {
        // The ten client addresses make only three tries each, so the refusals come from the
        // account's count and not from a single busy client.
        var a = await f.SignUpAsync(f.A);
        // Thirty guesses at once, half on each node: exactly the ten free ones are checked.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => SignIn(i % 2 == 0 ? f.A : f.B, "10.9.1." + (i % 10), a.Email, "guess-" + i)));
        // Each refusal is told apart by its text: 10 guesses reached the password check and the
        // other 20 met the lock. Separate counts per node would have let through up to 10 of the
        // 15 guesses on each.
        Assert.Equal(10, answers.Count(x => x.GetProperty("msg").GetString() == "Wrong e-mail or password"));
        Assert.Equal(20, answers.Count(x => x.GetProperty("msg").GetString() == Locked));
        // Even the right password, from an address not used before, is refused on both nodes, so
        // the lock belongs to the account and holds whatever password is given.
        Api.Fails(await SignIn(f.A, "10.9.1.99", a.Email, a.Password), "1", Locked);
        Api.Fails(await SignIn(f.B, "10.9.1.99", a.Email, a.Password), "1", Locked);

        // The address is the same for each call and the e-mail is new, so only the client's mail
        // count can refuse. The order A, B, A, B matters: at the fourth call node B alone has seen
        // just one mail, and only the shared count has reached 3.
        Task<JsonElement> SignUp(ServerFixture node, string email) =>
            node.PostFromAsync("10.9.2.1", "SU", ("emailId", email), ("loginType", "normal"), ("fullName", "Spam"), ("password", "secret-pass"));
        Api.Ok(await SignUp(f.A, f.NewEmail("m")));
        Api.Ok(await SignUp(f.B, f.NewEmail("m")));
        Api.Ok(await SignUp(f.A, f.NewEmail("m")));
        Api.Fails(await SignUp(f.B, f.NewEmail("m")), "1", "Too many e-mails were asked for. Try again later");

        // The counts are Redis's: the database's table (which the nodes share too) holds none of them
        // (only the keys another test of this class writes to the database store directly).
        using var redis = await ConnectionMultiplexer.ConnectAsync(f.Redis.ConnectionString);
        // The key is spelled out here, so a change to the key format of the sign-in failures must
        // be made here too.
        Assert.True(await redis.GetDatabase().KeyExistsAsync("trivium:limit:signin:failures:" + a.Email));
        var dbs = f.A.Server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>();
        await using var db = await dbs.CreateDbContextAsync();
        // The column is named Value because EF Core expects that name when it composes a query
        // over a scalar SqlQueryRaw.
        Assert.Equal(0, await db.Database.SqlQueryRaw<int>("SELECT COUNT(*) AS \"Value\" FROM \"Limits\" WHERE \"Key\" NOT LIKE 'test:%'").SingleAsync());
    }

    [RedisFact]
    public async Task Two_players_of_one_quiz_on_different_nodes_get_the_same_draw_and_a_third_a_new_one()
    {
        // Three accounts, because a draw is met by a different player than the one who opened it:
        // a opens, b meets, then c opens the next.
        var a = await f.SignUpAsync(f.A);
        var b = await f.SignUpAsync(f.B);
        var c = await f.SignUpAsync(f.A);
        var categories = Api.Ok(await f.A.AsAsync(a, "GCL"));
        var quiz = Api.Ok(await f.A.AsAsync(a, "GQL", ("categoryId", categories[0].Text("categoryId"))))[0].Text("quizId");
        static string[] Ids(JsonElement answer) => Api.Ok(answer).EnumerateArray().Select(q => q.Text("questionnaireId")).ToArray();

        // The requests run one after the other on purpose, so that a's draw is stored before b
        // asks for it on the other node. The arrays are compared in order, so both players must
        // get the same questions in the same sequence.
        var first = Ids(await f.A.AsAsync(a, "GQ", ("quizId", quiz)));
        var second = Ids(await f.B.AsAsync(b, "GQ", ("quizId", quiz)));
        Assert.Equal(first, second);
        Assert.Equal(10, first.Length);
        // Handed over once: the next player opens a draw of their own, which the one after meets.
        var third = Ids(await f.A.AsAsync(c, "GQ", ("quizId", quiz)));
        Assert.Equal(third, Ids(await f.B.AsAsync(b, "GQ", ("quizId", quiz))));
    }

    [RedisFact]
    public async Task Redis_counters_and_gates_follow_the_node_clock_as_the_database_store_does()
    {
        // The first store is whatever the server resolves for the interface, the second is the
        // database store asked for by its own type. Results keep this order, so results[0] is
        // Redis's.
        var stores = new ILimitStore[]
        {
            f.A.Server.Services.GetRequiredService<ILimitStore>(),
            f.A.Server.Services.GetRequiredService<DatabaseLimitStore>(),
        };
        // Guards the comparison: if the interface resolved to the database store, the test would
        // compare that store with itself and pass.
        Assert.IsType<Server.Redis.RedisLimitStore>(stores[0]);
        var results = new List<string>();
        foreach (var store in stores)
        {
            // The "test:" prefix is what the count of the Limits table in another test of this
            // class leaves out, so the two must change together.
            var key = "test:" + Guid.NewGuid().ToString("N");
            var gate = key + ":gate";
            // At minute 0 the counter goes to 2, then 2 - 1 = 1, and reads 1. The gate is taken
            // once (True), refuses the second taker (False) and stays closed for 2 minutes.
            var seen = new List<object?>
            {
                await store.AddAsync(key, 2, TimeSpan.FromMinutes(1), default),
                await store.AddAsync(key, -1, TimeSpan.FromMinutes(5), default),   // the window of a live counter stays
                await store.GetAsync(key, default),
                await store.TryTakeAsync(gate, TimeSpan.FromMinutes(2), default),
                await store.TryTakeAsync(gate, TimeSpan.FromMinutes(2), default),
                await store.ClosedUntilAsync(gate, default) - f.Time.GetUtcNow(),
            };
            // Lands exactly on the end of the first window, which already counts as expired. Had
            // the second AddAsync stretched the window to 5 minutes, the next read would give 1
            // instead of 0.
            f.Time.Advance(TimeSpan.FromMinutes(1));
            seen.Add(await store.GetAsync(key, default));                           // expired
            seen.Add(await store.AddAsync(key, 5, TimeSpan.FromMinutes(1), default)); // starts again
            // One minute into the gate's two, so it is still closed and the answer is False.
            seen.Add(await store.TryTakeAsync(gate, TimeSpan.FromMinutes(2), default));
            // Now two minutes after the gate was taken. The refused tries did not extend it, so it
            // is open at exactly that moment and can be taken again.
            f.Time.Advance(TimeSpan.FromMinutes(1));
            seen.Add(await store.ClosedUntilAsync(gate, default));                    // open again
            seen.Add(await store.TryTakeAsync(gate, TimeSpan.FromMinutes(2), default));
            await store.RemoveAsync(gate, default);
            seen.Add(await store.ClosedUntilAsync(gate, default));
            // string.Join would write a null as nothing, so it is spelled out to keep an open gate
            // visible in the expected text.
            results.Add(string.Join(", ", seen.Select(v => v?.ToString() ?? "null")));
        }
        // The literal pins down the Redis answers; the equality after it then holds the database
        // store to the same ones.
        Assert.Equal("2, 1, 1, True, False, 00:02:00, 0, 5, False, null, True, null", results[0]);
        Assert.Equal(results[1], results[0]);
    }
}

/// <summary>
/// Compares the Redis throttle with the database rule by running one script of tries through both;
/// neither test goes through HTTP.
/// </summary>
public sealed class RedisSignInRuleTests(TwoNodeFixture f) : IClassFixture<TwoNodeFixture>
{
    /// <summary>The Redis throttle and the database one under the same limits, over node A's stores.</summary>
    private ISignInThrottle[] Throttles(LimitSettings limits)
    {
        // The throttles are built by hand because each test needs small limits of its own, while
        // the stores and the clock are node A's. Redis comes first, so runs[0] is its run.
        var services = f.A.Server.Services;
        var database = services.GetRequiredService<DatabaseLimitStore>();
        return
        [
            new RedisSignInThrottle(services.GetRequiredService<IConnectionMultiplexer>(), database, limits, f.Time,
                services.GetRequiredService<ILogger<RedisSignInThrottle>>()),
            new SignInThrottle(database, limits, f.Time),
        ];
    }

    [RedisFact]
    public async Task The_redis_sign_in_script_answers_every_try_as_the_rule_over_the_database_does()
    {
        // The failure memory (1 hour) outlasts the lock (10 minutes), so an account whose lock has
        // run out still has its old failures against it.
        var limits = new LimitSettings
        {
            SignInFreeFailures = 3, SignInLockTime = TimeSpan.FromMinutes(10), SignInFailureMemory = TimeSpan.FromHours(1),
            SignInFailuresPerClient = 5, SignInClientWindow = TimeSpan.FromMinutes(15),
        };
        var throttles = Throttles(limits);
        var runs = new List<string>();
        foreach (var throttle in throttles)
        {
            var run = Guid.NewGuid().ToString("N")[..8];
            string E(int n) => $"rule{n}-{run}@example.com";
            string C(int n) => $"10.7.{n}.{run[..2]}";
            var seen = new List<string>();
            // No failure is ever reported: BeginAsync itself counts the try, and only
            // SucceededAsync or GiveBackAsync takes it back. Concurrent guesses therefore cannot
            // slip past the limit before their results are known.
            async Task Try(int email, int client)
            {
                var t = await throttle.BeginAsync(E(email), C(client), default);
                seen.Add(t.Allowed ? "ok" : t.ClientBlocked ? "client " + t.RetryAfter : "locked " + t.RetryAfter);
            }
            for (var i = 0; i < 4; i++) await Try(1, 1);      // three free tries, the last closes the lock
            f.Time.Advance(TimeSpan.FromMinutes(10));
            await Try(1, 2);                                      // the lock ran out: one try, which closes it again
            await Try(1, 2);
            await throttle.SucceededAsync(E(1), C(2), default);   // the right password forgets the failures
            await Try(1, 2);
            // Six accounts with one try each never reach an account lock, so the sixth refusal can
            // only be the client limit of 5, with its 15 minute window left to wait.
            for (var e = 10; e < 16; e++) await Try(e, 3);        // one client over many accounts: five tries
            f.Time.Advance(TimeSpan.FromMinutes(16));
            await Try(16, 3);
            runs.Add(string.Join(", ", seen));
        }
        Assert.Equal("ok, ok, ok, locked 00:10:00, ok, locked 00:10:00, ok, ok, ok, ok, ok, ok, client 00:15:00, ok", runs[0]);
        Assert.Equal(runs[1], runs[0]);
    }

    [RedisFact]
    public async Task A_try_given_back_after_a_busy_server_costs_the_account_and_the_client_nothing()
    {
        // Both limits, 3 for the account and 4 for the client, lie far below the twenty tries
        // given back, so a count left behind would soon show as a refusal.
        var limits = new LimitSettings
        {
            SignInFreeFailures = 3, SignInLockTime = TimeSpan.FromMinutes(10), SignInFailureMemory = TimeSpan.FromHours(1),
            SignInFailuresPerClient = 4, SignInClientWindow = TimeSpan.FromMinutes(15),
        };
        var throttles = Throttles(limits);
        var runs = new List<string>();
        foreach (var throttle in throttles)
        {
            var run = Guid.NewGuid().ToString("N")[..8];
            var email = $"busy-{run}@example.com";
            var seen = new List<string>();
            async Task<SignInTry> Try(string client, bool giveBack)
            {
                var t = await throttle.BeginAsync(email, client, default);
                seen.Add(t.Allowed ? (t.TookLock ? "ok+lock" : "ok") : t.ClientBlocked ? "client" : "locked");
                // The try itself is handed back, as it carries whether it took the lock
                // (TookLock).
                if (giveBack) await throttle.GiveBackAsync(email, client, t, default);
                return t;
            }
            // Twenty busy answers from one client: none counts, neither for the account nor for the client.
            for (var i = 0; i < 20; i++) await Try("10.9.0.1", giveBack: true);
            // Drops the twenty warm-up answers. Their effect is still tested: the account must now
            // have all three free tries left.
            seen.Clear();
            await Try("10.9.0.2", false);
            await Try("10.9.0.2", false);
            await Try("10.9.0.2", true);     // the last free try closed the lock, then the server was busy
            await Try("10.9.0.2", false);    // so the lock is open again for this one, which closes it
            await Try("10.9.0.2", false);
            runs.Add(string.Join(", ", seen));
        }
        // Two tries count 1 and 2, the third takes the lock and is given back, so the count is 2
        // again. The fourth takes the lock once more and keeps it, and the fifth is refused.
        Assert.Equal("ok, ok, ok+lock, ok+lock, locked", runs[0]);
        Assert.Equal(runs[1], runs[0]);
    }
}

/// <summary>
/// Needs a fixture to itself, since it kills the Redis that both nodes use.
/// </summary>
public sealed class RedisOutageTests(TwoNodeFixture f) : IClassFixture<TwoNodeFixture>
{
    [RedisFact]
    public async Task Without_redis_the_nodes_are_not_ready_yet_keep_limits_and_refuse_ended_sign_ins_and_recover()
    {
        // Signed up and accepted by node B while Redis still runs, so that the sign-out during the
        // outage ends a token node B already knows.
        var a = await f.SignUpAsync(f.A);
        Api.Ok(await f.B.AsAsync(a, "GCL"));
        var (status, body) = await TwoNodeFixture.GetAsync(f.A, "/ready");
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains("\"node\":\"node-a\"", body);

        f.Redis.Kill();
        // Without this wait the steps below could run before a node has noticed the outage.
        await f.WaitUntilReadyIsAsync(HttpStatusCode.ServiceUnavailable);
        (status, body) = await TwoNodeFixture.GetAsync(f.B, "/ready");
        Assert.Equal("""{"ready":false,"reason":"redis unreachable","node":"node-b"}""", body);
        // Liveness stays OK while readiness fails, so losing Redis does not make the process look
        // dead.
        Assert.Equal(HttpStatusCode.OK, (await TwoNodeFixture.GetAsync(f.B, "/live")).Status);

        // Sign-in failures go on being counted, across both nodes, in the database.
        var b = await f.SignUpAsync(f.B);
        // Five guesses on each node, each from its own address. All ten are free ones, and the
        // right password is then locked out on node A, which needs the guesses made on B to be
        // counted too.
        for (var i = 0; i < 10; i++)
            Api.Fails(await (i % 2 == 0 ? f.A : f.B).PostFromAsync("10.8.0." + i, "SI", ("emailId", b.Email), ("password", "guess-" + i)), "1", "Wrong e-mail or password");
        Api.Fails(await f.A.PostFromAsync("10.8.1.1", "SI", ("emailId", b.Email), ("password", b.Password)), "1",
            "Too many failed sign-ins for this e-mail address. Try again in 15 minutes");
        // A sign-out is still refused on the other node at once: without Redis every request asks the database.
        Api.Ok(await f.A.AsAsync(a, "LO"));
        Api.Fails(await f.B.AsAsync(a, "GCL"), "10", "User Token Not Found");
        // Questions are still drawn.
        var categories = Api.Ok(await f.B.AsAsync(b, "GCL"));
        var quiz = Api.Ok(await f.B.AsAsync(b, "GQL", ("categoryId", categories[0].Text("categoryId"))))[0].Text("quizId");
        Assert.NotEqual(0, Api.Ok(await f.A.AsAsync(b, "GQ", ("quizId", quiz))).GetArrayLength());
        // Each node must have warned about the fallback to the database: A for the sign-in tries,
        // B for the limit counts.
        Assert.Contains(f.A.Logs.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("Redis cannot be reached: sign-in tries are counted in the database"));
        Assert.Contains(f.B.Logs.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("Redis cannot be reached: limit counts go to the database"));

        await f.Redis.RestartAsync();
        // Both nodes must see Redis again before the sign-out between nodes is repeated with a new
        // account.
        await f.WaitUntilReadyIsAsync(HttpStatusCode.OK);
        var c = await f.SignUpAsync(f.A);
        Api.Ok(await f.B.AsAsync(c, "GCL"));
        Api.Ok(await f.A.AsAsync(c, "LO"));
        Api.Fails(await f.B.AsAsync(c, "GCL"), "10", "User Token Not Found");
    }
}

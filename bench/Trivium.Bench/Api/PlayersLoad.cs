/*
 * Runs simulated players against two server nodes in one process, measures their calls and audits
 * the stored balances afterwards. RunAsync brings up the database, Redis, content and nodes, then
 * drives Run in a fixed order: PrepareAsync fills the quiz data and the accounts that sign in,
 * PlayAsync lets the players loose, and Print and CheckTotalsAsync read what was gathered. HTTP
 * actions go through PostAsync and socket messages through SendAsync and ReceiveAsync, while
 * timings and failures land in one Stat per action name. Each Player carries running sums that
 * rise only on successful answers, and these are what the database is compared with. OutboxCodes
 * passes mailed codes from a folder-watching task to the sign-ups waiting for them.
 */
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using MimeKit;
using Trivium.Server;
using Trivium.Server.Auth;
using Trivium.Server.Content;
using Trivium.Server.Data;
using Trivium.TestServices;

namespace Trivium.Bench.Api;

/// <summary>
/// Many players at once on two server nodes that share one PostgreSQL database and one Redis, as a
/// deployment behind a load balancer runs them: every player signs up (one in ten, through the mailed
/// code) or signs in, reads the categories, a category's quizzes and a quiz's questions, then plays;
/// half of them play matches against a player whose match connection is on the other node (each
/// answer relayed as CWP, the match ended by one side closing, the other told CC), the others play
/// alone. Every game ends with the score report (UUQS) and the coins it paid (AC). Each player has an
/// address of their own (X-Forwarded-For through a trusted proxy), so per-client limits count per
/// player. The players arrive within the first seconds of the run (spread evenly over the ramp), and
/// all of them are playing at once. A "try again" answer (the password hashing queue full) is retried
/// after a pause that doubles each time (1 s, 2 s, 4 s, then 8 s; at most 8 retries, as a player would
/// not try for ever), and counted. At the end the database's totals are compared with what each player
/// was told.
/// PostgreSQL and Redis are started from the machine's packages (PostgreSQL with fsync on); with
/// TRIVIUM_BENCH_POSTGRES a server of one's own is used instead (a database made and dropped).
/// Usage: Trivium.Bench players-load [players=2000] [games=2] [rounds=10] [rampSeconds=10]
/// </summary>
public static class PlayersLoad
{
    /// <summary>
    /// PostAsync compares the answer's msg with this text exactly, so it must match the server's
    /// wording to the letter; otherwise busy answers are counted as errors and not retried.
    /// </summary>
    private const string Busy = "The server is busy. Try again in a moment";
    private const string Password = "bench-password-1";
    /// <summary>
    /// Counts retries, not sends: with 8, an action is posted at most 9 times.
    /// </summary>
    private const int MaxRetries = 8;

    /// <summary>
    /// Arguments are positional and parsed with the invariant culture, so a fractional ramp is
    /// written "2.5" on any machine. The set-up happens before the clock starts, and the clean-up
    /// sits in a finally so that a failed run also takes down its nodes and database.
    /// </summary>
    public static async Task RunAsync(string[] args)
    {
        var playerCount = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 2000;
        var games = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2;
        var rounds = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        var ramp = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 10;
        // Half of the players are paired off, so that half must be even. With 6 players the half
        // would be 3: one pair, and player 2 would fall in neither the pair loop nor the loop of
        // those who play alone.
        if (playerCount < 4 || playerCount % 4 != 0) throw new ArgumentException("players must be a multiple of 4");
        // A fresh name for each run keeps the data of runs apart, and lets the clean-up delete the
        // whole folder without touching anything else.
        var root = Path.Combine(Path.GetTempPath(), "trivium-playersbench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(AppContext.BaseDirectory, "Content");
        // The content beside the program is used when its category seed is there; otherwise
        // ApiLoad writes content under the run's own folder, which is deleted at the end.
        if (!File.Exists(Path.Combine(content, "Seed", "categories.json")))
        {
            content = Path.Combine(root, "content");
            ApiLoad.WriteContent(content);
        }
        Console.WriteLine($"players-load: {playerCount} players ({playerCount / 2} in matches across two nodes), {games} games each, {rounds} answers a match, arriving over {ramp} s, " +
                          $"{Environment.ProcessorCount} cores, nodes and players in one process");
        Console.WriteLine("load average at start: " + WriteLoad.LoadAverage());

        PostgresServer? ownPostgres = null;
        PostgresDatabase? database = null;
        string connection;
        if (BoardSeed.Postgres is { } pg)
        {
            // The database name is new for each run, so the DROP DATABASE at the end can only hit
            // what this run made.
            connection = $"{pg};Database=trivium_playersbench_{Guid.NewGuid():N}";
        }
        else
        {
            ownPostgres = await PostgresServer.StartAsync(durable: true, new Dictionary<string, string> { ["max_connections"] = "400" });
            database = await ownPostgres.CreateDatabaseAsync("playersbench");
            connection = database.ConnectionString;
        }
        await using var redis = await RedisServer.StartAsync();
        // Declared outside the try so that the finally can dispose the first node even when the
        // second one fails to start.
        var nodes = new List<RunningTriviumServer>();
        try
        {
            // Refusals are counted by the players; the nodes' own errors are shown.
            using var quiet = LoggerFactory.Create(b => b.SetMinimumLevel(LogLevel.Error).AddConsole());
            foreach (var name in new[] { "one", "two" })
            {
                // All requests come from this machine, so the loopback address is named as a
                // trusted proxy, which goes with the X-Forwarded-For header PostAsync sets for
                // each player. The mail limit is set far above the number of sign-ups, which is
                // 200 for 2000 players.
                var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
                {
                    ["Trivium:Redis"] = redis.ConnectionString,
                    ["Trivium:NodeId"] = name,
                    ["Trivium:Limits:TrustedProxies:0"] = "127.0.0.1",
                    ["Trivium:Limits:MailsPerHour"] = "100000",
                }).Build();
                // One after the other: the first prepares the database, the second finds it ready.
                nodes.Add(await TriviumServer.StartAsync(new TriviumServerOptions
                {
                    ApiPort = 0, MatchPort = 0, DataDir = Path.Combine(root, name), Database = connection, ContentDir = content,
                    LoggerFactory = quiet, Configuration = settings, StoreSandbox = true,
                }));
            }
            // The calls on run depend on their order: PrepareAsync before PlayAsync, because the
            // quiz list, shapes and locks start out empty, and Print and CheckTotalsAsync only
            // after PlayAsync, when nobody changes the sums any more.
            var run = new Run(nodes, playerCount, games, rounds, ramp);
            await run.PrepareAsync();
            Console.WriteLine($"{playerCount - run.SignUps} players made beforehand (they sign in), {run.SignUps} sign up; starting all at once");
            // Started after the preparation, so the elapsed time covers the ramp and the play, but
            // not the hashing and inserting of accounts.
            var clock = Stopwatch.StartNew();
            await run.PlayAsync();
            var elapsed = clock.Elapsed.TotalSeconds;
            Console.WriteLine(FormattableString.Invariant($"all players done in {elapsed:F1} s; load average after: {WriteLoad.LoadAverage()}"));
            run.Print();
            var problems = await run.CheckTotalsAsync();
            Console.WriteLine();
            Console.WriteLine(problems.Count == 0
                ? $"totals: the database holds exactly what the players were told ({run.Told} answered balance changes and score reports)"
                : $"totals: {problems.Count} differences between the database and the answers");
            // Only the first 20 differences are listed; the line before gives the full number.
            foreach (var p in problems.Take(20)) Console.WriteLine("  " + p);
            foreach (var node in nodes) await node.StopAsync();
        }
        finally
        {
            // The order matters here: the nodes go first so that they stop using the database,
            // then the idle pooled connections are closed, and only then is the database or its
            // server removed.
            foreach (var node in nodes) await node.DisposeAsync();
            Npgsql.NpgsqlConnection.ClearAllPools();
            if (database is not null) await database.DisposeAsync();
            if (ownPostgres is not null) await ownPostgres.DisposeAsync();
            else if (BoardSeed.Postgres is { } server)
            {
                // A database cannot be dropped over a connection to itself, so this one goes to
                // the postgres database. FORCE ends sessions that are still open on the dropped
                // one, which would otherwise make the command fail.
                await using var admin = new Npgsql.NpgsqlConnection(server + ";Database=postgres");
                await admin.OpenAsync();
                var name = new Npgsql.NpgsqlConnectionStringBuilder(connection).Database!;
                await using var drop = new Npgsql.NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
                await drop.ExecuteNonQueryAsync();
            }
            // A file still held open must not turn a finished run into a failed one, so the folder
            // is then left in the temp directory.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>One simulated player and what the server told them.</summary>
    private sealed class Player(int index)
    {
        /// <summary>
        /// Also the player's position in Run's array. The node, address, sign-up choice, arrival
        /// time and quiz choices all derive from it, so two runs with the same arguments give the
        /// players the same roles.
        /// </summary>
        public int Index { get; } = index;
        public string Email { get; } = $"player{index}@players.bench.example";
        /// <summary>The player's own address, as a trusted proxy forwards it.</summary>
        public string Address { get; } = $"10.{index >> 16 & 255}.{index >> 8 & 255}.{index & 255}";
        /// <summary>
        /// Even players use the first node and odd ones the second, which is why a pair of
        /// neighbours (2n, 2n + 1) always spans both nodes.
        /// </summary>
        public int Node => Index % 2;
        /// <summary>
        /// Empty until the player has signed in or up; CheckTotalsAsync takes a non-empty token as
        /// proof that this happened.
        /// </summary>
        public string UserId = "", Token = "";
        /// <summary>
        /// Sums over successful answers only. Plain additions are enough, because the calls of one
        /// player run one after another and the totals are read when all play has ended.
        /// </summary>
        public long Gold, Diamonds, Points, Reports, Wins, Coins;
        /// <summary>
        /// The balance given in the latest AC answer, or -1 while there is none, since 0 would be a
        /// possible balance.
        /// </summary>
        public long LastGold = -1;
        /// <summary>
        /// Highest score reported for each quiz id, for comparison with the stored best scores.
        /// </summary>
        public readonly Dictionary<long, long> Best = [];
    }

    /// <summary>
    /// Measurements of one action, written by many players at once, hence the concurrent
    /// collections and Interlocked counters. Ms holds successes only, so its size is also the
    /// "done" column.
    /// </summary>
    private sealed class Stat
    {
        public readonly ConcurrentBag<double> Ms = [];
        public long Errors, Retries;
        public readonly ConcurrentQueue<string> FirstErrors = new();

        public void Fail(string error)
        {
            Interlocked.Increment(ref Errors);
            // Failures are all counted, but only the first few messages are kept, cut to 200
            // characters, because a server in trouble may fail thousands of calls with long
            // answers.
            if (FirstErrors.Count < 3) FirstErrors.Enqueue(error.Length > 200 ? error[..200] : error);
        }
    }

    /// <summary>
    /// Holds the state that all simulated players share: the statistics, one HTTP client and one
    /// outbox reader per node, and the quiz data that PrepareAsync fills in. The arrays _http and
    /// _codes follow the order of nodes, so Player.Node indexes all three.
    /// </summary>
    private sealed class Run(List<RunningTriviumServer> nodes, int count, int games, int rounds, double ramp)
    {
        private readonly Player[] _players = Enumerable.Range(0, count).Select(i => new Player(i)).ToArray();
        private readonly ConcurrentDictionary<string, Stat> _stats = new();
        /// <summary>
        /// Players of a node share one client with up to 512 connections. Requests beyond that wait
        /// inside SendAsync, so this wait is part of the measured time and of the 60 second
        /// timeout.
        /// </summary>
        private readonly HttpClient[] _http = nodes.Select(_ => new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = 512, PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        }) { Timeout = TimeSpan.FromSeconds(60) }).ToArray();
        private readonly OutboxCodes[] _codes = nodes.Select(n => new OutboxCodes(n.OutboxDir)).ToArray();
        /// <summary>
        /// Quiz ids in ascending order. _pairingLocks has the same order, so one index selects a
        /// quiz and its lock.
        /// </summary>
        private long[] _quizzes = [];
        /// <summary>
        /// For each quiz, the number of questions in a game and the upper bound for the points of
        /// one right answer; ReportAsync builds its figures from these.
        /// </summary>
        private Dictionary<long, (int Questions, int PerAnswer)> _shape = [];
        private SemaphoreSlim[] _pairingLocks = [];
        /// <summary>
        /// Equals the number of players for whom SignsUp holds, for any count: indexes 9, 19, 29
        /// and so on give exactly one in each full ten.
        /// </summary>
        public int SignUps => count / 10;
        public long Told => _players.Sum(p => p.Coins + p.Reports);

        /// <summary>
        /// The factory may run twice when two players race on a new action, but both get the one
        /// instance that was stored, so no measurement is lost.
        /// </summary>
        private Stat StatOf(string action) => _stats.GetOrAdd(action, _ => new Stat());

        /// <summary>Players who sign in are made beforehand, with one password hash for all.</summary>
        public async Task PrepareAsync()
        {
            var server = nodes[0];
            var content = server.Services.GetRequiredService<ContentCache>();
            var settings = server.Services.GetRequiredService<TriviumSettings>();
            _quizzes = content.QuizzesById.Keys.OrderBy(k => k).ToArray();
            // At least one question is asked, and never more than the quiz has: a setting of 10 on
            // a quiz with 6 questions gives 6.
            _shape = _quizzes.ToDictionary(id => id, id => (Math.Min(Math.Max(1, settings.QuestionsPerQuiz), content.QuestionsByQuiz[id].Length),
                content.QuizzesById[id].TimePerQuestion + 1));
            _pairingLocks = _quizzes.Select(_ => new SemaphoreSlim(1)).ToArray();
            // Hashing is slow on purpose, so it is done once here and not once per account.
            // Signing in still costs the server a full check of the password for each player.
            var hash = await server.Services.GetRequiredService<Passwords>().HashAsync(Password, CancellationToken.None);
            await using var db = await server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>().CreateDbContextAsync();
            db.Players.AddRange(_players.Where(p => !SignsUp(p)).Select(p => new Trivium.Server.Data.Player
            {
                Email = p.Email, FullName = "Player " + p.Index.ToString(CultureInfo.InvariantCulture), PasswordHash = hash, CreatedAt = DateTime.UtcNow,
            }));
            await db.SaveChangesAsync();
        }

        private bool SignsUp(Player p) => p.Index % 10 == 9;

        public async Task PlayAsync()
        {
            using var watching = new CancellationTokenSource();
            // The watchers run beside the players for the whole of the play, as sign-ups wait for
            // codes that only these tasks deliver.
            var outbox = _codes.Select(c => c.WatchAsync(watching.Token)).ToArray();
            // Entry starts for all players at once and each waits out its own arrival delay
            // inside. The tasks are handed on to the play methods, which await them before the
            // first game.
            var ready = _players.Select(p => Task.Run(() => EnterAsync(p))).ToArray();
            var matched = count / 2;
            var tasks = new List<Task>();
            // Pairs: players 0..matched-1, the even one of each pair on node one, the odd one on node two.
            for (var pair = 0; pair < matched / 2; pair++)
            {
                var (a, b) = (2 * pair, 2 * pair + 1);
                tasks.Add(Task.Run(() => MatchesAsync(pair, _players[a], ready[a], _players[b], ready[b])));
            }
            for (var i = matched; i < count; i++)
            {
                // The lambda runs later, when i may have moved on, so the player and the entry
                // task are first taken into locals of this turn of the loop.
                var p = _players[i];
                var entered = ready[i];
                tasks.Add(Task.Run(() => AloneAsync(p, entered)));
            }
            await Task.WhenAll(tasks);
            // The watchers loop until cancelled, so they are ended only when no sign-up can still
            // be waiting. Their cancellation exception is the expected end; any other failure of a
            // watcher surfaces from the await below.
            await watching.CancelAsync();
            try { await Task.WhenAll(outbox); } catch (OperationCanceledException) { }
        }

        /// <summary>Signs the player up or in, then reads the content a player reads before a game; false when that failed.</summary>
        private async Task<bool> EnterAsync(Player p)
        {
            // Arrival is proportional to the index: with 2000 players and a ramp of 10 s, player
            // 500 starts after 2.5 s.
            await Task.Delay(TimeSpan.FromSeconds(ramp * p.Index / count));
            var signedIn = SignsUp(p) ? await SignUpAsync(p) : await SignInAsync(p);
            if (!signedIn) return false;
            var gcl = await CallAsync(p, "GCL", []);
            if (gcl is null) return false;
            // The index spreads the players over the categories: player 7 of 3 categories takes
            // position 1. ToString serves for ids sent as JSON numbers as well as strings, where
            // GetString would throw on a number.
            var category = gcl.Value.GetProperty("data")[p.Index % gcl.Value.GetProperty("data").GetArrayLength()].GetProperty("categoryId").ToString();
            var gql = await CallAsync(p, "GQL", [("categoryId", category)]);
            if (gql is null) return false;
            var list = gql.Value.GetProperty("data");
            var quiz = list[p.Index % list.GetArrayLength()].GetProperty("quizId").ToString();
            return await CallAsync(p, "GQ", [("quizId", quiz)]) is not null;
        }

        private async Task<bool> SignInAsync(Player p)
        {
            // No token is sent, since this call is what yields one. The address and password match
            // the account that PrepareAsync inserted for this player.
            var answer = await PostAsync(p, "SI", null, [("emailId", p.Email), ("password", Password), ("deviceId", "bench")]);
            if (answer is null) return false;
            p.UserId = answer.Value.GetProperty("data").GetProperty("userId").GetString()!;
            p.Token = answer.Value.GetProperty("access_token").GetString()!;
            return true;
        }

        /// <summary>The whole sign-up road: SU, the code from the node's outbox, OV, the second SU.</summary>
        private async Task<bool> SignUpAsync(Player p)
        {
            // The road is timed as a whole, with the wait for the mail and any retry pauses, while
            // its SU and OV posts are also measured under their own names.
            var start = Stopwatch.GetTimestamp();
            var name = "Player " + p.Index.ToString(CultureInfo.InvariantCulture);
            // Taken before the first post, though the order is not critical: whichever of CodeFor
            // and the watcher comes first creates the entry, and the other finds it.
            var code = _codes[p.Node].CodeFor(p.Email);
            if (await PostAsync(p, "SU", null, [("emailId", p.Email), ("loginType", "normal"), ("fullName", name), ("password", Password), ("deviceId", "bench")]) is null)
                return false;
            // WhenAny returns the task that finished first, so the comparison tells a delivered
            // code from the 60 second limit. Without that limit a lost mail would keep the run
            // from ever ending.
            var mailed = await Task.WhenAny(code, Task.Delay(TimeSpan.FromSeconds(60))) == code;
            if (!mailed)
            {
                StatOf("sign-up road").Fail("no code mailed to " + p.Email + " within 60 s");
                return false;
            }
            if (await PostAsync(p, "OV", null, [("emailId", p.Email), ("loginType", "normal"), ("otp", await code)]) is null) return false;
            var second = await PostAsync(p, "SU", null, [("password", Password), ("emailId", p.Email), ("loginType", "normal"), ("fullName", name)]);
            if (second is null) return false;
            // Only the answer to the second SU, posted after OV has accepted the code, is read for
            // the user id and token.
            p.UserId = second.Value.GetProperty("data").GetProperty("userId").GetString()!;
            p.Token = second.Value.GetProperty("access_token").GetString()!;
            StatOf("sign-up road").Ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            return true;
        }

        /// <summary>
        /// Puts the player's id and token on the call, so it may only be used after a sign-in or
        /// sign-up has filled both.
        /// </summary>
        private Task<JsonElement?> CallAsync(Player p, string action, (string, string)[] fields) =>
            PostAsync(p, action, p.Token, [("userId", p.UserId), .. fields]);

        /// <summary>
        /// Posts an action on the player's node; the answer when it succeeded, null (counted as an error)
        /// otherwise. "Try again" answers are retried after a pause, as a player would, and counted.
        /// </summary>
        private async Task<JsonElement?> PostAsync(Player p, string action, string? token, (string Name, string Value)[] fields)
        {
            var stat = StatOf(action);
            // Ends only by a return: a success, a failed request, a refusal, or a busy answer once
            // the retries are used up. Each turn builds a new request, because an
            // HttpRequestMessage cannot be sent twice.
            for (var attempt = 0; ; attempt++)
            {
                var start = Stopwatch.GetTimestamp();
                string text;
                try
                {
                    using var request = new HttpRequestMessage(HttpMethod.Post, nodes[p.Node].ApiUrl)
                    {
                        Content = new FormUrlEncodedContent(fields.Append(("EN", action)).Append(("method", "POST")).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
                    };
                    // Added without validation because the bare token, with no scheme before it,
                    // need not have the form the typed header expects.
                    if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", token);
                    request.Headers.TryAddWithoutValidation("X-Forwarded-For", p.Address);
                    using var response = await _http[p.Node].SendAsync(request);
                    text = await response.Content.ReadAsStringAsync();
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    stat.Fail(e.Message);
                    return null;
                }
                var took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                using var doc = JsonDocument.Parse(text);
                var root = doc.RootElement;
                if (root.GetProperty("err").GetString() == "0")
                {
                    // Only the try that succeeded is timed; earlier busy tries and the pauses
                    // between them appear in the retry count, not in the milliseconds.
                    stat.Ms.Add(took);
                    // The document is disposed on return and its elements with it, so the caller
                    // gets a copy that outlives it.
                    return root.Clone();
                }
                if (root.GetProperty("msg").GetString() == Busy && attempt < MaxRetries)
                {
                    Interlocked.Increment(ref stat.Retries);
                    // The random factor of 0.75 to 1.25 keeps players refused together from
                    // returning together. The first pause is thus 750 to 1250 ms, and from the
                    // fourth on 6 to 10 s; eight retries add up to about 47 s.
                    await Task.Delay(TimeSpan.FromMilliseconds(1000 * (1 << Math.Min(attempt, 3)) * (0.75 + 0.5 * Random.Shared.NextDouble())));
                    continue;
                }
                stat.Fail(text);
                return null;
            }
        }

        private async Task AloneAsync(Player p, Task<bool> entered)
        {
            // MatchesAsync passes an already completed task here for a player whose partner never
            // got in.
            if (!await entered) return;
            for (var game = 0; game < games; game++)
            {
                var quiz = _quizzes[(p.Index + game) % _quizzes.Length];
                // Every third game of a player is reported as won, and neighbouring players win at
                // different times.
                await ReportAsync(p, quiz, (p.Index + game) % 3 == 0 ? 1 : 2);
            }
        }

        /// <summary>The score report and the coins of one game; what the answers told is kept.</summary>
        private async Task ReportAsync(Player p, long quiz, int isWin)
        {
            var (questions, perAnswer) = _shape[quiz];
            // Runs through all results from none right to all right as reports succeed. With 10
            // questions, player 7 first reports 7 right, then 8, and after 10 starts again at 0.
            var right = (p.Index + (int)p.Reports) % (questions + 1);
            // Stays within the quiz's points for each right answer and takes at most 7 for it: 7
            // right with a bound of 16 gives 49.
            var score = right * Math.Min(perAnswer, 7L);
            var win = isWin == 1;
            var uuqs = await CallAsync(p, "UUQS", [("quizId", Id(quiz)), ("totalQuestion", Id(questions)), ("trueAnswer", Id(right)),
                ("isWin", Id(isWin)), ("score", Id(score))]);
            // The sums follow the answer, not the request. A report the server stored but whose
            // answer was lost would therefore show up as a difference in CheckTotalsAsync.
            if (uuqs is not null)
            {
                p.Points += score;
                p.Reports++;
                if (win) p.Wins++;
                p.Best[quiz] = Math.Max(p.Best.GetValueOrDefault(quiz), score);
            }
            // Between 20 and 20 + 3 for each right answer, so 7 right pay 41. The coins are sent
            // even when the score report failed, as the two are checked separately.
            var gold = 20 + right * 3;
            var diamonds = win ? 2 : 0;
            var ac = await CallAsync(p, "AC", [("goldCoin", Id(gold)), ("diamondCoin", Id(diamonds))]);
            if (ac is not null)
            {
                p.Gold += gold;
                p.Diamonds += diamonds;
                p.Coins++;
                var told = ac.Value.GetProperty("data").GetProperty("goldCoin").GetInt64();
                // Checks each balance at once, not just at the end: after payments of 41 and 44
                // the answer must say 85. A wrong balance counts as an AC error even though the
                // call itself succeeded.
                if (told != p.Gold) StatOf("AC").Fail($"player {p.Index} was told {told} gold, its changes sum to {p.Gold}");
                p.LastGold = told;
            }
        }

        private static string Id(long n) => n.ToString(CultureInfo.InvariantCulture);

        private async Task MatchesAsync(int pair, Player a, Task<bool> aEntered, Player b, Task<bool> bEntered)
        {
            // Both entries are awaited, so a pair starts when its later player is in.
            var entered = await Task.WhenAll(aEntered, bEntered);
            if (!entered[0] || !entered[1])
            {
                // A player who could not sign in plays nothing; the other one plays alone.
                if (entered[0]) await AloneAsync(a, Task.FromResult(true));
                if (entered[1]) await AloneAsync(b, Task.FromResult(true));
                return;
            }
            for (var game = 0; game < games; game++)
            {
                var q = (pair + game) % _quizzes.Length;
                // A match that breaks off does not end the series: both players then report it
                // with isWin 2, which adds no win, and go on to the next game with new sockets.
                var played = await MatchAsync(a, b, q);
                // The player the match left reports it too, as a win.
                await Task.WhenAll(ReportAsync(a, _quizzes[q], played ? 0 : 2), ReportAsync(b, _quizzes[q], played ? 1 : 2));
            }
        }

        /// <summary>
        /// One match: both connect (a to node one, b to node two), pair on the quiz, exchange the answers
        /// relayed through the other node, then a leaves and b must be told CC. False when it broke off.
        /// </summary>
        private async Task<bool> MatchAsync(Player a, Player b, int quizIndex)
        {
            using var sa = new ClientWebSocket();
            using var sb = new ClientWebSocket();
            try
            {
                // The connections are opened side by side, so the time is that of the slower one.
                // Each gives the socket id that addresses the player in the pairing check and in
                // the relayed answers.
                var (ida, idb) = await Timed("match connect", async () =>
                {
                    var x = ConnectAsync(sa, nodes[a.Node], a.Token);
                    var y = ConnectAsync(sb, nodes[b.Node], b.Token);
                    return (await x, await y);
                });
                var quiz = Id(_quizzes[quizIndex]);
                // One pair at a time waits on a quiz, so the two players of a pair meet each other.
                await _pairingLocks[quizIndex].WaitAsync();
                try
                {
                    // The order makes the meeting certain: the second player asks only after WFP
                    // has confirmed that the first is waiting. The wait for the lock lies outside
                    // the timing, as it comes from this program and not from the server.
                    await Timed("pairing (pending to PC)", async () =>
                    {
                        await SendAsync(sa, $$"""{"command":"pending","userId":"{{a.UserId}}","categoryId":"","quizId":"{{quiz}}"}""");
                        await ExpectAsync(sa, "WFP");
                        await SendAsync(sb, $$"""{"command":"pending","userId":"{{b.UserId}}","categoryId":"","quizId":"{{quiz}}"}""");
                        var pb = await ExpectAsync(sb, "PC");
                        var pa = await ExpectAsync(sa, "PC");
                        // Each side must be told the other's socket id. A mismatch would mean the
                        // answers go to a stranger, so the match is given up.
                        if (Other(pa) != idb || Other(pb) != ida) throw new InvalidOperationException("paired with another player");
                        return 0;
                    });
                }
                finally
                {
                    // Released as soon as both are paired, or on failure, so other pairs can meet
                    // on this quiz while this match is played.
                    _pairingLocks[quizIndex].Release();
                }
                var relay = StatOf("CWP relay (send to arrival)");
                for (var round = 0; round < rounds; round++)
                {
                    // Both send before either receives, and the next round waits for both
                    // arrivals. So a socket has at most one send and one receive under way, which
                    // is all ClientWebSocket allows, and at most one relayed answer waits on each
                    // side.
                    await Task.WhenAll(AnswerAsync(sa, idb), AnswerAsync(sb, ida));
                    await Task.WhenAll(ReceiveRelayAsync(sa, relay), ReceiveRelayAsync(sb, relay));
                }
                await Timed("CC after the opponent left", async () =>
                {
                    // Sends the close frame without waiting for the server's reply, so the time
                    // measured is mainly the news travelling to the other player.
                    await sa.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                    await ExpectAsync(sb, "CC");
                    return 0;
                });
                await sb.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None);
                return true;
            }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException or OperationCanceledException or JsonException)
            {
                // A failure inside Timed has been counted under that step already and is counted
                // here again, once per match; failures in the answer rounds appear only here.
                StatOf("match").Fail(e.Message);
                return false;
            }
        }

        private static string Other(string frame)
        {
            using var doc = JsonDocument.Parse(frame);
            return doc.RootElement.GetProperty("msg").GetProperty("data").GetProperty("other").GetString()!;
        }

        /// <summary>
        /// Records the duration only on success. The listed exceptions are counted and passed on,
        /// so that the caller can abandon the match; others pass through uncounted.
        /// </summary>
        private async Task<T> Timed<T>(string action, Func<Task<T>> work)
        {
            var stat = StatOf(action);
            var start = Stopwatch.GetTimestamp();
            try
            {
                var result = await work();
                stat.Ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                return result;
            }
            catch (Exception e) when (e is WebSocketException or InvalidOperationException or OperationCanceledException or JsonException)
            {
                stat.Fail(e.Message);
                throw;
            }
        }

        private static async Task<string> ConnectAsync(ClientWebSocket socket, RunningTriviumServer node, string token)
        {
            socket.Options.SetRequestHeader("Authorization", token);
            // Connecting has its own 30 seconds; reading the first frame below starts the separate
            // limit of ReceiveAsync.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await socket.ConnectAsync(new Uri(node.MatchUrl), cts.Token);
            using var doc = JsonDocument.Parse(await ReceiveAsync(socket));
            return doc.RootElement.GetProperty("msg").GetProperty("socketId").GetString()!;
        }

        /// <summary>
        /// The message text is the send time in Stopwatch ticks. Both players live in this process
        /// and share that clock, so the receiver can subtract directly.
        /// </summary>
        private static Task AnswerAsync(ClientWebSocket socket, string target) =>
            SendAsync(socket, $$"""{"command":"msg","target":"{{target}}","msg":"{{Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture)}}","points":"120","next":"true"}""");

        private static async Task ReceiveRelayAsync(ClientWebSocket socket, Stat relay)
        {
            var frame = await ExpectAsync(socket, "CWP");
            // Read before the frame is parsed, so the parsing is not counted as relay time.
            var now = Stopwatch.GetTimestamp();
            // The search includes the opening quote of the value, so a "msg" that holds an object
            // is passed over. The 7 below is the length of that pattern, and the parser stops at
            // the first character that is not a digit, here the closing quote.
            var at = frame.LastIndexOf("\"msg\":\"", StringComparison.Ordinal);
            if (at < 0 || !Utf8Parser.TryParse(Encoding.UTF8.GetBytes(frame[(at + 7)..]), out long sent, out _))
                throw new InvalidOperationException("relayed message without its send time: " + frame);
            // Converts ticks to milliseconds: at a frequency of 1,000,000,000 ticks a second,
            // 2,500,000 ticks are 2.5 ms.
            relay.Ms.Add((now - sent) * 1000.0 / Stopwatch.Frequency);
        }

        private static Task SendAsync(ClientWebSocket socket, string text) =>
            socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Binary, true, CancellationToken.None);

        /// <summary>
        /// Skips frames of other kinds until the wanted code comes. The 30 second limit of
        /// ReceiveAsync applies to each frame, not to the whole wait.
        /// </summary>
        private static async Task<string> ExpectAsync(ClientWebSocket socket, string code)
        {
            while (true)
            {
                var text = await ReceiveAsync(socket);
                // Tested before the check for CC, because CC is itself a code that callers wait
                // for; in the other order that wait would always throw.
                if (text.Contains($"\"EN\":\"{code}\"", StringComparison.Ordinal)) return text;
                if (text.Contains("\"EN\":\"CC\"", StringComparison.Ordinal)) throw new InvalidOperationException($"expected {code}, the opponent left: {text}");
            }
        }

        private static async Task<string> ReceiveAsync(ClientWebSocket socket)
        {
            var buffer = new byte[8192];
            var count = 0;
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            ValueWebSocketReceiveResult r;
            // A message may arrive in several pieces, so each is stored behind the last until the
            // end is marked. Decoding only the whole avoids splitting a UTF-8 character.
            do
            {
                r = await socket.ReceiveAsync(buffer.AsMemory(count), cts.Token);
                // Turned into an exception that Timed and MatchAsync both catch, so a closed
                // connection counts as a broken match and does not stop the run.
                if (r.MessageType == WebSocketMessageType.Close) throw new InvalidOperationException("the match server closed the connection");
                count += r.Count;
            }
            while (!r.EndOfMessage);
            return Encoding.UTF8.GetString(buffer, 0, count);
        }

        public void Print()
        {
            Console.WriteLine();
            Console.WriteLine("| action | done | errors | try-again answers retried | p50 ms | p99 ms | max ms |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            foreach (var (name, s) in _stats.OrderBy(s => s.Key, StringComparer.Ordinal))
            {
                var ms = s.Ms.ToArray();
                Array.Sort(ms);
                // Picks a measured value without interpolation. Of 200 values, 0.5 takes position
                // 100 and 0.99 position 198; 1 would give 200, one past the end, so it is held at
                // 199, the maximum. With no successes the columns show NaN.
                double P(double q) => ms.Length == 0 ? double.NaN : ms[Math.Min(ms.Length - 1, (int)(q * ms.Length))];
                Console.WriteLine(FormattableString.Invariant($"| {name} | {ms.Length} | {s.Errors} | {s.Retries} | {P(0.5):F1} | {P(0.99):F1} | {P(1):F1} |"));
            }
            foreach (var (name, s) in _stats.OrderBy(s => s.Key, StringComparer.Ordinal))
                foreach (var e in s.FirstErrors) Console.WriteLine($"{name} error: {e}");
        }

        /// <summary>Every difference between the database and what the answers told the players.</summary>
        public async Task<List<string>> CheckTotalsAsync()
        {
            var problems = new List<string>();
            // The first node's context serves for all players, since both nodes were started on
            // the same connection string.
            await using var db = await nodes[0].Services.GetRequiredService<IDbContextFactory<TriviumDb>>().CreateDbContextAsync();
            var stored = await db.Players.AsNoTracking().Select(p => new { p.Id, p.Email, p.GoldCoin, p.DiamondCoin, p.Points, p.MatchPlayed, p.TotalWin })
                .ToDictionaryAsync(p => p.Email);
            // Summed in the database for each player, so the ledger's rows need not be loaded. A
            // player without entries is missing from the result and counts as 0 rows and 0 gold
            // below.
            var ledger = await db.Ledger.AsNoTracking().GroupBy(l => l.PlayerId)
                .Select(g => new { Id = g.Key, Rows = g.LongCount(), Gold = g.Sum(l => l.GoldCoin) }).ToDictionaryAsync(l => l.Id);
            var bests = (await db.QuizScores.AsNoTracking().Select(s => new { s.PlayerId, s.QuizId, s.BestScore }).ToListAsync()).ToLookup(s => s.PlayerId);
            foreach (var p in _players)
            {
                // Players who never got through sign-up may have no row, which is no difference;
                // one who holds a token must have one.
                if (!stored.TryGetValue(p.Email, out var s))
                {
                    if (p.Token.Length > 0) problems.Add($"player {p.Index} signed in but has no row");
                    continue;
                }
                if ((s.GoldCoin, s.DiamondCoin) != (p.Gold, p.Diamonds))
                    problems.Add($"player {p.Index}: stored {s.GoldCoin} gold, {s.DiamondCoin} diamonds; told {p.Gold}, {p.Diamonds}");
                // Compares the server's own last word with the stored balance, apart from the sums
                // kept here. It is skipped for players who never had an AC answer.
                if (p.LastGold >= 0 && p.LastGold != s.GoldCoin) problems.Add($"player {p.Index}: last told {p.LastGold} gold, stored {s.GoldCoin}");
                var l = ledger.GetValueOrDefault(s.Id);
                // The ledger must hold one row for each answered AC call and sum to the same gold,
                // so a payment booked twice or not at all shows even where the balance looks
                // right.
                if ((l?.Rows ?? 0) != p.Coins || (l?.Gold ?? 0) != p.Gold)
                    problems.Add($"player {p.Index}: ledger {l?.Rows ?? 0} rows ({l?.Gold ?? 0} gold); answered {p.Coins} ({p.Gold} gold)");
                if ((s.Points, (long)s.MatchPlayed, (long)s.TotalWin) != (p.Points, p.Reports, p.Wins))
                    problems.Add($"player {p.Index}: stored {s.Points} points, {s.MatchPlayed} played, {s.TotalWin} won; told {p.Points}, {p.Reports}, {p.Wins}");
                // A lookup gives an empty sequence for an unknown key, so players without stored
                // scores need no special case.
                foreach (var b in bests[s.Id])
                    if (b.BestScore != p.Best.GetValueOrDefault(b.QuizId))
                        problems.Add($"player {p.Index}: best of quiz {b.QuizId} stored {b.BestScore}, reported {p.Best.GetValueOrDefault(b.QuizId)}");
            }
            return problems;
        }
    }

    /// <summary>The sign-up codes a node writes to its outbox, by address, read as the mails appear.</summary>
    private sealed class OutboxCodes(string folder)
    {
        /// <summary>
        /// Shared between the watcher and the waiting players, one entry for each address, compared
        /// without regard to case. Entries are made by whichever side comes first.
        /// </summary>
        private readonly ConcurrentDictionary<string, TaskCompletionSource<string>> _codes = new(StringComparer.OrdinalIgnoreCase);
        /// <summary>
        /// Paths already handled. A plain set will do, as only the one WatchAsync task of this
        /// folder touches it.
        /// </summary>
        private readonly HashSet<string> _read = [];

        public Task<string> CodeFor(string email) =>
            _codes.GetOrAdd(email, _ => new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;

        public async Task WatchAsync(CancellationToken ct)
        {
            while (!ct.IsCancellationRequested)
            {
                // The folder may not exist yet when the watcher starts, so its absence just means
                // another look after the pause.
                if (Directory.Exists(folder))
                    foreach (var file in Directory.EnumerateFiles(folder, "*.eml"))
                    {
                        if (!_read.Add(file)) continue;
                        var message = await MimeMessage.LoadAsync(file, ct);
                        // Takes the first group of exactly six digits that stands alone; a run of
                        // seven digits does not match.
                        var code = System.Text.RegularExpressions.Regex.Match(message.TextBody ?? "", @"\b(\d{6})\b").Groups[1].Value;
                        foreach (var to in message.To.Mailboxes)
                            _codes.GetOrAdd(to.Address, _ => new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult(code);
                    }
                // Each mail waits up to about 50 ms to be noticed, which is included in the
                // sign-up road time. Cancellation during this pause throws, and PlayAsync expects
                // that.
                await Task.Delay(50, ct);
            }
        }
    }
}

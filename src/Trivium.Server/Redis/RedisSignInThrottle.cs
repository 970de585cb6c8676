using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Trivium.Server.Auth;
using Trivium.Server.Limits;

namespace Trivium.Server.Redis;

/// <summary>
/// <see cref="SignInThrottle"/>'s rule as one Lua script per try, on the counters of
/// <see cref="RedisLimitStore"/> (same keys, same layout): the lock, the client's count and the
/// account's failures are read and changed in one step, so tries on any node at once never pass the
/// limit and cost one round trip. While Redis cannot be reached the rule runs on the database store.
/// </summary>
public sealed class RedisSignInThrottle(IConnectionMultiplexer redis, DatabaseLimitStore database, LimitSettings limits, TimeProvider time,
    ILogger<RedisSignInThrottle> log) : ISignInThrottle
{
    // Shared by both scripts: a counter is a hash of its value (v) and its expiry (e, ms of the node's clock).
    private const string Counters = """
        local now = tonumber(ARGV[1])
        local margin = tonumber(ARGV[2])
        local function live(key)
          local e = tonumber(redis.call('HGET', key, 'e'))
          if e ~= nil and e > now then return e end
          return nil
        end
        local function value(key)
          if live(key) == nil then return 0 end
          return tonumber(redis.call('HGET', key, 'v'))
        end
        local function add(key, delta, window)
          if live(key) == nil then
            redis.call('HSET', key, 'v', delta, 'e', now + window)
            redis.call('PEXPIRE', key, window + margin)
            return delta
          end
          return redis.call('HINCRBY', key, 'v', delta)
        end

        """;

    // KEYS: lock, client, failures. ARGV: now, margin, client window, per client, failure memory, free failures, lock time.
    // Answers {allowed, client blocked, lock's end, this try closed the lock}.
    private const string BeginScript = Counters + """
        local locked = live(KEYS[1])
        if locked then return {0, 0, locked} end
        if value(KEYS[2]) + 1 > tonumber(ARGV[4]) then return {0, 1, 0} end
        add(KEYS[2], 1, tonumber(ARGV[3]))
        -- The last free try closes the lock; past that, the try that finds it open closes it again.
        if add(KEYS[3], 1, tonumber(ARGV[5])) >= tonumber(ARGV[6]) then
          redis.call('HSET', KEYS[1], 'v', 1, 'e', now + tonumber(ARGV[7]))
          redis.call('PEXPIRE', KEYS[1], tonumber(ARGV[7]) + margin)
          return {1, 0, 0, 1}
        end
        return {1, 0, 0, 0}
        """;

    // KEYS: failures, client, lock. ARGV: now, margin, this try closed the lock (1/0). Counters that ran out stay gone.
    private const string GiveBackScript = Counters + """
        if live(KEYS[1]) then redis.call('HINCRBY', KEYS[1], 'v', -1) end
        if live(KEYS[2]) then redis.call('HINCRBY', KEYS[2], 'v', -1) end
        if tonumber(ARGV[3]) == 1 then redis.call('DEL', KEYS[3]) end
        return 1
        """;

    // KEYS: failures, lock, client. ARGV: now, margin, client window.
    private const string SucceededScript = Counters + """
        redis.call('DEL', KEYS[1], KEYS[2])
        add(KEYS[3], -1, tonumber(ARGV[3]))
        return 1
        """;

    private readonly SignInThrottle _database = new(database, limits, time);
    private readonly RedisFallback _fallback = new(log, "sign-in tries", "are counted in the database");

    public ValueTask<SignInTry> BeginAsync(string email, string client, CancellationToken ct)
    {
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        return _fallback.RunAsync(redis,
            async db =>
            {
                var answer = (RedisResult[])(await db.ScriptEvaluateAsync(BeginScript,
                    [Key(SignInThrottle.Lock(email)), Key(SignInThrottle.Client(client)), Key(SignInThrottle.Failures(email))],
                    [now, RedisLimitStore.Margin, Ms(limits.SignInClientWindow), limits.SignInFailuresPerClient, Ms(limits.SignInFailureMemory),
                        Math.Max(1, limits.SignInFreeFailures), Ms(limits.SignInLockTime)]))!;
                if ((long)answer[0] == 1) return new SignInTry(true, false, TimeSpan.Zero, (long)answer[3] == 1);
                if ((long)answer[1] == 1) return new SignInTry(false, true, limits.SignInClientWindow);
                return new SignInTry(false, false, TimeSpan.FromMilliseconds((long)answer[2] - now));
            },
            () => _database.BeginAsync(email, client, ct));
    }

    public async ValueTask SucceededAsync(string email, string client, CancellationToken ct) =>
        await _fallback.RunAsync(redis,
            async db => (long)await db.ScriptEvaluateAsync(SucceededScript,
                [Key(SignInThrottle.Failures(email)), Key(SignInThrottle.Lock(email)), Key(SignInThrottle.Client(client))],
                [time.GetUtcNow().ToUnixTimeMilliseconds(), RedisLimitStore.Margin, Ms(limits.SignInClientWindow)]),
            async () => { await _database.SucceededAsync(email, client, ct); return 1L; });

    public async ValueTask GiveBackAsync(string email, string client, SignInTry attempt, CancellationToken ct)
    {
        if (!attempt.Allowed) return;
        await _fallback.RunAsync(redis,
            async db => (long)await db.ScriptEvaluateAsync(GiveBackScript,
                [Key(SignInThrottle.Failures(email)), Key(SignInThrottle.Client(client)), Key(SignInThrottle.Lock(email))],
                [time.GetUtcNow().ToUnixTimeMilliseconds(), RedisLimitStore.Margin, attempt.TookLock ? 1 : 0]),
            async () => { await _database.GiveBackAsync(email, client, attempt, ct); return 1L; });
    }

    private static RedisKey Key(string key) => RedisLimitStore.Prefix + key;

    private static long Ms(TimeSpan span) => Math.Max(1, (long)Math.Ceiling(span.TotalMilliseconds));
}

using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Trivium.Server.Limits;

namespace Trivium.Server.Redis;

/// <summary>
/// <see cref="ILimitStore"/> in Redis: each counter or gate is a hash of its value and its expiry (in
/// milliseconds of the node's clock, as the database store keeps them), every change one Lua script,
/// so concurrent requests on any node never lose a count. Redis also drops a key a minute after it
/// ran out, so nothing needs cleaning.
/// While Redis cannot be reached the counts go to the database store instead (the limits keep holding,
/// shared through the database, rather than failing open or refusing everyone); the switch and the
/// return are logged once each.
/// </summary>
public sealed class RedisLimitStore(IConnectionMultiplexer redis, DatabaseLimitStore database, TimeProvider time, ILogger<RedisLimitStore> log) : ILimitStore
{
    internal const string Prefix = "trivium:limit:";
    /// <summary>How long Redis keeps a key after it ran out by the node's clock (clocks of nodes differ a little).</summary>
    internal static readonly long Margin = (long)TimeSpan.FromMinutes(1).TotalMilliseconds;

    private const string AddScript = """
        local e = tonumber(redis.call('HGET', KEYS[1], 'e'))
        if e == nil or e <= tonumber(ARGV[2]) then
          redis.call('HSET', KEYS[1], 'v', ARGV[1], 'e', ARGV[3])
          redis.call('PEXPIRE', KEYS[1], ARGV[4])
          return tonumber(ARGV[1])
        end
        return redis.call('HINCRBY', KEYS[1], 'v', ARGV[1])
        """;

    private const string GetScript = """
        local r = redis.call('HMGET', KEYS[1], 'v', 'e')
        if r[2] and tonumber(r[2]) > tonumber(ARGV[1]) then return tonumber(r[1]) end
        return 0
        """;

    private const string TakeScript = """
        local e = tonumber(redis.call('HGET', KEYS[1], 'e'))
        if e ~= nil and e > tonumber(ARGV[1]) then return 0 end
        redis.call('HSET', KEYS[1], 'v', 1, 'e', ARGV[2])
        redis.call('PEXPIRE', KEYS[1], ARGV[3])
        return 1
        """;

    private const string ClosedScript = """
        local e = tonumber(redis.call('HGET', KEYS[1], 'e'))
        if e ~= nil and e > tonumber(ARGV[1]) then return e end
        return false
        """;

    private readonly RedisFallback _fallback = new(log, "limit counts", "go to the database");

    public ValueTask<long> AddAsync(string key, long delta, TimeSpan window, CancellationToken ct)
    {
        var now = Now;
        var span = Milliseconds(window);
        return _fallback.RunAsync(redis,
            async db => (long)await db.ScriptEvaluateAsync(AddScript, [Key(key)], [delta, now, now + span, span + Margin]),
            () => database.AddAsync(key, delta, window, ct));
    }

    public ValueTask<long> GetAsync(string key, CancellationToken ct) =>
        _fallback.RunAsync(redis,
            async db => (long)await db.ScriptEvaluateAsync(GetScript, [Key(key)], [Now]),
            () => database.GetAsync(key, ct));

    public ValueTask<bool> TryTakeAsync(string key, TimeSpan hold, CancellationToken ct)
    {
        var now = Now;
        var span = Milliseconds(hold);
        return _fallback.RunAsync(redis,
            async db => (long)await db.ScriptEvaluateAsync(TakeScript, [Key(key)], [now, now + span, span + Margin]) == 1,
            () => database.TryTakeAsync(key, hold, ct));
    }

    public ValueTask<DateTimeOffset?> ClosedUntilAsync(string key, CancellationToken ct) =>
        _fallback.RunAsync(redis,
            async db => await db.ScriptEvaluateAsync(ClosedScript, [Key(key)], [Now]) is { IsNull: false } until
                ? DateTimeOffset.FromUnixTimeMilliseconds((long)until) : (DateTimeOffset?)null,
            () => database.ClosedUntilAsync(key, ct));

    public async ValueTask RemoveAsync(string key, CancellationToken ct) =>
        await _fallback.RunAsync(redis,
            async db => await db.KeyDeleteAsync(Key(key)),
            async () => { await database.RemoveAsync(key, ct); return true; });

    private static RedisKey Key(string key) => Prefix + key;

    private long Now => time.GetUtcNow().ToUnixTimeMilliseconds();

    private static long Milliseconds(TimeSpan span) => Math.Max(1, (long)Math.Ceiling(span.TotalMilliseconds));
}

/// <summary>
/// Runs a Redis command, or the local alternative while Redis cannot be reached: at once when the
/// connection is known to be down, after the failure otherwise. Logs the first fall-back of an outage
/// and the first success after it.
/// </summary>
internal sealed class RedisFallback(ILogger log, string what, string instead)
{
    private int _down;

    public async ValueTask<T> RunAsync<T>(IConnectionMultiplexer redis, Func<IDatabase, Task<T>> onRedis, Func<ValueTask<T>> instead)
    {
        if (redis.IsConnected)
        {
            try
            {
                var value = await onRedis(redis.GetDatabase());
                if (Interlocked.Exchange(ref _down, 0) == 1) log.LogInformation("Redis answers again: {What} are back on Redis", what);
                return value;
            }
            catch (Exception e) when (RedisServices.IsOutage(e))
            {
                Down(e);
            }
        }
        else
        {
            Down(null);
        }
        return await instead();
    }

    private void Down(Exception? e)
    {
        if (Interlocked.Exchange(ref _down, 1) == 0)
            log.LogWarning(e, "Redis cannot be reached: {What} {Instead} until it answers again", what, instead);
    }
}

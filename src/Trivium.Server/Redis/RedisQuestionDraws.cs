using System.Globalization;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;
using Trivium.Server.Api;

namespace Trivium.Server.Redis;

/// <summary>
/// <see cref="QuestionDraws"/>' rule kept in Redis, so two players of one quiz meet the same draw on
/// any node: the open draw of a quiz is a hash (player, pool size, count, time made, order) that one
/// Lua script either hands over, once, to another player while it is fresh, or replaces with the
/// caller's new draw. Redis drops it after <see cref="QuestionDraws.ShareWindow"/>. While Redis cannot be
/// reached, draws are made and shared by this node alone (players on one node still meet the same draw).
/// </summary>
public sealed class RedisQuestionDraws(IConnectionMultiplexer redis, QuestionDraws local, TimeProvider time, ILogger<RedisQuestionDraws> log) : IQuestionDraws
{
    private const string Prefix = "trivium:draw:";
    private static readonly long Window = (long)QuestionDraws.ShareWindow.TotalMilliseconds;

    // ARGV: player, pool size, count, now (ms), window (ms), the caller's new order.
    private const string DrawScript = """
        local open = redis.call('HMGET', KEYS[1], 'p', 'n', 'c', 't', 'o')
        if open[1] and open[1] ~= ARGV[1] and open[2] == ARGV[2] and open[3] == ARGV[3]
           and tonumber(ARGV[4]) - tonumber(open[4]) <= tonumber(ARGV[5]) then
          redis.call('DEL', KEYS[1])
          return open[5]
        end
        redis.call('HSET', KEYS[1], 'p', ARGV[1], 'n', ARGV[2], 'c', ARGV[3], 't', ARGV[4], 'o', ARGV[6])
        redis.call('PEXPIRE', KEYS[1], ARGV[5])
        return ARGV[6]
        """;

    private readonly RedisFallback _fallback = new(log, "question draws", "are shared by the players of this node only");

    public ValueTask<int[]> ForAsync(long quizId, long playerId, int poolSize, int count, CancellationToken ct)
    {
        var fresh = QuestionDraws.Shuffle(poolSize, count);
        return _fallback.RunAsync(redis,
            async db =>
            {
                var order = (string?)await db.ScriptEvaluateAsync(DrawScript, [Prefix + quizId.ToString(CultureInfo.InvariantCulture)],
                    [playerId, poolSize, count, time.GetUtcNow().ToUnixTimeMilliseconds(), Window, Format(fresh)]);
                return Parse(order, poolSize, count) ?? fresh;
            },
            () => ValueTask.FromResult(local.For(quizId, playerId, poolSize, count)));
    }

    private static string Format(int[] order) => string.Join(',', order.Select(i => i.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The stored order, or null when it does not fit the pool (then the caller's own draw is used).</summary>
    private static int[]? Parse(string? text, int poolSize, int count)
    {
        if (string.IsNullOrEmpty(text)) return count == 0 ? [] : null;
        var parts = text.Split(',');
        if (parts.Length != count) return null;
        var order = new int[count];
        for (var i = 0; i < count; i++)
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out order[i]) || order[i] >= poolSize) return null;
        return order;
    }
}

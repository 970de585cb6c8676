namespace Trivium.Server.Api;

/// <summary>
/// Which questions of a quiz a GQ answer carries, and in which order. Players about to be paired for a
/// match must get the same draw, so a deployment of several nodes needs one shared implementation.
/// </summary>
public interface IQuestionDraws
{
    /// <summary>Positions in the quiz's pool of <paramref name="poolSize"/>, <paramref name="count"/> of them, in playing order.</summary>
    ValueTask<int[]> ForAsync(long quizId, long playerId, int poolSize, int count, CancellationToken ct);
}

/// <summary>
/// Chooses which questions of a quiz a GQ answer carries. Two players who pick the same quiz a few
/// seconds apart are usually about to be paired for a match, and a match only works when both play
/// the same questions in the same order: a draw made for one player is therefore handed to the next
/// other player who asks for that quiz within <see cref="ShareWindow"/>. A player's own second request
/// (playing again) always gets a fresh draw. Kept in this process.
/// </summary>
public sealed class QuestionDraws(TimeProvider time) : IQuestionDraws
{
    /// <summary>How long a draw stays open for another player; longer than the 15-second match search.</summary>
    public static readonly TimeSpan ShareWindow = TimeSpan.FromSeconds(30);

    private sealed record Draw(long PlayerId, DateTimeOffset Made, int[] Order, int PoolSize);

    // One entry per quiz, changed by compare-and-swap: requests for different quizzes never wait for
    // each other, and requests for one quiz only retry when another changed its entry meanwhile.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, Draw> _open = new();
    private int _entries;

    public ValueTask<int[]> ForAsync(long quizId, long playerId, int poolSize, int count, CancellationToken ct) =>
        ValueTask.FromResult(For(quizId, playerId, poolSize, count));

    /// <summary>Positions in the quiz's pool, in playing order, for this player's request.</summary>
    public int[] For(long quizId, long playerId, int poolSize, int count)
    {
        var now = time.GetUtcNow();
        var order = Shuffle(poolSize, count);
        var fresh = new Draw(playerId, now, order, poolSize);
        while (true)
        {
            if (!_open.TryGetValue(quizId, out var open))
            {
                if (!_open.TryAdd(quizId, fresh)) continue;
                if (Interlocked.Increment(ref _entries) > 4096) Prune(now);
                return order;
            }
            if (open.PlayerId != playerId && open.PoolSize == poolSize && open.Order.Length == count && now - open.Made <= ShareWindow)
            {
                // Handed over once: a third player starts a draw of their own.
                if (!_open.TryRemove(new KeyValuePair<long, Draw>(quizId, open))) continue;
                Interlocked.Decrement(ref _entries);
                return open.Order;
            }
            if (_open.TryUpdate(quizId, fresh, open)) return order;
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (quiz, draw) in _open)
            if (now - draw.Made > ShareWindow && _open.TryRemove(new KeyValuePair<long, Draw>(quiz, draw)))
                Interlocked.Decrement(ref _entries);
    }

    /// <summary>A partial Fisher-Yates shuffle: <paramref name="count"/> distinct positions out of <paramref name="poolSize"/>.</summary>
    internal static int[] Shuffle(int poolSize, int count)
    {
        var order = new int[poolSize];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        for (var i = 0; i < count; i++)
        {
            var j = Random.Shared.Next(i, order.Length);
            (order[i], order[j]) = (order[j], order[i]);
        }
        return order[..count];
    }
}

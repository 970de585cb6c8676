using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Trivium.Server.Data;

namespace Trivium.Server.Auth;

/// <summary>
/// Issues, checks and revokes access tokens. Only the SHA-256 of a token is stored.
/// A token found in the database is remembered for <see cref="RecheckInterval"/>; revocations made
/// through this service take effect at once, those made by another server node within that interval
/// (at once there too when the <see cref="ITokenCache"/> passes revocations on).
/// Last-use times are written behind the requests by one writer at a time, in batches: a request
/// that finds its token due for a new last-use time does not wait for the database write, and
/// concurrent requests do not compete for the database's write lock over it. Until a time is
/// written, lookups on this node count it as written.
/// </summary>
public sealed class TokenService(TriviumDbPool dbs, TimeProvider time, ITokenCache cache, IEnumerable<ITokenRevocations> revocations,
    ILogger<TokenService>? log = null) : IAccessTokenValidator, IAsyncDisposable, IDisposable
{
    private readonly ITokenRevocations[] _revocations = revocations.ToArray();

    // Last-use times not yet in the database, by token id; an entry leaves once its time is written.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, DateTime> _unwritten = new();
    private int _writing;
    private Task _writer = Task.CompletedTask;

    /// <summary>The key of the sign-in an Authorization value carries (the token's SHA-256), or null.</summary>
    public static string? SessionOf(string? authorization) => Normalize(authorization) is { } token ? Secrets.Sha256Hex(token) : null;

    public static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(5);

    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);
    /// <summary>Last-use times are written at most this often, to keep reads cheap.</summary>
    private static readonly TimeSpan TouchInterval = TimeSpan.FromMinutes(1);

    private sealed record TokenRow(long Id, long PlayerId, DateTime LastUsedAt);

    // Every cache miss runs this lookup: plain ADO.NET, the statement kept prepared per connection.
    private static readonly KeptCommand TokenLookup =
        new("SELECT \"Id\", \"PlayerId\", \"LastUsedAt\" FROM \"AccessTokens\" WHERE \"Hash\" = @h LIMIT 1", "@h");

    private static Task<TokenRow?> FindAsync(DbSession db, string hash, CancellationToken ct) =>
        TokenLookup.RunAsync(db, static async (command, ct) =>
        {
            await using var reader = await command.ExecuteReaderAsync(System.Data.CommandBehavior.SingleRow, ct);
            return await reader.ReadAsync(ct) ? new TokenRow(reader.GetInt64(0), reader.GetInt64(1), reader.GetDateTime(2)) : null;
        }, ct, hash);

    public const string EmptyToken = "Empty Token";
    public const string TokenExpired = "Token Expired";
    public const string NotFound = "User Token Not Found";

    public async Task<string> IssueAsync(TriviumDb db, long playerId, CancellationToken ct)
    {
        var token = Secrets.NewToken();
        var now = time.GetUtcNow().UtcDateTime;
        db.AccessTokens.Add(new AccessToken { Hash = Secrets.Sha256Hex(token), PlayerId = playerId, CreatedAt = now, LastUsedAt = now });
        await db.SaveChangesAsync(ct);
        return token;
    }

    /// <summary>The token's player, or the error message for the answer.</summary>
    public ValueTask<(long PlayerId, long TokenId, string? Error)> CheckAsync(string? authorization, CancellationToken ct) =>
        CheckAsync(authorization, null, ct);

    /// <summary>
    /// The token's player, or the error message for the answer; a lookup runs on <paramref name="db"/>
    /// when given (the request's own session), else on a session of its own.
    /// </summary>
    public async ValueTask<(long PlayerId, long TokenId, string? Error)> CheckAsync(string? authorization, DbSession? db, CancellationToken ct)
    {
        var token = Normalize(authorization);
        if (token is null) return (0, 0, EmptyToken);
        var hash = Secrets.Sha256Hex(token);
        var now = time.GetUtcNow().UtcDateTime;
        if (cache.TryGet(hash, out var known) && now - known.CheckedAt < RecheckInterval && now >= known.CheckedAt)
            return (known.PlayerId, known.TokenId, null);
        cache.Remove(hash);
        TriviumDbPool.Lease? lease = db is null ? await dbs.RentAsync(ct) : null;
        try
        {
            return await LookUpAsync(db ?? lease!.Value.Session, hash, now, ct);
        }
        finally
        {
            if (lease is { } own) await own.DisposeAsync();
        }
    }

    private async Task<(long PlayerId, long TokenId, string? Error)> LookUpAsync(DbSession db, string hash, DateTime now, CancellationToken ct)
    {
        var row = await FindAsync(db, hash, ct);
        if (row is null) return (0, 0, NotFound);
        var lastUsed = _unwritten.TryGetValue(row.Id, out var unwritten) && unwritten > row.LastUsedAt ? unwritten : row.LastUsedAt;
        if (now - lastUsed > Lifetime)
        {
            await DeleteAsync(db, row.Id, ct);
            _unwritten.TryRemove(row.Id, out _);
            return (0, 0, TokenExpired);
        }
        if (now - lastUsed > TouchInterval) Touch(row.Id, now);
        cache.Set(hash, new KnownToken(row.PlayerId, row.Id, now));
        return (row.PlayerId, row.Id, null);
    }

    // Apart, so that checking a token that is still good builds (and loads) no query expression.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static Task<int> DeleteAsync(DbSession db, long tokenId, CancellationToken ct) =>
        db.Db.AccessTokens.Where(t => t.Id == tokenId).ExecuteDeleteAsync(ct);

    /// <summary>Notes a new last-use time and starts the writer unless it runs.</summary>
    private void Touch(long tokenId, DateTime now)
    {
        _unwritten.AddOrUpdate(tokenId, now, (_, before) => before > now ? before : now);
        StartWriter();
    }

    private void StartWriter()
    {
        if (Interlocked.CompareExchange(ref _writing, 1, 0) != 0) return;
        _writer = Task.Run(WriteLastUsesAsync);
    }

    private async Task WriteLastUsesAsync()
    {
        try
        {
            // Times noted while a batch is written go into the next one.
            while (!_unwritten.IsEmpty)
            {
                // Enumerating takes no locks (ToArray would take all of them and hold up the requests noting times).
                var batch = new List<KeyValuePair<long, DateTime>>();
                foreach (var kv in _unwritten) batch.Add(kv);
                await using (var lease = await dbs.RentAsync(CancellationToken.None))
                {
                    var db = lease.Session;
                    await using var tx = await db.BeginTransactionAsync(CancellationToken.None);
                    foreach (var (at, ids) in Groups(batch))
                    {
                        // Never moves a time back (a later one may have been written by another node).
                        await PlainSql.ExecuteAsync(db, TouchSql(ids.Length), CancellationToken.None,
                            [("@at", at), .. ids.Select((id, i) => ("@i" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (object?)id))]);
                    }
                    await tx.CommitAsync(CancellationToken.None);
                }
                // Only the times written leave; a newer one noted meanwhile stays for the next batch.
                foreach (var written in batch) _unwritten.TryRemove(written);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The times stay noted: they are written with the next batch, and lookups here count them meanwhile.
            log?.LogWarning(e, "Last-use times of {Count} tokens could not be written; they are written with the next batch", _unwritten.Count);
            Volatile.Write(ref _writing, 0);
            return;
        }
        Volatile.Write(ref _writing, 0);
        // A time noted after the loop saw no more and before the flag went down would wait for the next touch.
        if (!_unwritten.IsEmpty) StartWriter();
    }

    /// <summary>A plain statement (every start of a player's game touches a token) for <paramref name="count"/> token ids.</summary>
    private static string TouchSql(int count) =>
        "UPDATE \"AccessTokens\" SET \"LastUsedAt\" = @at WHERE \"LastUsedAt\" < @at AND \"Id\" IN (" +
        string.Join(", ", Enumerable.Range(0, count).Select(i => "@i" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))) + ")";

    /// <summary>
    /// The batch in statements of at most 500 tokens whose times lie within a second, each written with
    /// the latest of its times: a second is nothing beside the minute between writes of one token, and a
    /// busy server writes a whole batch with one statement instead of one per token.
    /// </summary>
    private static IEnumerable<(DateTime At, long[] Ids)> Groups(List<KeyValuePair<long, DateTime>> batch)
    {
        batch.Sort((a, b) => a.Value.CompareTo(b.Value));
        var ids = new List<long>();
        var first = DateTime.MinValue;
        var last = DateTime.MinValue;
        foreach (var (id, at) in batch)
        {
            if (ids.Count > 0 && (at - first > TimeSpan.FromSeconds(1) || ids.Count == 500))
            {
                yield return (last, ids.ToArray());
                ids.Clear();
            }
            if (ids.Count == 0) first = at;
            ids.Add(id);
            last = at;
        }
        if (ids.Count > 0) yield return (last, ids.ToArray());
    }

    /// <summary>Waits until no writer of last-use times runs (the times noted so far are written, or failed and wait for the next batch).</summary>
    public async Task WrittenAsync()
    {
        while (Volatile.Read(ref _writing) == 1)
        {
            await _writer;
            await Task.Yield();
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await WrittenAsync().WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (TimeoutException)
        {
        }
    }

    /// <summary>A synchronous stop does not wait for the writer (a last use then reads as up to a minute older).</summary>
    public void Dispose()
    {
    }

    public async ValueTask<string?> ValidateAsync(string? authorization, CancellationToken ct)
    {
        var (playerId, _, error) = await CheckAsync(authorization, ct);
        return error is null ? playerId.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    public async Task RevokeAsync(TriviumDb db, long tokenId, CancellationToken ct)
    {
        var hashes = await db.AccessTokens.Where(t => t.Id == tokenId).Select(t => t.Hash).ToListAsync(ct);
        await db.AccessTokens.Where(t => t.Id == tokenId).ExecuteDeleteAsync(ct);
        _unwritten.TryRemove(tokenId, out _);
        cache.ForgetToken(tokenId);
        await RevokedAsync(hashes, ct);
    }

    public async Task RevokeOthersAsync(TriviumDb db, long playerId, long keepTokenId, CancellationToken ct)
    {
        var hashes = await db.AccessTokens.Where(t => t.PlayerId == playerId && t.Id != keepTokenId).Select(t => t.Hash).ToListAsync(ct);
        await db.AccessTokens.Where(t => t.PlayerId == playerId && t.Id != keepTokenId).ExecuteDeleteAsync(ct);
        cache.ForgetPlayer(playerId, keepTokenId);
        await RevokedAsync(hashes, ct);
    }

    private async Task RevokedAsync(List<string> hashes, CancellationToken ct)
    {
        if (hashes.Count == 0) return;
        var set = hashes.ToHashSet(StringComparer.Ordinal);
        foreach (var r in _revocations) await r.RevokedAsync(set, ct);
    }

    private static string? Normalize(string? authorization)
    {
        if (string.IsNullOrWhiteSpace(authorization)) return null;
        var s = authorization.Trim();
        if (s.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) s = s[7..].Trim();
        return s.Length is 0 or > 512 ? null : s;
    }
}

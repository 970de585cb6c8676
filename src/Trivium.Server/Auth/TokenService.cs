using Microsoft.EntityFrameworkCore;
using Trivium.Server.Data;

namespace Trivium.Server.Auth;

/// <summary>
/// Issues, checks and revokes access tokens. Only the SHA-256 of a token is stored.
/// A token found in the database is remembered for <see cref="RecheckInterval"/>; revocations made
/// through this service take effect at once, those made by another server node within that interval
/// (at once there too when the <see cref="ITokenCache"/> passes revocations on).
/// </summary>
public sealed class TokenService(TriviumDbPool dbs, TimeProvider time, ITokenCache cache, IEnumerable<ITokenRevocations> revocations) : IAccessTokenValidator
{
    private readonly ITokenRevocations[] _revocations = revocations.ToArray();

    /// <summary>The key of the sign-in an Authorization value carries (the token's SHA-256), or null.</summary>
    public static string? SessionOf(string? authorization) => Normalize(authorization) is { } token ? Secrets.Sha256Hex(token) : null;

    public static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(5);

    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);
    /// <summary>Last-use times are written at most this often, to keep reads cheap.</summary>
    private static readonly TimeSpan TouchInterval = TimeSpan.FromMinutes(1);

    private sealed record TokenRow(long Id, long PlayerId, DateTime LastUsedAt);

    private static readonly Func<TriviumDb, string, CancellationToken, Task<TokenRow?>> TokenQuery =
        EF.CompileAsyncQuery((TriviumDb db, string hash, CancellationToken ct) =>
            db.AccessTokens.Where(t => t.Hash == hash).Select(t => new TokenRow(t.Id, t.PlayerId, t.LastUsedAt)).FirstOrDefault());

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
    public async ValueTask<(long PlayerId, long TokenId, string? Error)> CheckAsync(string? authorization, CancellationToken ct)
    {
        var token = Normalize(authorization);
        if (token is null) return (0, 0, EmptyToken);
        var hash = Secrets.Sha256Hex(token);
        var now = time.GetUtcNow().UtcDateTime;
        if (cache.TryGet(hash, out var known) && now - known.CheckedAt < RecheckInterval && now >= known.CheckedAt)
            return (known.PlayerId, known.TokenId, null);
        cache.Remove(hash);
        await using var lease = await dbs.RentAsync(ct);
        var db = lease.Db;
        var row = await TokenQuery(db, hash, ct);
        if (row is null) return (0, 0, NotFound);
        if (now - row.LastUsedAt > Lifetime)
        {
            await db.AccessTokens.Where(t => t.Id == row.Id).ExecuteDeleteAsync(ct);
            return (0, 0, TokenExpired);
        }
        if (now - row.LastUsedAt > TouchInterval)
            await db.AccessTokens.Where(t => t.Id == row.Id).ExecuteUpdateAsync(s => s.SetProperty(t => t.LastUsedAt, now), ct);
        cache.Set(hash, new KnownToken(row.PlayerId, row.Id, now));
        return (row.PlayerId, row.Id, null);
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

using Microsoft.EntityFrameworkCore;
using Trivium.Server.Data;

namespace Trivium.Server.Auth;

/// <summary>Issues, checks and revokes access tokens. Only the SHA-256 of a token is stored.</summary>
public sealed class TokenService(IDbContextFactory<TriviumDb> dbs, TimeProvider time) : IAccessTokenValidator
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(30);
    /// <summary>Last-use times are written at most this often, to keep reads cheap.</summary>
    private static readonly TimeSpan TouchInterval = TimeSpan.FromMinutes(1);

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
        await using var db = await dbs.CreateDbContextAsync(ct);
        var row = await db.AccessTokens.AsNoTracking()
            .Where(t => t.Hash == hash)
            .Select(t => new { t.Id, t.PlayerId, t.LastUsedAt })
            .FirstOrDefaultAsync(ct);
        if (row is null) return (0, 0, NotFound);
        var now = time.GetUtcNow().UtcDateTime;
        if (now - row.LastUsedAt > Lifetime)
        {
            await db.AccessTokens.Where(t => t.Id == row.Id).ExecuteDeleteAsync(ct);
            return (0, 0, TokenExpired);
        }
        if (now - row.LastUsedAt > TouchInterval)
            await db.AccessTokens.Where(t => t.Id == row.Id).ExecuteUpdateAsync(s => s.SetProperty(t => t.LastUsedAt, now), ct);
        return (row.PlayerId, row.Id, null);
    }

    public async ValueTask<string?> ValidateAsync(string? authorization, CancellationToken ct)
    {
        var (playerId, _, error) = await CheckAsync(authorization, ct);
        return error is null ? playerId.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    public static async Task RevokeAsync(TriviumDb db, long tokenId, CancellationToken ct) =>
        await db.AccessTokens.Where(t => t.Id == tokenId).ExecuteDeleteAsync(ct);

    public static async Task RevokeOthersAsync(TriviumDb db, long playerId, long keepTokenId, CancellationToken ct) =>
        await db.AccessTokens.Where(t => t.PlayerId == playerId && t.Id != keepTokenId).ExecuteDeleteAsync(ct);

    private static string? Normalize(string? authorization)
    {
        if (string.IsNullOrWhiteSpace(authorization)) return null;
        var s = authorization.Trim();
        if (s.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) s = s[7..].Trim();
        return s.Length is 0 or > 512 ? null : s;
    }
}

using System.Collections.Concurrent;

namespace Trivium.Server.Auth;

/// <summary>A token found in the database: whose it is and when that was last checked.</summary>
public readonly record struct KnownToken(long PlayerId, long TokenId, DateTime CheckedAt);

/// <summary>
/// Tokens recently found in the database, keyed by the token's SHA-256, so most requests skip the
/// lookup. A revocation must reach every node's cache: several nodes need an implementation that
/// passes the two Forget calls on to the others.
/// </summary>
public interface ITokenCache
{
    bool TryGet(string hash, out KnownToken known);
    void Set(string hash, KnownToken known);
    void Remove(string hash);
    /// <summary>Forgets one token (signed out).</summary>
    void ForgetToken(long tokenId);
    /// <summary>Forgets a player's tokens except <paramref name="keepTokenId"/> (password changed).</summary>
    void ForgetPlayer(long playerId, long keepTokenId);
}

/// <summary>
/// The cache of this process, bounded in size. A lookup that found a token in the database just before
/// the token was revoked must not put it back: revocations are remembered for <see cref="RevokedMemoryMs"/>
/// (far longer than any lookup takes) and a token they name is not cached in that time.
/// </summary>
public sealed class InProcessTokenCache : ITokenCache
{
    private const int MaxRemembered = 100_000;
    internal const long RevokedMemoryMs = 30_000;
    private readonly ConcurrentDictionary<string, KnownToken> _known = new(StringComparer.Ordinal);
    // Token id -> when it was revoked; player id -> (the token kept, when the others were revoked).
    private readonly ConcurrentDictionary<long, long> _revokedTokens = new();
    private readonly ConcurrentDictionary<long, (long Kept, long At)> _revokedPlayers = new();
    // ConcurrentDictionary.Count takes every lock of the table, which serialises all writers; this count
    // follows adds and removals instead. It may drift a little under races, which only moves the bound.
    private int _count;

    public bool TryGet(string hash, out KnownToken known) => _known.TryGetValue(hash, out known);

    public void Set(string hash, KnownToken known)
    {
        if (RecentlyRevoked(known)) return;
        if (_known.TryGetValue(hash, out _))
        {
            _known[hash] = known;
            return;
        }
        // Dropping everything is harmless here: a forgotten token is looked up in the database again.
        if (Volatile.Read(ref _count) >= MaxRemembered) Clear();
        if (_known.TryAdd(hash, known)) Interlocked.Increment(ref _count);
        else _known[hash] = known;
    }

    public void Remove(string hash)
    {
        if (_known.TryRemove(hash, out _)) Interlocked.Decrement(ref _count);
    }

    /// <summary>Forgets every token.</summary>
    public void Clear()
    {
        _known.Clear();
        Volatile.Write(ref _count, 0);
    }

    public void ForgetToken(long tokenId)
    {
        _revokedTokens[tokenId] = Environment.TickCount64;
        Forget(k => k.TokenId == tokenId);
        PruneRevocations();
    }

    public void ForgetPlayer(long playerId, long keepTokenId)
    {
        _revokedPlayers[playerId] = (keepTokenId, Environment.TickCount64);
        Forget(k => k.PlayerId == playerId && k.TokenId != keepTokenId);
        PruneRevocations();
    }

    private bool RecentlyRevoked(KnownToken known)
    {
        if (_revokedTokens.IsEmpty && _revokedPlayers.IsEmpty) return false;
        var now = Environment.TickCount64;
        if (_revokedTokens.TryGetValue(known.TokenId, out var at) && now - at < RevokedMemoryMs) return true;
        return _revokedPlayers.TryGetValue(known.PlayerId, out var p) && p.Kept != known.TokenId && now - p.At < RevokedMemoryMs;
    }

    private void PruneRevocations()
    {
        if (_revokedTokens.Count + _revokedPlayers.Count < 1024) return;
        var now = Environment.TickCount64;
        foreach (var (id, at) in _revokedTokens)
            if (now - at >= RevokedMemoryMs) _revokedTokens.TryRemove(id, out _);
        foreach (var (id, p) in _revokedPlayers)
            if (now - p.At >= RevokedMemoryMs) _revokedPlayers.TryRemove(id, out _);
    }

    private void Forget(Func<KnownToken, bool> match)
    {
        foreach (var (hash, k) in _known)
            if (match(k)) Remove(hash);
    }
}

/// <summary>Told of sign-ins that ended (sign-out, password change), by the SHA-256 of their tokens.</summary>
public interface ITokenRevocations
{
    ValueTask RevokedAsync(IReadOnlySet<string> tokenHashes, CancellationToken ct);
}

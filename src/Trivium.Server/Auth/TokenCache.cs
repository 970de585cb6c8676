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

/// <summary>The cache of this process, bounded in size.</summary>
public sealed class InProcessTokenCache : ITokenCache
{
    private const int MaxRemembered = 100_000;
    private readonly ConcurrentDictionary<string, KnownToken> _known = new(StringComparer.Ordinal);
    // ConcurrentDictionary.Count takes every lock of the table, which serialises all writers; this count
    // follows adds and removals instead. It may drift a little under races, which only moves the bound.
    private int _count;

    public bool TryGet(string hash, out KnownToken known) => _known.TryGetValue(hash, out known);

    public void Set(string hash, KnownToken known)
    {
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

    public void ForgetToken(long tokenId) => Forget(k => k.TokenId == tokenId);

    public void ForgetPlayer(long playerId, long keepTokenId) => Forget(k => k.PlayerId == playerId && k.TokenId != keepTokenId);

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

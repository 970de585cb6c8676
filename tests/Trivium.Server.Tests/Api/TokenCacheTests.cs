using Trivium.Server.Auth;
using Xunit;

namespace Trivium.Server.Tests.Api;

/// <summary>
/// A request that looked a token up just before it was revoked hands the row to the cache afterwards;
/// the cache must not take it, or the revoked token would be accepted until the next recheck.
/// </summary>
public sealed class TokenCacheTests
{
    private static readonly DateTime Now = new(2026, 12, 25, 12, 0, 0, DateTimeKind.Utc);

    public static TheoryData<string, long, long, bool> LateLookups => new()
    {
        // revocation, player, token looked up, cached afterwards?
        { "sign-out of token 7", 1, 7, false },
        { "sign-out of token 7", 1, 8, true },
        { "password change of player 1 keeping token 9", 1, 7, false },
        { "password change of player 1 keeping token 9", 1, 9, true },
        { "password change of player 1 keeping token 9", 2, 7, true },
    };

    [Theory]
    [MemberData(nameof(LateLookups))]
    public void A_lookup_finishing_after_a_revocation_is_not_cached(string revocation, long player, long token, bool cached)
    {
        var cache = new InProcessTokenCache();
        cache.Set("before", new KnownToken(player, token, Now));
        if (revocation.StartsWith("sign-out", StringComparison.Ordinal)) cache.ForgetToken(7);
        else cache.ForgetPlayer(1, 9);

        cache.Set("late", new KnownToken(player, token, Now));

        Assert.Equal(cached, cache.TryGet("late", out var known));
        Assert.Equal(cached, cache.TryGet("before", out _));
        if (cached) Assert.Equal(token, known.TokenId);
    }
}

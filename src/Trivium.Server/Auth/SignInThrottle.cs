using System.Collections.Concurrent;

namespace Trivium.Server.Auth;

/// <summary>
/// Counts failed sign-ins so password guessing is limited. Every node of a deployment must see the
/// same counts, so several nodes need one shared implementation.
/// </summary>
public interface ISignInThrottle
{
    ValueTask<bool> IsBlockedAsync(string email, CancellationToken ct);
    ValueTask FailedAsync(string email, CancellationToken ct);
    ValueTask SucceededAsync(string email, CancellationToken ct);
}

/// <summary>
/// Limits password guessing: after <see cref="MaxFailures"/> failed sign-ins for one address within
/// <see cref="Window"/>, that address is refused until the window has passed. Known and unknown
/// addresses are treated alike. Kept per server node, in memory.
/// </summary>
public sealed class SignInThrottle(TimeProvider time) : ISignInThrottle
{
    public const int MaxFailures = 10;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    private const int MaxTracked = 100_000;
    private readonly ConcurrentDictionary<string, (int Count, DateTime Since)> _failures = new(StringComparer.Ordinal);

    public ValueTask<bool> IsBlockedAsync(string email, CancellationToken ct) => ValueTask.FromResult(IsBlocked(email));

    public ValueTask FailedAsync(string email, CancellationToken ct)
    {
        Failed(email);
        return ValueTask.CompletedTask;
    }

    public ValueTask SucceededAsync(string email, CancellationToken ct)
    {
        _failures.TryRemove(email, out _);
        return ValueTask.CompletedTask;
    }

    private bool IsBlocked(string email)
    {
        if (!_failures.TryGetValue(email, out var f)) return false;
        if (Now - f.Since >= Window)
        {
            _failures.TryRemove(email, out _);
            return false;
        }
        return f.Count >= MaxFailures;
    }

    private void Failed(string email)
    {
        if (_failures.Count >= MaxTracked) _failures.Clear();
        var now = Now;
        _failures.AddOrUpdate(email, _ => (1, now), (_, f) => now - f.Since >= Window ? (1, now) : (f.Count + 1, f.Since));
    }

    private DateTime Now => time.GetUtcNow().UtcDateTime;
}

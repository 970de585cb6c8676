using System.Collections.Concurrent;

namespace Trivium.Server.Auth;

/// <summary>
/// Limits password guessing: after <see cref="MaxFailures"/> failed sign-ins for one address within
/// <see cref="Window"/>, that address is refused until the window has passed. Known and unknown
/// addresses are treated alike. Kept per server node, in memory.
/// </summary>
public sealed class SignInThrottle(TimeProvider time)
{
    public const int MaxFailures = 10;
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(15);
    private const int MaxTracked = 100_000;
    private readonly ConcurrentDictionary<string, (int Count, DateTime Since)> _failures = new(StringComparer.Ordinal);

    public bool IsBlocked(string email)
    {
        if (!_failures.TryGetValue(email, out var f)) return false;
        if (Now - f.Since >= Window)
        {
            _failures.TryRemove(email, out _);
            return false;
        }
        return f.Count >= MaxFailures;
    }

    public void Failed(string email)
    {
        if (_failures.Count >= MaxTracked) _failures.Clear();
        var now = Now;
        _failures.AddOrUpdate(email, _ => (1, now), (_, f) => now - f.Since >= Window ? (1, now) : (f.Count + 1, f.Since));
    }

    public void Succeeded(string email) => _failures.TryRemove(email, out _);

    private DateTime Now => time.GetUtcNow().UtcDateTime;
}

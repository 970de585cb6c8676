using Microsoft.AspNetCore.Identity;
using Trivium.Server.Data;
using Trivium.Server.Limits;

namespace Trivium.Server.Auth;

/// <summary>
/// Salted, slow password hashing (ASP.NET Core Identity's PBKDF2 format). Every hash runs on the
/// <see cref="WorkQueue"/> of its own threads, a few at a time, so a flood of sign-ins waits there (or
/// is answered "try again") instead of starving the other requests and the match relays.
/// </summary>
public sealed class Passwords : IDisposable
{
    private readonly PasswordHasher<Player> _hasher = new();
    private readonly Lazy<string> _dummy;
    private readonly WorkQueue _work;

    public Passwords(LimitSettings limits)
    {
        var workers = limits.HashWorkers > 0 ? limits.HashWorkers : Math.Max(1, Environment.ProcessorCount / 4);
        _work = new WorkQueue("Password hashing", workers, limits.HashQueue, limits.HashWait);
        _dummy = new Lazy<string>(() => _hasher.HashPassword(null!, Secrets.NewToken()));
    }

    private long _computed;

    /// <summary>Hashes computed or checked so far (for diagnostics).</summary>
    public long Computed => Interlocked.Read(ref _computed);

    public Task<string> HashAsync(string password, CancellationToken ct) =>
        _work.RunAsync(() =>
        {
            Interlocked.Increment(ref _computed);
            return _hasher.HashPassword(null!, password);
        }, ct);

    /// <summary>Checks a password; an account without one costs the same work, so the time tells nothing.</summary>
    public Task<bool> VerifyAsync(string? hash, string password, CancellationToken ct) =>
        _work.RunAsync(() =>
        {
            Interlocked.Increment(ref _computed);
            if (string.IsNullOrEmpty(hash))
            {
                _hasher.VerifyHashedPassword(null!, _dummy.Value, password);
                return false;
            }
            return _hasher.VerifyHashedPassword(null!, hash, password) != PasswordVerificationResult.Failed;
        }, ct);

    public void Dispose() => _work.Dispose();
}

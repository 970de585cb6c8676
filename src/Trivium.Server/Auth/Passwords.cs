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
    private readonly Lazy<string> _dummy;
    private readonly WorkQueue _work;

    public Passwords(LimitSettings limits)
    {
        var workers = limits.HashWorkers > 0 ? limits.HashWorkers : Math.Max(1, Environment.ProcessorCount / 4);
        _work = new WorkQueue("Password hashing", workers, limits.HashQueue, limits.HashWait);
        _dummy = new Lazy<string>(() => Hasher.Instance.HashPassword(null!, Secrets.NewToken()));
    }

    /// <summary>Whether any hash has been queued yet (the hashing threads start with the first).</summary>
    internal bool Started => _work.Started;

    /// <summary>
    /// The hasher, made with the first hash: a server that checks no password never loads the
    /// library it comes from. It keeps no state between calls, so every thread shares it.
    /// </summary>
    private static class Hasher
    {
        public static readonly PasswordHasher<Player> Instance = new();
    }

    private long _computed;

    /// <summary>Hashes computed or checked so far (for diagnostics).</summary>
    public long Computed => Interlocked.Read(ref _computed);

    public Task<string> HashAsync(string password, CancellationToken ct) =>
        _work.RunAsync(() =>
        {
            Interlocked.Increment(ref _computed);
            return Hasher.Instance.HashPassword(null!, password);
        }, ct);

    /// <summary>Checks a password; an account without one costs the same work, so the time tells nothing.</summary>
    public Task<bool> VerifyAsync(string? hash, string password, CancellationToken ct) =>
        _work.RunAsync(() =>
        {
            Interlocked.Increment(ref _computed);
            if (string.IsNullOrEmpty(hash))
            {
                Hasher.Instance.VerifyHashedPassword(null!, _dummy.Value, password);
                return false;
            }
            return Hasher.Instance.VerifyHashedPassword(null!, hash, password) != PasswordVerificationResult.Failed;
        }, ct);

    public void Dispose() => _work.Dispose();
}

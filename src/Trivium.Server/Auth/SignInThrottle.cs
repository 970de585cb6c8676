using Trivium.Server.Limits;

namespace Trivium.Server.Auth;

/// <summary>The outcome of asking for one sign-in try.</summary>
/// <param name="Allowed">The password may be checked.</param>
/// <param name="ClientBlocked">Refused because of the client address, not the account.</param>
/// <param name="RetryAfter">For a refusal: how long until a try is possible again.</param>
/// <param name="TookLock">This try closed the account's lock (the last free try, or the one a lock let through).</param>
public readonly record struct SignInTry(bool Allowed, bool ClientBlocked, TimeSpan RetryAfter, bool TookLock = false);

/// <summary>
/// Limits password guessing per account and per client address. A try is taken, atomically, before
/// the password is checked, so concurrent guesses cannot pass the limit. The counts are shared by every
/// node (they live in the <see cref="ILimitStore"/>).
/// </summary>
public interface ISignInThrottle
{
    ValueTask<SignInTry> BeginAsync(string email, string client, CancellationToken ct);
    /// <summary>The password was right: the account's failures are forgotten, the client's try is given back.</summary>
    ValueTask SucceededAsync(string email, string client, CancellationToken ct);
    /// <summary>
    /// An allowed try never reached the password check (the server was busy): its counts are given back
    /// and a lock it closed is opened again, so a player told "busy" loses no try.
    /// </summary>
    ValueTask GiveBackAsync(string email, string client, SignInTry attempt, CancellationToken ct);
}

/// <summary>
/// An account gets <see cref="LimitSettings.SignInFreeFailures"/> tries in a row; the last of them
/// locks it for <see cref="LimitSettings.SignInLockTime"/>, and after that every lock lets one try
/// through and closes again, until a sign-in succeeds (the e-mailed temporary password lifts the lock,
/// see <c>SignInActions</c>) or the failures are <see cref="LimitSettings.SignInFailureMemory"/> old.
/// A client address gets <see cref="LimitSettings.SignInFailuresPerClient"/> failed tries per
/// <see cref="LimitSettings.SignInClientWindow"/>, whatever the accounts. Known and unknown
/// addresses are treated alike.
/// </summary>
public sealed class SignInThrottle(ILimitStore store, LimitSettings limits, TimeProvider time) : ISignInThrottle
{
    internal static string Failures(string email) => "signin:failures:" + email;
    internal static string Lock(string email) => "signin:lock:" + email;
    internal static string Client(string client) => "signin:client:" + client;

    public async ValueTask<SignInTry> BeginAsync(string email, string client, CancellationToken ct)
    {
        if (await store.ClosedUntilAsync(Lock(email), ct) is { } until)
            return new SignInTry(false, false, until - time.GetUtcNow());
        var fromClient = await store.AddAsync(Client(client), 1, limits.SignInClientWindow, ct);
        if (fromClient > limits.SignInFailuresPerClient)
        {
            await store.AddAsync(Client(client), -1, limits.SignInClientWindow, ct);
            return new SignInTry(false, true, limits.SignInClientWindow);
        }
        var n = await store.AddAsync(Failures(email), 1, limits.SignInFailureMemory, ct);
        var free = Math.Max(1, limits.SignInFreeFailures);
        // The last free try closes the lock at once, so tries running beside it find it closed; past
        // that, one try per lock period gets through.
        var taken = n >= free && await store.TryTakeAsync(Lock(email), limits.SignInLockTime, ct);
        if (n <= free || taken) return new SignInTry(true, false, TimeSpan.Zero, taken);
        await store.AddAsync(Failures(email), -1, limits.SignInFailureMemory, ct);
        await store.AddAsync(Client(client), -1, limits.SignInClientWindow, ct);
        var closed = await store.ClosedUntilAsync(Lock(email), ct);
        return new SignInTry(false, false, closed is { } c ? c - time.GetUtcNow() : limits.SignInLockTime);
    }

    public async ValueTask SucceededAsync(string email, string client, CancellationToken ct)
    {
        await store.RemoveAsync(Failures(email), ct);
        await store.RemoveAsync(Lock(email), ct);
        await store.AddAsync(Client(client), -1, limits.SignInClientWindow, ct);
    }

    public async ValueTask GiveBackAsync(string email, string client, SignInTry attempt, CancellationToken ct)
    {
        if (!attempt.Allowed) return;
        await store.AddAsync(Failures(email), -1, limits.SignInFailureMemory, ct);
        await store.AddAsync(Client(client), -1, limits.SignInClientWindow, ct);
        if (attempt.TookLock) await store.RemoveAsync(Lock(email), ct);
    }
}

namespace Trivium.Server.Limits;

/// <summary>The "Trivium:Limits" configuration section: what one client, one account or the server may do.</summary>
public sealed class LimitSettings
{
    /// <summary>Password hashes computed at once (each takes tens of milliseconds of one core). 0: a quarter of the cores, at least 1.</summary>
    public int HashWorkers { get; set; }
    /// <summary>Password checks that may wait for a hash worker; beyond that the request is answered "try again".</summary>
    public int HashQueue { get; set; } = 64;
    /// <summary>How long a password check may wait for a worker before it is answered "try again".</summary>
    public TimeSpan HashWait { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>Uploaded pictures decoded at once.</summary>
    public int PictureWorkers { get; set; } = 2;
    /// <summary>Uploads that may wait for a picture worker.</summary>
    public int PictureQueue { get; set; } = 16;
    public TimeSpan PictureWait { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Failed sign-ins an account gets in a row; the last of them locks it for <see cref="SignInLockTime"/>.</summary>
    public int SignInFreeFailures { get; set; } = 10;
    /// <summary>How long a locked account waits; after it, each failed try locks it again (one try per lock).</summary>
    public TimeSpan SignInLockTime { get; set; } = TimeSpan.FromMinutes(15);
    /// <summary>How long an account's failures are remembered after the first one.</summary>
    public TimeSpan SignInFailureMemory { get; set; } = TimeSpan.FromHours(24);
    /// <summary>Sign-in tries one client address may make per <see cref="SignInClientWindow"/> without success.</summary>
    public int SignInFailuresPerClient { get; set; } = 50;
    public TimeSpan SignInClientWindow { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>Mails (codes, temporary passwords) one client address may cause per hour.</summary>
    public int MailsPerClientPerHour { get; set; } = 30;
    /// <summary>Mails the whole server sends per hour.</summary>
    public int MailsPerHour { get; set; } = 500;

    /// <summary>Result reports (UUQS) one player may send per minute.</summary>
    public int ResultsPerMinute { get; set; } = 10;

    /// <summary>
    /// Proxies whose X-Forwarded-For names the client (for example a TLS endpoint in front of the server).
    /// Empty: the connection's own address is the client's.
    /// </summary>
    public string[] TrustedProxies { get; set; } = [];
}

namespace Trivium.Server;

/// <summary>The "Trivium" configuration section.</summary>
public sealed class TriviumSettings
{
    public string? DataDir { get; set; }
    /// <summary>Connection string. Empty: SQLite file in <see cref="DataDir"/>. "Host=..." selects PostgreSQL.</summary>
    public string? Database { get; set; }
    /// <summary>
    /// Apply pending migrations at start (the default, and what the desktop's own server does). Off:
    /// the server refuses to start on a database that lacks a migration it needs; migrate it first
    /// with --migrate (one node of several, once per release).
    /// </summary>
    public bool MigrateOnStart { get; set; } = true;
    public int MatchPort { get; set; } = 2000;
    public string MatchHost { get; set; } = "127.0.0.1";
    public string MatchPath { get; set; } = "/";
    /// <summary>Base address put in front of picture paths in answers; default: the API's own address.</summary>
    public string? PublicBaseUrl { get; set; }
    /// <summary>Folder holding Seed/ and Pictures/; default: Content beside the server's assembly.</summary>
    public string? ContentDir { get; set; }
    public int AdTime { get; set; } = 3;
    public int RatePopupValue { get; set; } = 5;
    /// <summary>The four answer digests, one per option position.</summary>
    public string[]? AnswerDigests { get; set; }
    public int QuestionsPerQuiz { get; set; } = 10;
    /// <summary>
    /// Redis configuration string ("host:6379,password=..."). Set: question draws, limits and token
    /// revocations are shared through it by every node. Empty: all of that stays in this process.
    /// </summary>
    public string? Redis { get; set; }
    /// <summary>This node's name in log lines, readiness answers and Redis; default: machine name and a short random part.</summary>
    public string? NodeId { get; set; }
    public MailSettings Mail { get; set; } = new();
    public Limits.LimitSettings Limits { get; set; } = new();
    public Data.WriteQueueSettings Writes { get; set; } = new();
    public GoogleSettings Google { get; set; } = new();
    public FacebookSettings Facebook { get; set; } = new();
    public Ads.AdvertSettings Ads { get; set; } = new();
    public Store.StoreSettings Store { get; set; } = new();
}

public sealed class MailSettings
{
    public string? Host { get; set; }
    public int Port { get; set; } = 587;
    public string? User { get; set; }
    public string? Password { get; set; }
    public string From { get; set; } = "Trivium <no-reply@trivium.invalid>";
    /// <summary>
    /// SHA-256 fingerprint (hex) of a mail server certificate to accept even though no authority
    /// vouches for it (an internal relay with a certificate of its own); empty: the usual checks only.
    /// </summary>
    public string? CertificateSha256 { get; set; }
    /// <summary>Tries of one mail before it is given up (a busy or unreachable mail server is tried again).</summary>
    public int Attempts { get; set; } = 3;
}

public sealed class GoogleSettings
{
    /// <summary>Issuer base address; discovery is read from BaseUrl + "/.well-known/openid-configuration".</summary>
    public string BaseUrl { get; set; } = "https://accounts.google.com";
    /// <summary>OAuth client id the ID tokens must be issued for. Empty: Google sign-in is off.</summary>
    public string? ClientId { get; set; }
}

public sealed class FacebookSettings
{
    public string BaseUrl { get; set; } = "https://graph.facebook.com";
    public string? AppId { get; set; }
    public string? AppSecret { get; set; }
}

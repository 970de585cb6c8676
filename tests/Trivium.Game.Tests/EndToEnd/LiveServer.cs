using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging.Abstractions;
using MimeKit;
using Trivium.Server;

namespace Trivium.Game.Tests.EndToEnd;

/// <summary>A clock the tests move by hand (the server's codes, tokens and resend pauses follow it).</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>The real API server on a loopback port of its own, with a temporary data folder and its outbox.</summary>
public sealed class LiveServer : IAsyncLifetime
{
    public ManualTime Time { get; } = new(new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero));
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "trivium-e2e-" + Guid.NewGuid().ToString("N"));
    public RunningTriviumServer Server { get; private set; } = null!;

    /// <summary>Changes to the server's options before it starts (sign-in providers, for one).</summary>
    public Func<TriviumServerOptions, TriviumServerOptions>? Configure { get; init; }

    public async Task InitializeAsync()
    {
        var configure = Configure ?? (o => o);
        Server = await TriviumServer.StartAsync(configure(new TriviumServerOptions
        {
            ApiPort = 0,
            MatchPort = 0,
            DataDir = Path.Combine(Root, "server"),
            TimeProvider = Time,
            LoggerFactory = NullLoggerFactory.Instance,
            StoreSandbox = true,
        }));
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The mails written to an address so far, oldest first.</summary>
    public IReadOnlyList<string> Mails(string address)
    {
        // Some mails (the temporary password) are sent after the answer: wait for those under way.
        ((Trivium.Server.Mail.BackgroundMail)Server.Services.GetService(typeof(Trivium.Server.Mail.BackgroundMail))!).IdleAsync().Wait(TimeSpan.FromSeconds(10));
        if (!Directory.Exists(Server.OutboxDir)) return [];
        return Directory.GetFiles(Server.OutboxDir, "*.eml").Order(StringComparer.Ordinal)
            .Select(Load)
            .OfType<MimeMessage>()
            .Where(m => m.To.Mailboxes.Any(a => string.Equals(a.Address, address, StringComparison.OrdinalIgnoreCase)))
            .Select(m => m.TextBody ?? "")
            .ToList();
    }

    /// <summary>A mail file, or null while the server is still writing it (it writes the file in place).</summary>
    private static MimeMessage? Load(string file)
    {
        try
        {
            return MimeMessage.Load(file);
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>The six-digit code of the latest mail to an address.</summary>
    public string LatestCode(string address) => Regex.Match(Mails(address)[^1], @"\b(\d{6})\b").Groups[1].Value;

    /// <summary>Signs a new e-mail player up through the API (SU, the mailed code, OV, SU): its id and access token.</summary>
    public async Task<(string Id, string Token)> SignUpAsync(string email, string name = "Ada Reis")
    {
        using var http = new HttpClient();
        async Task<System.Text.Json.JsonElement> Post(params (string, string)[] fields)
        {
            using var response = await http.PostAsync(Server.ApiUrl, new FormUrlEncodedContent(
                fields.Append(("method", "POST")).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            return System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
        }
        (string, string)[] su = [("EN", "SU"), ("emailId", email), ("loginType", "normal"), ("fullName", name), ("password", "pass-word-1"), ("deviceId", "1")];
        await Post(su);
        await Post(("EN", "OV"), ("emailId", email), ("loginType", "normal"), ("otp", LatestCode(email)));
        var done = await Post(su);
        return (done.GetProperty("data").GetProperty("userId").ToString(), done.GetProperty("access_token").GetString()!);
    }

    /// <summary>A data folder for one player's device, removed with the server's folder.</summary>
    public string NewDevice() => Path.Combine(Root, "device-" + Guid.NewGuid().ToString("N")[..8]);
}

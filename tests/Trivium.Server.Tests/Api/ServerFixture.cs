using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using MimeKit;

namespace Trivium.Server.Tests.Api;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;
    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>Keeps every log line (message and exception text) written through it.</summary>
public sealed class CapturingLoggerProvider : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(CapturingLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}

/// <summary>A real server on loopback port 0 with a temporary data folder and a small content set.</summary>
public class ServerFixture : IAsyncLifetime
{
    public ServerFixture() { }

    /// <summary>A server with these "Trivium:..." settings over the defaults (keys without the prefix).</summary>
    protected ServerFixture(params (string Key, string Value)[] settings) =>
        Configure = o => o with
        {
            Configuration = new Microsoft.Extensions.Configuration.ConfigurationBuilder()
                .AddInMemoryCollection(settings.Select(s => new KeyValuePair<string, string?>("Trivium:" + s.Key, s.Value))).Build(),
        };

    public ManualTime Time { get; } = new(new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero));
    public CapturingLoggerProvider Logs { get; } = new();
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "trivium-test-" + Guid.NewGuid().ToString("N"));
    public RunningTriviumServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new();
    private ILoggerFactory? _loggers;
    private int _emails;

    /// <summary>Options a test class may change before start.</summary>
    public Func<TriviumServerOptions, TriviumServerOptions> Configure { get; set; } = o => o;

    public async Task InitializeAsync()
    {
        Database = await TestDatabase.CreateAsync();
        var content = Path.Combine(Root, "content");
        TestContent.Write(content);
        _loggers = LoggerFactory.Create(b => b.AddProvider(Logs).SetMinimumLevel(LogLevel.Trace));
        Server = await TriviumServer.StartAsync(Configure(new TriviumServerOptions
        {
            ApiPort = 0,
            MatchPort = 0,
            DataDir = Path.Combine(Root, "data"),
            Database = Database?.ConnectionString,
            ContentDir = content,
            TimeProvider = Time,
            LoggerFactory = _loggers,
            StoreSandbox = true,
        }));
    }

    /// <summary>SQLite in the data folder (null), or a fresh PostgreSQL database (see <see cref="TestDatabase"/>).</summary>
    public TestDatabase? Database { get; private set; }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        if (Database is not null) await Database.DisposeAsync();
        _loggers?.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    /// <summary>The Accept-Language header of the requests that follow; none when null.</summary>
    public string? AcceptLanguage { get; set; }

    public string NewEmail(string name = "player") => $"{name}{Interlocked.Increment(ref _emails)}@example.com";

    /// <summary>Posts an action as a client at <paramref name="client"/> (told through X-Forwarded-For).</summary>
    public Task<JsonElement> PostFromAsync(string client, string action, params (string Name, string Value)[] fields) =>
        SendAsync(new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).Append(new("EN", action))), null, client);

    /// <summary>Posts an action URL-encoded and returns the parsed envelope.</summary>
    public async Task<JsonElement> PostAsync(string action, string? token, params (string Name, string Value)[] fields)
    {
        var body = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))
            .Append(new("EN", action)).Append(new("method", "POST")));
        return await SendAsync(body, token);
    }

    public async Task<JsonElement> SendAsync(HttpContent body, string? token, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.ApiUrl) { Content = body };
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", token);
        if (forwardedFor is not null) request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
        if (AcceptLanguage is not null) request.Headers.TryAddWithoutValidation("Accept-Language", AcceptLanguage);
        using var response = await Http.SendAsync(request);
        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var text = await response.Content.ReadAsStringAsync();
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async Task<string> RawPostAsync(string action, string? token, params (string Name, string Value)[] fields)
    {
        var body = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).Append(new("EN", action)));
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.ApiUrl) { Content = body };
        if (token is not null) request.Headers.TryAddWithoutValidation("Authorization", token);
        using var response = await Http.SendAsync(request);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Waits for the mails the server sends after its answers.</summary>
    private bool MailsSent()
    {
        ((Mail.BackgroundMail)Server.Services.GetService(typeof(Mail.BackgroundMail))!).IdleAsync().Wait(TimeSpan.FromSeconds(10));
        return true;
    }

    /// <summary>The code of the newest mail to <paramref name="email"/> in the outbox.</summary>
    public string LatestCode(string email) => Regex.Match(LatestMail(email), @"\b(\d{6})\b").Groups[1].Value;

    public string LatestMail(string email)
    {
        MailsSent();
        var files = Directory.Exists(Server.OutboxDir) ? Directory.GetFiles(Server.OutboxDir, "*.eml") : [];
        var mails = files.Select(f => (File: f, Message: MimeMessage.Load(f)))
            .Where(m => m.Message.To.Mailboxes.Any(a => a.Address == email))
            .OrderBy(m => Path.GetFileName(m.File), StringComparer.Ordinal)
            .ToList();
        Assert.NotEmpty(mails);
        return mails[^1].Message.TextBody ?? "";
    }

    public int MailCount(string email) =>
        MailsSent() && Directory.Exists(Server.OutboxDir)
            ? Directory.GetFiles(Server.OutboxDir, "*.eml").Count(f => MimeMessage.Load(f).To.Mailboxes.Any(a => a.Address == email))
            : 0;

    /// <summary>The whole e-mail sign-up: SU, code from the outbox, OV, second SU.</summary>
    public async Task<Account> SignUpAsync(string? email = null, string password = "secret-pass", string name = "Test Player")
    {
        email ??= NewEmail();
        var first = await PostAsync("SU", null, ("emailId", email), ("loginType", "normal"), ("fullName", name), ("password", password), ("deviceId", "123"));
        Api.Ok(first);
        var ov = await PostAsync("OV", null, ("emailId", email), ("loginType", "normal"), ("otp", LatestCode(email)));
        Api.Ok(ov);
        var second = await PostAsync("SU", null, ("password", password), ("emailId", email), ("loginType", "normal"), ("fullName", name));
        Api.Ok(second);
        return new Account(second.GetProperty("data").GetProperty("userId").GetString()!, second.GetProperty("access_token").GetString()!, email, password);
    }

    /// <summary>
    /// A refusal (err "1") with the player's message; with <paramref name="detail"/>, the server's log
    /// line for it says what exactly was wrong (the message never names a form field).
    /// </summary>
    public void Refused(JsonElement answer, string message, string? detail = null)
    {
        Api.Fails(answer, "1", message);
        if (detail is not null) Assert.Contains(Logs.Lines, l => l.Contains(" refused: " + detail + " ", StringComparison.Ordinal));
    }

    /// <summary>Posts as the account, with its userId first.</summary>
    public Task<JsonElement> AsAsync(Account a, string action, params (string Name, string Value)[] fields) =>
        PostAsync(action, a.Token, fields.Prepend(("userId", a.UserId)).ToArray());
}

public sealed record Account(string UserId, string Token, string Email, string Password);

public static class Api
{
    public static JsonElement Ok(JsonElement answer)
    {
        Assert.True(answer.GetProperty("err").GetString() == "0", "expected success, got " + answer.GetRawText());
        return answer.GetProperty("data");
    }

    public static void Fails(JsonElement answer, string err, string? msg = null)
    {
        Assert.True(answer.GetProperty("err").GetString() == err, $"expected err {err}, got " + answer.GetRawText());
        if (msg is not null) Assert.Equal(msg, answer.GetProperty("msg").GetString());
    }

    public static string Text(this JsonElement e, string name) =>
        e.GetProperty(name) is var v && v.ValueKind == JsonValueKind.String ? v.GetString()! : v.GetRawText();

    public static long Number(this JsonElement e, string name) => long.Parse(e.Text(name), System.Globalization.CultureInfo.InvariantCulture);
}

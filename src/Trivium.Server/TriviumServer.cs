using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Trivium.Server.Api;
using Trivium.Server.Auth;
using Trivium.Server.Content;
using Trivium.Server.Data;
using Trivium.Server.Mail;
using Trivium.Server.Match;

namespace Trivium.Server;

/// <summary>What to start. Unset values come from configuration ("Trivium" section), then defaults.</summary>
public sealed record TriviumServerOptions
{
    /// <summary>API port on 127.0.0.1; 0 picks a free port. Unset: the configured URLs (--urls, ASPNETCORE_URLS).</summary>
    public int? ApiPort { get; init; }
    /// <summary>Match WebSocket port; 0 picks a free port. Unset: Trivium:MatchPort (default 2000).</summary>
    public int? MatchPort { get; init; }
    public string? DataDir { get; init; }
    /// <summary>Connection string; "Host=..." selects PostgreSQL, anything else SQLite.</summary>
    public string? Database { get; init; }
    /// <summary>Folder with Seed/ and Pictures/; default: Content beside the server's assembly.</summary>
    public string? ContentDir { get; init; }
    public string? PublicBaseUrl { get; init; }
    public MailSettings? Mail { get; init; }
    public int? AdTime { get; init; }
    public int? RatePopupValue { get; init; }
    public string? GoogleBaseUrl { get; init; }
    public string? GoogleClientId { get; init; }
    public string? FacebookBaseUrl { get; init; }
    public string? FacebookAppId { get; init; }
    public string? FacebookAppSecret { get; init; }
    /// <summary>Clock for tokens, codes, boosters and days; default the system clock.</summary>
    public TimeProvider? TimeProvider { get; init; }
    /// <summary>Logging goes here when given (the server adds no providers of its own then).</summary>
    public ILoggerFactory? LoggerFactory { get; init; }
    /// <summary>Extra configuration, applied over appsettings and the environment.</summary>
    public IConfiguration? Configuration { get; init; }
    /// <summary>Command-line arguments (standalone runs).</summary>
    public string[]? Args { get; init; }
    /// <summary>Stop on Ctrl+C / SIGTERM (standalone runs); in-process hosts leave this off.</summary>
    public bool HandleConsoleSignals { get; init; }
}

/// <summary>A started server; stop it with <see cref="StopAsync"/> or by disposing it.</summary>
public sealed class RunningTriviumServer : IAsyncDisposable
{
    private readonly WebApplication _api;
    private readonly WebApplication _match;
    private int _stopped;

    internal RunningTriviumServer(WebApplication api, WebApplication match, string apiUrl, string matchUrl, string dataDir)
    {
        _api = api;
        _match = match;
        ApiUrl = apiUrl;
        MatchUrl = matchUrl;
        DataDir = dataDir;
    }

    /// <summary>The API endpoint, for example "http://127.0.0.1:5000/service_new".</summary>
    public string ApiUrl { get; }
    /// <summary>The match WebSocket, for example "ws://127.0.0.1:2000/".</summary>
    public string MatchUrl { get; }
    public string DataDir { get; }
    /// <summary>Where mails go when no SMTP host is configured.</summary>
    public string OutboxDir => Path.Combine(DataDir, "outbox");
    public IServiceProvider Services => _api.Services;
    /// <summary>Fires when the server begins to stop (also on Ctrl+C in standalone runs).</summary>
    public CancellationToken Stopping => _api.Lifetime.ApplicationStopping;

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _match.StopAsync(ct);
        await _api.StopAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _match.DisposeAsync();
        await _api.DisposeAsync();
    }
}

public static class TriviumServer
{
    public const string ApiPath = "/service_new";

    public static async Task<RunningTriviumServer> StartAsync(TriviumServerOptions o, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = o.Args ?? [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        if (o.Configuration is not null) builder.Configuration.AddConfiguration(o.Configuration);
        builder.Configuration.AddInMemoryCollection(Overrides(o));
        if (o.ApiPort is { } apiPort) builder.WebHost.UseUrls($"http://127.0.0.1:{apiPort.ToString(CultureInfo.InvariantCulture)}");
        UseLogging(builder, o.LoggerFactory);
        if (!o.HandleConsoleSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var settings = builder.Configuration.GetSection("Trivium").Get<TriviumSettings>() ?? new TriviumSettings();
        var dataDir = Path.GetFullPath(string.IsNullOrWhiteSpace(settings.DataDir)
            ? ServerKey.DefaultDataDir()
            : settings.DataDir);
        var contentDir = Path.GetFullPath(string.IsNullOrWhiteSpace(settings.ContentDir) ? Path.Combine(AppContext.BaseDirectory, "Content") : settings.ContentDir);
        var uploadsDir = Path.Combine(dataDir, "uploads");
        var picturesDir = Path.Combine(contentDir, "Pictures");
        Directory.CreateDirectory(dataDir);
        Directory.CreateDirectory(uploadsDir);
        var digests = settings.AnswerDigests is { Length: > 0 } configured ? configured : AnswerDigests.Default.ToArray();
        if (!AnswerDigests.IsValid(digests))
            throw new InvalidOperationException("Trivium:AnswerDigests must hold four different 32-character lower-case hexadecimal texts");

        var time = o.TimeProvider ?? TimeProvider.System;
        var s = builder.Services;
        s.AddSingleton(time);
        s.AddSingleton(settings);
        s.AddPooledDbContextFactory<TriviumDb>(db => ConfigureDatabase(db, settings.Database, dataDir));
        s.AddSingleton(sp => new TriviumDbPool(sp.GetRequiredService<IDbContextFactory<TriviumDb>>(),
            new DbContextOptionsBuilder<TriviumDb>().Also(b => ConfigureDatabase(b, settings.Database, dataDir)).Options));
        s.AddSingleton<TokenService>();
        s.AddSingleton<IAccessTokenValidator>(sp => sp.GetRequiredService<TokenService>());
        s.AddSingleton<Passwords>();
        s.AddSingleton(sp => new ExternalSignIn(settings.Google, settings.Facebook, sp.GetRequiredService<ILogger<ExternalSignIn>>()));
        s.AddSingleton<ContentCache>();
        s.AddSingleton<PublicUrls>();
        s.AddSingleton<IMailer>(sp => string.IsNullOrWhiteSpace(settings.Mail.Host)
            ? new OutboxMailer(Path.Combine(dataDir, "outbox"), settings.Mail, time, sp.GetRequiredService<ILogger<OutboxMailer>>())
            : new SmtpMailer(settings.Mail, sp.GetRequiredService<ILogger<SmtpMailer>>()));
        s.AddSingleton(sp => new ApiServices
        {
            Settings = settings,
            Time = time,
            Content = sp.GetRequiredService<ContentCache>(),
            Tokens = sp.GetRequiredService<TokenService>(),
            Passwords = sp.GetRequiredService<Passwords>(),
            SignIns = new SignInThrottle(time),
            Mailer = sp.GetRequiredService<IMailer>(),
            External = sp.GetRequiredService<ExternalSignIn>(),
            Urls = sp.GetRequiredService<PublicUrls>(),
            Answers = new ContentAnswers(sp.GetRequiredService<ContentCache>(), sp.GetRequiredService<PublicUrls>(), digests),
            Draws = new QuestionDraws(time),
            Digests = digests,
            UploadsDir = uploadsDir,
            Log = sp.GetRequiredService<ILoggerFactory>().CreateLogger("Trivium.Server.Api"),
        });
        s.AddSingleton<ApiEndpoint>();
        s.Configure<FormOptions>(f =>
        {
            f.MultipartBodyLengthLimit = AccountActions.MaxPictureBytes + 64 * 1024;
            f.ValueCountLimit = 64;
        });
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = AccountActions.MaxPictureBytes + 128 * 1024);

        var api = builder.Build();
        var log = api.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Trivium.Server");
        try
        {
            await PrepareDatabaseAsync(api.Services, contentDir, log, ct);

            api.UseExceptionHandler(new ExceptionHandlerOptions
            {
                ExceptionHandler = http => ApiEndpoint.WriteAsync(http, ApiAnswer.Fail("Server error")),
            });
            if (Directory.Exists(picturesDir)) ServeFolder(api, picturesDir, "/pictures");
            else log.LogWarning("Picture folder {Folder} not found; /pictures/ serves nothing", picturesDir);
            ServeFolder(api, uploadsDir, "/uploads");
            var endpoint = api.Services.GetRequiredService<ApiEndpoint>();
            api.MapPost(ApiPath, endpoint.HandleAsync);
            api.MapMethods(ApiPath, ["GET", "PUT", "DELETE", "PATCH"],
                http => ApiEndpoint.WriteAsync(http, ApiAnswer.Fail("The request must be a form post (URL-encoded or multipart)")));
            var info = new ServerInfo
            {
                OutboxDir = string.IsNullOrWhiteSpace(settings.Mail.Host) ? Path.Combine(dataDir, "outbox") : null,
                Key = ServerKey.LoadOrCreate(dataDir),
            };
            HealthEndpoint.Map(api, info);

            await api.StartAsync(ct);
            var apiBase = OwnBase(api);
            api.Services.GetRequiredService<PublicUrls>().Base = string.IsNullOrWhiteSpace(settings.PublicBaseUrl) ? apiBase : settings.PublicBaseUrl;

            var match = await StartMatchAsync(api, settings, o, ct);
            var matchUri = new Uri(OwnBase(match));
            var matchUrl = $"ws://{matchUri.Authority}{(settings.MatchPath.StartsWith('/') ? settings.MatchPath : "/" + settings.MatchPath)}";
            info.MatchUrl = matchUrl;
            log.LogInformation("Trivium server: API at {ApiUrl}, match at {MatchUrl}, data in {DataDir}", apiBase + ApiPath, matchUrl, dataDir);
            return new RunningTriviumServer(api, match, apiBase + ApiPath, matchUrl, dataDir);
        }
        catch
        {
            await api.DisposeAsync();
            throw;
        }
    }

    private static async Task<WebApplication> StartMatchAsync(WebApplication api, TriviumSettings settings, TriviumServerOptions o, CancellationToken ct)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddConfiguration(api.Configuration);
        builder.Logging.ClearProviders();
        builder.Services.Replace(ServiceDescriptor.Singleton(api.Services.GetRequiredService<ILoggerFactory>()));
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Services.AddSingleton(api.Services.GetRequiredService<IAccessTokenValidator>());
        builder.Services.AddSingleton(api.Services.GetRequiredService<TimeProvider>());
        builder.Services.AddTriviumMatch();
        var port = o.MatchPort ?? settings.MatchPort;
        builder.WebHost.UseUrls($"http://{settings.MatchHost}:{port.ToString(CultureInfo.InvariantCulture)}");
        var match = builder.Build();
        match.UseWebSockets();
        match.MapTriviumMatch(settings.MatchPath.StartsWith('/') ? settings.MatchPath : "/" + settings.MatchPath);
        try
        {
            await match.StartAsync(ct);
        }
        catch
        {
            await match.DisposeAsync();
            await api.StopAsync(CancellationToken.None);
            throw;
        }
        return match;
    }

    private static Dictionary<string, string?> Overrides(TriviumServerOptions o)
    {
        var d = new Dictionary<string, string?>();
        void Set(string key, object? value)
        {
            if (value is not null) d["Trivium:" + key] = Convert.ToString(value, CultureInfo.InvariantCulture);
        }
        Set("MatchPort", o.MatchPort);
        Set("DataDir", o.DataDir);
        Set("Database", o.Database);
        Set("ContentDir", o.ContentDir);
        Set("PublicBaseUrl", o.PublicBaseUrl);
        Set("AdTime", o.AdTime);
        Set("RatePopupValue", o.RatePopupValue);
        Set("Google:BaseUrl", o.GoogleBaseUrl);
        Set("Google:ClientId", o.GoogleClientId);
        Set("Facebook:BaseUrl", o.FacebookBaseUrl);
        Set("Facebook:AppId", o.FacebookAppId);
        Set("Facebook:AppSecret", o.FacebookAppSecret);
        if (o.Mail is { } m)
        {
            Set("Mail:Host", m.Host);
            Set("Mail:Port", m.Port);
            Set("Mail:User", m.User);
            Set("Mail:Password", m.Password);
            Set("Mail:From", m.From);
        }
        return d;
    }

    private static void UseLogging(WebApplicationBuilder builder, ILoggerFactory? factory)
    {
        if (factory is null) return;
        builder.Logging.ClearProviders();
        builder.Services.Replace(ServiceDescriptor.Singleton(factory));
    }

    internal static void ConfigureDatabase(DbContextOptionsBuilder db, string? connection, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(connection))
            db.UseSqlite($"Data Source={Path.Combine(dataDir, "trivium.db")}");
        else if (connection.Contains("Host=", StringComparison.OrdinalIgnoreCase))
            db.UseNpgsql(connection);
        else
            db.UseSqlite(connection);
    }

    private static async Task PrepareDatabaseAsync(IServiceProvider services, string contentDir, ILogger log, CancellationToken ct)
    {
        var factory = services.GetRequiredService<IDbContextFactory<TriviumDb>>();
        await using var db = await factory.CreateDbContextAsync(ct);
        // The schema is created when missing; there are no migrations yet.
        await db.Database.EnsureCreatedAsync(ct);
        if (db.Database.IsSqlite()) await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
        await ContentSeeder.SeedAsync(db, Path.Combine(contentDir, "Seed"), log, ct);
        await services.GetRequiredService<ContentCache>().LoadAsync(db, ct);
    }

    private static void ServeFolder(WebApplication app, string folder, string path)
    {
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(folder),
            RequestPath = path,
            OnPrepareResponse = r => r.Context.Response.Headers.XContentTypeOptions = "nosniff",
        });
    }

    /// <summary>The first bound address, with wildcard and "localhost" hosts written as 127.0.0.1.</summary>
    private static string OwnBase(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server reports no address");
        var uri = new Uri(address.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal));
        var host = uri.Host is "0.0.0.0" or "[::]" or "::" or "localhost" ? "127.0.0.1" : uri.Host;
        if (uri.HostNameType == UriHostNameType.IPv6 && host != "127.0.0.1") host = "[" + host.Trim('[', ']') + "]";
        return $"{uri.Scheme}://{host}:{uri.Port.ToString(CultureInfo.InvariantCulture)}";
    }

    private static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }

    /// <summary>Host lifetime that leaves Ctrl+C and SIGTERM to the embedding application.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

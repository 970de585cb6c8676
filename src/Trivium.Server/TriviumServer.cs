using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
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
    /// <summary>Settle store orders with the sandbox provider (no money charged). Unset: Trivium:Store:Sandbox, else on in Development only.</summary>
    public bool? StoreSandbox { get; init; }
    /// <summary>The provider that takes the store's payments when the sandbox is off; none: purchases are not available.</summary>
    public Store.IPaymentProvider? PaymentProvider { get; init; }
    /// <summary>Clock for tokens, codes, boosters and days; default the system clock.</summary>
    public TimeProvider? TimeProvider { get; init; }
    /// <summary>Logging goes here when given (the server adds no providers of its own then).</summary>
    public ILoggerFactory? LoggerFactory { get; init; }
    /// <summary>Extra configuration, applied over appsettings and the environment.</summary>
    public IConfiguration? Configuration { get; init; }
    /// <summary>Command-line arguments (standalone runs).</summary>
    public string[]? Args { get; init; }
    /// <summary>
    /// Stop on Ctrl+C / SIGTERM (standalone runs, with ASP.NET Core's full host); in-process hosts leave
    /// this off and get a slimmer host that serves plain HTTP only.
    /// </summary>
    public bool HandleConsoleSignals { get; init; }
    /// <summary>
    /// Endpoints of the host's own, mapped after the server's (an in-process host's diagnostics or
    /// measurements); they share the API listener and its middleware.
    /// </summary>
    public Action<Microsoft.AspNetCore.Routing.IEndpointRouteBuilder>? MapHostEndpoints { get; init; }
}

/// <summary>A started server; stop it with <see cref="StopAsync"/> or by disposing it.</summary>
public sealed class RunningTriviumServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _stopped;

    internal RunningTriviumServer(WebApplication app, string apiUrl, string matchUrl, string dataDir)
    {
        _app = app;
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
    /// <summary>The one container both listeners resolve from.</summary>
    public IServiceProvider Services => _app.Services;
    /// <summary>Fires when the server begins to stop (also on Ctrl+C in standalone runs).</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        await _app.StopAsync(ct);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }
}

public static class TriviumServer
{
    public const string ApiPath = "/service_new";
    public const string CreditsPath = "/credits";

    /// <summary>The terms-and-conditions page and the thank-you page of the rate prompt, served by the server itself.</summary>
    public const string TermsPath = "/terms", RatePath = "/rate";

    /// <summary>
    /// Builds and starts one host with two listeners: the match WebSocket on Trivium:MatchHost and
    /// MatchPort, the API on the configured URLs. Requests are told apart by the local port they
    /// arrive on; both sides resolve their services from the same container.
    /// </summary>
    public static async Task<RunningTriviumServer> StartAsync(TriviumServerOptions o, CancellationToken ct = default)
    {
        var builder = CreateHostBuilder(o);
        if (o.Configuration is not null) builder.Configuration.AddConfiguration(o.Configuration);
        builder.Configuration.AddInMemoryCollection(Overrides(o));
        if (!o.HandleConsoleSignals)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            // An embedded server has no other node to send its players to: it stops without a drain
            // unless one is configured.
            var drain = MatchOptions.SectionName + ":" + nameof(MatchOptions.DrainTimeout);
            if (builder.Configuration[drain] is null)
                builder.Configuration.AddInMemoryCollection([new(drain, "00:00:00")]);
        }

        var settings = builder.Configuration.GetSection("Trivium").Get<TriviumSettings>() ?? new TriviumSettings();
        settings.NodeId = NodeIdentity.Resolve(settings.NodeId);
        UseLogging(builder, o.LoggerFactory);
        var paths = new ServerPaths(
            Path.GetFullPath(string.IsNullOrWhiteSpace(settings.DataDir) ? ServerKey.DefaultDataDir() : settings.DataDir),
            Path.GetFullPath(string.IsNullOrWhiteSpace(settings.ContentDir) ? Path.Combine(AppContext.BaseDirectory, "Content") : settings.ContentDir));
        OwnerOnly.CreateDirectory(paths.DataDir);
        OwnerOnly.CreateDirectory(paths.UploadsDir);
        if (Directory.Exists(paths.OutboxDir)) RestrictOutbox(paths.OutboxDir);

        // The match listener comes first, so it is the first address the server reports.
        var matchPort = o.MatchPort ?? settings.MatchPort;
        var matchPath = settings.MatchPath.StartsWith('/') ? settings.MatchPath : "/" + settings.MatchPath;
        var apiUrls = o.ApiPort is { } apiPort
            ? [$"http://127.0.0.1:{apiPort.ToString(CultureInfo.InvariantCulture)}"]
            : ConfiguredUrls(builder.Configuration);
        builder.WebHost.UseUrls([$"http://{settings.MatchHost}:{matchPort.ToString(CultureInfo.InvariantCulture)}", .. apiUrls]);
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = ProfileActions.MaxPictureBytes + 128 * 1024);

        // Purchases are settled by the sandbox where asked for (and in development), otherwise by the
        // provider the host supplies; with neither, the store answers that purchases are not available.
        settings.Store.Sandbox ??= builder.Environment.IsDevelopment();
        if (settings.Store.Sandbox != true && o.PaymentProvider is { } provider) builder.Services.AddSingleton(provider);
        builder.Services.AddTriviumServer(settings, paths, o.TimeProvider ?? TimeProvider.System);
        var listener = new MatchListener { Port = matchPort };

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Trivium.Server");
        // A catalogue or receipt key that is not right stops the start, not the first purchase.
        app.Services.GetRequiredService<Store.StoreService>();
        try
        {
            await PrepareDatabaseAsync(app.Services, paths.SeedDir, log, ct);

            if (settings.Limits.TrustedProxies is { Length: > 0 } proxies)
            {
                // Behind a proxy the client is the address it forwards, so per-client limits hit the client.
                var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
                forwarded.KnownProxies.Clear();
                forwarded.KnownIPNetworks.Clear();
                foreach (var proxy in proxies)
                    forwarded.KnownProxies.Add(System.Net.IPAddress.TryParse(proxy, out var ip) ? ip
                        : throw new InvalidOperationException($"Trivium:Limits:TrustedProxies: {proxy} is not an IP address"));
                app.UseForwardedHeaders(forwarded);
            }
            app.UseTriviumMatchListener(http => listener.Port != 0 && http.Connection.LocalPort == listener.Port, matchPath);
            app.UseExceptionHandler(new ExceptionHandlerOptions
            {
                ExceptionHandler = http => ApiEndpoint.WriteAsync(http, ApiAnswer.Fail("Server error")),
            });
            if (Directory.Exists(paths.PicturesDir)) ServeFolder(app, paths.PicturesDir, "/pictures", app.Services.GetRequiredService<PictureVersions>());
            else log.LogWarning("Picture folder {Folder} not found; /pictures/ serves nothing", paths.PicturesDir);
            ServeFolder(app, paths.UploadsDir, "/uploads");
            var endpoint = app.Services.GetRequiredService<ApiEndpoint>();
            app.MapPost(ApiPath, endpoint.HandleAsync);
            app.MapMethods(ApiPath, ["GET", "PUT", "DELETE", "PATCH"],
                http => ApiEndpoint.WriteAsync(http, ApiAnswer.Fail("The request must be a form post (URL-encoded or multipart)")));
            var info = new ServerInfo
            {
                OutboxDir = string.IsNullOrWhiteSpace(settings.Mail.Host) ? paths.OutboxDir : null,
                Key = ServerKey.LoadOrCreate(paths.DataDir),
            };
            HealthEndpoint.Map(app, info);
            ReadinessEndpoint.Map(app);
            Ads.AdvertEndpoints.Map(app);
            MapCredits(app, Path.Combine(paths.ContentDir, "CREDITS.txt"));
            MapPage(app, TermsPath, Path.Combine(paths.ContentDir, "Pages"), "terms");
            MapPage(app, RatePath, Path.Combine(paths.ContentDir, "Pages"), "rate");
            o.MapHostEndpoints?.Invoke(app);

            await app.StartAsync(ct);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];
            if (addresses.Count < 2) throw new InvalidOperationException("The server reports fewer addresses than its two listeners");
            var matchUri = new Uri(OwnBase(addresses[0]));
            // Requests are told apart by port, so the API may not share the match listener's.
            if (addresses.Skip(1).Any(a => new Uri(OwnBase(a)).Port == matchUri.Port))
                throw new InvalidOperationException($"The API and the match server both listen on port {matchUri.Port}; give Trivium:MatchPort another port");
            listener.Port = matchUri.Port;
            var apiBase = OwnBase(addresses[1]);
            app.Services.GetRequiredService<PublicUrls>().Base = string.IsNullOrWhiteSpace(settings.PublicBaseUrl) ? apiBase : settings.PublicBaseUrl;
            var matchUrl = $"ws://{matchUri.Authority}{matchPath}";
            info.MatchUrl = matchUrl;
            log.LogInformation("Trivium server {NodeId}: API at {ApiUrl}, match at {MatchUrl}, data in {DataDir}{Redis}", settings.NodeId, apiBase + ApiPath,
                matchUrl, paths.DataDir, string.IsNullOrWhiteSpace(settings.Redis) ? "" : ", state shared through Redis");
            return new RunningTriviumServer(app, apiBase + ApiPath, matchUrl, paths.DataDir);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// A standalone server gets ASP.NET Core's full host. A host inside another process (a game
    /// window's own server) gets the slim one: plain HTTP only (no HTTPS or QUIC set up from
    /// configuration), no IIS integration, no regular-expression route constraints, no logging
    /// providers but the console (the embedding process brings its own), and configuration files that
    /// are read once rather than watched for changes; every part of it holds memory for as long as the
    /// window runs.
    /// </summary>
    private static WebApplicationBuilder CreateHostBuilder(TriviumServerOptions o)
    {
        var options = new WebApplicationOptions
        {
            Args = o.HandleConsoleSignals ? o.Args ?? [] : ["--" + ReloadConfigOnChangeKey + "=false", .. o.Args ?? []],
            ContentRootPath = AppContext.BaseDirectory,
        };
        return o.HandleConsoleSignals ? WebApplication.CreateBuilder(options) : WebApplication.CreateSlimBuilder(options);
    }

    /// <summary>The host setting that turns the configuration files' change watchers on or off.</summary>
    internal const string ReloadConfigOnChangeKey = "hostBuilder:reloadConfigOnChange";

    /// <summary>The port the match listener is bound to, known for certain once the host has started.</summary>
    private sealed class MatchListener
    {
        private volatile int _port;
        public int Port { get => _port; set => _port = value; }
    }

    /// <summary>The API's URLs as ASP.NET Core reads them (--urls, ASPNETCORE_URLS, HTTP_PORTS), or Kestrel's default.</summary>
    private static string[] ConfiguredUrls(IConfiguration configuration)
    {
        static string[] Split(string? value) => (value ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var urls = Split(configuration["urls"]);
        if (urls.Length > 0) return urls;
        var ports = Split(configuration["http_ports"]).Select(p => $"http://*:{p}")
            .Concat(Split(configuration["https_ports"]).Select(p => $"https://*:{p}")).ToArray();
        return ports.Length > 0 ? ports : ["http://localhost:5000"];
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
        Set("Store:Sandbox", o.StoreSandbox);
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
            Set("Mail:CertificateSha256", m.CertificateSha256);
            Set("Mail:Attempts", m.Attempts);
        }
        return d;
    }

    /// <summary>The configured receipt key, or one derived from the server's key file.</summary>
    internal static byte[] ReceiptKey(Store.StoreSettings store, string dataDir)
    {
        if (string.IsNullOrWhiteSpace(store.ReceiptKey)) return Store.Receipts.DeriveKey(ServerKey.LoadOrCreate(dataDir));
        byte[] key;
        try
        {
            key = Convert.FromBase64String(store.ReceiptKey.Trim());
        }
        catch (FormatException)
        {
            throw new InvalidOperationException("Trivium:Store:ReceiptKey must be base64");
        }
        if (key.Length < 32) throw new InvalidOperationException("Trivium:Store:ReceiptKey must hold at least 32 bytes");
        return key;
    }

    /// <summary>
    /// The host's logger factory when one is given (the server adds no providers then); otherwise the
    /// usual providers, with console lines that carry the node's id unless Logging:Console:FormatterName
    /// picks another formatter.
    /// </summary>
    private static void UseLogging(WebApplicationBuilder builder, ILoggerFactory? factory)
    {
        if (factory is not null)
        {
            builder.Logging.ClearProviders();
            builder.Services.Replace(ServiceDescriptor.Singleton(factory));
            return;
        }
        var chosen = builder.Configuration["Logging:Console:FormatterName"];
        builder.Logging.AddConsoleFormatter<NodeConsoleFormatter, Microsoft.Extensions.Logging.Console.ConsoleFormatterOptions>();
        if (string.IsNullOrWhiteSpace(chosen))
            builder.Logging.AddConsole(c => c.FormatterName = NodeConsoleFormatter.FormatterName);
    }

    internal static void ConfigureDatabase(DbContextOptionsBuilder db, string? connection, string dataDir)
    {
        if (SqliteConnection(connection, dataDir) is { } sqlite)
            UseSqlite(db, sqlite);
        else
            UsePostgres(db, connection!);
        db.ReplaceService<Microsoft.EntityFrameworkCore.Migrations.IMigrationsAssembly, ProviderMigrationsAssembly>();
    }

    /// <summary>
    /// The SQLite connection string of the configured database (the data folder's file when none is
    /// set), or null when the connection names a PostgreSQL host. Worked out without EF Core.
    /// </summary>
    internal static string? SqliteConnection(string? connection, string dataDir) =>
        string.IsNullOrWhiteSpace(connection) ? $"Data Source={Path.Combine(dataDir, "trivium.db")}"
        : connection.Contains("Host=", StringComparison.OrdinalIgnoreCase) ? null
        : connection;

    private static void UseSqlite(DbContextOptionsBuilder db, string connection) =>
        db.UseSqlite(connection).AddInterceptors(SqliteConnectionSetup.Instance);

    // Apart, so that the PostgreSQL provider's library is loaded only for PostgreSQL.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void UsePostgres(DbContextOptionsBuilder db, string connection) => db.UseNpgsql(connection);

    /// <summary>Options for a context on an open SQLite connection of the caller's (which the context does not own).</summary>
    internal static DbContextOptions<TriviumDb> DatabaseOptions(System.Data.Common.DbConnection sqlite)
    {
        var b = new DbContextOptionsBuilder<TriviumDb>();
        b.UseSqlite(sqlite).AddInterceptors(SqliteConnectionSetup.Instance);
        b.ReplaceService<Microsoft.EntityFrameworkCore.Migrations.IMigrationsAssembly, ProviderMigrationsAssembly>();
        return b.Options;
    }

    internal static DbContextOptions<TriviumDb> DatabaseOptions(string? connection, string dataDir)
    {
        var b = new DbContextOptionsBuilder<TriviumDb>();
        ConfigureDatabase(b, connection, dataDir);
        return b.Options;
    }

    private static async Task PrepareDatabaseAsync(IServiceProvider services, string seedDir, ILogger log, CancellationToken ct)
    {
        var migrate = services.GetRequiredService<TriviumSettings>().MigrateOnStart;
        var pool = services.GetRequiredService<TriviumDbPool>();
        if (pool.SqliteFileExists)
        {
            // A SQLite database that is there already (every start but a window's first): prepared on a
            // session of the request pool, which then serves requests. A current schema, unchanged seed
            // files and built boards are confirmed in plain SQL, and no EF Core context is made.
            await using var lease = await pool.RentAsync(ct);
            var session = lease.Session;
            if (session.OwnConnection is { } connection
                && await DatabaseSchema.IsCurrentAsync(session, log, ct))
            {
                RestrictSqliteFiles(connection.DataSource);
                await PlainSql.ExecuteAsync(session, "PRAGMA journal_mode=WAL;", ct);
            }
            else await PrepareSchemaAsync(session.Db, migrate, log, ct);
            await PrepareContentAsync(services, session, seedDir, log, ct);
            return;
        }
        var factory = services.GetRequiredService<IDbContextFactory<TriviumDb>>();
        await using var db = await factory.CreateDbContextAsync(ct);
        // Servers starting together on one PostgreSQL database prepare it one after the other.
        await using var turn = await DatabaseSchema.TakeTurnAsync(db, create: migrate, log, ct);
        await PrepareSchemaAsync(db, migrate, log, ct);
        await PrepareContentAsync(services, db, seedDir, log, ct);
    }

    private static async Task PrepareContentAsync(IServiceProvider services, DbSession db, string seedDir, ILogger log, CancellationToken ct)
    {
        await ProfileActions.SweepUploadsAsync(db, services.GetRequiredService<ServerPaths>().UploadsDir, log, ct);
        await ContentSeeder.SeedAsync(db, seedDir, log, ct);
        var content = services.GetRequiredService<ContentCache>();
        await content.LoadAsync(db, ct);
        await Boards.EnsureAsync(db, content.QuizzesById.Values, log, ct);
        var paths = services.GetRequiredService<ServerPaths>();
        services.GetRequiredService<Ads.AdInventory>().Load(seedDir, paths.PicturesDir, content, log);
    }

    /// <summary>
    /// Migrates the database (or, with <paramref name="migrate"/> off, fails unless it is current)
    /// and sets SQLite's file mode and journal.
    /// </summary>
    private static async Task PrepareSchemaAsync(TriviumDb db, bool migrate, ILogger log, CancellationToken ct)
    {
        if (migrate) await DatabaseSchema.MigrateAsync(db, log, ct);
        else await DatabaseSchema.RequireCurrentAsync(db, log, ct);
        if (db.Database.IsSqlite())
        {
            RestrictSqliteFiles(db.Database.GetDbConnection().DataSource);
            await db.Database.ExecuteSqlRawAsync("PRAGMA journal_mode=WAL;", ct);
        }
    }

    /// <summary>SQLite gives its journal files the database file's mode, so restricting it first covers them.</summary>
    private static void RestrictSqliteFiles(string? file)
    {
        if (file is not { Length: > 0 }) return;
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" }) OwnerOnly.Restrict(file + suffix);
    }

    /// <summary>
    /// Brings the configured database to this server's schema and returns, without starting the
    /// server (the executable's --migrate). Throws when it cannot.
    /// </summary>
    public static async Task MigrateAsync(TriviumServerOptions o, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = o.Args ?? [], ContentRootPath = AppContext.BaseDirectory });
        if (o.Configuration is not null) builder.Configuration.AddConfiguration(o.Configuration);
        builder.Configuration.AddInMemoryCollection(Overrides(o));
        var settings = builder.Configuration.GetSection("Trivium").Get<TriviumSettings>() ?? new TriviumSettings();
        // The console lines name the node, as the server's own do.
        builder.Services.AddSingleton(new NodeIdentity(settings.NodeId = NodeIdentity.Resolve(settings.NodeId)));
        UseLogging(builder, o.LoggerFactory);
        var dataDir = Path.GetFullPath(string.IsNullOrWhiteSpace(settings.DataDir) ? ServerKey.DefaultDataDir() : settings.DataDir);
        OwnerOnly.CreateDirectory(dataDir);
        await using var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Trivium.Server");
        await using var db = new TriviumDb(DatabaseOptions(settings.Database, dataDir));
        await PrepareSchemaAsync(db, migrate: true, log, ct);
        var status = await DatabaseSchema.StatusAsync(db, ct);
        log.LogInformation("Database migrated; its last migration is {Migration}",
            (await db.Database.GetAppliedMigrationsAsync(ct)).LastOrDefault() ?? "none");
        if (status.Pending.Count > 0) throw new InvalidOperationException("Migrations still pending after migrating: " + string.Join(", ", status.Pending));
    }

    /// <summary>Mails written by an older version were readable by everyone.</summary>
    private static void RestrictOutbox(string outbox)
    {
        OwnerOnly.CreateDirectory(outbox);
        foreach (var mail in Directory.EnumerateFiles(outbox)) OwnerOnly.Restrict(mail);
    }

    /// <summary>
    /// GET of a page of the game's own (terms, rate): the HTML file NAME.LANG.html of the language asked
    /// for by <c>?lang=</c> or else by the browser's Accept-Language, English when there is none of it.
    /// </summary>
    private static void MapPage(WebApplication app, string path, string folder, string name)
    {
        app.MapGet(path, async (HttpContext http) =>
        {
            var asked = http.Request.Query["lang"];
            var language = ContentLanguage.FromHeader(asked.Count > 0 ? asked : http.Request.Headers.AcceptLanguage);
            var file = Path.Combine(folder, name + "." + language + ".html");
            if (!File.Exists(file)) file = Path.Combine(folder, name + "." + ContentLanguage.English + ".html");
            if (!File.Exists(file))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            http.Response.ContentType = "text/html; charset=utf-8";
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            await http.Response.SendFileAsync(file, http.RequestAborted);
        });
    }

    /// <summary>GET /credits: the data sets the content is made from and their licences, as plain text.</summary>
    private static void MapCredits(WebApplication app, string file)
    {
        app.MapGet(CreditsPath, async (HttpContext http) =>
        {
            if (!File.Exists(file))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            http.Response.ContentType = "text/plain; charset=utf-8";
            http.Response.Headers.XContentTypeOptions = "nosniff";
            await http.Response.SendFileAsync(file, http.RequestAborted);
        });
    }

    /// <summary>
    /// Serves a folder. With <paramref name="versions"/>, an address whose <c>?v=</c> is the file's
    /// content hash may be cached for good; one with an outdated hash must be checked again every time.
    /// </summary>
    private static void ServeFolder(WebApplication app, string folder, string path, PictureVersions? versions = null)
    {
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(folder),
            RequestPath = path,
            OnPrepareResponse = r =>
            {
                var headers = r.Context.Response.Headers;
                headers.XContentTypeOptions = "nosniff";
                if (versions is null || r.File.PhysicalPath is not { } file) return;
                var asked = r.Context.Request.Query[PictureVersions.QueryName];
                if (asked.Count == 0) return;
                headers.CacheControl = asked.Count == 1 && asked[0] == versions.OfFile(file) ? PictureVersions.ImmutableCaching : "no-cache";
            },
        });
    }

    /// <summary>A bound address, with wildcard and "localhost" hosts written as 127.0.0.1.</summary>
    private static string OwnBase(string address)
    {
        var uri = new Uri(address.Replace("://+", "://0.0.0.0", StringComparison.Ordinal).Replace("://*", "://0.0.0.0", StringComparison.Ordinal));
        var host = uri.Host is "0.0.0.0" or "[::]" or "::" or "localhost" ? "127.0.0.1" : uri.Host;
        if (uri.HostNameType == UriHostNameType.IPv6 && host != "127.0.0.1") host = "[" + host.Trim('[', ']') + "]";
        return $"{uri.Scheme}://{host}:{uri.Port.ToString(CultureInfo.InvariantCulture)}";
    }

    /// <summary>Host lifetime that leaves Ctrl+C and SIGTERM to the embedding application.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

using Microsoft.AspNetCore.Http.Features;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Trivium.Server.Ads;
using Trivium.Server.Api;
using Trivium.Server.Auth;
using Trivium.Server.Content;
using Trivium.Server.Data;
using Trivium.Server.Limits;
using Trivium.Server.Mail;
using Trivium.Server.Match;
using Trivium.Server.Redis;

namespace Trivium.Server;

/// <summary>The folders one server works in, resolved from the settings at start.</summary>
public sealed record ServerPaths(string DataDir, string ContentDir)
{
    public string UploadsDir => Path.Combine(DataDir, "uploads");
    public string OutboxDir => Path.Combine(DataDir, "outbox");
    public string PicturesDir => Path.Combine(ContentDir, "Pictures");
    public string SeedDir => Path.Combine(ContentDir, "Seed");
}

/// <summary>The four right-option digests in force (configured, or the defaults).</summary>
public sealed record AnswerDigestSet(IReadOnlyList<string> Values);

/// <summary>
/// The one service collection of a server: the API and the match WebSocket are two listeners of the
/// same host and resolve everything from here. State that lives in this process and would have to be
/// shared by several nodes sits behind an interface (<see cref="IMatchBroker"/>, <see cref="IQuestionDraws"/>,
/// <see cref="ISignInThrottle"/>, <see cref="ITokenCache"/>); limits keep their counts in the
/// <see cref="ILimitStore"/>. Each is registered with TryAdd, so a registration made before (a shared
/// implementation: the Redis ones of <see cref="RedisServices.AddTriviumRedis"/> when Trivium:Redis is set) wins.
/// </summary>
public static class ServerServices
{
    public static IServiceCollection AddTriviumServer(this IServiceCollection s, TriviumSettings settings, ServerPaths paths, TimeProvider time)
    {
        var digests = settings.AnswerDigests is { Length: > 0 } configured ? configured : AnswerDigests.Default.ToArray();
        if (!AnswerDigests.IsValid(digests))
            throw new InvalidOperationException("Trivium:AnswerDigests must hold four different 32-character lower-case hexadecimal texts");

        var node = new NodeIdentity(settings.NodeId = NodeIdentity.Resolve(settings.NodeId));
        // Shared implementations first, so the TryAdds below leave them in place.
        s.AddTriviumRedis(settings, node);

        s.AddSingleton(time);
        s.AddSingleton(node);
        s.AddSingleton(settings);
        s.AddSingleton(paths);
        s.AddSingleton(new AnswerDigestSet(digests));

        s.AddPooledDbContextFactory<TriviumDb>(db => TriviumServer.ConfigureDatabase(db, settings.Database, paths.DataDir));
        // The pool and the write queue build EF Core's options only when they first make a context.
        var sqlite = TriviumServer.SqliteConnection(settings.Database, paths.DataDir);
        s.AddSingleton(sp => new TriviumDbPool(() => sp.GetRequiredService<IDbContextFactory<TriviumDb>>(), sqlite));

        s.AddSingleton(sp => new WriteQueue(() => TriviumServer.DatabaseOptions(settings.Database, paths.DataDir), postgres: sqlite is null,
            settings.Writes, sp.GetRequiredService<ILogger<WriteQueue>>()));

        s.AddSingleton(settings.Limits);
        // Limits keep their counts in the database, which survives restarts and is shared by nodes.
        s.TryAddSingleton<ILimitStore, DatabaseLimitStore>();

        // State of this node; a multi-node deployment registers shared implementations first.
        s.TryAddSingleton<ITokenCache, InProcessTokenCache>();
        s.TryAddSingleton<ISignInThrottle, SignInThrottle>();
        s.TryAddSingleton<IQuestionDraws, QuestionDraws>();

        s.AddSingleton<TokenService>();
        s.AddSingleton<IAccessTokenValidator>(sp => sp.GetRequiredService<TokenService>());
        s.AddSingleton<Passwords>();
        s.AddSingleton(sp => new ExternalSignIn(settings.Google, settings.Facebook, sp.GetRequiredService<ILogger<ExternalSignIn>>()));
        s.AddSingleton<ContentCache>();
        s.AddSingleton(settings.Ads);
        s.AddSingleton<AdInventory>();
        s.AddSingleton(new Content.PictureVersions(paths.PicturesDir));
        s.AddSingleton<PublicUrls>();
        s.AddSingleton(sp => new ContentAnswers(sp.GetRequiredService<ContentCache>(), sp.GetRequiredService<PublicUrls>(),
            sp.GetRequiredService<AnswerDigestSet>().Values));
        s.TryAddSingleton<IMailer>(sp => string.IsNullOrWhiteSpace(settings.Mail.Host)
            ? new OutboxMailer(paths.OutboxDir, settings.Mail, time, sp.GetRequiredService<ILogger<OutboxMailer>>())
            : new SmtpMailer(settings.Mail, sp.GetRequiredService<ILogger<SmtpMailer>>()));
        s.AddSingleton<BackgroundMail>();
        s.AddSingleton<PictureWork>();
        s.TryAddSingleton(sp => new Store.StoreService(
            new Store.StoreCatalogue(settings.Store.Products.Count > 0 ? settings.Store.Products : Store.StoreCatalogue.DefaultListings),
            new Store.Receipts(TriviumServer.ReceiptKey(settings.Store, paths.DataDir)),
            settings.Store.Sandbox == true ? new Store.SandboxPaymentProvider() : sp.GetService<Store.IPaymentProvider>(),
            sp.GetRequiredService<ILoggerFactory>().CreateLogger("Trivium.Server.Store")));
        s.AddSingleton<ApiServices>();
        s.AddSingleton<ApiEndpoint>();
        s.Configure<FormOptions>(f =>
        {
            f.MultipartBodyLengthLimit = ProfileActions.MaxPictureBytes + 64 * 1024;
            f.ValueCountLimit = 64;
        });

        s.AddTriviumMatch();
        return s;
    }
}

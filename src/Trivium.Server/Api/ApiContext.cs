using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trivium.Server.Data;

namespace Trivium.Server.Api;

/// <summary>One API request being handled.</summary>
public sealed class ApiContext
{
    public required HttpContext Http { get; init; }
    public required ApiForm Form { get; init; }
    /// <summary>The request's database session: plain commands run on it without an EF Core context.</summary>
    public required DbSession Session { get; init; }
    /// <summary>The request's EF Core context, made when first asked for.</summary>
    public TriviumDb Db => Session.Db;
    public required ApiServices Services { get; init; }
    public CancellationToken Ct => Http.RequestAborted;
    /// <summary>The signed-in player, 0 for actions without a token.</summary>
    public long PlayerId { get; set; }
    public long TokenId { get; set; }

    /// <summary>The language of the answer's texts and messages, from the request's Accept-Language header.</summary>
    public string Language => _language ??= Content.ContentLanguage.FromHeader(Http.Request.Headers.AcceptLanguage);
    private string? _language;

    public DateTime Now => Services.Time.GetUtcNow().UtcDateTime;
    public string Today => Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public async Task<Player> PlayerAsync()
    {
        var player = await Db.Players.FindAsync([PlayerId], Ct);
        // A token whose player is gone is treated like an unknown token by the dispatcher.
        return player ?? throw new TokenRejectedException();
    }
}

internal sealed class TokenRejectedException : Exception;

/// <summary>
/// The singletons the action handlers use, resolved from the server's container. A service that only
/// a few actions need may instead be reached with <see cref="Get{T}"/>.
/// </summary>
public sealed class ApiServices(
    TriviumSettings settings,
    TimeProvider time,
    Content.ContentCache content,
    Auth.TokenService tokens,
    Auth.Passwords passwords,
    Auth.ISignInThrottle signIns,
    Mail.IMailer mailer,
    Auth.ExternalSignIn external,
    PublicUrls urls,
    ContentAnswers answers,
    IQuestionDraws draws,
    AnswerDigestSet digests,
    ServerPaths paths,
    WriteQueue writes,
    ILoggerFactory loggers,
    IServiceProvider services)
{
    public TriviumSettings Settings { get; } = settings;
    public TimeProvider Time { get; } = time;
    public Content.ContentCache Content { get; } = content;
    public Auth.TokenService Tokens { get; } = tokens;
    public Auth.Passwords Passwords { get; } = passwords;
    public Auth.ISignInThrottle SignIns { get; } = signIns;
    public Mail.IMailer Mailer { get; } = mailer;
    public Auth.ExternalSignIn External { get; } = external;
    public PublicUrls Urls { get; } = urls;
    public ContentAnswers Answers { get; } = answers;
    public IQuestionDraws Draws { get; } = draws;
    public IReadOnlyList<string> Digests { get; } = digests.Values;
    public string UploadsDir { get; } = paths.UploadsDir;
    /// <summary>Group commit for the hot writes (balances, score reports).</summary>
    public WriteQueue Writes { get; } = writes;
    public ILogger Log { get; } = loggers.CreateLogger("Trivium.Server.Api");

    /// <summary>Any other registered service.</summary>
    public T Get<T>() where T : notnull => services.GetRequiredService<T>();
}

/// <summary>Turns stored picture paths into the addresses sent to clients.</summary>
public sealed class PublicUrls(Content.PictureVersions? versions = null)
{
    private string _base = "";

    /// <summary>Base address without a trailing slash; set once the API's address is known.</summary>
    public string Base { get => _base; set => _base = value.TrimEnd('/'); }

    public string PicturesBase => Base + "/pictures/";

    /// <summary>Address of a content picture (a path under Content/Pictures); empty stays empty.</summary>
    public string Picture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        if (IsAbsolute(path)) return path;
        return PicturesBase + PictureName(path);
    }

    /// <summary>
    /// A content picture's address after <see cref="PicturesBase"/>: the escaped path and, when the
    /// file exists, its content hash, so the address changes with the picture.
    /// </summary>
    public string PictureName(string path) =>
        versions?.Of(path) is { } hash ? EscapePath(path) + "?" + Content.PictureVersions.QueryName + "=" + hash : EscapePath(path);

    /// <summary>A player's picture value: avatar digit or empty as stored, uploads as full addresses.</summary>
    public string PlayerPicture(string pp) =>
        pp.StartsWith('/') ? Base + pp : pp;

    public static string EscapePath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    private static bool IsAbsolute(string s) =>
        s.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}

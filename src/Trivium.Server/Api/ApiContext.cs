using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Trivium.Server.Data;

namespace Trivium.Server.Api;

/// <summary>One API request being handled.</summary>
public sealed class ApiContext
{
    public required HttpContext Http { get; init; }
    public required ApiForm Form { get; init; }
    public required TriviumDb Db { get; init; }
    public required ApiServices Services { get; init; }
    public CancellationToken Ct => Http.RequestAborted;
    /// <summary>The signed-in player, 0 for actions without a token.</summary>
    public long PlayerId { get; set; }
    public long TokenId { get; set; }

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

/// <summary>The singletons the action handlers use.</summary>
public sealed class ApiServices
{
    public required TriviumSettings Settings { get; init; }
    public required TimeProvider Time { get; init; }
    public required Content.ContentCache Content { get; init; }
    public required Auth.TokenService Tokens { get; init; }
    public required Auth.Passwords Passwords { get; init; }
    public required Auth.SignInThrottle SignIns { get; init; }
    public required Mail.IMailer Mailer { get; init; }
    public required Auth.ExternalSignIn External { get; init; }
    public required PublicUrls Urls { get; init; }
    public required ContentAnswers Answers { get; init; }
    public required QuestionDraws Draws { get; init; }
    public required IReadOnlyList<string> Digests { get; init; }
    public required string UploadsDir { get; init; }
    public required ILogger Log { get; init; }
}

/// <summary>Turns stored picture paths into the addresses sent to clients.</summary>
public sealed class PublicUrls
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
        return PicturesBase + EscapePath(path);
    }

    /// <summary>A player's picture value: avatar digit or empty as stored, uploads as full addresses.</summary>
    public string PlayerPicture(string pp) =>
        pp.StartsWith('/') ? Base + pp : pp;

    public static string EscapePath(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

    private static bool IsAbsolute(string s) =>
        s.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || s.StartsWith("https://", StringComparison.OrdinalIgnoreCase);
}

using Trivium.Engine.Net;

namespace Trivium.Game.App;

/// <summary>
/// Every value the build fixes: server addresses, store and terms pages, advert units, sign-in client
/// ids, the push topic and the answer digests shared with the API server. The defaults point at a
/// server on this machine; the command line and the environment override the two addresses.
/// </summary>
public sealed record Config
{
    /// <summary>The API endpoint the form posts go to.</summary>
    public string ApiUrl { get; init; } = "http://127.0.0.1:5000/service_new";

    /// <summary>The match server's WebSocket address.</summary>
    public string MatchUrl { get; init; } = "ws://127.0.0.1:2000/";

    /// <summary>The terms-and-conditions page the sign-up screen opens.</summary>
    public string TermsUrl { get; init; } = "https://trivium.example.com/terms";

    /// <summary>The game's page in the store (rate panel).</summary>
    public string StoreUrl { get; init; } = "https://trivium.example.com/store";

    /// <summary>
    /// Seconds a request may go on failing to reach the server before the player is told. A request the
    /// player waits for is then given up (its answer, should one come later, is never handled); a report
    /// of a change already made here keeps trying, with a notice. Null: never told, always retried.
    /// </summary>
    public double? UnreachableNoticeSeconds { get; init; } = 5;

    public string BannerAdUnitId { get; init; } = "trivium-house-banner";
    public string InterstitialAdUnitId { get; init; } = "trivium-house-interstitial";
    public string RewardedAdUnitId { get; init; } = "trivium-house-rewarded";

    /// <summary>
    /// The Google OAuth client id the sign-in asks for; the API server accepts identity tokens issued
    /// for this id. Empty: Google sign-in is not set up on this installation.
    /// </summary>
    public string GoogleWebClientId { get; init; } = "";

    /// <summary>
    /// The value Google issues beside a desktop client id and asks for in the code exchange. Google
    /// treats it as public for installed applications; none is built in, it comes from the environment.
    /// </summary>
    public string GoogleClientSecret { get; init; } = "";

    /// <summary>Google's OpenID Connect issuer; its discovery document names the sign-in endpoints.</summary>
    public string GoogleIssuer { get; init; } = "https://accounts.google.com";

    /// <summary>The Facebook app id. Empty: Facebook sign-in is not set up on this installation.</summary>
    public string FacebookAppId { get; init; } = "";

    /// <summary>The app's client token (an identifier Facebook lets apps ship; the app secret stays on the server).</summary>
    public string FacebookClientToken { get; init; } = "";

    /// <summary>The Graph API base the Facebook sign-in and the profile reads use.</summary>
    public string FacebookGraphUrl { get; init; } = "https://graph.facebook.com";

    /// <summary>Whether a Google sign-in can be asked for at all.</summary>
    public bool GoogleSetUp => GoogleWebClientId.Trim().Length > 0;

    /// <summary>Whether a Facebook sign-in can be asked for at all (the device sign-in needs both values).</summary>
    public bool FacebookSetUp => FacebookAppId.Trim().Length > 0 && FacebookClientToken.Trim().Length > 0;

    /// <summary>The push-messaging topic every device subscribes to.</summary>
    public string PushTopic { get; init; } = "TestTopic";

    /// <summary>
    /// The four texts that mark the right option of a question, for options 1 to 4; the same values
    /// as the API server's (MD5 of "option1" to "option4").
    /// </summary>
    public IReadOnlyList<string> AnswerDigests { get; init; } =
    [
        "d38cee6bff51021902cca0d0dbdad9c3",
        "357956d06fe58f75755e95487b6d4649",
        "c59e3f94bfaceada78aacd88f966f620",
        "abf1705719595c78b8799d6abc0c7c98",
    ];

    /// <summary>
    /// A page address as the game opens it: a page of the API server itself (same scheme, host and port)
    /// gets the player's language as <c>lang=</c>, so it reads as the game does; other addresses stay as they are.
    /// </summary>
    public string InPlayerLanguage(string address, string language)
    {
        if (!Uri.TryCreate(address, UriKind.Absolute, out var page) || !Uri.TryCreate(ApiUrl, UriKind.Absolute, out var api)) return address;
        if (page.GetLeftPart(UriPartial.Authority) != api.GetLeftPart(UriPartial.Authority) || string.IsNullOrEmpty(language)) return address;
        return address + (page.Query.Length > 0 ? "&" : "?") + "lang=" + Uri.EscapeDataString(language);
    }

    /// <summary>Environment variable that overrides <see cref="ApiUrl"/>.</summary>
    public const string ApiUrlVariable = "TRIVIUM_API_URL";

    /// <summary>Environment variable that overrides <see cref="MatchUrl"/>.</summary>
    public const string MatchUrlVariable = "TRIVIUM_MATCH_URL";

    /// <summary>Sign-in settings: environment variable and command-line option of each (the secret has no option).</summary>
    public const string GoogleClientIdVariable = "TRIVIUM_GOOGLE_CLIENT_ID";
    public const string GoogleClientSecretVariable = "TRIVIUM_GOOGLE_CLIENT_SECRET";
    public const string GoogleIssuerVariable = "TRIVIUM_GOOGLE_ISSUER";
    public const string FacebookAppIdVariable = "TRIVIUM_FACEBOOK_APP_ID";
    public const string FacebookClientTokenVariable = "TRIVIUM_FACEBOOK_CLIENT_TOKEN";
    public const string FacebookGraphUrlVariable = "TRIVIUM_FACEBOOK_GRAPH_URL";

    /// <summary>
    /// The defaults, overridden by the environment and then by "--api URL" and "--match URL"
    /// (also "--api=URL"), and likewise the sign-in settings ("--google-client-id", "--google-issuer",
    /// "--facebook-app-id", "--facebook-client-token", "--facebook-graph"; the Google client secret
    /// only from the environment). An address that is not absolute, or uses plain http/ws to a host
    /// that is not loopback, is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public static Config From(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var config = new Config();
        if (environment(ApiUrlVariable) is { Length: > 0 } envApi) config = config with { ApiUrl = envApi };
        if (environment(MatchUrlVariable) is { Length: > 0 } envMatch) config = config with { MatchUrl = envMatch };
        if (Option(args, "--api") is { } api) config = config with { ApiUrl = api };
        if (Option(args, "--match") is { } match) config = config with { MatchUrl = match };
        string Read(string variable, string option, string current) =>
            Option(args, option) ?? (environment(variable) is { Length: > 0 } v ? v : current);
        config = config with
        {
            GoogleWebClientId = Read(GoogleClientIdVariable, "--google-client-id", config.GoogleWebClientId).Trim(),
            GoogleClientSecret = (environment(GoogleClientSecretVariable) ?? config.GoogleClientSecret).Trim(),
            GoogleIssuer = Read(GoogleIssuerVariable, "--google-issuer", config.GoogleIssuer).Trim(),
            FacebookAppId = Read(FacebookAppIdVariable, "--facebook-app-id", config.FacebookAppId).Trim(),
            FacebookClientToken = Read(FacebookClientTokenVariable, "--facebook-client-token", config.FacebookClientToken).Trim(),
            FacebookGraphUrl = Read(FacebookGraphUrlVariable, "--facebook-graph", config.FacebookGraphUrl).Trim(),
        };
        Check(config.ApiUrl, "http", "https", "--api");
        Check(config.MatchUrl, "ws", "wss", "--match");
        Check(config.GoogleIssuer, "http", "https", "--google-issuer");
        Check(config.FacebookGraphUrl, "http", "https", "--facebook-graph");
        return config;
    }

    /// <summary>The value of "--name VALUE" or "--name=VALUE"; the last one given wins.</summary>
    internal static string? Option(IReadOnlyList<string> args, string name)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == name)
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{name} needs a value, as in: {name} URL", nameof(args));
                found = args[++i];
            }
            else if (a.StartsWith(name + "=", StringComparison.Ordinal))
            {
                found = a[(name.Length + 1)..];
            }
        }
        return found;
    }

    private static void Check(string url, string plain, string secure, string option)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != plain && uri.Scheme != secure))
            throw new ArgumentException($"{option}: '{url}' is not a {plain}:// or {secure}:// address");
        if (!TransportPolicy.IsAllowed(uri))
            throw new ArgumentException($"{option}: plain {plain}:// is allowed only to this machine; use {secure}:// for '{uri.Host}'");
    }
}

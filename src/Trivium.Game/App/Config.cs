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

    public string BannerAdUnitId { get; init; } = "trivium-house-banner";
    public string InterstitialAdUnitId { get; init; } = "trivium-house-interstitial";
    public string RewardedAdUnitId { get; init; } = "trivium-house-rewarded";

    /// <summary>The Google web client id of the game's server.</summary>
    public string GoogleWebClientId { get; init; } = "trivium-desktop.apps.googleusercontent.com";

    public string FacebookAppId { get; init; } = "000000000000000";
    public string FacebookClientToken { get; init; } = "";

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

    /// <summary>Environment variable that overrides <see cref="ApiUrl"/>.</summary>
    public const string ApiUrlVariable = "TRIVIUM_API_URL";

    /// <summary>Environment variable that overrides <see cref="MatchUrl"/>.</summary>
    public const string MatchUrlVariable = "TRIVIUM_MATCH_URL";

    /// <summary>
    /// The defaults, overridden by the environment and then by "--api URL" and "--match URL"
    /// (also "--api=URL"). An address that is not absolute, or uses plain http/ws to a host that is
    /// not loopback, is refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public static Config From(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var config = new Config();
        if (environment(ApiUrlVariable) is { Length: > 0 } envApi) config = config with { ApiUrl = envApi };
        if (environment(MatchUrlVariable) is { Length: > 0 } envMatch) config = config with { MatchUrl = envMatch };
        if (Option(args, "--api") is { } api) config = config with { ApiUrl = api };
        if (Option(args, "--match") is { } match) config = config with { MatchUrl = match };
        Check(config.ApiUrl, "http", "https", "--api");
        Check(config.MatchUrl, "ws", "wss", "--match");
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

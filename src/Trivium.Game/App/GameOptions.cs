using Trivium.Engine.Net;
using Trivium.Engine.Platform;

namespace Trivium.Game.App;

/// <summary>What the host hands the game: the player's data folder, the configuration, and overrides for tests.</summary>
public sealed record GameOptions
{
    /// <summary>The player's data folder (preferences, credentials, logs).</summary>
    public required string DataDir { get; init; }

    public Config Config { get; init; } = new();

    /// <summary>Network status; null uses the engine's interface-based one.</summary>
    public IReachability? Reachability { get; init; }

    /// <summary>
    /// The host's platform services (store, adverts, sign-in, push, picture chooser, browser, clipboard).
    /// Null: the ones already registered with the loop, or else the headless host's recording services.
    /// </summary>
    public Platform.PlatformServices? Platform { get; init; }

    /// <summary>
    /// The system's language tag (such as "en-GB"); on a first start, with no language stored yet, the
    /// game opens in it when it is one of its four. Null: the stored language alone decides.
    /// </summary>
    public string? SystemLanguage { get; init; }

    /// <summary>The folder of the shipped assets.</summary>
    public string AssetsDir { get; init; } = Path.Combine(AppContext.BaseDirectory, "Assets");

    /// <summary>
    /// Options from the command line: "--data-dir DIR", "--api URL", "--match URL" (environment
    /// TRIVIUM_API_URL and TRIVIUM_MATCH_URL stand in for the last two).
    /// </summary>
    /// <exception cref="ArgumentException">An option lacks its value or names an address that is not allowed.</exception>
    public static GameOptions FromCommandLine(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return new GameOptions
        {
            DataDir = DataFolder.FindOption(args) ?? DataFolder.DefaultRoot(),
            Config = Config.From(args),
            SystemLanguage = System.Globalization.CultureInfo.CurrentUICulture.Name,
        };
    }
}

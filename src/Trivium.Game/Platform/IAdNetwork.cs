namespace Trivium.Game.Platform;

/// <summary>The three kinds of advert placement.</summary>
public enum AdKind
{
    Banner,
    Interstitial,
    Rewarded,
}

/// <summary>The targeting of one advert load: keywords, child-directed treatment and extra parameters.</summary>
public sealed record AdRequest
{
    /// <summary>A request with no keyword, no child-directed choice and no extras.</summary>
    public static AdRequest Plain { get; } = new();

    public IReadOnlyList<string> Keywords { get; init; } = [];

    /// <summary>Whether the advert is for a child-directed audience; null leaves it to the network.</summary>
    public bool? ChildDirected { get; init; }

    public IReadOnlyDictionary<string, string> Extras { get; init; } = new Dictionary<string, string>();
}

/// <summary>What a rewarded advert says the viewer earned (the network's own amount and type).</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>
/// One advert placement of the network. Its events may be raised on any thread; the game hands each
/// to its main thread before acting on it.
/// </summary>
public interface IAdPlacement
{
    AdKind Kind { get; }

    /// <summary>The configured unit id of the placement.</summary>
    string UnitId { get; }

    /// <summary>Whether an advert is loaded and can be shown.</summary>
    bool IsLoaded { get; }

    /// <summary>Loads an advert; the answer is <see cref="Loaded"/> or <see cref="FailedToLoad"/>.</summary>
    void Load(AdRequest request);

    /// <summary>Shows the loaded advert (a banner shows once loaded without this call); nothing when none is loaded.</summary>
    void Show();

    /// <summary>Hides a shown banner; a full-screen advert closes.</summary>
    void Hide();

    /// <summary>Drops the placement and its advert; it raises no event afterwards.</summary>
    void Destroy();

    event Action Loaded;

    /// <summary>The load failed, with the network's message (for example "no fill").</summary>
    event Action<string> FailedToLoad;

    event Action Opened;

    /// <summary>A rewarded video started playing.</summary>
    event Action Started;

    event Action Closed;

    /// <summary>The viewer watched a rewarded video to its end.</summary>
    event Action<AdReward> Rewarded;

    /// <summary>The viewer followed the advert out of the game.</summary>
    event Action LeftApplication;
}

/// <summary>The platform's advertising network: banner, interstitial and rewarded placements.</summary>
public interface IAdNetwork
{
    /// <summary>A new placement of <paramref name="kind"/> for the configured unit id; nothing is loaded yet.</summary>
    IAdPlacement Create(AdKind kind, string unitId);
}

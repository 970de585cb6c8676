using Trivium.Engine.Core;

namespace Trivium.Game.Ads;

/// <summary>
/// The advert placements. The banner, interstitial and rewarded placements are added with the advert
/// house; until a banner is loaded the content area uses the whole screen height.
/// </summary>
public sealed class AdManager : Behaviour
{
    public static AdManager? instance { get; private set; }

    /// <summary>Adverts were removed by purchase.</summary>
    public bool noAds;

    /// <summary>Whether a banner is loaded.</summary>
    public bool HasBanner { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Hides and drops the banner.</summary>
    public void DestroyBanner() => HasBanner = false;
}

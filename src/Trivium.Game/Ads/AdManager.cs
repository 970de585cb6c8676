using Microsoft.Extensions.Logging;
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

    /// <summary>What the next earned rewarded video pays; set by the screen that offers the video.</summary>
    public int golden_coin, diamond_coin;

    /// <summary>
    /// The interstitial placement (never while adverts are removed). No interstitial is loaded until the
    /// advert house supplies one, so nothing shows yet.
    /// </summary>
    public void ShowInterstitial()
    {
        if (noAds) return;
        Log.LogInformation("Interstitial not shown: no advert is loaded");
    }

    /// <summary>
    /// The rewarded video placement. No video is loaded until the advert house supplies one, so nothing
    /// shows and nothing is paid yet.
    /// </summary>
    public void ShowRewardedVideo() => Log.LogInformation("Rewarded video not shown: no video is loaded");
}

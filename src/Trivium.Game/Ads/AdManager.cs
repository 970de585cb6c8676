using System.Globalization;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Platform;

namespace Trivium.Game.Ads;

/// <summary>
/// The advert placements, through the platform's advert network: a banner at the bottom, an
/// interstitial and a rewarded video, one of each kept loaded. Network events may arrive on any
/// thread; each is handled on the main thread. The reward a video pays is set by the screen that
/// offers it (<see cref="golden_coin"/>, <see cref="diamond_coin"/>) and paid through AddCoins.
/// </summary>
public sealed class AdManager : Behaviour
{
    public static AdManager? instance => GameContext.Instance<AdManager>();

    /// <summary>The current banner; null before the first request and after it is destroyed.</summary>
    public IAdPlacement? bannerView;

    /// <summary>The current interstitial.</summary>
    public IAdPlacement? interstitial;

    /// <summary>The one rewarded-video placement, made once.</summary>
    public IAdPlacement? rewardBasedVideo;

    /// <summary>Adverts were removed by purchase: no banner and no interstitial (the rewarded video stays).</summary>
    public bool noAds;

    /// <summary>What the next earned rewarded video pays; set by the screen that offers the video.</summary>
    public int golden_coin, diamond_coin;

    private IAdNetwork _network = null!;
    private Config _config = null!;

    /// <summary>Whether a banner is loaded (the content area then ends above it).</summary>
    public bool HasBanner => bannerView is { IsLoaded: true };

    protected override void Awake()
    {
        Loop.Context.Register(this);
        _network = Loop.Services.Get<IAdNetwork>();
        _config = Loop.Services.Find<Config>() ?? new Config();
    }

    protected override void Start()
    {
        RequestBanner();
        RequestInterstitial();
        InitRewardedVideo();
        RequestRewardedVideo();
    }

    protected override void OnDestroy()
    {
        Loop.Context.Unregister(this);
        bannerView?.Destroy();
        interstitial?.Destroy();
        rewardBasedVideo?.Destroy();
    }

    /// <summary>The banner's request: keyword "game", not child-directed, background colour extra.</summary>
    public AdRequest createAdRequest() => new()
    {
        Keywords = ["game"],
        ChildDirected = false,
        Extras = new Dictionary<string, string> { ["color_bg"] = "9B30FF" },
    };

    /// <summary>A new banner (the old one is destroyed) with its handlers, loading; it shows once loaded.</summary>
    public void RequestBanner()
    {
        bannerView?.Destroy();
        var banner = _network.Create(AdKind.Banner, _config.BannerAdUnitId);
        bannerView = banner;
        banner.Loaded += this.OnMain(() => Log.LogInformation("HandleAdLoaded event received."));
        banner.FailedToLoad += this.OnMain<string>(m => Log.LogInformation("HandleFailedToReceiveAd event received with message: {Message}", m));
        banner.Opened += this.OnMain(() => Log.LogInformation("HandleAdOpened event received"));
        banner.Closed += this.OnMain(() => Log.LogInformation("HandleAdClosed event received"));
        banner.LeftApplication += this.OnMain(() => Log.LogInformation("HandleAdLeftApplication event received"));
        banner.Load(createAdRequest());
    }

    /// <summary>A new interstitial (the old one is destroyed) with its handlers, loading with a plain request.</summary>
    public void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = _network.Create(AdKind.Interstitial, _config.InterstitialAdUnitId);
        interstitial = ad;
        ad.Loaded += this.OnMain(() => Log.LogInformation("HandleInterstitialLoaded event received."));
        ad.FailedToLoad += this.OnMain<string>(m => Log.LogInformation("HandleInterstitialFailedToLoad event received with message: {Message}", m));
        ad.Opened += this.OnMain(() => Log.LogInformation("HandleInterstitialOpened event received"));
        ad.Closed += this.OnMain(() =>
        {
            RequestInterstitial();
            Log.LogInformation("HandleInterstitialClosed event received");
        });
        ad.LeftApplication += this.OnMain(() => Log.LogInformation("HandleInterstitialLeftApplication event received"));
        ad.Load(AdRequest.Plain);
    }

    /// <summary>Makes the rewarded-video placement (once) and attaches its handlers.</summary>
    public void InitRewardedVideo()
    {
        if (rewardBasedVideo != null) return;
        var video = _network.Create(AdKind.Rewarded, _config.RewardedAdUnitId);
        rewardBasedVideo = video;
        video.Loaded += this.OnMain(() => Log.LogInformation("HandleRewardBasedVideoLoaded event received"));
        video.FailedToLoad += this.OnMain<string>(m => Log.LogInformation("HandleRewardBasedVideoFailedToLoad event received with message: {Message}", m));
        video.Opened += this.OnMain(() => Log.LogInformation("HandleRewardBasedVideoOpened event received"));
        video.Started += this.OnMain(() => Log.LogInformation("HandleRewardBasedVideoStarted event received"));
        video.Closed += this.OnMain(() =>
        {
            RequestRewardedVideo();
            Log.LogInformation("HandleRewardBasedVideoClosed event received");
        });
        video.Rewarded += this.OnMain<AdReward>(HandleRewardBasedVideoRewarded);
        video.LeftApplication += this.OnMain(() => Log.LogInformation("HandleRewardBasedVideoLeftApplication event received"));
    }

    /// <summary>Loads the rewarded video with a plain request.</summary>
    public void RequestRewardedVideo()
    {
        if (rewardBasedVideo == null) InitRewardedVideo();
        rewardBasedVideo!.Load(AdRequest.Plain);
    }

    /// <summary>Shows the loaded interstitial (never while adverts are removed); with none loaded, loads one.</summary>
    public void ShowInterstitial()
    {
        if (noAds) return;
        if (interstitial is { IsLoaded: true } ad)
        {
            ad.Show();
            return;
        }
        Log.LogInformation("Interstitial not shown: no advert is loaded");
        RequestInterstitial();
    }

    /// <summary>Shows the loaded rewarded video (also while adverts are removed); with none loaded, loads one and pays nothing.</summary>
    public void ShowRewardedVideo()
    {
        if (rewardBasedVideo is { IsLoaded: true } video)
        {
            video.Show();
            return;
        }
        Log.LogInformation("Rewarded video not shown: no video is loaded");
        RequestRewardedVideo();
    }

    public void OnBannerShowAd()
    {
        if (noAds) return;
        if (bannerView != null) bannerView.Show();
        else RequestBanner();
    }

    public void OnBannerHideAd() => bannerView?.Hide();

    /// <summary>Hides and drops the banner.</summary>
    public void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
    }

    /// <summary>The viewer earned the video's reward: the offered amounts are paid; the network's own amount is only logged.</summary>
    private void HandleRewardBasedVideoRewarded(AdReward reward)
    {
        DataManager.instance?.AddCoins(diamond_coin, golden_coin);
        Log.LogInformation("HandleRewardBasedVideoRewarded event received for {Amount} {Type}",
            reward.Amount.ToString(CultureInfo.InvariantCulture), reward.Type);
    }
}

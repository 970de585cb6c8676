/*
 * Follows the banner, interstitial and rewarded placements from loading to closing. Tests call the
 * ad manager as the game would and play the network's part on the recorded placements with
 * FinishLoad, FailLoad, EarnReward and Close. The rewarded placement is reused and loads again
 * after closing, while an interstitial is replaced by a new placement. Logs and layout are checked
 * after a frame where the manager needs one to react.
 */
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Tests.Economy;

namespace Trivium.Game.Tests.Ads;

/// <summary>The advert placements through the headless host's recording advert network.</summary>
public sealed class AdManagerTests
{
    private static RecordingAdNetwork Network(ScoredGame g) => HeadlessPlatform.Of(g.Host.Loop).Ads;

    [Fact]
    public async Task At_start_each_placement_loads_with_its_unit_and_request_and_a_loaded_banner_takes_the_bottom_until_adverts_are_removed()
    {
        await using var g = await EconomyGame.StartAsync();
        var network = Network(g);
        var config = new Config();
        // Compares in order as well: banner, interstitial and rewarded are created in this
        // sequence, with the unit ids of a default Config.
        Assert.Equal(
            [(AdKind.Banner, config.BannerAdUnitId), (AdKind.Interstitial, config.InterstitialAdUnitId), (AdKind.Rewarded, config.RewardedAdUnitId)],
            network.Placements.Select(p => (p.Kind, p.UnitId)));
        var banner = network.Last(AdKind.Banner);
        var request = Assert.Single(banner.Loads);
        Assert.Equal(["game"], request.Keywords);
        Assert.False(request.ChildDirected);
        Assert.Equal(new Dictionary<string, string> { ["color_bg"] = "9B30FF" }, request.Extras);
        Assert.Same(AdRequest.Plain, Assert.Single(network.Last(AdKind.Interstitial).Loads));
        Assert.Same(AdRequest.Plain, Assert.Single(network.Last(AdKind.Rewarded).Loads));

        network.Last(AdKind.Interstitial).FailLoad("No fill");
        g.Host.Step();
        Assert.Equal(1, g.LogCount("HandleInterstitialFailedToLoad event received with message: No fill"));
        // 1 is the full height: a failed interstitial leaves the layout alone, and only a loaded
        // banner moves the content's edge.
        Assert.Equal(1f, g.UI.BannerPanel.AnchorMax.Y);

        banner.FinishLoad();
        g.Host.Step();
        Assert.Equal(1, g.LogCount("HandleAdLoaded event received."));
        Assert.Equal(UIManager.BannerContentBottom, g.UI.BannerPanel.AnchorMax.Y);

        g.Scene.Ads.noAds = true;
        g.Host.Step();
        Assert.True(banner.Destroyed);
        Assert.Null(g.Scene.Ads.bannerView);
        Assert.Equal(1f, g.UI.BannerPanel.AnchorMax.Y);
    }

    [Fact]
    public async Task A_video_pays_the_offered_amounts_only_when_earned_also_with_adverts_removed_and_reloads_on_close()
    {
        await using var g = await EconomyGame.StartAsync();
        var ads = g.Scene.Ads;
        var video = Network(g).Last(AdKind.Rewarded);
        int gold = g.Record.user_golden_coin, diamonds = g.Record.user_diamond_coin;

        // Nothing loaded: nothing shows, nothing is paid, a load starts.
        (ads.golden_coin, ads.diamond_coin) = (0, 5);
        ads.ShowRewardedVideo();
        // One load was started with the game and the press on an unloaded video added the second,
        // hence 2 loads and no opening.
        Assert.Equal((0, 2), (video.Opens, video.Loads.Count));

        // Called twice because two loads are pending, one from the start and one from the press.
        video.FinishLoad();
        video.FinishLoad();
        g.Host.Step();
        ads.ShowRewardedVideo();
        Assert.Equal(1, video.Opens);
        // The network reports from a thread of its own; the reward is paid on the main thread.
        var thread = new Thread(() => video.EarnReward("coins", 10));
        thread.Start();
        thread.Join();
        // The earning thread has already ended here, yet the balance is unchanged; the payment
        // waits for the next frame.
        Assert.Equal(diamonds, g.Record.user_diamond_coin);
        g.Host.Step();
        Assert.Equal((gold, diamonds + 5), (g.Record.user_golden_coin, g.Record.user_diamond_coin));
        Assert.Equal(1, g.LogCount("HandleRewardBasedVideoRewarded event received for 10 coins"));
        video.Close();
        Assert.Equal(3, video.Loads.Count);

        // A coin video with adverts removed still plays and pays golden coins only.
        ads.noAds = true;
        (ads.golden_coin, ads.diamond_coin) = (40, 0);
        video.FinishLoad();
        ads.ShowRewardedVideo();
        // Earned on the test's own thread, the reward is paid at once, so no frame is stepped
        // before the balance is compared.
        video.EarnReward();
        video.Close();
        Assert.Equal((gold + 40, diamonds + 5), (g.Record.user_golden_coin, g.Record.user_diamond_coin));
        Assert.Equal(2, video.Opens);

        // Each AC report carries the amount of one reward, not the balance. Sorting makes the
        // comparison independent of arrival order, with diamondCoin=0 before diamondCoin=5.
        g.WaitFor(ApiAction.AC, 2);
        // Two reports in flight at once may arrive in either order.
        Assert.Equal(
            ["userId=7&diamondCoin=0&goldCoin=40", "userId=7&diamondCoin=5&goldCoin=0"],
            g.Sent(ApiAction.AC).Select(r => string.Join("&", EconomyGame.Fields(r))).Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task An_interstitial_shows_only_when_loaded_and_adverts_are_on_and_closing_it_loads_the_next()
    {
        await using var g = await EconomyGame.StartAsync();
        var ads = g.Scene.Ads;
        var network = Network(g);
        var first = network.Last(AdKind.Interstitial);
        first.FinishLoad();

        ads.noAds = true;
        ads.ShowInterstitial();
        // With adverts removed the call ends silently: the loaded placement is not asked to show,
        // and even the "not shown" line is missing from the log.
        Assert.Equal((0, 0), (first.ShowCalls, g.LogCount("Interstitial not shown")));

        ads.noAds = false;
        ads.ShowInterstitial();
        Assert.Equal(1, first.Opens);
        first.Close();
        var next = network.Last(AdKind.Interstitial);
        Assert.NotSame(first, next);
        Assert.True(first.Destroyed);
        // The replacement is already loading but not loaded, which is the state the second half of
        // the test needs.
        Assert.Equal(1, next.PendingLoads);
        Assert.Equal(1, g.LogCount("HandleInterstitialClosed event received"));

        // Not loaded yet: nothing shows and the placement is made again, loading.
        ads.ShowInterstitial();
        Assert.Equal(0, next.Opens);
        Assert.NotSame(next, network.Last(AdKind.Interstitial));
        Assert.Equal(1, g.LogCount("Interstitial not shown"));
    }
}

/*
 * Runs the house advert network against a live server and checks the overlay that draws its
 * adverts, the coins paid and the view counts in the server's database. Game builds a client on
 * that server, Until steps it until a real answer has arrived, and Overlay gives access to what is
 * on screen. StatsAsync and ServerGoldAsync read the database directly, and since reports arrive
 * after the event on screen, tests poll them. The remaining tests cover refusals: unusable answers
 * go straight to HouseAdNetwork.Read, and unreachable servers or bad pictures are played through a
 * whole game.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Trivium.Engine.Input;
using Trivium.Engine.Platform;
using Trivium.Engine.Storage;
using Trivium.Game.Ads;
using Trivium.Game.Ads.House;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Tests.EndToEnd;

namespace Trivium.Game.Tests.Ads;

/// <summary>House adverts from the real server, drawn by the game: banner, interstitial, rewarded video.</summary>
public sealed class HouseAdTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each has its own LiveServer. Exact counts
    /// such as 2/0/1 need a server on which no other game has shown adverts.
    /// </summary>
    private readonly LiveServer _live = new();

    public Task InitializeAsync() => _live.InitializeAsync();

    public Task DisposeAsync() => _live.DisposeAsync();

    private Task<(string Id, string Token)> SignUpAsync(string email) => _live.SignUpAsync(email);

    /// <summary>A game whose advert network is the house network of the live server, signed in when given a player.</summary>
    private TestGame Game((string Id, string Token)? player = null, int language = 1)
    {
        var builder = new GameBuilder().Folder(_live.NewDevice()).ApiUrl(_live.Server.ApiUrl).Language(language)
            .Services(host =>
            {
                var loop = host.Loop;
                // The headless services go in first and the house network is set after them, so
                // that it is the advert network the game finds when it is built.
                HeadlessPlatform.For(loop).RegisterIn(loop.Services);
                loop.Services.Set<IAdNetwork>(new HouseAdNetwork(_live.Server.ApiUrl, NullLogger.Instance));
            });
        // Signing in takes the stored token together with the IsLogin flag and the user's id in
        // the preferences. Without a player none of this is written and the game starts signed
        // out.
        if (player is { } who)
        {
            builder.StoredToken(who.Token).Seed(p =>
            {
                p.SetInt("IsLogin", 1);
                p.SetString("userID", who.Id);
                p.SetString("user_fullName", "Ada Reis");
            });
        }
        return builder.Build();
    }

    private static HouseAdOverlay Overlay(TestGame g) => g.Host.Loop.Find("HouseAds")!.Get<HouseAdOverlay>()!;

    /// <summary>
    /// Answers come over real HTTP, so the wait is limited by 20 seconds of real time and not by a
    /// number of frames.
    /// </summary>
    private static void Until(TestGame g, Func<bool> condition, string what) =>
        g.Host.StepUntilReal(condition, TimeSpan.FromSeconds(20), what);

    private async Task<List<string>> StatsAsync()
    {
        var factory = _live.Server.Services.GetRequiredService<IDbContextFactory<Trivium.Server.Data.TriviumDb>>();
        await using var db = await factory.CreateDbContextAsync();
        // Per unit, over the creatives the placements were filled with.
        var rows = await db.AdStats.ToListAsync();
        // One line per unit as impressions/clicks/completions, so "trivium-house-banner 1/0/0" is
        // a banner shown once. Sums are needed because a unit may have been filled with several
        // creatives, each with its own row.
        return rows.GroupBy(s => s.UnitId).OrderBy(u => u.Key)
            .Select(u => $"{u.Key} {u.Sum(s => s.Impressions)}/{u.Sum(s => s.Clicks)}/{u.Sum(s => s.Completions)}").ToList();
    }

    [Fact]
    public async Task The_banner_loads_at_start_shows_in_its_band_in_the_players_language_and_counts_its_impression()
    {
        using var g = Game(language: 0);
        var overlay = Overlay(g);
        Until(g, () => overlay.bannerNode.ActiveSelf, "the banner");

        Assert.True(g.Scene.Ads.HasBanner);
        Assert.StartsWith("Novidades em ", overlay.bannerText.Text);
        Assert.NotNull(overlay.bannerIcon.Texture);
        g.Host.Step();
        Assert.Equal(Trivium.Game.App.UIManager.BannerContentBottom, g.UI.BannerPanel.AnchorMax.Y);
        Assert.Contains("HandleAdLoaded event received.", g.Log.Texts);
        // The impression is reported to the server separately from the drawing, so the count is
        // polled rather than read once.
        Assert.Contains("trivium-house-banner 1/0/0", await WaitForStats("trivium-house-banner 1/0/0"));

        // Adverts removed: the banner goes and the content takes the whole screen again.
        g.Scene.Ads.noAds = true;
        g.Host.Step(2);
        Assert.False(overlay.bannerNode.ActiveSelf);
        Assert.Equal(1f, g.UI.BannerPanel.AnchorMax.Y);
    }

    /// <summary>
    /// Polls for up to 200 rounds of 25 ms, about five seconds plus the queries, without stepping
    /// the game. On timeout it returns the last reading instead of throwing, so the caller has to
    /// assert on the result and its failure then shows the real counts.
    /// </summary>
    private async Task<List<string>> WaitForStats(string expected)
    {
        for (int i = 0; i < 200; i++)
        {
            var stats = await StatsAsync();
            if (stats.Contains(expected)) return stats;
            await Task.Delay(25);
        }
        return await StatsAsync();
    }

    [Fact]
    public void The_interstitial_closes_only_after_five_seconds_and_the_next_one_is_requested()
    {
        using var g = Game();
        var overlay = Overlay(g);
        var ads = g.Scene.Ads;
        Until(g, () => ads.interstitial is { IsLoaded: true }, "the interstitial to load");
        // Kept so that the end of the test can tell a newly made placement from this one being
        // loaded again.
        var first = ads.interstitial;

        ads.ShowInterstitial();
        g.Host.Step();
        Assert.True(overlay.screenNode.ActiveSelf);
        Assert.False(overlay.closeButton.Node.ActiveSelf);
        Assert.Equal("5", overlay.countdownText.Text);

        // Escape does nothing before the close button shows.
        g.Host.StepSeconds(4);
        g.Host.Press(Key.Escape);
        Assert.True(overlay.screenNode.ActiveSelf);

        // 4 + 1.2 seconds pass the five-second hold, so the close button is there and the same
        // Escape key now works.
        g.Host.StepSeconds(1.2);
        Assert.True(overlay.closeButton.Node.ActiveSelf);
        g.Host.Press(Key.Escape);
        g.Host.Step();
        Assert.False(overlay.screenNode.ActiveSelf);
        Assert.Contains("HandleInterstitialClosed event received", g.Log.Texts);
        Assert.NotSame(first, ads.interstitial);
        Until(g, () => ads.interstitial is { IsLoaded: true }, "the next interstitial");
    }

    [Fact]
    public async Task The_interstitials_play_button_opens_the_category_it_names_with_its_quizzes()
    {
        var player = await SignUpAsync("follower@example.com");
        using var g = Game(player, language: 0);
        var overlay = Overlay(g);
        var ads = g.Scene.Ads;
        var home = g.UI.dashBoardPanel;
        Until(g, () => home.category_list.Count > 0 && ads.interstitial is HousePlacement { IsLoaded: true }, "the categories and the interstitial");
        // The cast is covered by the wait above, which only ends once the interstitial is a loaded
        // HousePlacement.
        var creative = ((HousePlacement)ads.interstitial!).Creative!;
        Assert.StartsWith("trivium://category/", creative.Target);
        var id = creative.Target["trivium://category/".Length..];
        var category = home.category_list.Single(c => c.category_id == id);

        ads.ShowInterstitial();
        // 5.5 seconds put the advert past its five-second hold before the play button is pressed.
        g.Host.StepSeconds(5.5);
        overlay.followButton.Press();
        g.Host.Step();
        Assert.False(overlay.screenNode.ActiveSelf);
        Assert.True(home.ViewPanel.ActiveSelf);
        Assert.Equal(category.category_name, home.viewTitle.Text);
        // The quizzes are fetched from the server after the view has opened; the loading sign must
        // be gone too, so that the list is complete when its ids are compared.
        Until(g, () => home.viewParent.Children.Count > 0 && !g.UI.preLoader.ActiveSelf, "the category's quizzes");
        Assert.All(home.viewParent.Children, c => Assert.Equal(id, c.Get<Trivium.Game.Home.QuizScript>()!.category_id));
    }

    [Fact]
    public async Task A_rewarded_video_watched_to_its_end_pays_and_the_server_stores_it_while_leaving_early_pays_nothing()
    {
        var player = await SignUpAsync("viewer@example.com");
        using var g = Game(player);
        var overlay = Overlay(g);
        var ads = g.Scene.Ads;
        var record = g.Scene.Data.user_detail;
        Until(g, () => ads.rewardBasedVideo is { IsLoaded: true }, "the video to load");
        int gold = record.user_golden_coin;

        // Left early (the leave button asks first): nothing is paid and the video loads again.
        ads.golden_coin = 50;
        ads.diamond_coin = 0;
        // The offer of 50 coins and no diamonds is set once. Leaving early does not use it up, and
        // the second showing below pays the same 50.
        ads.ShowRewardedVideo();
        g.Host.StepSeconds(3);
        g.Host.Press(Key.Escape);
        Assert.True(overlay.leaveConfirm.ActiveSelf);
        // With the question open, Escape answers it with "stay": the question closes and the video
        // remains. Leaving takes LeaveClick followed by LeaveConfirmed.
        g.Host.Press(Key.Escape);
        Assert.False(overlay.leaveConfirm.ActiveSelf);
        Assert.True(overlay.screenNode.ActiveSelf);
        overlay.LeaveClick();
        overlay.LeaveConfirmed();
        g.Host.Step();
        Assert.False(overlay.screenNode.ActiveSelf);
        Assert.Equal(gold, record.user_golden_coin);
        Until(g, () => ads.rewardBasedVideo is { IsLoaded: true }, "the video to load again");

        // Watched to the end: the ring runs out, the reward shows and is paid once.
        ads.ShowRewardedVideo();
        // After 5 seconds about 10 are left, with a second of tolerance either way. The 11 that
        // follow bring the total to 16, past the end of the video.
        g.Host.StepSeconds(5);
        Assert.InRange(int.Parse(overlay.countdownText.Text), 9, 11);
        Assert.False(overlay.closeButton.Node.ActiveSelf);
        g.Host.StepSeconds(11);
        Assert.True(overlay.RewardEarned);
        Assert.Equal("Reward earned: +50 coins", overlay.rewardText.Text);
        Assert.Equal(gold + 50, record.user_golden_coin);
        // Once the reward is earned, Escape closes the video without asking, and closing must not
        // pay a second time.
        g.Host.Press(Key.Escape);
        Assert.False(overlay.screenNode.ActiveSelf);
        Assert.Equal(gold + 50, record.user_golden_coin);

        // The server has the coins (the AC report) and the completed view.
        for (int i = 0; i < 200 && await ServerGoldAsync(player.Id) != gold + 50; i++)
        {
            // The game is stepped between the queries so that its report can go on while the test
            // waits, for up to 200 rounds of 25 ms.
            g.Host.Step();
            await Task.Delay(25);
        }
        Assert.Equal(gold + 50, await ServerGoldAsync(player.Id));
        // Two impressions for the two showings, no clicks, and one completion, because the video
        // left early does not count as completed.
        Assert.Contains("trivium-house-rewarded 2/0/1", await WaitForStats("trivium-house-rewarded 2/0/1"));
    }

    private async Task<long> ServerGoldAsync(string id)
    {
        var factory = _live.Server.Services.GetRequiredService<IDbContextFactory<Trivium.Server.Data.TriviumDb>>();
        await using var db = await factory.CreateDbContextAsync();
        // Parsed outside the query, so EF Core receives a plain long to compare with and has no
        // Parse call to translate to SQL.
        var pid = long.Parse(id);
        return await db.Players.Where(p => p.Id == pid).Select(p => p.GoldCoin).FirstAsync();
    }

    /// <summary>
    /// Pairs of a server answer and a fragment of the expected reason. They go from broken JSON
    /// through a missing creative, id or picture to a wrong kind, a target with a scheme that is
    /// not accepted, and JSON that is not an object. The fragment shows that the answer was refused
    /// on the intended ground.
    /// </summary>
    public static TheoryData<string, string> BadAnswers => new()
    {
        { "not json", "not JSON" },
        { """{"fill":false,"message":"no fill"}""", "no fill" },
        { """{"fill":true}""", "no creative" },
        { """{"fill":true,"creative":{"id":"a","kind":"banner","picture":"","target":"trivium://shop"}}""", "no id or picture" },
        { """{"fill":true,"creative":{"id":"a","kind":"interstitial","picture":"http://127.0.0.1:9/a.png","target":"trivium://shop"}}""", "not a banner" },
        { """{"fill":true,"creative":{"id":"a","kind":"banner","picture":"http://127.0.0.1:9/a.png","target":"javascript:alert(1)"}}""", "target" },
        { """[1,2]""", "not an advert" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_that_is_no_usable_advert_is_refused_with_a_reason(string answer, string reason)
    {
        // Read works on the bytes alone, so no server is needed. A banner is asked for in each
        // case, which is what makes the interstitial answer wrong.
        var (creative, error) = HouseAdNetwork.Read(System.Text.Encoding.UTF8.GetBytes(answer), AdKind.Banner);
        Assert.Null(creative);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_rewarded_video_needs_a_length()
    {
        // The kind matches and id, picture and target are filled in, which leaves the zero seconds
        // as the ground for refusal.
        var answer = """{"fill":true,"creative":{"id":"a","kind":"rewarded","picture":"http://127.0.0.1:9/a.png","target":"https://example.com/","seconds":0}}""";
        Assert.Contains("no length", HouseAdNetwork.Read(System.Text.Encoding.UTF8.GetBytes(answer), AdKind.Rewarded).Error);
    }

    [Fact]
    public void With_no_server_nothing_shows_and_a_press_pays_nothing()
    {
        using var g = new GameBuilder().Build(start: false);
        var loop = g.Host.Loop;
        HeadlessPlatform.For(loop).RegisterIn(loop.Services);
        loop.Services.Set<IAdNetwork>(new HouseAdNetwork("http://127.0.0.1:9/service_new", NullLogger.Instance));
        _ = g.Scene;
        var ads = g.Scene.Ads;
        // Waits until the video's load has really failed; a press before that would only show that
        // it was still loading.
        Until(g, () => g.Log.Texts.Any(t => t.StartsWith("HandleRewardBasedVideoFailedToLoad event received with message: ", StringComparison.Ordinal)), "the failed load");
        int gold = g.Scene.Data.user_detail.user_golden_coin;

        ads.golden_coin = 50;
        ads.ShowRewardedVideo();
        // 20 seconds are longer than the rewarded video in the test above, so a video that did
        // open would have had time to pay.
        g.Host.StepSeconds(20);

        Assert.False(Overlay(g).screenNode.ActiveSelf);
        Assert.False(Overlay(g).bannerNode.ActiveSelf);
        Assert.Equal(gold, g.Scene.Data.user_detail.user_golden_coin);
    }

    /// <summary>
    /// Three ways for a picture to fail: an HTML page instead of an image, a PNG that claims an
    /// enormous size, and a path that the test server does not map, which gives a 404.
    /// </summary>
    [Theory]
    [InlineData("/page.html")]
    [InlineData("/huge.png")]
    [InlineData("/missing.png")]
    public async Task A_creative_whose_picture_is_no_usable_picture_shows_nothing_and_pays_nothing(string picture)
    {
        var builder = Microsoft.AspNetCore.Builder.WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync.
        // Creative reads app.Urls when it is called, during a request, and so gets the real one.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        string Creative(string kind) => "{\"fill\":true,\"creative\":{\"id\":\"x\",\"kind\":\"" + kind + "\",\"picture\":\"" + app.Urls.First() + picture
            + "\",\"title\":\"T\",\"text\":\"X\",\"target\":\"trivium://shop\",\"seconds\":15}}";
        app.MapPost("/ads/request", async (Microsoft.AspNetCore.Http.HttpContext http) =>
        {
            var form = await http.Request.ReadFormAsync();
            // The last part of the unit id names the kind, trivium-house-rewarded giving rewarded,
            // so each placement is answered with the kind it asked for and only the picture is at
            // fault.
            var kind = form["unitId"].ToString().Split('-').Last();
            return Microsoft.AspNetCore.Http.Results.Text(Creative(kind), "application/json");
        });
        app.MapGet("/page.html", () => Microsoft.AspNetCore.Http.Results.Text("<html>no picture</html>", "text/html"));
        app.MapGet("/huge.png", () => Microsoft.AspNetCore.Http.Results.Bytes(HugePng(), "image/png"));
        await app.StartAsync();

        using var g = new GameBuilder().Build(start: false);
        var loop = g.Host.Loop;
        HeadlessPlatform.For(loop).RegisterIn(loop.Services);
        // The network is given the API address ending in /service_new, yet its request is answered
        // at /ads/request, so the advert path starts at the server's root.
        loop.Services.Set<IAdNetwork>(new HouseAdNetwork(app.Urls.First() + "/service_new", NullLogger.Instance));
        _ = g.Scene;
        // The interstitial and the video share the "FailedToLoad" wording, hence a count of two,
        // while the banner logs its failure under another name.
        Until(g, () => g.Log.Texts.Count(t => t.Contains("FailedToLoad event received with message: The creative's picture did not load", StringComparison.Ordinal)) >= 2
            && g.Log.Texts.Any(t => t.StartsWith("HandleFailedToReceiveAd event received with message: ", StringComparison.Ordinal)), "the three failed loads");
        int gold = g.Scene.Data.user_detail.user_golden_coin;

        g.Scene.Ads.golden_coin = 50;
        g.Scene.Ads.ShowRewardedVideo();
        g.Scene.Ads.ShowInterstitial();
        g.Host.StepSeconds(1);

        var overlay = Overlay(g);
        Assert.False(overlay.screenNode.ActiveSelf);
        Assert.False(overlay.bannerNode.ActiveSelf);
        Assert.False(g.Scene.Ads.HasBanner);
        Assert.Equal(gold, g.Scene.Data.user_detail.user_golden_coin);
    }

    /// <summary>A small PNG whose header claims 100,000 x 100,000 pixels.</summary>
    private static byte[] HugePng()
    {
        var png = Trivium.Game.Tests.Home.PictureServer.Png(4, 4);
        // A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
        // type. Width is therefore at offset 16 and height at 20, both big-endian. The file stays
        // tiny, though its claimed size comes to 10 billion pixels.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        return png;
    }
}

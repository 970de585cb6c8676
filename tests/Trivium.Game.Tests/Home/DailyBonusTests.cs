/*
 * These tests cover the daily bonus popup from offer to payout. An offer is handed straight to the
 * game's dispatcher as a CDB answer, so the popup can be checked on the next line without waiting
 * for a server. Collecting changes the player record locally and then sends reports to the
 * in-memory fake server, and those need a WaitFor before they can be read. The double-collect
 * tests also drive the headless platform's rewarded video by hand, because its state decides
 * whether a second payment follows.
 */
using Trivium.Engine.Input;
using Trivium.Game.Api;
using Trivium.Game.Tests.Api;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;

namespace Trivium.Game.Tests.Home;

public sealed class DailyBonusTests
{
    /// <summary>
    /// Here msg "false" comes with a waiting bonus, while the answer for no bonus carries "true".
    /// The amounts are strings, and the collect tests expect exactly 100 gold and 5 diamonds to be
    /// added from them.
    /// </summary>
    private const string Waiting = """
        {"err":"0","msg":"false","data":{"dailyBonusId":"3","day":"3","goldCoin":"100","diamondCoin":"5","message":"Day three"}}
        """;

    /// <summary>
    /// Leaves out the EN and method fields and keeps the rest in the order received, so a
    /// comparison with the result fails on a missing, extra, renamed or reordered field.
    /// </summary>
    private static string[] Fields(FakeApi.Received r) => r.Fields.Where(f => f.Key is not ("EN" or "method")).Select(f => $"{f.Key}={f.Value}").ToArray();

    [Fact]
    public async Task A_waiting_bonus_opens_the_popup_with_its_day_and_amounts()
    {
        await using var home = await HomeGame.StartAsync(show: false);
        home.Answer(ApiAction.CDB, Waiting);

        var popup = home.Game.UI.dailybonusPanel;
        Assert.True(popup.IsShown);
        // The popup keeps the offer as the strings it came in; the numbers are needed when
        // collecting.
        Assert.Equal(("3", "3", "100", "5", "Day three"), (popup.dailyBonusId, popup.day, popup.goldCoin, popup.diamondCoin, popup.message));
        Assert.Equal(("3", "100", "5"), (popup.dayText.Text, popup.goldCoinText.Text, popup.diamondsText.Text));
        Assert.True(home.Home.IsDailyBonusReady);
        Assert.Contains("CDB", home.Game.Log.Texts);
        // Days one and two are ticked, today is the third circle.
        Assert.Equal([true, true, false, false, false, false, false], popup.dayTicks.Select(t => t.ActiveSelf));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public async Task No_bonus_sends_a_free_gift_request_to_the_shop_and_otherwise_shows_nothing(bool freeCall, bool shop)
    {
        // The home screen has to be shown here, because the last case expects it to stay up when
        // nothing opens.
        await using var home = await HomeGame.StartAsync();
        // Sets the flag as if the player had asked for free coins. The same answer then leads to
        // the shop when it is true and to nothing when it is false, and the flag is down
        // afterwards in both cases.
        home.Home.isFreeCall = freeCall;
        home.Answer(ApiAction.CDB, """{"err":"0","msg":"true","data":""}""");

        Assert.False(home.Game.UI.dailybonusPanel.IsShown);
        Assert.Equal(shop, home.Game.UI.ShopPanel.IsShown);
        Assert.Equal(!shop, home.Home.IsShown);
        Assert.False(home.Home.isFreeCall);
    }

    /// <summary>
    /// Three ways to be malformed: an amount that is no number, a negative amount that would take
    /// coins away, and data that is a string where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("""{"err":"0","msg":"false","data":{"dailyBonusId":"3","day":"3","goldCoin":"lots","diamondCoin":"5","message":""}}""")]
    [InlineData("""{"err":"0","msg":"false","data":{"dailyBonusId":"3","day":"3","goldCoin":"-100","diamondCoin":"5","message":""}}""")]
    [InlineData("""{"err":"0","msg":"false","data":""}""")]
    public async Task A_malformed_offer_shows_nothing_and_logs_one_line(string answer)
    {
        await using var home = await HomeGame.StartAsync(show: false);
        home.Answer(ApiAction.CDB, answer);
        Assert.False(home.Game.UI.dailybonusPanel.IsShown);
        Assert.Single(home.Game.Warnings("CDB"));
    }

    [Fact]
    public async Task Collect_reports_the_collection_adds_the_amounts_once_and_hides_the_popup()
    {
        await using var home = await HomeGame.StartAsync(show: false);
        var record = home.Game.Record;
        (record.user_golden_coin, record.user_diamond_coin) = (120, 9);
        home.Answer(ApiAction.CDB, Waiting);

        // Enter collects (a bonus is never thrown away by a key).
        home.Host.Press(Key.Enter);

        Assert.False(home.Game.UI.dailybonusPanel.IsShown);
        // 120 + 100 = 220 gold and 9 + 5 = 14 diamonds, already in the record before the test
        // waits for a report.
        Assert.Equal((220, 14), (record.user_golden_coin, record.user_diamond_coin));
        // The reports reach the server some time after the key press, so both must have arrived
        // before First and Single search for them.
        home.WaitFor(ApiAction.GDB);
        home.WaitFor(ApiAction.AC);
        // User 7 is the account the test game signs in with. The AC check uses Single, so a second
        // payment report would fail it.
        Assert.Equal(["userId=7"], Fields(home.Server.Requests.First(r => r.Field("EN") == ApiAction.GDB)));
        Assert.Equal(["userId=7", "diamondCoin=5", "goldCoin=100"], Fields(home.Server.Requests.Single(r => r.Field("EN") == ApiAction.AC)));
    }

    [Fact]
    public async Task Double_collect_with_a_completed_video_pays_twice_in_two_reports()
    {
        await using var home = await HomeGame.StartAsync(show: false);
        var record = home.Game.Record;
        (record.user_golden_coin, record.user_diamond_coin) = (0, 0);
        var video = HeadlessPlatform.Of(home.Host.Loop).Ads.Last(AdKind.Rewarded);
        // The video has to be loaded before the double collect, and the step lets the game take in
        // the finished load. Without this the test would take the path where no video is ready.
        video.FinishLoad();
        home.Host.Step();
        home.Answer(ApiAction.CDB, Waiting);

        home.Game.UI.dailybonusPanel.DoubleCollectDailyBonus();
        // The first amount is paid at the call itself, before the video has been watched; the
        // reward then adds the same again, 0 to 100 to 200 gold and 0 to 5 to 10 diamonds.
        Assert.Equal((100, 5), (record.user_golden_coin, record.user_diamond_coin));
        Assert.True(video.IsShowing);
        video.EarnReward();
        home.Host.Step();

        Assert.Equal((200, 10), (record.user_golden_coin, record.user_diamond_coin));
        // The doubled bonus is reported as two AC requests with the single amounts, not as one
        // request with 200 and 10.
        home.WaitFor(ApiAction.AC, 2);
        Assert.All(home.Server.Requests.Where(r => r.Field("EN") == ApiAction.AC),
            r => Assert.Equal(["userId=7", "diamondCoin=5", "goldCoin=100"], Fields(r)));
    }

    [Fact]
    public async Task Double_collect_with_no_video_ready_pays_the_single_amount_and_loads_one()
    {
        await using var home = await HomeGame.StartAsync(show: false);
        var record = home.Game.Record;
        (record.user_golden_coin, record.user_diamond_coin) = (0, 0);
        var video = HeadlessPlatform.Of(home.Host.Loop).Ads.Last(AdKind.Rewarded);
        // Loads may already have been started by now, so the count is taken first and the test
        // looks for exactly one more.
        int loads = video.Loads.Count;
        home.Answer(ApiAction.CDB, Waiting);

        home.Game.UI.dailybonusPanel.DoubleCollectDailyBonus();
        home.Host.Step();

        Assert.Equal((100, 5), (record.user_golden_coin, record.user_diamond_coin));
        Assert.False(video.IsShowing);
        Assert.Equal(loads + 1, video.Loads.Count);
    }
}

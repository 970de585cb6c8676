/*
 * These tests cover when the home screen asks the server for a daily bonus (CDB). Two preferences
 * decide it: oldDay holds the day of the year, and DayUserCheck holds a JSON list of the accounts
 * that have asked on that day. Showing the home screen compares them with the test clock and the
 * signed-in user, so the tests hide and show it repeatedly and count the requests. The coin button
 * takes another path and asks regardless of the list.
 */
using Trivium.Game.Api;

namespace Trivium.Game.Tests.Home;

public sealed class DailyCheckTests
{
    [Fact]
    public async Task The_daily_bonus_is_asked_once_per_player_per_day()
    {
        // 31 December 2023 is day 365, and the next day is day 1. The stored number therefore
        // falls at new year, which a check for a larger day would miss.
        await using var home = await HomeGame.StartAsync(now: new DateTimeOffset(2023, 12, 31, 10, 0, 0, TimeSpan.Zero));
        home.WaitFor(ApiAction.CDB);
        var prefs = home.Game.Scene.Preferences;
        Assert.Equal(365, prefs.GetInt("oldDay"));
        Assert.Equal("""["7"]""", prefs.GetString("DayUserCheck"));

        // Shown again the same day: no second question.
        home.Home.HideView();
        home.ShowHome();
        // Another account on this device the same day gets its own.
        home.Game.Record.userID = "8";
        home.Home.HideView();
        home.ShowHome();
        // Two in total, one for each account. WaitFor is content with more than the count, so a
        // surplus request is caught by the full list of user ids at the end.
        home.WaitFor(ApiAction.CDB, 2);
        Assert.Equal("""["7","8"]""", prefs.GetString("DayUserCheck"));

        // New year's day: the list starts again.
        home.Clock.Now = new DateTimeOffset(2024, 1, 1, 9, 0, 0, TimeSpan.Zero);
        home.Home.HideView();
        home.ShowHome();
        home.WaitFor(ApiAction.CDB, 3);
        Assert.Equal(1, prefs.GetInt("oldDay"));
        Assert.Equal("""["8"]""", prefs.GetString("DayUserCheck"));
        home.Host.Step();
        Assert.Equal(["7", "8", "8"], home.Server.Requests.Where(r => r.Field("EN") == ApiAction.CDB).Select(r => r.Field("userId")));
    }

    /// <summary>
    /// One value cannot be parsed at all; the other is valid JSON but an object instead of a list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":1}")]
    public async Task A_damaged_list_reads_as_empty(string stored)
    {
        await using var home = await HomeGame.StartAsync(show: false);
        var prefs = home.Game.Scene.Preferences;
        // The stored day must be today. Otherwise the list would start again because of the date,
        // and the damaged text would never be put to the test.
        prefs.SetInt("oldDay", home.Clock.Now.DayOfYear);
        prefs.SetString("DayUserCheck", stored);
        home.ShowHome();
        home.WaitFor(ApiAction.CDB);
        Assert.Equal("""["7"]""", prefs.GetString("DayUserCheck"));
    }

    /// <summary>
    /// JSON writes these ids differently from their plain form, for example with a backslash before
    /// a quote, so searching the stored text for the plain id could miss them.
    /// </summary>
    [Theory]
    [InlineData("a\\\"b")]
    [InlineData("jo\u00e3o")]
    [InlineData("tab\tand <tag>")]
    public async Task An_id_that_JSON_escapes_is_asked_once_and_kept_once(string id)
    {
        await using var home = await HomeGame.StartAsync(show: false);
        home.Game.Record.userID = id;
        var prefs = home.Game.Scene.Preferences;
        home.ShowHome();
        home.WaitFor(ApiAction.CDB);
        var stored = prefs.GetString("DayUserCheck");

        // If the id were not recognised in the list, each of these showings would ask again and
        // lengthen the list.
        for (int i = 0; i < 6; i++)
        {
            home.Home.HideView();
            home.ShowHome();
        }
        home.Host.Step();

        Assert.Equal(stored, prefs.GetString("DayUserCheck"));
        Assert.Equal([id], Engine.Json.JsonValue.Parse(stored)!.Select(e => e.DecodedText));
        Assert.Single(home.Server.Requests, r => r.Field("EN") == ApiAction.CDB);
    }

    [Fact]
    public async Task Free_coin_button_asks_on_demand_and_with_no_bonus_waiting_opens_the_shop()
    {
        await using var home = await HomeGame.StartAsync();
        // Lets the day's own request finish first, so that the second one can be put down to the
        // button. Its answer opens no shop, because the player has not asked for a gift.
        home.WaitFor(ApiAction.CDB);
        home.Idle();
        Assert.False(home.Game.UI.ShopPanel.IsShown);
        home.Host.Click("BannerPanel/DashBoardPanel/Header/CoinChip/PlusButton");
        home.WaitFor(ApiAction.CDB, 2);
        // The fake server's plain answer says no bonus waits: the free gift leads to the shop.
        home.Host.StepUntilReal(() => home.Game.UI.ShopPanel.IsShown, TimeSpan.FromSeconds(10), "the shop");
        Assert.False(home.Home.isFreeCall);
        Assert.False(home.Home.IsShown);
    }
}

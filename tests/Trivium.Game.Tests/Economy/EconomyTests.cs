/*
 * Checks how the game's DataManager changes balances and runs boosters, with server answers
 * scripted through EconomyGame. A test starts a game, sets the answer or the clock, then either
 * calls DataManager directly or exchanges a request, and reads back the record, the booster list
 * and the requests sent. Local changes are asserted before waiting for the request, because they
 * must not depend on the server. Boosters expire while the host steps frames, so expiry tests move
 * the clock first and step afterwards. The end-time rule, start plus length in hours, is also
 * tested alone through BoosterEndTime.
 */
using Trivium.Game.Api;
using Trivium.Game.Data;

namespace Trivium.Game.Tests.Economy;

/// <summary>Balances, booster activation from the AB and GB answers, booster expiry with RB, and BoosterPress.</summary>
public sealed class EconomyTests
{
    /// <summary>
    /// Three dollar signs make only triple braces interpolate, so the single and double braces stay
    /// as JSON; the closing pair ends the data object and then the whole answer. Numbers travel as
    /// strings, which lets a test pass an unreadable length or value.
    /// </summary>
    private static string BoosterAnswer(string type, string value, string time = "2027-01-31 11:00:00", string id = "41", string length = "4") =>
        $$$"""{"err":"0","msg":"","data":{"boosterId":"{{{id}}}","type":"{{{type}}}","length":"{{{length}}}","value":"{{{value}}}","boosterTime":"{{{time}}}"}}""";

    /// <summary>
    /// In the third row gold starts at int.MaxValue - 5 and gains 10: the balance stops at
    /// int.MaxValue, yet the request still carries goldCoin=10, since the amount sent is the one
    /// asked for and not the one applied.
    /// </summary>
    [Theory]
    [InlineData(1000, 7, 0, -500, 500, 7)]
    [InlineData(0, 0, 52, 320, 320, 52)]
    [InlineData(int.MaxValue - 5, 0, 0, 10, int.MaxValue, 0)] // stops at the edge instead of wrapping round
    public async Task AddCoins_changes_the_record_and_the_home_labels_at_once_and_reports_the_amounts_unchanged(
        int gold, int diamonds, int addDiamonds, int addGold, int expectedGold, int expectedDiamonds)
    {
        await using var g = await EconomyGame.StartAsync();
        g.Record.user_golden_coin = gold;
        g.Record.user_diamond_coin = diamonds;

        // Diamonds come first and gold second, the reverse of the order in which the balances are
        // asserted below.
        g.Data.AddCoins(addDiamonds, addGold);

        Assert.Equal((expectedGold, expectedDiamonds), (g.Record.user_golden_coin, g.Record.user_diamond_coin));
        var home = g.UI.dashBoardPanel;
        Assert.Equal((expectedGold.ToString(), expectedDiamonds.ToString()), (home.goldenCoinText.Text, home.diamomdCoinText.Text));
        // The record and labels were checked before this wait, which shows they change without an
        // answer. Single then proves that one call sends one AC.
        g.WaitFor(ApiAction.AC);
        var ac = Assert.Single(g.Sent(ApiAction.AC));
        Assert.Equal(["userId=7", $"diamondCoin={addDiamonds}", $"goldCoin={addGold}"], EconomyGame.Fields(ac));
    }

    [Fact]
    public async Task A_failed_AC_leaves_the_local_balance_changed_and_shows_the_servers_message()
    {
        await using var g = await EconomyGame.StartAsync();
        // The answer has to be in place before AddCoins sends its request. A non-zero err makes it
        // a failure, and msg is the text the alert must show.
        g.Answer(ApiAction.AC, """{"err":"1","msg":"Not now","data":""}""");
        g.Record.user_golden_coin = 100;
        g.Data.AddCoins(0, 50);
        g.WaitFor(ApiAction.AC);
        g.Host.StepUntilReal(() => g.UI.alert_panel.isAlert, TimeSpan.FromSeconds(10), "the alert");
        // 100 + 50 stays 150: the refusal is shown to the player but the coins are not taken back.
        Assert.Equal(150, g.Record.user_golden_coin);
        Assert.Equal("Not now", g.AlertMessage);
    }

    [Theory]
    [InlineData("Coin", "5", 1, "Add Booster", "Successfully purchase Mega Coin Booster")]
    [InlineData("Coin", "5", 0, "Adicionar Booster", "Booster Mega comprado!")]
    [InlineData("XP", "2", 1, "Add Booster", "Successfully Purchase Double XP Booster")]
    [InlineData("Diamond", "3", 1, "Add Booster", "Successfully purchase Tripple Diamond Booster")]
    [InlineData("Diamond", "10", 0, "Adicionar Booster", "Booster Supremo comprado!")]
    [InlineData("Coin", "4", 1, null, null)] // no confirmation for a multiplier outside the four, but it applies
    public async Task An_AB_answer_confirms_by_multiplier_and_starts_the_booster(string type, string value, int language, string? title, string? message)
    {
        await using var g = await EconomyGame.StartAsync(language);
        g.Answer(ApiAction.AB, BoosterAnswer(type, value));

        g.Exchange(ApiAction.AB);

        // A null title stands for no alert at all. That is the row with multiplier 4, where the
        // booster must still start even though nothing confirms it.
        Assert.Equal(title != null, g.UI.alert_panel.isAlert);
        if (title != null) Assert.Equal((title, message), (g.AlertTitle, g.AlertMessage));
        int multiplier = int.Parse(value);
        var d = g.Data;
        // A type other than Coin or Diamond falls through to the XP pair, so a row for a further
        // kind would need its own arm here.
        var expected = type switch
        {
            "Coin" => (d.isCoinBooster, d.CoinBoosterValue),
            "Diamond" => (d.isDiamondBooster, d.DiamondBoosterValue),
            _ => (d.isXpBooster, d.XpBoosterValue),
        };
        Assert.Equal((true, multiplier), expected);
        var listed = Assert.Single(d.booster_list);
        Assert.Equal(("41", type, "4", value, "2027-01-31 11:00:00"), (listed.boosterId, listed.type, listed.length, listed.value, listed.boosterTime));
    }

    /// <summary>
    /// The rows fail in different ways: month 13 is no date, "four" is no number, and 99999999
    /// hours is over 11,000 years, which runs past the last date a DateTime can hold.
    /// </summary>
    [Theory]
    [InlineData("2027-13-40 11:00:00", "4")]
    [InlineData("2027-01-31 11:00:00", "four")]
    [InlineData("2027-01-31 11:00:00", "99999999")]
    public async Task An_AB_answer_whose_end_cannot_be_computed_starts_nothing_and_confirms_nothing(string time, string length)
    {
        await using var g = await EconomyGame.StartAsync();
        g.Answer(ApiAction.AB, BoosterAnswer("Coin", "5", time, length: length));

        g.Exchange(ApiAction.AB);

        Assert.False(g.UI.alert_panel.isAlert);
        // The multiplier at rest is 1, not 0, so it can be applied when no booster runs.
        Assert.Equal((false, 1), (g.Data.isCoinBooster, g.Data.CoinBoosterValue));
        Assert.Empty(g.Data.booster_list);
        Assert.Equal(1, g.Warnings("AB"));
    }

    [Fact]
    public async Task A_booster_of_another_kind_is_listed_without_changing_a_multiplier_and_a_second_of_one_kind_overrides()
    {
        await using var g = await EconomyGame.StartAsync();
        // An unknown kind still counts as activated: the call returns true and the entry is
        // listed, but the three multipliers stay at 1.
        Assert.True(g.Data.ActivateBooster(ScoredGame.Booster("1", "Gem", "5", "2027-01-31 11:00:00")));
        Assert.Equal((1, 1, 1), (g.Data.CoinBoosterValue, g.Data.DiamondBoosterValue, g.Data.XpBoosterValue));
        Assert.False(g.Data.isCoinBooster || g.Data.isDiamondBooster || g.Data.isXpBooster);

        g.Data.ActivateBooster(ScoredGame.Booster("2", "Coin", "2", "2027-01-31 11:00:00"));
        g.Data.ActivateBooster(ScoredGame.Booster("3", "Coin", "10", "2027-01-31 11:30:00"));
        // The booster activated last decides the multiplier, and it replaces 2 with 10 instead of
        // combining them. The earlier one stays listed, so it can apply again if the later one
        // ends first.
        Assert.Equal(10, g.Data.CoinBoosterValue);
        Assert.Equal(["1", "2", "3"], g.Data.booster_list.Select(b => b.boosterId));

        // A known kind whose value is no multiplier is not started.
        Assert.False(g.Data.ActivateBooster(ScoredGame.Booster("4", "XP", "x", "2027-01-31 11:00:00")));
        // Zero is a readable number but is refused like "x"; the list therefore stays at three
        // entries.
        Assert.False(g.Data.ActivateBooster(ScoredGame.Booster("5", "XP", "0", "2027-01-31 11:00:00")));
        Assert.Equal((false, 1, 3), (g.Data.isXpBooster, g.Data.XpBoosterValue, g.Data.booster_list.Count));
    }

    [Fact]
    public async Task A_GB_answer_starts_running_boosters_and_sends_RB_for_one_that_has_ended()
    {
        await using var g = await EconomyGame.StartAsync();
        // One second before 01:30. Booster 8 runs from 23:30 for two hours and has that second
        // left; booster 9 ran for one hour and ended at 00:30.
        g.Clock.Set(new DateTime(2024, 1, 2, 1, 29, 59, DateTimeKind.Utc));
        g.Answer(ApiAction.GB, """
            {"err":"0","msg":"","data":[
              {"boosterId":"8","type":"Diamond","length":"2","value":"3","boosterTime":"2024-01-01 23:30:00"},
              {"boosterId":"9","type":"XP","length":"1","value":"2","boosterTime":"2024-01-01 23:30:00"}]}
            """);

        g.Exchange(ApiAction.GB, ("userId", "7"));

        Assert.Equal((true, 3), (g.Data.isDiamondBooster, g.Data.DiamondBoosterValue));
        Assert.Equal((false, 1), (g.Data.isXpBooster, g.Data.XpBoosterValue));
        Assert.Equal("8", Assert.Single(g.Data.booster_list).boosterId);
        // The ended booster never reaches the list, yet the server is still told to remove it.
        // Only id 9 may be sent, as 8 is running.
        g.WaitFor(ApiAction.RB);
        Assert.Equal(["userId=7", "boosterId=9"], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.RB))));
    }

    [Fact]
    public async Task A_coin_booster_started_before_midnight_ends_in_the_first_frame_after_its_end_and_RB_is_sent()
    {
        await using var g = await EconomyGame.StartAsync();
        g.Data.ActivateBooster(ScoredGame.Booster("12", "Coin", "2", "2027-01-31 22:30:00", length: "4"));
        var host = g.Host;

        // 22:30 plus four hours is 02:30 on the next day and in the next month. At exactly that
        // instant the booster still applies, so the end itself belongs to its running time.
        g.Clock.Set(new DateTime(2027, 2, 1, 2, 30, 0, DateTimeKind.Utc));
        host.Step(5);
        Assert.Equal((true, 2), (g.Data.isCoinBooster, g.Data.CoinBoosterValue));

        g.Clock.Advance(TimeSpan.FromMilliseconds(1));
        host.Step();
        Assert.Equal((false, 1), (g.Data.isCoinBooster, g.Data.CoinBoosterValue));
        Assert.Empty(g.Data.booster_list);
        g.WaitFor(ApiAction.RB);
        // Further frames after the first RB would bring out a repeated request; Single below
        // requires that the removal is sent once.
        host.Step(10);
        Assert.Equal(["userId=7", "boosterId=12"], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.RB))));
    }

    [Fact]
    public async Task When_one_of_two_boosters_of_a_kind_ends_the_other_applies_and_an_unreadable_one_never_starts()
    {
        await using var g = await EconomyGame.StartAsync();
        // Booster 1 ends at 10:00 + 2 h = 12:00 and booster 2 at 10:30 + 1 h = 11:30, so the one
        // activated later is the first to end.
        g.Data.ActivateBooster(ScoredGame.Booster("1", "XP", "3", "2027-01-31 10:00:00", length: "2"));
        g.Data.ActivateBooster(ScoredGame.Booster("2", "XP", "5", "2027-01-31 10:30:00", length: "1"));
        // An end that cannot be computed would multiply for ever: such a booster is not started.
        Assert.False(g.Data.ActivateBooster(ScoredGame.Booster("3", "Diamond", "2", "31/01/2027 10:00", length: "1")));
        Assert.False(g.Data.ActivateBooster(ScoredGame.Booster("4", "Coin", "2", "2027-01-31 10:00:00", length: "two")));
        // Both parts can be read here, but 24 hours more passes the largest DateTime, so the sum
        // has to be refused as well.
        Assert.False(g.Data.ActivateBooster(ScoredGame.Booster("5", "Coin", "2", "9999-12-31 23:00:00", length: "24")));
        Assert.Equal(5, g.Data.XpBoosterValue);
        Assert.Equal((false, 1, false, 1), (g.Data.isDiamondBooster, g.Data.DiamondBoosterValue, g.Data.isCoinBooster, g.Data.CoinBoosterValue));

        g.Clock.Set(new DateTime(2027, 1, 31, 11, 45, 0, DateTimeKind.Utc));
        g.Host.Step(3);
        // At 11:45 booster 2 is over and the value falls back from 5 to the 3 of booster 1, not to
        // 1, because the multiplier is taken from what is still listed.
        Assert.Equal((true, 3), (g.Data.isXpBooster, g.Data.XpBoosterValue));
        Assert.Equal(["1"], g.Data.booster_list.Select(b => b.boosterId));

        g.Clock.Set(new DateTime(2027, 1, 31, 12, 0, 1, DateTimeKind.Utc));
        g.Host.Step(3);
        Assert.Equal((false, 1), (g.Data.isXpBooster, g.Data.XpBoosterValue));
        Assert.Empty(g.Data.booster_list);
        // One warning for each of the three refused boosters, and none added by the frames stepped
        // since.
        Assert.Equal(3, g.Warnings("cannot be read"));
        g.WaitFor(ApiAction.RB, 2);
        g.Host.Step(10);
        // RB requests follow the order of expiry, 2 and then 1, not the order of activation.
        Assert.Equal(["2", "1"], g.Sent(ApiAction.RB).Select(r => r.Field("boosterId")));
    }

    /// <summary>
    /// In the last row 25 hours from 23:00 on 28 February 2024 are one hour to the 29th and 24 more
    /// to midnight on 1 March. In a year without a leap day the same sum would give 2 March.
    /// </summary>
    [Theory]
    [InlineData("2024-01-01 23:30:00", "2", 2024, 1, 2, 1, 30)]
    [InlineData("2027-01-31 22:30:00", "4", 2027, 2, 1, 2, 30)]
    [InlineData("2024-2-28 23:00:00", "25", 2024, 3, 1, 0, 0)] // leap day crossed; parts without leading zeros
    public void The_end_of_a_booster_is_its_start_plus_its_hours(string start, string hours, int y, int mo, int d, int h, int mi) =>
        Assert.Equal(new DateTime(y, mo, d, h, mi, 0, DateTimeKind.Utc), DataManager.BoosterEndTime(ScoredGame.Booster("1", "Coin", "2", start, hours)));

    /// <summary>
    /// The start needs a space between date and time, so the ISO form with T is refused. Unreadable
    /// input gives null and no exception, and an empty start is treated the same way.
    /// </summary>
    [Theory]
    [InlineData("2024-01-01T23:30:00", "2")]
    [InlineData("2024-13-01 10:00:00", "2")]
    [InlineData("2024-01-01 10:00:00", "two")]
    [InlineData("", "2")]
    public void A_start_or_length_that_cannot_be_read_has_no_end(string start, string hours) =>
        Assert.Null(DataManager.BoosterEndTime(ScoredGame.Booster("1", "Coin", "2", start, hours)));

    [Fact]
    public async Task BoosterPress_asks_for_the_booster_and_changes_no_balance()
    {
        await using var g = await EconomyGame.StartAsync();
        // The arguments are type, length and value in that order: "6" is sent as the length and
        // "3" as the multiplier.
        g.Data.BoosterPress("XP", "6", "3");
        g.WaitFor(ApiAction.AB);
        Assert.Equal(["userId=7", "type=XP", "length=6", "value=3"], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.AB))));
        // 120 and 9 are the balances the game started with here. Asking for a booster neither
        // charges them locally nor sends an AC.
        Assert.Equal((120, 9), (g.Record.user_golden_coin, g.Record.user_diamond_coin));
        Assert.Empty(g.Sent(ApiAction.AC));
    }
}

/*
 * Runs economy requests against a live test server and checks what they do to a player's coins,
 * XP, boosters, daily bonus, counters and match results. Each test signs up its own account
 * through the shared fixture, posts short action codes with text fields, and reads the outcome
 * from the answer, a list request or a fresh sign-in. The fixture is shared by the whole class, so
 * its clock and log lines carry over between tests. Tests therefore move the time relative to the
 * present and look for their own player's id in the log. A refusal is checked by its player text
 * and, through f.Refused, by a more technical detail as well.
 */
using System.Globalization;

namespace Trivium.Server.Tests.Api;

public sealed class EconomyTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Signs in again to get the player's stored numbers, so an assertion on the result sees what
    /// was saved and not merely what an earlier answer claimed.
    /// </summary>
    private async Task<System.Text.Json.JsonElement> MeAsync(Account a) =>
        Api.Ok(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password)));

    [Fact]
    public async Task Coins_add_signed_amounts_and_stay_within_zero_and_the_32_bit_range()
    {
        var a = await f.SignUpAsync();
        var ac = Api.Ok(await f.AsAsync(a, "AC", ("diamondCoin", "5"), ("goldCoin", "300")));
        Assert.Equal((300L, 5L), (ac.Number("goldCoin"), ac.Number("diamondCoin")));
        // Gold would fall to 300 - 1000 = -700 and is held at 0, while diamonds go to 5 - 2 = 3.
        // Overspending is cut off at zero, not refused.
        Api.Ok(await f.AsAsync(a, "AC", ("diamondCoin", "-2"), ("goldCoin", "-1000")));
        var me = await MeAsync(a);
        Assert.Equal((0L, 3L), (me.Number("goldCoin"), me.Number("diamondCoin")));
        // No game pays 2^31-1 at once: refused, nothing added, the refusal recorded.
        Api.Fails(await f.AsAsync(a, "AC", ("diamondCoin", "2147483647"), ("goldCoin", "2147483647")), "1", "No game pays that many coins at once");
        // One amount out of bounds is enough: the same refusal comes with a harmless diamond
        // amount beside it.
        Api.Fails(await f.AsAsync(a, "AC", ("diamondCoin", "0"), ("goldCoin", "2147483647")), "1", "No game pays that many coins at once");
        Assert.Contains(f.Logs.Lines, l => l.Contains("Economy refusal: AC from player " + a.UserId));
        me = await MeAsync(a);
        Assert.Equal((0L, 3L), (me.Number("goldCoin"), me.Number("diamondCoin")));

        // Near the 32-bit edge: a grant the balance can hold in full is added, one it cannot adds nothing and fails.
        await SetBalanceAsync(a, 2147483647L - 10, 2147483647L - 10);
        // The balance stands at 2147483637, so 100 more would pass 2147483647, while the 10 of the
        // next request lands exactly on it.
        Api.Fails(await f.AsAsync(a, "AC", ("diamondCoin", "0"), ("goldCoin", "100")), "1", "The balance cannot hold more coins");
        Api.Ok(await f.AsAsync(a, "AC", ("diamondCoin", "10"), ("goldCoin", "10")));
        // Each currency is held to the limit: gold does not change here, but the diamonds are
        // already full.
        Api.Fails(await f.AsAsync(a, "AC", ("diamondCoin", "1"), ("goldCoin", "0")), "1", "The balance cannot hold more coins");
        me = await MeAsync(a);
        Assert.Equal((2147483647L, 2147483647L), (me.Number("goldCoin"), me.Number("diamondCoin")));
        // The lowest 32-bit number is still a valid amount, although its positive counterpart does
        // not fit 32 bits. One above the highest is refused as a malformed field, with the allowed
        // range in the detail.
        Api.Ok(await f.AsAsync(a, "AC", ("diamondCoin", "-1"), ("goldCoin", "-2147483648")));
        f.Refused(await f.AsAsync(a, "AC", ("diamondCoin", "1"), ("goldCoin", "2147483648")), Trivium.Server.Api.ApiForm.Unusable, "Field goldCoin must be a whole number from -2147483648 to 2147483647");
        f.Refused(await f.AsAsync(a, "AC", ("goldCoin", "1")), Trivium.Server.Api.ApiForm.Incomplete, "Missing field diamondCoin");

        // XP is the game's new total: it may grow by one match's score at most.
        Api.Ok(await f.AsAsync(a, "AX", ("xp", "600")));
        // The upload replaces the 600 and is not added to it: 1234 is read back below, not 1834.
        // The growth of 634 is accepted, the jump to 2147483647 is not.
        Api.Ok(await f.AsAsync(a, "AX", ("xp", "1234")));
        Api.Fails(await f.AsAsync(a, "AX", ("xp", "2147483647")), "1", "The XP grew by more than one match can pay");
        // Advert removal is the store's to grant: bought first.
        Api.Ok(await f.AsAsync(a, "STO", ("productId", "no_ads")));
        Api.Ok(await f.PostAsync("HAR", a.Token, ("hasAdRemove", "1")));
        me = await MeAsync(a);
        Assert.Equal((1234L, "1"), (me.Number("xp"), me.Text("hasAdRemove")));
        Api.Fails(await f.AsAsync(a, "AX", ("xp", "-1")), "1");
    }

    /// <summary>
    /// Writes the balance straight into the database, because AC refuses a single grant large
    /// enough to bring a player near the 32-bit edge.
    /// </summary>
    private async Task SetBalanceAsync(Account a, long gold, long diamonds)
    {
        var dbs = (Microsoft.EntityFrameworkCore.IDbContextFactory<Data.TriviumDb>)f.Server.Services.GetService(typeof(Microsoft.EntityFrameworkCore.IDbContextFactory<Data.TriviumDb>))!;
        await using var db = await dbs.CreateDbContextAsync();
        // The API hands out the player id as text, while the table is keyed by a number.
        var id = long.Parse(a.UserId, CultureInfo.InvariantCulture);
        // ExecuteUpdateAsync sends the UPDATE at once, without loading the player and without a
        // SaveChanges call.
        await Microsoft.EntityFrameworkCore.EntityFrameworkQueryableExtensions.ExecuteUpdateAsync(db.Players.Where(p => p.Id == id),
            s => s.SetProperty(p => p.GoldCoin, gold).SetProperty(p => p.DiamondCoin, diamonds));
    }

    [Fact]
    public async Task More_results_a_minute_than_matches_can_be_played_are_refused()
    {
        var a = await f.SignUpAsync();
        // Takes the first quiz of the first category from the server's own lists, so the test does
        // not depend on fixed ids.
        var quiz = Api.Ok(await f.AsAsync(a, "GQL", ("categoryId", Api.Ok(await f.AsAsync(a, "GCL"))[0].Text("categoryId"))))[0].Text("quizId");
        // Each call uploads another result. Three right answers of ten for 30 points is an
        // acceptable result by itself, so a refusal can come from the rate alone.
        Task<System.Text.Json.JsonElement> Result() =>
            f.AsAsync(a, "UUQS", ("quizId", quiz), ("trueAnswer", "3"), ("totalQuestion", "10"), ("isWin", "0"), ("score", "30"));
        for (var i = 0; i < 10; i++) Api.Ok(await Result());
        Api.Fails(await Result(), "1", "Too many results in one minute");
        // The eleventh upload was refused and must not have been counted as a match.
        Assert.Equal(10, (await MeAsync(a)).Number("matchPlayed"));
        // 61 seconds puts the earlier results just outside the one-minute window.
        f.Time.Advance(TimeSpan.FromSeconds(61));
        Api.Ok(await Result());
    }

    /// <summary>
    /// Rows without an error must be accepted; the others give the player's text and the detail.
    /// Lengths 24, 25 and 0 test both ends of the range from 1 to 24.
    /// </summary>
    [Theory]
    [InlineData("Coin", "2", "1", null, null)]
    [InlineData("XP", "10", "24", null, null)]
    [InlineData("Gold", "2", "1", "Boosters are for coins, diamonds or XP", "Field type must be Coin, Diamond or XP")]
    [InlineData("Coin", "4", "1", "A booster multiplies by 2, 3, 5 or 10", "Field value must be 2, 3, 5 or 10")]
    [InlineData("Diamond", "3", "25", Trivium.Server.Api.ApiForm.Unusable, "Field length must be a whole number from 1 to 24")]
    [InlineData("Diamond", "3", "0", Trivium.Server.Api.ApiForm.Unusable, "Field length must be a whole number from 1 to 24")]
    public async Task Boosters_take_known_types_multipliers_and_lengths(string type, string value, string length, string? error, string? detail)
    {
        var a = await f.SignUpAsync();
        var answer = await f.AsAsync(a, "AB", ("type", type), ("length", length), ("value", value));
        if (error is not null)
        {
            f.Refused(answer, error, detail);
            return;
        }
        var b = Api.Ok(answer);
        Assert.Equal((type, value, length), (b.Text("type"), b.Text("value"), b.Text("length")));
        // The start time is taken from the fixture's clock in UTC, to the second, and written
        // independently of the machine's culture.
        Assert.Equal(f.Time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture), b.Text("boosterTime"));
        Assert.Matches(@"^\d+$", b.Text("boosterId"));
    }

    [Fact]
    public async Task Running_boosters_end_after_their_hours_and_only_the_owner_removes_one()
    {
        var a = await f.SignUpAsync();
        var b = await f.SignUpAsync();
        var shortOne = Api.Ok(await f.AsAsync(a, "AB", ("type", "Coin"), ("length", "1"), ("value", "2"))).Text("boosterId");
        var longOne = Api.Ok(await f.AsAsync(a, "AB", ("type", "XP"), ("length", "3"), ("value", "5"))).Text("boosterId");
        Assert.Equal([shortOne, longOne], Api.Ok(await f.AsAsync(a, "GB")).EnumerateArray().Select(x => x.Text("boosterId")));

        // A stranger's attempt must fail and also leave the booster running, which the owner's
        // list below confirms.
        Api.Fails(await f.AsAsync(b, "RB", ("boosterId", longOne)), "1", "This booster is not one of yours");
        // One second past the hour ends the one-hour booster, while the three-hour one has almost
        // two hours left.
        f.Time.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(1));
        var running = Api.Ok(await f.AsAsync(a, "GB"));
        Assert.Equal([longOne], running.EnumerateArray().Select(x => x.Text("boosterId")));
        Assert.Equal(0, Api.Ok(await f.AsAsync(b, "GB")).GetArrayLength());
        Api.Ok(await f.AsAsync(a, "RB", ("boosterId", longOne)));
        Assert.Equal(0, Api.Ok(await f.AsAsync(a, "GB")).GetArrayLength());
        // Removing a booster that is already gone (removed, or cleared when it ran out) succeeds.
        Api.Ok(await f.AsAsync(a, "RB", ("boosterId", longOne)));
        Api.Ok(await f.AsAsync(a, "RB", ("boosterId", shortOne)));
    }

    [Fact]
    public async Task Daily_bonus_is_offered_once_a_day_and_its_streak_feeds_the_counters()
    {
        var a = await f.SignUpAsync();
        // Start on a fresh UTC day boundary.
        var now = f.Time.GetUtcNow();
        f.Time.Advance(now.Date.AddDays(1).AddHours(1) - now);

        // Asks for today's offer and returns its place in the bonus table. The msg "false" stands
        // for a bonus not yet collected; the id and the message are read just to check that the
        // answer has them.
        async Task<int> OfferedDay()
        {
            var cdb = await f.AsAsync(a, "CDB");
            Api.Ok(cdb);
            Assert.Equal("false", cdb.Text("msg"));
            var d = cdb.GetProperty("data");
            _ = d.Text("dailyBonusId");
            _ = d.Text("message");
            return (int)d.Number("day");
        }

        Assert.Equal(1, await OfferedDay());
        // Asking does not use the bonus up: the offer still stands on the second request, and GDB
        // is what collects it.
        var offer = Api.Ok(await f.AsAsync(a, "CDB"));
        Assert.Equal((100L, 1L, "Day one"), (offer.Number("goldCoin"), offer.Number("diamondCoin"), offer.Text("message")));
        Api.Ok(await f.AsAsync(a, "GDB"));
        // After collecting, the question still succeeds as a request, and the state is told by msg
        // turning to "true".
        var closed = await f.AsAsync(a, "CDB");
        Api.Ok(closed);
        Assert.Equal("true", closed.Text("msg"));
        Api.Fails(await f.AsAsync(a, "GDB"), "1", "Today's daily bonus was already collected");

        var days = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            f.Time.Advance(TimeSpan.FromDays(1));
            days.Add(await OfferedDay());
            Api.Ok(await f.AsAsync(a, "GDB"));
        }
        Assert.Equal([2, 3, 1], days); // the three-day table starts over
        // The streak counts on when the table wraps: four days collected in a row, although the
        // last offer was day 1 again.
        Assert.Equal(4, Api.Ok(await f.PostAsync("GGA", a.Token)).Number("straightLoginDays"));

        // Two days on from the last collection leaves exactly one day without any. Reading the
        // counters is enough to show the broken streak as 0, and the next offer restarts at day 1.
        f.Time.Advance(TimeSpan.FromDays(2)); // a day missed
        Assert.Equal(0, Api.Ok(await f.PostAsync("GGA", a.Token)).Number("straightLoginDays"));
        Assert.Equal(1, await OfferedDay());
    }

    /// <summary>
    /// Of the two reported counters, winAtSameDay belongs to its day and reads 0 after the clock
    /// moves on, while spentTotalCoinAtStore is a running total and stays at 12000. The login
    /// streak is 0 since no daily bonus was collected.
    /// </summary>
    [Fact]
    public async Task Achievement_counters_are_kept_for_the_day_they_were_reported()
    {
        var a = await f.SignUpAsync();
        Api.Ok(await f.PostAsync("AGA", a.Token, ("winAtSameDay", "4"), ("spentTotalCoinAtStore", "12000")));
        var gga = Api.Ok(await f.PostAsync("GGA", a.Token));
        Assert.Equal((4L, 12000L, 0L), (gga.Number("winAtSameDay"), gga.Number("spentTotalCoinAtStore"), gga.Number("straightLoginDays")));
        f.Time.Advance(TimeSpan.FromDays(1));
        gga = Api.Ok(await f.PostAsync("GGA", a.Token));
        Assert.Equal((0L, 12000L), (gga.Number("winAtSameDay"), gga.Number("spentTotalCoinAtStore")));
    }

    /// <summary>
    /// The rows test a field's range, the fields against each other, and the result against the
    /// stored quiz. With 5 right answers 550 points is the last accepted score and 551 the first
    /// refused; with none right even 1 point is too much. Claiming 11 right of 12 agrees with
    /// itself but fails, because the quiz has fewer questions than that. A null detail beside an
    /// error means that no field is named.
    /// </summary>
    [Theory]
    [InlineData("5", "10", "1", "50", null, null)]
    [InlineData("11", "10", "1", "50", "A result cannot have more right answers than questions", "Field trueAnswer must not exceed totalQuestion")]
    [InlineData("5", "10", "3", "50", Trivium.Server.Api.ApiForm.Unusable, "Field isWin must be a whole number from 0 to 2")]
    [InlineData("5", "10", "1", "-5", Trivium.Server.Api.ApiForm.Unusable, "Field score must be a whole number from 0 to 2147483647")]
    [InlineData("5", "10", "1", "550", null, null)]
    [InlineData("5", "10", "1", "551", "The score is more than the quiz's questions can pay", null)]
    [InlineData("0", "10", "0", "1", "The score is more than the quiz's questions can pay", null)]
    [InlineData("11", "12", "1", "50", "The result has more right answers than the quiz has questions", null)]
    [InlineData("1000", "1000", "1", "2147483647", "The result has more right answers than the quiz has questions", null)]
    [InlineData("5", "ten", "1", "50", Trivium.Server.Api.ApiForm.Unusable, "Field totalQuestion must be a whole number from 1 to 1000")]
    public async Task Score_uploads_are_checked(string trueAnswer, string totalQuestion, string isWin, string score, string? error, string? detail)
    {
        var a = await f.SignUpAsync();
        var quiz = Api.Ok(await f.AsAsync(a, "GQL", ("categoryId", Api.Ok(await f.AsAsync(a, "GCL"))[0].Text("categoryId"))))[0].Text("quizId");
        var answer = await f.AsAsync(a, "UUQS", ("quizId", quiz), ("trueAnswer", trueAnswer), ("totalQuestion", totalQuestion), ("isWin", isWin), ("score", score));
        if (error is null) Api.Ok(answer);
        else f.Refused(answer, error, detail);
        // A refused result must leave the match count at 0, so checking has to come before
        // anything is saved.
        Assert.Equal(error is null ? 1 : 0, (await MeAsync(a)).Number("matchPlayed"));
    }
}

/*
 * Handles the requests that change what a player owns or has earned, through private handlers that
 * Register puts into the action map. Handlers that take a claimed amount read and check the form
 * first, then hold the claim against a purchase receipt or EconomyLimits, and only then write.
 * Coin grants go through Grants and quiz results through Boards, while boosters, bonus days,
 * counters and XP are mostly written here. The bonus and XP handlers put their condition into the
 * update itself, so the number of changed rows tells whether the request was accepted.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Trivium.Server.Data;
using Trivium.Server.Limits;
using Trivium.Server.Store;

namespace Trivium.Server.Api;

/// <summary>Coins, boosters, daily bonus, ad removal, scores, achievement counters and rewards, XP.</summary>
public static class EconomyActions
{
    /// <summary>
    /// Carries no zone or fraction: AddBoosterAsync starts boosters on whole UTC seconds, so
    /// nothing is lost in this text.
    /// </summary>
    public const string BoosterTimeFormat = "yyyy-MM-dd HH:mm:ss";
    private static readonly string[] BoosterTypes = ["Coin", "Diamond", "XP"];
    /// <summary>
    /// Needed beside the range check in AddBoosterAsync, since 2 to 10 alone would let 4 or 7
    /// through. The largest entry must agree with EconomyLimits.MaxBoosterValue, from which the
    /// grant and score bounds are computed.
    /// </summary>
    private static readonly int[] BoosterValues = [2, 3, 5, 10];

    public static void Register(Dictionary<string, ApiAction> map)
    {
        map["AC"] = new(Access.Token, true, AddCoinsAsync);
        map["AB"] = new(Access.Token, true, AddBoosterAsync);
        map["RB"] = new(Access.Token, true, RemoveBoosterAsync);
        map["GB"] = new(Access.Token, true, BoostersAsync);
        map["CDB"] = new(Access.Token, true, CheckDailyBonusAsync);
        map["GDB"] = new(Access.Token, true, CollectDailyBonusAsync);
        map["HAR"] = new(Access.Token, false, AdRemoveAsync);
        map["UUQS"] = new(Access.Token, true, QuizScoreAsync);
        map["AGA"] = new(Access.Token, false, AchievementCountersAsync);
        map["AA"] = new(Access.Token, true, ClaimAchievementAsync);
        map["AX"] = new(Access.Token, true, XpAsync);
    }

    /// <summary>
    /// The sign decides the direction: positive amounts grant, negative ones spend. Mind the
    /// argument order when editing: the Grants calls take diamonds before gold, GrantRefusal takes
    /// gold before diamonds, and as both are long the compiler will not notice a swap.
    /// </summary>
    private static async Task<ApiAnswer> AddCoinsAsync(ApiContext c)
    {
        long diamonds = c.Form.RequiredInt("diamondCoin", int.MinValue, int.MaxValue);
        long gold = c.Form.RequiredInt("goldCoin", int.MinValue, int.MaxValue);
        var detail = FormattableString.Invariant($"gold {gold}, diamonds {diamonds}");
        // A purchase's grant is checked against its receipt, not against the limits of what games earn.
        if (await Grants.ReceiptOfAsync(c) is { } purchase)
            return await Grants.CoinsOfPurchaseAsync(c, purchase.Purchase, purchase.Grant, diamonds, gold);
        // For example, if the only quiz gives 10 questions of 15 seconds, an answer pays up to 16
        // points and a match 160, so the bounds are (20 + 160 x 10) x 10 = 16200 gold and (2 +
        // 160) x 10 = 1620 diamonds, unless a listed achievement or bonus pays more.
        if (EconomyLimits.GrantRefusal(c, gold, diamonds) is { } refusal) return EconomyLimits.Refuse(c, "AC", refusal, detail);
        // Spending stops at 0; a grant that the balance cannot hold in full adds nothing and is refused.
        return await Grants.CoinsAsync(c, diamonds, gold) ?? EconomyLimits.Refuse(c, "AC", EconomyLimits.BalanceFull, detail);
    }

    /// <summary>
    /// Also handed to Grants.BoosterOfPurchaseAsync as a delegate, so bought, added and listed
    /// boosters share one shape.
    /// </summary>
    private static object BoosterData(Booster b) => new
    {
        boosterId = b.Id.ToString(CultureInfo.InvariantCulture),
        type = b.Type,
        length = b.Length,
        value = b.Value,
        boosterTime = b.StartedAt.ToString(BoosterTimeFormat, CultureInfo.InvariantCulture),
    };

    private static async Task<ApiAnswer> AddBoosterAsync(ApiContext c)
    {
        // Type, length and value are checked before the receipt is looked at, so a purchased
        // booster keeps to the same choices. The comparison is ordinal: "coin" is refused.
        var type = c.Form.Required("type", 16);
        if (!BoosterTypes.Contains(type, StringComparer.Ordinal)) throw new ApiException("Boosters are for coins, diamonds or XP", "Field type must be Coin, Diamond or XP");
        var length = c.Form.RequiredInt("length", 1, 24);
        var value = c.Form.RequiredInt("value", 2, 10);
        if (!BoosterValues.Contains(value)) throw new ApiException("A booster multiplies by 2, 3, 5 or 10", "Field value must be 2, 3, 5 or 10");
        if (await Grants.ReceiptOfAsync(c) is { } purchase)
            return await Grants.BoosterOfPurchaseAsync(c, purchase.Purchase, purchase.Grant, type, length, value, BoosterData);
        var now = c.Now;
        // Cuts the fraction of the second so that the stored start equals the one the client is
        // told. With length 2, a request at 10:15:42.873 starts at 10:15:42 and ends at 12:15:42.
        var start = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, DateTimeKind.Utc);
        var booster = new Booster { PlayerId = c.PlayerId, Type = type, Length = length, Value = value, StartedAt = start, EndsAt = start.AddHours(length) };
        c.Db.Boosters.Add(booster);
        await c.Db.SaveChangesAsync(c.Ct);
        // Built after the save, because the new booster's Id is only known then.
        return ApiAnswer.Ok(BoosterData(booster));
    }

    private static async Task<ApiAnswer> RemoveBoosterAsync(ApiContext c)
    {
        var id = c.Form.RequiredId("boosterId");
        // The owner is part of the delete's own condition. When nothing was deleted, a row still
        // found under this id must therefore belong to someone else.
        var removed = await c.Db.Boosters.Where(b => b.Id == id && b.PlayerId == c.PlayerId).ExecuteDeleteAsync(c.Ct);
        // A booster already gone (removed before, or cleared when it ran out) is no error: the client
        // sends RB for every booster it sees run out. Another player's booster is refused.
        if (removed == 0 && await c.Db.Boosters.AnyAsync(b => b.Id == id, c.Ct))
            return ApiAnswer.Fail("This booster is not one of yours");
        return ApiAnswer.Ok("");
    }

    // The home screen asks for the boosters on every start: plain commands, kept prepared.
    private static readonly KeptCommand ExpiredBoosters =
        new("DELETE FROM \"Boosters\" WHERE \"PlayerId\" = @p AND \"EndsAt\" <= @now", "@p", "@now");

    /// <summary>
    /// The reader in BoostersAsync takes these columns by position, so the order here and the
    /// indexes there must change together. Ended boosters are not filtered out, which is why the
    /// delete has to run first.
    /// </summary>
    private static readonly KeptCommand RunningBoosters = new(
        "SELECT \"Id\", \"PlayerId\", \"Type\", \"Length\", \"Value\", \"StartedAt\", \"EndsAt\" FROM \"Boosters\" WHERE \"PlayerId\" = @p ORDER BY \"Id\"", "@p");

    private static async Task<ApiAnswer> BoostersAsync(ApiContext c)
    {
        var now = c.Now;
        await ExpiredBoosters.RunAsync(c.Session, static (command, ct) => command.ExecuteNonQueryAsync(ct), c.Ct, c.PlayerId, now);
        var running = await RunningBoosters.ListAsync(c.Session, static r => new Booster
        {
            Id = r.GetInt64(0), PlayerId = r.GetInt64(1), Type = r.GetString(2), Length = r.GetInt32(3), Value = r.GetInt32(4),
            StartedAt = r.GetDateTime(5), EndsAt = r.GetDateTime(6),
        }, c.Ct, c.PlayerId);
        return ApiAnswer.Ok(running.Select(BoosterData).ToList());
    }

    /// <summary>
    /// Must give the same text as c.Today: LastBonusDay is stored from c.Today and compared with
    /// this for yesterday, and a differing format would break every streak.
    /// </summary>
    private static string Day(DateTime t) => t.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>Today's offer, or null when it was collected already (or no bonus table exists).</summary>
    private static DailyBonusDay? Offer(ApiContext c, Player p)
    {
        var days = c.Services.Content.BonusDays;
        if (days.Count == 0 || p.LastBonusDay == c.Today) return null;
        var continuing = p.LastBonusDay == Day(c.Now.AddDays(-1));
        // BonusStreak counts the days collected so far, so it is also the index of the next one.
        // With 7 days listed, a streak of 3 offers index 3, the fourth day, and a streak of 7
        // wraps to index 0; a missed day starts over at 0.
        return days[continuing ? p.BonusStreak % days.Count : 0];
    }

    private static object OfferData(DailyBonusDay d) => new
    {
        dailyBonusId = d.Id.ToString(CultureInfo.InvariantCulture),
        day = d.Day,
        goldCoin = d.GoldCoin,
        diamondCoin = d.DiamondCoin,
        message = d.Message,
    };

    private static async Task<ApiAnswer> CheckDailyBonusAsync(ApiContext c)
    {
        // Only looks, changing neither day nor streak. The "true" answer covers both a bonus
        // already collected and an empty bonus table.
        var offer = Offer(c, await c.PlayerAsync());
        return offer is null ? ApiAnswer.Ok("", "true") : ApiAnswer.Ok(OfferData(offer), "false");
    }

    private static async Task<ApiAnswer> CollectDailyBonusAsync(ApiContext c)
    {
        // Marks the day and moves the streak on, but leaves the balance alone;
        // EconomyLimits.MaxGrant counts the bonus amounts in, so a coin grant of that size passes
        // AddCoinsAsync.
        var player = await c.PlayerAsync();
        var offer = Offer(c, player);
        if (offer is null)
            return ApiAnswer.Fail(c.Services.Content.BonusDays.Count == 0 ? "No daily bonus is offered" : "Today's daily bonus was already collected");
        // Both assignments of the update see the row as it was before, so the streak is judged by
        // the old LastBonusDay although the same statement replaces it.
        var today = c.Today;
        var yesterday = Day(c.Now.AddDays(-1));
        // Guarded by the day, so two collects racing each other count once.
        var updated = await c.Db.Players.Where(p => p.Id == c.PlayerId && p.LastBonusDay != today).ExecuteUpdateAsync(s => s
            .SetProperty(p => p.BonusStreak, p => p.LastBonusDay == yesterday ? p.BonusStreak + 1 : 1)
            .SetProperty(p => p.LastBonusDay, today), c.Ct);
        // Zero rows here means another collect got in after the player was read.
        return updated == 0 ? ApiAnswer.Fail("Today's daily bonus was already collected") : ApiAnswer.Ok(OfferData(offer));
    }

    private static Task<ApiAnswer> AdRemoveAsync(ApiContext c) =>
        Grants.AdRemovalAsync(c, c.Form.RequiredInt("hasAdRemove", 0, 1) == 1);

    private static async Task<ApiAnswer> QuizScoreAsync(ApiContext c)
    {
        var quizId = c.Form.RequiredId("quizId");
        // Must stay ahead of the CategoryId lookup below, which indexes the same dictionary and
        // would throw on an unknown quiz.
        if (!c.Services.Content.QuizzesById.ContainsKey(quizId)) throw new ApiException(ContentActions.NoQuiz, "Field quizId names no quiz");
        var totalQuestion = c.Form.RequiredInt("totalQuestion", 1, 1000);
        var trueAnswer = c.Form.RequiredInt("trueAnswer", 0, 1000);
        if (trueAnswer > totalQuestion) throw new ApiException("A result cannot have more right answers than questions", "Field trueAnswer must not exceed totalQuestion");
        var isWin = c.Form.RequiredInt("isWin", 0, 2);
        long score = c.Form.RequiredInt("score", 0, int.MaxValue);
        var detail = FormattableString.Invariant($"quiz {quizId}, {trueAnswer} right, score {score}");
        // Of the three accepted values only 1 counts as a win; 0 and 2 are both reported as 0.
        var win = isWin == 1 ? 1 : 0;
        var now = c.Now;
        var pid = c.PlayerId;
        var categoryId = c.Services.Content.QuizzesById[quizId].CategoryId;
        if (c.Services.Get<ILimitStore>() is DatabaseLimitStore counts)
        {
            // The limit's count lives in the database too: counted in the report's own write, one commit for both.
            if (EconomyLimits.ResultShapeRefusal(c, quizId, trueAnswer, score) is { } shape) return EconomyLimits.Refuse(c, "UUQS", shape, detail);
            var perMinute = c.Services.Get<LimitSettings>().ResultsPerMinute;
            var key = EconomyLimits.ResultsKey(pid);
            // The delegate returns an outcome instead of an answer, so the refusal is logged or
            // the exception thrown only after the write has finished.
            var outcome = await c.Services.Writes.RunAsync(pid, async (b, ct) =>
            {
                if (b.IsPostgres)
                {
                    // One send: the count, the report (only within the limit), the count taken back beyond it.
                    var counted = new DatabaseLimitStore.Counted(counts, key, perMinute, EconomyLimits.ResultsWindow);
                    // Results are read by position: rows[0] belongs to the count and rows[1] to
                    // the first report statement, so a statement put in front would shift both.
                    var rows = await b.SendAsync(ct, [counted.Count, .. Boards.ReportStatements(pid, quizId, categoryId, score, win, now, counted.Within), counted.TakeBack]);
                    if (!counted.Held(rows[0])) return ReportOutcome.TooMany;
                    return Boards.Reported(b, rows[1], score) ? ReportOutcome.Reported : ReportOutcome.NoPlayer;
                }
                // Counts first and compares after. With a limit of 10, the eleventh report brings
                // the count to 11 and is taken back to 10, so refused reports do not use up the
                // allowance.
                if (await counts.AddAsync(b, key, 1, EconomyLimits.ResultsWindow, ct) > perMinute)
                {
                    await counts.AddAsync(b, key, -1, EconomyLimits.ResultsWindow, ct);
                    return ReportOutcome.TooMany;
                }
                return await Boards.ReportAsync(b, pid, quizId, categoryId, score, win, now, ct) ? ReportOutcome.Reported : ReportOutcome.NoPlayer;
            }, c.Ct);
            return outcome switch
            {
                ReportOutcome.Reported => ApiAnswer.Ok(""),
                ReportOutcome.TooMany => EconomyLimits.Refuse(c, "UUQS", EconomyLimits.TooManyResults, detail),
                _ => throw new ApiException(ContentActions.NoPlayer),
            };
        }
        // With any other store the count cannot join the database write, so it is settled
        // beforehand. The shape is checked before counting on both paths, so an impossible result
        // costs no allowance.
        if (await EconomyLimits.ResultRefusalAsync(c, quizId, trueAnswer, score) is { } refusal)
            return EconomyLimits.Refuse(c, "UUQS", refusal, detail);
        var reported = await c.Services.Writes.RunAsync(pid, (b, ct) => Boards.ReportAsync(b, pid, quizId, categoryId, score, win, now, ct), c.Ct);
        return reported ? ApiAnswer.Ok("") : throw new ApiException(ContentActions.NoPlayer);
    }

    private enum ReportOutcome { Reported, TooMany, NoPlayer }

    /// <summary>
    /// The client sends whole values, not increments: each call overwrites the stored ones and ties
    /// the win count to today.
    /// </summary>
    private static async Task<ApiAnswer> AchievementCountersAsync(ApiContext c)
    {
        var wins = c.Form.RequiredInt("winAtSameDay", 0, 1_000_000);
        var spent = c.Form.RequiredInt("spentTotalCoinAtStore", 0, int.MaxValue);
        var today = c.Today;
        await c.Db.Players.Where(p => p.Id == c.PlayerId).ExecuteUpdateAsync(s => s
            .SetProperty(p => p.WinAtSameDay, wins)
            .SetProperty(p => p.WinDay, today)
            .SetProperty(p => p.SpentTotalCoinAtStore, spent), c.Ct);
        return ApiAnswer.Ok("");
    }

    private static async Task<ApiAnswer> ClaimAchievementAsync(ApiContext c)
    {
        var key = c.Form.Required("achievementKey", 64);
        if (!c.Services.Content.AchievementKeys.Contains(key)) throw new ApiException("This achievement does not exist", "Field achievementKey names no achievement");
        const string already = "This achievement reward was already collected";
        if (await c.Db.PlayerAchievements.AnyAsync(a => a.PlayerId == c.PlayerId && a.Key == key, c.Ct)) return ApiAnswer.Fail(already);
        c.Db.PlayerAchievements.Add(new PlayerAchievement { PlayerId = c.PlayerId, Key = key, ClaimedAt = c.Now });
        // Two claims at once can both pass the check above; the one whose insert the database
        // refuses gets the same answer as a late claim.
        try
        {
            await c.Db.SaveChangesAsync(c.Ct);
        }
        catch (DbUpdateException)
        {
            return ApiAnswer.Fail(already);
        }
        return ApiAnswer.Ok(new { achievementKey = key });
    }

    private static async Task<ApiAnswer> XpAsync(ApiContext c)
    {
        long xp = c.Form.RequiredInt("xp", 0, int.MaxValue);
        // The game sends its new total: at most one match's score above the stored one.
        var most = EconomyLimits.MaxMatchScore(c);
        // The bound is tested inside the update, against the XP stored at that moment. If a match
        // pays at most 1600, a player with 5000 may report 6600, while 6601 changes no row and is
        // refused.
        var set = await c.Db.Players.Where(p => p.Id == c.PlayerId && xp <= p.Xp + most).ExecuteUpdateAsync(s => s.SetProperty(p => p.Xp, xp), c.Ct);
        return set == 1 ? ApiAnswer.Ok("") : EconomyLimits.Refuse(c, "AX", EconomyLimits.XpTooHigh, FormattableString.Invariant($"xp {xp}"));
    }
}

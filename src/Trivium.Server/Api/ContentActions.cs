/*
 * Answers the game's requests for content, leaderboards and player figures, taking content from
 * the content cache and scores from the database. Register ties the action codes to the handlers;
 * the dispatcher has checked the token before a handler registered with Access.Token runs, so
 * those can rely on PlayerId. RequireCategory and RequireQuiz turn a form field into a cached item
 * or refuse the request by throwing. The three boards differ in their query, then hand their
 * sorted rows to RowsAsync, which adds names and ranks. Best scores and home screen counters are
 * read by kept SQL commands instead of EF Core queries.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Trivium.Server.Data;

namespace Trivium.Server.Api;

/// <summary>Categories, quizzes, questions, slider, advert settings, achievements, leaderboards, profiles.</summary>
public static class ContentActions
{
    /// <summary>
    /// Also limits how many ids RowsAsync puts into its player query.
    /// </summary>
    public const int LeaderboardSize = 100;

    public const string NoCategory = "This category is not available";
    public const string NoQuiz = "This quiz is not available";
    public const string NoPlayer = "This player does not exist";

    public static void Register(Dictionary<string, ApiAction> map)
    {
        map["GCL"] = new(Access.Token, true, CategoriesAsync);
        map["GQL"] = new(Access.Token, true, QuizzesAsync);
        map["GQ"] = new(Access.Token, true, QuestionsAsync);
        map["GSI"] = new(Access.Token, true, SliderAsync);
        // Open to callers without a token, so its handler must not use PlayerId, which is 0 then.
        map["ADT"] = new(Access.Open, false, AdvertSettingsAsync);
        map["GA"] = new(Access.Token, true, AchievementsAsync);
        // The game may leave userId out here; if it is sent, it must still be the signed-in
        // player's.
        map["GGA"] = new(Access.Token, false, AchievementCountersAsync);
        map["GLB"] = new(Access.Token, true, GlobalBoardAsync);
        map["CLB"] = new(Access.Token, true, CategoryBoardAsync);
        map["QLB"] = new(Access.Token, true, QuizBoardAsync);
        // The dispatcher skips its userId comparison for this code, so the handler reads and
        // checks the field itself.
        map["GUD"] = new(Access.Token, true, OtherPlayerAsync);
    }

    private static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);

    private static Task<ApiAnswer> CategoriesAsync(ApiContext c) =>
        Task.FromResult(ApiAnswer.Ok(c.Services.Answers.Categories(c.Language)));

    /// <summary>
    /// Two refusals are possible: RequiredId rejects a missing field, a value that is no whole
    /// number or one below 1, and a well-formed id that is not in the cache gives NoCategory.
    /// </summary>
    private static Category RequireCategory(ApiContext c)
    {
        var id = c.Form.RequiredId("categoryId");
        return c.Services.Content.CategoriesById.TryGetValue(id, out var category) ? category : throw new ApiException(NoCategory, "Field categoryId names no category");
    }

    /// <summary>
    /// Works as RequireCategory does, but does not look at the quiz's category. A caller that takes
    /// both must compare them, as QuizBoardAsync does.
    /// </summary>
    private static Quiz RequireQuiz(ApiContext c)
    {
        var id = c.Form.RequiredId("quizId");
        return c.Services.Content.QuizzesById.TryGetValue(id, out var quiz) ? quiz : throw new ApiException(NoQuiz, "Field quizId names no quiz");
    }

    private static Task<ApiAnswer> QuizzesAsync(ApiContext c) =>
        Task.FromResult(ApiAnswer.Ok(c.Services.Answers.Quizzes(RequireCategory(c).Id, c.Language)));

    private static async Task<ApiAnswer> QuestionsAsync(ApiContext c)
    {
        var quiz = RequireQuiz(c);
        var pool = c.Services.Content.QuestionsByQuiz[quiz.Id];
        // A setting below 1 counts as 1, and the pool size has the last word: a setting of 10 with
        // 7 questions gives 7, and an empty pool gives 0.
        var count = Math.Min(Math.Max(1, c.Services.Settings.QuestionsPerQuiz), pool.Length);
        // The draw is told the size of the pool but not its questions, so its result can only
        // refer to them by position. The prepared questions of each language must therefore keep
        // the order and number of this pool.
        var order = await c.Services.Draws.ForAsync(quiz.Id, c.PlayerId, pool.Length, count, c.Ct);
        var data = ContentAnswers.Array(c.Services.Answers.Questions(quiz.Id, c.Language), order);
        var best = await BestScoreAsync(c.Session, c.PlayerId, quiz.Id, c.Ct);
        return ApiAnswer.Ok(data).With("total_score", best);
    }

    /// <summary>The player's best score on a quiz: this lookup runs for every GQ.</summary>
    private static async Task<long> BestScoreAsync(DbSession db, long playerId, long quizId, CancellationToken ct) =>
        await BestScore.RunAsync(db, static async (command, ct) =>
        {
            var value = await command.ExecuteScalarAsync(ct);
            // ExecuteScalar gives null when the player has no row for the quiz and DBNull when the
            // column is null. Both mean a best score of 0.
            return value is null or DBNull ? 0 : Convert.ToInt64(value, CultureInfo.InvariantCulture);
        }, ct, playerId, quizId);

    /// <summary>
    /// BestScoreAsync passes the values by position, player first and quiz second, so the order of
    /// the names here must match its call.
    /// </summary>
    private static readonly KeptCommand BestScore =
        new("SELECT \"BestScore\" FROM \"QuizScores\" WHERE \"PlayerId\" = @p AND \"QuizId\" = @q", "@p", "@q");

    private static Task<ApiAnswer> SliderAsync(ApiContext c)
    {
        var content = c.Services.Content;
        // The image is sent as a name relative to base_url, which goes out in the same answer. A
        // full address from Urls.Picture would carry the base twice once joined.
        var data = content.Slider.Select(p => new { image = c.Services.Urls.PictureName(p.Image), imageUrl = p.Link }).ToList();
        return Task.FromResult(ApiAnswer.Ok(data)
            .With("base_url", c.Services.Urls.PicturesBase)
            .With("sliderSlidingTime", content.SliderSlidingTime));
    }

    private static Task<ApiAnswer> AdvertSettingsAsync(ApiContext c) =>
        Task.FromResult(ApiAnswer.Ok(new { adTime = c.Services.Settings.AdTime, ratePopupValue = c.Services.Settings.RatePopupValue }));

    private static async Task<ApiAnswer> AchievementsAsync(ApiContext c)
    {
        // Awaited before the next query starts, because one EF Core context cannot run two at a
        // time.
        var claimed = await c.Db.PlayerAchievements.Where(a => a.PlayerId == c.PlayerId).OrderBy(a => a.ClaimedAt).Select(a => a.Key).ToListAsync(c.Ct);
        // The boards led now, so the screen judges the leaderboard achievements on today's standing, not the sign-in's.
        var firstRankCount = await UserObject.FirstRankCountAsync(c.Db, c.PlayerId, c.Ct);
        return ApiAnswer.Ok(new
        {
            achievements = c.Services.Content.Achievements.Select(a => new { achievementKey = a.Key, achievementValue = a.Value }).ToList(),
            userAchievement = claimed.Select(k => new { achievementKey = k }).ToList(),
            firstRankCount,
        });
    }

    /// <summary>
    /// The fields follow the column order of CountersLookup, which the reader fetches by index 0 to
    /// 4. Change the record, the SELECT and the reader together.
    /// </summary>
    private sealed record Counters(string WinDay, int WinAtSameDay, long SpentTotalCoinAtStore, string LastBonusDay, int BonusStreak);

    // The home screen asks for these on every start.
    private static readonly KeptCommand CountersLookup = new(
        "SELECT \"WinDay\", \"WinAtSameDay\", \"SpentTotalCoinAtStore\", \"LastBonusDay\", \"BonusStreak\" FROM \"Players\" WHERE \"Id\" = @p", "@p");

    private static async Task<ApiAnswer> AchievementCountersAsync(ApiContext c)
    {
        var p = await CountersLookup.RunAsync(c.Session, static async (command, ct) =>
        {
            await using var r = await command.ExecuteReaderAsync(System.Data.CommandBehavior.SingleRow, ct);
            return await r.ReadAsync(ct) ? new Counters(r.GetString(0), r.GetInt32(1), r.GetInt64(2), r.GetString(3), r.GetInt32(4)) : null;
        }, c.Ct, c.PlayerId)
            // A token whose player is gone is treated like an unknown token by the dispatcher.
            ?? throw new TokenRejectedException();
        var today = c.Today;
        // Days are UTC and in the same text format as ApiContext.Today, so comparing strings
        // compares whole days.
        var yesterday = c.Now.AddDays(-1).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Stored counters are not reset when they run out; they are read as 0 instead. Wins count
        // only if WinDay is today. A streak of 4 is still 4 when the last bonus was yesterday, as
        // today's can still be taken, but 0 when it was two days ago.
        return ApiAnswer.Ok(new
        {
            winAtSameDay = p.WinDay == today ? p.WinAtSameDay : 0,
            spentTotalCoinAtStore = p.SpentTotalCoinAtStore,
            straightLoginDays = p.LastBonusDay == today || p.LastBonusDay == yesterday ? p.BonusStreak : 0,
        });
    }

    /// <summary>
    /// The common shape of the three boards, so that RowsAsync can serve them all. On the quiz
    /// board Points holds the best score.
    /// </summary>
    private sealed record Row(long PlayerId, long Points);

    private static async Task<ApiAnswer> GlobalBoardAsync(ApiContext c)
    {
        // Players with 0 points are listed once they have played a match. Sorting ties by id keeps
        // their order, and who makes the cut at the limit, the same from one request to the next.
        var rows = await c.Db.Players.AsNoTracking()
            .Where(p => p.Points > 0 || p.MatchPlayed > 0)
            .OrderByDescending(p => p.Points).ThenBy(p => p.Id)
            .Take(LeaderboardSize)
            .Select(p => new Row(p.Id, p.Points))
            .ToListAsync(c.Ct);
        return ApiAnswer.Ok(await RowsAsync(c, rows));
    }

    private static async Task<ApiAnswer> CategoryBoardAsync(ApiContext c)
    {
        var category = RequireCategory(c);
        // Unlike the global board, this one leaves out a score of 0.
        var rows = await c.Db.CategoryScores.AsNoTracking()
            .Where(s => s.CategoryId == category.Id && s.Points > 0)
            .OrderByDescending(s => s.Points).ThenBy(s => s.PlayerId)
            .Take(LeaderboardSize)
            .Select(s => new Row(s.PlayerId, s.Points))
            .ToListAsync(c.Ct);
        return ApiAnswer.Ok(await RowsAsync(c, rows));
    }

    private static async Task<ApiAnswer> QuizBoardAsync(ApiContext c)
    {
        var category = RequireCategory(c);
        var quiz = RequireQuiz(c);
        // The query below filters by quiz alone, so without this check a wrong category would go
        // unnoticed.
        if (quiz.CategoryId != category.Id) throw new ApiException("This quiz is not in that category", "Field quizId names no quiz of that category");
        var rows = await c.Db.QuizScores.AsNoTracking()
            .Where(s => s.QuizId == quiz.Id && s.BestScore > 0)
            .OrderByDescending(s => s.BestScore).ThenBy(s => s.PlayerId)
            .Take(LeaderboardSize)
            .Select(s => new Row(s.PlayerId, s.BestScore))
            .ToListAsync(c.Ct);
        return ApiAnswer.Ok(await RowsAsync(c, rows));
    }

    /// <summary>Board rows, best first; equal points share a rank (1, 2, 2, 4 ...).</summary>
    private static async Task<List<object>> RowsAsync(ApiContext c, List<Row> rows)
    {
        var ids = rows.Select(r => r.PlayerId).ToList();
        // One query fetches all the players instead of one per row. Its result has no useful
        // order, so the loop below walks the sorted rows and looks each player up.
        var players = await c.Db.Players.AsNoTracking().Where(p => ids.Contains(p.Id))
            .Select(p => new { p.Id, p.FullName, p.Pp, p.Xp })
            .ToDictionaryAsync(p => p.Id, c.Ct);
        var result = new List<object>(rows.Count);
        var rank = 0;
        for (var i = 0; i < rows.Count; i++)
        {
            // The rank moves to the row's position only when the points change. It is set before
            // the skip below, so a missing player still uses up a place: with 90, 80 and 70 points
            // and the second player missing, the ranks sent are 1 and 3.
            if (i == 0 || rows[i].Points != rows[i - 1].Points) rank = i + 1;
            // The player may have been deleted between the two queries; the board is then one row
            // shorter.
            if (!players.TryGetValue(rows[i].PlayerId, out var p)) continue;
            result.Add(new { fullName = p.FullName, points = rows[i].Points, pp = c.Services.Urls.PlayerPicture(p.Pp), rank, xp = p.Xp });
        }
        return result;
    }

    private static async Task<ApiAnswer> OtherPlayerAsync(ApiContext c)
    {
        // Here userId is the player to show, not the one asking, and may be anyone's id.
        var otherId = c.Form.RequiredId("userId");
        var quiz = RequireQuiz(c);
        var other = await c.Db.Players.AsNoTracking().Where(p => p.Id == otherId)
            .Select(p => new { p.FullName, p.Pp, p.Xp })
            .FirstOrDefaultAsync(c.Ct);
        if (other is null) throw new ApiException(NoPlayer, "Field userId names no player");
        // The score is the other player's on the quiz asked for, and 0 if they have none there.
        var best = await BestScoreAsync(c.Db, otherId, quiz.Id, c.Ct);
        // Another player's e-mail address is private: the field stays, empty.
        return ApiAnswer.Ok(new { fullName = other.FullName, emailId = "", pp = c.Services.Urls.PlayerPicture(other.Pp), xp = other.Xp, total_score = best });
    }
}

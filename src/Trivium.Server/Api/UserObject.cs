/*
 * Turns a player record into the answer object sent after sign-in or sign-up and with the profile.
 * BuildAsync reads most values straight from the record and queries the database only for the
 * number of quizzes led. SignedInAsync wraps the same object in a successful answer and adds a
 * freshly issued access token.
 */
using Microsoft.EntityFrameworkCore;
using Trivium.Server.Data;

namespace Trivium.Server.Api;

/// <summary>The player object of the sign-in, sign-up and profile answers.</summary>
public static class UserObject
{
    public static async Task<object> BuildAsync(ApiContext c, Player p)
    {
        // Counted anew on every call, so each answer costs one query over the scores.
        var firstRankCount = await FirstRankCountAsync(c.Db, p.Id, c.Ct);
        return new
        {
            userId = p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            fullName = p.FullName,
            emailId = p.Email,
            pp = c.Services.Urls.PlayerPicture(p.Pp),
            loginType = p.LoginType,
            xp = p.Xp,
            goldCoin = p.GoldCoin,
            diamondCoin = p.DiamondCoin,
            points = p.Points,
            matchPlayed = p.MatchPlayed,
            totalWin = p.TotalWin,
            firstRankCount,
            hasAdRemove = p.HasAdRemove ? "1" : "0",
        };
    }

    /// <summary>Number of quizzes whose leaderboard the player leads (ties at the top count for each).</summary>
    public static Task<int> FirstRankCountAsync(TriviumDb db, long playerId, CancellationToken ct) =>
        db.QuizScores.Where(s => s.PlayerId == playerId && s.BestScore > 0
                && !db.QuizScores.Any(o => o.QuizId == s.QuizId && o.BestScore > s.BestScore))
            .CountAsync(ct);

    public static async Task<ApiAnswer> SignedInAsync(ApiContext c, Player p)
    {
        // Awaited before BuildAsync because both use the same database context, which allows one
        // operation at a time.
        var token = await c.Services.Tokens.IssueAsync(c.Db, p.Id, c.Ct);
        return ApiAnswer.Ok(await BuildAsync(c, p)).With("access_token", token);
    }
}

using System.Globalization;
using Microsoft.Extensions.Logging;
using Trivium.Server.Content;
using Trivium.Server.Limits;

namespace Trivium.Server.Api;

/// <summary>
/// What an honest game can report in one step. The client says what it earned (coins, diamonds,
/// points, XP); the server keeps that, but refuses amounts no game played by the rules can produce,
/// and logs each refusal. The bounds follow the game's own payout rules:
/// a right answer pays the seconds left plus one (at most the quiz's time per question plus one);
/// a match pays <see cref="MatchBaseGold"/> golden coins plus points x right answers, and
/// <see cref="MatchBaseDiamonds"/> diamonds plus the points; a booster multiplies by at most
/// <see cref="MaxBoosterValue"/>; achievements and the daily bonus pay their listed amounts.
/// A grant that carries proof of its own (a store purchase with its receipt) is checked by its proof
/// instead of <see cref="GrantRefusal"/>.
/// </summary>
public static class EconomyLimits
{
    public const int MatchBaseGold = 20;
    public const int MatchBaseDiamonds = 2;
    public const int MaxBoosterValue = 10;

    public const string GrantTooLarge = "No game pays that many coins at once";
    public const string BalanceFull = "The balance cannot hold more coins";
    public const string ScoreTooHigh = "The score is more than the quiz's questions can pay";
    public const string TooManyAnswers = "The result has more right answers than the quiz has questions";
    public const string TooManyResults = "Too many results in one minute";
    public const string XpTooHigh = "The XP grew by more than one match can pay";

    /// <summary>Questions a GQ answer carries for the quiz.</summary>
    public static int QuestionCount(ApiContext c, long quizId) =>
        c.Services.Content.QuestionsByQuiz.TryGetValue(quizId, out var pool)
            ? Math.Min(Math.Max(1, c.Services.Settings.QuestionsPerQuiz), pool.Length) : 0;

    /// <summary>Most points one right answer pays in the quiz.</summary>
    public static long PointsPerAnswer(ApiContext c, long quizId) =>
        c.Services.Content.QuizzesById.TryGetValue(quizId, out var quiz) ? quiz.TimePerQuestion + 1L : 0;

    /// <summary>The largest score (points times the XP booster) one match of any quiz pays.</summary>
    public static long MaxMatchScore(ApiContext c) =>
        c.Services.Content.QuizzesById.Keys.Select(q => QuestionCount(c, q) * PointsPerAnswer(c, q)).DefaultIfEmpty(0).Max() * MaxBoosterValue;

    /// <summary>The largest golden coins and diamonds one legitimate source pays in one step.</summary>
    public static (long Gold, long Diamonds) MaxGrant(ApiContext c)
    {
        var content = c.Services.Content;
        var points = content.QuizzesById.Keys.Select(q => QuestionCount(c, q) * PointsPerAnswer(c, q)).DefaultIfEmpty(0).Max();
        var answers = content.QuizzesById.Keys.Select(q => (long)QuestionCount(c, q)).DefaultIfEmpty(0).Max();
        var gold = (MatchBaseGold + points * answers) * MaxBoosterValue;
        var diamonds = (MatchBaseDiamonds + points) * MaxBoosterValue;
        foreach (var a in content.Achievements)
            if (long.TryParse(a.Value, NumberStyles.None, CultureInfo.InvariantCulture, out var coins)) gold = Math.Max(gold, coins);
        foreach (var d in content.BonusDays)
        {
            gold = Math.Max(gold, d.GoldCoin);
            diamonds = Math.Max(diamonds, d.DiamondCoin);
        }
        return (gold, diamonds);
    }

    /// <summary>Why a coin grant without a receipt is refused, or null. Spending (negative amounts) is never refused here.</summary>
    public static string? GrantRefusal(ApiContext c, long gold, long diamonds)
    {
        var (maxGold, maxDiamonds) = MaxGrant(c);
        return gold > maxGold || diamonds > maxDiamonds ? GrantTooLarge : null;
    }

    /// <summary>Why a result report can be no honest game's result, or null. Counts nothing.</summary>
    public static string? ResultShapeRefusal(ApiContext c, long quizId, int trueAnswer, long score)
    {
        if (trueAnswer > QuestionCount(c, quizId)) return TooManyAnswers;
        if (score > trueAnswer * PointsPerAnswer(c, quizId) * MaxBoosterValue) return ScoreTooHigh;
        return null;
    }

    /// <summary>The key of a player's count of results this minute.</summary>
    public static string ResultsKey(long playerId) => "results:" + playerId.ToString(CultureInfo.InvariantCulture);

    public static readonly TimeSpan ResultsWindow = TimeSpan.FromMinutes(1);

    /// <summary>Why a result report is refused, or null; counts the report against the per-minute limit.</summary>
    public static async Task<string?> ResultRefusalAsync(ApiContext c, long quizId, int trueAnswer, long score)
    {
        if (ResultShapeRefusal(c, quizId, trueAnswer, score) is { } refusal) return refusal;
        var store = c.Services.Get<ILimitStore>();
        var perMinute = c.Services.Get<LimitSettings>().ResultsPerMinute;
        var key = ResultsKey(c.PlayerId);
        if (await store.AddAsync(key, 1, ResultsWindow, c.Ct) > perMinute)
        {
            await store.AddAsync(key, -1, ResultsWindow, c.Ct);
            return TooManyResults;
        }
        return null;
    }

    /// <summary>Refuses the request and records the refusal.</summary>
    public static ApiAnswer Refuse(ApiContext c, string action, string reason, string detail)
    {
        c.Services.Log.LogWarning("Economy refusal: {Action} from player {PlayerId} ({Detail}): {Reason}", action, c.PlayerId, detail, reason);
        return ApiAnswer.Fail(reason);
    }
}

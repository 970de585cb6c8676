using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;
using Trivium.Game.Data;

namespace Trivium.Game.Api;

/// <summary>
/// The achievements screen's data (GA): the reward text of each listed achievement (first listing of
/// a key wins) and the keys whose reward the player has collected.
/// </summary>
public sealed record AchievementsAnswer(IReadOnlyDictionary<string, string> Rewards, IReadOnlySet<string> Collected)
{
    /// <summary>The quiz leaderboards the player leads now, when the answer says (a whole number, 0 or more); null otherwise.</summary>
    public int? FirstRankCount { get; init; }
}

/// <summary>
/// The daily gift check (CDB): whether a bonus waits (the answer's msg is "false") and, when one does,
/// the offer as received. The amounts are decimal integers.
/// </summary>
public sealed record DailyBonusAnswer(bool Waiting, string DailyBonusId = "", string Day = "", string GoldCoin = "", string DiamondCoin = "", string Message = "")
{
    public int Gold => AnswerFields.TryDecimal(GoldCoin, out var v) ? v : 0;

    public int Diamonds => AnswerFields.TryDecimal(DiamondCoin, out var v) ? v : 0;
}

/// <summary>Readers of the economy answers: a booster added (AB), a reward claimed (AA), the achievements (GA), the daily gift (CDB).</summary>
public static class EconomyReaders
{
    /// <summary>The daily gift check; a waiting bonus must name its day and two whole amounts of at least 0.</summary>
    public static DailyBonusAnswer? DailyBonus(JsonValue answer, ILogger log)
    {
        if (answer["msg"].Text != "false") return new DailyBonusAnswer(false);
        var f = new AnswerFields(answer["data"], "data");
        var offer = new DailyBonusAnswer(true, f.Text("dailyBonusId"), f.Text("day"), f.Text("goldCoin"), f.Text("diamondCoin"), f.Text("message"));
        if (f.Ok && !(AnswerFields.TryDecimal(offer.GoldCoin, out var gold) && gold >= 0 && AnswerFields.TryDecimal(offer.DiamondCoin, out var diamonds) && diamonds >= 0))
            f.Reject("data.goldCoin and data.diamondCoin must be whole amounts of at least 0");
        if (f.Ok) return offer;
        AnswerLog.Malformed(log, ApiAction.CDB, f.Problem!);
        return null;
    }

    /// <summary>
    /// The booster the server recorded. One whose end cannot be computed would multiply for ever, so
    /// it is refused.
    /// </summary>
    public static DataManager.GetBoosterType? BoosterAdded(JsonValue answer, ILogger log)
    {
        var f = new AnswerFields(answer["data"], "data");
        var booster = ContentReaders.Booster(f);
        if (f.Ok && booster.EndTime() is null)
            f.Reject("boosterTime or length is not a time and a number of hours");
        if (f.Ok) return booster;
        AnswerLog.Malformed(log, ApiAction.AB, f.Problem!);
        return null;
    }

    /// <summary>The key of the achievement whose reward was claimed.</summary>
    public static string? ClaimedKey(JsonValue answer, ILogger log)
    {
        var f = new AnswerFields(answer["data"], "data");
        var key = f.Text("achievementKey");
        if (f.Ok) return key;
        AnswerLog.Malformed(log, ApiAction.AA, f.Problem!);
        return null;
    }

    /// <summary>
    /// The listed achievements and the collected ones. Entries lacking a key (or a listed one lacking
    /// its value) are passed over; a missing or null collected list means none is collected.
    /// </summary>
    public static AchievementsAnswer? Achievements(JsonValue answer, ILogger log)
    {
        var data = answer["data"];
        if (!data.IsObject)
        {
            AnswerLog.Malformed(log, ApiAction.GA, data.Exists ? "data is not an object" : "the answer has no data");
            return null;
        }
        var listed = data["achievements"];
        var collected = data["userAchievement"];
        if (!listed.IsArray || (collected.Exists && !collected.IsNull && !collected.IsArray))
        {
            AnswerLog.Malformed(log, ApiAction.GA, "data.achievements or data.userAchievement is not a list");
            return null;
        }
        var rewards = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var element in listed)
        {
            var k = element["achievementKey"];
            if (!k.Exists || !element["achievementValue"].Exists) continue;
            rewards.TryAdd(k.Text, element["achievementValue"].Text);
        }
        var done = new HashSet<string>(StringComparer.Ordinal);
        if (collected.IsArray)
        {
            foreach (var element in collected)
            {
                var k = element["achievementKey"];
                if (k.Exists) done.Add(k.Text);
            }
        }
        var led = data["firstRankCount"];
        int? firstRankCount = led.Exists && AnswerFields.TryDecimal(led.Text, out int n) && n >= 0 ? n : null;
        return new AchievementsAnswer(rewards, done) { FirstRankCount = firstRankCount };
    }
}

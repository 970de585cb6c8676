using System.Text.Json;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;

namespace Trivium.Game.Api;

/// <summary>
/// One row of a leaderboard, best first. Each field is its text as received, empty when the row lacks
/// it or holds something other than a text or a number.
/// </summary>
public sealed record LeaderboardRow(string FullName, string Points, string Pp, string Rank, string Xp);

/// <summary>The advert settings (ADT): results between two interstitials and between two rate prompts.</summary>
public sealed record AdSettings(int AdTime, int RatePopupValue);

/// <summary>The achievement counters (GGA): games won today, coins spent in the shop, days played in a row.</summary>
public sealed record AchievementCounters(int WinAtSameDay, int SpentTotalCoinAtStore, int StraightLoginDays);

/// <summary>Readers of the leaderboards (GLB, CLB, QLB), the advert settings (ADT) and the achievement counters (GGA).</summary>
public static class ProgressReaders
{
    /// <summary>
    /// The rows of a board's answer. An empty board may come as an empty text or null instead of an
    /// empty list; any other "data" that is not a list is logged and read as an empty board. Entries
    /// that are not objects are skipped (one line for all of them).
    /// </summary>
    public static List<LeaderboardRow> Leaderboard(JsonValue answer, string action, ILogger log)
    {
        var data = answer["data"];
        if (!data.IsArray)
        {
            bool empty = !data.Exists || data.IsNull || (data.Kind == JsonValueKind.String && data.Text.Length == 0);
            if (!empty) AnswerLog.Malformed(log, action, "data is not an array");
            return [];
        }
        return LeaderboardRows(data, log);
    }

    /// <summary>
    /// The most rows a board keeps (the server sends its top 100): a longer list is cut there with one
    /// log line, so an answer of any length costs the screen no more than that.
    /// </summary>
    public const int MaxLeaderboardRows = 1000;

    /// <summary>The rows of a board's row list; entries that are not objects are skipped (one line for all).</summary>
    public static List<LeaderboardRow> LeaderboardRows(JsonValue? rows, ILogger log)
    {
        var read = new List<LeaderboardRow>();
        if (rows is not { IsArray: true }) return read;
        int skipped = 0, seen = 0;
        foreach (var row in rows)
        {
            if (read.Count == MaxLeaderboardRows) break;
            seen++;
            if (!row.IsObject)
            {
                skipped++;
                continue;
            }
            read.Add(new LeaderboardRow(Field(row, "fullName"), Field(row, "points"), Field(row, "pp"), Field(row, "rank"), Field(row, "xp")));
        }
        if (skipped > 0)
            log.LogWarning("{Count} leaderboard rows are not objects; they are skipped", skipped);
        if (seen < rows.Count)
            log.LogWarning("The leaderboard has {Count} rows; the first {Kept} are shown", rows.Count, MaxLeaderboardRows);
        return read;
    }

    public static AdSettings? AdsValue(JsonValue answer, ILogger log)
    {
        var f = new AnswerFields(answer["data"], "data");
        var settings = new AdSettings(f.Int("adTime"), f.Int("ratePopupValue"));
        if (f.Ok) return settings;
        AnswerLog.Malformed(log, ApiAction.ADT, f.Problem!);
        return null;
    }

    public static AchievementCounters? Counters(JsonValue answer, ILogger log)
    {
        var f = new AnswerFields(answer["data"], "data");
        var counters = new AchievementCounters(f.Int("winAtSameDay"), f.Int("spentTotalCoinAtStore"), f.Int("straightLoginDays"));
        if (f.Ok) return counters;
        AnswerLog.Malformed(log, ApiAction.GGA, f.Problem!);
        return null;
    }

    /// <summary>A row field as text; empty when it is missing or not a text or a number.</summary>
    private static string Field(JsonValue row, string name)
    {
        var v = row[name];
        return v.Kind is JsonValueKind.String or JsonValueKind.Number ? v.Text : "";
    }
}

using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;

namespace Trivium.Game.Api;

/// <summary>The opponent's profile (GUD): name, e-mail, picture, XP and score on the quiz being played.</summary>
public sealed record OpponentProfile(string FullName, string EmailId, string Pp, int Xp, string TotalScore);

/// <summary>Reader of the opponent's profile answer.</summary>
public static class MatchReaders
{
    /// <summary>The profile; null (logged) without a data object. A missing or unreadable XP counts as 0.</summary>
    public static OpponentProfile? Opponent(JsonValue answer, ILogger log)
    {
        var data = answer["data"];
        if (!data.IsObject)
        {
            AnswerLog.Malformed(log, ApiAction.GUD, "data is not an object");
            return null;
        }
        return new OpponentProfile(data["fullName"].Text, data["emailId"].Text, data["pp"].Text,
            data["xp"].AsInt(0), data["total_score"].Text);
    }
}

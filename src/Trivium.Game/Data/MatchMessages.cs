using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;

namespace Trivium.Game.Data;

/// <summary>One message of the match server that the client acts on.</summary>
public abstract record MatchMessage;

/// <summary>"PC": an opponent was assigned: the opponent's player id and connection id.</summary>
public sealed record PlayerConnected(string OtherUserId, string Other) : MatchMessage;

/// <summary>"RP": the server's answer to the robot message; err "1" asks for the robot message again.</summary>
public sealed record RobotReply(bool SendAgain, string Text) : MatchMessage;

/// <summary>"CWP": the opponent's running total and whether its answer was right ("true").</summary>
public sealed record OpponentAnswer(int Points, string Next) : MatchMessage;

/// <summary>
/// Reads the text messages of the match server. Each is a JSON object whose member "msg" holds the
/// inner object as text; the inner "EN" names the message. A message whose inner object carries
/// "socketId", and the codes "WFP", "CC" and any other, are nothing to act on (null, no log line);
/// a message that cannot be read is dropped with one log line (null).
/// </summary>
public static class MatchMessages
{
    public static MatchMessage? Read(string text, ILogger log)
    {
        var outer = JsonValue.Parse(text ?? "");
        if (outer is not { IsObject: true })
        {
            log.LogWarning("Match message dropped: not a JSON object");
            return null;
        }
        var inner = JsonValue.Parse(outer["msg"].Text);
        if (inner is not { IsObject: true })
        {
            log.LogWarning("Match message dropped: no inner msg object");
            return null;
        }
        if (inner.Has("socketId")) return null;

        var code = inner["EN"].Text;
        switch (code)
        {
            case "PC":
            {
                if (Data(inner, code, log) is not { } data) return null;
                return new PlayerConnected(data["otherUserId"].Text, data["other"].Text);
            }
            case "RP":
                return new RobotReply(inner["err"].Text == "1", inner["msg"].Text);
            case "CWP":
            {
                if (Data(inner, code, log) is not { } data) return null;
                if (!data["points"].TryInt(out var points))
                {
                    log.LogWarning("Match message CWP dropped: points is not a whole number");
                    return null;
                }
                return new OpponentAnswer(points, data["next"].Text);
            }
            default:
                return null;
        }
    }

    /// <summary>The inner "data", read as text and parsed again as an object; null (logged) when it is not one.</summary>
    private static JsonValue? Data(JsonValue inner, string code, ILogger log)
    {
        var parsed = JsonValue.Parse(inner["data"].Text);
        if (parsed is { IsObject: true }) return parsed;
        log.LogWarning("Match message {Code} dropped: data is not an object", code);
        return null;
    }
}

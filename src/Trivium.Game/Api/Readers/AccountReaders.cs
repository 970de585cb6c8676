using System.Text.Json;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;

namespace Trivium.Game.Api;

/// <summary>The identity part of a user object: id, name, e-mail, picture, sign-in kind.</summary>
public sealed record UserIdentity(string UserId, string FullName, string EmailId, string Pp, string LoginType);

/// <summary>The seven player numbers of a sign-in or sign-up answer.</summary>
public sealed record PlayerNumbers(int Xp, int GoldCoin, int DiamondCoin, int Points, int MatchPlayed, int TotalWin, int FirstRankCount);

/// <summary>A sign-in answer (SI): the player, the advert-removal flag as received, the numbers and the access token.</summary>
public sealed record SignInAnswer(UserIdentity User, string AdRemove, PlayerNumbers Numbers, string Token);

/// <summary>
/// A sign-up answer (SU): either the account still waits for its e-mail code (<see cref="AwaitsCode"/>,
/// nothing else read), or the player, the numbers and the access token of a completed sign-up.
/// </summary>
public sealed record SignUpAnswer(bool AwaitsCode, UserIdentity? User, PlayerNumbers? Numbers, string Token)
{
    public static readonly SignUpAnswer WaitingForCode = new(true, null, null, "");
}

/// <summary>
/// Readers of the account answers: sign-in (SI), sign-up (SU), forgot password (FP), e-mail change
/// (CE), profile edited (EDP), rank (GUR) and the user object they share.
/// </summary>
public static class AccountReaders
{
    /// <summary>The identity part of a user object; fields read into <paramref name="f"/>, whose problem the caller checks.</summary>
    public static UserIdentity User(AnswerFields f) => new(
        f.NonEmptyText("userId"), f.Text("fullName"), f.Text("emailId"), f.Text("pp"), f.Text("loginType"));

    /// <summary>The player's numbers: balances, XP and counts, none of which can be negative.</summary>
    public static PlayerNumbers Numbers(AnswerFields f) => new(
        f.Count("xp"), f.Count("goldCoin"), f.Count("diamondCoin"), f.Count("points"),
        f.Count("matchPlayed"), f.Count("totalWin"), f.Count("firstRankCount"));

    /// <summary>The answer's access token; it must be able to travel in the Authorization header as it is.</summary>
    public static string Token(AnswerFields top)
    {
        var token = top.NonEmptyText("access_token");
        if (top.Ok && !IsHeaderSafe(token)) top.Reject("answer.access_token holds characters other than printable ASCII");
        return token;
    }

    public static SignInAnswer? SignIn(JsonValue answer, ILogger log)
    {
        var fields = new AnswerFields(answer["data"], "data");
        var user = User(fields);
        var adRemove = fields.Text("hasAdRemove");
        var numbers = Numbers(fields);
        var top = new AnswerFields(answer, "answer");
        var token = Token(top);
        if (fields.Ok && top.Ok) return new SignInAnswer(user, adRemove, numbers, token);
        AnswerLog.Malformed(log, ApiAction.SI, fields.Problem ?? top.Problem!);
        return null;
    }

    /// <summary>A sign-up answer; an empty text as "data" means the account waits for its e-mail code.</summary>
    public static SignUpAnswer? SignUp(JsonValue answer, ILogger log)
    {
        var payload = answer["data"];
        if (payload.Kind == JsonValueKind.String && payload.Text.Length == 0) return SignUpAnswer.WaitingForCode;
        var fields = new AnswerFields(payload, "data");
        var user = User(fields);
        var numbers = Numbers(fields);
        var top = new AnswerFields(answer, "answer");
        var token = Token(top);
        if (fields.Ok && top.Ok) return new SignUpAnswer(false, user, numbers, token);
        AnswerLog.Malformed(log, ApiAction.SU, fields.Problem ?? top.Problem!);
        return null;
    }

    /// <summary>The message a forgot-password answer shows.</summary>
    public static string? ForgotPassword(JsonValue answer, ILogger log) => TopText(answer, "msg", ApiAction.FP, log);

    /// <summary>The new address of an e-mail change, which waits for its code.</summary>
    public static string? ChangeEmail(JsonValue answer, ILogger log)
    {
        var f = new AnswerFields(answer["data"], "data");
        var email = f.NonEmptyText("emailId");
        if (f.Ok) return email;
        AnswerLog.Malformed(log, ApiAction.CE, f.Problem!);
        return null;
    }

    /// <summary>The user object of an edited profile.</summary>
    public static UserIdentity? EditProfile(JsonValue answer, ILogger log)
    {
        var f = new AnswerFields(answer["data"], "data");
        var user = User(f);
        if (f.Ok) return user;
        AnswerLog.Malformed(log, ApiAction.EDP, f.Problem!);
        return null;
    }

    /// <summary>The player's rank.</summary>
    public static string? Rank(JsonValue answer, ILogger log)
    {
        var f = new AnswerFields(answer["data"], "data");
        var rank = f.Text("rank");
        if (f.Ok) return rank;
        AnswerLog.Malformed(log, ApiAction.GUR, f.Problem!);
        return null;
    }

    /// <summary>Whether a text can travel as a header value as it is: printable ASCII and spaces only.</summary>
    public static bool IsHeaderSafe(string value)
    {
        foreach (var c in value)
        {
            if (c is < ' ' or > '~') return false;
        }
        return true;
    }

    private static string? TopText(JsonValue answer, string name, string action, ILogger log)
    {
        var top = new AnswerFields(answer, "answer");
        var text = top.Text(name);
        if (top.Ok) return text;
        AnswerLog.Malformed(log, action, top.Problem!);
        return null;
    }
}

using System.Text.RegularExpressions;
using Trivium.Server.Api;
using Trivium.Server.Content;

namespace Trivium.Server.Tests.Api;

/// <summary>
/// What a player reads when a request is refused: never the name of a form field, and in the
/// language of the request (English for English and for languages the server does not speak).
/// </summary>
public sealed class RefusalTextTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Every form field the server reads (names a player must never be shown), but "password": that
    /// field is named as the player calls it.
    /// </summary>
    private static readonly string[] FieldNames =
    [
        "emailId", "newPassword", "oldPassword", "fullName", "otp", "loginType", "loginToken", "deviceId",
        "userId", "quizId", "categoryId", "EN", "diamondCoin", "goldCoin", "boosterId", "hasAdRemove", "totalQuestion",
        "trueAnswer", "isWin", "winAtSameDay", "spentTotalCoinAtStore", "achievementKey", "xp", "productId", "pp",
    ];

    /// <summary>Words that would put a form field in front of the player, in the server's four languages.</summary>
    private static readonly Regex FieldWords = new(@"\b(field|Field|campo|Campo)\b", RegexOptions.CultureInvariant);

    private static readonly Regex FieldName = new(@"\b(" + string.Join('|', FieldNames) + @")\b", RegexOptions.CultureInvariant);

    /// <summary>A request as (action, signed in, fields) with the English message it must be refused with.</summary>
    public static TheoryData<string, string, bool, string, string> Refusals => new()
    {
        { "no e-mail address", "SU", false, "loginType=normal&fullName=Ana&password=secret-pass", "Enter your e-mail address" },
        { "not an e-mail address", "SU", false, "emailId=ana.example.com&loginType=normal&fullName=Ana&password=secret-pass", "This is not a valid e-mail address" },
        { "short password", "SU", false, "emailId=ana%40example.com&loginType=normal&fullName=Ana&password=12345", "The password must have at least 6 characters" },
        { "long password", "SU", false, "emailId=ana%40example.com&loginType=normal&fullName=Ana&password=" + new string('p', 129), "The password is too long (at most 128 characters)" },
        { "no name", "SU", false, "emailId=ana%40example.com&loginType=normal&password=secret-pass", "Enter your name" },
        { "long name", "SU", false, "emailId=ana%40example.com&loginType=normal&password=secret-pass&fullName=" + new string('n', 51), "The name is too long (at most 50 characters)" },
        { "name with a quote", "SU", false, "emailId=ana%40example.com&loginType=normal&password=secret-pass&fullName=A%22B", "The name must not contain double quotes, backslashes or control characters" },
        { "unknown sign-in", "SU", false, "emailId=ana%40example.com&loginType=twitter", "This way of signing in is not offered" },
        { "long device id", "SU", false, "emailId=ana%40example.com&loginType=normal&fullName=Ana&password=secret-pass&deviceId=" + new string('d', 513), ApiForm.Unusable },
        { "no code", "OV", false, "emailId=ana%40example.com&loginType=normal", "Enter the code" },
        { "code of letters", "OV", false, "emailId=ana%40example.com&loginType=normal&otp=12ab56", "The code must be six digits" },
        { "no password at sign-in", "SI", false, "emailId=ana%40example.com", "Enter your password" },
        { "short new password", "CP", true, "oldPassword=secret-pass&newPassword=123", "The new password must have at least 6 characters" },
        { "no old password", "CP", true, "newPassword=secret-pass-2", "Enter your old password" },
        { "unknown action", "XYZ", true, "", "This server does not offer the request XYZ" },
        { "no action", "", false, "method=POST", ApiForm.Incomplete },
        { "no quiz", "GQ", true, "", ApiForm.Incomplete },
        { "quiz not a number", "GQ", true, "quizId=abc", ApiForm.Unusable },
        { "unknown quiz", "GQ", true, "quizId=999999", "This quiz is not available" },
        { "unknown category", "GQL", true, "categoryId=999999", "This category is not available" },
        { "unknown player", "GUD", true, "userId=999999&quizId=1", "This player does not exist" },
        { "another player's id", "AC", true, "userId=999999&diamondCoin=1&goldCoin=1", "This request is for another player. Sign in again" },
        { "unknown booster kind", "AB", true, "type=Gold&length=1&value=2", "Boosters are for coins, diamonds or XP" },
        { "unknown achievement", "AA", true, "achievementKey=no_such_key", "This achievement does not exist" },
        { "more right answers than questions", "UUQS", true, "quizId=1&totalQuestion=5&trueAnswer=6&isWin=1&score=10", "A result cannot have more right answers than questions" },
        { "avatar out of range", "EDP", true, "pp=12", "Choose an avatar or a PNG picture" },
        { "unknown product", "STO", true, "productId=no_such_product", "This product is not on sale" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refusal_names_no_form_field_and_speaks_the_players_language(string why, string action, bool signedIn, string body, string english)
    {
        var a = signedIn ? await f.SignUpAsync() : null;
        var messages = new List<string>();
        foreach (var (header, language) in new[] { ("en-GB", "en"), ("es-ES", "es"), ("it", "it"), ("pt-BR,pt;q=0.9", "pt"), ("fr-FR", "en") })
        {
            var fields = body.Length == 0 ? [] : body.Split('&').ToList();
            if (a is not null && !fields.Any(x => x.StartsWith("userId=", StringComparison.Ordinal))) fields.Insert(0, "userId=" + a.UserId);
            if (action.Length > 0) fields.Add("EN=" + action);
            f.AcceptLanguage = header;
            try
            {
                var content = new StringContent(string.Join('&', fields), System.Text.Encoding.ASCII, "application/x-www-form-urlencoded");
                var answer = await f.SendAsync(content, a?.Token);
                Api.Fails(answer, "1");
                var msg = answer.GetProperty("msg").GetString()!;
                Assert.Equal(ServerTexts.Translate(english, language), msg);
                Assert.DoesNotMatch(FieldWords, msg);
                Assert.DoesNotMatch(FieldName, msg);
                messages.Add(msg);
            }
            finally
            {
                f.AcceptLanguage = null;
            }
        }
        Assert.Equal(english, messages[0]);
        // Each of the other three languages has a text of its own (the table knows the message).
        Assert.True(messages.Take(4).Distinct().Count() == 4, why + ": " + string.Join(" | ", messages));
    }

    [Fact]
    public void No_text_of_the_message_table_names_a_form_field()
    {
        foreach (var row in ServerTexts.Rows)
            foreach (var text in row)
            {
                Assert.DoesNotMatch(FieldWords, text);
                Assert.DoesNotMatch(FieldName, text);
            }
    }
}

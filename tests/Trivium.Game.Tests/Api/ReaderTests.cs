/*
 * Feeds literal JSON straight to the static answer readers and to MatchMessages.Read, then
 * compares the value returned with the one expected and the warnings logged with the exact
 * expected texts. Each test makes its own Capture, passes its logger to the reader and looks at
 * the collected warnings afterwards, so an extra, missing or reworded line fails the test. The
 * refusal test finds its reader in a table keyed by action code, while the other tests call the
 * readers by name. What the tests share is static data that they only read, so they do not depend
 * on the order they run in.
 */
using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;
using Trivium.Game.Api;
using Trivium.Game.Data;

namespace Trivium.Game.Tests.Api;

/// <summary>
/// The answer readers and the match message reader on their own, without a scene: what each reads from
/// an answer, and that an answer it cannot use is refused with exactly one log line.
/// </summary>
public sealed class ReaderTests
{
    /// <summary>
    /// Ties a logger to the LogCapture that created it, so a reader can be given Log and its output
    /// read back from the same object.
    /// </summary>
    private sealed class Capture : IDisposable
    {
        public readonly LogCapture Lines = new();
        public readonly ILogger Log;
        public Capture() => Log = Lines.CreateLogger("readers");
        /// <summary>
        /// Filters anew on each read and keeps only lines of exactly Warning level, in logged
        /// order. A line written at Information or Error level would therefore not show up in the
        /// comparisons below.
        /// </summary>
        public List<string> Warnings => Lines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        public void Dispose() => Lines.Dispose();
    }

    /// <summary>
    /// Throws when the parser gives null, so a typing mistake in test data shows up as bad data and
    /// cannot pass for an answer that a reader refused.
    /// </summary>
    private static JsonValue Json(string text) => JsonValue.Parse(text) ?? throw new ArgumentException("not JSON: " + text);

    /// <summary>
    /// Handed to the questionnaire reader, which matches a question's answer against these entries.
    /// The order matters: the position of the match decides the answer key.
    /// </summary>
    private static readonly string[] Digests = ["d1", "d2", "d3", "d4"];

    /// <summary>Each reader by its action code, returning what it read or null when it refused.</summary>
    private static readonly Dictionary<string, Func<JsonValue, ILogger, object?>> Readers = new()
    {
        ["GCL"] = (a, l) => ContentReaders.Categories(a, l),
        ["GQL"] = (a, l) => ContentReaders.Quizzes(a, l),
        ["GQ"] = (a, l) => ContentReaders.Questionnaire(a, Digests, l),
        ["GSI"] = (a, l) => ContentReaders.Slider(a, l),
        ["GB"] = (a, l) => ContentReaders.Boosters(a, l),
        ["ADT"] = (a, l) => ProgressReaders.AdsValue(a, l),
        ["GGA"] = (a, l) => ProgressReaders.Counters(a, l),
        ["AB"] = (a, l) => EconomyReaders.BoosterAdded(a, l),
        ["AA"] = (a, l) => EconomyReaders.ClaimedKey(a, l),
        ["GA"] = (a, l) => EconomyReaders.Achievements(a, l),
        ["GUD"] = (a, l) => MatchReaders.Opponent(a, l),
        ["SI"] = (a, l) => AccountReaders.SignIn(a, l),
        ["SU"] = (a, l) => AccountReaders.SignUp(a, l),
        ["FP"] = (a, l) => AccountReaders.ForgotPassword(a, l),
        ["CE"] = (a, l) => AccountReaders.ChangeEmail(a, l),
        ["EDP"] = (a, l) => AccountReaders.EditProfile(a, l),
        ["GUR"] = (a, l) => AccountReaders.Rank(a, l),
    };

    /// <summary>
    /// User and Numbers are object members without the surrounding braces, so rows can join them
    /// with other members. Every value in Numbers is different and is replaced together with its
    /// quotes: replacing "5" changes diamondCoin and leaves "150" alone. Giving two members the
    /// same value would make one Replace alter both.
    /// </summary>
    private const string User = "\"userId\":\"7\",\"fullName\":\"Ana Lima\",\"emailId\":\"ana@example.com\",\"pp\":\"3\",\"loginType\":\"normal\"";
    private const string Numbers = "\"xp\":\"150\",\"goldCoin\":\"20\",\"diamondCoin\":\"5\",\"points\":\"90\",\"matchPlayed\":\"4\",\"totalWin\":\"2\",\"firstRankCount\":\"1\"";

    /// <summary>
    /// Rows hold the action code, the answer and the whole expected warning. Where a reader checks
    /// several things, keep the rest of the row valid so the line does not depend on the order of
    /// checks: the GQ rows with a bad or missing total_score have a proper list, and the one with a
    /// bad list has a proper score. Number rows cover format and range: "1e3" is refused although
    /// it could be read as 1000, and "-2147483648", the lowest 32-bit integer, is refused as
    /// negative and not as malformed.
    /// </summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "GCL", """{"err":"0","data":"nothing"}""", "GCL answer ignored: data is not a list" },
        { "GQL", """{"err":"0"}""", "GQL answer ignored: the answer has no data" },
        { "GQ", """{"err":"0","total_score":"1.5","data":[]}""", "GQ answer ignored: total_score is not a decimal integer" },
        { "GQ", """{"err":"0","data":[]}""", "GQ answer ignored: answer.total_score is missing" },
        { "GQ", """{"err":"0","total_score":"10","data":{}}""", "GQ answer ignored: data is not a list" },
        { "GSI", """{"err":"0","base_url":"b","sliderSlidingTime":"soon","data":[]}""", "GSI answer ignored: answer.sliderSlidingTime is not a decimal integer" },
        { "GB", """{"err":"0","data":null}""", "GB answer ignored: data is not a list" },
        { "ADT", """{"err":"0","data":{"adTime":"3"}}""", "ADT answer ignored: data.ratePopupValue is missing" },
        { "GGA", """{"err":"0","data":[1]}""", "GGA answer ignored: data is not an object" },
        { "AB", """{"err":"0","data":{"boosterId":"1","type":"Coin","length":"2","value":"3"}}""", "AB answer ignored: data.boosterTime is missing" },
        { "AB", """{"err":"0","data":{"boosterId":"1","type":"Coin","length":"2","value":"3","boosterTime":"2024-13-01 00:00:00"}}""", "AB answer ignored: boosterTime or length is not a time and a number of hours" },
        { "AA", """{"err":"0","data":{"achievementKey":{}}}""", "AA answer ignored: data.achievementKey is not a text" },
        { "GA", """{"err":"0","data":{"achievements":"none"}}""", "GA answer ignored: data.achievements or data.userAchievement is not a list" },
        { "GA", """{"err":"0","data":{"achievements":[],"userAchievement":{}}}""", "GA answer ignored: data.achievements or data.userAchievement is not a list" },
        { "GUD", """{"err":"0","data":"x"}""", "GUD answer ignored: data is not an object" },
        { "SI", "{\"err\":\"0\",\"access_token\":\"tok\",\"data\":{" + User + ",\"hasAdRemove\":\"0\"," + Numbers.Replace("\"150\"", "\"1e3\"", StringComparison.Ordinal) + "}}", "SI answer ignored: data.xp is not a decimal integer" },
        { "SI", "{\"err\":\"0\",\"access_token\":\"t\u00e9k\",\"data\":{" + User + ",\"hasAdRemove\":\"0\"," + Numbers + "}}", "SI answer ignored: answer.access_token holds characters other than printable ASCII" },
        { "SI", "{\"err\":\"0\",\"access_token\":\"tok\",\"data\":{\"userId\":\"\",\"fullName\":\"A\",\"emailId\":\"e\",\"pp\":\"\",\"loginType\":\"normal\",\"hasAdRemove\":\"0\"," + Numbers + "}}", "SI answer ignored: data.userId is empty" },
        { "SU", "{\"err\":\"0\",\"data\":{" + User + "," + Numbers + "}}", "SU answer ignored: answer.access_token is missing" },
        { "SI", "{\"err\":\"0\",\"access_token\":\"tok\",\"data\":{" + User + ",\"hasAdRemove\":\"0\"," + Numbers.Replace("\"20\"", "\"-20\"", StringComparison.Ordinal) + "}}", "SI answer ignored: data.goldCoin is negative" },
        { "SI", "{\"err\":\"0\",\"access_token\":\"tok\",\"data\":{" + User + ",\"hasAdRemove\":\"0\"," + Numbers.Replace("\"150\"", "\"-1\"", StringComparison.Ordinal) + "}}", "SI answer ignored: data.xp is negative" },
        { "SU", "{\"err\":\"0\",\"access_token\":\"tok\",\"data\":{" + User + "," + Numbers.Replace("\"5\"", "\"-2147483648\"", StringComparison.Ordinal) + "}}", "SU answer ignored: data.diamondCoin is negative" },
        { "FP", """{"err":"0","msg":["sent"]}""", "FP answer ignored: answer.msg is not a text" },
        { "CE", """{"err":"0","data":{"emailId":""}}""", "CE answer ignored: data.emailId is empty" },
        { "EDP", """{"err":"0","data":{"fullName":"A","emailId":"e","pp":"","loginType":"normal"}}""", "EDP answer ignored: data.userId is missing" },
        { "GUR", """{"err":"0","data":{}}""", "GUR answer ignored: data.rank is missing" },
    };

    /// <summary>
    /// A new row in Refused needs its action code in Readers too, or the lookup throws before any
    /// reader runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void An_answer_a_reader_cannot_use_is_refused_with_one_log_line(string action, string answer, string line)
    {
        using var log = new Capture();
        Assert.Null(Readers[action](Json(answer), log.Log));
        // Comparing the whole list checks the count as well as the text, so a reader that logs a
        // second warning for the same answer fails here.
        Assert.Equal([line], log.Warnings);
    }

    /// <summary>
    /// A bad element costs only itself, unlike a data member of the wrong kind, which makes the
    /// reader refuse the whole answer with null.
    /// </summary>
    [Fact]
    public void List_answers_skip_elements_that_lack_a_field_and_read_the_rest()
    {
        using var log = new Capture();
        // Element 0 has no categoryId and element 2 is a text, so only the middle one survives.
        // Its id is sent as the number 5 and is expected back as the text "5".
        var categories = ContentReaders.Categories(Json("""
            {"err":"0","data":[{"categoryName":"No id","icon":""},{"categoryId":5,"categoryName":"Five","icon":"c.png"},"text"]}
            """), log.Log)!;
        var five = Assert.Single(categories);
        Assert.Equal(("5", "Five", "c.png"), (five.categoryId, five.categoryName, five.categoryIcon));

        // Booster 1 is complete. Booster 2 fails on the length "two" and booster 3 on the time
        // "yesterday", two different faults that are reported with the same wording.
        var boosters = ContentReaders.Boosters(Json("""
            {"err":"0","data":[
              {"boosterId":"1","type":"Coin","length":"2","value":"3","boosterTime":"2024-01-01 23:30:00"},
              {"boosterId":"2","type":"XP","length":"two","value":"3","boosterTime":"2024-01-01 23:30:00"},
              {"boosterId":"3","type":"XP","length":"2","value":"3","boosterTime":"yesterday"}]}
            """), log.Log)!;
        Assert.Equal(["1"], boosters.Select(b => b.boosterId));
        // Both readers wrote to the same capture, so the GCL lines come before the GB lines. The
        // element numbers are zero-based positions in the received list, not in the shorter list
        // returned.
        Assert.Equal(
            [
                "GCL answer: element 0 skipped: data[0].categoryId is missing",
                "GCL answer: element 2 skipped: data[2] is not an object",
                "GB answer: element 1 skipped: boosterTime or length is not a time and a number of hours",
                "GB answer: element 2 skipped: boosterTime or length is not a time and a number of hours",
            ],
            log.Warnings);
    }

    [Fact]
    public void Questions_are_unescaped_and_keyed_by_the_digest_of_their_answer()
    {
        using var log = new Capture();
        // In a raw string literal \/ stays two characters, so the reader is given the escaped
        // slash just as an answer would carry it. The second answer, "zz", is deliberately absent
        // from Digests.
        var quiz = ContentReaders.Questionnaire(Json("""
            {"err":"0","total_score":120,"data":[
              {"questionnaireId":"q1","question":"1\/2 of 4?","image":"a\/b.png","option1":"1","option2":"2","option3":"3","option4":"4","answer":"d2"},
              {"questionnaireId":"q2","question":"?","image":"","option1":"a","option2":"b","option3":"c\/d","option4":"e","answer":"zz"}]}
            """), Digests, log.Log)!;
        Assert.Equal(("120", 120), (quiz.TotalText, quiz.Total));
        // The key is the one-based place of the digest: "d2" is second and gives 2. A digest that
        // is not in the list gives 0, and the question is kept.
        Assert.Equal([2, 0], quiz.Questions.Select(q => q.answerkey));
        // Question and option texts lose the escaped slash; the picture address is left as received.
        Assert.Equal(("1/2 of 4?", "a\\/b.png", "c/d"), (quiz.Questions[0].question, quiz.Questions[0].image, quiz.Questions[1].option3));
        // The unknown digest "zz" must not produce a warning either.
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// Also covers values that are tolerated without a warning. All calls share one capture, and
    /// the check at the end requires it to be empty.
    /// </summary>
    [Fact]
    public void Single_object_answers_read_every_field()
    {
        using var log = new Capture();
        // The escaped slash in imageUrl is expected back unchanged, like the image address of a
        // question.
        var slider = ContentReaders.Slider(Json("""{"err":"0","base_url":"https://img/","sliderSlidingTime":"5","data":[{"image":"1.png","imageUrl":"www.example.com\/x"}]}"""), log.Log)!;
        Assert.Equal(("https://img/", 5), (slider.BaseUrl, slider.SlideTime));
        Assert.Equal([new SliderPage("1.png", "www.example.com\\/x")], slider.Pages);

        // The JSON number 3 and the text "7" are both accepted as integers.
        Assert.Equal(new AdSettings(3, 7), ProgressReaders.AdsValue(Json("""{"err":"0","data":{"adTime":3,"ratePopupValue":"7"}}"""), log.Log));
        Assert.Equal(new AchievementCounters(1, 250, 4), ProgressReaders.Counters(Json("""{"err":"0","data":{"winAtSameDay":"1","spentTotalCoinAtStore":"250","straightLoginDays":"4"}}"""), log.Log));
        // An xp that is not a number becomes 0 and does not cause a refusal, whereas sign-in
        // refuses such an xp. The total_score sent as the number 85 is kept as text.
        Assert.Equal(new OpponentProfile("Bruno Costa", "b@example.com", "4", 0, "85"),
            MatchReaders.Opponent(Json("""{"err":"0","data":{"fullName":"Bruno Costa","emailId":"b@example.com","pp":"4","xp":"lots","total_score":85}}"""), log.Log));

        // Only the first reward is usable. The second win3, with the value "XP", must not replace
        // the 500, and "spend" has no value and is left out. A null userAchievement counts as
        // nothing collected, although an object in its place is refused.
        var achievements = EconomyReaders.Achievements(Json("""
            {"err":"0","data":{"achievements":[{"achievementKey":"win3","achievementValue":"500"},{"achievementKey":"win3","achievementValue":"XP"},{"achievementKey":"spend"}],"userAchievement":null}}
            """), log.Log)!;
        Assert.Equal(new Dictionary<string, string> { ["win3"] = "500" }, achievements.Rewards);
        Assert.Empty(achievements.Collected);

        var signIn = AccountReaders.SignIn(Json("{\"err\":\"0\",\"access_token\":\"tok\",\"data\":{" + User + ",\"hasAdRemove\":\"1\"," + Numbers + "}}"), log.Log)!;
        // The numbers are positional, in the order xp, gold, diamonds, points, matches played,
        // wins, first ranks. Several are plain integers side by side, so the differing values in
        // Numbers are what would expose a swap.
        Assert.Equal(new SignInAnswer(new UserIdentity("7", "Ana Lima", "ana@example.com", "3", "normal"), "1", new PlayerNumbers(150, 20, 5, 90, 4, 2, 1), "tok"), signIn);
        // An empty text as data means that the server is waiting for the mailed code, so no
        // access_token is demanded. A sign-up answer that carries player data without a token is
        // refused.
        Assert.True(AccountReaders.SignUp(Json("""{"err":"0","data":""}"""), log.Log)!.AwaitsCode);
        Assert.Empty(log.Warnings);
    }

    /// <summary>
    /// This reader returns an empty list, never null, for the unusable answer 5 as well as for the
    /// empty boards, so only the warning tells them apart. In the last row the bare 7 is skipped
    /// and counted, the number 10 becomes "10", and B is kept with its missing fields empty.
    /// </summary>
    [Theory]
    // An empty board may come as an empty list, an empty text, null or no data at all, without a log line.
    [InlineData("""{"err":"0","data":[]}""", 0, null)]
    [InlineData("""{"err":"0","data":""}""", 0, null)]
    [InlineData("""{"err":"0","data":null}""", 0, null)]
    [InlineData("""{"err":"0"}""", 0, null)]
    [InlineData("""{"err":"0","data":5}""", 0, "GLB answer ignored: data is not an array")]
    [InlineData("""{"err":"0","data":[{"fullName":"A","points":10,"pp":"","rank":"1","xp":"0"},7,{"fullName":"B"}]}""", 2, "1 leaderboard rows are not objects; they are skipped")]
    public void Leaderboard_rows_are_read_in_order_with_missing_fields_empty(string answer, int rows, string? line)
    {
        using var log = new Capture();
        var read = ProgressReaders.Leaderboard(Json(answer), ApiAction.GLB, log.Log);
        Assert.Equal(rows, read.Count);
        // The expected rows are fixed here and not in the theory data, so another case with a
        // non-empty board must yield these same two rows or bring its own expectation.
        if (rows > 0) Assert.Equal([new LeaderboardRow("A", "10", "", "1", "0"), new LeaderboardRow("B", "", "", "", "")], read);
        Assert.Equal(line == null ? [] : [line], log.Warnings);
    }

    /// <summary>
    /// Wraps the inner object in the outer msg member that the reader looks for. The msg inside an
    /// RP message is a different member, holding its text.
    /// </summary>
    private static string Message(string inner) => "{\"msg\":" + inner + "}";

    /// <summary>
    /// Rows hold the raw text, the expected message and the expected warning. A null message has
    /// two meanings, told apart by the third value: ignored on purpose when it is null, dropped as
    /// malformed when it is a text. Points may come as 37 or "37", and err as "1" or 0, but "3.5"
    /// is no whole number. The PC row with a socketId is ignored although its data is otherwise
    /// complete.
    /// </summary>
    public static TheoryData<string, MatchMessage?, string?> Messages => new()
    {
        { Message("""{"EN":"PC","data":{"otherUserId":"42","other":"conn-9"}}"""), new PlayerConnected("42", "conn-9"), null },
        { Message("""{"EN":"CWP","data":{"msg":"","points":37,"next":"true"}}"""), new OpponentAnswer(37, "true"), null },
        { Message("""{"EN":"CWP","data":{"points":"37","next":"false"}}"""), new OpponentAnswer(37, "false"), null },
        { Message("""{"EN":"RP","err":"1","msg":"robot again"}"""), new RobotReply(true, "robot again"), null },
        { Message("""{"EN":"RP","err":0,"msg":"ok"}"""), new RobotReply(false, "ok"), null },
        // Nothing to act on, and nothing logged.
        { Message("""{"EN":"PC","socketId":"s1","data":{"otherUserId":"42","other":"x"}}"""), null, null },
        { Message("""{"EN":"WFP"}"""), null, null },
        { Message("""{"EN":"CC"}"""), null, null },
        { Message("""{"data":{}}"""), null, null },
        // Dropped with one line.
        { "not json", null, "Match message dropped: not a JSON object" },
        { """{"msg":"plain text"}""", null, "Match message dropped: no inner msg object" },
        { Message("""{"EN":"PC","data":[]}"""), null, "Match message PC dropped: data is not an object" },
        { Message("""{"EN":"CWP","data":{"points":"3.5","next":"true"}}"""), null, "Match message CWP dropped: points is not a whole number" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Match_messages_are_read_into_what_the_client_acts_on(string text, MatchMessage? expected, string? line)
    {
        using var log = new Capture();
        // Takes text and not a parsed value, so that input which is not JSON at all can be tested
        // too.
        Assert.Equal(expected, MatchMessages.Read(text, log.Log));
        Assert.Equal(line == null ? [] : [line], log.Warnings);
    }
}

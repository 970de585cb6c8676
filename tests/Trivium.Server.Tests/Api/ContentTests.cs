/*
 * Exercises the content and score actions of a running test server: category and quiz lists,
 * slider, question draws, leaderboards, profiles and achievements. Tests sign up their own
 * accounts, mostly find ids through ListsAsync and compare the parsed answers; one reads raw
 * bodies, since parsing would hide how characters were escaped. The fixture is shared by the tests
 * of the class, and the exact global board holds because a single test here reports scores. A
 * score reported in another test could break it.
 */
using System.Text.Json;
using Trivium.Server.Api;

namespace Trivium.Server.Tests.Api;

public sealed class ContentTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The quizzes are those of the first category: Capitals, whose pool is larger than one draw,
    /// and Rivers, which has a single question.
    /// </summary>
    private async Task<(JsonElement Categories, JsonElement Quizzes)> ListsAsync(Account a)
    {
        var categories = Api.Ok(await f.AsAsync(a, "GCL"));
        var quizzes = Api.Ok(await f.AsAsync(a, "GQL", ("categoryId", categories[0].Text("categoryId"))));
        return (categories, quizzes);
    }

    [Fact]
    public async Task Categories_quizzes_and_slider_carry_ids_names_and_picture_addresses()
    {
        var a = await f.SignUpAsync();
        var (categories, quizzes) = await ListsAsync(a);
        // Scheme, host and port of the API address; pictures are expected under the same origin.
        var origin = new Uri(f.Server.ApiUrl).GetLeftPart(UriPartial.Authority);
        Assert.Equal(2, categories.GetArrayLength());
        Assert.Equal("Geografia é Café", categories[0].Text("categoryName"));
        Assert.Matches(@"^\d+$", categories[0].Text("categoryId"));
        // TestContent works out the expected v value from the test's own content folder, so a
        // wrong or missing version fails here.
        Assert.Equal(origin + "/pictures/icons/geo.png?v=" + TestContent.Version(Path.Combine(f.Root, "content"), "icons/geo.png"), categories[0].Text("icon"));
        // Fetches the address just returned, to show that it leads to a real picture. Both sides
        // are 64 when the width is 8.
        Assert.Equal(8 * 8, StbImageSharp.ImageResult.FromMemory(await f.Http.GetByteArrayAsync(categories[0].Text("icon"))).Width * 8);

        Assert.Equal(["Capitals", "Rivers"], quizzes.EnumerateArray().Select(q => q.Text("quizName")));
        Assert.All(quizzes.EnumerateArray(), q => Assert.Equal(categories[0].Text("categoryId"), q.Text("categoryId")));
        Assert.Equal(10, quizzes[0].Number("quizTime"));
        // The id is well formed but unknown, which gives another message than a value out of
        // range, such as quiz 0 in the next test.
        f.Refused(await f.AsAsync(a, "GQL", ("categoryId", "999999")), "This category is not available", "Field categoryId names no category");

        var slider = await f.AsAsync(a, "GSI");
        // Slider pages hold paths relative to base_url, unlike the category icon, which is a full
        // address.
        Assert.Equal(origin + "/pictures/", slider.Text("base_url"));
        Assert.Equal(5, slider.Number("sliderSlidingTime"));
        var pages = Api.Ok(slider);
        Assert.Equal(("slider/one.png", "example.com/one"), (pages[0].Text("image"), pages[0].Text("imageUrl")));

        // Sent without a token, so these values must be available before sign-in.
        var adt = Api.Ok(await f.PostAsync("ADT", null));
        Assert.Equal((3, 5), (adt.Number("adTime"), adt.Number("ratePopupValue")));
    }

    [Fact]
    public async Task Questions_are_ten_from_the_pool_with_the_digest_of_the_right_option()
    {
        var a = await f.SignUpAsync();
        var (_, quizzes) = await ListsAsync(a);
        // Gathers the ids of six draws. If each draw gave the same ten, the count would stay at 10
        // and fail the check after the loop.
        var seen = new HashSet<string>();
        var picture = "/pictures/icons/geo.png?v=" + TestContent.Version(Path.Combine(f.Root, "content"), "icons/geo.png");
        for (var round = 0; round < 6; round++)
        {
            var answer = await f.AsAsync(a, "GQ", ("quizId", quizzes[0].Text("quizId")));
            Assert.Equal(0, answer.Number("total_score"));
            var questions = Api.Ok(answer);
            Assert.Equal(10, questions.GetArrayLength());
            Assert.Equal(10, questions.EnumerateArray().Select(q => q.Text("questionnaireId")).Distinct().Count());
            foreach (var q in questions.EnumerateArray())
            {
                seen.Add(q.Text("questionnaireId"));
                // Reads the question's number back from its text. Question 1 carries the accented
                // text instead, so it is recognised by that.
                var n = q.Text("question") == TestContent.AccentedQuestion ? 1 : int.Parse(q.Text("question")["Question ".Length..]);
                // The test content places the right option by number: question 1 has it at 2,
                // question 4 at 1, and question 7 at 4 with the text D7.
                var right = (n % 4) + 1;
                // The answer field holds a digest and not the option number; the list of digests
                // counts from 0, hence right - 1.
                Assert.Equal(AnswerDigests.Default[right - 1], q.Text("answer"));
                Assert.Equal($"{"ABCD"[right - 1]}{n}", q.Text("option" + right));
                // Questions 3, 6, 9 and so on have the picture. Only the end is compared, because
                // the server's origin comes before it.
                Assert.Equal(n % 3 == 0, q.Text("image").EndsWith(picture, StringComparison.Ordinal));
                // Without a picture the field is still present, as empty text.
                if (n % 3 != 0) Assert.Equal("", q.Text("image"));
            }
        }
        Assert.True(seen.Count > 10, "the draw never varied");

        // Small pools give what they have; unknown quizzes are refused.
        Assert.Equal(1, Api.Ok(await f.AsAsync(a, "GQ", ("quizId", quizzes[1].Text("quizId")))).GetArrayLength());
        f.Refused(await f.AsAsync(a, "GQ", ("quizId", "0")), Trivium.Server.Api.ApiForm.Unusable, "Field quizId must be a whole number from 1 to 9223372036854775807");
    }

    [Fact]
    public async Task Answers_write_text_as_raw_utf8()
    {
        var a = await f.SignUpAsync(name: "Zoë 😀 Ñandú");
        var (_, quizzes) = await ListsAsync(a);
        string raw = "";
        // The draw is random, so the request repeats until the accented question turns up, at most
        // 20 times; if it never does, the next check fails.
        for (var i = 0; i < 20 && !raw.Contains(TestContent.AccentedQuestion); i++)
            raw = await f.RawPostAsync("GQ", a.Token, ("userId", a.UserId), ("quizId", quizzes[0].Text("quizId")));
        Assert.Contains(TestContent.AccentedQuestion, raw);
        var profile = await f.RawPostAsync("SI", null, ("emailId", a.Email), ("password", a.Password));
        Assert.Contains("Zoë 😀 Ñandú", profile);
        // Finding the raw characters does not rule out escapes elsewhere, so both bodies are
        // searched for them too.
        Assert.DoesNotContain("\\u", raw + profile);
        // The accented letter, the no-break space and the emoji must come out raw. Quote,
        // backslash and newline take their short escapes, and U+0001 keeps the long form because
        // JSON allows no raw control character inside a string.
        var direct = JsonSerializer.Serialize(new { s = "é\u00a0😀\"\\\n\u0001" }, ApiAnswer.JsonOptions);
        Assert.Equal("{\"s\":\"é\u00a0😀\\\"\\\\\\n\\u0001\"}", direct);
    }

    [Fact]
    public async Task Scores_fill_leaderboards_with_shared_ranks_and_the_profile_of_another_player()
    {
        var (p1, p2, p3, p4) = (await f.SignUpAsync(name: "One"), await f.SignUpAsync(name: "Two"), await f.SignUpAsync(name: "Three"), await f.SignUpAsync(name: "Four"));
        var (categories, quizzes) = await ListsAsync(p1);
        var cat = categories[0].Text("categoryId");
        var capitals = quizzes[0].Text("quizId");
        var rivers = quizzes[1].Text("quizId");
        // Rivers has one question, so its report claims 1 right of 1; capitals claims 5 of 10.
        async Task Score(Account a, string quiz, int score, int win) =>
            Api.Ok(await f.AsAsync(a, "UUQS", ("quizId", quiz), ("trueAnswer", quiz == rivers ? "1" : "5"), ("totalQuestion", quiz == rivers ? "1" : "10"), ("isWin", win.ToString()), ("score", score.ToString())));
        await Score(p1, capitals, 50, 1);
        await Score(p1, capitals, 30, 0); // best score stays 50
        await Score(p2, capitals, 50, 2);
        await Score(p3, capitals, 20, 0);
        await Score(p3, rivers, 100, 1);
        await Score(p4, rivers, 10, 0);

        // One and Two share rank 1 with 50 each, so Three follows at rank 3.
        var quizBoard = Api.Ok(await f.AsAsync(p1, "QLB", ("categoryId", cat), ("quizId", capitals)));
        Assert.Equal([("One", 50L, 1L), ("Two", 50L, 1L), ("Three", 20L, 3L)],
            quizBoard.EnumerateArray().Select(r => (r.Text("fullName"), r.Number("points"), r.Number("rank"))));
        Assert.All(quizBoard.EnumerateArray(), r => { _ = r.Number("xp"); Assert.Matches("^[0-7]$", r.Text("pp")); });
        // The quiz must belong to the category named with it; capitals asked for under the second
        // category fails.
        Api.Fails(await f.AsAsync(p1, "QLB", ("categoryId", categories[1].Text("categoryId")), ("quizId", capitals)), "1");

        // Category points add the best score of each quiz: Three has 20 + 100 = 120, and One has
        // 50, not 80.
        var categoryBoard = Api.Ok(await f.AsAsync(p1, "CLB", ("categoryId", cat)));
        Assert.Equal([("Three", 120L, 1L), ("One", 50L, 2L), ("Two", 50L, 2L), ("Four", 10L, 4L)],
            categoryBoard.EnumerateArray().Select(r => (r.Text("fullName"), r.Number("points"), r.Number("rank"))));

        // Global points add up all reports, so One has 50 + 30 = 80 and stands ahead of Two, with
        // whom One is tied on the other boards.
        var global = Api.Ok(await f.AsAsync(p1, "GLB")).EnumerateArray().Select(r => (r.Text("fullName"), r.Number("points"))).ToList();
        Assert.Equal([("Three", 120L), ("One", 80L), ("Two", 50L), ("Four", 10L)], global);
        Assert.Equal(2, Api.Ok(await f.PostAsync("GUR", p1.Token)).Number("rank"));

        var me = Api.Ok(await f.PostAsync("SI", null, ("emailId", p1.Email), ("password", p1.Password)));
        // One shares the top of capitals with Two, and the expected count of 1 shows that a shared
        // first place counts.
        Assert.Equal((80L, 2L, 1L, 1L), (me.Number("points"), me.Number("matchPlayed"), me.Number("totalWin"), me.Number("firstRankCount")));
        var three = Api.Ok(await f.PostAsync("SI", null, ("emailId", p3.Email), ("password", p3.Password)));
        // Three leads rivers and also the category and global boards, yet 1 is expected: the count
        // covers quiz boards alone.
        Assert.Equal(1, three.Number("firstRankCount"));
        // The achievements list says today's standing too.
        Assert.Equal((1L, 1L, 0L), (Api.Ok(await f.AsAsync(p1, "GA")).Number("firstRankCount"),
            Api.Ok(await f.AsAsync(p3, "GA")).Number("firstRankCount"), Api.Ok(await f.AsAsync(p4, "GA")).Number("firstRankCount")));

        // Here total_score is the player's best on this quiz, 50, and not the sum of both reports.
        Assert.Equal(50, (await f.AsAsync(p1, "GQ", ("quizId", capitals))).Number("total_score"));
        // The token is One's and the userId is Three's. The profile of another player is expected
        // with an empty email, and total_score is that player's best on the quiz asked for.
        var other = Api.Ok(await f.PostAsync("GUD", p1.Token, ("userId", p3.UserId), ("quizId", rivers)));
        Assert.Equal(("Three", "", 100L), (other.Text("fullName"), other.Text("emailId"), other.Number("total_score")));
        _ = other.Text("pp");
        _ = other.Number("xp");
        f.Refused(await f.PostAsync("GUD", p1.Token, ("userId", "987654"), ("quizId", rivers)), "This player does not exist", "Field userId names no player");
    }

    [Fact]
    public async Task Achievements_list_their_rewards_and_the_collected_keys()
    {
        var a = await f.SignUpAsync();
        var ga = Api.Ok(await f.AsAsync(a, "GA"));
        // Reward values are text, whether an amount or a word, and the order of the list is part
        // of the check.
        Assert.Equal([("rich_level_2", "500"), ("win_10_times", "Coin"), ("stay_in_same_game_for_30_minutes", "XP")],
            ga.GetProperty("achievements").EnumerateArray().Select(x => (x.Text("achievementKey"), x.Text("achievementValue"))));
        Assert.Equal(0, ga.GetProperty("userAchievement").GetArrayLength());

        Assert.Equal("win_10_times", Api.Ok(await f.AsAsync(a, "AA", ("achievementKey", "win_10_times"))).Text("achievementKey"));
        // A reward can be collected once; the repeat fails with its own message, different from
        // the one for an unknown key.
        Api.Fails(await f.AsAsync(a, "AA", ("achievementKey", "win_10_times")), "1", "This achievement reward was already collected");
        f.Refused(await f.AsAsync(a, "AA", ("achievementKey", "no_such_key")), "This achievement does not exist", "Field achievementKey names no achievement");
        // Read again to show that the first collection was stored and that the two failed attempts
        // added no entry.
        var after = Api.Ok(await f.AsAsync(a, "GA"));
        Assert.Equal(["win_10_times"], after.GetProperty("userAchievement").EnumerateArray().Select(x => x.Text("achievementKey")));
    }
}

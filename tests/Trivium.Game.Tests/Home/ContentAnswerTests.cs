/*
 * Feeds hand-written API answers to a home screen and checks the lists, rows and booster values
 * the game builds from them. Tests that need a game start their own with HomeGame.StartAsync, then
 * pass answers in with home.Answer; categories go in before quizzes, because a quiz is attached to
 * a category already listed. Results are read on both sides, from the game's data and from the
 * home screen's rows. The parsing helpers ParseSeconds and BoosterEnd are called directly, without
 * a game.
 */
using Trivium.Game.Api;
using Trivium.Game.Data;

namespace Trivium.Game.Tests.Home;

public sealed class ContentAnswerTests
{
    [Fact]
    public async Task Categories_and_their_quizzes_fill_the_lists_and_rows()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(3));
        // The quizzes are answered for category "2", so they belong under index 1 of both lists.
        home.Answer(ApiAction.GQL, Answers.Quizzes("2", 2));
        var data = home.Game.Data;
        Assert.Equal(["1", "2", "3"], data.get_category_list.Select(c => c.categoryId));
        Assert.Equal(3, home.Home.category_list.Count);
        var entry = home.Home.category_list[1];
        Assert.Equal(("2", "Category 2", "Category 2"), (entry.category_id, entry.category_name, entry.categoryNameText.Text));
        // The data entry must point at the row's own node, since later code reaches the row's
        // quizzes through either of them.
        Assert.Same(entry.Node, data.get_category_list[1].category_obj);
        var quiz = data.get_category_list[1].get_quiz_list[1].quiz_obj!.Get<Game.Home.QuizScript>()!;
        Assert.Equal(("2", "Quiz 2", "12", "Category 2", "Quiz 2"), (quiz.quiz_id, quiz.quiz_name, quiz.quiz_time, quiz.category_name, quiz.quiz_name_text.Text));
        Assert.Same(entry.QuizParent, quiz.Node.Parent);
    }

    [Fact]
    public async Task The_quiz_page_shows_the_picture_of_the_chosen_card()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(1));
        home.Answer(ApiAction.GQL, Answers.Quizzes("1", 2));
        // The second quiz is taken, so a page that merely used the first card's picture would
        // fail.
        var quiz = home.Game.Data.get_category_list[0].get_quiz_list[1].quiz_obj!.Get<Game.Home.QuizScript>()!;
        var picture = home.Game.Data.Avaters[5];
        quiz.quiz_icon.Texture = picture; // as if its icon had been downloaded

        quiz.GetQuestionnaire();

        Assert.Same(picture, home.Game.UI.playScreenPanel.quizPicture!.Texture);
    }

    [Fact]
    public async Task A_quiz_of_an_unknown_category_is_dropped()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(2));
        home.Answer(ApiAction.GQL, Answers.Quizzes("99", 3));
        // The categories are "1" and "2", so the three quizzes of "99" have no owner. Data and
        // rows are both checked, as a quiz left in just one of them would put the two out of step.
        Assert.All(home.Game.Data.get_category_list, c => Assert.Empty(c.get_quiz_list));
        Assert.All(home.Home.category_list, c => Assert.Empty(c.QuizParent.Children));
    }

    [Fact]
    public async Task Elements_lacking_a_field_are_skipped_and_the_rest_used()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, """{"err":"0","data":[{"categoryName":"No id","icon":""},{"categoryId":"5","categoryName":"Five","icon":""}]}""");
        Assert.Equal(["5"], home.Game.Data.get_category_list.Select(c => c.categoryId));
        // Here "data" is a text instead of a list. The answer must be ignored as a whole, leaving
        // the one row built from the answer before it.
        home.Answer(ApiAction.GCL, """{"err":"0","data":"nothing"}""");
        Assert.Single(home.Home.category_list);
    }

    /// <summary>
    /// The second argument is the fallback. "-3" is a readable number yet still gives 99, so
    /// parsing alone does not decide: negative times are rejected too.
    /// </summary>
    [Theory]
    [InlineData("12", 12f)]
    [InlineData("7.5", 7.5f)]
    [InlineData("abc", 99f)]
    [InlineData("-3", 99f)]
    [InlineData("", 99f)]
    public void Quiz_time_is_seconds_per_question_with_a_default_for_bad_text(string text, float seconds) =>
        Assert.Equal(seconds, Game.Home.QuizScript.ParseSeconds(text, 99f));

    /// <summary>
    /// The stamp carries no zone and is compared with UTC clocks. Half an hour before midnight, it
    /// makes a booster of two hours end on the next day.
    /// </summary>
    private const string Bought = "2024-01-01 23:30:00";

    /// <summary>
    /// Values are pasted into the JSON without escaping, so they must not contain quotes or
    /// backslashes. Length and value are sent as texts, not numbers.
    /// </summary>
    private static string Boosters(params (string Id, string Type, string Length, string Value, string Time)[] boosters) =>
        "{\"err\":\"0\",\"msg\":\"\",\"data\":[" + string.Join(",", boosters.Select(b =>
            $"{{\"boosterId\":\"{b.Id}\",\"type\":\"{b.Type}\",\"length\":\"{b.Length}\",\"value\":\"{b.Value}\",\"boosterTime\":\"{b.Time}\"}}")) + "]}";

    /// <summary>
    /// The clocks stand one second either side of the end.
    /// </summary>
    [Theory]
    // Bought at 23:30 on 1 January 2024 for 2 hours: it runs until 01:30 on 2 January.
    [InlineData("2024-01-02T01:29:59Z", true)]
    [InlineData("2024-01-02T01:30:01Z", false)]
    public async Task A_booster_runs_out_across_midnight(string now, bool running)
    {
        await using var home = await HomeGame.StartAsync(now: DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        home.Answer(ApiAction.GB, Boosters(("b1", "Coin", "2", "3", Bought)));
        var data = home.Game.Data;
        Assert.Equal(running, data.isCoinBooster);
        // Without a running booster the value is 1, not 0.
        Assert.Equal(running ? 3 : 1, data.CoinBoosterValue);
        Assert.Equal(running ? 1 : 0, data.booster_list.Count);
        // An expired booster is also reported to the server with RB, for user "7" and this
        // booster's id. For a running one, a further frame must pass without such a request.
        if (!running)
        {
            home.WaitFor(ApiAction.RB);
            var rb = home.Server.Requests.Single(r => r.Field("EN") == ApiAction.RB);
            Assert.Equal(("7", "b1"), (rb.Field("userId"), rb.Field("boosterId")));
        }
        else
        {
            home.Host.Step();
            Assert.Equal(0, home.Count(ApiAction.RB));
        }
    }

    [Fact]
    public async Task A_booster_time_that_does_not_parse_is_skipped_and_the_rest_applied()
    {
        await using var home = await HomeGame.StartAsync(now: new DateTimeOffset(2024, 1, 1, 23, 40, 0, TimeSpan.Zero));
        // At 23:40 the boosters bought at 23:30 are ten minutes into their two hours. "yesterday"
        // and month 13 do not parse, so b1 and b3 drop out. "Gold" is kept in the list but touches
        // none of the three known kinds.
        home.Answer(ApiAction.GB, Boosters(
            ("b1", "Diamond", "2", "2", "yesterday"),
            ("b2", "XP", "2", "5", Bought),
            ("b3", "Coin", "2", "2", "2024-13-01 10:00:00"),
            ("b4", "Gold", "2", "9", Bought)));
        var data = home.Game.Data;
        Assert.Equal(["b2", "b4"], data.booster_list.Select(b => b.boosterId));
        Assert.Equal((false, 1, true, 5, false, 1), (data.isDiamondBooster, data.DiamondBoosterValue, data.isXpBooster, data.XpBoosterValue, data.isCoinBooster, data.CoinBoosterValue));
    }

    /// <summary>
    /// The cases cross a month, a year and a leap day: 22:30 on 31 January plus 4 hours is 02:30 on
    /// 1 February, and 23:00 on 31 December plus 25 hours is midnight at the start of 2 January.
    /// </summary>
    [Theory]
    [InlineData("2024-01-31 22:30:00", "4", "2024-02-01T02:30:00")]
    [InlineData("2023-12-31 23:00:00", "25", "2024-01-02T00:00:00")]
    [InlineData("2024-02-28 12:00:00", "24", "2024-02-29T12:00:00")]
    public void Booster_end_is_its_start_plus_its_hours(string start, string hours, string end)
    {
        var booster = new DataManager.GetBoosterType { boosterTime = start, length = hours };
        Assert.Equal(DateTime.Parse(end, System.Globalization.CultureInfo.InvariantCulture), ApiManager.BoosterEnd(booster));
        // DateTime equality ignores the kind, so the line above would pass for a local time as
        // well.
        Assert.Equal(DateTimeKind.Utc, ApiManager.BoosterEnd(booster)!.Value.Kind);
    }

    /// <summary>
    /// Each row breaks one thing: no seconds, a "T" separator, hours in words, a day February
    /// lacks, an empty start. The result is null and not an exception, which lets a caller skip one
    /// bad booster and go on.
    /// </summary>
    [Theory]
    [InlineData("2024-01-01 23:30", "2")]
    [InlineData("2024-01-01T23:30:00", "2")]
    [InlineData("2024-01-01 23:30:00", "two")]
    [InlineData("2024-02-30 10:00:00", "1")]
    [InlineData("", "1")]
    public void Booster_end_of_bad_input_is_null(string start, string hours) =>
        Assert.Null(ApiManager.BoosterEnd(new DataManager.GetBoosterType { boosterTime = start, length = hours }));

    [Fact]
    public async Task Sign_out_removes_categories_quizzes_slider_and_its_timer()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(2));
        home.Answer(ApiAction.GQL, Answers.Quizzes("1", 3));
        home.Answer(ApiAction.GSI, Answers.Slider(3, 5));
        // Opening the category moves its quizzes from their row to viewParent, so removing the
        // rows alone would leave them behind.
        home.Home.category_list[0].ViewClick();
        home.Host.Step();
        // Nodes are copied into lists before signing out, because the live collections are emptied
        // by it and could no longer show what was destroyed.
        var moved = home.Home.viewParent.Children.ToList();
        var pages = home.Home.slider_image.Select(p => p.Node).ToList();
        home.Game.Data.booster_list.Add(new DataManager.GetBoosterType { type = "Coin" });
        home.Game.Data.isCoinBooster = true;
        home.Game.Data.CoinBoosterValue = 2;

        home.Game.Api.Logout();
        home.Host.Step();

        Assert.Empty(home.Game.Data.get_category_list);
        Assert.Empty(home.Home.category_list);
        Assert.Empty(home.Home.slider_image);
        Assert.All(moved.Concat(pages), n => Assert.True(n.IsDestroyed));
        Assert.DoesNotContain(home.Home.categoryParent.Children, c => c.Name.StartsWith("Category", StringComparison.Ordinal));
        // The slider's repeating call must stop too, or it would go on firing with no pages left.
        Assert.False(home.Game.Api.IsInvoking(nameof(ApiManager.SliderChangePress)));
        Assert.Empty(home.Game.Data.booster_list);
        Assert.Equal((false, 1), (home.Game.Data.isCoinBooster, home.Game.Data.CoinBoosterValue));
        Assert.Empty(home.Home.slider_scroll.points);
    }
}

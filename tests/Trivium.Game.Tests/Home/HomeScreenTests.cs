/*
 * These tests cover the home screen: what it requests and when, its header, the way from a quiz
 * card to the play screen, and what the category list draws. Tests about requests count what the
 * fake server received, while tests about layout hand answers directly to the dispatcher. Quiz
 * cards are single nodes that move between a category's row and the view panel, so several checks
 * compare a node's parent. Categories must be answered before quizzes, since the quizzes are
 * placed in rows that the categories create.
 */
using System.Numerics;
using Trivium.Game.Api;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Home;

public sealed class HomeScreenTests
{
    /// <summary>
    /// The requests that fill the home screen after signing in; the tests sort them before
    /// comparing, since arrival order is not fixed.
    /// </summary>
    private static readonly string[] Content = [ApiAction.GCL, ApiAction.GSI, ApiAction.GB, ApiAction.GGA];

    [Fact]
    public async Task Content_is_requested_once_per_sign_in_in_order()
    {
        await using var home = await HomeGame.StartAsync();
        // Sent in that order; they run at once, so the server may see them in any order.
        foreach (var action in Content) home.WaitFor(action);
        // Both sides are sorted but keep duplicates, so a request sent twice fails here as well as
        // a missing one.
        Assert.Equal(Content.Order(), home.Actions.Where(Content.Contains).Order());
        Assert.Equal("7", home.Server.Requests.First(r => r.Field("EN") == ApiAction.GCL).Field("userId"));
        Assert.Null(home.Server.Requests.First(r => r.Field("EN") == ApiAction.GGA).Field("userId"));

        // Shown again in the same sign-in: the scheduled call finds the lists requested.
        home.Home.HideView();
        home.Host.Step();
        home.ShowHome();
        // The content call is scheduled half a second after showing, so a full second is enough
        // for a wrong repeat to be sent.
        home.Host.StepSeconds(1);
        home.Host.Step();
        Assert.Equal(1, home.Count(ApiAction.GCL));

        // Sign-out and sign-in: the next showing asks again, half a second later.
        home.Game.Api.Logout();
        home.Host.Step();
        // Signing out lowers the flag that marks the categories as requested; while it stayed up,
        // the next showing would not ask again.
        Assert.False(home.Home.isCategoryCall);
        home.Game.SignedIn();
        home.ShowHome();
        home.WaitFor(ApiAction.GGA, 2);
        Assert.Equal(Content.Concat(Content).Order(), home.Actions.Where(Content.Contains).Order());
    }

    /// <summary>
    /// The name is cut at the first space; an empty name and a single word must come through
    /// without an error.
    /// </summary>
    [Theory]
    [InlineData("Ana Maria Lima", "Ana")]
    [InlineData("", "")]
    [InlineData("Bo", "Bo")]
    public async Task Header_shows_the_first_word_of_the_name(string full, string shown)
    {
        await using var home = await HomeGame.StartAsync(show: false);
        home.Game.Record.user_fullName = full;
        home.ShowHome();
        Assert.Equal(shown, home.Home.PlayerName.Text);
        Assert.Equal(shown, home.Home.shortPlayerName);
    }

    /// <summary>
    /// An empty picture counts as avatar 0, the same as "0"; other numbers choose from the built-in
    /// avatars by index.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("0", 0)]
    [InlineData("3", 3)]
    public async Task Built_in_avatars_show_without_a_download(string picture, int avatar)
    {
        await using var home = await HomeGame.StartAsync(show: false);
        home.Game.Record.user_profilePicture = picture;
        home.Home.profileImage.Node.Scale = 2f; // left from an earlier own picture
        home.ShowHome();
        // Compares the texture object itself, so an equal copy would not pass.
        Assert.Same(home.Game.Data.Avaters[avatar], home.Home.profileImage.Texture);
        Assert.Same(home.Home.profileSprite, home.Home.profileImage.Texture);
        Assert.False(home.Game.UI.IsProfileImageChange);
        Assert.Equal(1f, home.Home.profileImage.Node.Scale);
    }

    [Fact]
    public async Task Header_shows_balances_and_level_every_frame()
    {
        await using var home = await HomeGame.StartAsync();
        // The record is changed directly and nothing is told about it; a single frame must be
        // enough for the header to follow.
        home.Game.Record.user_golden_coin = 1500;
        home.Game.Record.user_diamond_coin = 42;
        home.Game.Record.user_xp = 450;
        home.Host.Step();
        Assert.Equal("1500", home.Home.goldenCoinText.Text);
        Assert.Equal("42", home.Home.diamomdCoinText.Text);
        Assert.Equal("Level 3", home.Home.levelText.Text);
        Assert.Equal(3, home.Home.levelNumber);
    }

    [Fact]
    public async Task Quiz_from_the_view_panel_goes_back_to_its_row_at_118_by_155_before_play_opens()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(2));
        home.Answer(ApiAction.GQL, Answers.Quizzes("2", 4));
        // Index 1 is category 2 in both lists: the script on the screen here, and the data record
        // with its quizzes below.
        var category = home.Home.category_list[1];
        var record = home.Game.Data.get_category_list[1];
        Assert.Equal(4, category.QuizParent.Children.Count);

        category.ViewClick();
        home.Host.Step();
        Assert.True(home.Home.ViewPanel.ActiveSelf);
        Assert.Equal("Category 2", home.Home.viewTitle.Text);
        // Viewing a category moves its cards and does not copy them, so the row is empty while the
        // panel holds the very same nodes.
        Assert.Empty(category.QuizParent.Children);
        Assert.All(record.get_quiz_list, q => Assert.Same(home.Home.viewParent, q.quiz_obj!.Parent));

        bool playShownWhileInPanel = false;
        // The handler notes where the cards are at the moment the questions arrive, then opens the
        // play screen itself. A card still in the panel at that point would be closed away from
        // its row.
        home.Game.Api.SetHandler(ApiAction.GQ, _ =>
        {
            playShownWhileInPanel = record.get_quiz_list.Any(q => q.quiz_obj!.Parent != category.QuizParent);
            home.Game.UI.playScreenPanel.ShowView();
        });
        // The quiz ids start at 1, so index 2 is quiz 3, the id expected on the play screen and in
        // the request.
        var quiz = record.get_quiz_list[2].quiz_obj!.Get<Game.Home.QuizScript>()!;
        quiz.GetQuestionnaire();
        home.WaitFor(ApiAction.GQ);
        home.Host.StepUntilReal(() => home.Game.UI.playScreenPanel.IsShown, TimeSpan.FromSeconds(5), "the play screen");

        // False is also the starting value, but the wait above ends only once play is shown, which
        // the handler does after taking its note.
        Assert.False(playShownWhileInPanel);
        Assert.False(home.Home.ViewPanel.ActiveSelf);
        // Compares the sequence too: the cards must return in the order of the quiz list.
        Assert.Equal(record.get_quiz_list.Select(q => q.quiz_obj), category.QuizParent.Children);
        Assert.All(category.QuizParent.Children, n =>
        {
            // The panel may have resized and scaled the cards, so size and scale must both be back
            // at the row's values.
            Assert.Equal(118, n.SizeDelta.X, 0.001);
            Assert.Equal(155, n.SizeDelta.Y, 0.001);
            Assert.Equal(1f, n.Scale);
        });
        var play = home.Game.UI.playScreenPanel;
        // The 12 seconds come from the quizTime text "12" in the answer.
        Assert.Equal(("3", "2", 12f), (play.quiz_id, play.category_id, play.max_timer));
        Assert.Equal("3", home.Server.Requests.Last(r => r.Field("EN") == ApiAction.GQ).Field("quizId"));
    }

    [Fact]
    public async Task Questions_answer_shows_the_best_score_and_opens_play()
    {
        await using var home = await HomeGame.StartAsync();
        // The right answer arrives as a digest, not as an option number. The third digest (index
        // 2) gives answer key 3, and text that matches none gives 0.
        var digests = new Game.App.Config().AnswerDigests;
        home.Answer(ApiAction.GQ, $$"""
            {"err":"0","msg":"","total_score":"120","data":[
              {"questionnaireId":"1","question":"Which planet?","image":"","option1":"A","option2":"B","option3":"C","option4":"D","answer":"{{digests[2]}}"},
              {"questionnaireId":"2","question":"1\/2 of 8?","image":"","option1":"4","option2":"2","option3":"3","option4":"1","answer":"nothing"}]}
            """);
        var play = home.Game.UI.playScreenPanel;
        Assert.Equal(120, play.quizPoints);
        Assert.Equal("120 pts", play.firstPlayerPoints!.Text);
        Assert.True(play.IsShown);
        Assert.False(home.Home.IsShown);
        var questions = home.Game.Data.get_questionnaire_list;
        Assert.Equal([3, 0], questions.Select(q => q.answerkey));
        // In JSON "\/" is an escaped slash, so the question must show a plain one.
        Assert.Equal("1/2 of 8?", questions[1].question);
    }

    [Fact]
    public async Task Quizzes_of_a_category_are_requested_when_it_first_scrolls_into_view()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(30));
        home.Host.Step(3);
        home.Host.StepUntil(() => home.Count(ApiAction.GQL) >= 2, 5, "the first GQL requests");
        home.Host.Step();
        var asked = home.Server.Requests.Where(r => r.Field("EN") == ApiAction.GQL).Select(r => r.Field("categoryId")).ToList();
        // How many rows fit is left open within a small range; what matters is that far fewer than
        // 30 have asked.
        Assert.InRange(asked.Count, 1, 4);
        // The first categories on screen, each once (the requests run at once, so they may arrive in any order).
        Assert.Equal(Enumerable.Range(1, asked.Count), asked.Select(a => int.Parse(a!, System.Globalization.CultureInfo.InvariantCulture)).Order());

        // Scroll to the end: the last categories ask, each once, and nothing is asked twice.
        var list = home.Host.Get("BannerPanel/DashBoardPanel/List").Get<Engine.Widgets.ScrollView>()!;
        list.VerticalNormalizedPosition = 1f;
        home.Host.Step(2);
        home.Host.StepUntilReal(() => home.Server.Requests.Any(r => r.Field("categoryId") == "30"), TimeSpan.FromSeconds(5), "the last category");
        var all = home.Server.Requests.Where(r => r.Field("EN") == ApiAction.GQL).Select(r => r.Field("categoryId")).ToList();
        // Equal to its own distinct values means that no category was asked for twice.
        Assert.Equal(all.Distinct(), all);
        // The jump to the end passes over the middle categories, which must not ask on the way.
        Assert.True(all.Count < 30, "categories never shown are not asked for");
    }

    [Fact]
    public async Task Rows_outside_the_list_are_not_drawn()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(30));
        // Category c gets the ids c * 100 to c * 100 + 9, so Quiz 100 is the first card of the
        // first row and Quiz 104 the fifth.
        for (int c = 1; c <= 30; c++) home.Answer(ApiAction.GQL, Answers.Quizzes(c.ToString(System.Globalization.CultureInfo.InvariantCulture), 10, c * 100));
        // Forgets what earlier frames drew, so that the texts below come from this one draw.
        home.Host.Renderer.Clear();
        home.Host.Loop.Draw(home.Host.Renderer);
        var drawn = home.Host.Renderer.Texts;
        Assert.Contains("Category 1", drawn);
        Assert.DoesNotContain("Category 30", drawn);
        Assert.Contains("Quiz 100", drawn);
        Assert.DoesNotContain("Quiz 104", drawn); // the fifth card of the first row is beyond the screen's edge
        // Out of 300 cards at most 12 may be drawn, which would fail if rows or cards outside the
        // view were still sent to the renderer.
        Assert.True(drawn.Count(t => t.StartsWith("Quiz ", StringComparison.Ordinal)) <= 12);
    }
}

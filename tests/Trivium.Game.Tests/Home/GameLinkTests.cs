/*
 * These tests open links through GameLinks while the content they point to is still missing. The
 * fake server builds categories and quizzes on request, and a test can hold the category list back
 * with a task it completes later. A link either opens the category's panel at once and fills it
 * when the quizzes arrive, or waits for the category list itself. The tests then look at the
 * panel, the play screen and the ids the server was asked for, and check that leaving home drops a
 * waiting link.
 */
using Trivium.Game.Api;
using Trivium.Game.Home;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Home;

/// <summary>
/// Game links (adverts, slider pages) to a category, a quiz or a game whose content the home screen has
/// not loaded yet: a category far down the list, never scrolled into view, or the whole list, when the
/// advert comes right after signing in.
/// </summary>
public sealed class GameLinkTests
{
    /// <summary>
    /// Enough categories that the last one starts out of sight; the first test asserts this before
    /// relying on it.
    /// </summary>
    private const int CategoryCount = 8;

    /// <summary>
    /// A server with <see cref="CategoryCount"/> categories of four quizzes each (category C has quizzes
    /// C0 to C3); the category list waits for <paramref name="categories"/> when given.
    /// </summary>
    private static Task<HomeGame> StartAsync(Task? categories = null) => HomeGame.StartAsync(async (r, _) =>
    {
        switch (r.Field("EN"))
        {
            case ApiAction.GCL:
                // Holds back this one answer until the test completes the task, while other
                // actions are still answered.
                if (categories != null) await categories;
                return FakeApi.Reply.Json(Answers.Categories(CategoryCount, HomeGame.NoPictures));
            case ApiAction.GQL:
                var id = r.Field("categoryId")!;
                return FakeApi.Reply.Json(Answers.Quizzes(id, 4, firstId: int.Parse(id) * 10, icon: HomeGame.NoPictures));
            // Questionnaire requests (GQ) end up here too and get no questions, so these tests
            // check which quiz was requested and not the questions shown.
            default:
                return FakeApi.Reply.Json("""{"err":"0","msg":"","data":""}""");
        }
    });

    /// <summary>
    /// Category requests are identified by categoryId and others by quizId, in the order the server
    /// received them; a missing field becomes an empty string.
    /// </summary>
    private static List<string> QuizIdsRequested(HomeGame home, string action) =>
        home.Server.Requests.Where(r => r.Field("EN") == action).Select(r => r.Field(action == ApiAction.GQL ? "categoryId" : "quizId") ?? "").ToList();

    private static CategoryScript Category(HomeGame home, int id) =>
        home.Home.category_list.Single(c => c.category_id == id.ToString(System.Globalization.CultureInfo.InvariantCulture));

    [Fact]
    public async Task A_category_never_scrolled_into_view_opens_with_its_quizzes()
    {
        await using var home = await StartAsync();
        home.WaitFor(ApiAction.GCL);
        home.Idle();
        var last = Category(home, CategoryCount);
        // isCall is true as long as the category has yet to ask for its quizzes.
        Assert.True(last.isCall, "the last category is out of sight and has not asked for its quizzes");

        Assert.True(GameLinks.Open("trivium://category/" + CategoryCount));
        // The panel and its title are there before the quizzes have come; Idle then lets the
        // request finish.
        Assert.True(home.Home.ViewPanel.ActiveSelf);
        Assert.Equal("Category 8", home.Home.viewTitle.Text);
        home.Idle();

        Assert.Single(QuizIdsRequested(home, ApiAction.GQL), "8");
        // The cards arrive while the panel is open, so they are expected in the panel and not in
        // the category's row.
        var shown = home.Home.viewParent.Children.Select(c => c.Get<QuizScript>()!.quiz_id).ToList();
        Assert.Equal(["80", "81", "82", "83"], shown);
        Assert.All(home.Home.viewParent.Children, c => Assert.True(c.ActiveInHierarchy));

        // Closing puts them in the category's row, where they stay for the next opening.
        home.Home.CloseViewPanel();
        Assert.Equal(4, last.QuizParent.Children.Count);
        Assert.True(GameLinks.Open("trivium://category/" + CategoryCount));
        // The same four cards move back from the row, so the number of GQL requests stays at one.
        Assert.Equal(4, home.Home.viewParent.Children.Count);
        Assert.Single(QuizIdsRequested(home, ApiAction.GQL), "8");
    }

    /// <summary>
    /// Category 8 has quizzes 80 to 83, so 82 can start and 99 cannot.
    /// </summary>
    [Theory]
    [InlineData("trivium://quiz/8/82", "82")]
    [InlineData("trivium://quiz/8/99", null)]
    public async Task A_quiz_whose_card_has_not_arrived_starts_when_it_does(string link, string? starts)
    {
        await using var home = await StartAsync();
        home.WaitFor(ApiAction.GCL);
        home.Idle();
        // Counted before the link is opened, so that a start shows as exactly one request more.
        int before = home.Count(ApiAction.GQ);

        Assert.True(GameLinks.Open(link));
        home.Idle();
        if (starts == null)
        {
            // A quiz the category does not have: the category's panel stays open with what it has.
            Assert.Equal(before, home.Count(ApiAction.GQ));
            Assert.True(home.Home.ViewPanel.ActiveSelf);
            Assert.Equal(4, home.Home.viewParent.Children.Count);
            return;
        }
        home.WaitFor(ApiAction.GQ, before + 1);
        Assert.Equal(starts, QuizIdsRequested(home, ApiAction.GQ).Last());
        Assert.Equal(starts, home.Game.UI.playScreenPanel.quiz_id);
    }

    /// <summary>
    /// The play link names no quiz and is expected to start 10, the first quiz of category 1 (1 *
    /// 10).
    /// </summary>
    [Theory]
    [InlineData("trivium://category/8", null)]
    [InlineData("trivium://quiz/8/81", "81")]
    [InlineData("trivium://play", "10")]
    public async Task A_link_that_comes_before_the_categories_opens_when_they_arrive(string link, string? starts)
    {
        // With this option SetResult does not run the server's waiting answer inside the test's
        // own call.
        var categories = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var home = await StartAsync(categories.Task);
        home.WaitFor(ApiAction.GCL);
        Assert.Empty(Trivium.Game.Data.DataManager.instance!.get_category_list);

        // The link is accepted although nothing can open yet; the closed panel shows that it is
        // waiting.
        Assert.True(GameLinks.Open(link));
        Assert.False(home.Home.ViewPanel.ActiveSelf);
        categories.SetResult();
        home.Host.StepUntilReal(() => home.Home.category_list.Count == CategoryCount, TimeSpan.FromSeconds(10), "the categories");
        home.Idle();

        if (starts == null)
        {
            Assert.True(home.Home.ViewPanel.ActiveSelf);
            Assert.Equal("Category 8", home.Home.viewTitle.Text);
            Assert.Equal(4, home.Home.viewParent.Children.Count);
            return;
        }
        home.WaitFor(ApiAction.GQ);
        Assert.Equal(starts, QuizIdsRequested(home, ApiAction.GQ).Single());
    }

    [Fact]
    public async Task A_link_waiting_for_the_categories_is_dropped_when_the_player_leaves_home()
    {
        var categories = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var home = await StartAsync(categories.Task);
        home.WaitFor(ApiAction.GCL);
        Assert.True(GameLinks.Open("trivium://category/8"));
        // The player has to leave before the list is released, or the link would open on the home
        // screen first.
        home.Game.UI.dashBoardPanel.HideView();
        home.Game.UI.ShopPanel.ShowView();
        categories.SetResult();
        // The list is still built while home is hidden. Waiting for it proves that the moment for
        // opening the link has passed, which gives the checks below their meaning.
        home.Host.StepUntilReal(() => home.Home.category_list.Count == CategoryCount, TimeSpan.FromSeconds(10), "the categories");
        home.Idle();
        Assert.True(home.Game.UI.ShopPanel.IsShown);
        Assert.False(home.Home.IsShown);
        Assert.False(home.Home.ViewPanel.ActiveSelf);
    }
}

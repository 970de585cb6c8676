/*
 * Drives the home screen with key presses alone and checks which control holds the focus or which
 * screen opens. StartAsync brings up the game and answers its category and quiz requests by hand,
 * Keys plays a line of key names, and Focused turns the focused control into its node path for
 * comparison. The helpers Keys and Focused are also used by the other keyboard tests and by the
 * leaderboard tests, so their key syntax and "(none)" result are shared rules.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Game.Api;
using Trivium.Game.Tests.Home;

namespace Trivium.Game.Tests.Keyboard;

/// <summary>The home screen from the keyboard: two categories of four quizzes each.</summary>
public sealed class HomeKeyboardTests
{
    private const string Home = "BannerPanel/DashBoardPanel/";

    /// <summary>
    /// The quiz requests go out only after the category answer, so the order is fixed: answer the
    /// categories, wait for both requests, answer them, then let the game come to rest. Quiz ids
    /// run 1 to 4 in the first category and 5 to 8 in the second.
    /// </summary>
    private static async Task<HomeGame> StartAsync()
    {
        var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(2));
        home.WaitFor(ApiAction.GQL, 2);
        home.Answer(ApiAction.GQL, Answers.Quizzes("1", 4));
        home.Answer(ApiAction.GQL, Answers.Quizzes("2", 4, firstId: 5));
        home.Idle();
        return home;
    }

    /// <summary>
    /// Presses the space-separated keys in order; an empty string presses nothing. Shift is the one
    /// modifier understood: "Shift+Tab" loses its first six characters and "Tab" is parsed. An
    /// unknown key name throws, so a typo fails the test instead of being skipped.
    /// </summary>
    internal static void Keys(Engine.Hosting.HeadlessHost host, string keys)
    {
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (k.StartsWith("Shift+", StringComparison.Ordinal)) host.Press(Enum.Parse<Key>(k[6..]), KeyModifiers.Shift);
            else host.Press(Enum.Parse<Key>(k));
        }
    }

    /// <summary>
    /// Gives the full node path, or "(none)" when nothing is focused or the focused object is not a
    /// Behaviour.
    /// </summary>
    internal static string Focused(Engine.Hosting.HeadlessHost host) =>
        host.Loop.Events.Focused is Behaviour b ? b.Node.Path : "(none)";

    /// <summary>
    /// Several cases press one key too many on purpose, to show that arrows stop at an edge instead
    /// of wrapping. The bar has three buttons, so from LeaderboardButton two Rights reach
    /// SettingsButton and the third changes nothing; in the same way a sixth Down stays on the bar.
    /// </summary>
    [Theory]
    // The first Tab focuses the first control; the header and the bar are rows; Down walks the category rows.
    [InlineData("Tab", "Header/AvatarRing")]
    [InlineData("Tab Right", "Header/CoinChip/Pill")]
    [InlineData("Tab Right Right Right Right Right Right", "Header/DiamondChip/PlusButton")]
    // Down goes line by line: a category's header (view all, ranking), then its cards.
    [InlineData("Tab Down", "List/Content/Category1/ViewAll")]
    [InlineData("Tab Down Right Right", "List/Content/Category1/Ranking")]
    [InlineData("Tab Down Down", "List/Content/Category1/Row/Content/Quiz1")]
    [InlineData("Tab Down Down Right Right", "List/Content/Category1/Row/Content/Quiz3")]
    [InlineData("Tab Down Down Left Left Left", "List/Content/Category1/Row/Content/Quiz0")]
    [InlineData("Tab Down Down Down", "List/Content/Category2/ViewAll")]
    [InlineData("Tab Down Down Down Down", "List/Content/Category2/Row/Content/Quiz1")]
    [InlineData("Tab Down Down Down Down Down", "BottomBar/LeaderboardButton")]
    [InlineData("Tab Down Down Down Down Down Down", "BottomBar/LeaderboardButton")]
    [InlineData("Tab Down Down Down Down Down Right Right Right", "BottomBar/SettingsButton")]
    [InlineData("Shift+Tab", "BottomBar/SettingsButton")]
    [InlineData("Shift+Tab Left Left", "BottomBar/LeaderboardButton")]
    [InlineData("Shift+Tab Up", "List/Content/Category2/Row/Content/Quiz2")]
    [InlineData("Tab Tab Tab Tab Tab Tab", "List/Content/Category1/ViewAll")]
    [InlineData("Tab Tab Tab Tab Tab Tab Tab", "List/Content/Category1/Ranking")]
    public async Task Keys_move_the_focus(string keys, string focused)
    {
        await using var home = await StartAsync();
        Keys(home.Host, keys);
        Assert.Equal(Home + focused, Focused(home.Host));
    }

    [Theory]
    [InlineData("Shift+Tab Enter", "SettingPanel")]
    [InlineData("Shift+Tab Left Enter", "ShopPanel")]
    [InlineData("Shift+Tab Left Left Space", "LeaderboardPanel")]
    [InlineData("Tab Enter", "MainProfilePanel")]
    public async Task Enter_and_Space_open_what_the_focused_control_opens(string keys, string screen)
    {
        await using var home = await StartAsync();
        Keys(home.Host, keys);
        home.Host.Step();
        Assert.True(home.Game.Shown(screen), screen + " should show");
    }

    [Fact]
    public async Task A_card_opens_its_quiz_and_a_focused_card_is_scrolled_into_view()
    {
        await using var home = await StartAsync();
        // The keys end on Quiz3 of the second category: four Downs reach its Quiz1 and two Rights
        // go on to Quiz3.
        Keys(home.Host, "Tab Down Down Down Down Right Right");
        var card = home.Host.Get(Home + "List/Content/Category2/Row/Content/Quiz3");
        var list = home.Host.Get(Home + "List").Rect;
        Assert.True(card.Rect.Y >= list.Y && card.Rect.Bottom <= list.Bottom, $"card {card.Rect} outside the list {list}");
        Assert.True(card.Rect.X >= 0 && card.Rect.Right <= 720, $"card {card.Rect} outside the screen");
        home.Host.Press(Key.Enter);
        home.WaitFor(ApiAction.GQ);
        // The second category starts at id 5, so its card with index 3 is quiz 8.
        Assert.Equal("8", home.Server.Requests.Last(r => r.Field("EN") == ApiAction.GQ).Field("quizId"));
    }

    [Fact]
    public async Task The_focus_stays_where_it_was_while_a_category_scrolled_into_view_loads_its_quizzes()
    {
        // Three categories: the third starts below the list's end, so its quizzes are asked for (under
        // the busy veil, which takes the keyboard focus) only once the focus scrolls the list down to it.
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(3));
        home.WaitFor(ApiAction.GQL, 2);
        home.Answer(ApiAction.GQL, Answers.Quizzes("1", 4));
        home.Answer(ApiAction.GQL, Answers.Quizzes("2", 4, firstId: 5));
        home.Idle();
        // Still two requests at rest shows that the third category has not been asked for yet;
        // otherwise the wait for a third request below would prove nothing.
        Assert.Equal(2, home.Count(ApiAction.GQL));

        Keys(home.Host, "Tab Down Down Down");
        home.WaitFor(ApiAction.GQL, 3);
        home.Answer(ApiAction.GQL, Answers.Quizzes("3", 4, firstId: 9));
        home.Idle();
        Assert.Equal(Home + "List/Content/Category2/ViewAll", Focused(home.Host));
        Assert.True(((Engine.Widgets.Button)home.Host.Loop.Events.Focused!).IsFocusRingShown);
        // From the second category's ViewAll the three Downs pass its cards and the third
        // category's header, and end on the third category's cards.
        Keys(home.Host, "Down Down Down");
        Assert.Equal(Home + "List/Content/Category3/Row/Content/Quiz1", Focused(home.Host));
    }

    [Fact]
    public async Task View_all_is_a_grid_of_its_own_that_Escape_closes()
    {
        await using var home = await StartAsync();
        Keys(home.Host, "Tab Tab Tab Tab Tab Tab Enter");
        Assert.True(home.Home.ViewPanel.ActiveSelf);
        // Tab stays in the panel: its close button, then the cards; arrows walk the grid of three columns.
        Keys(home.Host, "Tab");
        Assert.Equal(Home + "ViewPanel/Card/Close", Focused(home.Host));
        // Tab goes from Close to Quiz0 and two Rights reach Quiz2. Four quizzes in three columns
        // leave only Quiz3 in the second row, so Down lands there and Left has nowhere to go.
        Keys(home.Host, "Tab Right Right Down Left");
        Assert.Equal(Home + "ViewPanel/Card/Scroll/Content/Quiz3", Focused(home.Host));
        // Going back from Quiz3 passes three cards and Close in four steps; the fifth has to wrap
        // around inside the panel instead of leaving it for the home screen below.
        Keys(home.Host, "Shift+Tab Shift+Tab Shift+Tab Shift+Tab Shift+Tab");
        Assert.StartsWith(Home + "ViewPanel/", Focused(home.Host));
        home.Host.Press(Key.Escape);
        Assert.False(home.Home.ViewPanel.ActiveSelf);
        Assert.True(home.Home.IsShown);
    }
}

/*
 * Clicks through the home screen in a headless host and checks which panel shows afterwards and
 * what the server was asked. Every test starts its own HomeGame, lets the screen settle, clicks a
 * node by its full path, then reads panel state, layout or the recorded requests. Tests that need
 * categories or quizzes answer the category list (GCL) and wait for the quiz lists (GQL) before
 * clicking, because the clicked rows come from those answers.
 */
using Trivium.Game.Api;

namespace Trivium.Game.Tests.Home;

public sealed class NavigationTests
{
    /// <summary>
    /// Prefix of every click path on this screen. It ends in a slash, so the rest of a path joins
    /// on directly: Home + "BottomBar/ShopButton".
    /// </summary>
    private const string Home = "BannerPanel/DashBoardPanel/";

    [Theory]
    [InlineData("Header/AvatarRing", "MainProfilePanel", false)]
    [InlineData("Header/DiamondChip/PlusButton", "ShopPanel", false)]
    [InlineData("Header/DiamondChip/Pill", "ShopPanel", false)]
    [InlineData("Header/CoinChip/Pill", "ShopPanel", false)]
    [InlineData("BottomBar/ShopButton", "ShopPanel", false)]
    [InlineData("BottomBar/SettingsButton", "SettingPanel", false)]
    [InlineData("BottomBar/LeaderboardButton", "LeaderboardPanel", true)]
    public async Task Header_and_bottom_bar_open_their_screens(string button, string screen, bool homeStays)
    {
        await using var home = await HomeGame.StartAsync();
        home.Idle();
        home.Host.Click(Home + button);
        home.Host.Step();
        Assert.True(home.Game.Shown(screen), screen + " should show");
        // The leaderboard opens over the home screen; the others take its place.
        Assert.Equal(homeStays, home.Home.IsShown);
    }

    [Theory]
    [InlineData("BottomBar/ShopButton", "ShopPanel", false)]
    [InlineData("BottomBar/ShopButton", "ShopPanel", true)]
    [InlineData("Header/AvatarRing", "MainProfilePanel", false)]
    [InlineData("Header/AvatarRing", "MainProfilePanel", true)]
    public async Task The_frames_reached_from_home_go_back_by_button_or_Escape(string button, string screen, bool escape)
    {
        await using var home = await HomeGame.StartAsync();
        home.Idle();
        home.Host.Click(Home + button);
        home.Idle();
        Assert.True(home.Game.Shown(screen));
        // Both ways back must end in the same state. The button's path is built from the screen's
        // name, so a new row needs a panel under BannerPanel with a TitleBar/Back node.
        if (escape) home.Host.Press(Engine.Input.Key.Escape);
        else home.Host.Click("BannerPanel/" + screen + "/TitleBar/Back");
        Assert.True(home.Home.IsShown);
        Assert.False(home.Game.Shown(screen));
    }

    [Fact]
    public async Task Ranking_opens_the_category_board_and_asks_for_it()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(2));
        // Two categories lead to two quiz-list requests. Waiting for the second means the list is
        // in place before its second row is clicked.
        home.WaitFor(ApiAction.GQL, 2);
        home.Idle();
        home.Host.Click(Home + "List/Content/Category2/Ranking");
        home.WaitFor(ApiAction.CLB);
        Assert.True(home.Game.UI.leaderboardPanel.IsShown);
        Assert.Equal("Category 2 Leaderboard", home.Game.UI.leaderboardPanel.LaederboardNameText.Text);
        // Single fails on a repeated request as well as on a missing one. The id must be that of
        // the clicked row, 2, and not of the first.
        Assert.Equal("2", home.Server.Requests.Single(r => r.Field("EN") == ApiAction.CLB).Field("categoryId"));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(30)]
    public async Task The_view_all_card_is_as_tall_as_its_quizzes_need_and_stands_in_the_middle(int quizzes)
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(1));
        home.Answer(ApiAction.GQL, Answers.Quizzes("1", quizzes));
        home.WaitFor(ApiAction.GQL);
        home.Idle();
        home.Host.Click(Home + "List/Content/Category1/ViewAll");
        home.Host.Step();

        var card = home.Home.ViewPanel.Find("Card")!.Rect;
        var screen = home.Home.ViewPanel.Rect;
        // The cards are read from viewParent, which holds them only once view-all has been
        // clicked.
        var last = home.Home.viewParent.Children[^1].Rect;
        if (quizzes <= 6)
        {
            // Every card shows, and the panel ends a little under the last one: no tall empty panel.
            Assert.InRange(card.Bottom - last.Bottom, 0, 120);
            // Compares the two vertical midpoints. A card from 200 to 800 in a screen from 0 to
            // 1000 has its midpoint at 500, an offset of 0; up to 80 either way passes.
            Assert.InRange(card.Y + card.Height / 2 - (screen.Y + screen.Height / 2), -80, 80);
        }
        else Assert.True(last.Bottom > card.Bottom, "thirty quizzes scroll inside the full-height panel");
        Assert.True(card.Height > 300 && card.Bottom <= screen.Bottom, $"{card} in {screen}");
    }

    [Fact]
    public async Task View_all_and_close_move_the_cards_and_back()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(1));
        home.Answer(ApiAction.GQL, Answers.Quizzes("1", 5));
        home.WaitFor(ApiAction.GQL);
        home.Idle();
        // Taken before the click, so that the same row can be counted after closing: five children
        // here and none in viewParent mean the cards came back.
        var row = home.Home.category_list[0].QuizParent;
        home.Host.Click(Home + "List/Content/Category1/ViewAll");
        Assert.True(home.Home.ViewPanel.ActiveSelf);
        Assert.Equal(5, home.Home.viewParent.Children.Count);
        home.Host.Click(Home + "ViewPanel/Card/Close");
        Assert.False(home.Home.ViewPanel.ActiveSelf);
        Assert.Equal(5, row.Children.Count);
        Assert.Empty(home.Home.viewParent.Children);
        // Closing again does nothing.
        home.Home.CloseViewPanel();
        Assert.Equal(5, row.Children.Count);
    }
}

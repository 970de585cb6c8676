using Trivium.Game.Api;

namespace Trivium.Game.Tests.Home;

public sealed class NavigationTests
{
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
        home.WaitFor(ApiAction.GQL, 2);
        home.Idle();
        home.Host.Click(Home + "List/Content/Category2/Ranking");
        home.WaitFor(ApiAction.CLB);
        Assert.True(home.Game.UI.leaderboardPanel.IsShown);
        Assert.Equal("Category 2 Leaderboard", home.Game.UI.leaderboardPanel.LaederboardNameText.Text);
        Assert.Equal("2", home.Server.Requests.Single(r => r.Field("EN") == ApiAction.CLB).Field("categoryId"));
    }

    [Fact]
    public async Task View_all_and_close_move_the_cards_and_back()
    {
        await using var home = await HomeGame.StartAsync();
        home.Answer(ApiAction.GCL, Answers.Categories(1));
        home.Answer(ApiAction.GQL, Answers.Quizzes("1", 5));
        home.WaitFor(ApiAction.GQL);
        home.Idle();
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

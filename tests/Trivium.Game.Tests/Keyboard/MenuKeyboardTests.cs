/*
 * Walks the settings, leaderboard and achievements screens by keyboard, using Keys and Focused
 * from HomeKeyboardTests. Settings is opened with a mouse click and the leaderboard with keys,
 * both from the home screen's bar, while the achievements are opened by calling the UI on a game
 * with a prepared record and answer. Tests let the game settle after opening a screen, because the
 * busy veil takes the keyboard focus while it is up. Escape is checked to close the screens again.
 */
using Trivium.Engine.Input;
using Trivium.Game.Api;
using Trivium.Game.Tests.Economy;
using Trivium.Game.Tests.Home;
using static Trivium.Game.Tests.Keyboard.HomeKeyboardTests;

namespace Trivium.Game.Tests.Keyboard;

/// <summary>Settings, the leaderboard and the achievements from the keyboard.</summary>
public sealed class MenuKeyboardTests
{
    private const string Settings = "BannerPanel/SettingPanel/";

    /// <summary>
    /// Tab enters at the top and Shift+Tab at the bottom, so the lower controls are reached by
    /// walking up from SignOutButton: Left to RateButton, then Up through the flags and the two
    /// sound switches.
    /// </summary>
    [Theory]
    [InlineData("Tab", "BackButton")]
    [InlineData("Tab Right", "Gear")]
    [InlineData("Shift+Tab", "SignOutButton")]
    [InlineData("Shift+Tab Left", "RateButton")]
    [InlineData("Shift+Tab Left Up", "LanguageCard/Flags/Flag_pru")]
    [InlineData("Shift+Tab Left Up Right Right", "LanguageCard/Flags/Flag_esp")]
    [InlineData("Shift+Tab Left Up Up", "SoundCard/Sfx/Toggle")]
    [InlineData("Shift+Tab Left Up Up Up", "SoundCard/Music/Toggle")]
    public async Task Settings_are_walked_with_Tab_and_arrows(string keys, string focused)
    {
        await using var home = await HomeGame.StartAsync();
        home.Idle();
        home.Host.Click("BannerPanel/DashBoardPanel/BottomBar/SettingsButton");
        home.Idle();
        Keys(home.Host, keys);
        Assert.Equal(Settings + focused, Focused(home.Host));
    }

    [Fact]
    public async Task Space_switches_the_music_and_Escape_leaves_the_settings()
    {
        await using var home = await HomeGame.StartAsync();
        home.Idle();
        home.Host.Click("BannerPanel/DashBoardPanel/BottomBar/SettingsButton");
        home.Idle();
        var music = home.Game.UI.settingPanel.musicToggle!;
        // The switch is compared with its earlier state, so the test does not depend on whether
        // music starts on or off.
        bool was = music.IsOn;
        // The walk up to the music switch is the one listed in the theory above; if the layout
        // changes, both have to change.
        Keys(home.Host, "Shift+Tab Left Up Up Up Space");
        Assert.NotEqual(was, music.IsOn);
        home.Host.Press(Key.Escape);
        Assert.False(home.Game.UI.settingPanel.IsShown);
        Assert.True(home.Home.IsShown);
    }

    [Fact]
    public async Task The_leaderboard_opens_from_the_bar_focuses_its_back_button_and_Escape_closes_it()
    {
        await using var home = await HomeGame.StartAsync();
        home.Idle();
        Keys(home.Host, "Shift+Tab Left Left Enter");
        Assert.True(home.Game.UI.leaderboardPanel.IsShown);
        home.Idle();
        Keys(home.Host, "Tab");
        Assert.Equal("BannerPanel/LeaderboardPanel/BackButton", Focused(home.Host));
        home.Host.Press(Key.Escape);
        Assert.False(home.Game.UI.leaderboardPanel.IsShown);
        Assert.True(home.Home.IsShown);
    }

    [Fact]
    public async Task Achievements_collect_buttons_are_reached_in_order_and_scrolled_into_view()
    {
        await using var g = await EconomyGame.StartAsync();
        var ui = g.UI;
        // With 200 wins the five goals from 10 to 200 are reached, and the empty userAchievement
        // list in the answer marks none as collected, so five rows offer a collect button.
        g.Record.user_win_match = 200;
        ui.dashBoardPanel.ShowView();
        g.Host.Step(2);
        string[] wins = ["win_10_times", "win_20_times", "win_50_times", "win_100_times", "win_200_times"];
        // The answer is set up before the screen is opened, since opening it sends the request.
        g.Answer(ApiAction.GA, "{\"err\":\"0\",\"msg\":\"\",\"data\":{\"achievements\":[" +
            string.Join(",", wins.Select(k => $"{{\"achievementKey\":\"{k}\",\"achievementValue\":\"500\"}}")) + "],\"userAchievement\":[]}}");
        ui.AchievementPanelPress();
        g.WaitFor(ApiAction.GA);
        g.Host.StepUntilReal(() => ui.achivementPanel.IsShown, TimeSpan.FromSeconds(10), "the achievements screen");
        // The screen can be shown while the veil is still up, so both waits are needed before Tab
        // is pressed.
        g.Host.StepUntilReal(() => !ui.preLoader.ActiveSelf, TimeSpan.FromSeconds(10), "the busy veil to go");

        string? last = null;
        var seen = new List<string>();
        // Twelve Tabs are more than the five collect buttons need, so other stops on the way can
        // be passed over.
        for (int i = 0; i < 12; i++)
        {
            g.Host.Press(Key.Tab);
            var path = Focused(g.Host);
            if (!path.EndsWith("/CollectButton", StringComparison.Ordinal)) continue;
            var rect = g.Host.Get(path).Rect;
            var list = g.Host.Get("BannerPanel/AchivementPanel/ListCard/List").Rect;
            Assert.True(rect.Y >= list.Y && rect.Bottom <= list.Bottom, $"{path} at {rect} is outside the list {list}");
            // The path ends in the row's name and CollectButton, so the second part from the end
            // names the row, such as Row_win_10_times.
            if (path != last) seen.Add(path.Split('/')[^2]);
            last = path;
        }
        // Distinct keeps first occurrences in order, so rows met again after the focus wraps do
        // not disturb the comparison.
        Assert.Equal(wins.Select(k => "Row_" + k), seen.Distinct());
        // Up and Down walk the rows' buttons too.
        Keys(g.Host, "Up");
        Assert.EndsWith("/CollectButton", Focused(g.Host), StringComparison.Ordinal);
        g.Host.Press(Key.Escape);
        Assert.False(ui.achivementPanel.IsShown);
    }
}

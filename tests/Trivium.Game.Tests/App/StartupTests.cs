/*
 * Checks what a newly built game scene shows and plays, given the stored preferences. Most cases
 * create the game with start: false, seed preferences, and then read game.Scene or game.UI, which
 * builds the scene; seeding must come first because routing, sound and header read the values from
 * there. The later cases change the running scene instead: they write balances, raise the busy
 * indicator or load the scene again.
 */
using Trivium.Game.App;

namespace Trivium.Game.Tests.App;

public class StartupTests
{
    /// <summary>Screens routing hides at start, besides the sign-in and home screens.</summary>
    public static readonly string[] HiddenAtStart =
        ["ShopPanel", "SignUpPanel", "MainProfilePanel", "OTPScrren", "SettingPanel", "PlayScreenPanel", "WinningScreen",
         "AchivementPanel", "LeaderboardPanel"];

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Routes_by_IsLogin_and_hides_every_other_screen(int? isLogin, bool home)
    {
        using var game = new GameBuilder().Build(start: false);
        // Null leaves the key unset, which is the fresh install case. Only the value 1 leads to
        // the home screen; 2 and -1 go to sign-in like 0.
        if (isLogin is { } v) game.Seed(p => p.SetInt("IsLogin", v));
        _ = game.Scene;

        Assert.Equal(home, game.Shown("DashBoardPanel"));
        Assert.Equal(!home, game.Shown("LogInScreen"));
        foreach (var screen in HiddenAtStart) Assert.False(game.Shown(screen), screen + " should be hidden");
        Assert.False(game.Host.IsActive("Popups/PopUpPanel"));
        Assert.False(game.Host.IsActive("Popups/DailyBonusScript"));
        Assert.False(game.Host.IsActive("AlertUI"));
        // A signed-in start shows the home screen, whose own requests raise the busy indicator.
        if (!home) Assert.False(game.Host.IsActive("PreLoader"));
        Assert.False(game.Host.IsActive("Message"));
        // No banner: the content area reaches the bottom edge.
        Assert.Equal(1f, game.Host.Get("BannerPanel").AnchorMax.Y);
    }

    [Fact]
    public void Fresh_install_plays_music_at_0_2_with_clicks_on_and_writes_no_preference()
    {
        using var game = new GameBuilder().Build(start: false);
        var scene = game.Scene;

        Assert.True(scene.Sound.bgSound.IsPlaying);
        Assert.Equal(0.2f, scene.Sound.bgSound.Volume);
        Assert.Equal("bg", scene.Sound.bgSound.Clip?.Name);
        Assert.True(scene.UI.settingPanel.musicOn);
        Assert.True(scene.UI.settingPanel.sfxOn);
        // The defaults apply without being stored, so a missing key keeps meaning "on".
        Assert.False(scene.Preferences.HasKey("music"));
        Assert.False(scene.Preferences.HasKey("sfx"));

        scene.Sound.ClickPress();
        Assert.Contains("click", game.Host.Audio.Played);
    }

    [Fact]
    public void Stored_off_switches_keep_music_silent_and_clicks_quiet()
    {
        using var game = new GameBuilder().Build(start: false);
        // The stored value is inverted: 1 means off for both switches, and a missing key means on.
        game.Seed(p => { p.SetInt("music", 1); p.SetInt("sfx", 1); });
        var scene = game.Scene;

        Assert.False(scene.Sound.bgSound.IsPlaying);
        Assert.False(scene.UI.settingPanel.musicOn);
        Assert.False(scene.UI.settingPanel.sfxOn);
        scene.Sound.ClickPress();
        Assert.DoesNotContain("click", game.Host.Audio.Played);
        // Starting with music off leaves the stored value as it was.
        Assert.Equal(1, scene.Preferences.GetInt("music"));
    }

    [Fact]
    public void Home_header_shows_first_name_level_and_balances()
    {
        using var game = new GameBuilder().Build(start: false);
        game.Seed(p =>
        {
            p.SetInt("IsLogin", 1);
            p.SetString("user_fullName", "Ana Maria Souza");
            // Level 5 starts at 75 * 5 * 4 = 1,500, so this is the lowest XP that shows "Level 5".
            p.SetInt("user_xp", 1_500);
            p.SetInt("user_golden_coin", 1_250);
            p.SetInt("user_diamond_coin", 75);
            p.SetString("user_profilePicture", "3");
        });
        var scene = game.Scene;
        game.Host.Step();

        const string header = "BannerPanel/DashBoardPanel/Header/";
        Assert.Equal("Ana", game.Host.Read(header + "PlayerName"));
        Assert.Equal("Level 5", game.Host.Read(header + "LevelChip/LevelText"));
        Assert.Equal("1250", game.Host.Read(header + "CoinChip/Amount"));
        Assert.Equal("75", game.Host.Read(header + "DiamondChip/Amount"));
        Assert.Equal(5, scene.UI.dashBoardPanel.levelNumber);
        // The stored text "3" is used as an index into Avaters.
        Assert.Same(scene.Data.Avaters[3], scene.UI.dashBoardPanel.profileImage.Texture);
        Assert.Same(scene.Data.Avaters[3], scene.UI.dashBoardPanel.profileSprite);
        Assert.False(scene.UI.IsProfileImageChange);

        // A balance written anywhere shows in the next frame.
        scene.Data.user_detail.user_golden_coin = 99;
        // The XP where a level 100 would start, so the header must show the cap of 99.
        scene.Data.user_detail.user_xp = 742_500;
        game.Host.Step();
        Assert.Equal("99", game.Host.Read(header + "CoinChip/Amount"));
        Assert.Equal("Level 99", game.Host.Read(header + "LevelChip/LevelText"));
    }

    [Fact]
    public void Busy_indicator_blocks_pointer_and_keys_for_the_screen_below_it()
    {
        using var game = new GameBuilder().Build(start: false);
        var ui = game.UI;
        int clicks = 0;
        game.Host.Get("BannerPanel/LogInScreen/Card/SignInButton").Get<Engine.Widgets.Button>()!.OnClick += () => clicks++;

        // Puts the focus in the email field, so the keys typed later would land there if the
        // indicator let them through.
        game.Host.Click("BannerPanel/LogInScreen/Card/Email");
        game.Host.Type("a");
        ui.EnablePreloader();
        game.Host.Click("BannerPanel/LogInScreen/Card/SignInButton");
        game.Host.Type("b");
        // If Tab moved the focus, the "c" typed next would reach another field; the password check
        // below covers that.
        game.Host.Press(Trivium.Engine.Input.Key.Tab);
        game.Host.Type("c");
        Assert.Equal(0, clicks);
        Assert.Equal("a", ui.logInScreen.email.Text);
        Assert.Equal("", ui.logInScreen.password.Text);

        ui.DisablePreloader();
        // The same click now counts, which shows that the indicator was what held it back before.
        game.Host.Click("BannerPanel/LogInScreen/Card/SignInButton");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Loading_a_scene_builds_the_game_anew_and_routes_again()
    {
        using var game = new GameBuilder().Build(start: false);
        var first = game.Scene;
        // Written through the old scene's data. The new scene shows home, so the value has to
        // outlive the scene it was set on.
        first.Data.IsLogin = 1;
        var loader = game.Host.Loop.Services.Get<SceneLoader>();

        // The component sits on a node of the scene that is about to be replaced, so the reload
        // must cope with its caller going away.
        game.Host.Get("UIManager").Add(new LoadLevel()).ReturnButton();
        game.Host.Step(2);

        Assert.NotSame(first, loader.Current);
        Assert.NotSame(first.UI, UIManager.instance);
        // The static instance must follow the reload, or code using it would reach the old scene's
        // UI.
        Assert.Same(loader.Current!.UI, UIManager.instance);
        Assert.True(game.Shown("DashBoardPanel"));
        Assert.False(game.Shown("LogInScreen"));
        // A single UIManager node under the root means the old tree was removed and not left
        // beside the new one.
        Assert.Single(game.Host.Root.Children, n => n.Name == "UIManager");
    }
}

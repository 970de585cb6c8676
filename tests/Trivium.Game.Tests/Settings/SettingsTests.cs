/*
 * Drives the settings screen and the rate panel through clicks on scene paths, and checks what is
 * shown, heard and stored in the preferences. SignedIn builds a game with a signed-in player, and
 * OpenSettings brings up the screen from the home screen. Tests of remembered settings dispose the
 * first game and build a second on the same data folder. The preferences must be seeded before the
 * scene is built.
 */
using Trivium.Engine.Widgets;
using Trivium.Game.App;

namespace Trivium.Game.Tests.Settings;

public class SettingsTests
{
    private const string Screen = "BannerPanel/SettingPanel/";
    /// <summary>
    /// The switches are reached by their place in the scene, so renaming or moving a node there
    /// breaks these tests.
    /// </summary>
    private const string MusicSwitch = Screen + "SoundCard/Music/Toggle";
    private const string SfxSwitch = Screen + "SoundCard/Sfx/Toggle";

    /// <summary>
    /// Builds a game whose player is already signed in. Passing the DataDir of an earlier game acts
    /// as a restart: the seed rewrites the sign-in keys and leaves a stored music or sfx value as
    /// it was.
    /// </summary>
    private static TestGame SignedIn(string? dataDir = null, Action<Engine.Storage.Preferences>? seed = null)
    {
        // The start is held back so that the preferences can be written before the scene reads
        // them.
        var game = new GameBuilder().Folder(dataDir).Build(start: false);
        game.Seed(p =>
        {
            p.SetInt("IsLogin", 1);
            p.SetString("userID", "7");
            // Runs after the sign-in values, so a test can add to them or overwrite them.
            seed?.Invoke(p);
        });
        // The value is discarded; reading the property is what brings the scene up with the seeded
        // preferences.
        _ = game.Scene;
        return game;
    }

    private static void OpenSettings(TestGame game)
    {
        game.UI.dashBoardPanel.HideView();
        game.UI.settingPanel.ShowView();
        // The home screen's content requests (to no server here) may still hold the busy veil over the screen.
        game.UI.DisablePreloader();
        game.Host.Step(2);
    }

    /// <summary>
    /// Counts from the start of this game, so a second game after a restart begins at 0 again.
    /// </summary>
    private static int Clicks(TestGame game) => game.Host.Audio.Played.Count(c => c == "click");

    [Fact]
    public void Fresh_install_shows_both_switches_on_and_a_button_clicks()
    {
        using var game = SignedIn();
        OpenSettings(game);
        var panel = game.UI.settingPanel;

        // Neither music nor sfx has been stored yet, and a missing key counts as on.
        Assert.True(panel.musicToggle!.IsOn);
        Assert.True(panel.sfxToggle!.IsOn);
        Assert.True(game.Scene.Sound.bgSound.IsPlaying);
        Assert.Equal(0.2f, game.Scene.Sound.bgSound.Volume);

        game.Host.Click(Screen + "RateButton");
        Assert.Equal(1, Clicks(game));
        Assert.True(game.Host.IsActive("Popups/RatePanel"));
    }

    /// <summary>
    /// The stored value is the reverse of the switch: 1 means off and 0 means on. A missing key
    /// reads as 0, which agrees with both switches being on in a new install.
    /// </summary>
    [Fact]
    public void Music_off_stops_the_track_stores_1_and_stays_off_after_a_restart_while_clicks_go_on()
    {
        var first = SignedIn();
        // Kept before the game is disposed, as the second game needs the same folder.
        var dir = first.DataDir;
        OpenSettings(first);
        first.Host.Click(MusicSwitch);
        first.Host.Step();

        Assert.False(first.Scene.Sound.bgSound.IsPlaying);
        Assert.False(first.UI.settingPanel.musicOn);
        Assert.Equal(1, first.Scene.Preferences.GetInt("music"));
        // The music switch must leave the other setting alone, so no sfx key may appear.
        Assert.False(first.Scene.Preferences.HasKey("sfx"));
        // The first game ends before the second opens the folder, so the two do not use its files
        // at the same time.
        first.Host.Dispose();

        using var second = SignedIn(dir);
        OpenSettings(second);
        var panel = second.UI.settingPanel;
        Assert.False(second.Scene.Sound.bgSound.IsPlaying);
        Assert.False(panel.musicOn);
        Assert.False(panel.musicToggle!.IsOn);
        Assert.True(panel.sfxOn);
        Assert.Equal(1, second.Scene.Preferences.GetInt("music"));

        // Music off, clicks on: buttons still click.
        second.Host.Click(Screen + "RateButton");
        Assert.Equal(1, Clicks(second));
        second.Host.Step();
        second.Host.Click("Popups/RatePanel/Card/LaterButton");
        Assert.Equal(2, Clicks(second));

        // On again: the track restarts at 0.2 and 0 is stored.
        second.Scene.Sound.bgSound.Volume = 1;
        second.Host.Click(MusicSwitch);
        second.Host.Step();
        Assert.True(second.Scene.Sound.bgSound.IsPlaying);
        Assert.Equal(0.2f, second.Scene.Sound.bgSound.Volume);
        Assert.True(panel.musicOn);
        Assert.Equal(0, second.Scene.Preferences.GetInt("music"));
    }

    [Fact]
    public void Clicks_off_silences_every_button_and_is_remembered()
    {
        var first = SignedIn();
        var dir = first.DataDir;
        OpenSettings(first);
        first.Host.Click(SfxSwitch);
        first.Host.Step();
        // Counted after the switch was clicked, since that click may itself have been heard. From
        // here the number must not grow.
        int before = Clicks(first);
        first.Host.Click(Screen + "RateButton");
        first.Host.Step();
        first.Host.Click("Popups/RatePanel/Card/LaterButton");
        Assert.False(first.UI.ratePanel.IsShown);
        // Called directly as well, so the silence is shown to lie in the sound code and not just
        // in the buttons.
        first.Scene.Sound.ClickPress();
        Assert.Equal(before, Clicks(first));
        Assert.Equal(1, first.Scene.Preferences.GetInt("sfx"));
        Assert.True(first.Scene.Sound.bgSound.IsPlaying);
        first.Host.Dispose();

        using var second = SignedIn(dir);
        OpenSettings(second);
        Assert.False(second.UI.settingPanel.sfxOn);
        Assert.False(second.UI.settingPanel.sfxToggle!.IsOn);
        second.Host.Click(Screen + "BackButton");
        Assert.False(second.Shown("SettingPanel"));
        // The new game has had one button clicked, and the stored 1 kept it silent.
        Assert.Equal(0, Clicks(second));
    }

    /// <summary>
    /// Language 0 shows p_flag, and 1, 2 and 3 share e_flag. The node is thus not enough to tell
    /// the language, which is why the picture on it is compared too.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void The_flag_of_the_message_language_follows_SetLanguage(int language, bool english)
    {
        using var game = SignedIn(seed: p => p.SetInt("SetLanguage", language));
        OpenSettings(game);
        Assert.Equal(english, game.Host.IsActive(Screen + "LanguageCard/e_flag"));
        Assert.Equal(!english, game.Host.IsActive(Screen + "LanguageCard/p_flag"));
        // The flag shown is the one of the language in force, as on the language buttons.
        string code = new[] { "pru", "eng", "esp", "ita" }[language];
        string shown = english ? "e_flag" : "p_flag";
        var expected = game.Host.Get(Screen + "LanguageCard/Flags/Flag_" + code + "/Ring/Picture").Get<Engine.Widgets.Image>()!.Texture;
        // Needed because two missing textures would also pass as the same.
        Assert.NotNull(expected);
        Assert.Same(expected, game.Host.Get(Screen + "LanguageCard/" + shown).Get<Engine.Widgets.Image>()!.Texture);
    }

    [Fact]
    public void The_gear_in_the_settings_header_closes_them_as_the_back_button_does()
    {
        using var game = SignedIn();
        OpenSettings(game);
        game.Host.Click(Screen + "Gear");
        game.Host.Step();
        Assert.False(game.Shown("SettingPanel"));
        Assert.True(game.Shown("DashBoardPanel"));
    }

    [Fact]
    public void A_flag_button_switches_the_language_and_the_message_flag_at_once()
    {
        using var game = SignedIn(seed: p => p.SetInt("SetLanguage", 0));
        OpenSettings(game);
        // Title text is read before and after the click, so the change is seen on the open screen
        // without showing it again.
        Assert.Equal("Configurações", game.Host.Read(Screen + "Title"));

        game.Host.Click(Screen + "LanguageCard/Flags/Flag_eng");
        game.Host.Step();
        // The choice is stored at once as the index of the language, 1 for eng, and returns to 0
        // for pru below.
        Assert.Equal(1, game.Scene.Preferences.GetInt("SetLanguage"));
        Assert.Equal("English", game.Scene.Language.currentLanguage);
        Assert.Equal("Settings", game.Host.Read(Screen + "Title"));
        Assert.True(game.Host.IsActive(Screen + "LanguageCard/e_flag"));
        Assert.False(game.Host.IsActive(Screen + "LanguageCard/p_flag"));

        game.Host.Click(Screen + "LanguageCard/Flags/Flag_pru");
        game.Host.Step();
        Assert.Equal(0, game.Scene.Preferences.GetInt("SetLanguage"));
        Assert.True(game.Host.IsActive(Screen + "LanguageCard/p_flag"));
    }

    [Fact]
    public void Showing_the_screen_writes_points_and_the_level_of_the_home_screens_xp()
    {
        using var game = SignedIn(seed: p =>
        {
            p.SetInt("user_points", 1234);
            p.SetInt("user_xp", 460);
        });
        // One step lets the home screen run with the seeded XP before the settings cover it; the
        // level shown is taken from there.
        game.Host.Step();
        OpenSettings(game);
        Assert.Equal("1234 pts", game.Host.Read(Screen + "StatsCard/Points/Value"));
        Assert.Equal("Level 3", game.Host.Read(Screen + "StatsCard/Level/Value"));

        // Read again on every show.
        game.Scene.Data.user_detail.user_points = 5;
        game.Host.Click(Screen + "BackButton");
        game.Host.Step();
        // Set with the home screen back in view, and followed by a step, so that it has the new XP
        // before the settings open again. 900 XP gives level 4, where 460 gave level 3.
        game.Scene.Data.user_detail.user_xp = 900;
        game.Host.Step();
        OpenSettings(game);
        Assert.Equal("5 pts", game.Host.Read(Screen + "StatsCard/Points/Value"));
        Assert.Equal("Level 4", game.Host.Read(Screen + "StatsCard/Level/Value"));
    }

    [Fact]
    public void Back_returns_home_and_sign_out_asks_first()
    {
        using var game = SignedIn();
        OpenSettings(game);

        game.Host.Click(Screen + "SignOutButton");
        // The click raises the flag and opens the question, while the settings stay behind it.
        // Cancelling must lower the flag again.
        Assert.True(game.UI.IsLogout);
        Assert.True(game.Host.IsActive("Popups/PopUpPanel"));
        Assert.True(game.Shown("SettingPanel"));
        game.UI.popUpPanel.OnCancelButtonClick();
        Assert.False(game.UI.IsLogout);

        game.Host.Click(Screen + "BackButton");
        Assert.False(game.Shown("SettingPanel"));
        Assert.True(game.Shown("DashBoardPanel"));

        OpenSettings(game);
        // Escape takes the same way home as the back button, so the screen is opened a second time
        // to try it.
        game.Host.Press(Engine.Input.Key.Escape);
        Assert.False(game.Shown("SettingPanel"));
        Assert.True(game.Shown("DashBoardPanel"));
    }

    /// <summary>
    /// Two web addresses, one https and one http, are opened. A file path, a script and an empty
    /// address are refused.
    /// </summary>
    [Theory]
    [InlineData("https://store.example.com/trivium", true)]
    [InlineData("http://store.example.com/trivium", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("", false)]
    public void Rate_now_opens_only_web_store_pages_and_closes_the_panel(string store, bool opened)
    {
        using var game = SignedIn();
        // Replaces the Config service before the button is clicked, so the click uses this store
        // address.
        game.Host.Loop.Services.Set(new Config { StoreUrl = store });
        game.UI.ratePanel.ShowView();
        game.UI.DisablePreloader();
        game.Host.Step();

        game.Host.Click("Popups/RatePanel/Card/RateButton");

        // The whole list is compared, so a second opening or a changed address would fail as well.
        Assert.Equal(opened ? [store] : Array.Empty<string>(), game.Host.Urls.Opened);
        // The panel closes in both cases, and a refused address leaves a line in the log instead
        // of a page.
        Assert.False(game.Host.IsActive("Popups/RatePanel"));
        Assert.Equal(!opened, game.Log.Texts.Any(t => t.Contains("Store page not opened", StringComparison.Ordinal)));
    }
}

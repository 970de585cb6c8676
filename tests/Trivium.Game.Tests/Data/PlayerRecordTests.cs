/*
 * Checks how the player record and its settings are stored: defaults on a new folder, values kept
 * over a restart, what a reset clears, and what reaches the disk. The tests work through the data
 * holder and UserDetail of a headless game, and some then read the files in its data folder. Most
 * record fields are looked for in the preferences, while the token must not appear there in clear.
 * Where files are inspected after writes, the host is disposed first.
 */
using Microsoft.Extensions.Logging;
using Trivium.Game.Data;

namespace Trivium.Game.Tests.Data;

public class PlayerRecordTests
{
    [Fact]
    public void Fresh_install_reads_every_default()
    {
        using var game = new GameBuilder().Build(start: false);
        var data = game.Scene.Data;
        var u = data.user_detail;

        Assert.Equal(0, data.IsLogin);
        foreach (var text in new[] { u.userID, u.user_email, u.user_token, u.user_fullName, u.user_profilePicture, u.user_loginType, u.user_ad_remove })
            Assert.Equal("", text);
        foreach (var number in new[] { u.user_diamond_coin, u.user_golden_coin, u.user_xp, u.user_points, u.user_match_played, u.user_win_match, u.user_first_rank_count })
            Assert.Equal(0, number);

        Assert.Equal(5, data.max_ads_show_number);
        Assert.Equal(5, data.current_ads_show_number);
        Assert.Equal(5, data.max_rate_popup_show_number);
        Assert.Equal(5, data.current_rate_popup_show_number);
        Assert.Equal((1, 1, 1), (data.DiamondBoosterValue, data.CoinBoosterValue, data.XpBoosterValue));
        Assert.False(data.isDiamondBooster || data.isCoinBooster || data.isXpBooster);
        Assert.False(data.isOtherPlayerConneted || data.getOtherPlayerData || data.goForNextQuestion);
        Assert.Empty(data.get_category_list);
        Assert.Empty(data.booster_list);
        Assert.Equal("https://trivium.example.com/terms", data.url);
        Assert.NotEmpty(data.Avaters);

        var ui = game.UI;
        Assert.False(ui.IsSignUp);
        Assert.False(ui.IsLogout);
        // Passes in either of two states: the image change flag is set, or the dashboard has no
        // profile sprite yet.
        Assert.True(ui.IsProfileImageChange || ui.dashBoardPanel.profileSprite == null);
        Assert.Equal(1.0f, ui.scale);
    }

    [Fact]
    public void Writes_are_seen_at_once_and_survive_a_restart()
    {
        string dir;
        using (var game = new GameBuilder().Build(start: false))
        {
            dir = game.DataDir;
            var u = game.Scene.Data.user_detail;
            u.user_fullName = "Ana Souza";
            u.user_golden_coin = 1500;
            u.user_token = "tok";
            game.Scene.Data.IsLogin = 1;
            // A second UserDetail over the same stores sees 1500 at once, which shows that the
            // value lives in the stores and not in the object that wrote it.
            Assert.Equal(1500, new UserDetail(game.Scene.Preferences, game.Scene.Credentials).user_golden_coin);
            // Ends the game but keeps its data folder, so the next game can open the same folder
            // as a restart would.
            game.Host.Dispose();

            using var again = new GameBuilder().Folder(dir).Build(start: false);
            // Seeded before the UI is reached, so the scale read at the end is the stored 1.5 and
            // not the default 1.0.
            again.Seed(p => p.SetFloat("scale", 1.5f));
            var u2 = again.Scene.Data.user_detail;
            Assert.Equal("Ana Souza", u2.user_fullName);
            Assert.Equal(1500, u2.user_golden_coin);
            Assert.Equal("tok", u2.user_token);
            // The stored IsLogin = 1 brings the restarted game to the dashboard and not to the
            // login screen.
            Assert.True(again.Shown("DashBoardPanel"));
            Assert.Equal(1.5f, again.UI.scale);
        }
    }

    [Fact]
    public void ResetUserData_clears_the_identity_and_keeps_balances_and_statistics()
    {
        using var game = new GameBuilder().Build(start: false);
        var data = game.Scene.Data;
        var u = data.user_detail;
        u.userID = "42"; u.user_email = "a@b.c"; u.user_fullName = "Ana"; u.user_loginType = "normal";
        u.user_profilePicture = "3"; u.user_token = "secret-token";
        // The seven numbers all differ, so a balance that was cleared or mixed up with another
        // shows in the comparison below.
        u.user_golden_coin = 10; u.user_diamond_coin = 20; u.user_xp = 30; u.user_points = 40;
        u.user_match_played = 5; u.user_win_match = 3; u.user_first_rank_count = 1;

        data.ResetUserData();

        Assert.All(new[] { u.userID, u.user_email, u.user_fullName, u.user_loginType, u.user_profilePicture, u.user_token }, t => Assert.Equal("", t));
        Assert.Equal((10, 20, 30, 40, 5, 3, 1), (u.user_golden_coin, u.user_diamond_coin, u.user_xp, u.user_points, u.user_match_played, u.user_win_match, u.user_first_rank_count));
    }

    /// <summary>
    /// A null result means the value is not a built-in avatar. Being a number is not enough: "3"
    /// gives 3 but "12" gives null, while an empty value falls back to avatar 0.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("12", null)]
    [InlineData("x", null)]
    [InlineData("https://pics.example/a.png", null)]
    public void Picture_value_selects_a_built_in_avatar_or_an_address(string value, int? avatar) =>
        Assert.Equal(avatar, UserDetail.AvatarIndex(value));

    [Fact]
    public void Token_never_reaches_the_preferences_file_the_log_or_the_credential_file_in_clear()
    {
        const string token = "eyJ-very-secret-token-4711";
        using var game = new GameBuilder().Build(start: false);
        game.Scene.Data.user_detail.user_token = token;
        game.Scene.Data.user_detail.userID = "7";
        game.Host.StepSeconds(1);
        // The token must still read back, or its absence from the files could simply mean that it
        // was lost.
        Assert.Equal(token, game.Scene.Data.user_detail.user_token);
        game.Host.Dispose();

        foreach (var file in Directory.GetFiles(game.DataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain(token, File.ReadAllText(file));
        // Finding a key in readable form shows that the preferences were really written, so the
        // search for the token did not run over an empty file.
        Assert.Contains("userID", File.ReadAllText(game.PreferencesFile));
        Assert.DoesNotContain(token, game.Log.All);
    }

    /// <summary>
    /// The three contents are an empty file, JSON cut off in the middle and text that is not JSON;
    /// each must lead to the same recovery.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"v\":1,\"entries\":{\"IsLogin\":")]
    [InlineData("this is not json")]
    public void Bad_preferences_file_starts_with_defaults_keeps_a_copy_and_logs_one_line(string content)
    {
        using var game = new GameBuilder().Build(start: false);
        // Has to happen before the first use of game.Scene, so that the bad content is there when
        // the preferences are loaded.
        File.WriteAllText(game.PreferencesFile, content);

        Assert.Equal(0, game.Scene.Data.IsLogin);
        Assert.True(game.Shown("LogInScreen"));
        // The ending of the copy's name is not fixed, so it is found by pattern; there must be
        // exactly one, with the bad content unchanged.
        var copies = Directory.GetFiles(game.DataDir, "prefs.json.bad-*");
        Assert.Single(copies);
        Assert.Equal(content, File.ReadAllText(copies[0]));
        // Counts lines of Warning level or higher that mention the file, so a second warning about
        // it would fail the test.
        Assert.Single(game.Log.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("prefs.json"));
    }
}

/*
 * Exercises the single alert panel: when it opens, how it animates, and what closing it does to
 * the screens beneath. Games are built with start: false, so that the network state and stored
 * settings can be set before Scene or UI is first used. The tests then raise an alert, directly or
 * by being offline, step past the fade and close it by button or key. Closing has two kinds of
 * effect: a connectivity message may route the player home, while another message closes an open
 * leaderboard.
 */
using Trivium.Game.App;

namespace Trivium.Game.Tests.App;

public class AlertTests
{
    /// <summary>
    /// Name of the alert's node, and the root of the paths to its card, texts and button.
    /// </summary>
    private const string Alert = "AlertUI";

    /// <summary>
    /// Clicks through the node path as a player would, then waits out the closing animation so that
    /// callers see the final screens.
    /// </summary>
    private static void Ok(TestGame game)
    {
        game.Host.Click(Alert + "/Card/OkButton");
        game.Host.StepSeconds(0.5);
    }

    /// <summary>
    /// Only language 0 among these rows gives the Portuguese text; 2 gets the English one, like 1.
    /// </summary>
    [Theory]
    [InlineData(0, "Alerta", "Verifique sua conexão a internet")]
    [InlineData(1, "Alert", "Please check you internet connection")]
    [InlineData(2, "Alert", "Please check you internet connection")]
    public void Offline_shows_the_connectivity_alert_at_once_in_the_stored_language(int setLanguage, string title, string message)
    {
        using var game = new GameBuilder().Build(start: false);
        game.Network.IsReachable = false;
        game.Seed(p => p.SetInt("SetLanguage", setLanguage));
        // Reading Scene brings the game up, so the network state and the language must be set
        // before this line.
        _ = game.Scene;
        game.Host.StepSeconds(0.3);

        Assert.True(game.Host.IsActive(Alert));
        Assert.Equal(title, game.Host.Read(Alert + "/Card/Title"));
        Assert.Equal(message, game.Host.Read(Alert + "/Card/Message"));
        Assert.True(game.UI.alert_panel.isAlert);
    }

    /// <summary>
    /// Checks come every 5 seconds and a round takes about 5.1, so each round ends just after a
    /// check. Round 0 sees the alert at 0.5, closes it by 1.0, is still quiet at 4.0 and ends at
    /// 5.1, when the check at 5 has raised the alert again.
    /// </summary>
    [Fact]
    public void Connectivity_alert_comes_back_at_the_next_check_after_each_dismissal_while_offline()
    {
        using var game = new GameBuilder().Build(start: false);
        game.Network.IsReachable = false;
        _ = game.Scene;
        for (int round = 0; round < 3; round++)
        {
            game.Host.StepSeconds(0.5);
            Assert.True(game.UI.alert_panel.isAlert, $"round {round}: alert open");
            Ok(game);
            Assert.False(game.UI.alert_panel.isAlert);
            Assert.False(game.Host.IsActive(Alert));
            // Not before the next 5-second check.
            game.Host.StepSeconds(3.0);
            Assert.False(game.UI.alert_panel.isAlert, $"round {round}: early");
            game.Host.StepSeconds(1.1);
        }

        // Back online: the next checks stay quiet.
        game.Host.StepSeconds(0.5);
        // Closes the alert raised by the check at the end of the last round; left open, it would
        // fail the final assertion.
        Ok(game);
        game.Network.IsReachable = true;
        // Eleven seconds span at least two of the 5-second checks.
        game.Host.StepSeconds(11);
        Assert.False(game.UI.alert_panel.isAlert);
    }

    [Fact]
    public void A_second_alert_while_one_is_open_is_dropped_not_queued()
    {
        using var game = new GameBuilder().Build(start: false);
        var ui = game.UI;
        ui.ShowAlert("First", "one");
        ui.ShowAlert("Second", "two");
        game.Host.StepSeconds(0.3);
        Assert.Equal("First", game.Host.Read(Alert + "/Card/Title"));
        Assert.Equal("one", game.Host.Read(Alert + "/Card/Message"));

        Ok(game);
        // A queued second alert would have opened once the first was closed.
        Assert.False(game.Host.IsActive(Alert));
        Assert.False(ui.alert_panel.isAlert);

        // Shows that dropping the second alert does not block later ones.
        ui.ShowAlert("Third", "three");
        game.Host.StepSeconds(0.3);
        Assert.Equal("Third", game.Host.Read(Alert + "/Card/Title"));
    }

    [Fact]
    public void Alert_scales_and_fades_in_then_out()
    {
        using var game = new GameBuilder().Build(start: false);
        _ = game.Scene;
        var node = game.Host.Get(Alert);
        game.UI.ShowAlert("T", "m");
        // A single step lands inside the opening animation, so alpha must lie strictly between
        // hidden and full.
        game.Host.Step();
        Assert.True(node.ActiveSelf);
        Assert.InRange(node.Alpha, 0.01f, 0.99f);
        game.Host.StepSeconds(0.3);
        Assert.Equal(1f, node.Alpha, 2);
        Assert.Equal(1f, node.Scale, 2);

        game.Host.Click(Alert + "/Card/OkButton");
        // The node has to stay active after the click, or the fade-out could not be seen.
        Assert.True(node.ActiveSelf);
        game.Host.StepSeconds(0.3);
        Assert.False(node.ActiveSelf);
    }

    [Fact]
    public void An_alert_raised_while_the_last_one_is_still_closing_stays_open()
    {
        using var game = new GameBuilder().Build(start: false);
        var ui = game.UI;
        ui.ShowAlert("First", "one");
        game.Host.StepSeconds(0.3);
        game.Host.Click(Alert + "/Card/OkButton");
        // One step leaves the first alert partway through closing. It no longer counts as open, so
        // the second is accepted, but its fade-out is still running.
        game.Host.Step();
        ui.ShowAlert("Second", "two");
        // Long enough for the first closing to have finished. If its end still took effect, it
        // would hide or shrink the second alert.
        game.Host.StepSeconds(0.5);

        Assert.True(game.Host.IsActive(Alert));
        Assert.True(ui.alert_panel.isAlert);
        Assert.Equal(1f, game.Host.Get(Alert).Alpha, 2);
        Assert.Equal(1f, game.Host.Get(Alert + "/Card").Scale, 2);
        Assert.Equal("two", game.Host.Read(Alert + "/Card/Message"));
    }

    /// <summary>
    /// The alert is recognised as a connectivity alert by its message in either language; the title
    /// here is just "x".
    /// </summary>
    [Theory]
    [InlineData("Verifique sua conexão a internet")]
    [InlineData("Please check you internet connection")]
    public void Closing_the_connectivity_alert_off_the_home_screen_routes_a_signed_in_player_home(string message)
    {
        using var game = new GameBuilder().Build(start: false);
        var ui = game.UI;
        // Puts the player off the home screen with two other screens open, so the routing has
        // something to close.
        ui.dashBoardPanel.HideView();
        ui.ShopPanel.ShowView();
        ui.settingPanel.ShowView();
        // Set on the loaded data, because the scene is already up; without a sign-in the home
        // screen would not be the expected target.
        game.Scene.Data.IsLogin = 1;
        ui.ShowAlert("x", message);
        game.Host.StepSeconds(0.3);
        Ok(game);

        Assert.True(game.Shown("DashBoardPanel"));
        Assert.False(game.Shown("LogInScreen"));
        // Going home must also close everything that is hidden at start, including the shop and
        // settings opened above.
        foreach (var screen in StartupTests.HiddenAtStart) Assert.False(game.Shown(screen), screen);
    }

    [Fact]
    public void Closing_the_connectivity_alert_on_the_home_screen_changes_nothing()
    {
        using var game = new GameBuilder().Build(start: false);
        game.Seed(p => p.SetInt("IsLogin", 1));
        var ui = game.UI;
        // The leaderboard lies over the home screen and must survive, unlike in the routing case
        // and with other messages.
        ui.leaderboardPanel.ShowView();
        ui.ShowAlert("Alert", UIManager.ConnectivityMessageEnglish);
        game.Host.StepSeconds(0.3);
        Ok(game);

        Assert.True(game.Shown("DashBoardPanel"));
        Assert.True(game.Shown("LeaderboardPanel"));
    }

    /// <summary>
    /// Without the play screen, closing the leaderboard brings the home screen back. Over the play
    /// screen, the player stays there and home remains hidden.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Closing_another_alert_closes_the_leaderboard(bool overPlay, bool homeAfter)
    {
        using var game = new GameBuilder().Build(start: false);
        game.Seed(p => p.SetInt("IsLogin", 1));
        var ui = game.UI;
        ui.dashBoardPanel.HideView();
        if (overPlay) ui.playScreenPanel.ShowView();
        ui.leaderboardPanel.ShowView();
        ui.ShowAlert("Message", "The server says no");
        game.Host.StepSeconds(0.3);
        Ok(game);

        Assert.False(game.Shown("LeaderboardPanel"));
        Assert.Equal(homeAfter, game.Shown("DashBoardPanel"));
        Assert.Equal(overPlay, game.Shown("PlayScreenPanel"));
    }

    [Fact]
    public void Closing_another_alert_without_the_leaderboard_changes_no_screen()
    {
        using var game = new GameBuilder().Build(start: false);
        var ui = game.UI;
        // Sign-up is open over the log-in screen with nobody signed in, so a jump home or a closed
        // form would lose the player's place.
        ui.signUpPanel.ShowView();
        ui.ShowAlert("Alert", "All field are required.");
        game.Host.StepSeconds(0.3);
        Ok(game);
        Assert.True(game.Shown("SignUpPanel"));
        Assert.True(game.Shown("LogInScreen"));
        Assert.False(game.Shown("DashBoardPanel"));
    }

    [Theory]
    [InlineData(Trivium.Engine.Input.Key.Enter)]
    [InlineData(Trivium.Engine.Input.Key.Escape)]
    public void Enter_or_Escape_works_as_the_OK_button(Trivium.Engine.Input.Key key)
    {
        using var game = new GameBuilder().Build(start: false);
        game.UI.ShowAlert("Alert", "x");
        game.Host.StepSeconds(0.3);
        game.Host.Press(key);
        // The alert counts as closed as soon as the key is handled; the node goes inactive only
        // after the fade-out stepped below.
        Assert.False(game.UI.alert_panel.isAlert);
        game.Host.StepSeconds(0.3);
        Assert.False(game.Host.IsActive(Alert));
    }

    [Fact]
    public void Ok_plays_the_click_only_while_sound_effects_are_on()
    {
        using var game = new GameBuilder().Build(start: false);
        // A stored 1 switches the effects off, so closing the alert must leave no click among the
        // played sounds.
        game.Seed(p => p.SetInt("sfx", 1));
        game.UI.ShowAlert("a", "b");
        game.Host.StepSeconds(0.3);
        Ok(game);
        Assert.DoesNotContain("click", game.Host.Audio.Played);
    }
}

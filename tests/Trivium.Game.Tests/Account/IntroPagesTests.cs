/*
 * Tests the three intro pages that cover the sign-in screen on a first start, turned by swipe,
 * page dot or arrow key and left by Enter or a button. FirstStart builds the game and returns it
 * with the intro, and the test that receives the pair must dispose of the game. Pages count from
 * 0, and exactly one page node is active at a time.
 */
using System.Numerics;
using Trivium.Engine.Input;
using Trivium.Game.Account;

namespace Trivium.Game.Tests.Account;

public class IntroPagesTests
{
    private const string Intro = "BannerPanel/SplaceScreen";

    private static (TestGame Game, SplaceScreen Intro) FirstStart(string? dataDir = null)
    {
        var game = new GameBuilder().Folder(dataDir).AsFirstStart().Build(start: false);
        // The value is thrown away: the read is there to bring up the scene, which the lookup on
        // the next line needs.
        _ = game.Scene;
        var intro = game.Host.Get(Intro).Get<SplaceScreen>()!;
        return (game, intro);
    }

    [Fact]
    public void Shown_over_the_sign_in_screen_on_the_first_start_only()
    {
        var (game, intro) = FirstStart();
        string dir = game.DataDir;
        Assert.True(intro.IsShown);
        Assert.True(game.Shown("LogInScreen"));
        // Both screens are active, but the intro is the top scope, so it receives the keys.
        Assert.Equal(game.Host.Loop.Find(Intro), game.Host.Loop.Events.TopScope());
        // The mark is stored as soon as the intro shows, not when it is left.
        Assert.Equal(1, game.Scene.Preferences.GetInt(SplaceScreen.SeenKey));
        Assert.Equal([true, false, false], intro.pageList.Select(p => p.ActiveSelf));
        game.Host.Dispose();

        // Starts a second game on the same data folder, so only the stored mark can keep the intro
        // hidden.
        using var again = new GameBuilder().Folder(dir).AsFirstStart().Build(start: false);
        _ = again.Scene;
        Assert.False(again.Host.IsActive(Intro));
        Assert.True(again.Shown("LogInScreen"));
    }

    /// <summary>
    /// Twenty units is the first distance that counts: 19 leaves the page, 20 turns it. A swipe to
    /// the right goes back and one to the left goes forward, and the first and last pages stop it
    /// instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(1, 19, 1)]
    [InlineData(1, 20, 0)]
    [InlineData(1, -19, 1)]
    [InlineData(1, -20, 2)]
    [InlineData(0, 200, 0)]
    [InlineData(2, -200, 2)]
    public void A_horizontal_swipe_of_twenty_units_turns_the_page(int start, float travel, int expected)
    {
        var (game, intro) = FirstStart();
        using var _ = game;
        // Changing the number alone shows nothing; ChangePage then activates the matching page.
        intro.pageNumber = start;
        intro.ChangePage();
        // Anywhere on the screen, even where a button is.
        game.Host.Drag(new Vector2(300, 1180), new Vector2(travel, 6));
        Assert.Equal(expected, intro.pageNumber);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == expected), intro.pageList.Select(p => p.ActiveSelf));
        Assert.True(intro.IsShown);
    }

    /// <summary>
    /// Dot names count from 1 and pages from 0, so Dot3 opens page 2. In the last row the pressed
    /// dot belongs to the page already open, which stays.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 2)]
    [InlineData(2, 1, 0)]
    [InlineData(1, 2, 1)]
    public void A_press_on_a_page_dot_opens_that_page(int start, int dot, int expected)
    {
        var (game, intro) = FirstStart();
        using var _ = game;
        intro.pageNumber = start;
        intro.ChangePage();
        game.Host.Click(Intro + "/Dots/Dot" + dot);
        Assert.Equal(expected, intro.pageNumber);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == expected), intro.pageList.Select(p => p.ActiveSelf));
        Assert.True(intro.IsShown);
    }

    [Fact]
    public void Arrow_keys_turn_pages_and_Enter_opens_the_sign_in_screen()
    {
        var (game, intro) = FirstStart();
        using var _ = game;
        // Left on the first page does nothing, and the third Right finds the last page already
        // open.
        game.Host.Press(Key.Left);
        Assert.Equal(0, intro.pageNumber);
        game.Host.Press(Key.Right);
        game.Host.Press(Key.Right);
        game.Host.Press(Key.Right);
        Assert.Equal(2, intro.pageNumber);
        game.Host.Press(Key.Left);
        Assert.Equal(1, intro.pageNumber);

        game.Host.Press(Key.Enter);
        Assert.False(intro.IsShown);
        Assert.True(game.Shown("LogInScreen"));
        // The sign-in form now has the keyboard: the first Tab reaches the e-mail field.
        game.Host.Press(Key.Tab);
        game.Host.Type("ana@example.com");
        Assert.Equal("ana@example.com", game.UI.logInScreen.email.Text);
    }

    [Fact]
    public void The_sign_up_button_opens_the_sign_up_screen_in_place_of_the_sign_in_screen()
    {
        var (game, intro) = FirstStart();
        using var _ = game;
        game.Host.Click(Intro + "/SignUpButton");
        Assert.False(intro.IsShown);
        Assert.True(game.Shown("SignUpPanel"));
        Assert.False(game.Shown("LogInScreen"));
    }
}

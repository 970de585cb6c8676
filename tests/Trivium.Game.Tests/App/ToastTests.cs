/*
 * Checks the toast of the game scene through a headless game. The tests take the toast from the
 * scene, set its text by code or directly, and then judge it from outside, by the active flag of
 * the "Message" node and the content of "Message/Text". Setting a text by code also shows the
 * toast, while ChangeMessage leaves it hidden.
 */
using Trivium.Engine.Input;

namespace Trivium.Game.Tests.App;

public class ToastTests
{
    [Theory]
    [InlineData(1, "toast_coming_soon", "Coming soon!")]
    [InlineData(0, "toast_coming_soon", "Em breve!")]
    [InlineData(1, "toast_not_enough_coins", "Not enough coins")]
    public void Shows_the_text_of_the_code_in_the_current_language(int setLanguage, string code, string expected)
    {
        using var game = new GameBuilder().Build(start: false);
        // The language is stored before the toast looks up its text: with 1 the code
        // toast_coming_soon reads "Coming soon!", with 0 "Em breve!".
        game.Seed(p => p.SetInt("SetLanguage", setLanguage));
        var toast = game.Scene.Toast;

        toast.ChangeMultiLanguageMessage(code);
        game.Host.Step();
        Assert.True(game.Host.IsActive("Message"));
        Assert.Equal(expected, game.Host.Read("Message/Text"));
    }

    [Fact]
    public void Unknown_code_shows_an_empty_toast_and_warns()
    {
        using var game = new GameBuilder().Build(start: false);
        game.Scene.Toast.ChangeMultiLanguageMessage("no_such_code");
        // No step runs before this check, so the toast has to be active as soon as the call
        // returns.
        Assert.True(game.Host.IsActive("Message"));
        Assert.Equal("", game.Host.Read("Message/Text"));
        Assert.Contains("This string is not present in the XML file where you're reading: no_such_code", game.Log.Texts);
    }

    [Theory]
    [InlineData(Key.Enter, false)]
    [InlineData(Key.KeypadEnter, false)]
    [InlineData(Key.Space, true)]
    [InlineData(Key.Escape, true)]
    public void Return_and_keypad_Enter_close_it(Key key, bool stays)
    {
        using var game = new GameBuilder().Build(start: false);
        game.Scene.Toast.ChangeMultiLanguageMessage("toast_coming_soon");
        game.Host.Step();
        // The toast is open by now, so stays = false means that this key press closed it.
        game.Host.Press(key);
        Assert.Equal(stays, game.Host.IsActive("Message"));
    }

    [Fact]
    public void ChangeMessage_sets_the_text_without_showing_and_a_tap_closes()
    {
        using var game = new GameBuilder().Build(start: false);
        var toast = game.Scene.Toast;
        toast.ChangeMessage("Hello");
        game.Host.Step();
        Assert.False(game.Host.IsActive("Message"));
        Assert.Equal("Hello", game.Host.Read("Message/Text"));

        // ChangeMessage left the node inactive, so the test shows it by hand to have something to
        // tap.
        toast.Node.SetActive(true);
        game.Host.Step();
        game.Host.Click("Message");
        Assert.False(game.Host.IsActive("Message"));
    }
}

/*
 * Drives the sign-in screen of a hostless-window game by key presses and by node path. Both tests
 * build the game unstarted and then read game.Scene only for its effect, so that preferences can
 * be seeded first: the language test writes SetLanguage before that read and then compares the
 * placeholders and title with the expected wording.
 */
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Game.Tests.Account;

public class SignInScreenTests
{
    private const string Card = "BannerPanel/LogInScreen/Card/";

    [Fact]
    public void Tab_reaches_the_fields_first_and_the_password_is_masked()
    {
        using var game = new GameBuilder().Build(start: false);
        _ = game.Scene;
        game.Host.Press(Key.Tab);
        game.Host.Type("ana@example.com");
        game.Host.Press(Key.Tab);
        game.Host.Type("s3cret");

        var login = game.UI.logInScreen;
        Assert.Equal("ana@example.com", login.email.Text);
        Assert.Equal("s3cret", login.password.Text);
        // "s3cret" has six characters, so the mask is six U+25CF dots, while Text above still
        // holds what was typed.
        Assert.Equal(new string('\u25CF', 6), login.password.DisplayText);
    }

    [Theory]
    [InlineData(1, "E-mail", "Password", "Welcome back!")]
    [InlineData(0, "E-mail", "Senha", "Que bom te ver de novo!")]
    public void Labels_and_placeholders_come_from_the_language_table(int setLanguage, string email, string password, string title)
    {
        using var game = new GameBuilder().Build(start: false);
        game.Seed(p => p.SetInt("SetLanguage", setLanguage));
        _ = game.Scene;
        Assert.Equal(email, game.Host.Get(Card + "Email").Get<InputField>()!.Placeholder);
        Assert.Equal(password, game.Host.Get(Card + "Password").Get<InputField>()!.Placeholder);
        Assert.Equal(title, game.Host.Read(Card + "Title"));
    }
}

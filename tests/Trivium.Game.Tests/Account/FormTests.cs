/*
 * Tests the sign-in and sign-up forms: which input is refused with an alert, which request a valid
 * form posts, and how keyboard focus moves between fields, alerts and screens. Each test builds a
 * game against an in-memory server, fills the fields directly or by typing, then compares the
 * alert or the recorded request. Checks that nothing was sent run a few more frames first, so a
 * late post would be counted too. Language 0 shows Portuguese texts and language 1 English ones.
 */
using Microsoft.Extensions.Logging;
using Trivium.Engine.Input;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Account;

public sealed class FormTests : IAsyncLifetime
{
    private FakeApi _server = null!;

    public Task InitializeAsync()
    {
        // No answer is set up, because these tests look at what the game sends and not at how it
        // handles a reply.
        _server = FakeApi.InMemory();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    // ---- sign-in ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(1, "", "pw", "Alert", "All field are required.")]
    [InlineData(1, "ana@example.com", "", "Alert", "All field are required.")]
    [InlineData(0, "ana@example.com", "", "Alerta", "Complete todos os campos")]
    public void Sign_in_with_an_empty_field_alerts_and_sends_nothing(int language, string email, string password, string title, string message)
    {
        using var game = new AccountGame(_server, language);
        game.Login.email.Text = email;
        game.Login.password.Text = password;
        game.Click("LogInScreen/Card/SignInButton");
        Assert.Equal((title, message), (game.AlertTitle, game.AlertMessage));
        Assert.Equal(0, game.RequestsAfterAWhile());
    }

    /// <summary>
    /// With no deviceId stored the request carries "123"; a stored one is sent as it is.
    /// </summary>
    [Theory]
    [InlineData(null, "123")]
    [InlineData("5f0c", "5f0c")]
    public void Sign_in_from_the_keyboard_sends_address_password_and_device_id(string? storedToken, string deviceId)
    {
        using var game = new AccountGame(_server, seed: p => { if (storedToken != null) p.SetString("deviceId", storedToken); });
        // Nothing has focus at the start, so the first Tab lands on the address and the second on
        // the password. Enter in the password field then submits the form.
        game.Press(Key.Tab);
        game.Host.Type("Ana@Example.com");
        game.Press(Key.Tab);
        game.Host.Type("s3cret");
        game.Press(Key.Enter);

        var r = game.Request();
        Assert.Equal($"emailId=Ana@Example.com&password=s3cret&deviceId={deviceId}", AccountGame.Fields(r));
        Assert.Equal("SI", r.Field("EN"));
        // Nobody is signed in yet, so the request must go out without an authorization header.
        Assert.False(r.HasAuthorization);
    }

    [Fact]
    public void Enter_closes_the_alert_of_a_form_instead_of_submitting_it_again()
    {
        using var game = new AccountGame(_server);
        game.Press(Key.Tab);
        game.Host.Type("ana@example.com");
        // Submits from the address field with the password still empty, which raises the alert.
        game.Press(Key.Enter);
        Assert.Equal("All field are required.", game.AlertMessage);

        // The alert has the keyboard now: text does not reach the form beneath, Enter closes it.
        game.Host.Type("zz");
        game.Press(Key.Enter);
        Assert.False(game.UI.alert_panel.isAlert);
        Assert.Equal("ana@example.com", game.Login.email.Text);
        Assert.Equal("", game.Login.password.Text);
        Assert.Equal(0, game.RequestsAfterAWhile());
    }

    [Fact]
    public void Forgotten_password_needs_the_address_and_then_asks_for_a_new_password()
    {
        using var game = new AccountGame(_server, 0);
        game.Click("LogInScreen/Card/ForgotPassword");
        Assert.Equal(("Alerta", "Insira seu email"), (game.AlertTitle, game.AlertMessage));
        Assert.Equal(0, game.RequestsAfterAWhile());
        // Closes the alert through its handler; the wait that follows lets it disappear, so that
        // the next click reaches the form beneath.
        game.UI.alert_panel.OnOkButtonClick();
        game.Host.StepSeconds(0.5);

        game.Login.email.Text = "ana@example.com";
        game.Click("LogInScreen/Card/ForgotPassword");
        var r = game.Request();
        // Only the address is needed: the password field is still empty and no alert stops the
        // request this time.
        Assert.Equal("emailId=ana@example.com&loginType=normal", AccountGame.Fields(r));
        Assert.Equal("FP", r.Field("EN"));
    }

    [Fact]
    public void The_sign_up_line_and_Escape_move_between_sign_in_and_sign_up()
    {
        using var game = new AccountGame(_server);
        game.Click("LogInScreen/SignUpRow/SignUpButton");
        Assert.True(game.Game.Shown("SignUpPanel"));
        Assert.False(game.Game.Shown("LogInScreen"));
        game.Press(Key.Escape);
        Assert.True(game.Game.Shown("LogInScreen"));
        Assert.False(game.Game.Shown("SignUpPanel"));
    }

    // ---- sign-up ---------------------------------------------------------------------------------

    private static AccountGame OnSignUp(FakeApi server, int language = 1)
    {
        var game = new AccountGame(server, language);
        game.Click("LogInScreen/SignUpRow/SignUpButton");
        // Lets the change of screen finish before a test clicks or types on the form.
        game.Host.StepSeconds(0.3);
        return game;
    }

    /// <summary>
    /// Writes straight into the controls, so the cases below test the checks alone and do not
    /// depend on focus or typing.
    /// </summary>
    private static void Fill(AccountGame game, string name, string email, string password, string confirm, bool terms)
    {
        game.SignUp.fullName.Text = name;
        game.SignUp.email.Text = email;
        game.SignUp.password.Text = password;
        game.SignUp.confirmPassword.Text = confirm;
        game.SignUp.condition.IsOn = terms;
    }

    /// <summary>
    /// The rows fix the order of the checks: matching passwords, then empty fields, then the terms.
    /// In the first row name and address are empty too, yet the mismatch is reported; two empty
    /// passwords match, so the third row gets as far as the empty-field check. Only a complete form
    /// is told about the terms.
    /// </summary>
    [Theory]
    [InlineData(1, "", "", "a", "b", true, "Password and confirm password should be the same!")]
    [InlineData(0, "", "", "a", "b", false, "As senhas devem ser iguais!")]
    [InlineData(1, "", "", "", "", true, "All field are required.")]
    [InlineData(1, "Ana", "ana@example.com", "pw", "pw", false, "Please accept terms and conditions.")]
    [InlineData(0, "Ana", "ana@example.com", "pw", "pw", false, "Você precisa aceitar os termos e condições")]
    public void Sign_up_checks_in_order_and_a_failed_check_sends_nothing(int language, string name, string email, string pw, string confirm,
        bool terms, string message)
    {
        using var game = OnSignUp(_server, language);
        Fill(game, name, email, pw, confirm, terms);
        game.Click("SignUpPanel/Card/CreateButton");
        Assert.Equal((language == 0 ? "Alerta" : "Alert", message), (game.AlertTitle, game.AlertMessage));
        // The pending sign-up state must stay untouched after a refusal, since the code screen
        // relies on it.
        Assert.False(game.UI.IsSignUp);
        Assert.Equal("", game.SignUp.emailId);
        Assert.Equal(0, game.RequestsAfterAWhile());
    }

    [Fact]
    public void Sign_up_from_the_keyboard_keeps_the_pending_state_and_sends_the_form()
    {
        using var game = OnSignUp(_server);
        // Tab order is name, address, password, confirmation, terms switch. The non-ASCII letter
        // in the password shows that it reaches the server unchanged.
        game.Press(Key.Tab);
        game.Host.Type("Ana Lima");
        game.Press(Key.Tab);
        game.Host.Type("ana@example.com");
        game.Press(Key.Tab);
        game.Host.Type("pässword");
        game.Press(Key.Tab);
        game.Host.Type("pässword");
        game.Press(Key.Tab);
        game.Press(Key.Space); // the terms switch
        Assert.True(game.SignUp.condition.IsOn);
        // Steps back from the switch to the confirmation field, so that Enter is pressed in a text
        // field and submits the form.
        game.Press(Key.Tab, KeyModifiers.Shift);
        game.Press(Key.Enter);

        var r = game.Request();
        Assert.Equal("emailId=ana@example.com&loginType=normal&fullName=Ana Lima&password=pässword&deviceId=123", AccountGame.Fields(r));
        Assert.Equal("SU", r.Field("EN"));
        Assert.True(game.UI.IsSignUp);
        var s = game.SignUp;
        // The panel keeps a copy of what was sent for the steps that follow; token and pp stay
        // empty in a sign-up with a password.
        Assert.Equal(("ana@example.com", "normal", "Ana Lima", "pässword", "", ""), (s.emailId, s.loginType, s.fullNm, s.pwd, s.token, s.pp));

        s.ResetSignUpData();
        // Ten values joined by nine bars: the result is bars alone only when each of the ten is
        // empty.
        Assert.Equal("|||||||||", string.Join("|", s.fullName.Text, s.email.Text, s.password.Text, s.confirmPassword.Text,
            s.emailId, s.loginType, s.fullNm, s.pwd, s.token, s.pp));
    }

    /// <summary>
    /// Absolute http and https addresses pass. Other schemes, a relative path and an empty text do
    /// not.
    /// </summary>
    [Theory]
    [InlineData("https://trivium.example.com/terms", true)]
    [InlineData("http://127.0.0.1:5000/terms", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("terms.html", false)]
    [InlineData("", false)]
    public void The_terms_link_opens_only_web_addresses(string url, bool opened)
    {
        using var game = OnSignUp(_server);
        // Set after the screen is open, so the link has to read the address at the moment of the
        // click.
        game.Api.Data.url = url;
        game.Click("SignUpPanel/Card/TermsLink");
        Assert.Equal(opened ? [url] : [], game.Host.Urls.Opened);
        // A refused address leaves exactly one warning in the log, so the dead link can be traced;
        // an opened one leaves none.
        Assert.Equal(opened ? 0 : 1, game.Api.Warnings("Terms page not opened").Count());
    }
}

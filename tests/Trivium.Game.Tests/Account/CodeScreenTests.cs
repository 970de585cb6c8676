/*
 * Tests the six-digit code screen through its on-screen keypad, the keyboard and the requests it
 * posts to an in-memory server. A sixth digit triggers a verification one frame later, and isCall
 * then marks that the code has been sent and blocks a repeat until a digit is removed, the code is
 * cleared or a resend is asked for. The screen takes the address from the sign-up panel or from
 * the profile editor, depending on whether a sign-up is under way.
 */
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Account;

public sealed class CodeScreenTests : IAsyncLifetime
{
    /// <summary>
    /// Relative to AccountGame.Content, which game.Click puts in front by itself; direct Host
    /// lookups must add it.
    /// </summary>
    private const string Keypad = "OTPScrren/Keypad/";
    private FakeApi _server = null!;

    public async Task InitializeAsync()
    {
        _server = FakeApi.InMemory();
        // A wrong code: the screen keeps waiting.
        _server.AnswerAlways("""{"err":"1","msg":"The code is not correct","data":""}""");
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>The code screen of an e-mail sign-up under way.</summary>
    private static AccountGame DuringSignUp(FakeApi server)
    {
        // The sign-up form is bypassed: the panel's emailId and loginType are set by hand because
        // the verification request is built from them, and IsSignUp makes the screen treat the
        // code as part of a sign-up.
        var game = new AccountGame(server);
        game.UI.logInScreen.HideView();
        game.UI.signUpPanel.ShowView();
        game.SignUp.emailId = "ana@example.com";
        game.SignUp.loginType = "normal";
        game.UI.IsSignUp = true;
        game.Code.ShowView();
        game.Host.Step();
        return game;
    }

    [Fact]
    public void Six_digits_send_one_verification_on_the_next_frame_and_a_seventh_is_ignored()
    {
        using var game = DuringSignUp(_server);
        foreach (var d in "40217") game.Click(Keypad + "Key" + d);
        // Laid out first so that the key's rectangle is current when its centre is read. The press
        // is then queued by hand, which puts exactly one frame between the sixth digit and the
        // checks.
        game.Host.Loop.Layout();
        var nine = game.Host.Get(AccountGame.Content + Keypad + "Key9").Rect.Center;
        // The sixth digit and the frame it lands in: nothing is sent yet.
        game.Host.Loop.Input.Enqueue(Engine.Input.InputEvent.Move(nine));
        game.Host.Loop.Input.Enqueue(Engine.Input.InputEvent.Down(nine));
        game.Host.Loop.Input.Enqueue(Engine.Input.InputEvent.Up(nine));
        game.Host.Step();
        Assert.Equal("402179", game.Code.Code);
        Assert.False(game.Code.isCall);
        game.Host.Step();
        Assert.True(game.Code.isCall);

        // With six digits in place, both the on-screen key and the keyboard must leave the code
        // alone.
        game.Click(Keypad + "Key3");
        game.Press(Key.D5);
        Assert.Equal("402179", game.Code.Code);
        var r = game.Request();
        Assert.Equal("emailId=ana@example.com&loginType=normal&otp=402179", AccountGame.Fields(r));
        Assert.Equal("OV", r.Field("EN"));
        game.Host.StepUntilReal(() => game.UI.alert_panel.isAlert, TimeSpan.FromSeconds(10), "the refusal");
        Assert.Equal("The code is not correct", game.AlertMessage);
        // Refused: the same six digits are not sent again.
        Assert.Equal(1, game.RequestsAfterAWhile());
        // The flag survives the refusal, and that is what stops the unchanged code from being
        // posted again on each frame.
        Assert.True(game.Code.isCall);
        Assert.True(game.Code.IsShown);
    }

    [Fact]
    public void Keyboard_digits_from_the_top_row_and_the_keypad_type_and_Backspace_removes_one()
    {
        using var game = DuringSignUp(_server);
        // The code goes 1, 12, 123, back to 12, then 129, mixing both rows of digit keys.
        game.Press(Key.D1);
        game.Press(Key.Keypad2);
        game.Press(Key.D3);
        game.Press(Key.Backspace);
        game.Press(Key.Keypad9);
        Assert.Equal("129", game.Code.Code);
        Assert.Equal("129", game.Host.Read(AccountGame.Content + "OTPScrren/Card/Code"));

        // Under an alert the keys do not reach the code.
        game.UI.ShowAlert("Alert", "x");
        game.Press(Key.D4);
        Assert.Equal("129", game.Code.Code);
        game.Press(Key.Enter); // closes the alert
        // Gives the closing alert time to go, so that the next digit reaches the code screen
        // again.
        game.Host.StepSeconds(0.5);
        game.Press(Key.D4);
        Assert.Equal("1294", game.Code.Code);

        game.Press(Key.Escape);
        Assert.False(game.Code.IsShown);
        Assert.True(game.Game.Shown("SignUpPanel"));
        Assert.Equal("", game.Code.Code);
    }

    [Fact]
    public void Clear_and_delete_keys_release_the_wait_even_on_an_empty_code()
    {
        using var game = DuringSignUp(_server);
        // Set by hand to stand for a code already sent. Delete has no digit to remove here, yet it
        // must still release the flag, or the screen would stay blocked.
        game.Code.isCall = true;
        game.Click(Keypad + "KeyDelete"); // one digit
        Assert.Equal(("", false), (game.Code.Code, game.Code.isCall));

        foreach (var d in "123") game.Click(Keypad + "Key" + d);
        game.Code.isCall = true;
        game.Click(Keypad + "KeyDelete");
        Assert.Equal(("12", false), (game.Code.Code, game.Code.isCall));
        game.Code.isCall = true;
        game.Click(Keypad + "KeyClear"); // every digit
        Assert.Equal(("", false), (game.Code.Code, game.Code.isCall));
        // The code never grew past three digits, so releasing the flag must not have sent
        // anything.
        Assert.Equal(0, game.RequestsAfterAWhile());
    }

    [Fact]
    public void An_email_change_is_verified_with_the_address_typed_in_the_profile_editor()
    {
        using var game = new AccountGame(_server);
        // No sign-up is under way here, so the request must carry loginType changeEmail, the
        // editor's address and the player's session token.
        game.Api.SignedIn();
        var editor = game.UI.profilePanel;
        // The test attaches its own input field to the editor, since only the field's text matters
        // to the request.
        editor.editEmail = editor.Node.Child("EditEmail").Add(new InputField());
        editor.editEmail.Text = "new@example.com";
        // A leftover sign-up address that must not be picked up in place of the editor's.
        game.SignUp.emailId = "old-signup@example.com";
        game.Code.ShowView();
        game.Host.Step();
        foreach (var k in new[] { Key.D9, Key.D8, Key.D7, Key.D6, Key.D5, Key.D4 }) game.Press(k);
        game.Host.Step();

        var r = game.Request();
        Assert.Equal("emailId=new@example.com&loginType=changeEmail&otp=987654", AccountGame.Fields(r));
        Assert.Equal("tok-1", r.Authorization);
    }

    [Fact]
    public void Resend_empties_the_code_and_asks_for_a_new_one_without_the_busy_indicator()
    {
        using var game = DuringSignUp(_server);
        // A task left unfinished keeps the answer pending for as long as the test wants, so the
        // busy indicator can be checked while the request is in flight.
        var answer = new TaskCompletionSource<FakeApi.Reply>();
        _server.Answer = (_, _) => answer.Task;
        game.Press(Key.D1);
        game.Press(Key.D2);
        game.Code.isCall = true;
        game.Click("OTPScrren/ResendRow/ResendButton");
        Assert.Equal(("", false), (game.Code.Code, game.Code.isCall));

        var r = game.Request();
        Assert.Equal("emailId=ana@example.com", AccountGame.Fields(r));
        Assert.Equal("RSO", r.Field("EN"));
        // The answer is still on its way: no busy indicator meanwhile.
        game.Host.Step(3);
        Assert.False(game.Api.Busy);
        Assert.True(game.Code.IsShown);
        // Completes the held answer so that the request does not stay open when the game is
        // disposed.
        answer.SetResult(FakeApi.Reply.Json("""{"err":"0","msg":"","data":""}"""));
    }
}

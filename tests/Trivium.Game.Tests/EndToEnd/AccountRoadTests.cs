/*
 * Drives sign-up, code entry, sign-in, sign-out, password recovery and account changes through the
 * game's screens against a running server. A Device plays the game on one data folder, and the
 * server fixture supplies the mails from which tests read codes and temporary passwords. The tests
 * of a class share one server and its clock, so each makes its own address and device folder to
 * stay apart from the others. Answers arrive in real time, so a step that needs one waits with
 * Until before asserting. A second Device on the same folder acts as a restart, and one on a new
 * folder as another phone.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;

namespace Trivium.Game.Tests.EndToEnd;

/// <summary>A player's account road through the screens, against the real server on loopback.</summary>
public sealed class AccountRoadTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Ten hex digits of a new GUID keep addresses apart on the shared server, where a repeated one
    /// would meet an existing account and its mails.
    /// </summary>
    private static string NewAddress() => "p" + Guid.NewGuid().ToString("N")[..10] + "@example.com";

    /// <summary>Intro pages, the sign-up form, the code from the outbox: ends on the home screen.</summary>
    private void SignUpThroughTheScreens(Device device, string email, string password)
    {
        // Needs a device built with firstStart, since the helper begins on the intro pages.
        var intro = device.Host.Get("BannerPanel/SplaceScreen").Get<Game.Account.SplaceScreen>()!;
        Assert.True(intro.IsShown);
        // A drag of 200 to the left turns one page, so two of them bring pageNumber to 2.
        device.Host.Drag(new Vector2(360, 600), new Vector2(-200, 0));
        device.Host.Drag(new Vector2(360, 600), new Vector2(-200, 0));
        Assert.Equal(2, intro.pageNumber);
        device.Click("SplaceScreen/SignUpButton");
        Assert.True(device.Shown("SignUpPanel"));

        // TabType presses Tab before typing, so the calls must follow the focus order of the form:
        // name, e-mail, password, password again.
        device.TabType("Ana Lima");
        device.TabType(email);
        device.TabType(password);
        device.TabType(password);
        device.Press(Key.Tab);
        device.Press(Key.Space); // accept the terms
        device.Click("SignUpPanel/Card/CreateButton");
        device.Until(() => device.Shown("OTPScrren"), "the code screen");
        // Creating the account is not enough to get in: home stays hidden until the code is
        // accepted. The single mail also shows that one click sent one code.
        Assert.False(device.Shown("DashBoardPanel"));
        Assert.Single(server.Mails(email));

        device.TypeCode(server.LatestCode(email));
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");
        Assert.False(device.Shown("OTPScrren"));
        Assert.False(device.Shown("SignUpPanel"));
    }

    private static void SignInThroughTheForm(Device device, string email, string password)
    {
        // The click puts the focus in the e-mail field, so the text is typed without a leading
        // Tab. Enter in the password field submits the form. The method does not wait for the
        // outcome, because callers expect either the home screen or an alert.
        device.Click("LogInScreen/Card/Email");
        device.Host.Type(email);
        device.Press(Key.Tab);
        device.Host.Type(password);
        device.Press(Key.Enter);
    }

    /// <summary>Settings from the home screen's bottom bar, its sign-out button and the confirmation's OK.</summary>
    private static void SignOutThroughSettings(Device device)
    {
        device.Click("DashBoardPanel/BottomBar/SettingsButton");
        Assert.True(device.Shown("SettingPanel"));
        device.Click("SettingPanel/SignOutButton");
        // The button only opens the confirmation, with IsLogout set; the sign-out follows from OK.
        Assert.True(device.UI.popUpPanel.IsShown);
        Assert.True(device.UI.IsLogout);
        // Click leaves a path that starts with "Popups/" as it is and puts "BannerPanel/" before
        // other paths.
        device.Click("Popups/PopUpPanel/Card/OkButton");
        device.Until(() => device.Shown("LogInScreen"), "the sign-in screen");
    }

    [Fact]
    public void Sign_up_verify_restart_sign_out_and_sign_in_again()
    {
        var email = NewAddress();
        var dir = server.NewDevice();
        using (var first = new Device(server, dir, firstStart: true))
        {
            SignUpThroughTheScreens(first, email, "correct horse 1");
            Assert.Equal(1, first.Game.Scene.Data.IsLogin);
            Assert.Equal(email, first.Record.user_email);
            Assert.Equal("Ana Lima", first.Record.user_fullName);
            Assert.NotEqual("", first.Record.user_token);
            Assert.False(first.UI.IsSignUp);
            // Earned on this device, as the game reports it later.
            first.Record.user_golden_coin = 250;
            first.Record.user_xp = 460;
            // The first game must be closed before a second one opens the same folder. The using
            // block disposes it again, which does nothing after Quit.
            first.Quit();
        }

        // firstStart is true again, so the missing intro has to come from what the first run left
        // in the folder.
        using var device = new Device(server, dir, firstStart: true);
        // Still signed in, and the intro pages do not come again.
        Assert.True(device.Shown("DashBoardPanel"));
        Assert.False(device.Host.IsActive("BannerPanel/SplaceScreen"));
        Assert.Equal(email, device.Record.user_email);
        // Kept in a local because signing out blanks the record's userID.
        var userId = device.Record.userID;

        SignOutThroughSettings(device);
        Assert.False(device.UI.popUpPanel.IsShown);
        Assert.Equal(0, device.Game.Scene.Data.IsLogin);
        Assert.Equal(("", "", ""), (device.Record.userID, device.Record.user_token, device.Record.user_email));
        // Sign-out clears id, token and e-mail but keeps the gold and XP, which have also survived
        // the restart.
        Assert.Equal((250, 460), (device.Record.user_golden_coin, device.Record.user_xp));
        Assert.Equal(("", ""), (device.UI.logInScreen.email.Text, device.UI.logInScreen.password.Text));

        SignInThroughTheForm(device, email, "correct horse 1");
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");
        // The same id shows that the sign-in found the existing account and did not make a new
        // one.
        Assert.Equal(userId, device.Record.userID);
        Assert.NotEqual("", device.Record.user_token);
    }

    /// <summary>
    /// The language picks the wording: 0 gives Portuguese, 1 English and 3 Italian. With 3 the
    /// title is still the English "Message", while the text from the server is Italian.
    /// </summary>
    [Theory]
    [InlineData(1, "Message", "Wrong e-mail or password")]
    [InlineData(0, "Mensagem", "E-mail ou senha incorretos")]
    [InlineData(3, "Message", "E-mail o password errati")]
    public void A_wrong_password_shows_the_servers_message(int language, string title, string message)
    {
        var email = NewAddress();
        // The account is made on a separate device, so the one under test has an empty folder and
        // opens on the sign-in screen.
        using (var d = new Device(server, server.NewDevice(), firstStart: true))
            SignUpThroughTheScreens(d, email, "right one");

        using var device = new Device(server, server.NewDevice(), language: language);
        SignInThroughTheForm(device, email, "wrong one");
        device.Until(() => device.UI.alert_panel.isAlert, "the alert");
        Assert.Equal((title, message), device.Alert);
        Assert.True(device.Shown("LogInScreen"));
        // The address stays in the form after the refusal, so the player can correct the password
        // alone.
        Assert.Equal(email, device.UI.logInScreen.email.Text);
        Assert.Equal(0, device.Game.Scene.Data.IsLogin);
    }

    [Fact]
    public void A_forgotten_password_brings_a_temporary_one_that_signs_in()
    {
        var email = NewAddress();
        using (var d = new Device(server, server.NewDevice(), firstStart: true))
            SignUpThroughTheScreens(d, email, "long forgotten");

        using var device = new Device(server, server.NewDevice());
        device.Click("LogInScreen/Card/Email");
        device.Host.Type(email);
        device.Click("LogInScreen/Card/ForgotPassword");
        device.Until(() => device.UI.alert_panel.isAlert, "the alert");
        Assert.Equal("Alert", device.Alert.Title);
        // The text is worded conditionally and does not say whether the address has an account, so
        // the alert alone proves no mail was sent; the wait below does that.
        Assert.StartsWith("If an account uses this e-mail address", device.Alert.Message);
        device.CloseAlert();

        // The mail is written beside the answer; on a busy machine it can land a moment after the alert.
        device.Until(() => server.Mails(email).Any(m => m.Contains("temporary password is", StringComparison.Ordinal)), "the mail");
        // The sign-up code was mailed to the same address earlier, hence the last mail. The group
        // takes the characters up to the next white space, and is empty without a match, which the
        // next assertion catches.
        var temporary = Regex.Match(server.Mails(email)[^1], @"temporary password is (\S+)").Groups[1].Value;
        Assert.NotEqual("", temporary);
        // The e-mail field still holds the address typed before the request, so only the password
        // is entered.
        device.Click("LogInScreen/Card/Password");
        device.Host.Type(temporary);
        device.Press(Key.Enter);
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");
    }

    [Fact]
    public void A_resent_code_replaces_the_first_one()
    {
        var email = NewAddress();
        using var device = new Device(server, server.NewDevice());
        // Without firstStart there is no intro, and sign-up is reached from the sign-in screen.
        device.Click("LogInScreen/SignUpRow/SignUpButton");
        device.TabType("Caio Reis");
        device.TabType(email);
        device.TabType("pw-123456");
        device.TabType("pw-123456");
        device.Press(Key.Tab);
        device.Press(Key.Space);
        // Tab and Space have ticked the terms. Shift+Tab returns to the repeated password, because
        // Enter is to submit the form from a text field.
        device.Press(Key.Tab, KeyModifiers.Shift);
        device.Press(Key.Enter);
        device.Until(() => device.Shown("OTPScrren"), "the code screen");
        var firstCode = server.LatestCode(email);

        server.Time.Advance(TimeSpan.FromSeconds(61)); // the server sends one code a minute
        // Three digits leave the entry half filled, so the empty Code after the resend shows that
        // it was cleared.
        device.TypeCode(firstCode[..3]);
        device.Click("OTPScrren/ResendRow/ResendButton");
        Assert.Equal("", device.UI.otpScreen.Code);
        device.Until(() => server.Mails(email).Count == 2, "the second mail");
        var secondCode = server.LatestCode(email);
        Assert.True(device.Shown("OTPScrren"));
        Assert.False(device.UI.alert_panel.isAlert);

        // Two random codes can be equal. The first would then be accepted, so the refusal is only
        // tested when they differ.
        if (secondCode != firstCode)
        {
            // The first code no longer works: the server says so and the code screen stays.
            device.TypeCode(firstCode);
            device.Until(() => device.UI.alert_panel.isAlert, "the refusal");
            Assert.Equal("Message", device.Alert.Title);
            device.CloseAlert();
            // The refused digits must go before the second code is typed, or the new digits would
            // not start an empty entry.
            device.Click("OTPScrren/Keypad/KeyClear");
        }
        device.TypeCode(secondCode);
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");
        Assert.Equal(email, device.Record.user_email);
    }

    [Fact]
    public void E_mail_and_password_changes_are_confirmed_by_the_server()
    {
        var email = NewAddress();
        var newEmail = NewAddress();
        using var device = new Device(server, server.NewDevice(), firstStart: true);
        SignUpThroughTheScreens(device, email, "old secret");
        var ui = device.UI;

        // The profile editor's e-mail field (its screen comes with the profile screens).
        var editor = ui.profilePanel;
        editor.editEmail = editor.Node.Child("EditEmail").Add(new InputField());
        editor.editEmail.Text = newEmail;
        // The home screen's own requests have to finish first, so that the busy indicator and any
        // alert seen later belong to the change.
        device.Until(() => !ui.preLoader.ActiveSelf, "the home screen's requests");
        var ce = device.Send("CE", ui.dashBoardPanel, ("userId", device.Record.userID), ("emailId", newEmail));
        device.Until(() => ce.IsDone, "CE");
        device.Until(() => device.Shown("OTPScrren"), "the code screen");
        // The answer to CE only opens the code screen; the record keeps the old address until the
        // code is accepted.
        Assert.Equal(email, device.Record.user_email);

        // The code goes to the new address, which proves that the player can read mail there.
        device.TypeCode(server.LatestCode(newEmail));
        device.Until(() => !device.Shown("OTPScrren"), "the verified change");
        Assert.Equal(newEmail, device.Record.user_email);
        Assert.True(device.Shown("DashBoardPanel"));

        var change = device.Send("CP", ui.dashBoardPanel, ("userId", device.Record.userID), ("oldPassword", "old secret"), ("newPassword", "new secret"));
        device.Until(() => change.IsDone, "CP");
        Assert.Equal(("Alert", "Password changed successfully"), device.Alert);
        device.CloseAlert();

        // A device with an empty folder has nothing stored to rely on, so this sign-in shows that
        // the server itself holds the new address and the new password for the same account.
        using var other = new Device(server, server.NewDevice());
        SignInThroughTheForm(other, newEmail, "new secret");
        other.Until(() => other.Shown("DashBoardPanel"), "the home screen");
        Assert.Equal(device.Record.userID, other.Record.userID);
    }
}

/// <summary>Token expiry moves the server's clock, so it has a server of its own.</summary>
public sealed class ExpiredTokenTests(LiveServer server) : IClassFixture<LiveServer>
{
    [Fact]
    public void An_expired_token_on_a_content_request_signs_out_without_an_alert()
    {
        // Sign-up is done before the clock moves, so the token is issued at the old time.
        var email = "e" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        using var device = new Device(server, server.NewDevice());
        device.Click("LogInScreen/SignUpRow/SignUpButton");
        device.TabType("Rui Dias");
        device.TabType(email);
        device.TabType("pw-654321");
        device.TabType("pw-654321");
        device.Press(Key.Tab);
        device.Press(Key.Space);
        device.Press(Key.Tab, KeyModifiers.Shift);
        device.Press(Key.Enter);
        device.Until(() => device.Shown("OTPScrren"), "the code screen");
        device.TypeCode(server.LatestCode(email));
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");
        device.Host.StepSeconds(1);

        // 31 days take the server past the token's lifetime. The device's stored token is
        // untouched, so the next request is the first to learn of the expiry.
        server.Time.Advance(TimeSpan.FromDays(31));
        var request = device.Send("GCL", device.UI.dashBoardPanel, ("userId", device.Record.userID));
        device.Until(() => device.Shown("LogInScreen"), "the sign-out");
        // The player lands on the sign-in screen without a message, and the token is gone from the
        // record.
        Assert.False(device.UI.alert_panel.isAlert);
        Assert.False(device.Shown("DashBoardPanel"));
        Assert.Equal(0, device.Game.Scene.Data.IsLogin);
        Assert.Equal("", device.Record.user_token);
        // The routine must also come to its end when the answer leads to a sign-out, and not stay
        // waiting.
        Assert.True(request.IsDone);
    }
}

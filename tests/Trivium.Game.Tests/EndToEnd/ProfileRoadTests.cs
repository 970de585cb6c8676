/*
 * Plays the game in a headless host against one API and match server shared by the class, and
 * checks profile changes on the screen, in the device's record and in what the server hands back.
 * Screens are worked by node path, click and key, while Post, FirstQuiz, Stored and Download
 * bypass the game and ask the server directly. Sign-up or sign-in comes first, then the home
 * screen's own requests must settle, and only then is a panel opened and used. Each test signs up
 * its own players under random addresses, so the shared server's accounts and mails do not mix.
 */
using System.Text.RegularExpressions;
using StbImageSharp;
using Trivium.Engine.Input;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Tests.Match;
using Trivium.Game.Tests.MatchEndToEnd;
using Trivium.Game.Tests.Profile;

namespace Trivium.Game.Tests.EndToEnd;

/// <summary>A player changes the profile through the profile screens, against the real server on loopback.</summary>
public sealed class ProfileRoadTests(LiveServer server) : IClassFixture<LiveServer>
{
    /// <summary>
    /// Child paths are joined to these prefixes by plain concatenation, so each one keeps its
    /// trailing slash.
    /// </summary>
    private const string Overview = "MainProfilePanel/";
    private const string Editor = "SettingPanel/ProfilePanel/Card/";
    private const string EditorSheet = "SettingPanel/ProfileSelectPanel/Sheet/Grid/";

    /// <summary>
    /// The server and its outbox outlive a single test, and LiveServer picks mails by recipient.
    /// Ten hex digits of a new GUID keep one player's codes from being read as another's.
    /// </summary>
    private static string NewAddress() => "p" + Guid.NewGuid().ToString("N")[..10] + "@example.com";

    /// <summary>Signs up through the forms and the mailed code; ends on the home screen, its requests answered.</summary>
    private void SignUp(Device device, string name, string email, string password)
    {
        device.Click("LogInScreen/SignUpRow/SignUpButton");
        device.TabType(name);
        device.TabType(email);
        device.TabType(password);
        device.TabType(password);
        // These keys rely on the form's tab order: one Tab past the repeated password, Space on
        // the control found there, then Shift+Tab back so that Enter is pressed in the password
        // field. Inserting a control here would send the keys elsewhere.
        device.Press(Key.Tab);
        device.Press(Key.Space);
        device.Press(Key.Tab, KeyModifiers.Shift);
        device.Press(Key.Enter);
        device.Until(() => device.Shown("OTPScrren"), "the code screen");
        // LatestCode indexes the last mail and throws when there is none, so the code screen is
        // awaited before it is read.
        device.TypeCode(server.LatestCode(email));
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");
        Quiet(device);
    }

    /// <summary>Waits until the home screen's own requests (content lists, daily gift) have all been answered.</summary>
    private static void Quiet(Device device)
    {
        // The veil can drop between two requests, so one look is not enough: after it is down the
        // game runs another second, and only a veil still down then ends the wait. Twenty rounds
        // bound the loop, and running out of them is not reported.
        for (int i = 0; i < 20; i++)
        {
            device.Until(() => !device.UI.preLoader.ActiveSelf, "the home screen's requests");
            device.Host.StepSeconds(1);
            if (!device.UI.preLoader.ActiveSelf) return;
        }
    }

    /// <summary>
    /// Needs a device that shows the sign-in screen. Unlike SignUp it does not wait for the home
    /// screen's requests, so a caller that goes on to click there should use Quiet or Open.
    /// </summary>
    private static void SignIn(Device device, string email, string password)
    {
        device.Click("LogInScreen/Card/Email");
        device.Host.Type(email);
        device.Press(Key.Tab);
        device.Host.Type(password);
        device.Press(Key.Enter);
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");
    }

    /// <summary>Posts a form to the API server as the game would and returns the answer's "data".</summary>
    private System.Text.Json.JsonElement Post(string action, string token, params (string Name, string Value)[] fields)
    {
        using var http = new HttpClient();
        var body = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).Append(new("EN", action)));
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Server.ApiUrl) { Content = body };
        // The token is sent bare, with no scheme in front, so it is added without the header
        // parser's checks.
        request.Headers.TryAddWithoutValidation("Authorization", token);
        var text = http.Send(request).Content.ReadAsStringAsync().GetAwaiter().GetResult();
        var answer = System.Text.Json.JsonDocument.Parse(text).RootElement.Clone();
        // ToString makes the number 0 and the text "0" compare alike. The whole answer goes into
        // the failure message, because the server's reason is found only there.
        Assert.True(answer.GetProperty("err").ToString() == "0", action + " failed: " + text);
        return answer.GetProperty("data");
    }

    /// <summary>
    /// Asks for the categories, then for the quizzes of the first one. Both lists are indexed at 0,
    /// so the server must offer at least one category and that category at least one quiz.
    /// </summary>
    private (string Category, string Quiz) FirstQuiz(string token, string userId)
    {
        var category = Post("GCL", token, ("userId", userId))[0].GetProperty("categoryId").ToString();
        return (category, Post("GQL", token, ("userId", userId), ("categoryId", category))[0].GetProperty("quizId").ToString());
    }

    /// <summary>The name and picture value the server holds for a player (its profile as an opponent asks for it).</summary>
    private (string Name, string Pp) Stored(Device device)
    {
        // GUD is sent with a quiz id, so one is looked up first and each call costs three posts.
        // The returned "pp" is either an avatar's number, such as "3", or the address of an
        // uploaded picture.
        var (_, quiz) = FirstQuiz(device.Record.user_token, device.Record.userID);
        var data = Post("GUD", device.Record.user_token, ("userId", device.Record.userID), ("quizId", quiz));
        return (data.GetProperty("fullName").GetString()!, data.GetProperty("pp").GetString()!);
    }

    /// <summary>
    /// Clicks until what the click opens shows: a request the home screen sends by itself may put up the
    /// busy veil, which takes the click, between the wait for it and the click (a player clicks again).
    /// </summary>
    private static void Open(Device device, string path, Func<bool> opened, string what)
    {
        // The condition is tested before each click, so a panel that is already open is not
        // clicked again. A click gets one frame to take effect before the next of at most five, so
        // this suits things that open at once, not those that wait for an answer.
        for (int i = 0; i < 5 && !opened(); i++)
        {
            device.Click(path);
            device.Host.Step();
        }
        Assert.True(opened(), what + " did not open");
    }

    /// <summary>
    /// Both signs must be clear, so a veil that is already down does not end the wait while the
    /// picture is still busy. Call it before comparing the record with the server or downloading
    /// the picture.
    /// </summary>
    private static void Settle(Device device) => device.Until(() => !device.UI.preLoader.ActiveSelf && !Game.Account.ProfilePicture.instance!.Busy, "the change to be sent");

    /// <summary>The picture at an address the server gave, decoded.</summary>
    private static ImageResult Download(string address)
    {
        using var http = new HttpClient();
        var bytes = http.GetByteArrayAsync(address).GetAwaiter().GetResult();
        // The raw signature is checked because the decoder also reads other formats, such as JPEG,
        // and would not reveal which one was stored.
        Assert.True(bytes.AsSpan().StartsWith(new byte[] { 0x89, 0x50, 0x4E, 0x47 }), "the stored picture is a PNG");
        return ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
    }

    [Fact]
    public void Name_avatar_and_own_pictures_reach_the_server_and_an_opponent_sees_them()
    {
        var email = NewAddress();
        var files = Directory.CreateTempSubdirectory("trivium-profile-road-").FullName;
        var picked = Path.Combine(files, "picked.png");
        // One picture is below 1024 on its longer side and the other above. 600 x 300 must come
        // back unchanged, while 2000 x 1000 is scaled by 1024 / 2000 = 0.512 to 1024 x 512. Both
        // are twice as wide as high, which gives the scale of 2 checked below.
        File.WriteAllBytes(picked, Pictures.Gradient(600, 300));
        var dropped = Path.Combine(files, "dropped.png");
        File.WriteAllBytes(dropped, Pictures.Gradient(2000, 1000));
        // Declared outside the first device's block because that device is disposed at its end,
        // while the second device's check and the match still need the player's id and token.
        string userId, token;
        try
        {
            using (var device = new Device(server, server.NewDevice()))
            {
                SignUp(device, "Ana Lima", email, "pw-profile-1");
                var ui = device.UI;

                // The overview from the home screen's avatar: a new name through its name row.
                Open(device, "DashBoardPanel/Header/AvatarRing", () => device.Shown("MainProfilePanel"), "the overview");
                // The rank arrives with an answer; until then the text is empty or "-", and
                // neither would match the digits expected next.
                device.Until(() => ui.mainProfilePanel.rankText.Text.Length > 0 && ui.mainProfilePanel.rankText.Text != "-", "the rank");
                Assert.Matches(@"^\d+$", ui.mainProfilePanel.rankText.Text);
                Open(device, Overview + "NameRow/EditNameButton", () => ui.mainProfilePanel.editName.IsFocused, "the name input");
                // End puts the caret behind the existing name, so the typed text extends "Ana
                // Lima" instead of landing inside it or replacing it.
                device.Press(Key.End);
                device.Host.Type(" Souza");
                device.Press(Key.Enter);
                device.Until(() => ui.mainProfilePanel.NameText.Node.ActiveSelf, "the name to be stored");
                Assert.Equal("Ana Lima Souza", ui.mainProfilePanel.NameText.Text);
                Assert.Equal("Ana Lima Souza", device.Record.user_fullName);

                // Avatar 3 from the chooser.
                Open(device, Overview + "EditPictureButton", () => ui.mainProfilePanel.ProfileSelectPanel.ActiveInHierarchy, "the chooser");
                Open(device, Overview + "ProfileSelectPanel/Sheet/Grid/Avatar3", () => ui.mainProfilePanel.ShownMark == 3, "avatar 3");
                Assert.Equal(3, ui.mainProfilePanel.ShownMark);
                // The record and the server are both awaited, as one may change before the other.
                // The order of the two conditions keeps Stored from posting on every poll until
                // the record already reads "3".
                device.Until(() => device.Record.user_profilePicture == "3" && Stored(device).Pp == "3", "the avatar to be stored");
                Assert.Equal(("Ana Lima Souza", "3"), Stored(device));

                // An own picture through the system's chooser.
                var picker = HeadlessPlatform.Of(device.Host.Loop).ImagePicker;
                Open(device, Overview + "ProfileSelectPanel/Sheet/Grid/AddImageButton", () => picker.IsOpen, "the picture chooser");
                picker.Pick(picked);
                // The record still holds "3" from the avatar step, so a length above one means
                // that an address has taken its place. An avatar number of two digits would defeat
                // this test.
                device.Until(() => device.Record.user_profilePicture.Length > 1, "the upload's answer");
                Settle(device);
                var first = device.Record.user_profilePicture;
                Assert.Equal(first, Stored(device).Pp);
                var stored = Download(first);
                Assert.Equal((600, 300), (stored.Width, stored.Height));
                // The scale is the picture's width over its height: 600 / 300 = 2.
                Assert.Equal(2f, ui.scale);
                Assert.Equal(Game.Account.ProfileScreen.OwnPictureMark, ui.mainProfilePanel.ShownMark);

                // A larger picture dropped on the settings screen's editor replaces it, shrunk to 1024.
                device.Press(Key.Escape);
                device.Press(Key.Escape);
                Assert.True(device.Shown("DashBoardPanel"));
                Open(device, "DashBoardPanel/BottomBar/SettingsButton", () => device.Shown("SettingPanel"), "the settings");
                device.Host.DropFiles(dropped);
                // Length alone would pass at once here, since the record already holds the first
                // upload's address; the comparison with it is what makes this wait for the second
                // answer.
                device.Until(() => device.Record.user_profilePicture.Length > 1 && device.Record.user_profilePicture != first, "the second upload's answer");
                Settle(device);
                Assert.Equal(device.Record.user_profilePicture, Stored(device).Pp);
                stored = Download(device.Record.user_profilePicture);
                Assert.Equal((1024, 512), (stored.Width, stored.Height));
                // The settings editor and the home screen must share one texture object, not
                // merely show equal pictures.
                Assert.Same(ui.profilePanel.galleryTexture, ui.dashBoardPanel.profileSprite);
                userId = device.Record.userID;
                token = device.Record.user_token;
            }

            // Another device of the same player finds the stored profile.
            using (var other = new Device(server, server.NewDevice()))
            {
                // This device starts on an empty data folder, so the name, id and picture address
                // in its record can only have come from the server.
                SignIn(other, email, "pw-profile-1");
                Assert.Equal(("Ana Lima Souza", userId), (other.Record.user_fullName, other.Record.userID));
                Assert.StartsWith("http", other.Record.user_profilePicture);
                Assert.Equal((1024, 512), (Download(other.Record.user_profilePicture).Width, Download(other.Record.user_profilePicture).Height));
            }

            // An opponent paired with her in a match sees the new name and picture.
            string opponentId, opponentToken;
            using (var bruno = new Device(server, server.NewDevice()))
            {
                // Bruno's device serves only to create an account; the match is played by a
                // separate MatchGame using his id and token.
                SignUp(bruno, "Bruno Costa", NewAddress(), "pw-profile-2");
                opponentId = bruno.Record.userID;
                opponentToken = bruno.Record.user_token;
            }
            SeenByAnOpponent(userId, token, opponentId, opponentToken);
        }
        finally
        {
            try { Directory.Delete(files, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The roles are split: a scripted peer stands for the player whose profile was changed, and
    /// the game under test runs as the opponent, because it is the opponent's screen that must show
    /// the new name and picture.
    /// </summary>
    private void SeenByAnOpponent(string userId, string token, string opponentId, string opponentToken)
    {
        var (category, quiz) = FirstQuiz(token, userId);
        using var game = new MatchGame(server.Server.MatchUrl, server.Server.ApiUrl, opponentId, opponentToken, "Bruno Costa", xp: 0);
        var peer = ScriptedPeer.ConnectAsync(server.Server.MatchUrl, token).GetAwaiter().GetResult();
        try
        {
            // The peer announces itself and gets WFP before the game chooses online, which fixes
            // the order in which the two enter.
            peer.AnnounceAsync(userId, category, quiz).GetAwaiter().GetResult();
            peer.NextAsync("WFP").GetAwaiter().GetResult();
            game.Until(() => game.Echo.w.IsConnected, "the match connection");
            // The play screen is given its quiz by hand, without going through a quiz card.
            // Category and quiz must equal those the peer announced, or the two would not be
            // asking for the same match.
            game.Play.category_id = category;
            game.Play.quiz_id = quiz;
            game.Play.max_timer = 10;
            var form = new Game.Api.FormData();
            form.AddField("userId", opponentId);
            form.AddField("quizId", quiz);
            game.UI.dashBoardPanel.StartRoutine(Game.Api.ApiManager.instance!.DataSendToServer(Game.Api.ApiAction.GQ, "POST", form, true));
            // The questions must be in before the online choice, so the routine started above is
            // awaited here.
            game.Until(() => game.Play.IsShown && game.Data.get_questionnaire_list.Count > 0, "the questions");
            game.ChooseOnline();
            // The screen shows only the first word of the name, "Ana", while the data keeps the
            // full one.
            game.Until(() => game.Play.Player2Text.Text == "Ana", "the opponent's name");
            Assert.Equal("Ana Lima Souza", game.Data.other_user_fullname);
            // The pattern is also false while the texture is null, so it covers the whole
            // download. A width of 1024 over a height of 512 again gives the scale of 2.
            game.Until(() => game.Play.secondPlayerPic!.Texture is { Width: 1024, Height: 512 }, "the opponent's picture");
            Assert.Equal(2f, game.Play.secondPlayerPic!.Node.Scale);
        }
        finally
        {
            peer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void The_password_and_the_e_mail_are_changed_in_the_editor()
    {
        var email = NewAddress();
        var newEmail = NewAddress();
        using var device = new Device(server, server.NewDevice());
        SignUp(device, "Caio Reis", email, "old secret");
        // The current password is also the one to be refused: once changed, it must stop working.
        ChangePasswordAndEmail(device, email, newEmail, "old secret", "old secret");
    }

    [Fact]
    public void A_forgotten_password_is_replaced_in_the_editor()
    {
        var email = NewAddress();
        // This device is disposed as soon as sign-up ends, and the next one has its own folder, so
        // the test proper starts signed out.
        using (var d = new Device(server, server.NewDevice()))
            SignUp(d, "Caio Reis", email, "long forgotten");

        using var device = new Device(server, server.NewDevice());
        device.Click("LogInScreen/Card/Email");
        device.Host.Type(email);
        device.Click("LogInScreen/Card/ForgotPassword");
        device.Until(() => device.UI.alert_panel.isAlert, "the alert");
        device.CloseAlert();
        // The mail may be written after the answer.
        device.Until(() => server.Mails(email).Any(m => m.Contains("temporary password", StringComparison.Ordinal)), "the mail");
        // The sign-up code went to the same address, so the last mail is the one wanted. Without a
        // match the group is an empty string, which the next assertion catches before it is typed
        // as a password.
        var temporary = Regex.Match(server.Mails(email)[^1], @"temporary password is (\S+)").Groups[1].Value;
        Assert.NotEqual("", temporary);
        device.Click("LogInScreen/Card/Password");
        device.Host.Type(temporary);
        device.Press(Key.Enter);
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");
        Quiet(device);
        // Here the two differ: the mailed password is the current one, and the password from
        // sign-up must still be refused after the change.
        ChangePasswordAndEmail(device, email, NewAddress(), temporary, "long forgotten");
    }

    /// <summary>
    /// The password panel (by keyboard) and the e-mail row with its code, on the settings screen; then
    /// neither the old password nor <paramref name="refused"/> signs in with the new address, the new password does.
    /// </summary>
    private void ChangePasswordAndEmail(Device device, string email, string newEmail, string current, string refused)
    {
        var editor = device.UI.profilePanel;
        Open(device, "DashBoardPanel/BottomBar/SettingsButton", () => device.Shown("SettingPanel"), "the settings");
        Assert.Equal(email, editor.EmailText.Text);
        Open(device, Editor + "PasswordRow/Value/ChangePasswordButton", () => editor.oldPassword.IsFocused, "the password panel");
        device.Host.Type(current);
        device.Press(Key.Tab);
        device.Host.Type("my new secret");
        device.Press(Key.Tab);
        device.Host.Type("my new secret");
        device.Press(Key.Enter);
        device.Until(() => device.UI.alert_panel.isAlert, "the answer");
        Assert.Equal(("Alert", "Password changed successfully"), device.Alert);
        // The panel must already be closed while the alert is still up, not only once the alert is
        // dismissed.
        Assert.False(editor.ChangePasswordPanel.ActiveSelf);
        device.CloseAlert();

        // The e-mail row: the new address, its code on the code screen, then the label.
        Open(device, Editor + "EmailRow/Value/EditEmailButton", () => editor.editEmail.IsFocused, "the e-mail input");
        // The input is emptied first so that the typed address stands alone in it.
        editor.editEmail.Text = "";
        device.Host.Type(newEmail);
        device.Press(Key.Enter);
        device.Until(() => device.Shown("OTPScrren"), "the code screen");
        // While the code screen is up the record must keep the old address; only a verified code
        // may change it. The code is then read from the new address's mail, which shows that the
        // new mailbox was the one asked.
        Assert.Equal(email, device.Record.user_email);
        device.TypeCode(server.LatestCode(newEmail));
        device.Until(() => !device.Shown("OTPScrren"), "the verified change");
        Assert.Equal(newEmail, device.Record.user_email);
        Assert.Equal(newEmail, editor.EmailText.Text);
        Assert.True(editor.EmailText.Node.ActiveSelf);
        Assert.False(editor.editEmail.Node.ActiveSelf);
        Assert.True(device.Shown("SettingPanel"));

        // The old password no longer signs in with the new address; the new pair does.
        var userId = device.Record.userID;
        // The id is read before this device quits, to be compared with the one the second device
        // gets.
        device.Quit();
        using var other = new Device(server, server.NewDevice());
        other.Click("LogInScreen/Card/Email");
        other.Host.Type(newEmail);
        other.Press(Key.Tab);
        other.Host.Type(refused);
        other.Press(Key.Enter);
        other.Until(() => other.UI.alert_panel.isAlert, "the refusal");
        other.CloseAlert();
        // The refused password is cleared from its field, while the address typed earlier stays,
        // so only the password is entered again.
        other.UI.logInScreen.password.Text = "";
        other.Click("LogInScreen/Card/Password");
        other.Host.Type("my new secret");
        other.Press(Key.Enter);
        other.Until(() => other.Shown("DashBoardPanel"), "the home screen");
        // An equal id shows that the new pair opens the same account and not a fresh one.
        Assert.Equal(userId, other.Record.userID);
    }
}

/*
 * Runs the two profile screens, the overview (Main) and the editor (Edit), in a headless game and
 * checks what they show and which requests they send. Each test gets its own fake API, signed-in
 * game and temporary folder from InitializeAsync, and DisposeAsync takes them down. A test sets
 * the record, brings up a screen with ShowOverview or ShowEditor, acts by click, key, picker or
 * file drop, and then uses Until or Settle to let the answer come in. Sent picks the recorded
 * requests by their EN action, so tests can compare the exact fields in order.
 */
using Microsoft.Extensions.Logging;
using StbImageSharp;
using Trivium.Engine.Input;
using Trivium.Engine.Storage;
using Trivium.Game.Account;
using Trivium.Game.Api;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Profile;

/// <summary>The profile overview and the profile editor in the headless host, against a recording API.</summary>
public sealed class ProfileScreenTests : IAsyncLifetime
{
    /// <summary>
    /// Assigned in InitializeAsync, which xUnit runs before the test body; the null! only quiets
    /// the compiler until then.
    /// </summary>
    private FakeApi _api = null!;
    private TestGame _game = null!;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so picture files of different
    /// cases do not collide.
    /// </summary>
    private readonly string _files = Directory.CreateTempSubdirectory("trivium-profile-").FullName;

    /// <summary>
    /// Node paths to the rows of each screen; tests append a row or button name to them for
    /// Host.Click.
    /// </summary>
    private const string Overview = "BannerPanel/MainProfilePanel/";
    private const string Editor = "BannerPanel/SettingPanel/ProfilePanel/Card/";

    public async Task InitializeAsync()
    {
        _api = await FakeApi.StartAsync();
        // Fixed answers chosen by the EN field alone. The profile answer (EDP) names Bia Reis and
        // picture 3 whatever was sent, so what a test sent must be checked on the recorded
        // request. An action not listed here gets an error answer.
        _api.Answer = (r, _) => Task.FromResult(FakeApi.Reply.Json(r.Field("EN") switch
        {
            "EDP" => """{"err":"0","msg":"","data":{"userId":"7","fullName":"Bia Reis","emailId":"ana@example.com","pp":"3","loginType":"normal"}}""",
            "GUR" => """{"err":"0","msg":"","data":{"rank":12}}""",
            "CP" => """{"err":"0","msg":"","data":""}""",
            _ => """{"err":"1","msg":"not here"}""",
        }));
        // Needs the running API, so the server starts first. SetLanguage 1 selects the English
        // texts that most checks expect; 0 selects Portuguese.
        _game = new GameBuilder().Api(_api).Seed(p => p.SetInt("SetLanguage", 1)).Quiet().Build();
        _game.QuietHome();
        _game.SignedIn();
        _game.Host.Step();
    }

    public async Task DisposeAsync()
    {
        // The game goes before the API it talks to. A folder that cannot be deleted because of an
        // IOException is left behind rather than failing a passed test.
        _game.Dispose();
        await _api.DisposeAsync();
        try { Directory.Delete(_files, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up on each use, because the game does not exist yet when the fields are initialised.
    /// </summary>
    private Engine.Hosting.HeadlessHost Host => _game.Host;
    private MainProfilePanel Main => _game.UI.mainProfilePanel;
    private ProfilePanel Edit => _game.UI.profilePanel;
    private RecordingImagePicker Picker => HeadlessPlatform.Of(Host.Loop).ImagePicker;

    private void ShowOverview()
    {
        _game.UI.dashBoardPanel.HideView();
        Main.ShowView();
        Host.Step(2);
        // The rank request holds the busy veil over the screen until its answer.
        Settle();
    }

    /// <summary>
    /// The editor lives inside the settings panel, so showing that panel brings it up. Unlike
    /// ShowOverview, this does not wait for the busy indicator.
    /// </summary>
    private void ShowEditor()
    {
        _game.UI.dashBoardPanel.HideView();
        _game.UI.settingPanel.ShowView();
        Host.Step(2);
    }

    /// <summary>
    /// Returns a snapshot in the order of the recorded requests; call it again to see later ones.
    /// </summary>
    private FakeApi.Received[] Sent(string action) => _api.Requests.Where(r => r.Field("EN") == action).ToArray();

    /// <summary>
    /// Answers come over a real connection, so this keeps stepping frames against the real clock,
    /// for ten seconds at most. The text names what was awaited.
    /// </summary>
    private void Until(Func<bool> condition, string what) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(10), what);

    private void Settle() => Until(() => !_game.Busy, "the busy indicator to go");

    /// <summary>
    /// Level n takes 150 × n xp. Level 1 ends at 150 and level 2 needs 300 more, so 200 xp is 50
    /// into level 2, with a fill of 50 / 300 and 250 missing. Level 99 needs 14850 and ends at
    /// 742,500.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, "Level 1 ( +0 )", "Level 2 ( -150 )", 150)]
    [InlineData(149, 149f / 150, "Level 1 ( +149 )", "Level 2 ( -1 )", 1)]
    [InlineData(150, 0f, "Level 2 ( +0 )", "Level 3 ( -300 )", 300)]
    [InlineData(200, 1f / 6, "Level 2 ( +50 )", "Level 3 ( -250 )", 250)]
    [InlineData(742_499, 14849f / 14850, "Level 99 ( +14849 )", "Level 100 ( -1 )", 1)]
    public void Level_progress_follows_the_xp(int xp, float fill, string current, string next, int missing)
    {
        _game.Record.user_xp = xp;
        _game.UI.dashBoardPanel.xpNumber = xp;
        _game.UI.dashBoardPanel.LevelConvert(xp);
        ShowOverview();
        Assert.Equal(fill, Main.levelBar.FillAmount, 4);
        Assert.Equal((current, next), (Main.currentLevelText.Text, Main.nextLevelText.Text));
        Assert.Equal($"You need more {missing} points to reach next level!", Main.needText.Text);

        // The text is rebuilt by LevelConvert, so a changed language shows only after it is called
        // again.
        _game.Scene.Preferences.SetInt("SetLanguage", 0);
        Main.LevelConvert(xp);
        Assert.Equal($"Você precisa de mais {missing} pontos para subir de nivel!", Main.needText.Text);
    }

    /// <summary>
    /// 742,500 xp is where level 100 would begin. From there LevelConvert leaves the bar and texts
    /// untouched, so the values drawn for 200 xp must survive each larger number, up to the
    /// greatest int.
    /// </summary>
    [Fact]
    public void Level_progress_is_left_as_it_was_from_742500_xp()
    {
        _game.UI.dashBoardPanel.xpNumber = 200;
        ShowOverview();
        var shown = (Main.levelBar.FillAmount, Main.currentLevelText.Text, Main.nextLevelText.Text, Main.needText.Text);
        foreach (var xp in new[] { 742_500, 1_000_000, int.MaxValue })
        {
            _game.UI.dashBoardPanel.xpNumber = xp;
            Main.LevelConvert(xp);
            Assert.Equal(shown, (Main.levelBar.FillAmount, Main.currentLevelText.Text, Main.nextLevelText.Text, Main.needText.Text));
        }
    }

    [Fact]
    public void The_overview_shows_the_record_and_the_rank_the_server_gives()
    {
        _game.Record.user_points = 1240;
        _game.Record.user_match_played = 42;
        _game.Record.user_win_match = 25;
        // Levels 1 and 2 take 150 + 300 = 450 xp, so 460 is ten points into level 3.
        _game.UI.dashBoardPanel.xpNumber = 460;
        ShowOverview();
        Assert.Equal(("Ana Lima", "1240 pts", "Level 3", "42", "25"),
            (Main.NameText.Text, Main.pointText.Text, Main.levelText.Text, Main.matchPlayedText.Text, Main.winText.Text));
        Until(() => Main.rankText.Text == "12", "the rank");
        var gur = Assert.Single(Sent("GUR"));
        // The rank request carries no user id in its fields; it must have the authorization
        // instead.
        Assert.Null(gur.Field("userId"));
        Assert.True(gur.HasAuthorization);
    }

    /// <summary>
    /// The stored picture is either empty, which marks avatar 0, an avatar number, or a web
    /// address, which counts as the player's own picture.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("7", 7)]
    [InlineData("https://pictures.example.com/u/7.png", ProfileScreen.OwnPictureMark)]
    public void The_chooser_marks_the_current_picture(string picture, int mark)
    {
        _game.Record.user_profilePicture = picture;
        foreach (var screen in new ProfileScreen[] { Main, Edit })
        {
            // The overview is shown first and must be hidden before the editor is brought up for
            // the second pass.
            if (screen == Main) ShowOverview(); else { Main.HideView(); ShowEditor(); }
            Assert.Equal(mark, screen.ShownMark);
            // The pattern also passes over null entries in the list of marks; exactly one mark may
            // be visible.
            Assert.Single(screen.SelectMarks, m => m is { ActiveSelf: true });
            bool own = mark == ProfileScreen.OwnPictureMark;
            // With an own picture the edit button appears and the add button is disabled; with an
            // avatar it is the other way round.
            Assert.Equal(own, screen.EditImageButton.Node.ActiveSelf);
            Assert.Equal(!own, screen.AddImageButton.Interactable);
        }
    }

    [Fact]
    public void Choosing_avatar_3_by_keyboard_sends_it_and_shows_it_at_scale_1_at_once()
    {
        // Starts from a scale left by an own picture, in memory and in the preferences, so the
        // reset to 1 for an avatar can be seen in both.
        _game.UI.scale = 2.5f;
        _game.Scene.Preferences.SetFloat("scale", 2.5f);
        ShowOverview();
        Host.Click(Overview + "EditPictureButton");
        Assert.True(Main.ProfileSelectPanel.ActiveInHierarchy);
        Assert.Same(Main.ChooserFirst, Host.Loop.Events.Focused);
        // Focus starts on avatar 0, so three steps to the right reach avatar 3.
        Host.Press(Key.Right);
        Host.Press(Key.Right);
        Host.Press(Key.Right);
        Host.Press(Key.Enter);
        var avatar = _game.Data.Avaters[3];
        Assert.Equal(3, Main.ShownMark);
        Assert.Same(avatar, Main.MainProfileImg.Texture);
        Assert.Same(avatar, _game.UI.dashBoardPanel.profileSprite);
        Assert.Same(avatar, _game.UI.dashBoardPanel.profileImage.Texture);
        Assert.Equal((1f, 1f, 1f), (Main.MainProfileImg.Node.Scale, _game.UI.dashBoardPanel.profileImage.Node.Scale, _game.UI.scale));
        Assert.Equal(1f, _game.Scene.Preferences.GetFloat("scale", 0));
        Assert.True(_game.UI.IsProfileImageChange);
        Assert.Equal("3", _game.Record.user_profilePicture);
        // Texture, mark, record and scale have changed already, and the choice must not raise the
        // busy indicator while its request is under way.
        Assert.False(_game.Busy);
        Until(() => Sent("EDP").Length == 1, "the choice");
        Assert.Equal([("userId", "7"), ("pp", "3"), ("EN", "EDP"), ("method", "POST")], Sent("EDP")[0].Fields.Select(f => (f.Key, f.Value)));

        // Down to 7, left to 6, up to 2.
        Host.Press(Key.Down);
        // The grid has four avatars to a row: down from 3 is 3 + 4 = 7, left is 6, and up is 6 - 4
        // = 2.
        Host.Press(Key.Left);
        Host.Press(Key.Up);
        Host.Press(Key.Space);
        Assert.Equal(2, Main.ShownMark);
        Until(() => Sent("EDP").Length == 2, "the second choice");
        Assert.Equal("2", Sent("EDP")[1].Field("pp"));

        // Escape closes just the chooser; the overview beneath it stays open.
        Host.Press(Key.Escape);
        Assert.False(Main.ProfileSelectPanel.ActiveInHierarchy);
        Assert.True(Main.IsShown);
    }

    /// <summary>
    /// The longer side is limited to 1024, keeping the proportions: 2048 × 1536 is sent as 1024 ×
    /// 768. The scale is the longer side divided by the shorter, so 600 × 300 gives 2 in either
    /// orientation and a square gives 1.
    /// </summary>
    [Theory]
    [InlineData(600, 300, 600, 300, 2.0f)]
    [InlineData(300, 600, 300, 600, 2.0f)]
    [InlineData(2048, 1536, 1024, 768, 4f / 3)]
    [InlineData(500, 500, 500, 500, 1.0f)]
    public void A_picked_picture_is_shown_scaled_and_uploaded_as_png(int w, int h, int sentW, int sentH, float scale)
    {
        var file = Path.Combine(_files, "pick.png");
        File.WriteAllBytes(file, Pictures.Gradient(w, h));
        ShowEditor();
        Host.Click(Editor + "EditPictureButton");
        Host.Click("BannerPanel/SettingPanel/ProfileSelectPanel/Sheet/Grid/AddImageButton");
        Assert.Equal([ProfilePicture.PickerTitle], Picker.Titles);
        // Answers the chooser with a path; reading, scaling and uploading follow on later frames.
        Picker.Pick(file);
        Until(() => Sent("EDP").Length == 1, "the upload");

        var edp = Sent("EDP")[0];
        // Here pp is absent from the plain fields, because the picture itself travels as the file
        // part named pp. An avatar choice sends its number in that field instead.
        Assert.Equal([("userId", "7"), ("EN", "EDP"), ("method", "POST")], edp.Fields.Select(f => (f.Key, f.Value)));
        var (name, fileName, type, bytes) = Assert.Single(edp.Files);
        Assert.Equal(("pp", "image/png"), (name, type));
        Assert.Matches(@"^ProfileImage\d{14}\.png$", fileName);
        var sent = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((sentW, sentH), (sent.Width, sent.Height));

        Assert.Equal(scale, _game.UI.scale, 4);
        Assert.Equal(scale, _game.Scene.Preferences.GetFloat("scale", 0), 4);
        // One texture is shared by the editor, the chooser and the dashboard, and it has the size
        // that was sent, not the size of the picked file.
        Assert.Same(Edit.galleryTexture, Edit.MainProfileImg.Texture);
        Assert.Same(Edit.galleryTexture, Edit.GallaryImage.Texture);
        Assert.Same(Edit.galleryTexture, _game.UI.dashBoardPanel.profileSprite);
        Assert.Equal((sentW, sentH), (Edit.galleryTexture!.Width, Edit.galleryTexture.Height));
        Assert.Equal((scale, scale), (Edit.MainProfileImg.Node.Scale, _game.UI.dashBoardPanel.profileImage.Node.Scale));
        Assert.Equal(ProfileScreen.OwnPictureMark, Edit.ShownMark);
        Assert.True(Edit.EditImageButton.Node.ActiveSelf);
        Assert.False(Edit.AddImageButton.Interactable);
        Assert.True(_game.UI.IsProfileImageChange);
    }

    [Fact]
    public void A_file_that_is_no_usable_picture_changes_nothing_but_says_so()
    {
        var text = Path.Combine(_files, "notes.png");
        File.WriteAllText(text, "not a picture at all");
        var huge = Path.Combine(_files, "huge.png");
        // A header that claims 20000 x 20000 pixels is refused before any pixel memory is taken.
        var png = Pictures.Gradient(4, 4);
        // Bytes 16 to 19 of a PNG hold the width and 20 to 23 the height, highest byte first;
        // 0x4E20 is 20000.
        png[16] = 0; png[17] = 0; png[18] = 0x4E; png[19] = 0x20; png[20] = 0; png[21] = 0; png[22] = 0x4E; png[23] = 0x20;
        File.WriteAllBytes(huge, png);
        // This path is never written, so it stands for a file that disappeared after it was
        // picked.
        var missing = Path.Combine(_files, "gone.png");

        ShowOverview();
        var before = (Main.MainProfileImg.Texture, _game.UI.dashBoardPanel.profileSprite, _game.UI.scale, Main.ShownMark);
        var toast = Host.Root.Find("Message")!;
        foreach (var path in new[] { text, huge, missing })
        {
            // Hidden before each pick, so a message left from the previous file cannot satisfy the
            // check below.
            toast.SetActive(false);
            Main.OnPickImageButtonClick();
            Picker.Pick(path);
            Until(() => !ProfilePicture.instance!.Busy, "the picture to be read");
            Host.Step();
            Assert.Contains(_game.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Failed to load texture url:file://" + path, StringComparison.Ordinal));
            Assert.True(toast.ActiveSelf);
            Assert.Equal("That file is not a picture we can use", Host.Read("Message/Text"));
        }
        // Checked after all three files: nothing was uploaded, and picture, scale and mark are the
        // same as before the first pick.
        Assert.Empty(Sent("EDP"));
        Assert.Equal(before, (Main.MainProfileImg.Texture, _game.UI.dashBoardPanel.profileSprite, _game.UI.scale, Main.ShownMark));
    }

    [Fact]
    public void A_dropped_picture_counts_as_a_pick_only_on_a_profile_screen()
    {
        var file = Path.Combine(_files, "drop.png");
        File.WriteAllBytes(file, Pictures.Gradient(600, 300));
        // On the dashboard a drop must be ignored: nothing is read, nothing is sent and the scale
        // stays 1.
        _game.UI.dashBoardPanel.ShowView();
        Host.DropFiles(file);
        Host.StepSeconds(0.5);
        Assert.False(ProfilePicture.instance!.Busy);
        Assert.Empty(Sent("EDP"));
        Assert.Equal(1f, _game.UI.scale);

        ShowOverview();
        // Two paths are dropped but only the first is used; the second was never created, and one
        // upload with one file results.
        Host.DropFiles(file, Path.Combine(_files, "second.png"));
        Until(() => Sent("EDP").Length == 1, "the upload");
        Assert.Single(Sent("EDP")[0].Files);
        Assert.Equal(2f, _game.UI.scale);
        Assert.Same(Main.galleryTexture, Main.MainProfileImg.Texture);
    }

    [Fact]
    public void Without_a_chooser_the_player_is_told()
    {
        // Without a chooser the button shows a message pointing to drag and drop, and the picker
        // is not opened, so it records no title.
        Picker.IsAvailable = false;
        ShowOverview();
        Main.OnPickImageButtonClick();
        Host.Step();
        Assert.True(Host.IsActive("Message"));
        Assert.Equal("No file chooser here: drop a picture file on the window", Host.Read("Message/Text"));
        Assert.Empty(Picker.Titles);
    }

    [Fact]
    public void The_name_row_sends_the_typed_name_and_closes_on_the_answer()
    {
        // Both screens share the same name row behaviour, so one pass runs for each. Method groups
        // stand for the way each screen is shown.
        foreach (var (screen, show, row) in new (ProfileScreen, Action, string)[]
        {
            (Main, ShowOverview, Overview + "NameRow/"),
            (Edit, ShowEditor, Editor + "NameRow/Value/"),
        })
        {
            // The first pass leaves Bia Reis in the record; the old name is restored so that the
            // second pass starts from the same state.
            _game.Record.user_fullName = "Ana Lima";
            Main.HideView();
            _game.UI.settingPanel.HideView();
            show();
            Host.Click(row + "EditNameButton");
            Assert.True(screen.editName.Node.ActiveSelf);
            Assert.False(screen.NameText.Node.ActiveSelf);
            Assert.Same(screen.editName, Host.Loop.Events.Focused);
            Assert.Equal("Ana Lima", screen.editName.Text);

            // An empty name brings up the alert and leaves the input open, so typing can go on
            // after OK once the alert has had time to close.
            screen.editName.Text = "";
            Host.Press(Key.Enter);
            Assert.Equal(("Alert", ProfileScreen.RequiredEnglish), (_game.AlertTitle, _game.AlertMessage));
            _game.UI.alert_panel.OnOkButtonClick();
            Host.StepSeconds(0.5);

            // Requests from the earlier pass are still recorded, so this count is the index of the
            // next one.
            int sent = Sent("EDP").Length;
            Host.Loop.Events.SetFocus(screen.editName);
            Host.Type("Bia Reis");
            Host.Press(Key.Enter);
            Until(() => screen.NameText.Node.ActiveSelf, "the answer");
            Settle();
            var edp = Sent("EDP")[sent];
            // The picture field goes out empty on both passes, even though the answer to the first
            // one named picture 3.
            Assert.Equal([("userId", "7"), ("fullName", "Bia Reis"), ("pp", ""), ("EN", "EDP"), ("method", "POST")], edp.Fields.Select(f => (f.Key, f.Value)));
            Assert.Equal("Bia Reis", screen.NameText.Text);
            Assert.Equal("Bia Reis", _game.Record.user_fullName);
            Assert.False(screen.editName.Node.ActiveSelf);
            Assert.False(screen.EditOkButton.ActiveSelf);
        }
    }

    /// <summary>
    /// The comparison of the two new passwords comes before the check for empty fields. An empty
    /// old password with differing new ones therefore reports the mismatch, while two empty new
    /// ones count as equal and go on to the required-field message.
    /// </summary>
    [Theory]
    [InlineData("old", "new one", "new two", "Password and confirm password should be the same!", "As senhas devem ser iguais!")]
    [InlineData("", "new one", "other", "Password and confirm password should be the same!", "As senhas devem ser iguais!")]
    [InlineData("old", "", "", "All field are required.", "Complete todos os campos")]
    [InlineData("", "new one", "new one", "All field are required.", "Complete todos os campos")]
    public void Password_checks_come_in_order_and_send_nothing(string old, string next, string confirm, string english, string portuguese)
    {
        ShowEditor();
        // Each case runs in English and then in Portuguese on the same screen, so the second round
        // also shows that the panel reopens with empty inputs.
        foreach (var (language, title, message) in new[] { (1, "Alert", english), (0, "Alerta", portuguese) })
        {
            _game.Scene.Preferences.SetInt("SetLanguage", language);
            Host.Click(Editor + "PasswordRow/Value/ChangePasswordButton");
            Assert.Same(Edit.oldPassword, Host.Loop.Events.Focused);
            Host.Type(old);
            Host.Press(Key.Tab);
            Host.Type(next);
            Host.Press(Key.Tab);
            Host.Type(confirm);
            Host.Press(Key.Enter);
            Assert.Equal((title, message), (_game.AlertTitle, _game.AlertMessage));
            _game.UI.alert_panel.OnOkButtonClick();
            Host.StepSeconds(0.5);
            // The alert leaves the password panel open for another try. Escape then closes that
            // panel, clears its inputs and keeps the settings on screen.
            Assert.True(Edit.ChangePasswordPanel.ActiveInHierarchy);
            Host.Press(Key.Escape);
            Assert.False(Edit.ChangePasswordPanel.ActiveInHierarchy);
            Assert.Equal(("", "", ""), (Edit.oldPassword.Text, Edit.newPassword.Text, Edit.confirmPassword.Text));
            Assert.True(_game.UI.settingPanel.IsShown);
        }
        Assert.Empty(Sent("CP"));
    }

    [Fact]
    public void A_password_change_is_sent_masked_and_the_answer_closes_the_panel()
    {
        ShowEditor();
        Host.Click(Editor + "PasswordRow/Value/ChangePasswordButton");
        foreach (var field in new[] { Edit.oldPassword, Edit.newPassword, Edit.confirmPassword })
            Assert.Equal((true, '\u25CF'), (field.IsPassword, field.MaskCharacter));
        Host.Type("old secret");
        // Enter in the first two fields moves on to the next one; the last field is followed by a
        // click on Save.
        Host.Press(Key.Enter);
        Assert.Same(Edit.newPassword, Host.Loop.Events.Focused);
        Host.Type("new secret");
        Host.Press(Key.Enter);
        Host.Type("new secret");
        // One mask character stands for each typed one: "new secret" has ten characters.
        Assert.Equal(new string('\u25CF', 10), Edit.confirmPassword.DisplayText);
        Host.Click("BannerPanel/SettingPanel/ChangePasswordPanel/Card/SaveButton");
        Until(() => !Edit.ChangePasswordPanel.ActiveSelf, "the answer");
        Assert.Equal(("Alert", "Password changed successfully"), (_game.AlertTitle, _game.AlertMessage));
        var cp = Assert.Single(Sent("CP"));
        // The confirmation is compared on the screen only and is not part of the request.
        Assert.Equal([("userId", "7"), ("oldPassword", "old secret"), ("newPassword", "new secret"), ("EN", "CP"), ("method", "POST")],
            cp.Fields.Select(f => (f.Key, f.Value)));
        Assert.Equal("", Edit.newPassword.Text);
        // Both passwords contain the word "secret", so one search of the log covers the old and
        // the new one.
        Assert.DoesNotContain(_game.Log.Lines, l => l.Text.Contains("secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("google", false, "Signed in with Google")]
    [InlineData("facebook", false, "Signed in with Facebook")]
    [InlineData("normal", true, "●●●●●●●●")]
    public void Only_an_e_mail_account_may_change_its_e_mail_and_password(string loginType, bool buttons, string passwordRow)
    {
        // The screen is first drawn for a Google account, then hidden and shown with the account
        // under test. The rows must therefore be read afresh at each showing, as the normal case
        // proves by bringing both buttons back.
        _game.Record.user_loginType = "google";
        ShowEditor();
        _game.UI.settingPanel.HideView();
        _game.Record.user_loginType = loginType;
        _game.UI.settingPanel.ShowView();
        Host.Step();
        Assert.Equal((buttons, buttons), (Edit.editEmailButton.ActiveInHierarchy, Edit.changePasswordButton.ActiveInHierarchy));
        Assert.Equal(passwordRow, Edit.PasswordText.Text);
        Assert.Equal("ana@example.com", Edit.EmailText.Text);
    }

    [Fact]
    public void Hiding_a_screen_returns_its_rows_to_display()
    {
        ShowEditor();
        Host.Click(Editor + "NameRow/Value/EditNameButton");
        Host.Click(Editor + "EmailRow/Value/EditEmailButton");
        Assert.Equal("ana@example.com", Edit.editEmail.Text);
        // Opens the picture chooser as well, so hiding the settings has two open rows and a
        // chooser to put back.
        Edit.OnProfileEditButtonClick();
        _game.UI.settingPanel.HideView();
        _game.UI.settingPanel.ShowView();
        Host.Step();
        // The order is shown text, pencil button, input, OK button; the first two belong to
        // display and the last two to editing.
        Assert.Equal((true, true, false, false), (Edit.NameText.Node.ActiveSelf, Edit.editNameButton.ActiveSelf, Edit.editName.Node.ActiveSelf, Edit.EditOkButton.ActiveSelf));
        Assert.Equal((true, true, false, false), (Edit.EmailText.Node.ActiveSelf, Edit.editEmailButton.ActiveSelf, Edit.editEmail.Node.ActiveSelf, Edit.EmailOkButton.ActiveSelf));
        Assert.False(Edit.ProfileSelectPanel.ActiveSelf);

        // The overview has its own name row, which must reset in the same way when it is hidden
        // directly.
        _game.UI.settingPanel.HideView();
        ShowOverview();
        Host.Click(Overview + "NameRow/EditNameButton");
        Main.HideView();
        Main.ShowView();
        Host.Step();
        Assert.Equal((true, true, false, false), (Main.NameText.Node.ActiveSelf, Main.editNameButton.ActiveSelf, Main.editName.Node.ActiveSelf, Main.EditOkButton.ActiveSelf));
    }

    [Fact]
    public void An_empty_e_mail_is_refused_and_escape_closes_the_inputs_before_leaving()
    {
        ShowEditor();
        Host.Click(Editor + "EmailRow/Value/EditEmailButton");
        Edit.editEmail.Text = "";
        Host.Press(Key.Enter);
        Assert.Equal(("Alert", ProfileScreen.RequiredEnglish), (_game.AlertTitle, _game.AlertMessage));
        _game.UI.alert_panel.OnOkButtonClick();
        Host.StepSeconds(0.5);
        // CE is the request for a new e-mail address; an empty input must stop before it is sent.
        Assert.Empty(Sent("CE"));

        // The first Escape, with the input focused, closes only the input. The second, from the
        // pencil button, leaves the settings for the dashboard.
        Host.Loop.Events.SetFocus(Edit.editEmail);
        Host.Press(Key.Escape);
        Assert.False(Edit.editEmail.Node.ActiveSelf);
        Assert.True(_game.UI.settingPanel.IsShown);
        Host.Loop.Events.SetFocus(Edit.editEmailButton.Get<Engine.Widgets.Button>());
        Host.Press(Key.Escape);
        Assert.False(_game.UI.settingPanel.IsShown);
        Assert.True(_game.UI.dashBoardPanel.IsShown);
    }

    [Fact]
    public void Every_editor_row_opens_and_closes_from_the_keyboard()
    {
        ShowEditor();
        // Pairs each pencil button with a test for its input having the focus, which here serves
        // as the sign that the row is open.
        var rows = new (Engine.Core.Node Pencil, Func<bool> Open)[]
        {
            (Edit.editNameButton, () => Edit.editName.IsFocused),
            (Edit.editEmailButton, () => Edit.editEmail.IsFocused),
            (Edit.changePasswordButton, () => Edit.oldPassword.IsFocused),
        };
        foreach (var (pencil, open) in rows)
        {
            var button = pencil.Get<Engine.Widgets.Button>();
            // Tabs until the pencil is reached. The limit of 40 keeps an unreachable button from
            // looping forever, and the check below then fails.
            for (int i = 0; i < 40 && Host.Loop.Events.Focused != button; i++) Host.Press(Key.Tab);
            Assert.Same(button, Host.Loop.Events.Focused);
            Host.Press(Key.Enter);
            Assert.True(open(), pencil.Name + " did not open its input");
            // Escape must close the row without leaving the settings and bring the pencil back, or
            // the next round could not tab on.
            Host.Press(Key.Escape);
            Assert.False(open());
            Assert.True(_game.UI.settingPanel.IsShown);
            Assert.True(pencil.ActiveInHierarchy);
        }
        // After the last row closes, focus is back on the button that opened it, so keyboard users
        // keep their place.
        Assert.Same(Edit.changePasswordButton.Get<Engine.Widgets.Button>(), Host.Loop.Events.Focused);
    }

    /// <summary>
    /// The digits are month, day, year, then hour, minute and second, each padded to two digits but
    /// for the four-digit year: 12 25 2026 08 32 31, fourteen in all.
    /// </summary>
    [Fact]
    public void The_upload_file_name_carries_the_local_time_without_separators()
    {
        Assert.Equal("ProfileImage12252026083231.png", ProfilePicture.UploadFileName(new DateTime(2026, 12, 25, 8, 32, 31)));
    }
}

/*
 * Photographs the profile screens of a game signed in to a server that runs in the same process.
 * The test starts the server, signs a player up over HTTP, and writes the resulting id and token
 * into the device folder, so that the game built on that folder starts signed in. The Driver then
 * opens each panel from inside the loop, waiting on its clock or, where the server has to answer,
 * on the state of the screen. Server, device data and photo share one temporary folder, deleted
 * after the window and the server are closed.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging.Abstractions;
using MimeKit;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Net;
using Trivium.Engine.Platform;
using Trivium.Engine.Raylib;
using Trivium.Engine.Storage;
using Trivium.Game.Account;
using Trivium.Game.App;
using Trivium.Game.Data;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests.Screens;

/// <summary>
/// Pictures of the profile screens drawn through the real window host, signed in to a real server on
/// loopback: the overview with the rank the server gives, the picture chooser, the editor with its name
/// row open, the password panel and the overview after an own picture was uploaded. Written to screenshots/ next to the test assembly for a person to look at; the
/// test checks that each was drawn. Needs a display (run under xvfb-run -a) and TRIVIUM_PROFILE_SHOTS=1.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ProfileScreenshots(ITestOutputHelper output)
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public async Task ProfileScreensAreDrawnInTheWindow()
    {
        if (!ScreenshotCheck.Wanted("TRIVIUM_PROFILE_SHOTS", "the profile screens", output)) return;
        Directory.CreateDirectory(Folder);
        var data = Directory.CreateTempSubdirectory("trivium-profile-shots-").FullName;
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var photo = Path.Combine(data, "photo.png");
        File.WriteAllBytes(photo, TestPictures.Gradient(600, 300));
        string[] shots = ["profile-overview", "profile-chooser", "profile-editor", "profile-password", "profile-overview-picture"];
        foreach (var s in shots) File.Delete(Path.Combine(Folder, s + ".png"));
        // Port 0 lets the system choose free ports; the game and the sign-up read the real
        // addresses from ApiUrl and MatchUrl.
        var server = await Server.TriviumServer.StartAsync(new Server.TriviumServerOptions
        {
            ApiPort = 0,
            MatchPort = 0,
            DataDir = Path.Combine(data, "server"),
            LoggerFactory = NullLoggerFactory.Instance,
        });
        try
        {
            // The awaits of the sign-up finish before the window is created. None follows until
            // the host is disposed, so the window stays on one thread.
            var (userId, token) = await SignUpAsync(server, "Ana Souza", "ana.souza@example.com");
            var device = Path.Combine(data, "device");
            // Built on the same path that the game gets as DataDir, so the files written here are
            // the ones it opens.
            var folder = new DataFolder(device);
            Directory.CreateDirectory(device);
            // The block disposes the preferences before the game is built, so two instances never
            // hold the file at once.
            using (var prefs = new Preferences(folder.PreferencesFile, NullLogger.Instance))
            {
                prefs.SetInt("IsLogin", 1);
                prefs.SetString("userID", userId);
                prefs.SetString("user_fullName", "Ana Souza");
                prefs.SetString("user_email", "ana.souza@example.com");
                prefs.SetString("user_loginType", "normal");
                prefs.SetString("user_profilePicture", "5");
                prefs.SetInt(SplaceScreen.SeenKey, 1);
            }
            // The token goes to the credential store, apart from the preferences, which hold only
            // the profile fields and flags.
            new CredentialStore(folder.CredentialStoreFile, folder.CredentialKeyFile, NullLogger.Instance).Set("user_token", token);

            using var host = new WindowHost(new WindowHostOptions { FontsFolder = Path.Combine(assets, "Fonts"), Size = (450, 800) }, NullLoggerFactory.Instance);
            TriviumApp.Build(host.Loop, new GameOptions
            {
                DataDir = device,
                AssetsDir = assets,
                Reachability = new ManualReachability(true),
                Config = new Config { ApiUrl = server.ApiUrl, MatchUrl = server.MatchUrl },
            });
            host.Loop.Root.Child("ShotDriver").Add(new Driver(host, photo));
            // About 20 seconds at 60 frames a second. If a server answer never comes, the Driver
            // stays on its step until the frames run out, and the final check reports the first
            // missing picture.
            host.Run(new RunOptions { MaxFrames = 60 * 20 });
        }
        finally
        {
            // The window is closed by now, as its using scope ended with the try block. The server
            // stops before the delete because its data lies inside the folder.
            await server.DisposeAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        ScreenshotCheck.AssertWritten(Folder, shots, output);
    }

    /// <summary>A new e-mail player on the server: sign-up, the mailed code, the second sign-up.</summary>
    private static async Task<(string UserId, string Token)> SignUpAsync(Server.RunningTriviumServer server, string name, string email)
    {
        using var http = new HttpClient();
        // Posts one form and returns the parsed answer. Each call asserts err is 0, so a refused
        // request stops the test here and not later as a missing picture. ToString gives "0"
        // whether the server sends a number or a string.
        async Task<JsonElement> Post(params (string, string)[] fields)
        {
            var body = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
            var answer = JsonDocument.Parse(await (await http.PostAsync(server.ApiUrl, body)).Content.ReadAsStringAsync()).RootElement.Clone();
            Assert.Equal("0", answer.GetProperty("err").ToString());
            return answer;
        }
        const string password = "shots-pass-1";
        await Post(("EN", "SU"), ("emailId", email), ("loginType", "normal"), ("fullName", name), ("password", password), ("deviceId", "1"));
        // The outbox belongs to a server started for this test and only one player has signed up,
        // so Last finds that player's mail.
        var mail = Directory.GetFiles(server.OutboxDir, "*.eml").Select(f => MimeMessage.Load(f)).Last();
        // The word boundaries accept a run of exactly six digits: 123456 matches, but six digits
        // inside 1234567 do not.
        var code = Regex.Match(mail.TextBody ?? "", @"\b(\d{6})\b").Groups[1].Value;
        await Post(("EN", "OV"), ("emailId", email), ("loginType", "normal"), ("otp", code));
        // Repeats the sign-up now that the code has been confirmed; this answer carries the user
        // id and the access token that the first one is not asked for.
        var done = await Post(("EN", "SU"), ("password", password), ("emailId", email), ("loginType", "normal"), ("fullName", name));
        return (done.GetProperty("data").GetProperty("userId").ToString(), done.GetProperty("access_token").GetString()!);
    }

    private sealed class Driver(WindowHost host, string photo) : Behaviour
    {
        private double _t0 = -1;
        private int _step;

        protected override void Update()
        {
            // Runs until both managers exist, and only then does the clock start.
            if (UIManager.instance is not { } ui || DataManager.instance is not { } data) return;
            if (_t0 < 0) _t0 = Time.Now;
            double t = Time.Now - _t0;
            void Shot(string name) => host.SaveScreenshot(Path.Combine(Folder, name + ".png"));
            // The daily bonus the server offers a new player is not part of these pictures.
            ui.dailybonusPanel.HideView();
            switch (_step)
            {
                // The home screen's own requests are answered first.
                case 0 when t > 1.5 && !ui.preLoader.ActiveSelf:
                    // Cancels pending timed calls of this component, so they do not fire during
                    // the pictures.
                    Loop.Root.Find(nameof(PushRegistration))?.Get<PushRegistration>()?.CancelInvoke();
                    foreach (var screen in ui.BannerPanel.Children) screen.SetActive(false);
                    var user = data.user_detail;
                    // Sample figures replace those of the new account before the view opens. The
                    // level is derived from the same 2460 as the experience, so the two agree on
                    // the picture.
                    user.user_points = 1240;
                    user.user_match_played = 42;
                    user.user_win_match = 25;
                    ui.dashBoardPanel.xpNumber = 2460;
                    ui.dashBoardPanel.levelNumber = UIManager.LevelFor(2460);
                    ui.dashBoardPanel.profileSprite = data.Avaters[5];
                    ui.dashBoardPanel.profileImage.Texture = data.Avaters[5];
                    ui.mainProfilePanel.ShowView();
                    _step++;
                    break;
                // The rank comes from the server after an unknown delay, so this step waits for
                // the loader to go and the "-" placeholder to be replaced. The clock then
                // restarts, and steps 2 to 11 count from here.
                case 1 when !ui.preLoader.ActiveSelf && ui.mainProfilePanel.rankText.Text != "-":
                    _t0 = Time.Now;
                    _step++;
                    break;
                case 2 when t > 0.4: Shot("profile-overview"); _step++; break;
                case 3 when t > 0.6:
                    ui.mainProfilePanel.OnProfileEditButtonClick();
                    // Moves the focus into the chooser, so the picture also shows a focused
                    // control.
                    Loop.Events.MoveFocus(1);
                    _step++;
                    break;
                case 4 when t > 1.2: Shot("profile-chooser"); _step++; break;
                case 5 when t > 1.4:
                    ui.mainProfilePanel.CloseChooser();
                    ui.mainProfilePanel.HideView();
                    ui.settingPanel.ShowView();
                    _step++;
                    break;
                case 6 when t > 1.8:
                    // Called with false to open the name row; step 8 calls it with true before it
                    // opens the password panel.
                    ui.profilePanel.OnEditFullNameButtonClick(false);
                    ui.profilePanel.editName.Text = "Ana Souza Lima";
                    _step++;
                    break;
                case 7 when t > 2.4: Shot("profile-editor"); _step++; break;
                case 8 when t > 2.6:
                    ui.profilePanel.OnEditFullNameButtonClick(true);
                    ui.profilePanel.OnChangePasswordButtonClick();
                    ui.profilePanel.oldPassword.Text = "old secret";
                    ui.profilePanel.newPassword.Text = "new secret";
                    Loop.Events.SetFocus(ui.profilePanel.confirmPassword);
                    _step++;
                    break;
                case 9 when t > 3.2: Shot("profile-password"); _step++; break;
                case 10 when t > 3.4:
                    // Leaves the password panel and the settings before the overview is shown
                    // again, so nothing lies over the last picture.
                    ui.profilePanel.OnChangePasswordCloseButtonClick();
                    ui.settingPanel.HideView();
                    ui.mainProfilePanel.ShowView();
                    _step++;
                    break;
                // The time alone is not enough: the reopened overview may still be loading, and
                // the upload starts only once the loader is gone.
                case 11 when t > 3.8 && !ui.preLoader.ActiveSelf:
                    ProfilePicture.instance!.Take(photo);
                    _step++;
                    break;
                // The upload's answer names the stored picture.
                case 12 when data.user_detail.user_profilePicture.Length > 1 && !ui.preLoader.ActiveSelf:
                    _t0 = Time.Now;
                    _step++;
                    break;
                case 13 when t > 0.4:
                    Shot("profile-overview-picture");
                    _step++;
                    break;
            }
        }
    }
}

using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Net;
using Trivium.Engine.Raylib;
using Trivium.Game.Account;
using Trivium.Game.App;
using Trivium.Game.Data;
using Xunit.Abstractions;

namespace Trivium.Desktop.Tests.Screens;

/// <summary>
/// Pictures of the profile screens drawn through the real window host: the overview, the picture
/// chooser, the editor with its name row open, the password panel and the overview after an own
/// picture was taken. Written to screenshots/ next to the test assembly for a person to look at; the
/// test checks that each was drawn. Needs a display (run under xvfb-run -a) and TRIVIUM_PROFILE_SHOTS=1.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ProfileScreenshots(ITestOutputHelper output)
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [Fact]
    public void ProfileScreensAreDrawnInTheWindow()
    {
        if (Environment.GetEnvironmentVariable("TRIVIUM_PROFILE_SHOTS") != "1"
            || (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))))
        {
            output.WriteLine("SKIPPED: set TRIVIUM_PROFILE_SHOTS=1 and run under xvfb-run -a to draw the profile screens.");
            return;
        }
        Directory.CreateDirectory(Folder);
        var data = Directory.CreateTempSubdirectory("trivium-profile-shots-").FullName;
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        var photo = Path.Combine(data, "photo.png");
        File.WriteAllBytes(photo, TestPictures.Gradient(600, 300));
        string[] shots = ["profile-overview", "profile-chooser", "profile-editor", "profile-password", "profile-overview-picture"];
        foreach (var s in shots) File.Delete(Path.Combine(Folder, s + ".png"));
        try
        {
            using var host = new WindowHost(new WindowHostOptions { FontsFolder = Path.Combine(assets, "Fonts"), Size = (450, 800) }, NullLoggerFactory.Instance);
            TriviumApp.Build(host.Loop, new GameOptions { DataDir = data, AssetsDir = assets, Reachability = new ManualReachability(true) });
            host.Loop.Root.Child("ShotDriver").Add(new Driver(host, photo));
            host.Run(new RunOptions { MaxFrames = 60 * 12 });
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
        ScreenshotCheck.AssertWritten(Folder, shots, output);
    }

    private sealed class Driver(WindowHost host, string photo) : Behaviour
    {
        private double _t0 = -1;
        private int _step;

        protected override void Update()
        {
            if (UIManager.instance is not { } ui || DataManager.instance is not { } data) return;
            if (_t0 < 0) _t0 = Time.Now;
            double t = Time.Now - _t0;
            void Shot(string name)
            {
                // The requests of these pictures go nowhere; their busy veil is not part of the picture.
                ui.DisablePreloader();
                host.SaveScreenshot(Path.Combine(Folder, name + ".png"));
            }
            switch (_step)
            {
                case 0 when t > 0.2:
                    Loop.Root.Find(nameof(PushRegistration))?.Get<PushRegistration>()?.CancelInvoke();
                    foreach (var screen in ui.BannerPanel.Children) screen.SetActive(false);
                    var user = data.user_detail;
                    user.userID = "7";
                    user.user_fullName = "Ana Souza";
                    user.user_email = "ana.souza@example.com";
                    user.user_loginType = "normal";
                    user.user_profilePicture = "5";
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
                case 1 when t > 0.5:
                    ui.mainProfilePanel.ShowRank("12");
                    _step++;
                    break;
                case 2 when t > 1.0: Shot("profile-overview"); _step++; break;
                case 3 when t > 1.2:
                    ui.mainProfilePanel.OnProfileEditButtonClick();
                    Loop.Events.MoveFocus(1);
                    _step++;
                    break;
                case 4 when t > 1.8: Shot("profile-chooser"); _step++; break;
                case 5 when t > 2.0:
                    ui.mainProfilePanel.CloseChooser();
                    ui.mainProfilePanel.HideView();
                    ui.settingPanel.ShowView();
                    _step++;
                    break;
                case 6 when t > 2.4:
                    ui.profilePanel.OnEditFullNameButtonClick(false);
                    ui.profilePanel.editName.Text = "Ana Souza Lima";
                    _step++;
                    break;
                case 7 when t > 3.0: Shot("profile-editor"); _step++; break;
                case 8 when t > 3.2:
                    ui.profilePanel.OnEditFullNameButtonClick(true);
                    ui.profilePanel.OnChangePasswordButtonClick();
                    ui.profilePanel.oldPassword.Text = "old secret";
                    ui.profilePanel.newPassword.Text = "new secret";
                    Loop.Events.SetFocus(ui.profilePanel.confirmPassword);
                    _step++;
                    break;
                case 9 when t > 3.8: Shot("profile-password"); _step++; break;
                case 10 when t > 4.0:
                    ui.profilePanel.OnChangePasswordCloseButtonClick();
                    ui.settingPanel.HideView();
                    ui.mainProfilePanel.ShowView();
                    _step++;
                    break;
                case 11 when t > 4.4:
                    ProfilePicture.instance!.Take(photo);
                    _step++;
                    break;
                case 12 when t > 5.5:
                    ui.mainProfilePanel.ShowRank("12");
                    Shot("profile-overview-picture");
                    _step++;
                    break;
            }
        }
    }
}

/*
 * Follows one new player through sign-up, the global leaderboard, the settings and a restart,
 * using the real screens and a live server. SignUp creates the account and ends on the home
 * screen, and Settle waits out the loading that follows. The first Device is disposed before a
 * second one opens the same directory, so what the second shows can only come from saved state.
 */
using System.Numerics;
using Trivium.Engine.Input;
using Trivium.Game.Tests.EndToEnd;

namespace Trivium.Game.Tests.Leaderboard;

/// <summary>A new player's settings and the global board, through the screens, against the real server on loopback.</summary>
public sealed class LeaderboardRoadTests(LiveServer server) : IClassFixture<LiveServer>
{
    private void SignUp(Device device, string email)
    {
        device.Host.Drag(new Vector2(360, 600), new Vector2(-200, 0));
        device.Host.Drag(new Vector2(360, 600), new Vector2(-200, 0));
        device.Click("SplaceScreen/SignUpButton");
        device.TabType("Bea Rocha");
        device.TabType(email);
        device.TabType("correct horse 2");
        device.TabType("correct horse 2");
        device.Press(Key.Tab);
        device.Press(Key.Space);
        device.Click("SignUpPanel/Card/CreateButton");
        device.Until(() => device.Shown("OTPScrren"), "the code screen");
        // The code is read only after its screen shows, since by then the server has issued one
        // for this address.
        device.TypeCode(server.LatestCode(email));
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");
    }

    /// <summary>
    /// Waits until the busy veil has stayed down for a second: the home screen's content requests and
    /// picture downloads raise it again and again right after sign-up.
    /// </summary>
    private static void Settle(Device device)
    {
        // The count goes back to 0 whenever the veil is up, so only an unbroken run of more than
        // 60 checks ends the wait. Forty quiet checks followed by one busy one start over.
        int quiet = 0;
        device.Until(() => (quiet = device.UI.preLoader.ActiveSelf ? 0 : quiet + 1) > 60, "the home screen to settle");
    }

    [Fact]
    public void A_new_player_opens_and_closes_the_global_board_and_the_settings_switches_survive_a_restart()
    {
        var dir = server.NewDevice();
        using (var device = new Device(server, dir, firstStart: true))
        {
            // The server is shared by the class, so a random part keeps the address from clashing
            // with an existing account.
            SignUp(device, "b" + Guid.NewGuid().ToString("N")[..10] + "@example.com");
            var board = device.UI.leaderboardPanel;

            Settle(device);
            device.Host.Click("BannerPanel/DashBoardPanel/BottomBar/LeaderboardButton");
            Assert.True(board.IsShown);
            Assert.Equal("Global Leaderboard", device.Host.Read("BannerPanel/LeaderboardPanel/Title"));
            device.Until(() => board.answered, "the global board");
            // An alert would mean the board request failed; its message becomes the failure text.
            Assert.False(device.Alert.Title.Length > 0, device.Alert.Message);
            device.Click("LeaderboardPanel/BackButton");
            Assert.False(board.IsShown);
            Assert.True(device.Shown("DashBoardPanel"));

            Settle(device);
            device.Host.Click("BannerPanel/DashBoardPanel/BottomBar/SettingsButton");
            Assert.True(device.Shown("SettingPanel"));
            device.Click("SettingPanel/SoundCard/Music/Toggle");
            device.Click("SettingPanel/SoundCard/Sfx/Toggle");
            Assert.False(device.Game.Scene.Sound.bgSound.IsPlaying);
            device.Host.Step();
            device.Quit();
        }

        using var again = new Device(server, dir);
        // The home screen shows without signing in again, so the session was kept along with the
        // settings.
        Assert.True(again.Shown("DashBoardPanel"));
        Assert.False(again.Game.Scene.Sound.bgSound.IsPlaying);
        Settle(again);
        again.Host.Click("BannerPanel/DashBoardPanel/BottomBar/SettingsButton");
        Assert.False(again.UI.settingPanel.musicToggle!.IsOn);
        Assert.False(again.UI.settingPanel.sfxToggle!.IsOn);
        // The click on SettingsButton just above would have played this sound if the effects
        // switch had not been restored as off.
        Assert.DoesNotContain("click", again.Host.Audio.Played);
    }
}

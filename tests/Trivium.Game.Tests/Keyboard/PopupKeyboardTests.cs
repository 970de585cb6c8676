/*
 * Opens three popups over the home screen in turn and checks that Tab, Shift+Tab and the arrows
 * reach the popup's own buttons and not the controls below. The sign-out question has its buttons
 * side by side, so Left and Right move there; the other two stack them for Up and Down.
 */
using Trivium.Game.Tests.Home;
using static Trivium.Game.Tests.Keyboard.HomeKeyboardTests;

namespace Trivium.Game.Tests.Keyboard;

/// <summary>The popups over the home screen from the keyboard: the sign-out question, the rating request, the daily bonus.</summary>
public sealed class PopupKeyboardTests
{
    [Theory]
    [InlineData("PopUpPanel", "Tab", "Card/CancelButton")]
    [InlineData("PopUpPanel", "Tab Right", "Card/OkButton")]
    [InlineData("PopUpPanel", "Tab Right Left", "Card/CancelButton")]
    [InlineData("PopUpPanel", "Shift+Tab", "Card/OkButton")]
    [InlineData("RatePanel", "Tab", "Card/RateButton")]
    [InlineData("RatePanel", "Tab Down", "Card/LaterButton")]
    [InlineData("RatePanel", "Tab Down Up", "Card/RateButton")]
    [InlineData("DailyBonusScript", "Tab", "Card/CollectButton")]
    [InlineData("DailyBonusScript", "Tab Down", "Card/DoubleButton")]
    public async Task Popups_keep_Tab_and_arrows_to_their_own_buttons(string popup, string keys, string focused)
    {
        await using var home = await HomeGame.StartAsync();
        home.Idle();
        var ui = home.Game.UI;
        // The name is also the node name in the expected path. Names other than the first two open
        // the daily bonus, so a new popup needs its own arm.
        Trivium.Game.App.BaseView view = popup switch { "PopUpPanel" => ui.popUpPanel, "RatePanel" => ui.ratePanel, _ => ui.dailybonusPanel };
        view.ShowView();
        home.Host.Step();
        Keys(home.Host, keys);
        Assert.Equal("Popups/" + popup + "/" + focused, Focused(home.Host));
    }
}

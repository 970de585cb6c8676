using Trivium.Engine.Automation;
using Trivium.Game.Tests.Home;

namespace Trivium.Game.Tests.App;

/// <summary>What the automation port says about where the game is.</summary>
public sealed class AutomationStateTests
{
    [Fact]
    public async Task The_top_screen_busy_and_alert_are_those_the_player_sees()
    {
        await using var home = await HomeGame.StartAsync();
        home.Idle();
        var state = home.Host.Loop.Services.Get<IAutomationState>();
        Assert.Equal(new AutomationState("DashBoardPanel", false, null, null), state.Read());

        // A layer or panel of a screen is that screen; a popup over it is the popup.
        home.Home.ViewPanel.SetActive(true);
        Assert.Equal("DashBoardPanel", state.Read().Screen);
        home.Home.ViewPanel.SetActive(false);
        home.Game.UI.dailybonusPanel.ShowView();
        Assert.Equal("DailyBonusScript", state.Read().Screen);
        home.Game.UI.dailybonusPanel.HideView();
        home.Home.HideView();
        home.Game.UI.playScreenPanel.ShowView();
        home.Game.UI.playScreenPanel.playerSearchPanel.SetActive(true);
        Assert.Equal("PlayScreenPanel", state.Read().Screen);

        // The busy veil and the alert are told apart from the screen.
        home.Game.UI.EnablePreloader();
        home.Game.UI.ShowAlert("Alert", "Please check");
        Assert.Equal(new AutomationState("PlayScreenPanel", true, "Alert", "Please check"), state.Read());
    }
}

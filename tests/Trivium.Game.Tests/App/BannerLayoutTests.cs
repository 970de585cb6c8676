using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.App;

/// <summary>
/// While a banner shows, every screen keeps its controls in the content area above it: none of them, nor
/// the visible part of one in a scrolling list, reaches into the banner's band, where it would be covered
/// and the keyboard focus would land out of sight.
/// </summary>
public sealed class BannerLayoutTests
{
    /// <summary>A signed-in player's game whose banner has loaded (or not).</summary>
    private static TestGame Game(bool banner)
    {
        var game = new GameBuilder().Api(FakeApi.InMemory()).Quiet().Build();
        game.SignedIn();
        if (banner) HeadlessPlatform.Of(game.Host.Loop).Ads.Last(AdKind.Banner).FinishLoad();
        game.Host.Step(2);
        Assert.Equal(banner ? UIManager.BannerContentBottom : 1f, game.UI.BannerPanel.AnchorMax.Y);
        return game;
    }

    /// <summary>The screens of the content area (each a focus scope of its own, every one built), shown one at a time.</summary>
    private static List<Node> Screens(TestGame game)
    {
        game.UI.Screens.BuildAll();
        return game.UI.BannerPanel.Children.Where(c => c.IsFocusScope).ToList();
    }

    /// <summary>The focusable controls of a shown screen with what of each is visible (inside every clipping parent).</summary>
    private static IEnumerable<(string Path, RectF Visible)> Controls(Node screen)
    {
        foreach (var f in screen.GetInChildren<IFocusable>(includeInactive: false))
        {
            if (f is not Behaviour { IsActiveAndEnabled: true } b || !f.CanFocus) continue;
            var visible = b.Node.Rect;
            for (var n = b.Node.Parent; n != null && visible.Width > 0 && visible.Height > 0; n = n.Parent)
                if (n.ClipChildren) visible = visible.Intersect(n.Rect);
            if (visible.Width <= 0 || visible.Height <= 0) continue;
            yield return (b.Node.Path, visible);
        }
    }

    private static IEnumerable<Node> Descendants(Node node) =>
        node.Children.SelectMany(c => Descendants(c).Prepend(c));

    private static void ShowOnly(TestGame game, Node screen)
    {
        foreach (var s in Screens(game)) s.SetActive(s == screen);
        game.Host.StepSeconds(0.5);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void No_screens_control_reaches_into_the_banners_band(bool banner)
    {
        using var game = Game(banner);
        float bandTop = GameLoop.DesignSize.Y * game.UI.BannerPanel.AnchorMax.Y;
        var screens = Screens(game);
        Assert.True(screens.Count >= 12, $"only {screens.Count} screens found");
        var faults = new List<string>();
        int panels = 0;
        foreach (var screen in screens)
        {
            ShowOnly(game, screen);
            var controls = Controls(screen).ToList();
            Assert.True(controls.Count > 0 || screen.Name == "LoadingScreen", $"{screen.Name} shows no control");
            foreach (var (path, visible) in controls)
            {
                if (visible.Bottom > bandTop + 0.5f) faults.Add($"{path} ends at {visible.Bottom:0.#} (band from {bandTop:0.#})");
                if (visible.X < -0.5f || visible.Right > GameLoop.DesignSize.X + 0.5f || visible.Y < -0.5f) faults.Add($"{path} leaves the screen: {visible}");
            }
            // The panels a screen opens over itself (a focus scope of their own), one at a time.
            foreach (var panel in Descendants(screen).Where(n => n.IsFocusScope && !n.ActiveSelf && n.Parent!.ActiveInHierarchy).ToList())
            {
                panel.SetActive(true);
                game.Host.StepSeconds(0.5);
                panels++;
                foreach (var (path, visible) in Controls(panel))
                    if (visible.Bottom > bandTop + 0.5f) faults.Add($"{path} ends at {visible.Bottom:0.#} (band from {bandTop:0.#})");
                panel.SetActive(false);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(panels >= 5, $"only {panels} panels over screens found");
    }

    [Fact]
    public void A_categorys_panel_of_many_quizzes_stays_above_the_banner()
    {
        using var game = Game(banner: true);
        var home = game.UI.dashBoardPanel;
        ShowOnly(game, home.Node);
        home.ViewPanel.SetActive(true);
        home.fitViewPanel!(30);
        game.Host.Step();
        float bandTop = GameLoop.DesignSize.Y * UIManager.BannerContentBottom;
        var card = home.ViewPanel.Find("Card")!.Rect;
        Assert.True(card.Bottom <= bandTop && card.Y >= 0, $"the card spans {card.Y:0.#} to {card.Bottom:0.#}");
        Assert.All(Controls(home.ViewPanel), c => Assert.True(c.Visible.Bottom <= bandTop, c.Path));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_results_badges_stay_below_the_players_card(bool banner, bool online)
    {
        using var game = Game(banner);
        var result = game.UI.winningScreen;
        var play = game.UI.playScreenPanel;
        play.IsMultiplayer = online;
        play.PlayedRobot = true;
        ShowOnly(game, result.Node);
        var card = result.Node.Find("PlayersCard")!.Rect;
        foreach (var badge in new[] { result.correctAnswerBtn, result.goldenCoinBtn, result.DiamondBtn }.Where(b => b.ActiveInHierarchy))
            Assert.True(badge.Rect.Y >= card.Bottom, $"{badge.Name} starts at {badge.Rect.Y:0.#}, inside the card (to {card.Bottom:0.#})");
    }
}

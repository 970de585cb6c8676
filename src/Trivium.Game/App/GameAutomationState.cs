using Trivium.Engine.Automation;
using Trivium.Engine.Core;

namespace Trivium.Game.App;

/// <summary>
/// Where the game is, for the automation port: the top screen (a shown popup over the content screens,
/// else the last shown content screen in drawing order), the busy indicator and the open alert.
/// </summary>
internal sealed class GameAutomationState(GameLoop loop) : IAutomationState
{
    public AutomationState Read()
    {
        using var current = loop.Context.Enter();
        if (UIManager.instance is not { } ui) return new AutomationState(null, false, null, null);
        string? screen = TopShown(loop.Root.Find("Popups")) ?? TopShown(ui.BannerPanel);
        var alert = ui.alert_panel;
        bool open = alert.isAlert;
        return new AutomationState(screen, ui.preLoader.ActiveInHierarchy,
            open ? alert.title_Text.Text : null, open ? alert.msg_Text.Text : null);
    }

    private static string? TopShown(Node? parent)
    {
        if (parent == null || !parent.ActiveInHierarchy) return null;
        var children = parent.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (children[i].ActiveInHierarchy && children[i].Get<BaseView>() != null) return children[i].Name;
        return null;
    }
}

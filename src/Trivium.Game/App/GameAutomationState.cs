using Trivium.Engine.Automation;
using Trivium.Engine.Core;

namespace Trivium.Game.App;

/// <summary>
/// Where the game is, for the automation port: the top screen (the screen of the last shown focus scope in
/// drawing order: a content screen, a popup over it, a full-screen advert), the busy indicator and the
/// open alert (both reported apart, not as the screen).
/// </summary>
internal sealed class GameAutomationState(GameLoop loop) : IAutomationState
{
    public AutomationState Read()
    {
        using var current = loop.Context.Enter();
        if (UIManager.instance is not { } ui) return new AutomationState(null, false, null, null);
        Node? top = null;
        Find(loop.Root, ui.preLoader, ui.alert_panel.Node, ref top);
        var alert = ui.alert_panel;
        bool open = alert.isAlert;
        return new AutomationState(ScreenOf(top), ui.preLoader.ActiveInHierarchy,
            open ? alert.title_Text.Text : null, open ? alert.msg_Text.Text : null);
    }

    /// <summary>The screen a scope belongs to (a layer of the play screen is the play screen); outside screens, its top node (an advert).</summary>
    private static string? ScreenOf(Node? scope)
    {
        if (scope == null) return null;
        for (var n = scope; n != null; n = n.Parent)
            if (n.Get<BaseView>() != null) return n.Name;
        var top = scope;
        while (top.Parent is { Parent: not null } up) top = up;
        return top.Name;
    }

    private static void Find(Node n, Node busy, Node alert, ref Node? found)
    {
        if (!n.ActiveInHierarchy || n == busy || n == alert) return;
        if (n.IsFocusScope) found = n;
        foreach (var c in n.Children) Find(c, busy, alert, ref found);
    }
}

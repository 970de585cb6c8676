/*
 * Paints a gradient on the given node, then adds six faint circles by fixed position and size.
 */
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Widgets;

namespace Trivium.Game.Scene;

/// <summary>The gradient behind every screen, with a few soft light circles for depth.</summary>
internal static class BackgroundBuilder
{
    public static void Build(Node node)
    {
        Ui.Gradient(node, Theme.BackgroundTop, Theme.BackgroundBottom);
        // The large glows stay at 4 to 5 percent opacity, while the small dots get 10 to 12
        // percent so they still show at their size.
        var glow = Color.White.WithAlpha(0.04f);
        Ui.Bubble(node, "GlowTopLeft", 40, 120, 260, glow);
        Ui.Bubble(node, "GlowRight", 700, 560, 220, glow);
        Ui.Bubble(node, "GlowBottom", 160, 1180, 300, Color.Hex("#FFC53D").WithAlpha(0.05f));
        Ui.Bubble(node, "DotA", 620, 250, 18, Color.White.WithAlpha(0.10f));
        Ui.Bubble(node, "DotB", 90, 860, 12, Color.White.WithAlpha(0.10f));
        Ui.Bubble(node, "DotC", 660, 980, 24, Color.Hex("#35D0F0").WithAlpha(0.12f));
    }
}

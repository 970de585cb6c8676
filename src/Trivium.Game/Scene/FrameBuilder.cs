using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Scene;

/// <summary>The title bar with a round back button that screens share.</summary>
internal static class FrameBuilder
{
    public const float TitleBarHeight = 160;

    /// <summary>The title bar: a round back button and a title, over the screen's top.</summary>
    public static Node TitleBar(Node screen, GameArt art, Action onBack, out Label title)
    {
        var bar = screen.Child("TitleBar").Band(0, TitleBarHeight);
        var back = Ui.Box(bar, "Back", Theme.Margin, 56, 72, 72);
        back.Add(new Image(Theme.Card) { CircleMask = true, Shadow = true });
        back.Add(new Button()).OnClick += onBack;
        Ui.Picture(Ui.Box(back, "Icon", 18, 18, 36, 36), art.Icon("back"));
        title = Ui.Text(Ui.Box(bar, "Title", 128, 56, 720 - 128 - Theme.Margin, 72), "", Theme.TitleSize, FontFace.Display, Theme.TextOnDark, HorizontalAlign.Left);
        return bar;
    }

}

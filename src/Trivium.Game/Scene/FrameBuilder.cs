using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Scene;

/// <summary>
/// Screen frames reached from the home screen whose content comes later: a title bar with a back
/// button (also used by screens that have content of their own).
/// </summary>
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

    /// <summary>The shop's frame: its title and a back button (and Escape) to the home screen.</summary>
    public static ShopPanel Shop(Node content, GameArt art) => HomeFrame(content, art, new ShopPanel(), "home_shop");

    private static T HomeFrame<T>(Node content, GameArt art, T screen, string titleKey) where T : BaseView
    {
        var view = Ui.Screen(content, screen);
        void Back()
        {
            SoundManager.instance?.ClickPress();
            view.HideView();
            UIManager.instance?.dashBoardPanel.ShowView();
        }
        TitleBar(view.Node, art, Back, out var title);
        view.Node.Add(new BackOnEscape(Back));
        title.Node.Add(new I18n.TranslatedText(titleKey));
        return view;
    }

    /// <summary>Escape on a screen runs its back action.</summary>
    private sealed class BackOnEscape(Action back) : Behaviour, ICancelHandler
    {
        public bool OnCancel()
        {
            back();
            return true;
        }
    }
}

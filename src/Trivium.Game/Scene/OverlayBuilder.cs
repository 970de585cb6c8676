using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;

namespace Trivium.Game.Scene;

/// <summary>The layers above the screens: the toast, the busy indicator and the alert box.</summary>
internal static class OverlayBuilder
{
    /// <summary>A dark pill near the bottom; a tap on it closes it.</summary>
    public static Message Toast(Node node)
    {
        node.Place(0.5f, 1, 0, -180, 600, 96);
        Ui.Surface(node, Theme.Toast, 48, shadow: true);
        var button = node.Add(new Button());
        var label = Ui.Text(node.Child("Text").Stretch(32, 8, 32, 8), "", 30, FontFace.BodyBold, Theme.TextOnDark, shrink: false);
        label.VerticalAlign = VerticalAlign.Middle;
        node.Add(new ScreenTransition());
        var toast = node.Add(new Message { _text = label });
        button.OnClick += toast.CloseButton;
        node.SetActive(false);
        return toast;
    }

    /// <summary>A dark veil that swallows the pointer, with a spinner in the middle.</summary>
    public static Node PreLoader(Node node)
    {
        node.Stretch();
        node.IsFocusScope = true;
        node.Add(new Image(Theme.Veil) { RaycastTarget = true });
        var disc = node.Child("Disc").Place(0.5f, 0.5f, 0, 0, 160, 160);
        Ui.Surface(disc, Theme.Toast, 80, shadow: true);
        PreLoaderSpinner(disc.Child("Spinner").Stretch(28, 28, 28, 28));
        node.SetActive(false);
        return node;
    }

    /// <summary>The alert box: a veil, a centred card with title, message and one OK button.</summary>
    public static AlertUI Alert(Node node)
    {
        node.Stretch();
        node.IsFocusScope = true;
        node.Add(new Image(Theme.Veil) { RaycastTarget = true });
        var card = node.Child("Card").Place(0.5f, 0.5f, 0, 0, 576, 420);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        card.Get<Image>()!.RaycastTarget = true;
        var title = Ui.Text(Ui.Box(card, "Title", 32, 36, 512, 52), "", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard);
        var message = Ui.Text(Ui.Box(card, "Message", 32, 100, 512, 170), "", 32, FontFace.Body, Theme.MutedOnCard, shrink: false);
        message.VerticalAlign = VerticalAlign.Middle;
        var ok = Ui.Pill(Ui.Box(card, "OkButton", 32, 296, 512, 92), "alert_ok", Theme.Primary, Theme.OnPrimary);
        var alert = node.Add(new AlertUI { title_Text = title, msg_Text = message });
        ok.OnClick += alert.OnOkButtonClick;
        node.SetActive(false);
        return alert;
    }

    private static void PreLoaderSpinner(Node node) => node.Add(new Spinner { Color = Theme.Primary });
}

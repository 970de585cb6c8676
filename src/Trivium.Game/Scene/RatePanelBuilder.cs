/*
 * Creates the rate popup under the given parent and returns its view, with the two choices
 * connected to the view's RatePress and LaterPress. The stars are plain pictures without handlers,
 * so they decorate the card and take no rating.
 */
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;

namespace Trivium.Game.Scene;

/// <summary>The rate panel: a veil and a card with five stars, the question, "Rate now" and "Later".</summary>
internal static class RatePanelBuilder
{
    public static RatePanel Build(Node popups, GameArt art)
    {
        var view = Ui.Screen(popups, new RatePanel());
        view.Node.Add(new ArrowNavigation());
        var node = view.Node;
        Ui.Surface(node.Child("Veil").Stretch(), Theme.Veil).RaycastTarget = true;
        var card = node.Child("Card").Place(0.5f, 0.5f, 0, 0, 576, 560);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true).RaycastTarget = true;

        var stars = Ui.Box(card, "Stars", 48, 36, 480, 96);
        var star = art.Icon("star");
        for (int i = 0; i < 5; i++)
        {
            float size = i == 2 ? 96 : i is 1 or 3 ? 84 : 72;
            // Each star is centred in a 96-unit column (5 * 96 = 480, the box's width) and stands
            // on a common base line. Star 1, at size 84, gets x = 96 + 6 = 102 and y = 12, ending
            // at 96 like the others.
            Ui.Picture(Ui.Box(stars, "Star" + i, i * 96 + (96 - size) / 2f, 96 - size, size, size), star);
        }
        Ui.Translated(Ui.Box(card, "Title", 32, 152, 512, 52), "rate_title", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard);
        Ui.Translated(Ui.Box(card, "Message", 32, 212, 512, 112), "rate_message", Theme.BodySize, FontFace.Body, Theme.MutedOnCard,
            shrink: false);
        Ui.Pill(Ui.Box(card, "RateButton", 32, 348, 512, Theme.ButtonHeight), "rate_now", Theme.Primary, Theme.OnPrimary).OnClick +=
            view.RatePress;
        Ui.LinkText(Ui.Box(card, "LaterButton", 32, 460, 512, 72), "rate_later", 30, Ui.Link).OnClick += view.LaterPress;
        return view;
    }
}

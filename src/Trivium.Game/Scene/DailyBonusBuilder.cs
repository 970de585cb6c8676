/*
 * Builds the daily bonus popup under the given parent and returns its script, which is created
 * first because the later steps store widgets in its fields and hook its methods to the buttons.
 * The day number, circle labels and amounts are created with empty text and handed to the script
 * through those fields. Positions inside the card are fixed numbers measured against its width of
 * 608.
 */
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Home;

namespace Trivium.Game.Scene;

/// <summary>The daily bonus popup: a card with its ribbon, the run of days, the offer and the two collect buttons.</summary>
internal static class DailyBonusBuilder
{
    private static readonly Color Tile = Color.Hex("#F4F0FD");

    public static DailyBonusScript Build(Node popups, GameArt art)
    {
        var view = Ui.Screen(popups, new DailyBonusScript());
        view.Node.Add(new ArrowNavigation());
        var node = view.Node;
        // The veil and the card both take the pointer, so a press beside the buttons lands on the
        // popup rather than on what lies beneath it.
        node.Add(new Image(Theme.Veil) { RaycastTarget = true });

        var card = node.Child("Card").Place(0.5f, 0.5f, 0, 20, 608, 820);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        card.Get<Image>()!.RaycastTarget = true;

        var ribbon = card.Child("Ribbon").Place(0.5f, 0, 0, -44, 420, 88);
        Ui.Surface(ribbon, Theme.Primary, 44, shadow: true);
        Ui.Translated(ribbon.Child("Title").Stretch(24, 0, 24, 0), "daily_title", 40, FontFace.Display, Theme.OnPrimary);

        // "Day" and the day's number.
        Ui.Translated(Ui.Box(card, "DayWord", 0, 70, 608, 44), "daily_day_word", 30, FontFace.BodyBold, Theme.MutedOnCard);
        view.dayText = Ui.Text(Ui.Box(card, "DayText", 0, 110, 608, 110), "", 96, FontFace.Display, Theme.TextOnCard);

        // The week: seven circles, past days ticked and today glowing.
        const float size = 64, gap = 12;
        // Centres the row in the card. Seven days need 7 * 64 + 6 * 12 = 520, which leaves 88, so
        // the first circle starts at 44.
        float left = (608 - (DailyBonusScript.DaysShown * size + (DailyBonusScript.DaysShown - 1) * gap)) / 2;
        // The three arrays share one index: entry i of each belongs to the same circle, so they
        // must be filled together and keep the same length.
        var circles = new Image[DailyBonusScript.DaysShown];
        var labels = new Label[DailyBonusScript.DaysShown];
        var ticks = new Node[DailyBonusScript.DaysShown];
        for (int i = 0; i < DailyBonusScript.DaysShown; i++)
        {
            var c = Ui.Box(card, "Day" + (i + 1), left + i * (size + gap), 240, size, size);
            circles[i] = c.Add(new Image(Tile) { CircleMask = true });
            labels[i] = Ui.Text(c.Child("Number").Stretch(), "", 28, FontFace.Display, Theme.TextOnCard);
            ticks[i] = c.Child("Tick").Stretch(16, 16, 16, 16);
            ticks[i].Add(new Image(art.Icon("tick")) { PreserveAspect = true });
        }
        view.dayCircles = circles;
        view.dayLabels = labels;
        view.dayTicks = ticks;

        // What the day pays.
        view.goldCoinText = Amount(card, "Gold", 48, art.Icon("coin"));
        view.diamondsText = Amount(card, "Diamonds", 320, art.Icon("diamond"));

        var collect = Ui.Pill(Ui.Box(card, "CollectButton", 48, 500, 512, Theme.ButtonHeight), "daily_collect", Theme.Primary, Theme.OnPrimary);
        collect.OnClick += view.CollectDailyBonus;
        var twice = Ui.Box(card, "DoubleButton", 48, 616, 512, Theme.ButtonHeight);
        var doubleButton = Ui.Pill(twice, "daily_double", Theme.Secondary, Theme.OnSecondary);
        doubleButton.OnClick += view.DoubleCollectDailyBonus;
        var play = twice.Child("Play").Place(0, 0.5f, 28, 0, 52, 52);
        Ui.Surface(play, Theme.OnSecondary, 26);
        Ui.Text(play.Child("Icon").Stretch(5, 0, 0, 2), "\u25B6", 24, FontFace.BodyBold, Theme.Secondary);

        Ui.Translated(Ui.Box(card, "ComeBack", 32, 730, 544, 70), "daily_come_back", 24, FontFace.Body, Theme.MutedOnCard, shrink: false);
        return view;
    }

    /// <summary>
    /// Builds one reward tile and returns only its empty amount label, since the icon and
    /// background need no later access.
    /// </summary>
    private static Label Amount(Node card, string name, float x, ITexture? icon)
    {
        var tile = Ui.Box(card, name, x, 336, 240, 130);
        Ui.Surface(tile, Tile, 24);
        tile.Child("Icon").Place(0.5f, 0, 0, 14, 56, 56).Add(new Image(icon) { PreserveAspect = true });
        return Ui.Text(tile.Child("Amount").SetRect(0, 74, 240, 48), "", 40, FontFace.Display, Theme.TextOnCard);
    }
}

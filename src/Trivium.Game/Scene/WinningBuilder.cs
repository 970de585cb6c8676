using System.Numerics;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Tweens;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Play;

namespace Trivium.Game.Scene;

/// <summary>
/// The result screen: the outcome word under a crown of stars, a card with both players (picture in a
/// ring, name, level, points) facing each other, the earnings badges (coins, diamonds, correct answers),
/// the running boosters, the double-coins video button, play-again and home, and a coin shower on top.
/// </summary>
internal static class WinningBuilder
{
    public const float CardTop = 250, CardHeight = 430;
    public const float ColumnWidth = 280;
    public const float ButtonsTop = 1072;

    public static WinningScreen Build(Node content, GameArt art, PlayScreenPanel play)
    {
        var view = Ui.Screen(content, new WinningScreen { playScreenPanel = play });
        var screen = view.Node;
        screen.Add(new ArrowNavigation());
        var placeholder = art.Get("Avatars/avatar_0.png");

        Ui.Gradient(screen.Child("Backdrop").Stretch(), Theme.BackgroundTop, Theme.BackgroundBottom).RaycastTarget = true;
        Ui.Bubble(screen, "GlowLeft", 40, 160, 150, Color.Hex("#FFFFFF0D"));
        Ui.Bubble(screen, "GlowRight", 690, 420, 140, Color.Hex("#35D0F014"));

        // Stars over the outcome: shown for a win or a draw, popping in.
        var stars = screen.Child("StarAnim").Place(0.5f, 0, 0, 28, 560, 120);
        var star = art.Icon("star");
        for (int i = 0; i < 5; i++)
        {
            float size = i == 2 ? 112 : i is 1 or 3 ? 88 : 64;
            float x = i * 112 + (112 - size) / 2f;
            Ui.Picture(Ui.Box(stars, "Star" + i, x, 120 - size, size, size), star);
        }
        stars.Animation(WinningScreen.StarAnimation, new TweenAnimation().Scale(0.4f, 1f, 0.45f, Ease.OutBack).Fade(0, 1, 0.25f));
        view.starAnim = stars;

        view.ResultText = Ui.Text(Ui.Box(screen, "ResultText", 60, 140, 600, 100), "", 88, FontFace.Display, Theme.Primary);
        view.ResultText.ShadowColor = Color.Hex("#00000055");
        var aloneTitle = Ui.Box(screen, "AloneTitle", 60, 120, 600, 100);
        Ui.Translated(aloneTitle, "result_score", 72, FontFace.Display, Theme.TextOnDark).ShadowColor = Color.Hex("#00000055");
        view.aloneTitle = aloneTitle;

        var card = Ui.Box(screen, "PlayersCard", 32, CardTop, 656, CardHeight);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        view.player1OnlineX = 24;
        view.player1AloneX = (656 - ColumnWidth) / 2f;
        var p1 = Column(card, "Player1", view.player1OnlineX, placeholder, Theme.Primary);
        (view.player1Column, view.Player1Image, view.Player1Text, view.Player1Level, view.Player1Points) = p1;

        var p2 = Column(card, "Player2", 656 - 24 - ColumnWidth, placeholder, Theme.Secondary);
        (view.Player2Obj, view.Player2Image, view.Player2Text, view.Player2Level, view.Player2Points) = p2;
        // The "VS" disc belongs to the opponent's column, so it goes with it when playing alone.
        var vs = Ui.Box(view.Player2Obj, "Versus", -(656 - 48 - 2 * ColumnWidth) / 2f - 36, 48, 72, 72);
        Ui.Surface(vs, Ui.Link, 36);
        Ui.Text(vs, "VS", 30, FontFace.Display, Theme.TextOnDark);

        // Earnings badges on one row; the correct-answers badge is placed by its anchors.
        view.goldenCoinBtn = Badge(screen, "GoldenCoinBadge", art.Icon("coin"), Theme.CoinRim, "result_coins", out view.collectGoldenCoinValue);
        Anchor(view.goldenCoinBtn, 0.124f, 0.323f);
        view.DiamondBtn = Badge(screen, "DiamondBadge", art.Icon("diamond"), Theme.DiamondRim, "result_diamonds", out view.collectDiamonsCoinValue);
        Anchor(view.DiamondBtn, 0.4f, 0.6f);
        view.correctAnswerBtn = Badge(screen, "CorrectAnswerBadge", art.Icon("tick"), Theme.Right, "result_correct_answers", out view.Player1CorrectAnswer);
        Anchor(view.correctAnswerBtn, WinningScreen.OnlineBadgeAnchors.Min.X, WinningScreen.OnlineBadgeAnchors.Max.X);

        var boosters = Ui.Box(screen, "Boosters", 32, 852, 656, 64);
        Ui.Surface(boosters, Ui.Chip, 32);
        Ui.Translated(Ui.Box(boosters, "Caption", 20, 0, 180, 64), "result_boosters", Theme.CaptionSize + 2, FontFace.BodyBold,
            Theme.MutedOnDark, HorizontalAlign.Left);
        view.xpBoosterIndicator = BoosterChip(boosters, "XpBooster", 204, art.Icon("xp_star"));
        view.coinBoosterIndicator = BoosterChip(boosters, "CoinBooster", 352, art.Icon("coin"));
        view.diamondsBoosterIndicator = BoosterChip(boosters, "DiamondBooster", 500, art.Icon("diamond"));

        var dbl = Ui.Box(screen, "DoubleCoinButton", 32, 948, 656, Theme.ButtonHeight);
        Ui.Pill(dbl, "result_double_coins", Theme.Secondary, Theme.OnSecondary).OnClick += view.DoublePointsClick;
        Ui.Picture(Ui.Box(dbl, "Video", 28, 22, 52, 52), art.Icon("play"));
        Ui.Picture(Ui.Box(dbl, "Coin", 656 - 80, 22, 52, 52), art.Icon("coin"));
        view.doubleCoinBtn = dbl;

        // In the double-coins button's place when the game was played alone.
        var practice = Ui.Box(screen, "PracticeNote", 32, 940, 656, 112);
        Ui.Surface(practice, Ui.Chip, 28);
        Ui.Translated(practice.Child("Text").Stretch(28, 8, 28, 8), "result_practice_note", Theme.CaptionSize + 2, FontFace.Body,
            Theme.TextOnDark, shrink: false);
        view.practiceNote = practice;
        practice.SetActive(false);

        var again = screen.Child("PlayAgainButton");
        again.AnchorMin = new Vector2(0, 0);
        again.AnchorMax = new Vector2(0.5f, 0);
        again.OffsetMin = new Vector2(WinningScreen.HomeRowMargin, ButtonsTop);
        again.OffsetMax = new Vector2(-WinningScreen.HomeRowGap, ButtonsTop + Theme.ButtonHeight);
        Ui.Pill(again, "result_play_again", Theme.Primary, Theme.OnPrimary).OnClick += view.PlayAgainClick;
        view.playAgainBtn = again;

        var home = screen.Child("HomeButton");
        home.AnchorMin = new Vector2(0.5f, 0);
        home.AnchorMax = new Vector2(1, 0);
        home.OffsetMin = new Vector2(WinningScreen.HomeRowGap, ButtonsTop);
        home.OffsetMax = new Vector2(-WinningScreen.HomeRowMargin, ButtonsTop + Theme.ButtonHeight);
        Ui.Pill(home, "result_home", Theme.Card, Ui.Link).OnClick += view.GoToHomeClick;
        view.homeBtn = home;

        var rain = screen.Child("CoinRain").Stretch().Add(new CoinRain());
        rain.Build(art.Icon("coin"));
        view.coinRain = rain;

        LevelUp(view, screen, art);

        stars.SetActive(false);
        return view;
    }

    /// <summary>The celebration of a new level: a gold card over the players, a star, "Level up!" and the level reached; a tap closes it.</summary>
    private static void LevelUp(WinningScreen view, Node screen, GameArt art)
    {
        var panel = screen.Child("LevelUp").Place(0.5f, 0, 0, CardTop + 60, 520, 300);
        Ui.Surface(panel, Theme.Primary, Theme.CardRadius, shadow: true);
        panel.Add(new Button()).OnClick += view.HideLevelUp;
        Ui.Picture(Ui.Box(panel, "Star", 260 - 48, 24, 96, 96), art.Icon("star"));
        Ui.Translated(Ui.Box(panel, "Title", 24, 128, 472, 64), "result_level_up", Theme.TitleSize, FontFace.Display, Theme.OnPrimary);
        view.levelUpText = Ui.Text(Ui.Box(panel, "Level", 24, 204, 472, 56), "", Theme.BodySize + 2, FontFace.BodyBold, Theme.OnPrimary);
        view.levelUpPanel = panel;
        panel.SetActive(false);
    }

    /// <summary>A player's column: picture in a coloured ring, name, level chip and points.</summary>
    private static (Node Column, Image Picture, Label Name, Label Level, Label Points) Column(Node card, string name, float x,
        ITexture? placeholder, Color ring)
    {
        var column = Ui.Box(card, name, x, 24, ColumnWidth, CardHeight - 48);
        var r = Ui.Box(column, "Ring", (ColumnWidth - 172) / 2f, 0, 172, 172);
        Ui.Surface(r, ring, 86, shadow: true).CircleMask = true;
        var picture = Ui.Picture(Ui.Box(r, "Picture", 6, 6, 160, 160), placeholder, circle: true);
        var label = Ui.Text(Ui.Box(column, "Name", 0, 188, ColumnWidth, 48), "", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard);
        var chip = Ui.Box(column, "LevelChip", (ColumnWidth - 168) / 2f, 244, 168, 40);
        Ui.Surface(chip, Theme.Primary, 20);
        var level = Ui.Text(chip.Child("Level").Stretch(10, 0, 10, 0), "", 24, FontFace.BodyBold, Theme.OnPrimary);
        var points = Ui.Text(Ui.Box(column, "Points", 0, 300, ColumnWidth, 64), "", 44, FontFace.Display, Ui.Link);
        return (column, picture, label, level, points);
    }

    /// <summary>An earnings badge: a white card with the icon, the amount and a caption under them.</summary>
    private static Node Badge(Node screen, string name, ITexture? icon, Color accent, string captionKey, out Label value)
    {
        var badge = screen.Child(name);
        Ui.Surface(badge, Theme.Card, 24, shadow: true);
        Ui.Surface(badge.Child("Accent").Band(0, 8, 24, 24), accent, 4);
        Ui.Picture(badge.Child("Icon").Place(0, 0, 10, 16, 44, 44), icon);
        value = Ui.Text(badge.Child("Value").Stretch(58, 12, 8, 52), "0", 36, FontFace.Display, Theme.TextOnCard);
        Ui.Translated(badge.Child("Caption").Stretch(6, 66, 6, 6), captionKey, 18, FontFace.BodyBold, Theme.MutedOnCard);
        return badge;
    }

    /// <summary>Places a badge on the earnings row by anchors between two horizontal fractions of the screen.</summary>
    private static void Anchor(Node badge, float left, float right)
    {
        var (min, max) = WinningScreen.OnlineBadgeAnchors;
        badge.AnchorMin = new Vector2(left, min.Y);
        badge.AnchorMax = new Vector2(right, max.Y);
        badge.OffsetMin = badge.OffsetMax = Vector2.Zero;
    }

    /// <summary>A booster chip on the boosters row: the kind's icon and its multiplier ("1x").</summary>
    private static Label BoosterChip(Node row, string name, float x, ITexture? icon)
    {
        var chip = Ui.Box(row, name, x, 6, 136, 52);
        Ui.Surface(chip, Theme.Card, 26);
        Ui.Picture(Ui.Box(chip, "Icon", 8, 6, 40, 40), icon);
        return Ui.Text(Ui.Box(chip, "Value", 52, 0, 76, 52), "1x", 30, FontFace.Display, Theme.TextOnCard);
    }
}

using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.Ads.House;
using Trivium.Game.App;

namespace Trivium.Game.Scene;

/// <summary>
/// The house advert layer: a banner strip in the band the content leaves free at the bottom, and one
/// full-screen advert (interstitial or rewarded video) over everything but the alert box.
/// </summary>
internal static class AdvertBuilder
{
    private static readonly Color Dark = Color.Hex("#1A0E3D");
    private static readonly Color AdMark = Color.Hex("#1F1A33CC");

    /// <summary>Builds the layer: <paramref name="banner"/> above the screens, <paramref name="screen"/> above the overlays.</summary>
    public static HouseAdOverlay Build(Node owner, Node banner, Node screen, GameArt art)
    {
        var overlay = new HouseAdOverlay();
        Banner(banner, overlay, art);
        FullScreen(screen, overlay, art);
        return owner.Add(overlay);
    }

    private static void Banner(Node node, HouseAdOverlay o, GameArt _)
    {
        // The band below the content while a banner shows: the bottom 0.11 of the screen.
        node.AnchorMin = new System.Numerics.Vector2(0, UIManager.BannerContentBottom);
        node.AnchorMax = System.Numerics.Vector2.One;
        node.OffsetMin = node.OffsetMax = System.Numerics.Vector2.Zero;
        Ui.Surface(node, Dark);
        var card = node.Child("Card").Stretch(16, 12, 16, 12);
        Ui.Surface(card, Theme.Card, 24, shadow: true);
        var button = card.Add(new Button());
        button.OnClick += o.BannerClick;
        o.bannerIcon = card.Child("Icon").Place(0, 0.5f, 14, 0, 92, 92).Add(new Image { PreserveAspect = true, Radius = 20 });
        o.bannerTitle = Ui.Text(card.Child("Title").SetRect(122, 10, 480, 44), "", 30, FontFace.Display, Theme.TextOnCard, HorizontalAlign.Left);
        o.bannerText = Ui.Text(card.Child("Text").SetRect(122, 56, 480, 52), "", 26, FontFace.Body, Theme.MutedOnCard, HorizontalAlign.Left);
        var mark = card.Child("AdMark").Place(1, 0, -12, 10, 104, 32);
        Ui.Surface(mark, AdMark, 16);
        Ui.Translated(mark.Child("Label").Stretch(8, 0, 8, 0), "ad_mark", 20, FontFace.BodyBold, Theme.TextOnDark);
        var play = card.Child("Play").Place(1, 1, -12, -8, 60, 60);
        Ui.Surface(play, Theme.Primary, 30);
        Ui.Text(play.Child("Icon").Stretch(6, 0, 0, 2), "\u25B6", 28, FontFace.BodyBold, Theme.OnPrimary);
        o.bannerNode = node;
        node.SetActive(false);
    }

    /// <summary>The full-screen advert, built hidden; its pictures load when it first shows.</summary>
    private static void FullScreen(Node node, HouseAdOverlay o, GameArt art)
    {
        // Hidden while it is built, so nothing of it loads or starts before it first shows.
        node.SetActive(false);
        node.Stretch();
        node.IsFocusScope = true;
        node.Add(new Image(Dark) { RaycastTarget = true });
        node.Add(new CancelForwarder(o));

        // The poster, drifting closer while a video runs; it fills the upper part of the screen.
        var frame = node.Child("Poster").SetRect(0, 0, 720, 960);
        o.screenPictureNode = frame.Child("Picture").Stretch();
        o.screenPicture = o.screenPictureNode.Add(new Image { PreserveAspect = true });
        // Coins and diamonds rising over the poster while a video runs.
        var sparkles = node.Child("Sparkles").SetRect(0, 0, 720, 960);
        var floaters = new Node[8];
        for (int i = 0; i < floaters.Length; i++)
        {
            floaters[i] = sparkles.Child("Sparkle" + i).SetRect(0, 0, 64, 64);
            string icon = i % 3 == 2 ? "diamond" : "coin";
            Ui.PictureOnShow(floaters[i], () => art.Icon(icon));
        }
        o.sparkles = sparkles;
        o.floaters = floaters;
        // The poster (it grows while a video runs) fades into the dark below it.
        var fade = node.Child("Fade").SetRect(0, 760, 720, 200);
        fade.Add(new Image { Gradient = new Gradient(new Color(26, 14, 61, 0), Dark) });
        node.Child("Below").SetRect(0, 958, 720, 322).Add(new Image(Dark));

        var mark = node.Child("AdMark").SetRect(32, 44, 120, 40);
        Ui.Surface(mark, AdMark, 20);
        Ui.Translated(mark.Child("Label").Stretch(8, 0, 8, 0), "ad_mark", 22, FontFace.BodyBold, Theme.TextOnDark);

        // Top right: the countdown ring, then the close button in its place.
        o.countdownNode = node.Child("Countdown").Place(1, 0, -32, 32, 88, 88);
        Ui.Surface(o.countdownNode, AdMark, 44);
        o.countdownRing = o.countdownNode.Child("Ring").Stretch(6, 6, 6, 6)
            .Add(new Image(Theme.Primary) { FillMethod = FillMethod.Radial, RingThickness = 8, FillAmount = 1 });
        o.countdownText = Ui.Text(o.countdownNode.Child("Seconds").Stretch(), "", 34, FontFace.Display, Theme.TextOnDark);

        var close = node.Child("CloseButton").Place(1, 0, -32, 32, 88, 88);
        Ui.Surface(close, Theme.Card, 44, shadow: true);
        o.closeButton = close.Add(new Button());
        o.closeButton.OnClick += o.CloseClick;
        Ui.Text(close.Child("Icon").Stretch(0, 0, 0, 6), "\u00D7", 56, FontFace.BodyBold, Theme.TextOnCard);
        close.SetActive(false);

        // Top left of a video: leave early (asks first).
        var leave = node.Child("LeaveButton").SetRect(168, 36, 56, 56);
        Ui.Surface(leave, AdMark, 28);
        o.leaveButton = leave.Add(new Button());
        o.leaveButton.OnClick += o.LeaveClick;
        Ui.PictureOnShow(leave.Child("Icon").Stretch(16, 16, 16, 16), () => art.Icon("cross"), Theme.TextOnDark);

        // The card with the advert's words and its play button.
        o.screenCard = node.Child("Card").SetRect(Theme.Margin, 880, 720 - 2 * Theme.Margin, 360);
        Ui.Surface(o.screenCard, Theme.Card, Theme.CardRadius, shadow: true);
        o.screenTitle = Ui.Text(Ui.Box(o.screenCard, "Title", 28, 24, 600, 60), "", 40, FontFace.Display, Theme.TextOnCard);
        o.screenText = Ui.Text(Ui.Box(o.screenCard, "Text", 28, 90, 600, 84), "", 28, FontFace.Body, Theme.MutedOnCard, shrink: false);
        o.rewardNode = Ui.Box(o.screenCard, "Reward", 28, 176, 600, 50);
        o.rewardText = Ui.Text(o.rewardNode, "", 30, FontFace.BodyBold, Color.Hex("#1E8C4E"));
        o.followButton = Ui.Pill(Ui.Box(o.screenCard, "FollowButton", 48, 240, 560, 92), "ad_play_now", Theme.Primary, Theme.OnPrimary);
        o.followButton.OnClick += o.FollowClick;

        // Asked when a video is left before its end.
        var confirm = node.Child("LeaveConfirm").Stretch();
        confirm.IsFocusScope = true;
        confirm.Add(new Image(Theme.Veil) { RaycastTarget = true });
        confirm.Add(new CancelForwarder(o));
        var card = confirm.Child("Card").Place(0.5f, 0.5f, 0, 0, 576, 360);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        Ui.Translated(Ui.Box(card, "Title", 32, 40, 512, 120), "ad_leave_question", 34, FontFace.Display, Theme.TextOnCard, shrink: false);
        o.leaveYes = Ui.Pill(Ui.Box(card, "LeaveButton", 32, 180, 244, 88), "ad_leave", Theme.Secondary, Theme.OnSecondary, 30);
        o.leaveYes.OnClick += o.LeaveConfirmed;
        o.leaveNo = Ui.Pill(Ui.Box(card, "KeepButton", 300, 180, 244, 88), "ad_keep_watching", Theme.Primary, Theme.OnPrimary, 30);
        o.leaveNo.OnClick += o.LeaveCancelled;
        o.leaveConfirm = confirm;
        confirm.SetActive(false);

        o.screenNode = node;
    }

    /// <summary>Escape on the full-screen advert goes to the advert layer.</summary>
    private sealed class CancelForwarder(HouseAdOverlay overlay) : Behaviour, ICancelHandler
    {
        public bool OnCancel() => overlay.OnCancel();
    }
}

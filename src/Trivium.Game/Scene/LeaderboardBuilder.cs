using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Home;

namespace Trivium.Game.Scene;

/// <summary>
/// The leaderboard screen: a back button and the board's title, a podium of three places (the first in
/// the middle and raised, each with its picture in a ring, name and points on a pedestal), and a white
/// card with the scrolling list of further rows (rank, picture, name, level, points).
/// </summary>
internal static class LeaderboardBuilder
{
    public const float RowHeight = 108;
    public const float ListTop = 668;
    public const float EmptyCardTop = 340, EmptyCardHeight = 560;

    private static readonly Color Gold = Color.Hex("#FFC53D");
    private static readonly Color Silver = Color.Hex("#D5D9E8");
    private static readonly Color Bronze = Color.Hex("#E7A06B");
    private static readonly Color RowTint = Color.Hex("#F6F3FD");
    private static readonly Color Pedestal = Color.Hex("#FFFFFF26");

    public static LeaderboardPanel Build(Node content, GameArt art)
    {
        var view = Ui.Screen(content, new LeaderboardPanel());
        var screen = view.Node;
        screen.Add(new ArrowNavigation());
        var placeholder = art.Get("Avatars/avatar_0.png");

        // The screen covers the one underneath: its own background, which also takes the pointer.
        Ui.Gradient(screen.Child("Backdrop").Stretch(), Theme.BackgroundTop, Theme.BackgroundBottom).RaycastTarget = true;
        Ui.Bubble(screen, "GlowLeft", 60, 330, 170, Color.Hex("#FFFFFF0D"));
        Ui.Bubble(screen, "GlowRight", 680, 190, 130, Color.Hex("#35D0F014"));

        var back = Ui.Box(screen, "BackButton", 32, 40, 88, 88);
        Ui.Surface(back, Ui.Chip, 44);
        Ui.Picture(Ui.Box(back, "Icon", 20, 20, 48, 48), art.Icon("back"));
        back.Add(new Button()).OnClick += view.BackBtnPress;

        view.LaederboardNameText = Ui.Text(Ui.Box(screen, "Title", 136, 40, 448, 88), LeaderboardPanel.GlobalTitle,
            40, FontFace.Display, Theme.TextOnDark);
        // A long board name takes a second line before it shrinks, and never below a readable size.
        view.LaederboardNameText.Wrap = true;
        view.LaederboardNameText.MinSize = 26;
        Ui.Picture(Ui.Box(screen, "Trophy", 600, 44, 80, 80), art.Icon("trophy"));

        var podium = Ui.Box(screen, "Podium", 32, 150, 656, 500);
        (view.player2Obj, view.player2_pp, view.player2_name, view.player2_points) = Place(podium, "Player2", 0, 2, Silver, placeholder, art);
        (view.player3Obj, view.player3_pp, view.player3_name, view.player3_points) = Place(podium, "Player3", 2, 3, Bronze, placeholder, art);
        (view.player1Obj, view.player1_pp, view.player1_name, view.player1_points) = Place(podium, "Player1", 1, 1, Gold, placeholder, art);

        var card = Ui.Box(screen, "ListCard", 32, ListTop, 656, 1280 - ListTop - 32);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true).RaycastTarget = true;
        view.listCard = card;
        var list = card.Child("List").Stretch(0, 16, 0, 16);
        var scroll = list.Add(new ScrollView());
        scroll.Content.Add(new VerticalLayout { FitHeight = true, StretchChildren = true, Spacing = 8, Padding = new Padding(16, 0, 16, 0) });
        view.listScroll = scroll;
        view.parents = scroll.Content;
        view.playerRowTemplate = parent => Row(parent, placeholder);
        view.rowGap = 8;
        view.rowStride = RowHeight + view.rowGap;

        view.listCardRect = (32, ListTop, 656, 1280 - ListTop - 32);
        // A board nobody is on yet: the card moves up into the podium's place with an invitation to play.
        view.emptyCardRect = (32, EmptyCardTop, 656, EmptyCardHeight);
        view.emptyNotice = Ui.Box(card, "Empty", 40, 56, 576, EmptyCardHeight - 112);
        Ui.Picture(Ui.Box(view.emptyNotice, "Star", 224, 0, 128, 128), art.Icon("star"));
        Ui.Translated(Ui.Box(view.emptyNotice, "Text", 0, 156, 576, 120), "leaderboard_empty", 34, FontFace.Display,
            Theme.TextOnCard, shrink: false);
        Ui.Pill(Ui.Box(view.emptyNotice, "Play", 128, 312, 320, 88), "leaderboard_play", Theme.Primary, Theme.OnPrimary).OnClick += view.BackBtnPress;
        view.emptyNotice.SetActive(false);

        // Players only on the podium: under it, in the list's place, an invitation to join them.
        view.inviteNotice = Ui.Box(screen, "Invite", 32, ListTop + 24, 656, 300);
        Ui.Surface(view.inviteNotice, Ui.Chip, Theme.CardRadius);
        Ui.Translated(Ui.Box(view.inviteNotice, "Text", 40, 36, 576, 108), "leaderboard_invite", 32, FontFace.BodyBold,
            Theme.TextOnDark, shrink: false);
        Ui.Pill(Ui.Box(view.inviteNotice, "Play", 168, 172, 320, 88), "leaderboard_play", Theme.Primary, Theme.OnPrimary).OnClick += view.BackBtnPress;
        view.inviteNotice.SetActive(false);

        foreach (var place in view.PodiumPlaces) place.SetActive(false);
        return view;
    }

    /// <summary>
    /// One podium place in column <paramref name="column"/> (0 left, 1 middle, 2 right): picture in a ring
    /// of the place's colour, the name, the points and a pedestal whose height follows the place.
    /// </summary>
    private static (Node Place, Image Picture, Label Name, Label Points) Place(Node podium, string name, int column, int place,
        Color medal, ITexture? placeholder, GameArt art)
    {
        const float w = 208, gap = 16;
        float avatar = place == 1 ? 160 : 128;
        float pedestal = place switch { 1 => 150, 2 => 112, _ => 84 };
        float h = 500;
        var node = Ui.Box(podium, name, column * (w + gap), 0, w, h);

        float pedestalTop = h - pedestal;
        float avatarTop = pedestalTop - 128 - avatar;

        if (place == 1) Ui.Picture(Ui.Box(node, "Crown", (w - 72) / 2f, avatarTop - 64, 72, 72), art.Icon("star"));

        var ring = Ui.Box(node, "Ring", (w - avatar - 12) / 2f, avatarTop, avatar + 12, avatar + 12);
        Ui.Surface(ring, medal, (avatar + 12) / 2f, shadow: true).CircleMask = true;
        // The picture node is the one scaled for another player's picture; the circle keeps it in its ring.
        var picture = Ui.Picture(Ui.Box(ring, "Picture", 6, 6, avatar, avatar), placeholder, circle: true);

        var label = Ui.Text(Ui.Box(node, "Name", 0, avatarTop + avatar + 20, w, 44), "", 28, FontFace.BodyBold, Theme.TextOnDark);
        var chip = Ui.Box(node, "PointsChip", 24, avatarTop + avatar + 68, w - 48, 44);
        Ui.Surface(chip, Ui.Chip, 22);
        var points = Ui.Text(chip.Child("Points").Stretch(12, 0, 12, 0), "", 26, FontFace.Display, medal);

        var block = Ui.Box(node, "Pedestal", 8, pedestalTop, w - 16, pedestal + 40);
        Ui.Gradient(block, Pedestal, Color.Hex("#FFFFFF0A"), 24);
        Ui.Text(Ui.Box(block, "Place", 0, 12, w - 16, 64), place.ToString(System.Globalization.CultureInfo.InvariantCulture),
            56, FontFace.Display, medal.WithAlpha(0.85f));
        return (node, picture, label, points);
    }

    /// <summary>The row template: rank, picture, name with the level under it, and the points.</summary>
    private static PlayerLeaderboardDataScript Row(Node parent, ITexture? placeholder)
    {
        var row = parent.Child("Row").SetRect(0, 0, 624, RowHeight);
        Ui.Surface(row, RowTint, 24);
        var script = row.Add(new PlayerLeaderboardDataScript());
        script.player_number = Ui.Text(Ui.Box(row, "Rank", 8, 0, 72, RowHeight), "", 32, FontFace.Display, Ui.Link);
        var ring = Ui.Box(row, "Ring", 84, 14, 80, 80);
        Ui.Surface(ring, Theme.Card, 40).CircleMask = true;
        script.player_pp = Ui.Picture(Ui.Box(ring, "Picture", 4, 4, 72, 72), placeholder, circle: true);
        script.player_fullName = Ui.Text(Ui.Box(row, "Name", 180, 16, 268, 42), "", 28, FontFace.BodyBold, Theme.TextOnCard, HorizontalAlign.Left);
        script.player_level = Ui.Text(Ui.Box(row, "Level", 180, 58, 268, 34), "", Theme.CaptionSize, FontFace.Body, Theme.MutedOnCard, HorizontalAlign.Left);
        var chip = Ui.Box(row, "PointsChip", 460, 28, 148, 52);
        Ui.Surface(chip, Theme.Primary, 26);
        script.player_pts = Ui.Text(chip.Child("Points").Stretch(10, 0, 10, 0), "", 26, FontFace.Display, Theme.OnPrimary);
        return script;
    }
}

using System.Numerics;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Home;

namespace Trivium.Game.Scene;

/// <summary>
/// The home screen: the header (avatar with a white ring, first name, level, coin and diamond chips),
/// a vertical list holding the slider (656 x 300 pages with arrows and dots) and the categories (title
/// row with view-all and ranking buttons over a horizontal row of 220 x 290 quiz cards), the category
/// view panel, and the bottom bar (home, achievements, leaderboard, shop, settings).
/// <para>
/// Quiz entries are 118 x 155 layout units; the rows and the view panel's grid are drawn enlarged, so
/// the entries show as 220 x 290 cards in a row and a little smaller in the panel.
/// </para>
/// </summary>
internal static class DashBoardBuilder
{
    public const float HeaderHeight = 200;
    public const float BottomBarHeight = 120;

    public const float SliderWidth = 656, SliderHeight = 300;
    public const float CategoryHeight = 372;
    public const float CardWidth = 220, CardHeight = 290;

    /// <summary>How much a category row enlarges its 118 x 155 entries (to 220 wide).</summary>
    public static readonly float RowScale = CardWidth / DashBoardPanel.QuizEntrySize.X;

    /// <summary>How much the view panel's grid enlarges its entries.</summary>
    public const float PanelScale = 1.7f;

    /// <summary>
    /// The shipped pictures the home screen shows as it opens: building it asks for each (a start that opens
    /// on it has them decoded side by side beforehand). <paramref name="ownPicture"/> is the player's
    /// record of a picture: a built-in avatar's number, or an address (downloaded, not shipped).
    /// </summary>
    internal static IEnumerable<string> Pictures(string ownPicture)
    {
        string[] shown =
        [
            "Avatars/avatar_0.png", "Icons/coin.png", "Icons/diamond.png", "logo.png", "Icons/star.png", "Icons/trophy.png",
            "Icons/cross.png", "Icons/home.png", "Icons/shop.png", "Icons/gear.png",
        ];
        foreach (var picture in shown) yield return picture;
        if (ownPicture.Length <= 1 && Data.UserDetail.AvatarIndex(ownPicture) is { } avatar and > 0 and < GameArt.AvatarCount)
            yield return $"Avatars/avatar_{avatar}.png";
    }

    public static DashBoardPanel Build(Node content, GameArt art)
    {
        var view = Ui.Screen(content, new DashBoardPanel());
        var screen = view.Node;
        // Arrows move spatially over the whole screen; the header, the slider, each row and the bar keep Left and Right to themselves.
        screen.Add(new ArrowNavigation());

        var header = screen.Child("Header").Band(0, HeaderHeight);
        header.Add(new ArrowNavigation { Vertical = false });
        var ring = Ui.Box(header, "AvatarRing", 32, 52, 104, 104);
        Ui.Surface(ring, Theme.Card, 52).CircleMask = true;
        ring.Get<Image>()!.Shadow = true;
        view.profileImage = Ui.Picture(Ui.Box(ring, "Avatar", 4, 4, 96, 96), art.Get("Avatars/avatar_0.png"), circle: true);
        ring.Add(new Button()).OnClick += view.OnProfileButtonClick;

        view.PlayerName = Ui.Text(Ui.Box(header, "PlayerName", 152, 58, 172, 48), "", 34, FontFace.Display, Theme.TextOnDark, HorizontalAlign.Left);
        var levelChip = Ui.Box(header, "LevelChip", 152, 110, 150, 40);
        Ui.Surface(levelChip, Theme.Primary, 20);
        view.levelText = Ui.Text(Ui.Box(levelChip, "LevelText", 12, 0, 126, 40), "", 26, FontFace.BodyBold, Theme.OnPrimary);

        view.goldenCoinText = Chip(Ui.Box(header, "CoinChip", 336, 74, 172, 60), art.Icon("coin"), view.FreeCoincheck, view.FreeCoinPress);
        view.diamomdCoinText = Chip(Ui.Box(header, "DiamondChip", 516, 74, 172, 60), art.Icon("diamond"), view.FreeCoinPress, view.FreeCoinPress);

        var list = screen.Child("List");
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = Vector2.One;
        list.OffsetMin = new Vector2(0, HeaderHeight);
        list.OffsetMax = new Vector2(0, -BottomBarHeight + 20);
        var listScroll = list.Add(new ScrollView(horizontal: false, vertical: true));
        var listContent = listScroll.Content;
        listContent.Add(new VerticalLayout { FitHeight = true, StretchChildren = true, Padding = new Padding(0, 0, 0, 40) });
        view.categoryViewport = list;

        Slider(view, listContent, art);
        view.categoryParent = listContent;
        view.categoryTemplate = parent => CategoryEntry(parent, view, art);
        view.quizTemplate = parent => QuizEntry(parent, art);

        BottomBar(screen, view, art);
        ViewPanel(screen, view, art);
        return view;
    }

    /// <summary>A balance chip: dark pill (a button to the shop), icon overlapping its left end, the amount, and a "+" button.</summary>
    private static Label Chip(Node chip, ITexture? icon, Action onPlus, Action onChip)
    {
        var pill = Ui.Box(chip, "Pill", 20, 6, 152, 48);
        var face = Ui.Surface(pill, Ui.Chip, 24);
        pill.Add(new Button { Target = face }).OnClick += onChip;
        Ui.Picture(Ui.Box(chip, "Icon", 0, 0, 60, 60), icon);
        var plus = Ui.Box(chip, "Plus", 138, 14, 28, 28);
        var plusFace = Ui.Surface(plus, Theme.Right, 14);
        Ui.Text(plus, "+", 30, FontFace.BodyBold, Theme.TextOnDark);
        // A touch target larger than the drawn "+"; its focus ring and shade go on the "+".
        Ui.Box(chip, "PlusButton", 112, 0, 60, 60).Add(new Button { Target = plusFace }).OnClick += onPlus;
        return Ui.Text(Ui.Box(chip, "Amount", 62, 6, 74, 48), "0", 26, FontFace.Display, Theme.TextOnDark);
    }

    // ---- slider --------------------------------------------------------------------------------------

    private static void Slider(DashBoardPanel view, Node listContent, GameArt art)
    {
        var block = listContent.Child("Slider").SetRect(0, 0, 720, SliderHeight + 64);
        block.Add(new ArrowNavigation { Vertical = false });
        var card = Ui.Box(block, "Card", 32, 12, SliderWidth, SliderHeight);
        Ui.Gradient(card, Color.Hex("#4B2A8C"), Color.Hex("#35D0F0"), Theme.CardRadius).Shadow = true;

        var pagerNode = Ui.Box(block, "Pager", 32, 12, SliderWidth, SliderHeight);
        var scroll = pagerNode.Add(new ScrollView(horizontal: true, vertical: false)
        {
            Inertia = false,
            // The pager's snap animation reads the elasticity: about 0.2 s to settle on a page.
            Elasticity = 0.6f,
        });
        scroll.Content.Add(new HorizontalLayout { FitWidth = true });
        var pager = pagerNode.Add(new SnapScrollRect());
        view.SliderImagePerant = scroll.Content;
        view.slider_scroll = pager;

        // The arrows sit under the card at both ends of the dots' row: over the page they would hide
        // its text and faces.
        pager.prevBtn = Arrow(block, "Prev", 32, "<", pager.PreviousPage);
        pager.nextBtn = Arrow(block, "Next", 32 + SliderWidth - ArrowSize, ">", pager.NextPage);
        pager.InitPoints(0);

        Ui.Box(block, "Dots", 32, 12 + SliderHeight + 12, SliderWidth, 28).Add(new SliderDots { pager = pager });

        var placeholder = art.Get("logo.png");
        view.sliderPageTemplate = parent =>
        {
            var page = parent.Child("Page" + parent.Children.Count).SetRect(0, 0, SliderWidth, SliderHeight);
            Ui.Picture(page.Child("Picture").Stretch(), placeholder);
            var script = page.Add(new SliderScript());
            page.Add(new Button { FocusRingRadius = Theme.CardRadius }).OnClick += script.UrlOpen;
            return script;
        };
    }

    private const float ArrowSize = 48;

    private static Node Arrow(Node block, string name, float x, string glyph, Action onClick)
    {
        var arrow = Ui.Box(block, name, x, 12 + SliderHeight + 26 - ArrowSize / 2f, ArrowSize, ArrowSize);
        arrow.Add(new Image(Ui.Chip) { CircleMask = true });
        arrow.Add(new Button()).OnClick += onClick;
        Ui.Text(arrow.Child("Glyph").Stretch(0, 0, 0, 4), glyph, 30, FontFace.Display, Theme.TextOnDark);
        return arrow;
    }

    // ---- categories ----------------------------------------------------------------------------------

    private static CategoryScript CategoryEntry(Node parent, DashBoardPanel view, GameArt art)
    {
        var entry = parent.Child("Category" + parent.Children.Count).SetRect(0, 0, 720, CategoryHeight);
        var script = entry.Add(new CategoryScript { rend = entry, viewport = view.categoryViewport });

        var iconBack = Ui.Box(entry, "IconBack", 32, 10, 52, 52);
        Ui.Surface(iconBack, Theme.Card, 26);
        script.category_icon = Ui.Picture(Ui.Box(iconBack, "Icon", 6, 6, 40, 40), art.Icon("star"));
        script.categoryNameText = Ui.Text(Ui.Box(entry, "Name", 96, 8, 330, 56), "", 32, FontFace.Display, Theme.TextOnDark, HorizontalAlign.Left);

        var viewAll = Ui.Box(entry, "ViewAll", 434, 14, 120, 44);
        Ui.Surface(viewAll, Ui.Chip, 22);
        viewAll.Add(new Button()).OnClick += script.ViewClick;
        Ui.Translated(viewAll.Child("Label").Stretch(8, 0, 8, 0), "home_view_all", 22, FontFace.BodyBold, Theme.TextOnDark);

        var ranking = Ui.Box(entry, "Ranking", 564, 14, 124, 44);
        Ui.Surface(ranking, Theme.Primary, 22);
        ranking.Add(new Button()).OnClick += script.RankingClick;
        Ui.Picture(Ui.Box(ranking, "Icon", 10, 8, 28, 28), art.Icon("trophy"));
        Ui.Translated(Ui.Box(ranking, "Label", 40, 0, 78, 44), "home_ranking", 22, FontFace.BodyBold, Theme.OnPrimary);

        // The row is laid out in entry units (118 x 155 cards) and drawn enlarged to 220 x 290.
        float s = RowScale, w = 720 / s, h = 310 / s;
        var row = Ui.Box(entry, "Row", 360 - w / 2f, 62 + 155 - h / 2f, w, h);
        row.Scale = s;
        row.Add(new ArrowNavigation { Vertical = false });
        var rowScroll = row.Add(new ScrollView(horizontal: true, vertical: false));
        rowScroll.Content.Add(new HorizontalLayout
        {
            FitWidth = true,
            ChildAlignment = ChildAlignment.MiddleLeft,
            Spacing = Theme.Gap / s,
            Padding = new Padding(Theme.Margin / s, 0, Theme.Margin / s, 0),
        });
        script.QuizParent = rowScroll.Content;
        return script;
    }

    /// <summary>One quiz card, 118 x 155 layout units: icon, name, white rounded card.</summary>
    private static QuizScript QuizEntry(Node parent, GameArt art)
    {
        var entry = parent.Child("Quiz" + parent.Children.Count).SetRect(0, 0, DashBoardPanel.QuizEntrySize.X, DashBoardPanel.QuizEntrySize.Y);
        var face = entry.Add(new Image(Theme.Card) { Radius = 15, Shadow = true, ShadowOffset = 3, ShadowBlur = 6 });
        var script = entry.Add(new QuizScript());
        entry.Add(new Button { Target = face }).OnClick += script.OnButtonClick;

        var iconBack = Ui.Box(entry, "IconBack", 9, 9, 100, 88);
        Ui.Surface(iconBack, Theme.CardPressed, 11);
        script.quiz_icon = Ui.Picture(Ui.Box(iconBack, "Icon", 8, 4, 84, 80), art.Icon("star"));
        var name = Ui.Box(entry, "Name", 7, 100, 104, 50);
        script.quiz_name_text = name.Add(new Label("", 15, Theme.TextOnCard, FontFace.BodyBold)
        {
            Align = HorizontalAlign.Center,
            VerticalAlign = VerticalAlign.Middle,
            Wrap = true,
            ShrinkToFit = true,
            MinSize = 11,
        });
        return script;
    }

    // ---- view panel ----------------------------------------------------------------------------------

    private static void ViewPanel(Node screen, DashBoardPanel view, GameArt art)
    {
        var panel = screen.Child("ViewPanel").Stretch();
        panel.IsFocusScope = true;
        panel.Add(new Image(Theme.Veil) { RaycastTarget = true });
        panel.Add(new ArrowNavigation());
        panel.Add(new EscapeAction(view.OnViewCloseClick));
        var card = Ui.Box(panel, "Card", 16, 120, 688, 1060);
        Ui.Gradient(card, Theme.BackgroundTop, Theme.BackgroundBottom, Theme.CardRadius).Shadow = true;
        card.Get<Image>()!.RaycastTarget = true;
        view.viewTitle = Ui.Text(Ui.Box(card, "Title", 32, 24, 520, 64), "", 40, FontFace.Display, Theme.TextOnDark, HorizontalAlign.Left);
        var close = Ui.Box(card, "Close", 688 - 32 - 72, 20, 72, 72);
        close.Add(new Image(Theme.Card) { CircleMask = true, Shadow = true });
        close.Add(new Button()).OnClick += view.OnViewCloseClick;
        Ui.Picture(Ui.Box(close, "Icon", 20, 20, 32, 32), art.Icon("cross"));

        float s = PanelScale, w = 656 / s, h = 940 / s;
        var grid = Ui.Box(card, "Scroll", 344 - w / 2f, 108 + 470 - h / 2f, w, h);
        grid.Scale = s;
        var scroll = grid.Add(new ScrollView(horizontal: false, vertical: true));
        scroll.Content.Add(new GridLayout
        {
            CellSize = DashBoardPanel.QuizEntrySize,
            Constraint = 3,
            Spacing = new Vector2(10, 12),
            Padding = new Padding(10, 8, 10, 24),
            ChildAlignment = ChildAlignment.UpperCenter,
            FitHeight = true,
        });
        view.ViewPanel = panel;
        view.viewParent = scroll.Content;
        view.viewScroll = scroll;
        // The card takes the height its quizzes need (up to the whole screen, where the grid scrolls)
        // and stands in the middle of the content area, so a category of three quizzes is not a tall card half empty.
        view.fitViewPanel = count =>
        {
            int rows = Math.Max(1, (count + 2) / 3);
            float content = (8 + rows * DashBoardPanel.QuizEntrySize.Y + (rows - 1) * 12 + 24) * s;
            float gridHeight = Math.Min(940, content);
            float cardHeight = 108 + gridHeight + 24;
            // Centred on the content area, so it stays above a banner that shortens it.
            card.Place(0.5f, 0.5f, 0, 10, 688, cardHeight);
            // The grid is scaled about its centre: its box is placed so that the scaled grid starts under the title.
            grid.SetRect(344 - w / 2f, 108 + gridHeight / 2f - gridHeight / s / 2f, w, gridHeight / s);
        };
        panel.SetActive(false);
    }

    // ---- bottom bar ----------------------------------------------------------------------------------

    private static void BottomBar(Node screen, DashBoardPanel view, GameArt art)
    {
        var bar = screen.Child("BottomBar");
        bar.Add(new ArrowNavigation { Vertical = false });
        bar.AnchorMin = new Vector2(0, 1);
        bar.AnchorMax = new Vector2(1, 1);
        bar.OffsetMin = new Vector2(0, -BottomBarHeight);
        bar.OffsetMax = new Vector2(0, 40);
        Ui.Surface(bar, Theme.Card, 36, shadow: true).ShadowOffset = -6;
        bar.Get<Image>()!.RaycastTarget = true;

        (string Name, string Icon, string Key, Action OnClick)[] items =
        [
            ("HomeButton", "home", "home_title", view.HomeBtnPress),
            ("AchievementsButton", "star", "home_achievements", () => UIManager.instance?.AchievementPanelPress()),
            ("LeaderboardButton", "trophy", "home_leaderboard", view.OnLeaderboardButtonClick),
            ("ShopButton", "shop", "home_shop", view.FreeCoinPress),
            ("SettingsButton", "gear", "home_settings", view.OnSettingButtonClick),
        ];
        float w = 720f / items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            var item = Ui.Box(bar, items[i].Name, i * w, 0, w, BottomBarHeight);
            item.Add(new Button()).OnClick += items[i].OnClick;
            if (i == 0)
            {
                Ui.Surface(Ui.Box(item, "Selected", (w - 104) / 2f, 10, 104, 64), Color.Hex("#FFC53D33"), 32);
            }
            Ui.Picture(Ui.Box(item, "Icon", (w - 56) / 2f, 14, 56, 56), art.Icon(items[i].Icon));
            Ui.Translated(Ui.Box(item, "Label", 4, 76, w - 8, 32), items[i].Key, 22, FontFace.BodyBold,
                i == 0 ? Ui.Link : Theme.MutedOnCard);
        }
    }
}

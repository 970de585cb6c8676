/*
 * Builds the shop screen's node tree in code and hands the parts that change later to the
 * ShopPanel, which handles the purchases. Build runs top to bottom: header, scrolling list, hidden
 * booster popup, then the sections, whose tiles come from BoosterOffers and StoreGrants.All. The
 * popup has to exist before the booster tiles, because each of them looks up the popup's labels by
 * path. Each row of buttons is also added to view.navigation in screen order. Dialog is a separate
 * entry point that builds the store dialog in the popups layer and relies on the positions of the
 * header's balance chips.
 */
using System.Globalization;
using System.Numerics;
using Trivium.Engine;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.Shop;

namespace Trivium.Game.Scene;

/// <summary>
/// The shop: a header (back, title, balance chips; the player's picture, first name and level), then
/// vertically scrolling sections of 200 x 240 tiles: boosters by kind (for coins or diamonds, and from
/// the store), coin packs and diamond packs with a rewarded-video tile each, and the advert removal.
/// Also the booster confirmation popup and the store dialog.
/// </summary>
internal static class ShopBuilder
{
    /// <summary>
    /// Covers the title bar (120) and the player band under it (232 - 120 = 112). Build starts the
    /// scrolling list at this same offset, so a change here moves both the band and the list.
    /// </summary>
    public const float HeaderHeight = 232;
    /// <summary>
    /// Texts and icons inside the tiles sit at fixed coordinates chosen for this size; only the
    /// bottom pills and the full-width labels are computed from it. Changing it means checking the
    /// literal positions in the tile methods too.
    /// </summary>
    public const float TileWidth = 200, TileHeight = 240;

    /// <summary>A booster offer for coins or diamonds.</summary>
    public sealed record BoosterOffer(string Kind, string KindPor, string Value, string Hours, int Coins, int Diamonds);

    /// <summary>The offers for coins or diamonds, by kind (configured content).</summary>
    public static readonly IReadOnlyList<BoosterOffer> BoosterOffers =
    [
        new(DataManager.CoinKind, "Moeda", "2", "2", 300, 15),
        new(DataManager.CoinKind, "Moeda", "3", "4", 900, 45),
        new(DataManager.DiamondKind, "Diamante", "2", "2", 400, 20),
        new(DataManager.DiamondKind, "Diamante", "3", "4", 1200, 60),
        new(DataManager.XpKind, "XP", "2", "2", 500, 25),
        new(DataManager.XpKind, "XP", "3", "4", 1500, 75),
    ];

    /// <summary>What the rewarded-video tiles pay (configured content).</summary>
    public const int VideoCoins = 50, VideoDiamonds = 5;

    /// <summary>
    /// The order here is the order of the booster rows on screen. Kind does several jobs: it
    /// selects the offers and store grants of a row, prefixes the row's node names and is the key
    /// into view.activeTexts. An offer whose kind is not listed gets no tile.
    /// </summary>
    private static readonly (string Kind, string Title)[] Kinds =
    [
        (DataManager.CoinKind, "shop_booster_coin"),
        (DataManager.DiamondKind, "shop_booster_diamond"),
        (DataManager.XpKind, "shop_booster_xp"),
    ];

    /// <summary>
    /// Returns the panel with its widgets assigned. The order of the steps matters in two places:
    /// the popup comes before the tiles that search it, and the calls to view.navigation.Add follow
    /// the rows from top to bottom.
    /// </summary>
    public static ShopPanel Build(Node content, GameArt art)
    {
        var view = Ui.Screen(content, new ShopPanel());
        var screen = view.Node;
        // Shared by the header's back button and by Escape, so both leave in the same way: the
        // shop is hidden first, then the dashboard is shown.
        void Back()
        {
            SoundManager.instance?.ClickPress();
            view.HideView();
            UIManager.instance?.dashBoardPanel.ShowView();
        }
        // Sits on the screen's own node and leaves the shop. The booster popup carries a
        // CancelAction of its own that only closes the popup.
        screen.Add(new CancelAction(Back));

        var header = Header(view, screen, art, Back);

        // Anchored to all four sides with only the top offset set, so the list takes whatever
        // height remains below the header instead of a fixed size.
        var list = screen.Child("List");
        list.AnchorMin = Vector2.Zero;
        list.AnchorMax = Vector2.One;
        list.OffsetMin = new Vector2(0, HeaderHeight);
        list.OffsetMax = Vector2.Zero;
        var scroll = list.Add(new ScrollView(horizontal: false, vertical: true));
        view.sections = scroll;
        var body = scroll.Content;
        // The sections are stacked by this layout, which is why each one is given position 0, 0
        // and only its height counts. FitHeight lets the content grow with the sections so that
        // there is something to scroll; the last padding value leaves 64 free under the final
        // link.
        body.Add(new VerticalLayout { FitHeight = true, StretchChildren = true, Padding = new Padding(0, 0, 0, 64) });
        view.navigation.Add(header);

        // Built ahead of the sections because BoosterTile resolves Card/Value, Card/Kind,
        // Card/Info and Card/Icon inside it.
        var popup = BoosterPopup(view, screen, art);

        SectionTitle(body, "BoostersTitle", "shop_boosters");
        foreach (var (kind, title) in Kinds)
        {
            var kindHeader = body.Child(kind + "Header").SetRect(0, 0, 720, 48);
            Ui.Translated(Ui.Box(kindHeader, "Title", Theme.Margin, 0, 360, 48), title, 26, FontFace.BodyBold, Theme.MutedOnDark, HorizontalAlign.Left);
            // Starts empty and is filed under the kind, so the panel can find the right header
            // label from a booster kind alone. It takes the right half of the line, from x 360 to
            // the margin.
            view.activeTexts[kind] = Ui.Text(Ui.Box(kindHeader, "Active", 360, 0, 720 - 360 - Theme.Margin, 48), "", 24, FontFace.BodyBold, Theme.Primary, HorizontalAlign.Right);
            var row = Row(body, kind + "Boosters");
            var buttons = new List<Button>();
            // Tiles paid with coins or diamonds come first and store tiles follow in the same row.
            // The button list is filled in that same order, so navigation matches what is seen
            // from left to right.
            foreach (var offer in BoosterOffers.Where(o => o.Kind == kind))
                buttons.Add(BoosterTile(row, view, popup, art, offer));
            // IsBooster keeps coin packs, diamond packs and other grants out of the row;
            // BoosterType must equal the kind string exactly.
            foreach (var grant in StoreGrants.All.Where(g => g.IsBooster && g.BoosterType == kind))
                buttons.Add(StoreBoosterTile(row, view, art, grant));
            view.navigation.Add(buttons);
        }

        SectionTitle(body, "CoinsTitle", "shop_coins");
        var coins = Row(body, "CoinPacks");
        // PackTile creates nodes as a side effect of the query, so ToList is needed: it runs the
        // query once, here, before the video tile is added. That puts the video tile last in the
        // row, and the list can then take its button.
        var coinButtons = StoreGrants.All.Where(g => g.GoldCoin > 0).Select(g => PackTile(coins, view, art.Icon("coin"), g.ProductId, g.GoldCoin)).ToList();
        // VideoCoins is passed twice, once for the amount printed on the tile and once for the
        // click handler. Keep the two the same, or the tile promises a different reward from the
        // one requested.
        coinButtons.Add(VideoTile(coins, "CoinVideo", art.Icon("coin"), art, VideoCoins, () => view.GetCoinClick(VideoCoins)));
        view.navigation.Add(coinButtons);

        SectionTitle(body, "DiamondsTitle", "shop_diamonds");
        var diamonds = Row(body, "DiamondPacks");
        // Works like the coin row, but picks grants by DiamondCoin. The two filters are
        // independent, so a grant with both amounts above zero would get a tile in each section.
        var diamondButtons = StoreGrants.All.Where(g => g.DiamondCoin > 0).Select(g => PackTile(diamonds, view, art.Icon("diamond"), g.ProductId, g.DiamondCoin)).ToList();
        diamondButtons.Add(VideoTile(diamonds, "DiamondVideo", art.Icon("diamond"), art, VideoDiamonds, () => view.GetDiamondClick(VideoDiamonds)));
        view.navigation.Add(diamondButtons);

        SectionTitle(body, "AdsTitle", "shop_remove_ads");
        var adsBlock = body.Child("RemoveAds").SetRect(0, 0, 720, 168);
        var card = Ui.Box(adsBlock, "Card", Theme.Margin, 8, 656, 148);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        var badge = Ui.Box(card, "Badge", 24, 30, 88, 88);
        Ui.Surface(badge, Theme.CardPressed, 44);
        Ui.Picture(Ui.Box(badge, "Icon", 18, 18, 52, 52), art.Icon("cross"));
        Ui.Translated(Ui.Box(card, "Title", 128, 22, 300, 44), "shop_remove_ads", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard, HorizontalAlign.Left);
        Ui.Translated(Ui.Box(card, "Info", 128, 66, 300, 60), "shop_ads_info", 20, FontFace.Body, Theme.MutedOnCard, HorizontalAlign.Left, VerticalAlign.Top, shrink: false);
        // Placed from the card's right edge: 656 - 24 - 188 = 444. The title and info texts end at
        // 128 + 300 = 428, which leaves 16 between them and the button.
        var buy = Ui.Box(card, "BuyButton", 656 - 24 - 188, 38, 188, 72);
        Ui.Surface(buy, Theme.Primary, 36, shadow: true);
        view.adsBtn = buy.Add(new Button());
        view.adsBtn.OnClick += () => view.BuyPack(StoreGrants.NoAds);
        // Created without text and kept in view.adsState, so the button's caption is the panel's
        // to set rather than a fixed translation.
        view.adsState = Ui.Text(buy.Child("Label").Stretch(12, 0, 12, 0), "", 28, FontFace.BodyBold, Theme.OnPrimary);

        var restore = body.Child("Restore").SetRect(0, 0, 720, 72);
        var link = Ui.Box(restore, "Link", 200, 12, 320, 52);
        var restoreButton = Ui.LinkText(link, "shop_restore", 26, Theme.MutedOnDark);
        restoreButton.OnClick += view.RestorePurchases;
        // The advert button and the restore link stand one above the other, so each is added as a
        // row of one button instead of sharing a row.
        view.navigation.Add([view.adsBtn]);
        view.navigation.Add([restoreButton]);
        return view;
    }

    // ---- header ----------------------------------------------------------------------------------

    private static List<Button> Header(ShopPanel view, Node screen, GameArt art, Action back)
    {
        // The two bands split HeaderHeight: the title bar takes the first 120 and the player band
        // the remaining 112.
        var bar = screen.Child("TitleBar").Band(0, 120);
        var header = screen.Child("Header").Band(120, HeaderHeight - 120);
        var backNode = Ui.Box(bar, "Back", Theme.Margin, 40, 72, 72);
        backNode.Add(new Image(Theme.Card) { CircleMask = true, Shadow = true });
        var backButton = backNode.Add(new Button());
        backButton.OnClick += back;
        Ui.Picture(Ui.Box(backNode, "Icon", 18, 18, 36, 36), art.Icon("back"));
        Ui.Translated(Ui.Box(bar, "Title", 120, 40, 210, 72), "shop_title", Theme.TitleSize, FontFace.Display, Theme.TextOnDark, HorizontalAlign.Left);

        // The chip positions are repeated as literals in Dialog, where coinTarget and
        // diamondTarget aim at the centres of the chip icons. Move a chip here and its target
        // there has to move by the same amount.
        view.goldenCoinText = Chip(Ui.Box(bar, "CoinChip", 336, 46, 172, 60), art.Icon("coin"));
        view.diamomdCoinText = Chip(Ui.Box(bar, "DiamondChip", 516, 46, 172, 60), art.Icon("diamond"));

        // The ring is a disc of 88 with the 80 wide avatar inset by 4 on each side, which leaves a
        // thin border showing. The button sits on the ring, so the border is clickable as well.
        var ring = Ui.Box(header, "AvatarRing", Theme.Margin, 8, 88, 88);
        Ui.Surface(ring, Theme.Card, 44).CircleMask = true;
        ring.Get<Image>()!.Shadow = true;
        view.profileImage = Ui.Picture(Ui.Box(ring, "Avatar", 4, 4, 80, 80), art.Get("Avatars/avatar_0.png"), circle: true);
        var avatarButton = ring.Add(new Button());
        avatarButton.OnClick += view.OnProfileButtonClick;
        view.PlayerName = Ui.Text(Ui.Box(header, "PlayerName", 136, 10, 400, 44), "", 32, FontFace.Display, Theme.TextOnDark, HorizontalAlign.Left);
        var levelChip = Ui.Box(header, "LevelChip", 136, 58, 150, 36);
        Ui.Surface(levelChip, Theme.Primary, 18);
        view.levelText = Ui.Text(Ui.Box(levelChip, "LevelText", 10, 0, 130, 36), "", 24, FontFace.BodyBold, Theme.OnPrimary);
        // These two form the first navigation row; Build adds the list before any section.
        return [backButton, avatarButton];
    }

    /// <summary>A balance chip: a dark pill with the icon overlapping its left end and the amount.</summary>
    private static Label Chip(Node chip, ITexture? icon)
    {
        // The pill starts 20 in while the icon is 60 wide from 0, so they overlap by 40. The
        // amount runs from 62 to 162, clear of the icon and inside the pill's end at 172.
        Ui.Surface(Ui.Box(chip, "Pill", 20, 6, 152, 48), Ui.Chip, 24);
        Ui.Picture(Ui.Box(chip, "Icon", 0, 0, 60, 60), icon);
        return Ui.Text(Ui.Box(chip, "Amount", 62, 6, 100, 48), "0", 26, FontFace.Display, Theme.TextOnDark);
    }

    // ---- sections and tiles ----------------------------------------------------------------------

    private static void SectionTitle(Node body, string name, string key)
    {
        // Position 0, 0 is only a placeholder, since the body's layout stacks the sections; the
        // height of 72 is what the layout uses.
        var node = body.Child(name).SetRect(0, 0, 720, 72);
        Ui.Translated(Ui.Box(node, "Label", Theme.Margin, 16, 656, 56), key, Theme.CardTitleSize, FontFace.Display, Theme.TextOnDark, HorizontalAlign.Left);
    }

    /// <summary>
    /// Returns the content node of a horizontal scroller, not the row itself. Tiles must be added
    /// to that content to be laid out side by side and to scroll.
    /// </summary>
    private static Node Row(Node body, string name)
    {
        // 240 + 32 = 272 high, so tiles centred vertically keep 16 free above and below.
        var row = body.Child(name).SetRect(0, 0, 720, TileHeight + 32);
        var scroll = row.Add(new ScrollView(horizontal: true, vertical: false));
        // FitWidth makes the content as wide as its tiles, so a row with more tiles than fit can
        // be scrolled sideways.
        scroll.Content.Add(new HorizontalLayout
        {
            FitWidth = true,
            ChildAlignment = ChildAlignment.MiddleLeft,
            Spacing = Theme.Gap,
            Padding = new Padding(Theme.Margin, 0, Theme.Margin, 0),
        });
        return scroll.Content;
    }

    /// <summary>
    /// Common base of the tiles: the row's layout sets the position, so only the size is given
    /// here. The background image is the button's Target, and the whole tile is the click area.
    /// Callers add the content and the click handler.
    /// </summary>
    private static (Node Tile, Button Button) Tile(Node row, string name, Color face)
    {
        var tile = row.Child(name).SetRect(0, 0, TileWidth, TileHeight);
        var image = tile.Add(new Image(face) { Radius = Theme.CardRadius, Shadow = true });
        var button = tile.Add(new Button { Target = image });
        return (tile, button);
    }

    /// <summary>
    /// When a label is passed in, it is returned as it is and the text colour goes unused; with
    /// null, a new empty label is made inside the pill. The pill ends 16 above the tile's bottom
    /// edge: 240 - 16 - 48 = 176 from the top.
    /// </summary>
    private static void PricePill(Node tile, Label? into, out Label label, Color fill, Color text)
    {
        var pill = Ui.Box(tile, "Price", 16, TileHeight - 16 - 48, TileWidth - 32, 48);
        Ui.Surface(pill, fill, 24);
        label = into ?? Ui.Text(pill.Child("Label").Stretch(8, 0, 8, 0), "", 26, FontFace.BodyBold, text);
    }

    /// <summary>
    /// Gives the tile a BoosterScript that carries the offer's data together with references to the
    /// one popup all booster tiles share. A click runs CheckBooster on that script, so the popup's
    /// widgets are reached from whichever tile was pressed. An offer of value 2 for 2 hours gets
    /// the node name Booster2x2h.
    /// </summary>
    private static Button BoosterTile(Node row, ShopPanel view, Node popup, GameArt art, BoosterOffer offer)
    {
        var (tile, button) = Tile(row, "Booster" + offer.Value + "x" + offer.Hours + "h", Theme.Card);
        // The popup lookups use node paths with null-forgiving operators, so renaming Card, Value,
        // Kind, Info or Icon in BoosterPopup compiles but throws here while the shop is being
        // built.
        var booster = tile.Add(new BoosterScript
        {
            typeEng = offer.Kind,
            typePor = offer.KindPor,
            length = offer.Hours,
            value = offer.Value,
            lengthStringEng = offer.Hours + " HOURS",
            lengthStringPor = offer.Hours + " HORAS",
            iconSprite = KindIcon(art, offer.Kind),
            golden_coin_need = offer.Coins,
            diamond_coin_need = offer.Diamonds,
            isCoinPaid = true,
            shop = view,
            valueIndicator = popup.Find("Card/Value")!.Get<Label>()!,
            valueIndicatorText = popup.Find("Card/Kind")!.Get<Label>()!,
            infoText = popup.Find("Card/Info")!.Get<Label>()!,
            icon = popup.Find("Card/Icon")!.Get<Image>()!,
        });
        button.OnClick += booster.CheckBooster;
        Ui.Picture(Ui.Box(tile, "Icon", 64, 14, 72, 72), KindIcon(art, offer.Kind));
        Ui.Text(Ui.Box(tile, "Value", 0, 86, TileWidth, 56), offer.Value + "x", 48, FontFace.Display, Theme.TextOnCard);
        HoursLabel(Ui.Box(tile, "Hours", 0, 138, TileWidth, 32), offer.Hours);
        // Built by hand instead of with PricePill because it shows two prices in one pill, coins
        // on the left and diamonds on the right. It is also wider, 200 - 24 = 176, to hold both.
        var price = Ui.Box(tile, "Price", 12, TileHeight - 16 - 48, TileWidth - 24, 48);
        Ui.Surface(price, Theme.CardPressed, 24);
        Ui.Picture(Ui.Box(price, "CoinIcon", 6, 8, 32, 32), art.Icon("coin"));
        // The N0 format with the invariant culture groups thousands with a comma in every
        // language: 1200 becomes 1,200.
        Ui.Text(Ui.Box(price, "Coins", 38, 0, 64, 48), offer.Coins.ToString("N0", CultureInfo.InvariantCulture), 22, FontFace.BodyBold, Theme.TextOnCard, HorizontalAlign.Left);
        Ui.Picture(Ui.Box(price, "DiamondIcon", 100, 8, 32, 32), art.Icon("diamond"));
        Ui.Text(Ui.Box(price, "Diamonds", 132, 0, 44, 48), offer.Diamonds.ToString(CultureInfo.InvariantCulture), 22, FontFace.BodyBold, Theme.TextOnCard, HorizontalAlign.Left);
        return button;
    }

    /// <summary>
    /// The label is created empty and its text comes from the FormattedText on the same node, which
    /// finds the label there on its first update. Both therefore have to stay on one node.
    /// </summary>
    private static void HoursLabel(Node node, string hours)
    {
        var label = Ui.Text(node, "", 24, FontFace.BodyBold, Theme.MutedOnCard);
        node.Add(new FormattedText("shop_hours", hours));
        _ = label;
    }

    /// <summary>
    /// A booster sold by the store skips the confirmation popup: the click goes straight to
    /// view.BuyPack with the product id.
    /// </summary>
    private static Button StoreBoosterTile(Node row, ShopPanel view, GameArt art, StoreGrant grant)
    {
        var (tile, button) = Tile(row, "Store_" + grant.ProductId, Theme.Card);
        button.OnClick += () => view.BuyPack(grant.ProductId);
        Ui.Picture(Ui.Box(tile, "Icon", 64, 14, 72, 72), KindIcon(art, grant.BoosterType));
        Ui.Text(Ui.Box(tile, "Value", 0, 86, TileWidth, 56), grant.Value + "x", 48, FontFace.Display, Theme.TextOnCard);
        HoursLabel(Ui.Box(tile, "Hours", 0, 138, TileWidth, 32), grant.Length);
        PricePill(tile, null, out var price, Theme.Primary, Theme.OnPrimary);
        // The price label starts empty. Registering the tile in view.storeTiles pairs it with its
        // product id, so the panel can reach the label; a store tile left out of that list would
        // be out of its reach.
        view.storeTiles.Add(tile.Add(new StoreTile { productId = grant.ProductId, price = price }));
        return button;
    }

    /// <summary>
    /// Same wiring as StoreBoosterTile, with an amount in place of value and hours. The product id
    /// appears in the node name, the click handler and the StoreTile, and has to be the same in all
    /// three.
    /// </summary>
    private static Button PackTile(Node row, ShopPanel view, ITexture? icon, string productId, int amount)
    {
        var (tile, button) = Tile(row, "Store_" + productId, Theme.Card);
        button.OnClick += () => view.BuyPack(productId);
        Ui.Picture(Ui.Box(tile, "Icon", 52, 18, 96, 96), icon);
        Ui.Text(Ui.Box(tile, "Amount", 0, 118, TileWidth, 52), amount.ToString("N0", CultureInfo.InvariantCulture), 40, FontFace.Display, Theme.TextOnCard);
        PricePill(tile, null, out var price, Theme.Primary, Theme.OnPrimary);
        view.storeTiles.Add(tile.Add(new StoreTile { productId = productId, price = price }));
        return button;
    }

    /// <summary>
    /// Has no price and no product id, so it is not added to view.storeTiles. The amount is only
    /// for display; what a click requests is decided by the onClick passed in.
    /// </summary>
    private static Button VideoTile(Node row, string name, ITexture? icon, GameArt art, int amount, Action onClick)
    {
        var (tile, button) = Tile(row, name, Theme.Secondary);
        button.OnClick += onClick;
        Ui.Picture(Ui.Box(tile, "Icon", 40, 22, 72, 72), icon);
        var play = Ui.Box(tile, "Play", 104, 54, 56, 56);
        Ui.Surface(play, Theme.Card, 28);
        Ui.Picture(Ui.Box(play, "Icon", 14, 12, 32, 32), art.Icon("play"));
        var reward = Ui.Text(Ui.Box(tile, "Amount", 0, 116, TileWidth, 52), "", 40, FontFace.Display, Theme.OnSecondary);
        // The number goes through FormattedText, not straight into the label, so the surrounding
        // words follow a change of language.
        reward.Node.Add(new FormattedText("shop_video_reward", amount.ToString(CultureInfo.InvariantCulture)));
        var pill = Ui.Box(tile, "Watch", 16, TileHeight - 16 - 48, TileWidth - 32, 48);
        Ui.Surface(pill, Theme.Card, 24);
        Ui.Translated(pill.Child("Label").Stretch(8, 0, 8, 0), "shop_watch_video", 24, FontFace.BodyBold, Theme.OnSecondary);
        return button;
    }

    /// <summary>
    /// Anything other than coins or diamonds gets the XP star, including a kind added later without
    /// a case of its own.
    /// </summary>
    private static ITexture? KindIcon(GameArt art, string kind) => kind switch
    {
        DataManager.CoinKind => art.Icon("coin"),
        DataManager.DiamondKind => art.Icon("diamond"),
        _ => art.Icon("xp_star"),
    };

    // ---- booster popup ---------------------------------------------------------------------------

    private static Node BoosterPopup(ShopPanel view, Node screen, GameArt art)
    {
        // One popup serves every booster tile. Its labels are made empty and the tiles' scripts
        // hold references to them, so the child names under Card are a contract with BoosterTile.
        var popup = screen.Child("BoosterPopup").Stretch();
        popup.IsFocusScope = true;
        // The veil covers the screen and takes pointer hits, so a click beside the card does not
        // reach the shop underneath.
        popup.Add(new Image(Theme.Veil) { RaycastTarget = true });
        popup.Add(new ScreenTransition());
        popup.Add(new CancelAction(() =>
        {
            SoundManager.instance?.ClickPress();
            view.HideBoosterPopup();
        }));
        var card = popup.Child("Card").Place(0.5f, 0.5f, 0, 0, 576, 660);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        card.Get<Image>()!.RaycastTarget = true;
        Ui.Translated(Ui.Box(card, "Title", 32, 28, 512, 48), "shop_booster_title", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard);
        // A radius of half the side turns the square into a disc. The icon below shares its
        // centre: 92 + 72 and 116 + 48 both give 164.
        var badge = Ui.Box(card, "Badge", 576 / 2f - 72, 92, 144, 144);
        Ui.Surface(badge, Theme.CardPressed, 72);
        var icon = Ui.Picture(Ui.Box(card, "Icon", 576 / 2f - 48, 116, 96, 96), art.Icon("booster"));
        _ = icon;
        Ui.Text(Ui.Box(card, "Value", 32, 248, 512, 80), "", 72, FontFace.Display, Theme.OnPrimary);
        Ui.Text(Ui.Box(card, "Kind", 32, 328, 512, 48), "", Theme.CardTitleSize, FontFace.BodyBold, Theme.TextOnCard);
        Ui.Text(Ui.Box(card, "Info", 32, 378, 512, 40), "", Theme.BodySize, FontFace.Body, Theme.MutedOnCard);
        var confirm = Ui.Pill(Ui.Box(card, "Confirm", 32, 444, 512, 96), "shop_buy", Theme.Primary, Theme.OnPrimary);
        confirm.OnClick += view.BoosterPressCall;
        var cancel = Ui.Pill(Ui.Box(card, "Cancel", 32, 556, 512, 76), "cancel", Theme.CardPressed, Theme.TextOnCard, shadow: false);
        cancel.OnClick += () =>
        {
            SoundManager.instance?.ClickPress();
            view.HideBoosterPopup();
        };
        popup.Add(new PopupArrows(confirm, cancel));
        // Handed to the panel so that it can show and hide the popup, and switched off as the last
        // step so the shop opens without it.
        view.popUp = popup;
        popup.SetActive(false);
        return popup;
    }

    // ---- store dialog ----------------------------------------------------------------------------

    /// <summary>The store dialog, over every screen (in the popups layer).</summary>
    public static StoreDialog Dialog(Node popups, GameArt art)
    {
        // Builds the dialog hidden and returns its component. Offer, Paying, Settled and Failed
        // each fill the same card and overlap, so they are meant as alternative states;
        // StoreDialog receives all four nodes to switch between them.
        var node = popups.Child(nameof(StoreDialog)).Stretch();
        node.IsFocusScope = true;
        node.Add(new Image(Theme.Veil) { RaycastTarget = true });
        node.Add(new ScreenTransition());
        var card = node.Child("Card").Place(0.5f, 0.5f, 0, 0, 576, 700);
        Ui.Surface(card, Theme.Card, Theme.CardRadius, shadow: true);
        card.Get<Image>()!.RaycastTarget = true;

        var offer = card.Child("Offer").Stretch();
        var badge = Ui.Box(offer, "Badge", 576 / 2f - 80, 40, 160, 160);
        Ui.Surface(badge, Theme.CardPressed, 80);
        var picture = Ui.Picture(Ui.Box(offer, "Picture", 576 / 2f - 56, 64, 112, 112), art.Icon("coin"));
        var name = Ui.Text(Ui.Box(offer, "Name", 32, 220, 512, 56), "", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard);
        var price = Ui.Text(Ui.Box(offer, "Price", 32, 280, 512, 64), "", 48, FontFace.Display, Theme.OnPrimary);
        var note = Ui.Box(offer, "Sandbox", 48, 356, 480, 72);
        Ui.Surface(note, Color.Hex("#E6F9FD"), 20);
        Ui.Translated(note.Child("Label").Stretch(16, 4, 16, 4), "store_test_purchase", 24, FontFace.BodyBold, Theme.OnSecondary, shrink: false);
        var buy = Ui.Pill(Ui.Box(offer, "Buy", 32, 452, 512, 96), "shop_buy", Theme.Primary, Theme.OnPrimary);
        var cancel = Ui.Pill(Ui.Box(offer, "Cancel", 32, 568, 512, 80), "cancel", Theme.CardPressed, Theme.TextOnCard, shadow: false);

        var paying = card.Child("Paying").Stretch();
        paying.Child("Spinner").Place(0.5f, 0, 0, 260, 140, 140).Add(new Spinner { Color = Theme.Primary });
        Ui.Translated(Ui.Box(paying, "Label", 32, 430, 512, 56), "store_paying", Theme.CardTitleSize, FontFace.Display, Theme.TextOnCard);

        var settled = card.Child("Settled").Stretch();
        var tick = Ui.Box(settled, "Tick", 576 / 2f - 80, 180, 160, 160);
        Ui.Surface(tick, Theme.Right, 80, shadow: true);
        Ui.Picture(Ui.Box(tick, "Icon", 36, 36, 88, 88), art.Icon("tick"));

        var failed = card.Child("Failed").Stretch();
        var cross = Ui.Box(failed, "Cross", 576 / 2f - 70, 100, 140, 140);
        Ui.Surface(cross, Theme.Wrong, 70, shadow: true);
        Ui.Picture(Ui.Box(cross, "Icon", 36, 36, 68, 68), art.Icon("cross"));
        var message = Ui.Text(Ui.Box(failed, "Message", 32, 270, 512, 200), "", Theme.BodySize, FontFace.Body, Theme.TextOnCard, shrink: false);
        var close = Ui.Pill(Ui.Box(failed, "Close", 32, 568, 512, 96), "close", Theme.Primary, Theme.OnPrimary);

        // The grant lies over the whole screen, so it can fly from the card to the balance chips.
        // A darker green than the tick, so the text reads on the white card (about 5.6 : 1).
        var grant = Ui.Text(Ui.Box(node, "Grant", 110, 770, 500, 72), "", 48, FontFace.Display, Color.Hex("#17743F"));
        grant.Node.SetActive(true);

        // The targets are the balance icons' centres: chip position plus half of the 60 wide icon,
        // giving 366, 76 for coins and 546, 76 for diamonds. They repeat the literals in Header
        // and must change with them.
        var dialog = node.Add(new StoreDialog
        {
            picture = picture,
            productName = name,
            price = price,
            sandboxNote = note,
            message = message,
            grant = grant,
            offer = offer,
            paying = paying,
            settled = settled,
            failed = failed,
            buyButton = buy,
            cancelButton = cancel,
            closeButton = close,
            coinIcon = art.Icon("coin"),
            diamondIcon = art.Icon("diamond"),
            boosterIcon = art.Icon("booster"),
            adsIcon = art.Icon("cross"),
            coinTarget = new Vector2(336 + 30, 46 + 30),
            diamondTarget = new Vector2(516 + 30, 46 + 30),
        });
        // The buttons are made before the dialog component that handles them, so their handlers
        // can only be attached once it exists.
        buy.OnClick += dialog.OnBuyClick;
        cancel.OnClick += dialog.OnCancelClick;
        close.OnClick += dialog.Close;
        node.SetActive(false);
        return dialog;
    }

    /// <summary>Escape on a screen or popup runs its back action.</summary>
    private sealed class CancelAction(Action back) : Behaviour, ICancelHandler
    {
        /// <summary>
        /// Returns true whatever the action did, so a back action cannot decline the key.
        /// </summary>
        public bool OnCancel()
        {
            back();
            return true;
        }
    }

    /// <summary>Arrow keys move between a popup's two buttons.</summary>
    private sealed class PopupArrows(Button first, Button second) : Behaviour
    {
        protected override void Update()
        {
            // Acts only while this popup is the top focus scope; otherwise the arrow keys would
            // pull focus away from a dialog opened above it.
            if (Loop.Events.TopScope() != Node) return;
            // With nothing focused, the first button takes focus, so the arrows have a starting
            // point. Up and Left then choose the first button, Down and Right the second, without
            // wrapping round; if both directions are pressed in one frame, the first wins.
            if (Loop.Events.Focused == null) Loop.Events.SetFocus(first);
            if (Input.WasPressed(Key.Up) || Input.WasPressed(Key.Left)) Loop.Events.SetFocus(first);
            else if (Input.WasPressed(Key.Down) || Input.WasPressed(Key.Right)) Loop.Events.SetFocus(second);
        }
    }

    /// <summary>A label whose text is a language text with one number filled in, kept in step with the language.</summary>
    private sealed class FormattedText(string key, string value) : Behaviour
    {
        /// <summary>
        /// The language the label was last filled for; null until the first fill.
        /// </summary>
        private string? _language;

        protected override void Update()
        {
            var lang = I18n.LanguageManager.instance;
            // Compares on every update but rewrites the label only when the language differs.
            // While there is no language manager both sides are null, so the label stays as it was
            // created.
            if (lang?.currentLanguage == _language) return;
            _language = lang?.currentLanguage;
            var text = lang?.langReader?.getString(key) ?? "";
            // The value replaces the {0} placeholder of the translated text: a text of "{0} h"
            // with the value 2 would read "2 h". A missing reader or text gives an empty label,
            // and a node without a label is left alone.
            if (Node.Get<Label>() is { } label) label.Text = string.Format(CultureInfo.InvariantCulture, text, value);
        }
    }
}

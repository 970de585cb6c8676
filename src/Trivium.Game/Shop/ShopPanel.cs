using System.Globalization;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.Ads;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.I18n;

namespace Trivium.Game.Shop;

/// <summary>
/// The shop: the player header (picture, first name, level, balances), boosters for coins or diamonds
/// and from the store, coin and diamond packs from the store, rewarded-video tiles and the removal of
/// adverts. Arrow keys move between the tiles (Tab and Shift+Tab too), Enter buys, Escape goes home.
/// </summary>
public sealed class ShopPanel : BaseView
{
    public Image profileImage = null!;
    public Label PlayerName = null!;
    public string shortPlayerName = "";
    public Label levelText = null!;
    public Label diamomdCoinText = null!;
    public Label goldenCoinText = null!;

    /// <summary>The booster confirmation popup.</summary>
    public Node popUp = null!;

    /// <summary>The booster row whose popup is open.</summary>
    public BoosterScript? boosterScript;

    /// <summary>The button that buys "no_ads".</summary>
    public Button adsBtn = null!;

    /// <summary>The store tiles (packs, store boosters, advert removal), which show the store's prices.</summary>
    public List<StoreTile> storeTiles = new();

    /// <summary>Per booster kind, the label that tells how long a running booster of the kind still runs.</summary>
    public Dictionary<string, Label> activeTexts = new(StringComparer.Ordinal);

    /// <summary>The advert removal's state: its price, or "Owned" once bought.</summary>
    public Label adsState = null!;

    /// <summary>The tiles in rows, top to bottom, for the arrow keys.</summary>
    public List<List<Button>> navigation = new();

    /// <summary>The scroll view of the sections, scrolled to show the focused tile.</summary>
    public ScrollView? sections;

    /// <summary>Height of the title line above a row of tiles.</summary>
    public const float RowHeaderHeight = 56;

    private int _shownDiamonds = int.MinValue, _shownCoins = int.MinValue, _shownLevel = int.MinValue;
    private int _storeVersion = -1;
    private IFocusable? _lastFocus;
    private Button? _popupFocus;

    private static string T(string key) => LanguageManager.instance?.langReader?.getString(key) ?? "";

    protected override void OnEnable()
    {
        SetName();
        SetProfileImage();
        _storeVersion = -1;
    }

    /// <summary>Shows the first word of the player's full name.</summary>
    public void SetName()
    {
        if (UIManager.instance is { } ui) ui.IsNameChange = false;
        var full = DataManager.instance?.user_detail.user_fullName ?? "";
        shortPlayerName = full.Split(' ')[0];
        PlayerName.Text = shortPlayerName;
    }

    /// <summary>The home screen's picture of the player, at the screen manager's scale.</summary>
    public void SetProfileImage()
    {
        if (UIManager.instance is not { } ui) return;
        var home = ui.dashBoardPanel;
        if (home.profileSprite != null)
        {
            profileImage.Texture = home.profileSprite;
            profileImage.SourceRect = home.profileImage.SourceRect;
        }
        profileImage.Node.Scale = home.profileImage.Node.Scale == 1f ? 1f : ui.scale;
    }

    protected override void Update()
    {
        var data = DataManager.instance;
        var ads = AdManager.instance;
        adsBtn.Interactable = ads == null || !ads.noAds;
        if (data != null)
        {
            var user = data.user_detail;
            if (user.user_diamond_coin != _shownDiamonds)
            {
                _shownDiamonds = user.user_diamond_coin;
                diamomdCoinText.Text = _shownDiamonds.ToString("N0", CultureInfo.InvariantCulture);
            }
            if (user.user_golden_coin != _shownCoins)
            {
                _shownCoins = user.user_golden_coin;
                goldenCoinText.Text = _shownCoins.ToString("N0", CultureInfo.InvariantCulture);
            }
        }
        if (UIManager.instance is { } ui)
        {
            int xp = ui.dashBoardPanel.xpNumber;
            int level = UIManager.LevelFor(xp);
            if (level != _shownLevel)
            {
                _shownLevel = level;
                ui.XpToLevelConvert(levelText, xp);
            }
        }
        RefreshStore();
        RefreshBoosters(data);
        adsState.Text = ads is { noAds: true } ? T("shop_owned") : PriceOf(StoreGrants.NoAds);
        Navigate();
    }

    // ---- the store's prices -----------------------------------------------------------------------

    private void RefreshStore()
    {
        var iap = IAPManagment.instance;
        int version = iap == null ? 0 : iap.IsInitialized() ? 2 + iap.Products.Count : 1;
        if (version == _storeVersion) return;
        _storeVersion = version;
        foreach (var tile in storeTiles) tile.price.Text = PriceOf(tile.productId);
    }

    /// <summary>A product's price as the store lists it; "Not available" where the store does not sell it.</summary>
    public static string PriceOf(string productId)
    {
        var iap = IAPManagment.instance;
        var product = iap?.IsInitialized() == true ? iap.Products.FirstOrDefault(p => p.Id == productId) : null;
        return product is { AvailableToPurchase: true } ? product.LocalizedPriceString : T("shop_unavailable");
    }

    private void RefreshBoosters(DataManager? data)
    {
        var now = (Loop.Services.Find<TimeProvider>() ?? TimeProvider.System).GetUtcNow().UtcDateTime;
        foreach (var (kind, label) in activeTexts)
        {
            DateTime? last = null;
            if (data != null)
                foreach (var b in data.booster_list)
                    if (b.type == kind && DataManager.BoosterEndTime(b) is { } end && end > now && (last == null || end > last)) last = end;
            if (last is not { } until)
            {
                label.Text = "";
                continue;
            }
            var left = until - now;
            int hours = (int)left.TotalHours, minutes = Math.Max(left.Minutes, hours == 0 ? 1 : 0);
            label.Text = string.Format(CultureInfo.InvariantCulture, T("shop_active_for"), hours, minutes);
        }
    }

    // ---- operations -----------------------------------------------------------------------------

    /// <summary>Opens the shop.</summary>
    public void ShopBtnPress()
    {
        SoundManager.instance?.ClickPress();
        ShowView();
    }

    /// <summary>A rewarded video that pays <paramref name="value"/> diamonds.</summary>
    public void GetDiamondClick(int value)
    {
        SoundManager.instance?.ClickPress();
        if (AdManager.instance is not { } ads) return;
        ads.diamond_coin = value;
        ads.golden_coin = 0;
        ads.ShowRewardedVideo();
    }

    /// <summary>A rewarded video that pays <paramref name="value"/> golden coins.</summary>
    public void GetCoinClick(int value)
    {
        SoundManager.instance?.ClickPress();
        if (AdManager.instance is not { } ads) return;
        ads.diamond_coin = 0;
        ads.golden_coin = value;
        ads.ShowRewardedVideo();
    }

    /// <summary>The avatar: the profile overview in place of the shop.</summary>
    public void OnProfileButtonClick()
    {
        SoundManager.instance?.ClickPress();
        if (UIManager.instance is not { } ui) return;
        HideView();
        ui.mainProfilePanel.ShowView();
    }

    /// <summary>The booster popup's confirm: buys the booster whose popup is open.</summary>
    public void BoosterPressCall()
    {
        SoundManager.instance?.ClickPress();
        boosterScript?.SetBooster();
    }

    /// <summary>A store tile: starts buying its product.</summary>
    public void BuyPack(string productId)
    {
        SoundManager.instance?.ClickPress();
        // The keyboard goes on from this tile once the store's dialog is gone.
        if (productId == StoreGrants.NoAds) _lastFocus = adsBtn;
        else if (storeTiles.FirstOrDefault(t => t.productId == productId)?.Node.Get<Button>() is { } tile) _lastFocus = tile;
        IAPManagment.instance?.BuyPack(productId);
    }

    /// <summary>Asks the store for the purchases made before (the advert removal).</summary>
    public void RestorePurchases()
    {
        SoundManager.instance?.ClickPress();
        IAPManagment.instance?.RestorePurchases();
    }

    public void ShowBoosterPopup(BoosterScript row)
    {
        ArgumentNullException.ThrowIfNull(row);
        if (row.Node.Get<Button>() is { } tile) _lastFocus = tile;
        popUp.SetActive(true);
        if (popUp.Find("Card/Confirm")?.Get<Button>() is { } confirm)
        {
            Loop.Events.SetFocus(confirm);
            if (!ReferenceEquals(Loop.Events.Focused, confirm)) _popupFocus = confirm;
        }
    }

    public void HideBoosterPopup()
    {
        popUp.SetActive(false);
        if (boosterScript?.Node.Get<Button>() is { CanFocus: true } tile) Loop.Events.SetFocus(tile);
    }

    // ---- keyboard --------------------------------------------------------------------------------

    /// <summary>Arrow keys move the focus between the tiles, row by row; the focused tile is scrolled into view.</summary>
    private void Navigate()
    {
        var events = Loop.Events;
        if (_popupFocus != null && popUp.ActiveSelf && _popupFocus.CanFocus)
        {
            events.SetFocus(_popupFocus);
            _popupFocus = null;
        }
        // The tile that opened a popup or the store dialog takes the focus back once they are gone.
        if (events.TopScope() == Node && events.Focused == null && _lastFocus is Button last && Successor(last) is { } next)
            events.SetFocus(next);
        if (events.TopScope() == Node && navigation.Count > 0)
        {
            int dx = Input.WasPressed(Key.Right) ? 1 : Input.WasPressed(Key.Left) ? -1 : 0;
            int dy = Input.WasPressed(Key.Down) ? 1 : Input.WasPressed(Key.Up) ? -1 : 0;
            if (dx != 0 || dy != 0) MoveFocus(events, dx, dy);
        }
        if (events.Focused is Button b && !ReferenceEquals(b, _lastFocus) && IsTile(b))
        {
            _lastFocus = b;
            ScrollIntoView(b.Node);
        }
    }

    /// <summary>Whether a button is one of the shop's own (not of its popup or of a dialog over it).</summary>
    private bool IsTile(Button b)
    {
        for (var n = b.Node; n != null; n = n.Parent)
        {
            if (n == popUp) return false;
            if (n == Node) return true;
        }
        return false;
    }

    private void MoveFocus(EventSystem events, int dx, int dy)
    {
        int row = -1, col = -1;
        for (int r = 0; r < navigation.Count && row < 0; r++)
        {
            int c = navigation[r].FindIndex(b => ReferenceEquals(b, events.Focused));
            if (c >= 0) (row, col) = (r, c);
        }
        Button? target = null;
        if (row < 0)
        {
            target = FirstFocusable(0, 1);
        }
        else if (dx != 0)
        {
            var line = navigation[row];
            for (int c = col + dx; c >= 0 && c < line.Count; c += dx)
                if (line[c].CanFocus) { target = line[c]; break; }
        }
        else
        {
            float x = events.Focused is Button f ? f.Node.Rect.X : 0;
            for (int r = row + dy; r >= 0 && r < navigation.Count && target == null; r += dy)
                target = navigation[r].Where(b => b.CanFocus).OrderBy(b => Math.Abs(b.Node.Rect.X - x)).FirstOrDefault();
        }
        if (target != null) events.SetFocus(target);
    }

    /// <summary>The tile itself, or when it takes no focus any more (advert removal bought) the next one that does.</summary>
    private Button? Successor(Button tile)
    {
        if (tile.CanFocus) return tile;
        int row = navigation.FindIndex(r => r.Contains(tile));
        if (row < 0) return null;
        return FirstFocusable(row, 1) ?? FirstFocusable(row, -1);
    }

    private Button? FirstFocusable(int from, int step)
    {
        for (int r = from; r >= 0 && r < navigation.Count; r += step)
            if (navigation[r].FirstOrDefault(b => b.CanFocus) is { } b) return b;
        return null;
    }

    /// <summary>
    /// Scrolls the tile's row and the sections so the tile is in sight. Positions are read in content
    /// units (the layout's offsets), which hold also for entries scrolled out of sight.
    /// </summary>
    private void ScrollIntoView(Node node)
    {
        Node child = node;
        for (var n = node.Parent; n != null && n != Node; child = n, n = n.Parent)
        {
            if (n.Parent?.Get<ScrollView>() is not { } scroll || scroll.Content != n) continue;
            var pos = scroll.ScrollPosition;
            var view = scroll.ViewSize;
            pos.X = scroll.Horizontal ? Reveal(pos.X, view.X, child.OffsetMin.X, child.OffsetMax.X, Theme.Margin) : pos.X;
            // Vertically the line above a row stays in sight too: its kind's title and running booster.
            pos.Y = scroll.Vertical ? Reveal(pos.Y, view.Y, child.OffsetMin.Y, child.OffsetMax.Y, RowHeaderHeight) : pos.Y;
            var max = scroll.MaxScroll;
            scroll.ScrollPosition = new System.Numerics.Vector2(Math.Clamp(pos.X, 0, max.X), Math.Clamp(pos.Y, 0, max.Y));
            scroll.StopMovement();
        }
    }

    /// <summary>The scroll position that shows [start, end] in a view of the given length, moving as little as it can.</summary>
    private static float Reveal(float pos, float view, float start, float end, float margin)
    {
        if (start - margin < pos) return start - margin;
        if (end + margin > pos + view) return end + margin - view;
        return pos;
    }
}

/// <summary>A tile that buys one store product; its price label shows the store's price.</summary>
public sealed class StoreTile : Behaviour
{
    public string productId = "";
    public Label price = null!;
}

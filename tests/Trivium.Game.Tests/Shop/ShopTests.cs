/*
 * Runs the shop against a headless platform whose purchase store is played by hand, and a fake
 * server that records the requests. Each test starts its own game, shows the shop, plays the
 * store's side (initialisation, success, failure, restore) or presses keys, and steps the loop so
 * that the game reacts. The checks then compare the player's record, the log, the requests sent
 * and the store's lists of completed and outstanding purchases. The order matters: nothing can be
 * bought before the store is initialised, and a purchase is completed only after the server has
 * accepted its report.
 */
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.Data;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Shop;
using Trivium.Game.Tests.Economy;

namespace Trivium.Game.Tests.Shop;

public sealed class ShopTests
{
    /// <summary>
    /// Paths into the widget tree. Rows extends Shop, so Rows + "Restore/Link" is
    /// BannerPanel/ShopPanel/List/Content/Restore/Link; renaming a node on the way breaks the
    /// lookups here.
    /// </summary>
    private const string Shop = "BannerPanel/ShopPanel/";
    private const string Rows = Shop + "List/Content/";

    /// <summary>Focuses a tile (which scrolls it into sight) and presses Enter on it.</summary>
    private static void Press(EconomyGame g, string path)
    {
        // Enter goes to the focused widget, so the focus has to be set before the key is pressed.
        g.Host.Loop.Events.SetFocus(g.Host.Get(path).Get<Button>()!);
        g.Host.Press(Key.Enter);
    }

    /// <summary>
    /// The store is looked up through the game's own loop, so a restarted game has to be asked
    /// again for its store.
    /// </summary>
    private static RecordingPurchaseStore StoreOf(EconomyGame g) => HeadlessPlatform.Of(g.Host.Loop).Store;

    /// <summary>The shop shown, with the store initialised.</summary>
    private static RecordingPurchaseStore OpenShop(EconomyGame g)
    {
        // This press shows the shop. Tests that need the store before its initialisation repeat
        // these first steps instead of calling OpenShop.
        g.UI.dashBoardPanel.FreeCoinPress();
        g.Host.Step();
        var store = StoreOf(g);
        store.FinishInitialization();
        g.Host.Step(2);
        return store;
    }

    /// <summary>
    /// Each case gives the product, the request that reports it, the fields expected in their
    /// order, and the golden coins granted. With 120 coins at the start, 5000_golden must leave
    /// 5120 and the other three leave 120; the diamonds are worked out from the product in the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("5000_golden", ApiAction.AC, "userId=7|diamondCoin=0|goldCoin=5000", 5000)]
    [InlineData("100_diamonds", ApiAction.AC, "userId=7|diamondCoin=100|goldCoin=0", 0)]
    [InlineData("triple_diamond_boost", ApiAction.AB, "userId=7|type=Diamond|length=6|value=3", 0)]
    [InlineData("no_ads", ApiAction.HAR, "hasAdRemove=1", 0)]
    public async Task A_store_purchase_is_granted_at_once_reported_with_its_receipt_and_completed_once_the_server_answered(
        string product, string action, string fields, int coins)
    {
        await using var g = await EconomyGame.StartAsync();
        var store = OpenShop(g);
        // Read before the purchase, because the diamonds are checked as a difference from the
        // starting balance.
        var diamonds = g.Record.user_diamond_coin;
        var purchase = store.SucceedPurchase(product);
        // One frame is enough for the grant: the balances below are checked before the report is
        // waited for.
        g.Host.Step();

        Assert.Equal(120 + coins, g.Record.user_golden_coin);
        Assert.Equal(diamonds + (product == "100_diamonds" ? 100 : 0), g.Record.user_diamond_coin);
        Assert.Contains(g.Log.Lines, l => l.Text == $"ProcessPurchase: PASS. Product: '{product}'");
        g.WaitFor(action);
        // The receipt is only known once the purchase exists, so it is joined on here. The split
        // gives a list, so the order of the fields counts as well as their values.
        Assert.Equal((fields + "|receipt=" + purchase.Receipt).Split('|'), EconomyGame.Fields(g.Sent(action).Single()));
        g.Host.StepUntilReal(() => store.Completed.Contains(purchase), TimeSpan.FromSeconds(10), "the purchase to be completed");
        Assert.Empty(store.Outstanding);
        // One grant: the only requests of the purchase are its own.
        Assert.Single(g.Fake.Requests, r => r.Field("receipt") != null);

        // The advert removal must change the advert state and its button for no_ads alone; the
        // other products run the same two checks with the opposite result.
        var ads = g.Scene.Ads;
        var shop = g.UI.ShopPanel;
        Assert.Equal(product == "no_ads", ads.noAds);
        Assert.Equal(product != "no_ads", shop.adsBtn.Interactable);
        if (product == "no_ads")
        {
            Assert.False(ads.HasBanner);
            Assert.Equal("1", g.Record.user_ad_remove);
            Assert.Contains(g.Log.Lines, l => l.Text == "Ads Remove Successfully");
        }
    }

    [Fact]
    public async Task Store_failures_only_log_and_an_unknown_product_is_completed_without_a_grant()
    {
        await using var g = await EconomyGame.StartAsync();
        g.UI.dashBoardPanel.FreeCoinPress();
        g.Host.Step();
        var store = StoreOf(g);

        // Pressed while the store is still uninitialised: the game logs the refusal and no request
        // reaches the store.
        Press(g, Rows + "CoinPacks/Content/Store_1000_golden");
        Assert.Equal(1, g.LogCount("BuyProductID FAIL. Not initialized."));
        Assert.Empty(store.PurchaseRequests);

        // The third argument makes 500_diamonds the one product that cannot be bought, and the
        // price text is what the tile's label must show afterwards.
        store.FinishInitialization(p => new StoreProduct(p.Id, p.Type, p.Id != "500_diamonds", p.Id, "$1.99", 1.99m, "USD"));
        g.Host.Step(2);
        Assert.Equal("$1.99", g.Host.Get(Rows + "CoinPacks/Content/Store_1000_golden/Price/Label").Get<Label>()!.Text);
        Press(g, Rows + "DiamondPacks/Content/Store_500_diamonds");
        Assert.Equal(1, g.LogCount("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase"));
        Press(g, Rows + "CoinPacks/Content/Store_1000_golden");
        // Only the available product got through; the press on 500_diamonds ended in the log.
        Assert.Equal(["1000_golden"], store.PurchaseRequests);
        Assert.Equal(1, g.LogCount("Purchasing product asychronously: '1000_golden'"));

        store.FailPurchase("1000_golden", PurchaseFailure.UserCancelled);
        // A product the game does not know. It still has to be completed, while the failed
        // 1000_golden must not appear among the completed ones.
        var unknown = store.SucceedPurchase("golden_ticket");
        g.Host.Step();
        Assert.Equal(1, g.LogCount("OnPurchaseFailed: FAIL. Product: '1000_golden', PurchaseFailureReason: UserCancelled"));
        Assert.Equal(1, g.LogCount("ProcessPurchase: FAIL. Unrecognized product: 'golden_ticket'"));
        Assert.Equal([unknown], store.Completed);
        Assert.Equal(120, g.Record.user_golden_coin);
        // The pattern covers all three actions, so neither the failure nor the unknown product may
        // have led to a report of a grant.
        Assert.DoesNotContain(g.Fake.Requests, r => r.Field("EN") is ApiAction.AC or ApiAction.AB or ApiAction.HAR);
        Assert.False(g.UI.alert_panel.isAlert);
    }

    [Fact]
    public async Task A_grant_whose_report_failed_is_reported_again_at_the_next_start_and_never_granted_twice()
    {
        StorePurchase purchase;
        string dir;
        // Not an await using: this game is ended by Quit in the middle of the test, and the
        // finally block disposes its fake server even when a check fails.
        var first = await EconomyGame.StartAsync();
        try
        {
            var store = OpenShop(first);
            // The refusal is set before the purchase, so that the first report already meets it.
            // The coins stay granted (120 + 5000 = 5120), but the purchase stays uncompleted.
            first.Answer(ApiAction.AC, """{"err":"1","msg":"Server error","data":""}""");
            purchase = store.SucceedPurchase("5000_golden");
            first.WaitFor(ApiAction.AC);
            first.Host.StepUntilReal(() => first.UI.alert_panel.isAlert, TimeSpan.FromSeconds(10), "the server's message");
            Assert.Equal(5120, first.Record.user_golden_coin);
            Assert.Empty(store.Completed);
            dir = first.DataDir;
            first.Quit();
        }
        finally
        {
            await first.Fake.DisposeAsync();
        }

        await using var next = await EconomyGame.RestartAsync(dir);
        Assert.Equal(5120, next.Record.user_golden_coin);
        var again = StoreOf(next);
        // The store hands the purchase over again, as it was never completed.
        again.Outstanding.Add(purchase);
        // Initialisation is what hands over the outstanding purchases, so the purchase has to be
        // in the list before this call.
        again.FinishInitialization();
        next.WaitFor(ApiAction.AC);
        next.Host.StepUntilReal(() => again.Completed.Contains(purchase), TimeSpan.FromSeconds(10), "the purchase to be completed");
        // Still 5120 and not 10120: the second start sends the report again with the full 5000 but
        // leaves the balance alone.
        Assert.Equal(5120, next.Record.user_golden_coin);
        Assert.Equal(["userId=7", "diamondCoin=0", "goldCoin=5000", "receipt=" + purchase.Receipt], EconomyGame.Fields(next.Sent(ApiAction.AC).Single()));
        Assert.Equal("", next.Scene.Preferences.GetString(IAPManagment.GrantedKey, "?"));
    }

    [Fact]
    public async Task Restore_hands_the_advert_removal_over_again_where_the_store_can_and_only_logs_where_it_cannot()
    {
        await using var g = await EconomyGame.StartAsync();
        g.UI.dashBoardPanel.FreeCoinPress();
        g.Host.Step();
        var store = StoreOf(g);
        Press(g, Rows + "Restore/Link");
        Assert.Equal(1, g.LogCount("RestorePurchases FAIL. Not initialized."));

        store.FinishInitialization();
        g.Host.Step(2);
        // With restoring switched off the press must end in the log, and the store's count of
        // restore requests stays at zero.
        store.CanRestore = false;
        Press(g, Rows + "Restore/Link");
        Assert.Equal(1, g.LogCount("RestorePurchases FAIL. Not supported on this platform. Current = "));
        Assert.Equal(0, store.RestoreRequests);

        // The advert removal bought before, never completed here (another device granted it).
        var owned = new StorePurchase(store.Products.Single(p => p.Id == "no_ads"), "T9", "receipt-9");
        // Added after the initialisation, so it is the restore that delivers it. The receipt given
        // here must come back in the report.
        store.Outstanding.Add(owned);
        store.CanRestore = true;
        Press(g, Rows + "Restore/Link");
        Assert.Equal(1, g.LogCount("RestorePurchases started ..."));
        store.FinishRestore();
        g.WaitFor(ApiAction.HAR);
        g.Host.StepUntilReal(() => store.Completed.Contains(owned), TimeSpan.FromSeconds(10), "the restored purchase to be completed");
        Assert.Equal(1, g.LogCount("RestorePurchases continuing: True. If no further messages, no purchases available to restore."));
        Assert.True(g.Scene.Ads.noAds);
        Assert.Equal(["hasAdRemove=1", "receipt=receipt-9"], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.HAR))));
    }

    /// <summary>
    /// The price is 1000 coins or 50 diamonds. Exactly 1000 coins is enough and leaves the diamonds
    /// alone; 999 coins falls back to the diamonds, 50 down to 0; 999 and 49 buys nothing. The
    /// charge reads diamonds first, then coins, and null means refused.
    /// </summary>
    [Theory]
    [InlineData(1000, 50, 0, 50, "0|-1000")]
    [InlineData(999, 50, 999, 0, "-50|0")]
    [InlineData(999, 49, 999, 49, null)]
    public async Task A_booster_is_paid_in_coins_else_diamonds_else_refused(int coins, int diamonds, int coinsAfter, int diamondsAfter, string? charge)
    {
        await using var g = await EconomyGame.StartAsync();
        g.Record.user_golden_coin = coins;
        g.Record.user_diamond_coin = diamonds;
        // Known starting totals for the spending report: a purchase in coins must raise 2500 to
        // 3500 and send the 3 unchanged, while one in diamonds leaves 2500.
        g.Scene.Data.spend_coin = 2500;
        g.Scene.Data.win_at_day = 3;
        OpenShop(g);
        var tile = Rows + "CoinBoosters/Content/Booster3x4h";
        var row = g.Host.Get(tile).Get<BoosterScript>()!;
        // The prices are set on the row itself, so the cases do not depend on the prices the shop
        // came with.
        row.golden_coin_need = 1000;
        row.diamond_coin_need = 50;

        g.Host.Click(tile);
        g.Host.StepSeconds(0.3);
        Assert.True(g.UI.ShopPanel.popUp.ActiveSelf);
        Assert.Equal(("3x", "COIN 4 HOURS", "Active for 4 Hours"), (row.valueIndicator.Text, row.valueIndicatorText.Text, row.infoText.Text));
        // The confirm has the focus: Enter buys and closes the popup, the focus goes back to the tile;
        // a second Enter opens the popup again instead of buying twice.
        g.Host.Press(Key.Enter);
        g.Host.StepSeconds(0.5);
        Assert.Equal((coinsAfter, diamondsAfter), (g.Record.user_golden_coin, g.Record.user_diamond_coin));
        Assert.False(g.UI.ShopPanel.popUp.ActiveSelf);
        if (charge != null)
        {
            Assert.Same(g.Host.Get(tile).Get<Button>(), g.Host.Loop.Events.Focused);
            g.Host.Press(Key.Enter);
            Assert.True(g.UI.ShopPanel.popUp.ActiveSelf);
            g.Host.Press(Key.Escape);
            Assert.False(g.UI.ShopPanel.popUp.ActiveSelf);
        }
        // A refusal shows the alert and sends no request; the checks after the return are for paid
        // cases only.
        if (charge == null)
        {
            Assert.Equal(("Alert", "You Don't have Enough Coin or Diamonds"), (g.AlertTitle, g.AlertMessage));
            Assert.DoesNotContain(g.Fake.Requests, r => r.Field("EN") is ApiAction.AC or ApiAction.AB or ApiAction.AGA);
            return;
        }
        // True when the coins went down: 0 against 1000 in the first case, 999 against 999 in the
        // second. Only a payment in coins is followed by the AGA request.
        var paidInCoins = coinsAfter < coins;
        // The requests travel side by side: each is waited for.
        g.WaitFor(ApiAction.AB);
        g.WaitFor(ApiAction.AC);
        if (paidInCoins) g.WaitFor(ApiAction.AGA);
        var ac = Assert.Single(g.Sent(ApiAction.AC));
        Assert.Equal(charge, ac.Field("diamondCoin") + "|" + ac.Field("goldCoin"));
        Assert.Equal(["userId=7", "type=Coin", "length=4", "value=3"], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.AB))));
        Assert.Equal(paidInCoins ? 3500 : 2500, g.Scene.Data.spend_coin);
        if (paidInCoins) Assert.Equal(["winAtSameDay=3", "spentTotalCoinAtStore=3500"], EconomyGame.Fields(Assert.Single(g.Sent(ApiAction.AGA))));
        else Assert.Empty(g.Sent(ApiAction.AGA));
    }

    [Fact]
    public async Task In_Portuguese_a_booster_popup_reads_ativo_por_and_the_not_enough_alert_is_in_Portuguese()
    {
        await using var g = await EconomyGame.StartAsync(language: 0);
        g.Record.user_golden_coin = 0;
        g.Record.user_diamond_coin = 0;
        OpenShop(g);
        var tile = Rows + "XPBoosters/Content/Booster2x2h";
        var row = g.Host.Get(tile).Get<BoosterScript>()!;
        // The row's length differs from the tile's 2 hours on purpose: the popup's info text must
        // follow the length, while the indicator keeps reading 2 HORAS.
        row.length = "6";
        g.Host.Click(tile);
        g.Host.StepSeconds(0.3);
        Assert.Equal(("2x", "XP 2 HORAS", "Ativo por 6 horas"), (row.valueIndicator.Text, row.valueIndicatorText.Text, row.infoText.Text));
        g.Host.Click(Shop + "BoosterPopup/Card/Confirm");
        g.Host.StepSeconds(0.3);
        Assert.Equal(("Alerta", "Você não tem moedas ou diamantes suficientes"), (g.AlertTitle, g.AlertMessage));
    }

    [Fact]
    public async Task The_tiles_are_reached_with_the_arrows_and_Tab_and_Escape_closes_the_popup_then_the_shop()
    {
        await using var g = await EconomyGame.StartAsync();
        OpenShop(g);
        var events = g.Host.Loop.Events;
        // Fails at once when the focus is on nothing or on something other than a Button, so At
        // can read the node's name.
        Button Focused() => Assert.IsType<Button>(events.Focused);
        string At() => Focused().Node.Name;

        g.Host.Press(Key.Down);
        Assert.Equal("Back", At());
        g.Host.Press(Key.Down);
        Assert.Equal("Booster2x2h", At());
        g.Host.Press(Key.Right);
        Assert.Equal("Booster3x4h", At());
        g.Host.Press(Key.Right);
        Assert.Equal("Store_mega_coin_boost", At());
        g.Host.Press(Key.Down);
        // The tile under it in the diamond boosters' row.
        Assert.Equal("Store_double_diamond_boost", At());
        for (int i = 0; i < 4; i++) g.Host.Press(Key.Down);
        Assert.Equal("BuyButton", At());
        // A frame has to pass before the rectangles are measured, or the list may not have
        // scrolled yet.
        g.Host.Step();
        // The focused tile was scrolled into sight.
        var list = g.Host.Get(Shop + "List").Rect;
        Assert.True(list.Contains(Focused().Node.Rect.Center), $"the advert removal should be in sight: {Focused().Node.Rect} in {list}, scrolled {g.UI.ShopPanel.sections!.ScrollPosition} of {g.UI.ShopPanel.sections!.MaxScroll}");
        g.Host.Press(Key.Tab);
        Assert.Equal("Link", At());

        g.Host.Press(Key.Up);
        g.Host.Press(Key.Up);
        Assert.Equal("Store_1000_diamonds", At()); // the tile above the advert removal's button
        void Along(Key key, string tile)
        {
            // At most six presses, so a tile that cannot be reached fails the check below instead
            // of looping for ever.
            for (int i = 0; i < 6 && At() != tile; i++) g.Host.Press(key);
            Assert.Equal(tile, At());
        }
        Along(Key.Right, "DiamondVideo");
        g.Host.Press(Key.Enter);
        // The video tiles set the reward to be earned: 5 diamonds here, 50 coins below. Each
        // choice also sets the other amount to 0.
        Assert.Equal((5, 0), (g.Scene.Ads.diamond_coin, g.Scene.Ads.golden_coin));
        g.Host.Press(Key.Up);
        Along(Key.Right, "CoinVideo");
        g.Host.Press(Key.Enter);
        Assert.Equal((0, 50), (g.Scene.Ads.diamond_coin, g.Scene.Ads.golden_coin));

        g.Host.Press(Key.Up);
        Along(Key.Left, "Booster2x2h");
        g.Host.Press(Key.Enter);
        Assert.True(g.UI.ShopPanel.popUp.ActiveSelf);
        Assert.Equal("Confirm", At());
        g.Host.Press(Key.Down);
        Assert.Equal("Cancel", At());
        // Escape closes one layer at a time: the popup first, with the shop still shown, then the
        // shop, back to the dashboard.
        g.Host.Press(Key.Escape);
        Assert.False(g.UI.ShopPanel.popUp.ActiveSelf);
        Assert.True(g.UI.ShopPanel.IsShown);
        g.Host.Press(Key.Escape);
        Assert.False(g.UI.ShopPanel.IsShown);
        Assert.True(g.UI.dashBoardPanel.IsShown);
    }
}

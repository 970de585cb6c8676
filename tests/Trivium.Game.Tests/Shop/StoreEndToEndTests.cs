using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.Data;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;
using Trivium.Game.Shop;
using Trivium.Game.Tests.EndToEnd;
using Trivium.Server.Data;

namespace Trivium.Game.Tests.Shop;

/// <summary>The shop through the desktop store, against the real server on loopback (its store in the sandbox).</summary>
public sealed class StoreEndToEndTests(LiveServer server) : IClassFixture<LiveServer>
{
    private const string Rows = "BannerPanel/ShopPanel/List/Content/";

    /// <summary>The game on a device's folder with the desktop's store: the live server sells.</summary>
    private Device StoreDevice(string dir) => new(server, dir,
        config: new Game.App.Config { ApiUrl = server.Server.ApiUrl, MatchUrl = "ws://127.0.0.1:9/" },
        services: host =>
        {
            var headless = HeadlessPlatform.For(host.Loop).Services;
            new PlatformServices
            {
                Store = new ServerPurchaseStore(host.Loop),
                Ads = headless.Ads,
                Google = headless.Google,
                Facebook = headless.Facebook,
                Push = headless.Push,
                ImagePicker = headless.ImagePicker,
                Urls = headless.Urls,
                Clipboard = headless.Clipboard,
            }.RegisterIn(host.Loop.Services);
            // The game times boosters by the server's clock.
            host.Loop.Services.Set<TimeProvider>(server.Time);
        });

    private async Task<JsonElement> PostAsync(params (string, string)[] fields)
    {
        using var http = new HttpClient();
        var answer = await http.PostAsync(server.Server.ApiUrl, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        var json = await answer.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(json.GetProperty("err").GetString() == "0", json.GetRawText());
        return json;
    }

    /// <summary>A new account (sign-up, the code from the outbox, the final sign-up) signed in through the form.</summary>
    private const string Password = "shop shop 1";

    private async Task<Device> NewPlayerAsync(string dir)
    {
        var email = "s" + Guid.NewGuid().ToString("N")[..10] + "@example.com";
        await PostAsync(("EN", "SU"), ("emailId", email), ("loginType", "normal"), ("fullName", "Bea Shopper"), ("password", Password), ("deviceId", "1"));
        await PostAsync(("EN", "OV"), ("emailId", email), ("loginType", "normal"), ("otp", server.LatestCode(email)));
        await PostAsync(("EN", "SU"), ("emailId", email), ("loginType", "normal"), ("fullName", "Bea Shopper"), ("password", Password));
        var device = StoreDevice(dir);
        SignIn(device, email);
        // A new player's first day: the daily bonus comes first (the device collects it as it shows).
        device.Until(() => ServerPlayer(device).LastBonusDay.Length > 0 && Ledger(device).Count > 0 && !device.UI.preLoader.ActiveSelf,
            "the daily bonus to be collected");
        return device;
    }

    private static void SignIn(Device device, string email)
    {
        device.Click("LogInScreen/Card/Email");
        device.Host.Type(email);
        device.Press(Key.Tab);
        device.Host.Type(Password);
        device.Press(Key.Enter);
        device.Until(() => device.Shown("DashBoardPanel"), "the home screen");
    }

    private static void OpenShop(Device device)
    {
        device.Until(() => IAPManagment.instance!.IsInitialized(), "the store to be ready");
        // The home screen's own requests may raise the busy veil just as the button is pressed: press again.
        for (int i = 0; i < 5 && !device.Shown("ShopPanel"); i++)
        {
            device.Click("DashBoardPanel/BottomBar/ShopButton");
            device.Host.StepSeconds(0.2);
        }
        Assert.True(device.Shown("ShopPanel"));
        device.Host.StepSeconds(0.3);
    }

    /// <summary>
    /// Focuses a tile from the keyboard's side (it scrolls into sight) and presses Enter, until the press
    /// took effect: the busy veil of the home screen's own requests may swallow a key.
    /// </summary>
    private static void PressTile(Device device, string path, Func<bool> opened)
    {
        for (int i = 0; i < 5 && !opened(); i++)
        {
            device.Until(() => !device.UI.preLoader.ActiveSelf, "the busy indicator to go");
            device.Host.Loop.Events.SetFocus(device.Host.Get(path).Get<Button>()!);
            device.Press(Key.Enter);
            device.Host.StepSeconds(0.1);
        }
        Assert.True(opened(), "pressing " + path + " had no effect");
    }

    /// <summary>Enter on the offer's Buy button (again if the busy veil swallowed the key).</summary>
    private static void Confirm(Device device, StoreDialog dialog)
    {
        for (int i = 0; i < 5 && dialog.State == StoreDialogState.Offer; i++)
        {
            device.Until(() => !device.UI.preLoader.ActiveSelf, "the busy indicator to go");
            device.Host.Step(2);
            device.Press(Key.Enter);
        }
        Assert.NotEqual(StoreDialogState.Offer, dialog.State);
    }

    /// <summary>The store dialog (built here when no purchase has built it yet).</summary>
    private static StoreDialog Dialog(Device device) => device.UI.Screens.Get<StoreDialog>();

    /// <summary>Buys a store product through the store dialog, by keyboard, and waits until it has been delivered.</summary>
    private void BuyInTheDialog(Device device, string tile, string product)
    {
        var dialog = Dialog(device);
        PressTile(device, tile, () => dialog.State != StoreDialogState.Closed);
        device.Until(() => dialog.State == StoreDialogState.Offer, "the store dialog");
        // Once nothing lies over it (the busy indicator of the home screen's own requests), Buy has the focus.
        device.Until(() => !device.UI.preLoader.ActiveSelf, "the busy indicator to go");
        device.Host.Step(2);
        Assert.Equal(product, dialog.ProductId);
        Assert.True(dialog.sandboxNote.ActiveInHierarchy, "the sandbox purchase says that no money is charged");
        Assert.Equal("Test purchase: no money is charged", dialog.sandboxNote.Find("Label")!.Get<Label>()!.Text);
        Assert.Same(dialog.buyButton, device.Host.Loop.Events.Focused);
        Confirm(device, dialog);
        device.Until(() => dialog.State is not (StoreDialogState.Offer or StoreDialogState.Paying), "the purchase to be settled");
        Assert.True(dialog.State == StoreDialogState.Settled || dialog.message.Text == "", "the purchase failed: " + dialog.message.Text);
        device.Until(() => Ledger(device).Any(l => l.Source.Contains(product, StringComparison.Ordinal)), "the grant to reach the server");
        device.Until(() => dialog.State == StoreDialogState.Closed, "the dialog to close");
        // The keyboard goes on from the tile that opened the dialog (from the next one when an owned
        // advert removal takes no more presses).
        device.Until(() => !device.UI.preLoader.ActiveSelf, "the busy indicator to go");
        device.Host.Step(2);
        var next = product == "no_ads" ? Rows + "Restore/Link" : tile;
        Assert.Same(device.Host.Get(next).Get<Button>(), device.Host.Loop.Events.Focused);
    }

    private TriviumDb Db() => server.Server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>().CreateDbContext();

    private List<LedgerEntry> Ledger(Device device)
    {
        using var db = Db();
        var id = long.Parse(device.Record.userID, System.Globalization.CultureInfo.InvariantCulture);
        return db.Ledger.AsNoTracking().Where(l => l.PlayerId == id).OrderBy(l => l.Id).ToList();
    }

    private bool Paid(string userId)
    {
        using var db = Db();
        var id = long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture);
        return db.Purchases.AsNoTracking().Any(p => p.PlayerId == id && p.Status == Purchase.Paid);
    }

    private Player ServerPlayer(Device device)
    {
        using var db = Db();
        var id = long.Parse(device.Record.userID, System.Globalization.CultureInfo.InvariantCulture);
        return db.Players.AsNoTracking().Single(p => p.Id == id);
    }

    [Fact]
    public async Task A_new_player_buys_coins_a_booster_with_them_and_advert_removal_and_the_server_agrees()
    {
        using var device = await NewPlayerAsync(server.NewDevice());
        OpenShop(device);
        var start = device.Record.user_golden_coin;
        var earlier = Ledger(device).Count;

        BuyInTheDialog(device, Rows + "CoinPacks/Content/Store_1000_golden", "1000_golden");
        Assert.Equal(start + 1000, device.Record.user_golden_coin);

        PressTile(device, Rows + "CoinBoosters/Content/Booster2x2h", () => device.UI.ShopPanel.popUp.ActiveSelf);
        device.Until(() => !device.UI.preLoader.ActiveSelf, "the busy indicator to go");
        device.Host.Step(2);
        device.Press(Key.Enter);
        device.Until(() => device.UI.alert_panel.isAlert, "the booster's confirmation");
        Assert.Equal(("Add Booster", "Successfully Purchase Double Coin Booster"), device.Alert);
        device.CloseAlert();
        Assert.Equal(start + 700, device.Record.user_golden_coin);
        Assert.Equal(2, device.Game.Scene.Data.CoinBoosterValue);
        device.Host.Step(2);
        Assert.Equal("Active for 2h 0m", device.UI.ShopPanel.activeTexts["Coin"].Text);
        server.Time.Advance(TimeSpan.FromMinutes(75));
        device.Host.Step(2);
        Assert.Equal("Active for 0h 45m", device.UI.ShopPanel.activeTexts["Coin"].Text);
        Assert.Equal("", device.UI.ShopPanel.activeTexts["XP"].Text);

        BuyInTheDialog(device, Rows + "RemoveAds/Card/BuyButton", "no_ads");
        device.Until(() => device.Record.user_ad_remove == "1", "the advert removal to be recorded");
        device.Host.Step();
        Assert.False(device.UI.ShopPanel.adsBtn.Interactable);
        Assert.Equal("Owned", device.UI.ShopPanel.adsState.Text);

        // Bought again all the same (the store is asked directly; the shop's button takes no presses):
        // the server refuses, the dialog says why, Escape closes it and nothing is granted.
        IAPManagment.instance!.BuyPack("no_ads");
        var dialog = Dialog(device);
        device.Until(() => dialog.State == StoreDialogState.Offer, "the store dialog");
        Confirm(device, dialog);
        device.Until(() => dialog.State == StoreDialogState.Failed, "the refusal");
        Assert.Equal("You already own this product", dialog.message.Text);
        device.Until(() => !device.UI.preLoader.ActiveSelf, "the busy indicator to go");
        device.Host.Step(2);
        Assert.Same(dialog.closeButton, device.Host.Loop.Events.Focused);
        device.Press(Key.Escape);
        Assert.Equal(StoreDialogState.Closed, dialog.State);

        var player = ServerPlayer(device);
        Assert.Equal((device.Record.user_golden_coin, device.Record.user_diamond_coin), ((int)player.GoldCoin, (int)player.DiamondCoin));
        Assert.True(player.HasAdRemove);
        Assert.Equal(300, player.SpentTotalCoinAtStore);
        using (var db = Db())
        {
            var booster = Assert.Single(db.Boosters.AsNoTracking().Where(b => b.PlayerId == player.Id).ToList());
            var running = Assert.Single(device.Game.Scene.Data.booster_list);
            Assert.Equal((running.boosterId, "Coin", 2, 2), (booster.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), booster.Type, booster.Value, booster.Length));
        }
        var ledger = Ledger(device).Skip(earlier).Select(l => (l.Action, l.GoldCoin, l.DiamondCoin, l.ReceiptId != null)).ToList();
        Assert.Equal([("AC", 1000L, 0L, true), ("AC", -300L, 0L, false), ("HAR", 0L, 0L, true)], ledger);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_purchase_paid_while_the_game_stops_is_delivered_once_at_the_next_start_or_the_next_sign_in_elsewhere(bool elsewhere)
    {
        var dir = server.NewDevice();
        int before, earlier;
        string userId, email;
        using (var first = await NewPlayerAsync(dir))
        {
            userId = first.Record.userID;
            email = first.Record.user_email;
            OpenShop(first);
            before = first.Record.user_golden_coin;
            earlier = Ledger(first).Count;
            PressTile(first, Rows + "CoinPacks/Content/Store_5000_golden", () => Dialog(first).State != StoreDialogState.Closed);
            first.Until(() => Dialog(first).State == StoreDialogState.Offer, "the store dialog");
            Confirm(first, Dialog(first));
            // The server settles the order; the game stops before it hears of it (no frame runs again).
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (!Paid(userId) && DateTime.UtcNow < deadline) await Task.Delay(10);
            first.Quit();
        }
        var id = long.Parse(userId, System.Globalization.CultureInfo.InvariantCulture);
        using (var db = Db())
        {
            var paid = Assert.Single(db.Purchases.AsNoTracking().Where(p => p.PlayerId == id).ToList());
            Assert.Equal(("5000_golden", Purchase.Paid, (DateTime?)null), (paid.ProductId, paid.Status, paid.GrantedAt));
        }

        // What the stopped game kept: the balance of before the purchase.
        using (var kept = new Engine.Storage.Preferences(Path.Combine(dir, "prefs.json"), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance))
            Assert.Equal(before, kept.GetInt("user_golden_coin", -1));

        // The same machine starts again signed in; another machine signs in from the start.
        using var next = StoreDevice(elsewhere ? server.NewDevice() : dir);
        if (elsewhere) SignIn(next, email);
        Assert.True(next.Shown("DashBoardPanel"));
        next.Until(() => next.Record.user_golden_coin == before + 5000, "the purchase to be delivered");
        next.Until(() => Ledger(next).Count == earlier + 1, "the grant to reach the server");
        next.Host.StepSeconds(1);
        Assert.Equal(before + 5000, next.Record.user_golden_coin);
        Assert.Equal(before + 5000, ServerPlayer(next).GoldCoin);
        var row = Assert.Single(Ledger(next).Skip(earlier));
        Assert.Equal(("AC", 5000L), (row.Action, row.GoldCoin));
    }
}

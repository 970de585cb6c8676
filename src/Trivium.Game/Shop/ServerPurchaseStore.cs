using System.Globalization;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Json;
using Trivium.Engine.Net;
using Trivium.Game.Api;
using Trivium.Game.Data;
using Trivium.Game.Platform;

namespace Trivium.Game.Shop;

/// <summary>
/// The desktop edition's store: the game's own API server sells the products. It lists the catalogue
/// (STL), takes an order through the store dialog and has the server settle it with its payment provider
/// (STO), which answers with a receipt the server signed; it hands over the paid purchases whose grant
/// has not reached the server (STP) whenever the game asks (once it is ready and after each sign-in),
/// and restores the advert removal (STR). The server keeps every purchase, so one paid here is delivered on any machine
/// the player signs in on. Answers reach the listener on a worker thread.
/// </summary>
public sealed class ServerPurchaseStore(GameLoop loop) : IPurchaseStore
{
    /// <summary>Attempts at the catalogue while the server cannot be reached.</summary>
    public const int CatalogueAttempts = 5;

    private readonly ILogger _log = loop.LoggerFactory.CreateLogger<ServerPurchaseStore>();
    private readonly object _gate = new();
    private IReadOnlyList<ProductDefinition> _catalogue = [];
    private IPurchaseListener? _listener;
    private List<StoreProduct> _products = new();
    private bool _ordering;

    public IReadOnlyList<StoreProduct> Products
    {
        get
        {
            lock (_gate) return _products.ToList();
        }
    }

    /// <summary>Whether the server settles orders in its sandbox (no money is charged).</summary>
    public bool IsSandbox { get; private set; }

    public bool CanRestore => true;

    public void Initialize(IReadOnlyList<ProductDefinition> catalogue, IPurchaseListener listener)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(listener);
        _catalogue = catalogue.ToList();
        _listener = listener;
        var (url, _) = Endpoint();
        _ = Task.Run(async () =>
        {
            var answer = await PostAsync(url, null, "STL", [], CatalogueAttempts);
            if (answer is not { Ok: true })
            {
                var message = answer?.Message ?? "The store's server cannot be reached";
                _log.LogWarning("Store not available: {Message}", message);
                listener.OnInitializeFailed(StoreInitializationFailure.PurchasingUnavailable, message);
                return;
            }
            var listed = new List<StoreProduct>();
            foreach (var p in answer.Data["products"])
            {
                var id = p["productId"].Text;
                var def = _catalogue.FirstOrDefault(d => d.Id == id);
                if (def == null) continue;
                decimal.TryParse(p["amount"].Text, NumberStyles.Number, CultureInfo.InvariantCulture, out var amount);
                listed.Add(new StoreProduct(id, def.Type, true, p["title"].Text, p["price"].Text, amount, p["currency"].Text));
            }
            // Products of the game the server does not sell are listed as not available.
            foreach (var def in _catalogue.Where(d => listed.All(l => l.Id != d.Id)))
                listed.Add(new StoreProduct(def.Id, def.Type, false, "", "", 0, ""));
            lock (_gate) _products = listed;
            IsSandbox = answer.Data["sandbox"].Text == "1";
            // The purchases waiting for their grant follow when the game asks (ResumePurchases), as the
            // player it asks for may sign in only now.
            listener.OnInitialized(listed.ToList());
        });
    }

    public void Purchase(string productId)
    {
        var listener = _listener ?? throw new InvalidOperationException("The store has not been initialized.");
        var product = Products.FirstOrDefault(p => p.Id == productId);
        if (product is not { AvailableToPurchase: true })
        {
            listener.OnPurchaseFailed(product ?? Unknown(productId), PurchaseFailure.ProductUnavailable, "The store does not sell this product");
            return;
        }
        // Built on the first purchase.
        var dialog = loop.Services.Find<StoreDialog>() ?? loop.Context.Find<App.UIManager>()?.View<StoreDialog>();
        if (dialog == null)
        {
            listener.OnPurchaseFailed(product, PurchaseFailure.PurchasingUnavailable, "The store dialog is not available");
            return;
        }
        lock (_gate)
        {
            if (_ordering)
            {
                listener.OnPurchaseFailed(product, PurchaseFailure.ExistingPurchasePending, "Another purchase is under way");
                return;
            }
            _ordering = true;
        }
        dialog.Offer(product, IsSandbox, () => Order(product, dialog), () =>
        {
            lock (_gate) _ordering = false;
            listener.OnPurchaseFailed(product, PurchaseFailure.UserCancelled, "The player cancelled the purchase");
        });
    }

    private void Order(StoreProduct product, StoreDialog dialog)
    {
        var listener = _listener!;
        var (url, token) = Endpoint();
        _ = Task.Run(async () =>
        {
            var answer = await PostAsync(url, token, "STO", [("productId", product.Id)], 1);
            lock (_gate) _ordering = false;
            if (answer is { Ok: true } && answer.Data["pending"].Text == "1")
            {
                loop.MainThread.Post(dialog.Close);
                listener.OnPurchasePending(product);
                return;
            }
            if (answer is { Ok: true } && answer.Data["receipt"].Text is { Length: > 0 } receipt)
            {
                var purchase = new StorePurchase(product, answer.Data["transactionId"].Text, receipt);
                loop.MainThread.Post(() => dialog.Settled(product.Id));
                listener.OnPurchaseSucceeded(purchase);
                return;
            }
            var reason = answer == null ? PurchaseFailure.Unknown
                : answer.Reason == "owned" ? PurchaseFailure.DuplicateTransaction
                : answer.Reason == "declined" ? PurchaseFailure.PaymentDeclined
                : PurchaseFailure.PurchasingUnavailable;
            // With no answer the order may still have been paid: the server hands it over at the next start.
            var message = answer?.Message ?? "";
            loop.MainThread.Post(() => dialog.Failed(message));
            listener.OnPurchaseFailed(product, reason, message);
        });
    }

    /// <summary>The server knows when a grant has arrived; nothing is kept here.</summary>
    public void CompletePurchase(StorePurchase purchase) => ArgumentNullException.ThrowIfNull(purchase);

    public void ResumePurchases()
    {
        if (_listener == null) return;
        var (url, token) = Endpoint();
        if (token.Length == 0) return;
        _ = Task.Run(() => HandOverAsync(url, token, "STP"));
    }

    public void RestorePurchases(Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var (url, token) = Endpoint();
        if (_listener == null || token.Length == 0)
        {
            done(false, "Sign in to restore purchases");
            return;
        }
        _ = Task.Run(async () =>
        {
            var ok = await HandOverAsync(url, token, "STR");
            done(ok, ok ? "" : "The store's server cannot be reached");
        });
    }

    /// <summary>Hands over each purchase the server lists for the action.</summary>
    private async Task<bool> HandOverAsync(string url, string token, string action)
    {
        var answer = await PostAsync(url, token, action, [], 3);
        if (answer is not { Ok: true }) return false;
        foreach (var p in answer.Data)
        {
            var product = Products.FirstOrDefault(x => x.Id == p["productId"].Text);
            if (product == null) continue;
            _listener?.OnPurchaseSucceeded(new StorePurchase(product, p["transactionId"].Text, p["receipt"].Text));
        }
        return true;
    }

    /// <summary>Where to post and as whom; read on the main thread, where the game's managers are reached.</summary>
    private (string Url, string Token) Endpoint()
    {
        _userId = DataManager.instance?.user_detail.userID ?? "";
        _language = I18n.LanguageManager.RequestLanguage;
        return (ApiManager.instance?.serviceURL ?? loop.Services.Find<App.Config>()?.ApiUrl ?? "", DataManager.instance?.user_detail.user_token ?? "");
    }

    private volatile string _userId = "", _language = "en";

    private static StoreProduct Unknown(string id) => new(id, StoreProductType.Consumable, false, "", "", 0, "");

    private sealed record Answer(bool Ok, string Message, string Reason, JsonValue Data);

    /// <summary>Posts one store action; null when the server could not be reached in the given attempts.</summary>
    private async Task<Answer?> PostAsync(string url, string? token, string action, (string, string)[] fields, int attempts)
    {
        var http = ApiManager.SharedHttpClient(loop);
        for (int attempt = 1; ; attempt++)
        {
            // The game's API address as it is now (a retry follows a change of it).
            if (attempt > 1 && ApiManager.instance?.serviceURL is { Length: > 0 } current) url = current;
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !TransportPolicy.IsAllowed(uri))
            {
                _log.LogError("Store: the server address is refused (use https://; plain http:// is for this machine only)");
                return null;
            }
            try
            {
                var form = new List<KeyValuePair<string, string>>();
                var userId = _userId;
                if (token != null && userId.Length > 0) form.Add(new("userId", userId));
                foreach (var (n, v) in fields) form.Add(new(n, v));
                form.Add(new("EN", action));
                form.Add(new("method", "POST"));
                using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(form) };
                if (token != null && ApiManager.IsHeaderSafe(token)) request.Headers.TryAddWithoutValidation("Authorization", token);
                // The server's refusals (shown in the store dialog) come in the player's language.
                request.Headers.TryAddWithoutValidation("Accept-Language", _language);
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                var json = JsonValue.Parse(await response.Content.ReadAsStringAsync().ConfigureAwait(false));
                if (json is not { IsObject: true }) return new Answer(false, "The store's server gave no answer", "", JsonValue.Parse("{}")!);
                return new Answer(json["err"].Text == "0", json["msg"].Text, json["reason"].Text, json["data"]);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
                _log.LogWarning("Store: {Action} did not reach the server: {Error}", action, e.Message);
                if (attempt >= attempts) return null;
                await Task.Delay(TimeSpan.FromSeconds(Math.Min(8, 1 << (attempt - 1)))).ConfigureAwait(false);
            }
        }
    }
}

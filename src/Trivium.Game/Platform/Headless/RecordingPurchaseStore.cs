using System.Globalization;

namespace Trivium.Game.Platform.Headless;

/// <summary>
/// The headless host's store: it records what the game asks and answers only when a test drives it
/// (finish or fail the initialisation, settle, fail or hold a purchase, finish a restore). Purchases
/// handed over stay outstanding until the game completes them, as with a real store.
/// </summary>
public sealed class RecordingPurchaseStore : IPurchaseStore
{
    private readonly List<StoreProduct> _products = new();
    private readonly List<Action<bool, string>> _restores = new();
    private int _transactions;

    public IReadOnlyList<ProductDefinition> Catalogue { get; private set; } = [];
    public IPurchaseListener? Listener { get; private set; }
    public int Initializations { get; private set; }

    /// <summary>The product ids the game asked to buy, in order.</summary>
    public List<string> PurchaseRequests { get; } = new();

    /// <summary>Purchases handed to the game and not completed yet.</summary>
    public List<StorePurchase> Outstanding { get; } = new();

    /// <summary>Purchases the game completed, in order.</summary>
    public List<StorePurchase> Completed { get; } = new();

    public int RestoreRequests { get; private set; }

    public bool CanRestore { get; set; } = true;

    public IReadOnlyList<StoreProduct> Products => _products;

    public void Initialize(IReadOnlyList<ProductDefinition> catalogue, IPurchaseListener listener)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(listener);
        Catalogue = catalogue.ToList();
        Listener = listener;
        Initializations++;
    }

    public void Purchase(string productId) => PurchaseRequests.Add(productId);

    public void CompletePurchase(StorePurchase purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        if (Outstanding.Remove(purchase)) Completed.Add(purchase);
    }

    /// <summary>How often the game asked for the outstanding purchases again.</summary>
    public int ResumeRequests { get; private set; }

    /// <summary>Hands over each outstanding purchase again, as a store does when asked.</summary>
    public void ResumePurchases()
    {
        ResumeRequests++;
        if (Listener is { } listener)
            foreach (var open in Outstanding.ToList()) listener.OnPurchaseSucceeded(open);
    }

    public void RestorePurchases(Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        RestoreRequests++;
        _restores.Add(done);
    }

    /// <summary>
    /// Answers the initialisation with the catalogue as products: each titled by its id at 0.99 USD, or
    /// as <paramref name="describe"/> describes it.
    /// </summary>
    public IReadOnlyList<StoreProduct> FinishInitialization(Func<ProductDefinition, StoreProduct>? describe = null)
    {
        var listener = RequireListener();
        _products.Clear();
        foreach (var p in Catalogue)
            _products.Add(describe?.Invoke(p) ?? new StoreProduct(p.Id, p.Type, true, p.Id, "$0.99", 0.99m, "USD"));
        listener.OnInitialized(_products.ToList());
        // A real store hands over paid purchases that were never completed once it is ready.
        foreach (var open in Outstanding.ToList()) listener.OnPurchaseSucceeded(open);
        return _products;
    }

    public void FailInitialization(StoreInitializationFailure reason = StoreInitializationFailure.PurchasingUnavailable, string message = "store unavailable") =>
        RequireListener().OnInitializeFailed(reason, message);

    /// <summary>Hands over a paid purchase of <paramref name="productId"/> (any id: a store can sell what the game does not know).</summary>
    public StorePurchase SucceedPurchase(string productId)
    {
        var listener = RequireListener();
        var n = ++_transactions;
        var purchase = new StorePurchase(Product(productId), "T" + n.ToString(CultureInfo.InvariantCulture), "receipt-" + n.ToString(CultureInfo.InvariantCulture));
        Outstanding.Add(purchase);
        listener.OnPurchaseSucceeded(purchase);
        return purchase;
    }

    public void FailPurchase(string productId, PurchaseFailure reason = PurchaseFailure.PaymentDeclined, string message = "payment declined") =>
        RequireListener().OnPurchaseFailed(Product(productId), reason, message);

    public void HoldPurchase(string productId) => RequireListener().OnPurchasePending(Product(productId));

    /// <summary>Answers the oldest restore request: hands over each outstanding purchase again, then reports.</summary>
    public void FinishRestore(bool ok = true, string message = "")
    {
        if (_restores.Count == 0) throw new InvalidOperationException("No restore was asked for.");
        var done = _restores[0];
        _restores.RemoveAt(0);
        if (ok)
            foreach (var open in Outstanding.ToList()) RequireListener().OnPurchaseSucceeded(open);
        done(ok, message);
    }

    private StoreProduct Product(string id) =>
        _products.FirstOrDefault(p => p.Id == id)
        ?? new StoreProduct(id, Catalogue.FirstOrDefault(p => p.Id == id)?.Type ?? StoreProductType.Consumable, true, id, "$0.99", 0.99m, "USD");

    private IPurchaseListener RequireListener() => Listener ?? throw new InvalidOperationException("The game has not initialised the store.");
}

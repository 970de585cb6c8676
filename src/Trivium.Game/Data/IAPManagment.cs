using System.Text.Json;
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Storage;
using Trivium.Game.Api;
using Trivium.Game.Platform;

namespace Trivium.Game.Data;

/// <summary>A purchase the store hands over, as <see cref="IAPManagment.ProcessPurchase"/> gets it.</summary>
public sealed record PurchaseEventArgs(StorePurchase purchasedProduct);

/// <summary>What the game made of a handed-over purchase.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>Delivered: the store may forget it.</summary>
    Complete,
    /// <summary>Granted here; the store keeps it until the grant has reached the server.</summary>
    Pending,
}

/// <summary>
/// The purchase manager: registers the catalogue with the platform's store once per start, starts
/// purchases, and turns a paid purchase into its grant (<see cref="DataManager.IapPurchaseSuccess"/>).
/// <para>
/// A paid purchase is never lost. One that carries a receipt stays pending with the store until every
/// request of its grant has been answered by the server; the store hands it over again at the next
/// start (or the next sign-in), and a purchase granted here before is then only reported again, never
/// granted twice. The receipts granted here and not yet confirmed are kept in the preferences, written
/// in the same save as the balances they raised.
/// </para>
/// </summary>
public sealed class IAPManagment : Behaviour, IPurchaseListener
{
    /// <summary>Preference key of the purchases granted on this device whose grant the server has not confirmed.</summary>
    public const string GrantedKey = "iap_granted";

    public static IAPManagment? instance => GameContext.Instance<IAPManagment>();

    /// <summary>The store, once it has reported that it is initialized.</summary>
    public IPurchaseStore? m_StoreController;

    /// <summary>The store's extensions (restore), once it is initialized.</summary>
    public IPurchaseStore? m_StoreExtensionProvider;

    /// <summary>The non-consumable product.</summary>
    public string pack_ads = StoreGrants.NoAds;

    public string pack_1 = "double_diamond_boost", pack_2 = "triple_diamond_boost", pack_3 = "mega_diamond_boost", pack_4 = "supreme_diamond_boost",
        pack_5 = "mega_coin_boost", pack_6 = "supreme_coin_boost", pack_7 = "mega_xp_boost", pack_8 = "supreme_xp_boost",
        pack_9 = "1000_golden", pack_10 = "5000_golden", pack_11 = "10000_golden", pack_12 = "20000_golden",
        pack_13 = "100_diamonds", pack_14 = "500_diamonds", pack_15 = "1000_diamonds", pack_16 = "2000_diamonds";

    private IPurchaseStore? _store;
    private bool _initializing;

    // Purchases handed over whose grant requests are still out, by transaction id: what is awaited.
    private readonly Dictionary<string, (StorePurchase Purchase, HashSet<string> Awaited)> _open = new(StringComparer.Ordinal);

    // The signed-in player seen last frame ("" while nobody is signed in; null before the first frame).
    private string? _player;

    /// <summary>The products the store listed at its initialization (empty before).</summary>
    public IReadOnlyList<StoreProduct> Products => m_StoreController?.Products ?? [];

    /// <summary>Raised on the main thread when the store's state changed (initialized, failed).</summary>
    public event Action? StoreChanged;

    private Preferences? Prefs => Loop.Services.Find<Preferences>();

    protected override void Awake() => Loop.Context.Register(this);

    protected override void OnDestroy()
    {
        if (ApiManager.instance is { } api) api.RequestAnswered -= OnRequestAnswered;
        Loop.Context.Unregister(this);
    }

    protected override void Start()
    {
        if (ApiManager.instance is { } api) api.RequestAnswered += OnRequestAnswered;
        if (m_StoreController == null) InitializePurchasing();
    }

    /// <summary>The product ids in the order the shop's buttons are configured: the sixteen consumables, then the non-consumable.</summary>
    public IReadOnlyList<string> Packs =>
    [
        pack_1, pack_2, pack_3, pack_4, pack_5, pack_6, pack_7, pack_8,
        pack_9, pack_10, pack_11, pack_12, pack_13, pack_14, pack_15, pack_16, pack_ads,
    ];

    /// <summary>Registers the catalogue with the store, once per start.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized() || _initializing) return;
        _store = Loop.Services.Find<IPurchaseStore>();
        if (_store == null)
        {
            Log.LogWarning("OnInitializeFailed InitializationFailureReason:{Reason}", StoreInitializationFailure.PurchasingUnavailable);
            return;
        }
        _initializing = true;
        var catalogue = new List<ProductDefinition>();
        foreach (var pack in Packs.Take(16)) catalogue.Add(new ProductDefinition(pack, StoreProductType.Consumable));
        catalogue.Add(new ProductDefinition(pack_ads, StoreProductType.NonConsumable));
        _store.Initialize(catalogue, this);
    }

    public bool IsInitialized() => m_StoreController != null && m_StoreExtensionProvider != null;

    /// <summary>The store is ready.</summary>
    public void OnInitialized(IPurchaseStore controller, IPurchaseStore extensions)
    {
        Log.LogInformation("OnInitialized: PASS");
        m_StoreController = controller;
        m_StoreExtensionProvider = extensions;
        _initializing = false;
        StoreChanged?.Invoke();
        // The signed-in player's purchases that were paid and never delivered come now.
        if (DataManager.instance is { IsLogin: 1 } data && data.user_detail.userID.Length > 0) controller.ResumePurchases();
    }

    public void OnInitializeFailed(StoreInitializationFailure error)
    {
        Log.LogInformation("OnInitializeFailed InitializationFailureReason:{Reason}", error);
        _initializing = false;
        StoreChanged?.Invoke();
    }

    /// <summary>Bound to the shop's purchase buttons, each with its product id.</summary>
    public void BuyPack(string pack_name) => BuyProductID(pack_name);

    public void BuyProductID(string productId)
    {
        if (!IsInitialized())
        {
            Log.LogInformation("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = m_StoreController!.Products.FirstOrDefault(p => string.Equals(p.Id, productId, StringComparison.Ordinal));
        if (product == null || !product.AvailableToPurchase)
        {
            Log.LogInformation("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        Log.LogInformation("Purchasing product asychronously: '{0}'", product.Id);
        m_StoreController.Purchase(product.Id);
    }

    /// <summary>
    /// Asks the store for earlier purchases where it can restore them; they arrive through
    /// <see cref="ProcessPurchase"/>.
    /// </summary>
    public void RestorePurchases()
    {
        if (!IsInitialized())
        {
            Log.LogInformation("RestorePurchases FAIL. Not initialized.");
            return;
        }
        if (!m_StoreExtensionProvider!.CanRestore)
        {
            Log.LogInformation("RestorePurchases FAIL. Not supported on this platform. Current = {0}", Environment.OSVersion.Platform);
            return;
        }
        Log.LogInformation("RestorePurchases started ...");
        m_StoreExtensionProvider.RestorePurchases(OnMain<bool, string>((result, _) =>
            Log.LogInformation("RestorePurchases continuing: {0}. If no further messages, no purchases available to restore.", result)));
    }

    /// <summary>
    /// A paid purchase: the first configured pack whose id equals the product's (ordinal) is granted.
    /// An unknown id is logged and completed. A purchase with a receipt stays pending until the server
    /// has answered its grant; one this device granted before is reported again, not granted again.
    /// </summary>
    public PurchaseProcessingResult ProcessPurchase(PurchaseEventArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var purchase = args.purchasedProduct;
        var id = purchase.Product.Id;
        string? match = null;
        foreach (var pack in Packs)
        {
            if (string.Equals(id, pack, StringComparison.Ordinal))
            {
                match = pack;
                break;
            }
        }
        if (match == null)
        {
            Log.LogInformation("ProcessPurchase: FAIL. Unrecognized product: '{0}'", id);
            return PurchaseProcessingResult.Complete;
        }
        var data = DataManager.instance;
        if (string.IsNullOrEmpty(purchase.Receipt) || data == null)
        {
            data?.IapPurchaseSuccess(match);
            Log.LogInformation("ProcessPurchase: PASS. Product: '{0}'", match);
            return PurchaseProcessingResult.Complete;
        }
        if (_open.ContainsKey(purchase.TransactionId)) return PurchaseProcessingResult.Pending;

        var grant = StoreGrants.Find(match);
        var awaited = new HashSet<string>(StringComparer.Ordinal)
        {
            grant == null ? ApiAction.AC : grant.IsAdRemoval ? ApiAction.HAR : grant.IsBooster ? ApiAction.AB : ApiAction.AC,
        };
        _open[purchase.TransactionId] = (purchase, awaited);
        var granted = ReadGranted();
        bool before = granted.Contains(purchase.TransactionId);
        data.grantReceipt = purchase.Receipt;
        try
        {
            if (before)
            {
                data.ResendGrant(match);
                Log.LogInformation("ProcessPurchase: PASS. Product: '{0}' (granted before; reported again)", match);
            }
            else
            {
                // Written in the same save as the balances the grant raises.
                granted.Add(purchase.TransactionId);
                WriteGranted(granted);
                data.IapPurchaseSuccess(match);
                Log.LogInformation("ProcessPurchase: PASS. Product: '{0}'", match);
            }
        }
        finally
        {
            data.grantReceipt = null;
        }
        return PurchaseProcessingResult.Pending;
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailure failureReason)
    {
        ArgumentNullException.ThrowIfNull(product);
        Log.LogInformation("OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.StoreSpecificId, failureReason);
    }

    // ---- the store's callbacks (any thread) ------------------------------------------------------

    void IPurchaseListener.OnInitialized(IReadOnlyList<StoreProduct> products) =>
        Post(() => OnInitialized(_store!, _store!));

    void IPurchaseListener.OnInitializeFailed(StoreInitializationFailure reason, string message) =>
        Post(() => OnInitializeFailed(reason));

    void IPurchaseListener.OnPurchaseSucceeded(StorePurchase purchase) => Post(() =>
    {
        if (ProcessPurchase(new PurchaseEventArgs(purchase)) == PurchaseProcessingResult.Complete) _store?.CompletePurchase(purchase);
    });

    void IPurchaseListener.OnPurchasePending(StoreProduct product) =>
        Post(() => Log.LogInformation("Purchase of '{0}' waits for its payment", product.Id));

    void IPurchaseListener.OnPurchaseFailed(StoreProduct product, PurchaseFailure reason, string message) =>
        Post(() => OnPurchaseFailed(product, reason));

    private void Post(Action work) => OnMain(work)();

    private Action OnMain(Action work) => () => Loop.MainThread.Post(() =>
    {
        if (!IsDestroyed) work();
    });

    private Action<T1, T2> OnMain<T1, T2>(Action<T1, T2> work) => (a, b) => Loop.MainThread.Post(() =>
    {
        if (!IsDestroyed) work(a, b);
    });

    // ---- delivery ------------------------------------------------------------------------------

    /// <summary>
    /// A sign-in reloads the balances from the server, so purchases granted on this device before no
    /// longer count here: they are granted again when the store hands them over for the new sign-in.
    /// </summary>
    protected override void Update()
    {
        var data = DataManager.instance;
        var player = data != null && data.IsLogin == 1 ? data.user_detail.userID : "";
        if (_player == null)
        {
            _player = player;
            return;
        }
        if (player == _player) return;
        _player = player;
        if (player.Length == 0) return;
        _open.Clear();
        WriteGranted([]);
        if (IsInitialized()) m_StoreController!.ResumePurchases();
    }

    private void OnRequestAnswered(string action, FormData form, bool ok)
    {
        var receipt = form.Get(DataManager.ReceiptField);
        if (string.IsNullOrEmpty(receipt)) return;
        foreach (var (tx, open) in _open)
        {
            if (!string.Equals(open.Purchase.Receipt, receipt, StringComparison.Ordinal)) continue;
            if (!ok)
            {
                Log.LogWarning("The grant of purchase {Transaction} ({Product}) did not reach the server ({Action}); it is delivered again at the next start",
                    tx, open.Purchase.Product.Id, action);
                _open.Remove(tx);
                return;
            }
            open.Awaited.Remove(action);
            if (open.Awaited.Count > 0) return;
            _open.Remove(tx);
            var granted = ReadGranted();
            if (granted.Remove(tx)) WriteGranted(granted);
            m_StoreController?.CompletePurchase(open.Purchase);
            Log.LogInformation("Purchase {Transaction} ({Product}) delivered", tx, open.Purchase.Product.Id);
            return;
        }
    }

    private HashSet<string> ReadGranted()
    {
        var text = Prefs?.GetString(GrantedKey, "") ?? "";
        if (text.Length == 0) return new(StringComparer.Ordinal);
        try
        {
            return new HashSet<string>(JsonSerializer.Deserialize<string[]>(text) ?? [], StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            Log.LogWarning("The list of purchases granted on this device cannot be read; it is started again");
            return new(StringComparer.Ordinal);
        }
    }

    private void WriteGranted(HashSet<string> granted) =>
        Prefs?.SetString(GrantedKey, granted.Count == 0 ? "" : JsonSerializer.Serialize(granted.Order(StringComparer.Ordinal).ToArray()));
}

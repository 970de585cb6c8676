namespace Trivium.Game.Platform;

/// <summary>How the store sells a product: once for good, or again and again.</summary>
public enum StoreProductType
{
    Consumable,
    NonConsumable,
}

/// <summary>A product the game offers: its id and its type.</summary>
public sealed record ProductDefinition(string Id, StoreProductType Type);

/// <summary>A product as the store lists it, with its title and price in the player's language and currency.</summary>
public sealed record StoreProduct(
    string Id,
    StoreProductType Type,
    bool AvailableToPurchase,
    string LocalizedTitle,
    string LocalizedPriceString,
    decimal LocalizedPrice,
    string IsoCurrencyCode)
{
    /// <summary>The store's own id of the product (the game's id where the store has no other).</summary>
    public string StoreSpecificId { get; init; } = Id;
}

/// <summary>
/// A paid purchase the store hands over: the product, the store's transaction id and the receipt that
/// proves it. It stays with the store until the game completes it.
/// </summary>
public sealed record StorePurchase(StoreProduct Product, string TransactionId, string Receipt);

/// <summary>Why the store could not start.</summary>
public enum StoreInitializationFailure
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

/// <summary>Why a purchase did not go through.</summary>
public enum PurchaseFailure
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>
/// What the store tells the game. The store may call these on any thread; the game hands each call to
/// its main thread before acting on it.
/// </summary>
public interface IPurchaseListener
{
    /// <summary>The store is ready; <paramref name="products"/> is the catalogue as the store lists it.</summary>
    void OnInitialized(IReadOnlyList<StoreProduct> products);

    void OnInitializeFailed(StoreInitializationFailure reason, string message);

    /// <summary>
    /// A purchase was paid (just now, or earlier and never completed). It is handed over again on each
    /// start until the game calls <see cref="IPurchaseStore.CompletePurchase"/> for it.
    /// </summary>
    void OnPurchaseSucceeded(StorePurchase purchase);

    /// <summary>The purchase waits for the payment (for example an approval); it arrives later as a success or failure.</summary>
    void OnPurchasePending(StoreProduct product);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason, string message);
}

/// <summary>
/// The platform's in-app purchase service. <see cref="Initialize"/> is called once per start with the
/// game's catalogue; every answer comes through the listener.
/// </summary>
public interface IPurchaseStore
{
    void Initialize(IReadOnlyList<ProductDefinition> catalogue, IPurchaseListener listener);

    /// <summary>The products the store listed in its last successful initialisation; empty before.</summary>
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>Starts buying the product; the answer comes through the listener.</summary>
    void Purchase(string productId);

    /// <summary>Tells the store that the game delivered the purchase, so it stops handing it over.</summary>
    void CompletePurchase(StorePurchase purchase);

    /// <summary>
    /// Hands over again every paid purchase the game has not completed. The game asks after a sign-in:
    /// a store that keeps purchases per player hands over those of the player signed in now.
    /// </summary>
    void ResumePurchases();

    /// <summary>Whether this store can restore earlier purchases.</summary>
    bool CanRestore { get; }

    /// <summary>
    /// Asks the store to hand over earlier purchases again (they arrive as successes); then
    /// <paramref name="done"/> says whether the restore ran and the store's message, on any thread.
    /// </summary>
    void RestorePurchases(Action<bool, string> done);
}

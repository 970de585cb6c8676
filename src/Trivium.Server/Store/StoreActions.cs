/*
 * Registers four store request handlers, each of which takes the shared StoreService from the
 * request's services and replies with an ApiAnswer. An order is saved as an Ordered Purchase row,
 * passed to the payment provider, and then moved to Paid, Pending or Declined. The waiting and
 * restore handlers work from Paid rows only: the first takes those whose GrantedAt is null, the
 * second those of non-consumable products. Receipts are signed in PurchaseData whenever an answer
 * is built, from fields of the row.
 */
using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Trivium.Server.Api;
using Trivium.Server.Data;

namespace Trivium.Server.Store;

/// <summary>
/// The store's actions: the catalogue (STL), an order paid through the provider (STO), the paid
/// purchases waiting for their grant (STP) and the owned non-consumables to restore (STR).
/// </summary>
public static class StoreActions
{
    public const string AlreadyOwned = "You already own this product";

    public static void Register(Dictionary<string, ApiAction> map)
    {
        // The catalogue reads no player id, so it can be open. The other three read or write rows
        // by c.PlayerId and need a token.
        map["STL"] = new(Access.Open, false, CatalogueAsync);
        map["STO"] = new(Access.Token, true, OrderAsync);
        map["STP"] = new(Access.Token, true, PendingAsync);
        map["STR"] = new(Access.Token, true, RestoreAsync);
    }

    private static StoreService Store(ApiContext c) => c.Services.Get<StoreService>();

    private static Task<ApiAnswer> CatalogueAsync(ApiContext c)
    {
        var store = Store(c);
        if (!store.Available) return Task.FromResult(ApiAnswer.Fail(StoreService.NotAvailable));
        // Amount is formatted with the invariant culture, so 2.99 is sent as "2.99" even where the
        // server's locale writes a decimal comma.
        var products = store.Catalogue.Products.Select(p => new
        {
            productId = p.Id,
            type = p.Grant.Consumable ? "consumable" : "nonconsumable",
            title = p.Listing.Title,
            price = p.Listing.Price,
            amount = p.Listing.Amount.ToString(CultureInfo.InvariantCulture),
            currency = p.Listing.Currency,
        }).ToList();
        // Provider cannot be null here, because Available is true only when it is set.
        return Task.FromResult(ApiAnswer.Ok(new { sandbox = store.Provider!.IsSandbox ? "1" : "0", products }));
    }

    /// <summary>
    /// Signs without looking at Status, so callers must pass paid purchases only.
    /// </summary>
    private static object PurchaseData(StoreService store, Purchase p) => new
    {
        productId = p.ProductId,
        transactionId = p.ReceiptId,
        receipt = store.Receipts.Sign(new ReceiptClaims(p.ReceiptId, p.PlayerId, p.ProductId)),
    };

    private static async Task<ApiAnswer> OrderAsync(ApiContext c)
    {
        var store = Store(c);
        if (!store.Available) return ApiAnswer.Fail(StoreService.NotAvailable);
        var productId = c.Form.Required("productId", 64);
        var product = store.Catalogue.Find(productId) ?? throw new ApiException("This product is not on sale", "Field productId names no product");
        // Consumables skip this check and can be bought again and again. Only Paid rows count as
        // owned, so a declined attempt at no_ads does not block another.
        if (!product.Grant.Consumable && await OwnsAsync(c.Db, c.PlayerId, productId, c.Ct))
            return ApiAnswer.Fail(AlreadyOwned).With("reason", "owned");

        var provider = store.Provider!;
        // The receipt id is made before payment, so the provider's order, the row and the answer's
        // transactionId share it.
        var purchase = new Purchase
        {
            ReceiptId = Receipts.NewId(),
            PlayerId = c.PlayerId,
            ProductId = productId,
            Status = Purchase.Ordered,
            Provider = provider.Name,
            CreatedAt = c.Now,
        };
        c.Db.Purchases.Add(purchase);
        // Last point where the request's cancellation can stop the order. The settlement and the
        // saves after it use CancellationToken.None, so a dropped request cannot keep the outcome
        // from being recorded.
        await c.Db.SaveChangesAsync(c.Ct);

        // The order is on record before any money moves; a payment that settles while the answer is
        // lost is still found by STP at the next start.
        var result = await provider.SettleAsync(new PaymentOrder(purchase.ReceiptId, c.PlayerId, productId, product.Listing.Amount, product.Listing.Currency), CancellationToken.None);
        // A missing reference is stored as empty text because PendingAsync reads this column with
        // GetString, which fails on NULL.
        purchase.ProviderReference = result.Reference ?? "";
        switch (result.Outcome)
        {
            case PaymentOutcome.Settled:
                purchase.Status = Purchase.Paid;
                purchase.PaidAt = c.Now;
                await c.Db.SaveChangesAsync(CancellationToken.None);
                c.Services.Log.LogInformation("Order {Receipt} of {Product} for player {Player} settled by {Provider}", purchase.ReceiptId, productId, c.PlayerId, provider.Name);
                return ApiAnswer.Ok(PurchaseData(store, purchase));
            // No receipt is sent yet, and STP skips the row until its status becomes Paid.
            case PaymentOutcome.Pending:
                purchase.Status = Purchase.Pending;
                await c.Db.SaveChangesAsync(CancellationToken.None);
                return ApiAnswer.Ok(new { productId, transactionId = purchase.ReceiptId, pending = "1" });
            default:
                purchase.Status = Purchase.Declined;
                await c.Db.SaveChangesAsync(CancellationToken.None);
                return ApiAnswer.Fail(string.IsNullOrWhiteSpace(result.Message) ? "The payment was declined" : result.Message).With("reason", "declined");
        }
    }

    // The game asks for purchases waiting to be delivered on every start.
    private static readonly KeptCommand Waiting = new(
        "SELECT \"Id\", \"ReceiptId\", \"PlayerId\", \"ProductId\", \"Status\", \"Provider\", \"ProviderReference\", \"CreatedAt\", \"PaidAt\", \"GrantedAt\", \"BoosterId\" " +
        "FROM \"Purchases\" WHERE \"PlayerId\" = @p AND \"Status\" = @s AND \"GrantedAt\" IS NULL ORDER BY \"Id\"", "@p", "@s");

    /// <summary>
    /// Availability is not checked, so purchases already paid can still be delivered when no
    /// provider is configured.
    /// </summary>
    private static async Task<ApiAnswer> PendingAsync(ApiContext c)
    {
        var store = Store(c);
        // The reader's indexes follow the column order in Waiting's SELECT, so change both
        // together.
        var waiting = await Waiting.ListAsync(c.Session, static r => new Purchase
        {
            Id = r.GetInt64(0), ReceiptId = r.GetString(1), PlayerId = r.GetInt64(2), ProductId = r.GetString(3), Status = r.GetString(4),
            Provider = r.GetString(5), ProviderReference = r.GetString(6), CreatedAt = r.GetDateTime(7),
            PaidAt = r.NullableTime(8), GrantedAt = r.NullableTime(9), BoosterId = r.NullableInt64(10),
        }, c.Ct, c.PlayerId, Purchase.Paid);
        return ApiAnswer.Ok(waiting.Select(p => PurchaseData(store, p)).ToList());
    }

    private static async Task<ApiAnswer> RestoreAsync(ApiContext c)
    {
        var store = Store(c);
        // The consumable flag lives in the catalogue, not in the purchase row, so the ids are
        // collected first and passed to the query.
        var nonConsumables = store.Catalogue.Products.Where(p => !p.Grant.Consumable).Select(p => p.Id).ToList();
        // GrantedAt is not filtered, so granted purchases are returned again. Ordering by Id
        // decides which row each group yields: with rows 4 and 9 for no_ads, row 4 is used.
        var owned = await c.Db.Purchases.AsNoTracking()
            .Where(p => p.PlayerId == c.PlayerId && p.Status == Purchase.Paid && nonConsumables.Contains(p.ProductId))
            .OrderBy(p => p.Id).ToListAsync(c.Ct);
        // One receipt per product: the first one paid.
        var first = owned.GroupBy(p => p.ProductId, StringComparer.Ordinal).Select(g => g.First());
        return ApiAnswer.Ok(first.Select(p => PurchaseData(store, p)).ToList());
    }

    /// <summary>Whether the player has a paid purchase of the product.</summary>
    public static Task<bool> OwnsAsync(TriviumDb db, long playerId, string productId, CancellationToken ct) =>
        db.Purchases.AnyAsync(p => p.PlayerId == playerId && p.ProductId == productId && p.Status == Purchase.Paid, ct);
}

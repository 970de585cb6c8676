using System.Globalization;
using Microsoft.EntityFrameworkCore;
using Trivium.Server.Api;
using Trivium.Server.Data;

namespace Trivium.Server.Store;

/// <summary>
/// Balance changes and purchase grants, each written to the ledger. A grant request of a purchase
/// carries its receipt in the form field "receipt": the server checks that it signed it for this
/// player, that the request asks for exactly the product's grant, and applies it once; presenting a
/// granted receipt again changes nothing and answers as the first time did.
/// </summary>
public static class Grants
{
    public const string ReceiptField = "receipt";
    public const string NotYourReceipt = "This receipt is not one of yours";
    public const string SourceClient = "client", SourcePurchase = "purchase";

    private const long Max = int.MaxValue;

    /// <summary>The paid purchase a request's receipt names, or null when the request has none.</summary>
    /// <exception cref="ApiException">The receipt is not one of this server's, not the player's, or not paid.</exception>
    public static async Task<(Purchase Purchase, ProductGrant Grant)?> ReceiptOfAsync(ApiContext c)
    {
        var text = c.Form.Optional(ReceiptField);
        if (string.IsNullOrWhiteSpace(text)) return null;
        var store = c.Services.Get<StoreService>();
        var claims = store.Receipts.Read(text.Trim());
        if (claims is null || claims.PlayerId != c.PlayerId) throw new ApiException(NotYourReceipt, "Field receipt is not a receipt of yours");
        var purchase = await c.Db.Purchases.FirstOrDefaultAsync(p => p.ReceiptId == claims.ReceiptId, c.Ct);
        if (purchase is null || purchase.PlayerId != c.PlayerId || purchase.ProductId != claims.ProductId)
            throw new ApiException(NotYourReceipt, "Field receipt is not a receipt of yours");
        if (purchase.Status != Purchase.Paid) throw new ApiException("This purchase has not been paid");
        var product = store.Catalogue.Find(purchase.ProductId) ?? throw new ApiException("This purchase is for a product no longer on sale");
        return (purchase, product.Grant);
    }

    /// <summary>
    /// Adds signed amounts to the balances and records the change as applied; answers the new balances.
    /// Spending stops at 0; a grant that a balance cannot hold in full (beyond 2^31-1) changes nothing
    /// and answers null. In the caller's transaction when there is one.
    /// </summary>
    public static async Task<object?> ChangeBalancesAsync(ApiContext c, long diamonds, long gold, string action, string source, string? receiptId)
    {
        var own = c.Db.Database.CurrentTransaction is null ? await c.Db.Database.BeginTransactionAsync(c.Ct) : null;
        try
        {
            var before = await Balances(c);
            // One statement, so concurrent reports never lose an update.
            var added = await c.Db.Players
                .Where(p => p.Id == c.PlayerId && (gold <= 0 || p.GoldCoin + gold <= Max) && (diamonds <= 0 || p.DiamondCoin + diamonds <= Max))
                .ExecuteUpdateAsync(s => s
                .SetProperty(p => p.GoldCoin, p => p.GoldCoin + gold < 0 ? 0 : p.GoldCoin + gold > Max ? Max : p.GoldCoin + gold)
                .SetProperty(p => p.DiamondCoin, p => p.DiamondCoin + diamonds < 0 ? 0 : p.DiamondCoin + diamonds > Max ? Max : p.DiamondCoin + diamonds), c.Ct);
            if (added == 0) return null;
            var after = await Balances(c);
            if (after.Gold != before.Gold || after.Diamonds != before.Diamonds || receiptId is not null)
                await RecordAsync(c, action, after.Gold - before.Gold, after.Diamonds - before.Diamonds, source, receiptId);
            if (own is not null) await own.CommitAsync(c.Ct);
            return new { goldCoin = after.Gold, diamondCoin = after.Diamonds };
        }
        finally
        {
            if (own is not null) await own.DisposeAsync();
        }
    }

    private static async Task<(long Gold, long Diamonds)> Balances(ApiContext c)
    {
        var b = await c.Db.Players.AsNoTracking().Where(p => p.Id == c.PlayerId)
            .Select(p => new { p.GoldCoin, p.DiamondCoin }).FirstOrDefaultAsync(c.Ct);
        if (b is null) throw new TokenRejectedException();
        return (b.GoldCoin, b.DiamondCoin);
    }

    public static async Task RecordAsync(ApiContext c, string action, long gold, long diamonds, string source, string? receiptId)
    {
        c.Db.Ledger.Add(new LedgerEntry
        {
            PlayerId = c.PlayerId,
            Action = action,
            GoldCoin = gold,
            DiamondCoin = diamonds,
            Source = source,
            ReceiptId = receiptId,
            At = c.Now,
        });
        await c.Db.SaveChangesAsync(c.Ct);
    }

    /// <summary>Marks the purchase granted; false when it was granted already (by this or a racing request).</summary>
    private static async Task<bool> ClaimAsync(ApiContext c, Purchase purchase, long? boosterId = null)
    {
        var now = c.Now;
        var n = await c.Db.Purchases.Where(p => p.Id == purchase.Id && p.GrantedAt == null)
            .ExecuteUpdateAsync(s => s.SetProperty(p => p.GrantedAt, now).SetProperty(p => p.BoosterId, boosterId), c.Ct);
        return n == 1;
    }

    /// <summary>AC with a receipt: the product's coins and diamonds, exactly and once.</summary>
    public static async Task<ApiAnswer> CoinsOfPurchaseAsync(ApiContext c, Purchase purchase, ProductGrant grant, long diamonds, long gold)
    {
        if (grant.Kind != GrantKind.Coins || diamonds != grant.DiamondCoin || gold != grant.GoldCoin)
            throw new ApiException("The amounts are not those of the purchase");
        await using var tx = await c.Db.Database.BeginTransactionAsync(c.Ct);
        if (!await ClaimAsync(c, purchase))
        {
            await tx.RollbackAsync(c.Ct);
            var now = await Balances(c);
            return ApiAnswer.Ok(new { goldCoin = now.Gold, diamondCoin = now.Diamonds });
        }
        var balances = await ChangeBalancesAsync(c, diamonds, gold, "AC", SourcePurchase + " " + grant.Id, purchase.ReceiptId);
        if (balances is null)
        {
            // Not granted: the purchase stays waiting for its grant.
            await tx.RollbackAsync(c.Ct);
            return EconomyLimits.Refuse(c, "AC", EconomyLimits.BalanceFull, grant.Describe());
        }
        await tx.CommitAsync(c.Ct);
        return ApiAnswer.Ok(balances);
    }

    /// <summary>AB with a receipt: the product's booster, once; a repeat answers the booster granted the first time.</summary>
    public static async Task<ApiAnswer> BoosterOfPurchaseAsync(ApiContext c, Purchase purchase, ProductGrant grant, string type, int length, int value,
        Func<Booster, object> data)
    {
        if (grant.Kind != GrantKind.Booster || type != grant.BoosterType || length != grant.Hours || value != grant.Multiplier)
            throw new ApiException("The booster is not that of the purchase");
        if (purchase.GrantedAt is not null) return ApiAnswer.Ok(data(await GrantedBoosterAsync(c, purchase, grant)));

        await using var tx = await c.Db.Database.BeginTransactionAsync(c.Ct);
        var now = c.Now;
        var start = new DateTime(now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second, DateTimeKind.Utc);
        var booster = new Booster { PlayerId = c.PlayerId, Type = type, Length = length, Value = value, StartedAt = start, EndsAt = start.AddHours(length) };
        c.Db.Boosters.Add(booster);
        await c.Db.SaveChangesAsync(c.Ct);
        if (!await ClaimAsync(c, purchase, booster.Id))
        {
            await tx.RollbackAsync(c.Ct);
            c.Db.ChangeTracker.Clear();
            var granted = await c.Db.Purchases.AsNoTracking().FirstAsync(p => p.Id == purchase.Id, c.Ct);
            return ApiAnswer.Ok(data(await GrantedBoosterAsync(c, granted, grant)));
        }
        await RecordAsync(c, "AB", 0, 0, SourcePurchase + " " + grant.Id + ": " + grant.Describe(), purchase.ReceiptId);
        await tx.CommitAsync(c.Ct);
        return ApiAnswer.Ok(data(booster));
    }

    /// <summary>The booster a granted purchase made; once it has run out and gone, as it was.</summary>
    private static async Task<Booster> GrantedBoosterAsync(ApiContext c, Purchase purchase, ProductGrant grant)
    {
        if (purchase.BoosterId is { } id && await c.Db.Boosters.AsNoTracking().FirstOrDefaultAsync(b => b.Id == id, c.Ct) is { } b) return b;
        var at = purchase.GrantedAt ?? c.Now;
        var start = new DateTime(at.Year, at.Month, at.Day, at.Hour, at.Minute, at.Second, DateTimeKind.Utc);
        return new Booster { Id = purchase.BoosterId ?? 0, PlayerId = c.PlayerId, Type = grant.BoosterType, Length = grant.Hours, Value = grant.Multiplier, StartedAt = start, EndsAt = start.AddHours(grant.Hours) };
    }

    /// <summary>
    /// HAR: adverts off only for a player who bought their removal (with the purchase's receipt, that
    /// purchase is marked granted); adverts back on for anyone.
    /// </summary>
    public static async Task<ApiAnswer> AdRemovalAsync(ApiContext c, bool removed)
    {
        var receipt = await ReceiptOfAsync(c);
        if (receipt is { } r && r.Grant.Kind != GrantKind.AdRemoval) throw new ApiException("The receipt is not that of the advert removal");
        if (removed && receipt is null && !await StoreActions.OwnsAsync(c.Db, c.PlayerId, StoreCatalogue.NoAds, c.Ct))
            return ApiAnswer.Fail("Advert removal has not been bought");

        await using var tx = await c.Db.Database.BeginTransactionAsync(c.Ct);
        var changed = await c.Db.Players.Where(p => p.Id == c.PlayerId && p.HasAdRemove != removed)
            .ExecuteUpdateAsync(s => s.SetProperty(p => p.HasAdRemove, removed), c.Ct);
        bool claimed = receipt is { } rr && await ClaimAsync(c, rr.Purchase);
        if (changed > 0 || claimed)
            await RecordAsync(c, "HAR", 0, 0, (receipt is null ? SourceClient : SourcePurchase + " " + StoreCatalogue.NoAds) + (removed ? ": adverts removed" : ": adverts on"),
                receipt?.Purchase.ReceiptId);
        await tx.CommitAsync(c.Ct);
        return ApiAnswer.Ok("");
    }

    internal static string Id(long id) => id.ToString(CultureInfo.InvariantCulture);
}

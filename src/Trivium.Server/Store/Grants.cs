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
    /// Adds signed amounts to the player's balances, in a write of the write queue and one round trip,
    /// and adds the change to the batch's <see cref="LedgerRows"/>; answers the new balances. Spending
    /// stops at 0; a grant that a balance cannot hold in full (beyond 2^31-1) changes nothing and answers
    /// null. The player's row is read locked first (on SQLite the writer holds the whole database), so
    /// the ledger holds exactly the change applied even while other nodes change the same balances.
    /// </summary>
    public static async Task<(long Gold, long Diamonds)?> ChangeBalancesAsync(WriteBatch b, long playerId, long diamonds, long gold,
        string action, string source, string? receiptId, DateTime now, CancellationToken ct)
    {
        (long Gold, long Diamonds) before, after;
        if (b.IsPostgres)
        {
            // Sent with the other writes of the batch, in one round trip.
            var rows = await b.SendAsync(ct, new Statement(Standing + " FOR UPDATE", ("@p", playerId)),
                new Statement(Change, ("@p", playerId), ("@g", gold), ("@d", diamonds)));
            if (rows[0].Count == 0) throw new TokenRejectedException();
            before = (rows[0].Int64(0, 0), rows[0].Int64(0, 1));
            if (rows[1].Count == 0) return null;
            after = (rows[1].Int64(0, 0), rows[1].Int64(0, 1));
        }
        else await using (var reader = await b.Command(ChangeSqlSqlite, ("@p", playerId), ("@g", gold), ("@d", diamonds)).ExecuteReaderAsync(ct))
        {
            if (!await reader.ReadAsync(ct)) throw new TokenRejectedException();
            before = (reader.GetInt64(0), reader.GetInt64(1));
            // The update's row, or none when a grant does not fit.
            if (!await reader.NextResultAsync(ct) || !await reader.ReadAsync(ct)) return null;
            after = (reader.GetInt64(0), reader.GetInt64(1));
            await WriteBatch.FinishAsync(reader, ct);
        }
        if (after != before || receiptId is not null)
            b.Part<LedgerRows>().Add(playerId, action, after.Gold - before.Gold, after.Diamonds - before.Diamonds, source, receiptId, now);
        return after;
    }

    // The balances as they stand (locked), then the change: spending stops at 0, a grant applies only in full.
    private const string ChangeSqlSqlite = Standing + ";" + Change;
    private const string Standing = "SELECT \"GoldCoin\", \"DiamondCoin\" FROM \"Players\" WHERE \"Id\" = @p";
    private const string Change =
        "UPDATE \"Players\" SET \"GoldCoin\" = CASE WHEN \"GoldCoin\" + @g < 0 THEN 0 ELSE \"GoldCoin\" + @g END, " +
        "\"DiamondCoin\" = CASE WHEN \"DiamondCoin\" + @d < 0 THEN 0 ELSE \"DiamondCoin\" + @d END " +
        "WHERE \"Id\" = @p AND (@g <= 0 OR \"GoldCoin\" + @g <= 2147483647) AND (@d <= 0 OR \"DiamondCoin\" + @d <= 2147483647) " +
        "RETURNING \"GoldCoin\", \"DiamondCoin\"";

    /// <summary>The ledger rows of one batch's balance changes, written as one statement before the commit.</summary>
    public sealed class LedgerRows : IBatchPart
    {
        private const int RowsPerStatement = 100;
        private readonly List<(long Player, string Action, long Gold, long Diamonds, string Source, string? Receipt, DateTime At)> _rows = [];

        public void Add(long player, string action, long gold, long diamonds, string source, string? receipt, DateTime at) =>
            _rows.Add((player, action, gold, diamonds, source, receipt, at));

        public async Task FlushAsync(WriteBatch batch, CancellationToken ct)
        {
            for (var start = 0; start < _rows.Count; start += RowsPerStatement)
            {
                var count = Math.Min(RowsPerStatement, _rows.Count - start);
                var sql = new System.Text.StringBuilder(
                    "INSERT INTO \"Ledger\" (\"PlayerId\", \"Action\", \"GoldCoin\", \"DiamondCoin\", \"Source\", \"ReceiptId\", \"At\") VALUES ");
                var values = new List<(string, object?)>(count * 7);
                for (var i = 0; i < count; i++)
                {
                    var r = _rows[start + i];
                    if (i > 0) sql.Append(", ");
                    sql.Append(CultureInfo.InvariantCulture, $"(@p{i}, @a{i}, @g{i}, @d{i}, @s{i}, @r{i}, @t{i})");
                    values.AddRange([(Name("@p", i), r.Player), (Name("@a", i), r.Action), (Name("@g", i), r.Gold), (Name("@d", i), r.Diamonds),
                        (Name("@s", i), r.Source), (Name("@r", i), r.Receipt), (Name("@t", i), r.At)]);
                }
                await batch.WriteBeforeCommitAsync(sql.ToString(), ct, [.. values]);
            }
        }

        private static string Name(string prefix, int i) => prefix + i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The player's balances as they stand; null when there is no such player.</summary>
    private static async Task<(long Gold, long Diamonds)?> BalancesAsync(WriteBatch b, long playerId, CancellationToken ct)
    {
        await using var reader = await b.Command(Standing, ("@p", playerId)).ExecuteReaderAsync(ct);
        return await reader.ReadAsync(ct) ? (reader.GetInt64(0), reader.GetInt64(1)) : null;
    }

    private static object BalanceData((long Gold, long Diamonds) b) => new { goldCoin = b.Gold, diamondCoin = b.Diamonds };

    /// <summary>AC without a receipt: the change goes through the write queue and is answered once committed.</summary>
    public static async Task<ApiAnswer?> CoinsAsync(ApiContext c, long diamonds, long gold)
    {
        var pid = c.PlayerId;
        var now = c.Now;
        var after = await c.Services.Writes.RunAsync(pid, (b, ct) => ChangeBalancesAsync(b, pid, diamonds, gold, "AC", SourceClient, null, now, ct), c.Ct);
        return after is { } balances ? ApiAnswer.Ok(BalanceData(balances)) : null;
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

    /// <summary>
    /// AC with a receipt: the product's coins and diamonds, exactly and once. The purchase's row is read
    /// locked in the same write as the balances, so of two grants racing each other one applies it and
    /// the other answers the balances as they are; a grant the balances cannot hold leaves the purchase
    /// waiting for its grant.
    /// </summary>
    public static async Task<ApiAnswer> CoinsOfPurchaseAsync(ApiContext c, Purchase purchase, ProductGrant grant, long diamonds, long gold)
    {
        if (grant.Kind != GrantKind.Coins || diamonds != grant.DiamondCoin || gold != grant.GoldCoin)
            throw new ApiException("The amounts are not those of the purchase");
        var pid = c.PlayerId;
        var now = c.Now;
        var purchaseId = purchase.Id;
        var source = SourcePurchase + " " + grant.Id;
        var receiptId = purchase.ReceiptId;
        var balances = await c.Services.Writes.RunAsync(pid, async (b, ct) =>
        {
            var granted = await b.ScalarAsync("SELECT \"GrantedAt\" FROM \"Purchases\" WHERE \"Id\" = @id" + b.ForUpdate, ct, ("@id", purchaseId));
            if (granted is not null) return await BalancesAsync(b, pid, ct) ?? throw new TokenRejectedException();
            var after = await ChangeBalancesAsync(b, pid, diamonds, gold, "AC", source, receiptId, now, ct);
            if (after is not null)
                await b.ExecuteAsync("UPDATE \"Purchases\" SET \"GrantedAt\" = @t WHERE \"Id\" = @id", ct, ("@t", now), ("@id", purchaseId));
            return after;
        }, c.Ct);
        // Not granted: the purchase stays waiting for its grant.
        return balances is { } done ? ApiAnswer.Ok(BalanceData(done)) : EconomyLimits.Refuse(c, "AC", EconomyLimits.BalanceFull, grant.Describe());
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

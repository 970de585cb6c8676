/*
 * Follows purchases through the API from order to grant: STO orders a product and gives a receipt,
 * STP lists receipts still to be granted, and AC, AB or HAR turns a receipt into coins, a booster
 * or advert removal. The tests then read the ledger in the database, to see that a repeated or
 * refused grant leaves no further row. The last test starts servers of its own, without a payment
 * provider and then on a database that lacks the store's tables.
 */
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Server.Data;

namespace Trivium.Server.Tests.Api;

/// <summary>
/// The server and its database are shared by the tests of this class, so a test signs up new
/// accounts and looks only at their rows.
/// </summary>
public sealed class StoreTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Reads the table directly, since the tests compare stored rows and not an answer of the API.
    /// Sorted by Id, so the last element is the newest entry. The API gives the user id as text,
    /// the table holds a number.
    /// </summary>
    private async Task<List<LedgerEntry>> LedgerAsync(Account a)
    {
        var dbs = f.Server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>();
        await using var db = await dbs.CreateDbContextAsync();
        var id = long.Parse(a.UserId, System.Globalization.CultureInfo.InvariantCulture);
        return await db.Ledger.AsNoTracking().Where(l => l.PlayerId == id).OrderBy(l => l.Id).ToListAsync();
    }

    /// <summary>
    /// Orders only: nothing is granted until the receipt is sent with AC, AB or HAR.
    /// </summary>
    private async Task<JsonElement> BuyAsync(Account a, string product) => Api.Ok(await f.AsAsync(a, "STO", ("productId", product)));

    private static string[] Receipts(JsonElement list) => list.EnumerateArray().Select(e => e.Text("receipt")).ToArray();

    [Fact]
    public async Task The_catalogue_lists_the_seventeen_products_with_their_prices_and_says_it_is_the_sandbox()
    {
        // Sent with no session, so the catalogue can be read before signing in.
        var data = Api.Ok(await f.PostAsync("STL", null));
        Assert.Equal("1", data.Text("sandbox"));
        var products = data.GetProperty("products").EnumerateArray().ToList();
        Assert.Equal(17, products.Select(p => p.Text("productId")).Distinct().Count());
        var coins = products.Single(p => p.Text("productId") == "5000_golden");
        Assert.Equal(("consumable", "$3.99", "USD"), (coins.Text("type"), coins.Text("price"), coins.Text("currency")));
        Assert.Equal("nonconsumable", products.Single(p => p.Text("productId") == "no_ads").Text("type"));
    }

    [Fact]
    public async Task A_coin_pack_is_granted_once_for_exactly_its_amounts_and_only_to_its_buyer()
    {
        var a = await f.SignUpAsync();
        var other = await f.SignUpAsync();
        var order = await BuyAsync(a, "5000_golden");
        var receipt = order.Text("receipt");
        Assert.Equal("5000_golden", order.Text("productId"));
        // The receipt waits here until its coins are granted; the same call comes back empty
        // further down.
        Assert.Equal([receipt], Receipts(Api.Ok(await f.AsAsync(a, "STP"))));

        (string, string)[] Grant(string gold, string r) => [("diamondCoin", "0"), ("goldCoin", gold), ("receipt", r)];
        // Ten times the 5000 bought. The refusal does not use up the receipt, as the right amount
        // is still accepted below.
        Api.Fails(await f.AsAsync(a, "AC", Grant("50000", receipt)), "1", "The amounts are not those of the purchase");
        // A genuine receipt from the wrong account gets the same answer as the forged one below,
        // so the answer does not reveal that the receipt exists.
        f.Refused(await f.AsAsync(other, "AC", Grant("5000", receipt)), "This receipt is not one of yours", "Field receipt is not a receipt of yours");
        // Swaps the fourth character from the end: A becomes B, anything else becomes A. The
        // length stays the same and the text is sure to differ.
        var forged = receipt[..^4] + (receipt[^4] == 'A' ? "B" : "A") + receipt[^3..];
        f.Refused(await f.AsAsync(a, "AC", Grant("5000", forged)), "This receipt is not one of yours", "Field receipt is not a receipt of yours");

        for (int i = 0; i < 3; i++)
        {
            // The repeats succeed, so a client that lost the answer may ask again, yet the balance
            // stays at 5000 and does not reach 15000.
            var balances = Api.Ok(await f.AsAsync(a, "AC", Grant("5000", receipt)));
            Assert.Equal(5000, balances.Number("goldCoin"));
        }
        Assert.Empty(Receipts(Api.Ok(await f.AsAsync(a, "STP"))));

        var ledger = await LedgerAsync(a);
        // One row after one refused amount, one forged receipt and three accepted calls: only the
        // first grant is recorded.
        var row = Assert.Single(ledger);
        // ReceiptId holds the transactionId of the order, not the receipt text the client sends.
        Assert.Equal(("AC", 5000L, 0L, order.Text("transactionId")), (row.Action, row.GoldCoin, row.DiamondCoin, row.ReceiptId));
        Assert.Empty(await LedgerAsync(other));

        // A change the game reports on its own word is recorded too, as applied (never below 0).
        Api.Ok(await f.AsAsync(a, "AC", ("diamondCoin", "-3"), ("goldCoin", "-100")));
        // There were no diamonds, so -3 is cut to 0 and recorded as 0; 5000 coins cover the -100,
        // which is recorded in full.
        row = (await LedgerAsync(a))[^1];
        Assert.Equal(("AC", -100L, 0L, "client", (string?)null), (row.Action, row.GoldCoin, row.DiamondCoin, row.Source, row.ReceiptId));
    }

    [Fact]
    public async Task A_booster_pack_grants_its_booster_once_and_a_repeat_answers_the_same_booster()
    {
        var a = await f.SignUpAsync();
        var receipt = (await BuyAsync(a, "triple_diamond_boost")).Text("receipt");
        // The product is 6 long with value 3. Asking for 12 and 5 fails without using up the
        // receipt, which the next call still redeems.
        Api.Fails(await f.AsAsync(a, "AB", ("type", "Diamond"), ("length", "12"), ("value", "5"), ("receipt", receipt)), "1", "The booster is not that of the purchase");
        var first = Api.Ok(await f.AsAsync(a, "AB", ("type", "Diamond"), ("length", "6"), ("value", "3"), ("receipt", receipt)));
        var again = Api.Ok(await f.AsAsync(a, "AB", ("type", "Diamond"), ("length", "6"), ("value", "3"), ("receipt", receipt)));
        // The same id shows that the repeat returned the first booster and did not start a second
        // one.
        Assert.Equal(first.Text("boosterId"), again.Text("boosterId"));
        Assert.Single(Api.Ok(await f.AsAsync(a, "GB")).EnumerateArray());
        Assert.Single(await LedgerAsync(a), l => l.Action == "AB" && l.ReceiptId != null);
    }

    [Fact]
    public async Task Advert_removal_is_refused_until_bought_then_owned_for_good_and_restorable()
    {
        var a = await f.SignUpAsync();
        Api.Fails(await f.PostAsync("HAR", a.Token, ("hasAdRemove", "1")), "1", "Advert removal has not been bought");
        Assert.Empty(Api.Ok(await f.AsAsync(a, "STR")).EnumerateArray());

        var receipt = (await BuyAsync(a, "no_ads")).Text("receipt");
        // Refused although the receipt has not been sent with HAR yet: ownership begins with the
        // purchase, not with the grant.
        var twice = await f.AsAsync(a, "STO", ("productId", "no_ads"));
        Api.Fails(twice, "1", "You already own this product");
        Assert.Equal("owned", twice.Text("reason"));

        Api.Ok(await f.PostAsync("HAR", a.Token, ("hasAdRemove", "1"), ("receipt", receipt)));
        // Once granted, the receipt leaves the list of open purchases but stays in the list for
        // restoring, as the product is owned for good.
        Assert.Empty(Api.Ok(await f.AsAsync(a, "STP")).EnumerateArray());
        Assert.Equal([receipt], Receipts(Api.Ok(await f.AsAsync(a, "STR"))));
        // Without its receipt too, now that it is owned.
        Api.Ok(await f.PostAsync("HAR", a.Token, ("hasAdRemove", "1")));
        // A fresh sign-in shows that the removal is stored with the account and not only with the
        // session.
        var me = Api.Ok(await f.PostAsync("SI", null, ("emailId", a.Email), ("password", a.Password)));
        Assert.Equal("1", me.Text("hasAdRemove"));
        // HAR succeeded twice, with and without the receipt, but only one of the calls is
        // recorded.
        Assert.Single(await LedgerAsync(a), l => l.Action == "HAR");
    }

    [Fact]
    public async Task A_server_without_a_payment_provider_answers_that_purchases_are_not_available_and_an_older_database_gets_the_store_tables()
    {
        // StoreSandbox is set when a server starts, so the shared one cannot be used. Both servers
        // below run on this folder, one after the other.
        var root = Path.Combine(Path.GetTempPath(), "trivium-store-off-" + Guid.NewGuid().ToString("N"));
        await using (var server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0,
            MatchPort = 0,
            DataDir = root,
            LoggerFactory = NullLoggerFactory.Instance,
            StoreSandbox = false,
        }))
        {
            using var http = new HttpClient();
            var answer = await http.PostAsync(server.ApiUrl, new FormUrlEncodedContent([new("EN", "STL")]));
            var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
            Api.Fails(json, "1", "Purchases are not available on this server");
        }

        // A database of a version without the store's tables (nor a migration history) gets them at the next start.
        await using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(root, "trivium.db")};Pooling=False"))
        {
            // The first server has been disposed by now. With pooling off, closing this connection
            // releases the database file for the next server and for the deletion at the end.
            await conn.OpenAsync();
            await using var drop = conn.CreateCommand();
            // The migration history goes too, so the next start cannot read from it what is
            // missing, while the other tables are still in place.
            drop.CommandText = "DROP TABLE Purchases; DROP TABLE Ledger; DROP TABLE __EFMigrationsHistory; DROP TABLE IF EXISTS __EFMigrationsLock;";
            await drop.ExecuteNonQueryAsync();
        }
        await using (var server = await TriviumServer.StartAsync(new TriviumServerOptions
        {
            ApiPort = 0,
            MatchPort = 0,
            DataDir = root,
            LoggerFactory = NullLoggerFactory.Instance,
        }))
        {
            await using var db = await server.Services.GetRequiredService<IDbContextFactory<TriviumDb>>().CreateDbContextAsync();
            // Counting throws if a table does not exist, so two zeros show that both were made
            // again, and empty.
            Assert.Equal((0, 0), (await db.Purchases.CountAsync(), await db.Ledger.CountAsync()));
        }
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

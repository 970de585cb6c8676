using Microsoft.Extensions.Logging;

namespace Trivium.Server.Store;

/// <summary>The store of this server: its catalogue, its receipts and the provider that takes payments (if any).</summary>
public sealed class StoreService
{
    public const string NotAvailable = "Purchases are not available on this server";

    public StoreService(StoreCatalogue catalogue, Receipts receipts, IPaymentProvider? provider, ILogger log)
    {
        Catalogue = catalogue;
        Receipts = receipts;
        Provider = provider;
        if (provider is null) log.LogInformation("Store: no payment provider; purchases are not available");
        else if (provider.IsSandbox) log.LogInformation("Store: sandbox payments (every order is settled at once, no money is charged)");
        else log.LogInformation("Store: payments through {Provider}", provider.Name);
    }

    public StoreCatalogue Catalogue { get; }
    public Receipts Receipts { get; }
    /// <summary>Null when purchases are off.</summary>
    public IPaymentProvider? Provider { get; }
    public bool Available => Provider is not null;
}

namespace Trivium.Server.Store;

/// <summary>The "Trivium:Store" configuration section: the catalogue's listings and how orders are paid.</summary>
public sealed class StoreSettings
{
    /// <summary>
    /// Whether orders are settled by the sandbox provider (at once, no money charged). Unset: on in the
    /// Development environment, off otherwise. The game's embedded server turns it on.
    /// </summary>
    public bool? Sandbox { get; set; }

    /// <summary>
    /// Key receipts are signed with, as base64 (at least 32 bytes). Unset: derived from the server's key
    /// file, which suits one node; several nodes must share one configured key.
    /// </summary>
    public string? ReceiptKey { get; set; }

    /// <summary>How each product is listed: title, price text, price and currency.</summary>
    public List<ProductListing> Products { get; set; } = [];
}

/// <summary>One product as the store lists it.</summary>
public sealed class ProductListing
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    /// <summary>The price as shown, for example "$0.99".</summary>
    public string Price { get; set; } = "";
    public decimal Amount { get; set; }
    public string Currency { get; set; } = "USD";
}

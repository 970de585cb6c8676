namespace Trivium.Server.Data;

/// <summary>
/// One store order: recorded before the payment, settled by the payment provider, granted once the
/// game's grant request with its receipt has arrived.
/// </summary>
public sealed class Purchase
{
    public long Id { get; set; }
    /// <summary>The receipt's id (32 hexadecimal digits), unique.</summary>
    public string ReceiptId { get; set; } = "";
    public long PlayerId { get; set; }
    public string ProductId { get; set; } = "";
    /// <summary>"ordered", "paid", "pending" or "declined".</summary>
    public string Status { get; set; } = "";
    public string Provider { get; set; } = "";
    public string ProviderReference { get; set; } = "";
    public DateTime CreatedAt { get; set; }
    public DateTime? PaidAt { get; set; }
    /// <summary>When the grant reached the server; null while the purchase waits to be delivered.</summary>
    public DateTime? GrantedAt { get; set; }
    /// <summary>The booster a booster product granted.</summary>
    public long? BoosterId { get; set; }

    public const string Ordered = "ordered", Paid = "paid", Pending = "pending", Declined = "declined";
}

/// <summary>One change of a player's balances (or a purchase's grant), as the server applied it.</summary>
public sealed class LedgerEntry
{
    public long Id { get; set; }
    public long PlayerId { get; set; }
    /// <summary>The action code that made the change (AC, AB, HAR).</summary>
    public string Action { get; set; } = "";
    /// <summary>The change of the golden-coin balance, as applied (after the balance's limits).</summary>
    public long GoldCoin { get; set; }
    public long DiamondCoin { get; set; }
    /// <summary>"client" for a change the game reported, "purchase" for a store grant; with what was granted.</summary>
    public string Source { get; set; } = "";
    public string? ReceiptId { get; set; }
    public DateTime At { get; set; }
}

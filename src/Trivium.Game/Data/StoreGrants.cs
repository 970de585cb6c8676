/*
 * Maps each store product id to what buying it gives, as a fixed table built once when the class
 * is first used. StoreGrants.Find looks an id up by exact, case-sensitive match, and
 * IAPManagment.ProcessPurchase uses the grant's two flags to choose which server request must be
 * answered before the purchase is completed. The grants are immutable records, so callers share
 * the same instances.
 */
using Trivium.Game.Platform;

namespace Trivium.Game.Data;

/// <summary>What a store product gives: golden coins and diamonds, a booster, or the removal of adverts.</summary>
public sealed record StoreGrant(string ProductId, StoreProductType Type, int GoldCoin = 0, int DiamondCoin = 0,
    string BoosterType = "", string Length = "", string Value = "")
{
    /// <summary>
    /// Rests on BoosterType alone: "1000_golden" leaves it empty and so counts as a coin grant.
    /// </summary>
    public bool IsBooster => BoosterType.Length > 0;
    /// <summary>
    /// Follows from the product type, not the id, so a second non-consumable would also be taken
    /// for the advert removal.
    /// </summary>
    public bool IsAdRemoval => Type == StoreProductType.NonConsumable;
}

/// <summary>The seventeen products of the store and the grant of each.</summary>
public static class StoreGrants
{
    public const string NoAds = "no_ads";

    /// <summary>
    /// The ids must equal the pack ids in IAPManagment character for character; for a pack missing
    /// here Find gives null, and ProcessPurchase then awaits the AC request.
    /// </summary>
    public static readonly IReadOnlyList<StoreGrant> All =
    [
        new(NoAds, StoreProductType.NonConsumable),
        new("double_diamond_boost", StoreProductType.Consumable, BoosterType: DataManager.DiamondKind, Length: "4", Value: "2"),
        new("triple_diamond_boost", StoreProductType.Consumable, BoosterType: DataManager.DiamondKind, Length: "6", Value: "3"),
        new("mega_diamond_boost", StoreProductType.Consumable, BoosterType: DataManager.DiamondKind, Length: "12", Value: "5"),
        new("supreme_diamond_boost", StoreProductType.Consumable, BoosterType: DataManager.DiamondKind, Length: "24", Value: "10"),
        new("mega_coin_boost", StoreProductType.Consumable, BoosterType: DataManager.CoinKind, Length: "12", Value: "5"),
        new("supreme_coin_boost", StoreProductType.Consumable, BoosterType: DataManager.CoinKind, Length: "24", Value: "10"),
        new("mega_xp_boost", StoreProductType.Consumable, BoosterType: DataManager.XpKind, Length: "12", Value: "5"),
        new("supreme_xp_boost", StoreProductType.Consumable, BoosterType: DataManager.XpKind, Length: "24", Value: "10"),
        new("1000_golden", StoreProductType.Consumable, GoldCoin: 1000),
        new("5000_golden", StoreProductType.Consumable, GoldCoin: 5000),
        new("10000_golden", StoreProductType.Consumable, GoldCoin: 10000),
        new("20000_golden", StoreProductType.Consumable, GoldCoin: 20000),
        new("100_diamonds", StoreProductType.Consumable, DiamondCoin: 100),
        new("500_diamonds", StoreProductType.Consumable, DiamondCoin: 500),
        new("1000_diamonds", StoreProductType.Consumable, DiamondCoin: 1000),
        new("2000_diamonds", StoreProductType.Consumable, DiamondCoin: 2000),
    ];

    /// <summary>
    /// Must stay below All, since static fields initialize in textual order; a duplicate product id
    /// makes ToDictionary throw, which fails the class's first use.
    /// </summary>
    private static readonly Dictionary<string, StoreGrant> ById = All.ToDictionary(g => g.ProductId, StringComparer.Ordinal);

    /// <summary>The grant of a product id; null for an id outside the catalogue.</summary>
    public static StoreGrant? Find(string? productId) => productId != null && ById.TryGetValue(productId, out var g) ? g : null;
}

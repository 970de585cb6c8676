namespace Trivium.Server.Store;

/// <summary>What a product grants: coins and diamonds, a booster, or the removal of adverts.</summary>
public enum GrantKind { Coins, Booster, AdRemoval }

/// <summary>The fixed grant of one product id.</summary>
public sealed record ProductGrant(string Id, bool Consumable, GrantKind Kind, int GoldCoin = 0, int DiamondCoin = 0,
    string BoosterType = "", int Hours = 0, int Multiplier = 0)
{
    /// <summary>A short text for the ledger, for example "booster Diamond 6h x3".</summary>
    public string Describe() => Kind switch
    {
        GrantKind.Booster => $"booster {BoosterType} {Hours}h x{Multiplier}",
        GrantKind.AdRemoval => "advert removal",
        _ => $"{GoldCoin} coins, {DiamondCoin} diamonds",
    };
}

/// <summary>A listed product: its grant and how the store shows it.</summary>
public sealed record CatalogueProduct(ProductGrant Grant, ProductListing Listing)
{
    public string Id => Grant.Id;
}

/// <summary>
/// The seventeen products the game sells. What each grants is fixed here (the game grants the same);
/// titles and prices come from configuration, and every product must be listed there exactly once.
/// </summary>
public sealed class StoreCatalogue
{
    public const string NoAds = "no_ads";

    public static readonly IReadOnlyList<ProductGrant> Grants =
    [
        new(NoAds, false, GrantKind.AdRemoval),
        new("double_diamond_boost", true, GrantKind.Booster, BoosterType: "Diamond", Hours: 4, Multiplier: 2),
        new("triple_diamond_boost", true, GrantKind.Booster, BoosterType: "Diamond", Hours: 6, Multiplier: 3),
        new("mega_diamond_boost", true, GrantKind.Booster, BoosterType: "Diamond", Hours: 12, Multiplier: 5),
        new("supreme_diamond_boost", true, GrantKind.Booster, BoosterType: "Diamond", Hours: 24, Multiplier: 10),
        new("mega_coin_boost", true, GrantKind.Booster, BoosterType: "Coin", Hours: 12, Multiplier: 5),
        new("supreme_coin_boost", true, GrantKind.Booster, BoosterType: "Coin", Hours: 24, Multiplier: 10),
        new("mega_xp_boost", true, GrantKind.Booster, BoosterType: "XP", Hours: 12, Multiplier: 5),
        new("supreme_xp_boost", true, GrantKind.Booster, BoosterType: "XP", Hours: 24, Multiplier: 10),
        new("1000_golden", true, GrantKind.Coins, GoldCoin: 1000),
        new("5000_golden", true, GrantKind.Coins, GoldCoin: 5000),
        new("10000_golden", true, GrantKind.Coins, GoldCoin: 10000),
        new("20000_golden", true, GrantKind.Coins, GoldCoin: 20000),
        new("100_diamonds", true, GrantKind.Coins, DiamondCoin: 100),
        new("500_diamonds", true, GrantKind.Coins, DiamondCoin: 500),
        new("1000_diamonds", true, GrantKind.Coins, DiamondCoin: 1000),
        new("2000_diamonds", true, GrantKind.Coins, DiamondCoin: 2000),
    ];

    /// <summary>The listings used when the configuration lists none.</summary>
    public static IReadOnlyList<ProductListing> DefaultListings { get; } =
    [
        L(NoAds, "Remove adverts", 2.99m),
        L("double_diamond_boost", "Double diamond booster (4 hours)", 0.99m),
        L("triple_diamond_boost", "Triple diamond booster (6 hours)", 1.99m),
        L("mega_diamond_boost", "Mega diamond booster (12 hours)", 3.99m),
        L("supreme_diamond_boost", "Supreme diamond booster (24 hours)", 6.99m),
        L("mega_coin_boost", "Mega coin booster (12 hours)", 3.99m),
        L("supreme_coin_boost", "Supreme coin booster (24 hours)", 6.99m),
        L("mega_xp_boost", "Mega XP booster (12 hours)", 3.99m),
        L("supreme_xp_boost", "Supreme XP booster (24 hours)", 6.99m),
        L("1000_golden", "1,000 coins", 0.99m),
        L("5000_golden", "5,000 coins", 3.99m),
        L("10000_golden", "10,000 coins", 6.99m),
        L("20000_golden", "20,000 coins", 11.99m),
        L("100_diamonds", "100 diamonds", 0.99m),
        L("500_diamonds", "500 diamonds", 3.99m),
        L("1000_diamonds", "1,000 diamonds", 6.99m),
        L("2000_diamonds", "2,000 diamonds", 11.99m),
    ];

    private static ProductListing L(string id, string title, decimal amount) => new()
    {
        Id = id,
        Title = title,
        Amount = amount,
        Currency = "USD",
        Price = "$" + amount.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
    };

    private readonly Dictionary<string, CatalogueProduct> _byId;

    /// <exception cref="InvalidOperationException">A listing names an unknown product, a product is listed twice or not at all, or a listing lacks its title or price.</exception>
    public StoreCatalogue(IEnumerable<ProductListing> listings)
    {
        var grants = Grants.ToDictionary(g => g.Id, StringComparer.Ordinal);
        _byId = new(StringComparer.Ordinal);
        foreach (var l in listings)
        {
            if (!grants.TryGetValue(l.Id, out var grant))
                throw new InvalidOperationException($"Trivium:Store:Products lists an unknown product id: {l.Id}");
            if (string.IsNullOrWhiteSpace(l.Title) || string.IsNullOrWhiteSpace(l.Price) || l.Amount < 0 || string.IsNullOrWhiteSpace(l.Currency))
                throw new InvalidOperationException($"Trivium:Store:Products: {l.Id} needs a title, a price text, a price of at least 0 and a currency");
            if (!_byId.TryAdd(l.Id, new CatalogueProduct(grant, l)))
                throw new InvalidOperationException($"Trivium:Store:Products lists {l.Id} twice");
        }
        var missing = grants.Keys.Where(id => !_byId.ContainsKey(id)).ToList();
        if (missing.Count > 0)
            throw new InvalidOperationException("Trivium:Store:Products does not list " + string.Join(", ", missing));
        Products = Grants.Select(g => _byId[g.Id]).ToList();
    }

    /// <summary>Every product, in the order of <see cref="Grants"/>.</summary>
    public IReadOnlyList<CatalogueProduct> Products { get; }

    public CatalogueProduct? Find(string id) => _byId.GetValueOrDefault(id);
}

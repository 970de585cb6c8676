using System.Globalization;
using Microsoft.Extensions.Logging;
using Trivium.Game.Ads;
using Trivium.Game.Api;

namespace Trivium.Game.Data;

public sealed partial class DataManager
{
    /// <summary>The form field that carries a purchase's receipt on the requests of its grant.</summary>
    public const string ReceiptField = "receipt";

    /// <summary>
    /// The receipt of the purchase being granted, while <see cref="IapPurchaseSuccess"/> runs for it: the
    /// grant's requests (AC, AB, HAR) carry it, so the server can check them against the purchase.
    /// </summary>
    internal string? grantReceipt;

    /// <summary>
    /// Grants a store product: its coins or diamonds (<see cref="AddCoins"/>), its booster
    /// (<see cref="BoosterPress"/>), or the removal of adverts (banner and interstitials stop at once,
    /// HAR tells the server). An id outside the catalogue grants nothing.
    /// </summary>
    public void IapPurchaseSuccess(string name)
    {
        var grant = StoreGrants.Find(name);
        if (grant == null)
        {
            Log.LogWarning("Store product {Product} grants nothing: it is not in the catalogue", name);
            return;
        }
        if (grant.IsAdRemoval)
        {
            if (AdManager.instance is { } ads)
            {
                ads.noAds = true;
                ads.DestroyBanner();
            }
            SendAdRemove();
        }
        else if (grant.IsBooster)
        {
            BoosterPress(grant.BoosterType, grant.Length, grant.Value);
        }
        else
        {
            AddCoins(grant.DiamondCoin, grant.GoldCoin);
        }
    }

    /// <summary>
    /// Sends a granted product's requests again, without changing anything here: for a purchase whose
    /// grant was made on this device but never reached the server.
    /// </summary>
    internal void ResendGrant(string name)
    {
        var grant = StoreGrants.Find(name);
        if (grant == null) return;
        if (grant.IsAdRemoval)
        {
            if (AdManager.instance is { } ads) ads.noAds = true;
            SendAdRemove();
        }
        else if (grant.IsBooster)
        {
            BoosterPress(grant.BoosterType, grant.Length, grant.Value);
        }
        else
        {
            SendCoins(grant.DiamondCoin, grant.GoldCoin);
        }
    }

    /// <summary>Tells the server that adverts are removed (HAR; the token names the player).</summary>
    private void SendAdRemove()
    {
        var form = new FormData();
        form.AddField("hasAdRemove", "1");
        WithReceipt(form);
        SendToServer(ApiAction.HAR, form, true);
    }

    private void SendCoins(int diamondCoin, int goldCoin)
    {
        var form = new FormData();
        form.AddField("userId", user_detail.userID);
        form.AddField("diamondCoin", diamondCoin.ToString(CultureInfo.InvariantCulture));
        form.AddField("goldCoin", goldCoin.ToString(CultureInfo.InvariantCulture));
        WithReceipt(form);
        SendToServer(ApiAction.AC, form, true);
    }

    private void WithReceipt(FormData form)
    {
        if (!string.IsNullOrEmpty(grantReceipt)) form.AddField(ReceiptField, grantReceipt);
    }
}

using Microsoft.Extensions.Logging;
using Trivium.Game.Api;

namespace Trivium.Game.Data;

public sealed partial class DataManager
{
    /// <summary>Seconds after creation at which the advert settings are requested.</summary>
    public const double AdsValueDelay = 1;

    /// <summary>Seconds to the next try while the network is down.</summary>
    public const double AdsValueOfflineRetry = 5;

    /// <summary>
    /// Asks for the advert and rate-prompt intervals (ADT, empty form, no busy indicator). A background
    /// request: while the network is down it waits for the next try instead of raising the connectivity
    /// alert, which the connectivity watch shows anyway.
    /// </summary>
    public void GetAdsValue()
    {
        if (ApiManager.instance is not { } api)
        {
            Log.LogWarning("Advert settings not requested: there is no API client");
            return;
        }
        if (!api.internetAvail)
        {
            Invoke(nameof(GetAdsValue), GetAdsValue, AdsValueOfflineRetry);
            return;
        }
        StartRoutine(api.DataSendToServer(ApiAction.ADT, "POST", new FormData(), false));
    }
}

namespace Trivium.Game.Api;

/// <summary>The daily bonus popup and the home screen's free gift (implemented by the daily bonus popup).</summary>
public interface IDailyBonusView
{
    /// <summary>A bonus waits: the popup takes the offer and shows.</summary>
    void ShowOffer(DailyBonusAnswer offer);

    /// <summary>No bonus waits: when the player asked for the free gift, the shop opens instead.</summary>
    void NoOffer();
}

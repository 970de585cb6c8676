using System.Globalization;
using Trivium.Engine.Core;
using Trivium.Engine.Rendering;
using Trivium.Engine.Storage;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Shop;

/// <summary>
/// One booster offer of the shop, bought with golden coins or else diamonds: its button fills and opens
/// the shop's confirmation popup, whose confirm buys it.
/// </summary>
public sealed class BoosterScript : Behaviour
{
    public const string NotEnoughTitleEnglish = "Alert", NotEnoughMessageEnglish = "You Don't have Enough Coin or Diamonds";
    public const string NotEnoughTitlePortuguese = "Alerta", NotEnoughMessagePortuguese = "Você não tem moedas ou diamantes suficientes";

    /// <summary>Kind name in English (the kind sent to the server: "Coin", "Diamond" or "XP") and in Portuguese.</summary>
    public string typeEng = "", typePor = "";

    /// <summary>Running time in hours and multiplier, as decimal texts.</summary>
    public string length = "", value = "";

    public string lengthStringEng = "", lengthStringPor = "";
    public ITexture? iconSprite;
    public int golden_coin_need, diamond_coin_need;

    /// <summary>Bought with coins or diamonds; a row without it does nothing when confirmed.</summary>
    public bool isCoinPaid = true;

    /// <summary>The confirmation popup's widgets that this row fills.</summary>
    public Label valueIndicator = null!, valueIndicatorText = null!, infoText = null!;
    public Image icon = null!;

    /// <summary>The shop whose popup this row opens.</summary>
    public ShopPanel shop = null!;

    private bool English => (Loop.Services.Find<Preferences>()?.GetInt("SetLanguage", 0) ?? 0) != 0;

    /// <summary>The row's button: fills the popup with this booster and opens it.</summary>
    public void CheckBooster()
    {
        SoundManager.instance?.ClickPress();
        valueIndicator.Text = value + "x";
        if (English)
        {
            valueIndicatorText.Text = typeEng.ToUpperInvariant() + " " + lengthStringEng;
            infoText.Text = "Active for " + length + " Hours";
        }
        else
        {
            valueIndicatorText.Text = typePor.ToUpper(CultureInfo.GetCultureInfo("pt-BR")) + " " + lengthStringPor;
            infoText.Text = "Ativo por " + length + " horas";
        }
        icon.Texture = iconSprite;
        shop.boosterScript = this;
        shop.ShowBoosterPopup(this);
    }

    /// <summary>
    /// The popup's confirm: paid in golden coins when they suffice (counted as coins spent in the shop and
    /// reported with AGA), otherwise in diamonds, otherwise refused with an alert; then the booster is
    /// asked for with AB. It runs once the server's answer arrives.
    /// </summary>
    public void SetBooster()
    {
        if (!isCoinPaid) return;
        var data = DataManager.instance;
        if (data == null) return;
        var user = data.user_detail;
        if (user.user_golden_coin >= golden_coin_need)
        {
            data.spend_coin += golden_coin_need;
            data.AddCoins(0, -golden_coin_need);
            var counters = new FormData();
            counters.AddField("winAtSameDay", data.win_at_day.ToString(CultureInfo.InvariantCulture));
            counters.AddField("spentTotalCoinAtStore", data.spend_coin.ToString(CultureInfo.InvariantCulture));
            data.SendToServer(ApiAction.AGA, counters, true);
        }
        else if (user.user_diamond_coin >= diamond_coin_need)
        {
            data.AddCoins(-diamond_coin_need, 0);
        }
        else
        {
            if (English) UIManager.instance?.ShowAlert(NotEnoughTitleEnglish, NotEnoughMessageEnglish);
            else UIManager.instance?.ShowAlert(NotEnoughTitlePortuguese, NotEnoughMessagePortuguese);
            shop.HideBoosterPopup();
            return;
        }
        data.BoosterPress(typeEng, length, value);
        shop.HideBoosterPopup();
    }
}

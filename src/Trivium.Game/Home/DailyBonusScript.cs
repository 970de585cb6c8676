using System.Globalization;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.Ads;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Home;

/// <summary>
/// The daily bonus popup: the day of the player's run of days, the golden coins and diamonds on offer,
/// and two ways to take them: collect, or collect twice by watching a rewarded video (the second time
/// is paid by the advert manager when the video has run to its end). Either hides the popup; Escape
/// and Enter collect once, so a bonus is never thrown away by closing.
/// </summary>
public sealed class DailyBonusScript : BaseView, IDailyBonusView, ICancelHandler, ISubmitHandler
{
    public const int DaysShown = 7;

    public string dailyBonusId = "";
    public string day = "";
    public string goldCoin = "";
    public string diamondCoin = "";
    public string message = "";

    public Label dayText = null!;
    public Label goldCoinText = null!;
    public Label diamondsText = null!;

    /// <summary>The row of day circles: past days ticked, today's glowing.</summary>
    public Image[] dayCircles = [];
    public Label[] dayLabels = [];
    public Node[] dayTicks = [];

    private static readonly Engine.Color Past = Engine.Widgets.Theme.Right;
    private static readonly Engine.Color Today = Engine.Widgets.Theme.Primary;
    private static readonly Engine.Color Later = Engine.Color.Hex("#E4DDF6");

    public void ShowOffer(DailyBonusAnswer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        dailyBonusId = offer.DailyBonusId;
        day = offer.Day;
        goldCoin = offer.GoldCoin;
        diamondCoin = offer.DiamondCoin;
        message = offer.Message;
        dayText.Text = day;
        goldCoinText.Text = goldCoin;
        diamondsText.Text = diamondCoin;
        ShowDays(AnswerFields.TryDecimal(day, out var n) ? n : 1);
        ShowView();
        if (UIManager.instance is { } ui) ui.dashBoardPanel.IsDailyBonusReady = true;
    }

    public void NoOffer()
    {
        if (UIManager.instance is not { } ui) return;
        var home = ui.dashBoardPanel;
        if (!home.isFreeCall) return;
        home.isFreeCall = false;
        HideView();
        home.IsDailyBonusReady = false;
        home.FreeCoinPress();
    }

    /// <summary>Days of the week-long run: those before today ticked, today glowing (a longer run counts on in weeks).</summary>
    private void ShowDays(int today)
    {
        today = Math.Max(1, today);
        int first = (today - 1) / DaysShown * DaysShown + 1;
        for (int i = 0; i < dayCircles.Length; i++)
        {
            int d = first + i;
            dayCircles[i].Color = d < today ? Past : d == today ? Today : Later;
            dayLabels[i].Text = d.ToString(CultureInfo.InvariantCulture);
            dayLabels[i].Node.SetActive(d >= today);
            dayTicks[i].SetActive(d < today);
        }
    }

    /// <summary>Collect: the server is told, the balances rise at once (and are reported), the popup goes.</summary>
    public void CollectDailyBonus()
    {
        SoundManager.instance?.ClickPress();
        Collect();
        HideView();
    }

    /// <summary>Collect twice: collected once now; the video pays the same amounts again when watched to its end.</summary>
    public void DoubleCollectDailyBonus()
    {
        SoundManager.instance?.ClickPress();
        var (gold, diamonds) = Collect();
        if (AdManager.instance is { } ads)
        {
            ads.golden_coin = gold;
            ads.diamond_coin = diamonds;
            ads.ShowRewardedVideo();
        }
        HideView();
    }

    private (int Gold, int Diamonds) Collect()
    {
        var form = new FormData();
        form.AddField("userId", DataManager.instance?.user_detail.userID ?? "");
        // Sent from the API manager: the popup hides at once, which would end a send started on it.
        ApiManager.instance?.Send(ApiAction.GDB, form, false);
        int gold = AnswerFields.TryDecimal(goldCoin, out var g) ? g : 0;
        int diamonds = AnswerFields.TryDecimal(diamondCoin, out var d) ? d : 0;
        DataManager.instance?.AddCoins(diamonds, gold);
        if (UIManager.instance is { } ui) ui.dashBoardPanel.IsDailyBonusReady = false;
        return (gold, diamonds);
    }

    public bool OnCancel()
    {
        if (!IsShown) return false;
        CollectDailyBonus();
        return true;
    }

    public bool OnSubmit()
    {
        if (!IsShown) return false;
        CollectDailyBonus();
        return true;
    }
}

using System.Globalization;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Account;

/// <summary>
/// The profile overview: the player's picture and name (both changeable here), points, level with the
/// progress toward the next level, matches played, wins and the rank the server reports.
/// </summary>
public sealed class MainProfilePanel : ProfileScreen, IRankView
{
    public Label levelText = null!;
    public Label pointText = null!;
    public Label matchPlayedText = null!;
    public Label winText = null!;
    public Label rankText = null!;
    public Image levelBar = null!;
    public Label currentLevelText = null!;
    public Label nextLevelText = null!;
    public Label needText = null!;

    /// <summary>Each time the overview shows: name, picture, points, level, statistics; the rank is asked for.</summary>
    protected override void OnEnable()
    {
        var data = DataManager.instance;
        var ui = UIManager.instance;
        if (data == null || ui == null) return;
        var user = data.user_detail;
        int xp = ui.dashBoardPanel.xpNumber;

        NameText.Text = user.user_fullName;
        ShowHomePicture(MainProfileImg);
        SetUserProfileImage();
        pointText.Text = user.user_points.ToString(CultureInfo.InvariantCulture) + " pts";
        ui.XpToLevelConvert(levelText, xp);
        matchPlayedText.Text = user.user_match_played.ToString(CultureInfo.InvariantCulture);
        winText.Text = user.user_win_match.ToString(CultureInfo.InvariantCulture);
        Send(ApiAction.GUR, new FormData(), true);
        LevelConvert(xp);
    }

    /// <summary>The name label from the player record.</summary>
    public override void SetUserNameAndEmailAndPassword() => NameText.Text = DataManager.instance?.user_detail.user_fullName ?? "";

    /// <summary>The rank the server reported for the player.</summary>
    public void ShowRank(string rank) => rankText.Text = rank ?? "";

    /// <summary>
    /// The progress bar and its labels for an XP total: the level's start and the next level's start are
    /// found in steps of 150, 300, 450 ... (32-bit float sums); beyond the 99th step nothing changes.
    /// The labels use the home screen's XP total and level.
    /// </summary>
    public void LevelConvert(int xpNumber)
    {
        float lower = 0, step = 150, upper;
        int k = 0;
        while (true)
        {
            upper = lower + step;
            if (xpNumber < upper) break;
            lower = upper;
            step += 150;
            k++;
            if (k >= 99) return;
        }
        var home = UIManager.instance?.dashBoardPanel;
        float x = home?.xpNumber ?? xpNumber;
        int n = home?.levelNumber ?? UIManager.LevelFor(xpNumber);
        float gained = x - lower, missing = upper - x;
        levelBar.FillAmount = Math.Clamp(gained / (upper - lower), 0f, 1f);
        currentLevelText.Text = "Level " + n.ToString(CultureInfo.InvariantCulture) + " ( +" + Whole(gained) + " )";
        nextLevelText.Text = "Level " + (n + 1).ToString(CultureInfo.InvariantCulture) + " ( -" + Whole(missing) + " )";
        needText.Text = English
            ? "You need more " + Whole(missing) + " points to reach next level!"
            : "Você precisa de mais " + Whole(missing) + " pontos para subir de nivel!";
    }

    private static string Whole(float value) => Math.Round(value).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>Back to the home screen.</summary>
    public override void OnBackButtonClick()
    {
        AccountTexts.Click();
        HideView();
        UIManager.instance?.dashBoardPanel.ShowView();
    }
}

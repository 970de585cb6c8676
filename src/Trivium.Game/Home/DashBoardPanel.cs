using System.Globalization;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.Ads;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Home;

/// <summary>
/// The home screen: the player's picture, short name, level and balances in the header, and the
/// bottom bar. It keeps the display state other screens copy (picture, short name, XP, level).
/// </summary>
public sealed class DashBoardPanel : BaseView
{
    public Image profileImage = null!;
    public ITexture? profileSprite;
    public Label PlayerName = null!;
    public string shortPlayerName = "";
    public int xpNumber;
    public Label levelText = null!;
    public Label diamomdCoinText = null!;
    public Label goldenCoinText = null!;
    public int levelNumber = 1;

    private int _shownDiamonds = int.MinValue, _shownCoins = int.MinValue, _shownLevel = int.MinValue;

    protected override void OnEnable()
    {
        Match.EchoTest.Inst?.StartConnection();
        SetName();
        SetProfileImage();
        if (AdManager.instance is { } ads && DataManager.instance is { } data)
        {
            var removed = data.user_detail.user_ad_remove;
            if (removed == "0") ads.noAds = false;
            else if (removed == "1") ads.noAds = true;
        }
    }

    protected override void Update()
    {
        var data = DataManager.instance;
        if (data == null) return;
        var user = data.user_detail;

        int diamonds = user.user_diamond_coin, coins = user.user_golden_coin;
        if (diamonds != _shownDiamonds)
        {
            _shownDiamonds = diamonds;
            diamomdCoinText.Text = diamonds.ToString(CultureInfo.InvariantCulture);
        }
        if (coins != _shownCoins)
        {
            _shownCoins = coins;
            goldenCoinText.Text = coins.ToString(CultureInfo.InvariantCulture);
        }

        xpNumber = user.user_xp;
        LevelConvert(xpNumber);
        int shown = UIManager.LevelFor(xpNumber);
        if (shown != _shownLevel && UIManager.instance is { } ui)
        {
            _shownLevel = shown;
            ui.XpToLevelConvert(levelText, xpNumber);
        }
    }

    /// <summary>Shows the first word of the player's full name.</summary>
    public void SetName()
    {
        var full = DataManager.instance?.user_detail.user_fullName ?? "";
        shortPlayerName = full.Split(' ')[0];
        PlayerName.Text = shortPlayerName;
    }

    /// <summary>Shows the player's built-in avatar. Pictures given by address are loaded by the picture loader.</summary>
    public void SetProfileImage()
    {
        var ui = UIManager.instance;
        var data = DataManager.instance;
        if (ui == null || data == null || !ui.IsProfileImageChange) return;
        var index = UserDetail.AvatarIndex(data.user_detail.user_profilePicture);
        if (index is not { } i) return;
        ui.IsProfileImageChange = false;
        profileSprite = i < data.Avaters.Length ? data.Avaters[i] : data.Avaters.FirstOrDefault();
        profileImage.Texture = profileSprite;
    }

    /// <summary>The level of an XP total; XP at or beyond the start of level 100 keeps the last level.</summary>
    public void LevelConvert(int xp)
    {
        if (xp >= 742_500) return;
        levelNumber = UIManager.LevelFor(xp);
    }
}

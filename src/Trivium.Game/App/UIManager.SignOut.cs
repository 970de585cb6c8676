using Trivium.Game.Account;
using Trivium.Game.Home;
using Trivium.Game.Play;
using Trivium.Game.Shop;

namespace Trivium.Game.App;

public sealed partial class UIManager
{
    /// <summary>
    /// The screens' side of a sign-out, once the record and the game data are cleared: the home screen's
    /// scheduled calls stop and its lists are fetched again at the next sign-in; both account forms and
    /// the pending sign-up are emptied; every screen but the sign-in screen is hidden; the home screen's
    /// entries and slider pages are removed.
    /// </summary>
    public void ShowSignedOut()
    {
        dashBoardPanel.CancelInvoke();
        dashBoardPanel.isCategoryCall = false;
        IsLogout = false;
        IsProfileImageChange = true;

        // A form not built yet is empty, and a screen not built yet hidden.
        Screens.IfBuilt<SignUpPanel>()?.ResetSignUpData();
        logInScreen.ResetLoginData();

        Hide<PlayScreenPanel>();
        Hide<PopUpPanel>();
        dashBoardPanel.HideView();
        Hide<AchivementPanel>();
        Hide<LeaderboardPanel>();
        Hide<ShopPanel>();
        Hide<SettingPanel>();
        logInScreen.ShowView();

        // Entries and slider pages, and quizzes moved into the category view panel.
        dashBoardPanel.ClearContent();
    }
}

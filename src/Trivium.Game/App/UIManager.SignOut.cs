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

        signUpPanel.ResetSignUpData();
        logInScreen.ResetLoginData();

        playScreenPanel.HideView();
        popUpPanel.HideView();
        dashBoardPanel.HideView();
        achivementPanel.HideView();
        leaderboardPanel.HideView();
        ShopPanel.HideView();
        settingPanel.HideView();
        logInScreen.ShowView();

        // Entries and slider pages, and quizzes moved into the category view panel.
        dashBoardPanel.ClearContent();
    }
}

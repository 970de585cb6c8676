using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;
using Trivium.Game.Ads;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Api;

public sealed partial class ApiManager
{
    /// <summary>
    /// The pending sign-up the code screen verifies. When unset, the screen that keeps one is asked
    /// (<see cref="ISignUpState"/>).
    /// </summary>
    public ISignUpState? signUpState;

    /// <summary>
    /// Stores the identity part of a user object (id, name, e-mail, picture, sign-in kind). A user
    /// object lacking one of them is logged and nothing is stored.
    /// </summary>
    public void SetUserData(JsonValue userData)
    {
        var fields = new AnswerFields(userData, "data");
        var user = AccountReaders.User(fields);
        if (!fields.Ok)
        {
            Log.LogWarning("User data ignored: {Problem}", fields.Problem);
            return;
        }
        WriteUser(user);
    }

    private static void WriteUser(UserIdentity user)
    {
        if (DataManager.instance is not { } data) return;
        var record = data.user_detail;
        record.userID = user.UserId;
        record.user_fullName = user.FullName;
        record.user_email = user.EmailId;
        record.user_profilePicture = user.Pp;
        record.user_loginType = user.LoginType;
        View<IProfileView>()?.NameStored();
    }

    private static void WriteNumbers(UserDetail record, PlayerNumbers n)
    {
        record.user_xp = n.Xp;
        record.user_golden_coin = n.GoldCoin;
        record.user_diamond_coin = n.DiamondCoin;
        record.user_points = n.Points;
        record.user_match_played = n.MatchPlayed;
        record.user_win_match = n.TotalWin;
        record.user_first_rank_count = n.FirstRankCount;
    }

    // ---- SI -----------------------------------------------------------------------------------

    private void OnSignIn(JsonValue answer)
    {
        if (AccountReaders.SignIn(answer, Log) is not { } signIn) return;
        if (DataManager.instance is not { } data) return;

        data.IsLogin = 1;
        WriteUser(signIn.User);
        data.user_detail.user_token = signIn.Token;
        data.user_detail.user_ad_remove = signIn.AdRemove;
        if (AdManager.instance is { } ads)
        {
            if (signIn.AdRemove == "0") ads.noAds = false;
            else if (signIn.AdRemove == "1") ads.noAds = true;
        }
        WriteNumbers(data.user_detail, signIn.Numbers);

        View<ISignInView>()?.SignedIn();
        AdManager.instance?.ShowInterstitial();
    }

    // ---- SU -----------------------------------------------------------------------------------

    private void OnSignUp(JsonValue answer)
    {
        if (AccountReaders.SignUp(answer, Log) is not { } signUp) return;
        if (signUp.AwaitsCode)
        {
            // The account waits for its e-mail code.
            View<ICodeView>()?.ShowView();
            return;
        }
        if (DataManager.instance is not { } data) return;

        WriteUser(signUp.User!);
        data.user_detail.user_token = signUp.Token;
        WriteNumbers(data.user_detail, signUp.Numbers!);
        View<ISignUpView>()?.SignedUp();
        data.IsLogin = 1;
        AdManager.instance?.ShowInterstitial();
    }

    // ---- RSO, OV ------------------------------------------------------------------------------

    private void OnResendCode(JsonValue answer) => View<ICodeView>()?.ShowView();

    private void OnCodeVerified(JsonValue answer)
    {
        var ui = UIManager.instance;
        if (ui == null) return;
        if (ui.IsSignUp)
        {
            var pending = signUpState ?? ui.View<ISignUpState>();
            if (pending == null)
            {
                Malformed(ApiAction.OV, "no sign-up is waiting for this code");
                return;
            }
            ui.IsSignUp = false;
            var form = new FormData();
            if (pending.loginType != "normal")
            {
                form.AddField("loginToken", pending.token);
                form.AddField("pp", pending.pp);
            }
            else
            {
                form.AddField("password", pending.pwd);
            }
            form.AddField("emailId", pending.emailId);
            form.AddField("loginType", pending.loginType);
            form.AddField("fullName", pending.fullNm);
            StartRoutine(DataSendToServer(ApiAction.SU, "POST", form, true));
            return;
        }

        // An e-mail change was verified.
        if (tempEmail.Length == 0)
        {
            Malformed(ApiAction.OV, "no e-mail change is waiting for this code");
            return;
        }
        if (DataManager.instance is { } data) data.user_detail.user_email = tempEmail;
        View<IProfileView>()?.EmailChangeVerified();
        View<ICodeView>()?.HideView();
        Log.LogInformation("Your Email change Sucessfully without OTP");
    }

    // ---- FP, CE, CP, EDP, GUR -----------------------------------------------------------------

    private void OnForgotPassword(JsonValue answer)
    {
        if (AccountReaders.ForgotPassword(answer, Log) is not { } msg) return;
        UIManager.instance?.ShowAlert(English ? "Alert" : "Alerta", msg);
    }

    private void OnChangeEmail(JsonValue answer)
    {
        if (AccountReaders.ChangeEmail(answer, Log) is not { } email) return;
        View<ICodeView>()?.ShowView();
        tempEmail = email;
    }

    private void OnChangePassword(JsonValue answer)
    {
        View<IProfileView>()?.PasswordChanged();
        if (English) UIManager.instance?.ShowAlert("Alert", "Password changed successfully");
        else UIManager.instance?.ShowAlert("Alerta", "Senha alterada com sucesso");
    }

    private void OnEditProfile(JsonValue answer)
    {
        if (AccountReaders.EditProfile(answer, Log) is not { } user) return;
        WriteUser(user);
        View<IProfileView>()?.ProfileEdited();
    }

    private void OnRank(JsonValue answer)
    {
        if (AccountReaders.Rank(answer, Log) is not { } rank) return;
        lastRank = rank;
        View<IRankView>()?.ShowRank(rank);
    }

    /// <summary>The player's rank from the last rank answer (shown by the profile overview).</summary>
    public string lastRank = "";

    // ---- LO and sign-out ----------------------------------------------------------------------

    private void OnSignOut(JsonValue answer)
    {
        Logout();
        Log.LogInformation("Logout successfully");
    }

    /// <summary>
    /// Signs the player out on this device: adverts back on, the identity part of the record and the
    /// token cleared (balances, XP and statistics stay), the game data emptied; then the screen manager
    /// shows the sign-in screen in place of every other.
    /// </summary>
    public void Logout()
    {
        var data = DataManager.instance;

        if (AdManager.instance is { } ads)
        {
            // Adverts switched off by purchase come back for whoever plays next: load them again.
            if (ads.noAds)
            {
                ads.RequestBanner();
                ads.RequestInterstitial();
                ads.RequestRewardedVideo();
            }
            ads.noAds = false;
        }
        if (data != null) data.user_detail.user_ad_remove = "0";
        CancelInvoke(nameof(SliderChangePress));

        if (data != null)
        {
            data.IsLogin = 0;
            data.ResetUserData();
        }
        // The pending sign-up (its password and provider token included) is forgotten.
        signUpState = null;

        if (data != null)
        {
            foreach (var category in data.get_category_list) category.category_obj?.Destroy();
            data.get_category_list.Clear();

            data.booster_list.Clear();
            data.isDiamondBooster = false;
            data.isCoinBooster = false;
            data.isXpBooster = false;
            data.DiamondBoosterValue = 1;
            data.CoinBoosterValue = 1;
            data.XpBoosterValue = 1;
        }

        UIManager.instance?.ShowSignedOut();
    }
}

using Microsoft.Extensions.Logging;
using Trivium.Engine.Json;
using Trivium.Game.Ads;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Api;

public sealed partial class ApiManager
{
    /// <summary>
    /// The pending sign-up the code screen verifies. When unset, the sign-up screen is asked, if it keeps
    /// one (<see cref="ISignUpState"/>).
    /// </summary>
    public ISignUpState? signUpState;

    /// <summary>The identity part of a user object.</summary>
    private sealed record UserFields(string UserId, string FullName, string EmailId, string Pp, string LoginType);

    /// <summary>The seven player numbers of a sign-in or sign-up answer.</summary>
    private sealed record PlayerNumbers(int Xp, int GoldCoin, int DiamondCoin, int Points, int MatchPlayed, int TotalWin, int FirstRankCount);

    /// <summary>The answer's access token; it must be able to travel in the Authorization header as it is.</summary>
    private static string ReadToken(AnswerFields top)
    {
        var token = top.NonEmptyText("access_token");
        if (top.Ok && !IsHeaderSafe(token)) top.Reject("answer.access_token holds characters other than printable ASCII");
        return token;
    }

    private static UserFields ReadUser(AnswerFields f) => new(
        f.NonEmptyText("userId"), f.Text("fullName"), f.Text("emailId"), f.Text("pp"), f.Text("loginType"));

    private static PlayerNumbers ReadNumbers(AnswerFields f) => new(
        f.Int("xp"), f.Int("goldCoin"), f.Int("diamondCoin"), f.Int("points"),
        f.Int("matchPlayed"), f.Int("totalWin"), f.Int("firstRankCount"));

    /// <summary>
    /// Stores the identity part of a user object (id, name, e-mail, picture, sign-in kind). A user
    /// object lacking one of them is logged and nothing is stored.
    /// </summary>
    public void SetUserData(JsonValue userData)
    {
        var fields = new AnswerFields(userData, "data");
        var user = ReadUser(fields);
        if (!fields.Ok)
        {
            Log.LogWarning("User data ignored: {Problem}", fields.Problem);
            return;
        }
        WriteUser(user);
    }

    private void WriteUser(UserFields user)
    {
        if (DataManager.instance is not { } data) return;
        var record = data.user_detail;
        record.userID = user.UserId;
        record.user_fullName = user.FullName;
        record.user_email = user.EmailId;
        record.user_profilePicture = user.Pp;
        record.user_loginType = user.LoginType;
        // The profile editor's name label is refreshed from the record each time the editor is shown.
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
        var fields = new AnswerFields(answer["data"], "data");
        var user = ReadUser(fields);
        var adRemove = fields.Text("hasAdRemove");
        var numbers = ReadNumbers(fields);
        var top = new AnswerFields(answer, "answer");
        var token = ReadToken(top);
        if (!fields.Ok || !top.Ok)
        {
            Malformed(ApiAction.SI, fields.Problem ?? top.Problem!);
            return;
        }
        if (DataManager.instance is not { } data) return;

        data.IsLogin = 1;
        WriteUser(user);
        data.user_detail.user_token = token;
        data.user_detail.user_ad_remove = adRemove;
        if (AdManager.instance is { } ads)
        {
            if (adRemove == "0") ads.noAds = false;
            else if (adRemove == "1") ads.noAds = true;
        }
        WriteNumbers(data.user_detail, numbers);

        if (UIManager.instance is { } ui)
        {
            ui.dashBoardPanel.ShowView();
            ui.logInScreen.HideView();
        }
    }

    // ---- SU -----------------------------------------------------------------------------------

    private void OnSignUp(JsonValue answer)
    {
        var payload = answer["data"];
        var ui = UIManager.instance;
        if (payload.Kind == System.Text.Json.JsonValueKind.String && payload.Text.Length == 0)
        {
            // The account waits for its e-mail code.
            ui?.otpScreen.ShowView();
            return;
        }
        var fields = new AnswerFields(payload, "data");
        var user = ReadUser(fields);
        var numbers = ReadNumbers(fields);
        var top = new AnswerFields(answer, "answer");
        var token = ReadToken(top);
        if (!fields.Ok || !top.Ok)
        {
            Malformed(ApiAction.SU, fields.Problem ?? top.Problem!);
            return;
        }
        if (DataManager.instance is not { } data) return;

        WriteUser(user);
        data.user_detail.user_token = token;
        WriteNumbers(data.user_detail, numbers);
        if (ui != null)
        {
            ui.signUpPanel.HideView();
            ui.otpScreen.HideView();
            ui.dashBoardPanel.ShowView();
        }
        data.IsLogin = 1;
    }

    // ---- RSO, OV ------------------------------------------------------------------------------

    private void OnResendCode(JsonValue answer) => UIManager.instance?.otpScreen.ShowView();

    private void OnCodeVerified(JsonValue answer)
    {
        var ui = UIManager.instance;
        if (ui == null) return;
        if (ui.IsSignUp)
        {
            var pending = signUpState ?? (object)ui.signUpPanel as ISignUpState;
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
        ui.otpScreen.HideView();
        Log.LogInformation("Your Email change Sucessfully without OTP");
    }

    // ---- FP, CE, CP, EDP, GUR -----------------------------------------------------------------

    private void OnForgotPassword(JsonValue answer)
    {
        var top = new AnswerFields(answer, "answer");
        var msg = top.Text("msg");
        if (!top.Ok)
        {
            Malformed(ApiAction.FP, top.Problem!);
            return;
        }
        UIManager.instance?.ShowAlert(English ? "Alert" : "Alerta", msg);
    }

    private void OnChangeEmail(JsonValue answer)
    {
        var fields = new AnswerFields(answer["data"], "data");
        var email = fields.NonEmptyText("emailId");
        if (!fields.Ok)
        {
            Malformed(ApiAction.CE, fields.Problem!);
            return;
        }
        UIManager.instance?.otpScreen.ShowView();
        tempEmail = email;
    }

    private void OnChangePassword(JsonValue answer)
    {
        if (English) UIManager.instance?.ShowAlert("Alert", "Password changed successfully");
        else UIManager.instance?.ShowAlert("Alerta", "Senha alterada com sucesso");
    }

    private void OnEditProfile(JsonValue answer)
    {
        var fields = new AnswerFields(answer["data"], "data");
        var user = ReadUser(fields);
        if (!fields.Ok)
        {
            Malformed(ApiAction.EDP, fields.Problem!);
            return;
        }
        WriteUser(user);
    }

    private void OnRank(JsonValue answer)
    {
        var fields = new AnswerFields(answer["data"], "data");
        var rank = fields.Text("rank");
        if (!fields.Ok)
        {
            Malformed(ApiAction.GUR, fields.Problem!);
            return;
        }
        lastRank = rank;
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
    /// token cleared (balances, XP and statistics stay), the game data emptied, the sign-in screen shown.
    /// </summary>
    public void Logout()
    {
        var ui = UIManager.instance;
        var data = DataManager.instance;

        if (AdManager.instance is { } ads) ads.noAds = false;
        if (data != null) data.user_detail.user_ad_remove = "0";

        if (ui != null)
        {
            ui.dashBoardPanel.CancelInvoke();
            ui.dashBoardPanel.isCategoryCall = false;
        }
        CancelInvoke(nameof(SliderChangePress));

        if (data != null) data.IsLogin = 0;
        if (ui != null)
        {
            ui.IsLogout = false;
            ui.IsProfileImageChange = true;
        }

        data?.ResetUserData();

        if (ui != null)
        {
            // The pending sign-up (its password and provider token included) and both forms are cleared.
            ui.signUpPanel.ResetSignUpData();
            ui.logInScreen.ResetLoginData();
            signUpState = null;

            ui.playScreenPanel.HideView();
            ui.popUpPanel.HideView();
            ui.dashBoardPanel.HideView();
            ui.achivementPanel.HideView();
            ui.leaderboardPanel.HideView();
            ui.ShopPanel.HideView();
            ui.settingPanel.HideView();
            ui.logInScreen.ShowView();
        }

        if (data != null)
        {
            foreach (var category in data.get_category_list) category.category_obj?.Destroy();
            data.get_category_list.Clear();
            // The home screen's entry and slider page lists, and quizzes moved into its view panel.
            ui?.dashBoardPanel.ClearContent();

            data.booster_list.Clear();
            data.isDiamondBooster = false;
            data.isCoinBooster = false;
            data.isXpBooster = false;
            data.DiamondBoosterValue = 1;
            data.CoinBoosterValue = 1;
            data.XpBoosterValue = 1;
        }
    }
}

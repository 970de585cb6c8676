using Microsoft.Extensions.Logging;
using Trivium.Engine.Input;
using Trivium.Engine.Platform;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Data;

namespace Trivium.Game.Account;

/// <summary>
/// The sign-up screen. It checks the form, keeps the pending sign-up in memory (never stored, never
/// logged) and sends the first sign-up request; the code screen and the dispatcher finish it.
/// </summary>
public sealed class SignUpPanel : BaseView, ISignUpState, ISubmitHandler, ICancelHandler, ISignUpView
{
    public InputField fullName = null!;
    public InputField email = null!;
    public InputField password = null!;
    public InputField confirmPassword = null!;
    public Toggle condition = null!;

    public string emailId { get; set; } = "";
    public string loginType { get; set; } = "";
    public string fullNm { get; set; } = "";
    public string pwd { get; set; } = "";
    public string token { get; set; } = "";
    public string pp { get; set; } = "";

    /// <summary>Sign up with e-mail and password: checks, pending state, then the request.</summary>
    public void OnApplyButtonClick()
    {
        AccountTexts.Click();
        if (password.Text != confirmPassword.Text)
        {
            AccountTexts.Alert(this, "Password and confirm password should be the same!", "As senhas devem ser iguais!");
            return;
        }
        if (email.Text.Length == 0 || fullName.Text.Length == 0 || password.Text.Length == 0 || confirmPassword.Text.Length == 0)
        {
            AccountTexts.Alert(this, "All field are required.", "Complete todos os campos");
            return;
        }
        if (!condition.IsOn)
        {
            AccountTexts.Alert(this, "Please accept terms and conditions.", "Você precisa aceitar os termos e condições");
            return;
        }

        if (UIManager.instance is { } ui) ui.IsSignUp = true;
        emailId = email.Text;
        loginType = "normal";
        fullNm = fullName.Text;
        pwd = password.Text;

        var form = new FormData();
        form.AddField("emailId", emailId);
        form.AddField("loginType", loginType);
        form.AddField("fullName", fullNm);
        form.AddField("password", pwd);
        form.AddField("deviceId", AccountTexts.DeviceId(this));
        AccountTexts.Send(this, ApiAction.SU, form, busy: true);
    }

    public void OnBackButtonClick()
    {
        AccountTexts.Click();
        HideView();
        UIManager.instance?.logInScreen.ShowView();
    }

    /// <summary>Opens the terms page in the browser; only web addresses are opened.</summary>
    public void TermAndConditionOpen()
    {
        var address = DataManager.instance?.url ?? "";
        if (!IsWebAddress(address))
        {
            Log.LogWarning("Terms page not opened: '{Address}' is not an http or https address", address);
            return;
        }
        if (Loop.Services.Find<App.Config>() is { } config) address = config.InPlayerLanguage(address, I18n.LanguageManager.RequestLanguage);
        if (Loop.Services.Find<IUrlOpener>() is { } opener) opener.Open(address);
        else Log.LogWarning("Terms page not opened: this host cannot open a browser");
    }

    /// <summary>Whether a link may be handed to the browser: an absolute http:// or https:// address.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && uri.Host.Length > 0;

    public void OnFbSignUp() => Log.LogInformation("OnFb");

    public void OnGoogleSignUp() => Log.LogInformation("OnGoogle");

    /// <summary>The sign-up is complete: this screen and the code screen close and the home screen opens.</summary>
    public void SignedUp()
    {
        HideView();
        if (UIManager.instance is { } ui)
        {
            ui.otpScreen.HideView();
            // A Google or Facebook sign-up starts on the sign-in screen, which would stay under the home screen.
            ui.logInScreen.HideView();
            ui.dashBoardPanel.ShowView();
        }
    }

    /// <summary>Empties the form and forgets the pending sign-up (at sign-out).</summary>
    public void ResetSignUpData()
    {
        fullName.SetTextWithoutNotify("");
        email.SetTextWithoutNotify("");
        password.SetTextWithoutNotify("");
        confirmPassword.SetTextWithoutNotify("");
        emailId = loginType = fullNm = pwd = token = pp = "";
    }

    public bool OnSubmit()
    {
        OnApplyButtonClick();
        return true;
    }

    public bool OnCancel()
    {
        OnBackButtonClick();
        return true;
    }
}

using Microsoft.Extensions.Logging;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.Api;
using Trivium.Game.App;

namespace Trivium.Game.Account;

/// <summary>
/// The sign-in screen: e-mail and password (masked with U+25CF). Enter signs in; the server judges the
/// address and the password, the screen only checks that both are filled in.
/// </summary>
public sealed class LogInScreen : BaseView, ISubmitHandler, ISignInView
{
    public InputField email = null!;
    public InputField password = null!;

    /// <summary>Sign in with the typed address and password.</summary>
    public void OnSubmitButtonClick()
    {
        AccountTexts.Click();
        if (email.Text.Length == 0 || password.Text.Length == 0)
        {
            AccountTexts.Alert(this, "All field are required.", "Complete todos os campos");
            return;
        }
        var form = new FormData();
        form.AddField("emailId", email.Text);
        form.AddField("password", password.Text);
        form.AddField("deviceId", AccountTexts.DeviceId(this));
        AccountTexts.Send(this, ApiAction.SI, form, busy: true);
    }

    /// <summary>Asks the server to mail a new password to the typed address.</summary>
    public void OnForgotPasswordClick()
    {
        AccountTexts.Click();
        if (email.Text.Length == 0)
        {
            AccountTexts.Alert(this, "Please Insert EmailId", "Insira seu email");
            return;
        }
        var form = new FormData();
        form.AddField("emailId", email.Text);
        form.AddField("loginType", "normal");
        AccountTexts.Send(this, ApiAction.FP, form, busy: true);
    }

    public void OnSignUpButtonClick() => ToSignUp();

    public void OnBackButtonClick() => ToSignUp();

    private void ToSignUp()
    {
        AccountTexts.Click();
        HideView();
        UIManager.instance?.signUpPanel.ShowView();
    }

    public void OnFbSignIn() => Log.LogInformation("OnFb");

    public void OnGoogleSignIn() => Log.LogInformation("OnGoogle");

    /// <summary>A successful sign-in: the home screen opens in place of this one.</summary>
    public void SignedIn()
    {
        UIManager.instance?.dashBoardPanel.ShowView();
        HideView();
    }

    /// <summary>Empties both fields (at sign-out).</summary>
    public void ResetLoginData()
    {
        email.SetTextWithoutNotify("");
        password.SetTextWithoutNotify("");
    }

    public bool OnSubmit()
    {
        OnSubmitButtonClick();
        return true;
    }
}

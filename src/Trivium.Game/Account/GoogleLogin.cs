using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Platform;

namespace Trivium.Game.Account;

/// <summary>
/// Google sign-in. The platform's Google service exists on Android only; elsewhere the button plays its
/// click and nothing more. A signed-in Google account takes the sign-up road with its identity token.
/// </summary>
public sealed class GoogleLogin : Behaviour
{
    public static GoogleLogin? instance { get; private set; }

    /// <summary>Whether the game runs on Android, where the Google sign-in service exists.</summary>
    public bool runningOnAndroid = OperatingSystem.IsAndroid();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void OnGoogleloginButtonClick()
    {
        AccountTexts.Click();
        if (!runningOnAndroid) return;
        var client = Loop.Services.Get<IGoogleSignInClient>();
        var clientId = Loop.Services.Find<Config>()?.GoogleWebClientId ?? "";
        client.SignIn(clientId, this.OnMain<GoogleAccount?, string?>(OnSignedIn));
    }

    private void OnSignedIn(GoogleAccount? account, string? error)
    {
        if (account == null)
        {
            Log.LogInformation("{Error}", error ?? "");
            return;
        }
        var ui = UIManager.instance;
        if (ui == null) return;
        var pending = ui.signUpPanel;
        pending.emailId = account.Email;
        pending.pp = account.PhotoUrl;
        pending.fullNm = account.DisplayName;
        pending.token = account.IdToken;
        pending.loginType = "google";
        ui.IsSignUp = true;

        var form = new FormData();
        form.AddField("emailId", NoQuotes(pending.emailId));
        form.AddField("pp", NoQuotes(pending.pp));
        form.AddField("loginToken", NoQuotes(pending.token));
        form.AddField("fullName", NoQuotes(pending.fullNm));
        form.AddField("loginType", NoQuotes(pending.loginType));
        form.AddField("deviceId", NoQuotes(AccountTexts.DeviceId(this, missing: "")));
        AccountTexts.Send(this, ApiAction.SU, form, busy: true);
    }

    private static string NoQuotes(string s) => s.Replace("\"", "", StringComparison.Ordinal);
}

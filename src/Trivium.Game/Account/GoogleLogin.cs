/*
 * Runs the Google sign-in from the button click to the sign-up request. The click handler checks
 * the platform and then the configuration before it starts the client, whose answer comes back to
 * OnSignedIn through OnMain. There the account is stored in the sign-up panel, where the one-time
 * code screen later finds the address and login type, and is sent to the server as a form.
 */
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Platform;

namespace Trivium.Game.Account;

/// <summary>
/// Google sign-in through the platform's Google sign-in service. On a platform without one the button
/// plays its click and nothing more; with no client id configured it shows a short notice. A signed-in
/// Google account takes the sign-up road with its identity token.
/// </summary>
public sealed class GoogleLogin : Behaviour
{
    public static GoogleLogin? instance => GameContext.Instance<GoogleLogin>();

    public const string NotSetUpKey = "signin_google_not_set_up";

    protected override void Awake() => Loop.Context.Register(this);

    protected override void OnDestroy()
    {
        Loop.Context.Unregister(this);
    }

    public void OnGoogleloginButtonClick()
    {
        AccountTexts.Click();
        var client = Loop.Services.Get<IGoogleSignInClient>();
        if (!client.IsAvailable)
        {
            Log.LogInformation("Google sign-in: this platform has no Google sign-in service");
            return;
        }
        var config = Loop.Services.Find<Config>() ?? new Config();
        if (!config.GoogleSetUp)
        {
            Log.LogInformation("Google sign-in: no client id is set up");
            AccountTexts.Toast(this, NotSetUpKey);
            return;
        }
        // Only a client that signs in through the browser needs page texts, and they must be in
        // place before SignIn.
        if (client is IBrowserSignIn browser) browser.PageTexts = AccountTexts.BrowserPage;
        client.SignIn(config.GoogleWebClientId, this.OnMain<GoogleAccount?, string?>(OnSignedIn));
    }

    private void OnSignedIn(GoogleAccount? account, string? error)
    {
        // No account means the sign-in did not succeed; the reason goes to the log and the sign-up
        // panel stays untouched.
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
        // Tells OTPScrren that a code entered next belongs to this sign-up and not to an e-mail
        // change.
        ui.IsSignUp = true;

        var form = new FormData();
        // The quotes are removed only from what is sent; the panel keeps the values as received.
        form.AddField("emailId", NoQuotes(pending.emailId));
        form.AddField("pp", NoQuotes(pending.pp));
        form.AddField("loginToken", NoQuotes(pending.token));
        form.AddField("fullName", NoQuotes(pending.fullNm));
        form.AddField("loginType", NoQuotes(pending.loginType));
        // Without a stored push token this sends an empty device id, not the NoDeviceId default.
        form.AddField("deviceId", NoQuotes(AccountTexts.DeviceId(this, missing: "")));
        AccountTexts.Send(this, ApiAction.SU, form, busy: true);
    }

    /// <summary>
    /// Drops each double quote wherever it stands: Ana "Bia" Silva becomes Ana Bia Silva. The
    /// argument must not be null.
    /// </summary>
    private static string NoQuotes(string s) => s.Replace("\"", "", StringComparison.Ordinal);
}

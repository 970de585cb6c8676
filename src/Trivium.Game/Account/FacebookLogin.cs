/*
 * Runs the Facebook sign-in as a chain of callbacks, each wrapped in OnMain: log-in, profile
 * request, picture request, then the sign-up form. Awake must have run first, since it fetches the
 * client that the later steps use. Between the last two requests the data waits in the fields of
 * the sign-up panel, which the one-time code screen also reads. A failed log-in or an incomplete
 * profile ends the chain, while a missing picture does not.
 */
using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Json;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Platform;

namespace Trivium.Game.Account;

/// <summary>
/// Facebook sign-in through the platform's Facebook client: log-in with the profile and e-mail
/// permissions, the profile (e-mail and name) and the picture address, then the sign-up road with the
/// access token. With no Facebook app configured the button shows a short notice; on a platform
/// without a Facebook client it does nothing. The token and the profile are never logged.
/// </summary>
public sealed class FacebookLogin : Behaviour
{
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email"];
    public const string ProfilePath = "/me?fields=first_name,last_name,email";
    /// <summary>
    /// With redirect=false the Graph API answers with JSON that holds the picture's address,
    /// instead of redirecting to the image itself; ProfilePhotoCallback relies on that.
    /// </summary>
    public const string PicturePath = "/me/picture?redirect=false";

    public const string NotSetUpKey = "signin_facebook_not_set_up";

    public static FacebookLogin? instance => GameContext.Instance<FacebookLogin>();

    /// <summary>
    /// Null until Awake has fetched it from the services.
    /// </summary>
    private IFacebookClient _client = null!;

    protected override void OnDestroy()
    {
        Loop.Context.Unregister(this);
    }

    protected override void Awake()
    {
        Loop.Context.Register(this);
        _client = Loop.Services.Get<IFacebookClient>();
        var config = Loop.Services.Find<Config>() ?? new Config();
        // The outcome is only logged here; CallFBLogin decides by IsAvailable and the
        // configuration.
        _client.Init(config.FacebookAppId, config.FacebookClientToken, "en_US", this.OnMain<bool, string>((ok, message) =>
        {
            if (ok) Log.LogInformation("Facebook client initialised");
            else Log.LogInformation("Facebook client not initialised: {Message}", message);
        }));
    }

    public void CallFBLogin()
    {
        // Tested before the configuration, so a platform without a client stays silent and the
        // notice appears only where setting up an app id would help.
        if (!_client.IsAvailable)
        {
            Log.LogInformation("Facebook log-in: this platform has no Facebook client");
            return;
        }
        if (!(Loop.Services.Find<Config>() ?? new Config()).FacebookSetUp)
        {
            Log.LogInformation("Facebook log-in: no app id is set up");
            AccountTexts.Toast(this, NotSetUpKey);
            return;
        }
        // Set before the log-in starts. The method itself is handed over, not its result, so the
        // texts are looked up when the client calls it, in the language current at that moment.
        if (_client is IBrowserSignIn browser) browser.PageTexts = AccountTexts.BrowserPage;
        _client.LogInWithReadPermissions(ReadPermissions, this.OnMain<FacebookResult?>(HandleResult));
    }

    public void HandleResult(FacebookResult? result)
    {
        // The null test must come first, as the other branches read the result. These four endings
        // only write to the log; no alert is shown.
        if (result == null) Log.LogInformation("Facebook log-in: no answer");
        else if (result.Error != null) Log.LogInformation("Facebook log-in: {Error}", result.Error);
        else if (result.Cancelled) Log.LogInformation("Facebook log-in cancelled");
        else if (result.IsEmpty) Log.LogInformation("Facebook log-in: empty answer");
        else FetchFBProfile();
    }

    public void FetchFBProfile() => _client.GraphGet(ProfilePath, this.OnMain<FacebookResult?>(FetchProfileCallback));

    public void FetchProfileCallback(FacebookResult? result)
    {
        // The pattern also rejects a null result. The profile is then null, Read returns null for
        // each field, and the alert below ends the sign-up.
        var profile = result is { Error: null, Cancelled: false } ? JsonValue.Parse(result.RawResult) : null;
        string? email = Read(profile, "email"), first = Read(profile, "first_name"), last = Read(profile, "last_name");
        // The token comes from the client, not from the profile answer.
        var token = _client.AccessToken;
        var ui = UIManager.instance;
        if (email == null || first == null || last == null || token.Length == 0)
        {
            AccountTexts.Alert(this, "For login/signup with Facebook, we need to know your email id.",
                "Para logar/cadastrar com Facebook, insira seu email");
            return;
        }
        if (ui == null) return;
        // Filled before the picture is requested, because ProfilePhotoCallback builds the form
        // from these fields.
        var pending = ui.signUpPanel;
        pending.emailId = email;
        pending.fullNm = first + " " + last;
        pending.token = token;
        pending.loginType = "facebook";
        _client.GraphGet(PicturePath, this.OnMain<FacebookResult?>(ProfilePhotoCallback));
    }

    public void ProfilePhotoCallback(FacebookResult? result)
    {
        var ui = UIManager.instance;
        if (ui == null) return;
        var pending = ui.signUpPanel;
        // The picture is optional: on an error, a cancel or an answer that is not text at
        // data.url, pp is left as it is and the form still goes out.
        if (result is { Error: null, Cancelled: false } && JsonValue.Parse(result.RawResult) is { } answer)
        {
            var url = answer["data"]["url"];
            if (url.Kind == System.Text.Json.JsonValueKind.String) pending.pp = url.Text;
        }
        // Makes OTPScrren verify the code with this panel's address and login type; when false it
        // would treat the code as an e-mail change.
        ui.IsSignUp = true;
        var form = new FormData();
        form.AddField("emailId", pending.emailId);
        form.AddField("loginType", pending.loginType);
        form.AddField("fullName", pending.fullNm);
        form.AddField("loginToken", pending.token);
        form.AddField("pp", pending.pp);
        form.AddField("deviceId", AccountTexts.DeviceId(this));
        AccountTexts.Send(this, ApiAction.SU, form, busy: true);
    }

    /// <summary>A text field of the profile; null when missing or not text.</summary>
    private static string? Read(JsonValue? profile, string name)
    {
        if (profile == null || !profile.Has(name)) return null;
        var v = profile[name];
        // Empty text counts as missing, so an "email" of "" gives null and leads to the same alert
        // as no e-mail at all.
        return v.Kind == System.Text.Json.JsonValueKind.String && v.Text.Length > 0 ? v.Text : null;
    }
}

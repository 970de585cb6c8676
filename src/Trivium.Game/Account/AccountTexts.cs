using Trivium.Engine.Core;
using Trivium.Engine.Storage;
using Trivium.Game.Api;
using Trivium.Game.App;

namespace Trivium.Game.Account;

/// <summary>What the account screens share: the fixed alert pairs, the device id and the send.</summary>
internal static class AccountTexts
{
    /// <summary>Sent as the device id before the push service has handed one over.</summary>
    public const string NoDeviceId = "123";

    public static bool English(Behaviour b) => (b.Loop.Services.Find<Preferences>()?.GetInt("SetLanguage", 0) ?? 0) != 0;

    /// <summary>Shows an input alert: "Alert" with the English text, or "Alerta" with the Portuguese one.</summary>
    public static void Alert(Behaviour b, string english, string portuguese)
    {
        if (UIManager.instance is not { } ui) return;
        if (English(b)) ui.ShowAlert("Alert", english);
        else ui.ShowAlert("Alerta", portuguese);
    }

    /// <summary>The stored push token, or <paramref name="missing"/> when none was handed over yet.</summary>
    public static string DeviceId(Behaviour b, string missing = NoDeviceId)
    {
        var prefs = b.Loop.Services.Find<Preferences>();
        return prefs != null && prefs.HasKey("deviceId") ? prefs.GetString("deviceId") : missing;
    }

    /// <summary>Starts a request on the sending screen, so that hiding the screen ends it.</summary>
    public static void Send(Behaviour sender, string action, FormData form, bool busy)
    {
        if (ApiManager.instance is not { } api)
        {
            Microsoft.Extensions.Logging.LoggerExtensions.LogError(sender.Log, "{Action} not sent: there is no API manager", action);
            return;
        }
        sender.StartRoutine(api.DataSendToServer(action, "POST", form, busy));
    }

    public static void Click() => SoundManager.instance?.ClickPress();

    /// <summary>Shows the toast with the current language's text of <paramref name="key"/>.</summary>
    public static void Toast(Behaviour b, string key) =>
        b.Loop.Find(nameof(Message))?.Get<Message>()?.ChangeMultiLanguageMessage(key);

    /// <summary>The texts of the browser page a sign-in comes back to, in the current language.</summary>
    public static Platform.BrowserSignInPage BrowserPage()
    {
        var reader = I18n.LanguageManager.instance?.langReader;
        string T(string key, string fallback) => reader?.getString(key) is { Length: > 0 } t ? t : fallback;
        return new Platform.BrowserSignInPage(
            T("signin_page_title", "Trivium"),
            T("signin_page_done", "You are signed in. Close this tab and return to the game."),
            T("signin_page_failed", "The sign-in did not finish. Close this tab and return to the game."));
    }
}

using Microsoft.Extensions.Logging;
using Trivium.Engine.Input;
using Trivium.Engine.Platform;

namespace Trivium.Game.App;

/// <summary>The rate-the-game panel: its button opens the game's page in the store.</summary>
public sealed class RatePanel : BaseView, ISubmitHandler, ICancelHandler
{
    /// <summary>Opens the configured store page (web addresses only) and closes the panel.</summary>
    public void RatePress()
    {
        SoundManager.instance?.ClickPress();
        var config = Loop.Services.Find<Config>();
        var store = config?.StoreUrl;
        if (IsWebAddress(store))
            Loop.Services.Find<IUrlOpener>()?.Open(config!.InPlayerLanguage(store!, I18n.LanguageManager.RequestLanguage));
        else
            Log.LogWarning("Store page not opened: {Address} is not an http or https address", store ?? "(none)");
        HideView();
    }

    /// <summary>"Later": closes the panel without rating.</summary>
    public void LaterPress()
    {
        SoundManager.instance?.ClickPress();
        HideView();
    }

    /// <summary>Enter rates, Escape is "Later".</summary>
    public bool OnSubmit()
    {
        RatePress();
        return true;
    }

    public bool OnCancel()
    {
        LaterPress();
        return true;
    }

    /// <summary>Whether the address is an absolute http or https address (nothing else is handed to the system opener).</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
}

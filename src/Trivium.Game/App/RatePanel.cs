using Trivium.Engine.Platform;

namespace Trivium.Game.App;

/// <summary>The rate-the-app panel: its button opens the game's page in the store.</summary>
public sealed class RatePanel : BaseView
{
    public void RatePress()
    {
        var store = Loop.Services.Find<Config>()?.StoreUrl;
        if (!string.IsNullOrEmpty(store)) Loop.Services.Find<IUrlOpener>()?.Open(store);
        HideView();
    }
}

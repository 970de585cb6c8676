using Trivium.Game.Api;
using Trivium.Game.Data;

namespace Trivium.Game.App;

public sealed partial class UIManager
{
    /// <summary>
    /// Opens the achievements screen: sends GA with the player's id (busy indicator on); the answer fills
    /// the rows and shows the screen.
    /// </summary>
    public void AchievementPanelPress()
    {
        SoundManager.instance?.ClickPress();
        if (DataManager.instance is not { } data) return;
        var form = new FormData();
        form.AddField("userId", data.user_detail.userID);
        data.SendToServer(ApiAction.GA, form, true);
    }
}

using Trivium.Engine.Input;
using Trivium.Game.Api;
using Trivium.Game.Data;

namespace Trivium.Game.App;

/// <summary>
/// The sign-out confirmation. It reads the screen manager's IsLogout. OK (or Enter) asks the server to
/// sign out and stays until the answer signs the player out; Cancel (or Escape) keeps the player signed in.
/// </summary>
public sealed class PopUpPanel : BaseView, ISubmitHandler, ICancelHandler
{
    /// <summary>OK: signs the player out when the panel was opened for that.</summary>
    public void OnOkButtonClick()
    {
        SoundManager.instance?.ClickPress();
        if (UIManager.instance is not { IsLogout: true }) return;
        if (ApiManager.instance is not { } api) return;
        var form = new FormData();
        form.AddField("userId", DataManager.instance?.user_detail.userID ?? "");
        StartRoutine(api.DataSendToServer(ApiAction.LO, "POST", form, true));
    }

    /// <summary>Cancel: keeps the player signed in.</summary>
    public void OnCancelButtonClick()
    {
        SoundManager.instance?.ClickPress();
        if (UIManager.instance is { } ui) ui.IsLogout = false;
        HideView();
    }

    public bool OnSubmit()
    {
        OnOkButtonClick();
        return true;
    }

    public bool OnCancel()
    {
        OnCancelButtonClick();
        return true;
    }
}

namespace Trivium.Game.App;

/// <summary>The sign-out confirmation. It reads the screen manager's IsLogout.</summary>
public sealed class PopUpPanel : BaseView
{
    /// <summary>Cancel: keeps the player signed in.</summary>
    public void OnCancelButtonClick()
    {
        SoundManager.instance?.ClickPress();
        if (UIManager.instance is { } ui) ui.IsLogout = false;
        HideView();
    }
}

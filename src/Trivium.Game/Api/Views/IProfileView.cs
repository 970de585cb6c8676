namespace Trivium.Game.Api;

/// <summary>What the profile screens show of the account answers (implemented by the profile editor).</summary>
public interface IProfileView
{
    /// <summary>The identity part of the record was stored: the editor's name label shows the stored name.</summary>
    void NameStored();

    /// <summary>
    /// A profile change was stored: the name row of the screen it came from returns to display (the
    /// editor while the settings screen shows, else the overview while it shows, with the stored name).
    /// </summary>
    void ProfileEdited();

    /// <summary>The new e-mail address is stored: the editor shows it and closes its e-mail input.</summary>
    void EmailChangeVerified();

    /// <summary>The password was changed: the password panel closes.</summary>
    void PasswordChanged();
}

/// <summary>The player's rank (implemented by the profile overview).</summary>
public interface IRankView
{
    void ShowRank(string rank);
}

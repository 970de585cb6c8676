using System.Globalization;
using Trivium.Engine.Input;
using Trivium.Engine.Storage;
using Trivium.Engine.Widgets;
using Trivium.Game.Data;

namespace Trivium.Game.App;

/// <summary>
/// The settings screen. It carries the music and sound-effect switches; their flags are the screen
/// manager's (<see cref="UIManager.MusicOn"/>, <see cref="UIManager.SfxOn"/>), which the start-up sets
/// from the preferences and every sound reads, so a sound needs no settings screen built.
/// </summary>
public sealed class SettingPanel : BaseView, ICancelHandler
{
    public Label? levelText;
    public Label? PointsText;
    public Toggle? musicToggle;
    public Toggle? sfxToggle;

    private bool _musicOn = true;
    private bool _sfxOn = true;

    /// <summary>Background music (and the answer and applause effects) are on: the screen manager's flag.</summary>
    public bool musicOn
    {
        get => UIManager.instance?.MusicOn ?? _musicOn;
        set
        {
            _musicOn = value;
            if (UIManager.instance is { } ui) ui.MusicOn = value;
        }
    }

    /// <summary>Button clicks are on: the screen manager's flag.</summary>
    public bool sfxOn
    {
        get => UIManager.instance?.SfxOn ?? _sfxOn;
        set
        {
            _sfxOn = value;
            if (UIManager.instance is { } ui) ui.SfxOn = value;
        }
    }

    public Engine.Core.Node? p_flag;
    public Engine.Core.Node? e_flag;

    /// <summary>The picture of <see cref="e_flag"/> and the flag of each stored language index (set by the layout; optional).</summary>
    public Image? e_flagImage;
    public Engine.Rendering.ITexture?[] languageFlags = [];

    /// <summary>Each time the screen shows: the switches, points, level and the flag of the message language.</summary>
    protected override void OnEnable()
    {
        // The flags can change while the screen is hidden (or before it was first built); showing them raises no change.
        musicToggle?.SetIsOnWithoutNotify(musicOn);
        sfxToggle?.SetIsOnWithoutNotify(sfxOn);
        if (DataManager.instance is { } data && PointsText != null)
            PointsText.Text = data.user_detail.user_points.ToString(CultureInfo.InvariantCulture) + " pts";
        if (UIManager.instance is { } ui && levelText != null)
            ui.XpToLevelConvert(levelText, ui.dashBoardPanel.xpNumber);
        ShowLanguageFlag();
    }

    /// <summary>Escape goes back like the back button.</summary>
    public bool OnCancel()
    {
        OnBackButtonClick();
        return true;
    }

    /// <summary>
    /// Shows the non-Portuguese flag when the stored language is any but 0 (the language of the game's
    /// fixed messages is then English), drawn as the flag of the language in force; the Portuguese flag otherwise.
    /// </summary>
    public void ShowLanguageFlag()
    {
        int index = Loop.Services.Get<Preferences>().GetInt("SetLanguage", 0);
        bool english = index != 0;
        e_flag?.SetActive(english);
        p_flag?.SetActive(!english);
        // The non-Portuguese flag shows the language in force: English, Spanish or Italian.
        if (english && e_flagImage != null && index > 0 && index < languageFlags.Length && languageFlags[index] is { } flag)
            e_flagImage.Texture = flag;
    }

    /// <summary>The music switch changed: flips the music and stores the choice.</summary>
    public void musicPress()
    {
        bool wasOn = musicOn;
        musicOn = !musicOn;
        var prefs = Loop.Services.Get<Preferences>();
        var sound = SoundManager.instance;
        if (wasOn)
        {
            sound?.bgSound.Stop();
            prefs.SetInt("music", 1);
        }
        else
        {
            if (sound != null)
            {
                sound.bgSound.Volume = 0.2f;
                sound.bgSound.Play();
            }
            prefs.SetInt("music", 0);
        }
    }

    /// <summary>The sound-effect switch changed: flips the clicks and stores the choice.</summary>
    public void sfxPress()
    {
        bool wasOn = sfxOn;
        sfxOn = !sfxOn;
        Loop.Services.Get<Preferences>().SetInt("sfx", wasOn ? 1 : 0);
    }

    /// <summary>Back to the home screen.</summary>
    public void OnBackButtonClick()
    {
        SoundManager.instance?.ClickPress();
        HideView();
        UIManager.instance?.dashBoardPanel.ShowView();
    }

    /// <summary>Sign-out: opens the confirmation, which signs out on OK.</summary>
    public void OnLogoutButtonClick()
    {
        SoundManager.instance?.ClickPress();
        if (UIManager.instance is not { } ui) return;
        ui.IsLogout = true;
        ui.popUpPanel.ShowView();
    }
}

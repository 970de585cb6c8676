/*
 * Keeps a dropdown's options in step with the loaded language table: Start subscribes and fills
 * once, each later load refills through the event, and OnDestroy unsubscribes.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Widgets;

namespace Trivium.Game.I18n;

/// <summary>Fills the dropdown on its node with the current language's texts for <see cref="OptionsKeys"/>, after every language change.</summary>
public sealed class TranslatedDropdownOption : Behaviour
{
    public LanguageManager? lang;
    public List<string> OptionsKeys = new();
    public List<string> TranslatedKeys = new();
    public Dropdown? thisDrop;

    protected override void Start()
    {
        lang = LanguageManager.instance;
        LanguageManager.OnLanguageChange += OnLanguageChange;
        thisDrop = Node.Get<Dropdown>();
        // A table loaded before the subscription raises no further event, so it is applied here.
        if (lang?.langReader != null) UpdateDropDown();
    }

    public void UpdateDropDown()
    {
        TranslatedKeys.Clear();
        var reader = lang?.langReader;
        // A missing key adds an empty text instead of being skipped, so option positions still
        // match OptionsKeys.
        foreach (var key in OptionsKeys) TranslatedKeys.Add(reader?.getString(key) ?? "");
        if (thisDrop == null) return;
        thisDrop.ClearOptions();
        thisDrop.AddOptions(TranslatedKeys);
    }

    public void OnLanguageChange()
    {
        if (lang?.langReader != null) UpdateDropDown();
    }

    /// <summary>
    /// The game's listener list would otherwise keep calling this destroyed object.
    /// </summary>
    protected override void OnDestroy() => LanguageManager.OnLanguageChange -= OnLanguageChange;
}

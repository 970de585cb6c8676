using Trivium.Engine.Core;
using Trivium.Engine.Storage;
using Trivium.Engine.Widgets;

namespace Trivium.Game.I18n;

/// <summary>A language button: a press selects <see cref="language"/>.</summary>
public sealed class FlagSelectLanguage : Behaviour
{
    public LanguageManager? lang;

    /// <summary>The language name this button selects.</summary>
    public string language = "";

    protected override void Start()
    {
        lang = LanguageManager.instance;
        if (Node.Get<Button>() is { } button) button.OnClick += () => lang?.SelectLanguage(language);
    }

    /// <summary>Stores the language index the next start loads; the fixed message pairs follow it at once.</summary>
    public void SelectNumber(int i) => Loop.Services.Get<Preferences>().SetInt("SetLanguage", i);
}

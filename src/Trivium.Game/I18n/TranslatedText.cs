using Trivium.Engine.Core;
using Trivium.Engine.Widgets;

namespace Trivium.Game.I18n;

/// <summary>Fills the label on its node with the current language's text for <see cref="param"/>, and again after every language change.</summary>
public sealed class TranslatedText : Behaviour
{
    public LanguageManager? lang;
    public Label? myText;

    /// <summary>The key of the text.</summary>
    public string param = "";

    public TranslatedText() { }

    public TranslatedText(string key) => param = key;

    protected override void Start()
    {
        lang = LanguageManager.instance;
        LanguageManager.OnLanguageChange += OnLanguageChange;
        myText = Node.Get<Label>();
        if (lang?.langReader != null) UpdateText();
    }

    public void UpdateText()
    {
        if (myText != null && lang?.langReader is { } reader) myText.Text = reader.getString(param);
    }

    public void OnLanguageChange()
    {
        if (lang?.langReader != null) UpdateText();
    }

    protected override void OnDestroy() => LanguageManager.OnLanguageChange -= OnLanguageChange;
}

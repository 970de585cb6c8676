using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.I18n;

namespace Trivium.Game.App;

/// <summary>The toast: a short text near the bottom of the screen, closed by a tap, Return or keypad Enter.</summary>
public sealed class Message : Behaviour
{
    public LanguageManager? lang;
    public Label _text = null!;

    protected override void Awake() => lang = LanguageManager.instance;

    protected override void Update()
    {
        if (Input.WasPressed(Key.Enter) || Input.WasPressed(Key.KeypadEnter)) CloseButton();
    }

    /// <summary>Sets the text; leaves the toast shown or hidden as it is.</summary>
    public void ChangeMessage(string message) => _text.Text = message ?? "";

    /// <summary>Shows the toast with the current language's text for <paramref name="code"/> (empty when the table lacks it).</summary>
    public void ChangeMultiLanguageMessage(string code)
    {
        Node.SetActive(true);
        _text.Text = lang?.langReader?.getString(code) ?? "";
    }

    public void CloseButton() => Node.SetActive(false);
}

/*
 * Adds an input field to a node together with a small behaviour that sets its placeholder from a
 * translation key and sets it again at each language change.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Widgets;
using Trivium.Game.I18n;

namespace Trivium.Game.Scene;

/// <summary>Input fields with a translated placeholder.</summary>
internal static class Fields
{
    public const char Mask = '\u25CF';

    public static InputField Input(Node node, string placeholderKey, bool password)
    {
        var field = node.Add(new InputField
        {
            ContentType = password ? ContentType.Password : ContentType.Email,
            MaskCharacter = Mask,
            Size = Ui.FieldText,
        });
        // Goes on the same node as the field, because the behaviour finds the field there when it
        // starts.
        node.Add(new TranslatedPlaceholder(placeholderKey));
        return field;
    }

    /// <summary>Keeps an input field's placeholder in the current language.</summary>
    private sealed class TranslatedPlaceholder(string key) : Behaviour
    {
        private InputField? _field;

        protected override void Start()
        {
            _field = Node.Get<InputField>();
            LanguageManager.OnLanguageChange += Refresh;
            Refresh();
        }

        private void Refresh()
        {
            // Without a language reader the placeholder is left as it is until the next language
            // change.
            if (_field != null && LanguageManager.instance?.langReader is { } reader) _field.Placeholder = reader.getString(key);
        }

        /// <summary>
        /// The event is static, so a handler left subscribed would keep this behaviour reachable
        /// after its node is gone.
        /// </summary>
        protected override void OnDestroy() => LanguageManager.OnLanguageChange -= Refresh;
    }
}

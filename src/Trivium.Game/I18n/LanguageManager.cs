using Microsoft.Extensions.Logging;
using Trivium.Engine.Core;
using Trivium.Engine.Logging;
using Trivium.Engine.Storage;
using Trivium.Game.App;

namespace Trivium.Game.I18n;

/// <summary>
/// Chooses the language table at start from the stored language index, reloads it when the player
/// picks another language, and tells every listener after each load.
/// </summary>
public sealed class LanguageManager : Behaviour
{
    public static LanguageManager? instance { get; private set; }

    /// <summary>Raised after every table load; listeners take no arguments.</summary>
    public static event Action? OnLanguageChange;

    /// <summary>The selectable languages in the order of the stored index: 0 Portuguese, 1 English.</summary>
    public string[] lang = ["Portuguese", "English", "Espanol", "Italian"];

    public string? currentLanguage = "English";

    public LanguageReader? langReader { get; private set; }

    private static readonly Dictionary<string, (string Resource, string Element)> Tables = new(StringComparer.Ordinal)
    {
        ["English"] = ("Lang/ENG", "English"),
        ["Espanol"] = ("Lang/ESP", "Espanol"),
        ["Italian"] = ("Lang/ITA", "Italian"),
        ["Portuguese"] = ("Lang/PRU", "Portuguese"),
    };

    protected override void Awake()
    {
        if (instance != null)
        {
            Node.Destroy();
            return;
        }
        instance = this;

        int index = Loop.Services.Get<Preferences>().GetInt("SetLanguage", 0);
        string language;
        if (index >= 0 && index < lang.Length)
        {
            language = lang[index];
        }
        else
        {
            Log.DebugLogWarning("Stored language index " + index + " is not in the language list; using English");
            language = "English";
        }
        currentLanguage = language;
        OpenLocalXML(language);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        OnLanguageChange = null;
    }

    /// <summary>Switches to another language; does nothing when it is the one in force.</summary>
    public void SelectLanguage(string language)
    {
        if (language == currentLanguage) return;
        OpenLocalXML(language);
    }

    /// <summary>Loads the table of a language (English for a name the list does not know) and announces it.</summary>
    public void OpenLocalXML(string language)
    {
        langReader = null;
        currentLanguage = null;
        var (resource, element) = Tables.TryGetValue(language, out var t) ? t : Tables["English"];
        langReader = new LanguageReader(ReadResource(resource), element, Log);
        currentLanguage = language;
        OnLanguageChange?.Invoke();
    }

    private string ReadResource(string resource)
    {
        var assets = Loop.Services.Find<GameAssets>();
        var path = assets != null ? assets.PathOf(resource + ".xml") : Path.Combine(AppContext.BaseDirectory, "Assets", resource + ".xml");
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.DebugLogError("The language table " + resource + " could not be read: " + e.Message);
            return "";
        }
    }
}

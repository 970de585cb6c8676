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
    public static LanguageManager? instance => GameContext.Instance<LanguageManager>();

    /// <summary>
    /// Raised after every table load of the current game; listeners take no arguments. Each game keeps
    /// its own listeners, so a language picked in one game never reaches the labels of another.
    /// </summary>
    public static event Action? OnLanguageChange
    {
        add => Listeners(create: true)!.Changed += value;
        remove
        {
            if (Listeners(create: false) is { } listeners) listeners.Changed -= value;
        }
    }

    /// <summary>The listeners of one game's table loads, kept in its context.</summary>
    private sealed class LanguageListeners
    {
        public Action? Changed;
    }

    private static LanguageListeners? Listeners(bool create)
    {
        var context = GameContext.Current;
        if (context == null)
        {
            if (create) throw new InvalidOperationException("The language change event belongs to a game: subscribe from code that runs for one.");
            return null;
        }
        return create ? context.GetOrAdd(() => new LanguageListeners()) : context.Find<LanguageListeners>();
    }

    /// <summary>The selectable languages in the order of the stored index: 0 Portuguese, 1 English.</summary>
    public string[] lang = ["Portuguese", "English", "Espanol", "Italian"];

    public string? currentLanguage = "English";

    public LanguageReader? langReader { get; private set; }

    /// <summary>
    /// The language tag of the table in force, sent to the server as Accept-Language with every
    /// request so that content and messages come in the player's language; English before a table is chosen.
    /// </summary>
    public static string RequestLanguage => instance?.currentLanguage switch
    {
        "Portuguese" => "pt-BR",
        "Espanol" => "es",
        "Italian" => "it",
        _ => "en",
    };

    private static readonly Dictionary<string, (string Resource, string Element)> Tables = new(StringComparer.Ordinal)
    {
        ["English"] = ("Lang/ENG", "English"),
        ["Espanol"] = ("Lang/ESP", "Espanol"),
        ["Italian"] = ("Lang/ITA", "Italian"),
        ["Portuguese"] = ("Lang/PRU", "Portuguese"),
    };

    protected override void Awake()
    {
        if (Loop.Context.Find<LanguageManager>() != null)
        {
            Node.Destroy();
            return;
        }
        Loop.Context.Register(this);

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
        if (!Loop.Context.Unregister(this)) return;
        if (Loop.Context.Find<LanguageListeners>() is { } listeners) listeners.Changed = null;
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
        Loop.Context.Find<LanguageListeners>()?.Changed?.Invoke();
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

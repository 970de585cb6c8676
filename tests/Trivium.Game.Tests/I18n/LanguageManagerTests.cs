/*
 * Checks how the game chooses its language at start, how LanguageManager switches it, and how
 * translated labels and dropdowns follow. The choice is stored as an index under "SetLanguage",
 * and tests seed it before they first read game.Scene, because the language is already open once
 * the scene is there. SelectLanguage replaces langReader and raises the static OnLanguageChange
 * event; comparing reader references shows whether a table was really loaded. Two tests write
 * small tables of their own into a temporary folder and delete it afterwards.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Widgets;
using Trivium.Game.I18n;

namespace Trivium.Game.Tests.I18n;

public class LanguageManagerTests
{
    /// <summary>
    /// The sign-in label is on the first screen, so its text tells which table is loaded without
    /// any navigation.
    /// </summary>
    private const string SignIn = "BannerPanel/LogInScreen/Card/SignInButton/Label";

    /// <summary>
    /// The index order is part of the stored data: 0 Portuguese, 1 English, 2 Espanol, 3 Italian.
    /// Reordering it would change the language of players who have already chosen one.
    /// </summary>
    [Theory]
    [InlineData(0, "Portuguese", "Entrar")]
    [InlineData(1, "English", "Sign in")]
    [InlineData(2, "Espanol", "Iniciar sesión")]
    [InlineData(3, "Italian", "Accedi")]
    public void Start_loads_the_table_of_the_stored_index(int index, string language, string signIn)
    {
        using var game = new GameBuilder().Build(start: false);
        game.Seed(p => p.SetInt("SetLanguage", index));
        var lang = game.Scene.Language;
        // One step lets the labels take their text from the table before it is read.
        game.Host.Step();
        Assert.Equal(language, lang.currentLanguage);
        Assert.Equal(signIn, game.Host.Read(SignIn));
    }

    /// <summary>
    /// Only the language part of the tag counts, with either a hyphen or an underscore after it. An
    /// unknown or empty tag opens Portuguese and stores nothing, whereas pt-BR opens the same
    /// language but stores 0.
    /// </summary>
    [Theory]
    // system tag, stored before -> language opened, index stored afterwards (-1: none)
    [InlineData("en-US", null, "English", 1)]
    [InlineData("es_ES", null, "Espanol", 2)]
    [InlineData("it", null, "Italian", 3)]
    [InlineData("pt-BR", null, "Portuguese", 0)]
    [InlineData("de-DE", null, "Portuguese", -1)]
    [InlineData("", null, "Portuguese", -1)]
    // A language the player picked earlier wins over the system's.
    [InlineData("en-GB", 3, "Italian", 3)]
    public void A_first_start_opens_in_the_system_language_when_the_game_has_it(string tag, int? stored, string language, int index)
    {
        var builder = new GameBuilder().AsFirstStart().SystemLanguage(tag);
        if (stored is int s) builder.Language(s);
        using var game = builder.Build(start: false);
        var lang = game.Scene.Language;
        game.Host.Step();
        Assert.Equal(language, lang.currentLanguage);
        var prefs = game.Scene.Preferences;
        // HasKey is asked first because Portuguese has index 0, which a missing key could be
        // mistaken for.
        Assert.Equal(index, prefs.HasKey("SetLanguage") ? prefs.GetInt("SetLanguage") : -1);
    }

    [Fact]
    public void A_device_that_started_before_keeps_its_language_whatever_the_system_says()
    {
        using var game = new GameBuilder().SystemLanguage("en-US").Build(start: false);
        // The seen key marks a device that has run the game before. The English system tag is then
        // ignored, and the language is not written to the preferences either.
        game.Seed(p => p.SetInt(Game.Account.SplaceScreen.SeenKey, 1));
        Assert.Equal("Portuguese", game.Scene.Language.currentLanguage);
        Assert.False(game.Scene.Preferences.HasKey("SetLanguage"));
    }

    [Fact]
    public void A_second_manager_destroys_its_own_node_and_the_first_stays()
    {
        using var game = new GameBuilder().Build(start: false);
        var first = game.Scene.Language;
        var node = game.Host.Root.Child("SecondLanguageManager");
        node.Add(new LanguageManager());
        // Checked without a step in between: the second manager has to remove its node while it is
        // being added, before anything can use it as the instance.
        Assert.True(node.IsDestroyed);
        Assert.Same(first, LanguageManager.instance);
        Assert.NotNull(first.langReader);
    }

    [Fact]
    public void Selecting_the_language_in_force_loads_nothing_and_raises_nothing()
    {
        using var game = new GameBuilder().Build(start: false);
        var lang = game.Scene.Language;
        int events = 0;
        LanguageManager.OnLanguageChange += () => events++;
        // Kept to compare by reference: the same object afterwards means that no table was loaded
        // again.
        var reader = lang.langReader;

        // Portuguese is in force because no index was stored before the start.
        lang.SelectLanguage("Portuguese");
        Assert.Equal(0, events);
        Assert.Same(reader, lang.langReader);

        lang.SelectLanguage("Espanol");
        Assert.Equal(1, events);
        game.Host.Step();
        Assert.Equal("Iniciar sesión", game.Host.Read(SignIn));
    }

    [Fact]
    public void Unknown_language_loads_English_and_keeps_its_name()
    {
        using var game = new GameBuilder().Build(start: false);
        var lang = game.Scene.Language;
        int events = 0;
        LanguageManager.OnLanguageChange += () => events++;

        // The English table is used, but the name stays "German". That is why selecting "English"
        // afterwards counts as a change: it raises a second event and loads a new reader, although
        // the texts are the same.
        lang.SelectLanguage("German");
        Assert.Equal(1, events);
        Assert.Equal("German", lang.currentLanguage);
        game.Host.Step();
        Assert.Equal("Sign in", game.Host.Read(SignIn));

        var reader = lang.langReader;
        lang.SelectLanguage("English");
        Assert.Equal(2, events);
        Assert.NotSame(reader, lang.langReader);
        Assert.Equal("English", lang.currentLanguage);
    }

    [Fact]
    public void Key_missing_from_one_table_shows_empty_there_with_a_warning_per_lookup()
    {
        // The key only_en exists in the English table alone, while both is in each, so the Italian
        // table loads properly and lacks just the one entry.
        var assets = FixtureAssets(
            ("ENG", "<t><English><string name=\"only_en\">Only English</string><string name=\"both\">Both</string></English></t>"),
            ("ITA", "<t><Italian><string name=\"both\">Entrambi</string></Italian></t>"));
        try
        {
            using var game = new GameBuilder().Assets(assets).Build(start: false);
            game.Seed(p => p.SetInt("SetLanguage", 1));
            var scene = game.Scene;
            var node = game.Host.Root.Child("Fixture");
            var label = node.Add(new Label());
            var tt = node.Add(new TranslatedText("only_en"));
            game.Host.Step();
            Assert.Equal("Only English", label.Text);

            scene.Language.SelectLanguage("Italian");
            // No step comes before this, so the label must be cleared during SelectLanguage itself
            // and may not keep the old English text.
            Assert.Equal("", label.Text);
            // A second lookup by hand. With the one made by the language change, that gives the
            // two warnings counted below.
            tt.UpdateText();
            Assert.Equal(2, game.Log.Texts.Count(t => t == "This string is not present in the XML file where you're reading: only_en"));
        }
        finally
        {
            // The game is declared inside the try block and so is disposed before its asset folder
            // is removed.
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void Table_without_the_language_logs_the_error_line_and_every_label_is_empty()
    {
        // The file has the right name, but its language element is Deutsch. The language is looked
        // up by the element inside the file, so a matching file name is not enough.
        var assets = FixtureAssets(("ENG", "<t><Deutsch><string name=\"login_sign_in\">Anmelden</string></Deutsch></t>"));
        try
        {
            using var game = new GameBuilder().Assets(assets).Build(start: false);
            game.Seed(p => p.SetInt("SetLanguage", 1));
            _ = game.Scene;
            game.Host.Step();
            Assert.Contains("The specified language does not exist: English", game.Log.Texts);
            Assert.Equal("", game.Host.Read(SignIn));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void A_translated_widget_without_a_label_is_left_alone()
    {
        using var game = new GameBuilder().Build(start: false);
        _ = game.Scene;
        var node = game.Host.Root.Child("Bare");
        // This node has no Label beside the translated text, so myText stays null. The first step
        // and the language change both have to cope with that without logging an error.
        var tt = node.Add(new TranslatedText("login_sign_in"));
        game.Host.Step();
        game.Scene.Language.SelectLanguage("Italian");
        game.Host.Step();
        Assert.Null(tt.myText);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Error);
    }

    [Fact]
    public void A_flag_selects_its_language_and_stores_its_index()
    {
        using var game = new GameBuilder().Build(start: false);
        _ = game.Scene;
        // One click must do both things: load the Italian table and store index 3 for the next
        // start.
        game.Host.Click("BannerPanel/LogInScreen/Flags/Flag_ita");
        Assert.Equal("Italian", game.Scene.Language.currentLanguage);
        Assert.Equal(3, game.Scene.Preferences.GetInt("SetLanguage"));
        Assert.Equal("Accedi", game.Host.Read(SignIn));

        // The fixed message pairs follow the stored index at once: any non-zero value is English.
        game.Network.IsReachable = false;
        game.UI.internetCheck();
        game.Host.StepSeconds(0.3);
        Assert.Equal("Alert", game.Host.Read("AlertUI/Card/Title"));
    }

    [Fact]
    public void The_intro_and_sign_up_screens_offer_the_flags_before_any_sign_in()
    {
        using var game = new GameBuilder().AsFirstStart().Build(start: false);
        _ = game.Scene;
        Assert.True(game.Shown("SplaceScreen"));
        game.Host.Click("BannerPanel/SplaceScreen/Flags/Flag_esp");
        game.Host.Step();
        Assert.Equal(("Espanol", 2), (game.Scene.Language.currentLanguage, game.Scene.Preferences.GetInt("SetLanguage")));
        Assert.Equal("Pon a prueba lo que sabes", game.Host.Read("BannerPanel/SplaceScreen/Page1/Title"));

        // Calls the button's handler directly, so the intro's pages need not be clicked through to
        // reach the sign-up screen.
        game.Host.Get("BannerPanel/SplaceScreen").Get<Game.Account.SplaceScreen>()!.OnSignUpButtonClick();
        game.Host.Step(2);
        // The sign-up title is already Spanish before any flag is touched there, so the choice
        // made on the intro carries over.
        Assert.Equal("Crear cuenta", game.Host.Read("BannerPanel/SignUpPanel/Title"));
        game.Host.Click("BannerPanel/SignUpPanel/Flags/Flag_ita");
        game.Host.Step();
        Assert.Equal(("Italian", 3), (game.Scene.Language.currentLanguage, game.Scene.Preferences.GetInt("SetLanguage")));
        Assert.Equal("Crea un account", game.Host.Read("BannerPanel/SignUpPanel/Title"));
    }

    [Fact]
    public void Widgets_of_a_screen_shown_later_read_the_table_in_force()
    {
        using var game = new GameBuilder().Build(start: false);
        var scene = game.Scene;
        // Switched before the dashboard is first shown. Its labels must therefore read the current
        // table when they appear and cannot depend on hearing the change.
        scene.Language.SelectLanguage("Espanol");
        scene.Data.IsLogin = 1;
        scene.UI.logInScreen.HideView();
        scene.UI.dashBoardPanel.ShowView();
        game.Host.Step();
        Assert.Equal("Inicio", game.Host.Read("BannerPanel/DashBoardPanel/BottomBar/HomeButton/Label"));
    }

    [Fact]
    public void Dropdown_options_follow_the_language_and_a_missing_key_gives_an_empty_option()
    {
        using var game = new GameBuilder().Build(start: false);
        game.Seed(p => p.SetInt("SetLanguage", 1));
        var scene = game.Scene;
        var node = game.Host.Root.Child("Choice").SetRect(0, 0, 300, 80);
        var drop = node.Add(new Dropdown());
        // An old entry that must be gone afterwards: the translated options replace the list and
        // are not added to it.
        drop.SetOptions(["stale"]);
        node.Add(new TranslatedDropdownOption { OptionsKeys = ["home_shop", "no_such_key", "home_settings"] });
        game.Host.Step();
        // The missing key keeps its place as an empty entry, so Settings stays at index 2 and a
        // selected index means the same in every language.
        Assert.Equal(["Shop", "", "Settings"], drop.Options);

        scene.Language.SelectLanguage("Portuguese");
        Assert.Equal(["Loja", "", "Configurações"], drop.Options);
    }

    private static string FixtureAssets(params (string File, string Xml)[] tables)
    {
        var dir = Path.Combine(Path.GetTempPath(), "trivium-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Lang"));
        foreach (var (file, xml) in tables) File.WriteAllText(Path.Combine(dir, "Lang", file + ".xml"), xml);
        return dir;
    }
}

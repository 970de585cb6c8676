using System.Reflection;
using System.Runtime.Loader;
using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Platform;
using Trivium.Engine.Storage;

namespace Trivium.Game.Tests.MatchEndToEnd;

/// <summary>
/// A second game client in the same process: the engine and game assemblies are loaded again into an
/// assembly load context of their own, so its managers (single instances held in static fields) are
/// separate from the first client's. It is driven through <c>dynamic</c>, as its types are not the
/// test's types. The scene runs in a headless host on a manual clock, signed in as the given player.
/// </summary>
public sealed class IsolatedGame : IDisposable
{
    private sealed class GameContext() : AssemblyLoadContext("second-client", isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name) =>
            name.Name is "Trivium.Engine" or "Trivium.Game"
                ? LoadFromAssemblyPath(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll"))
                : null;
    }

    private static readonly Lazy<GameContext> Context = new(() => new GameContext());

    private readonly dynamic _host;
    private readonly Assembly _game;

    public IsolatedGame(string apiUrl, string matchUrl, string userId, string token, string fullName)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "trivium-second-client", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        // The files are the same format in either load context.
        var folder = new DataFolder(DataDir);
        using (var prefs = new Preferences(folder.PreferencesFile, NullLogger.Instance))
        {
            prefs.SetInt("IsLogin", 1);
            prefs.SetString("userID", userId);
            prefs.SetString("user_fullName", fullName);
            prefs.SetString("user_profilePicture", "6");
        }
        new CredentialStore(folder.CredentialStoreFile, folder.CredentialKeyFile, NullLogger.Instance).Set("user_token", token);

        var engine = Context.Value.LoadFromAssemblyName(new AssemblyName("Trivium.Engine"));
        _game = Context.Value.LoadFromAssemblyName(new AssemblyName("Trivium.Game"));
        if (ReferenceEquals(_game, typeof(Trivium.Game.App.TriviumApp).Assembly))
            throw new InvalidOperationException("the second client shares the first one's assemblies");

        _host = Activator.CreateInstance(engine.GetType("Trivium.Engine.Hosting.HeadlessHost")!, [null, false])!;
        var config = Activator.CreateInstance(_game.GetType("Trivium.Game.App.Config")!)!;
        config.GetType().GetProperty("ApiUrl")!.SetValue(config, apiUrl);
        config.GetType().GetProperty("MatchUrl")!.SetValue(config, matchUrl);
        var options = Activator.CreateInstance(_game.GetType("Trivium.Game.App.GameOptions")!)!;
        var reachability = Activator.CreateInstance(engine.GetType("Trivium.Engine.Net.ManualReachability")!, [true])!;
        options.GetType().GetProperty("DataDir")!.SetValue(options, DataDir);
        options.GetType().GetProperty("AssetsDir")!.SetValue(options, Path.Combine(AppContext.BaseDirectory, "Assets"));
        options.GetType().GetProperty("Reachability")!.SetValue(options, reachability);
        options.GetType().GetProperty("Config")!.SetValue(options, config);
        _game.GetType("Trivium.Game.App.TriviumApp")!.GetMethod("Build")!.Invoke(null, [(object)_host.Loop, options]);
        Step();
        Step();
    }

    public string DataDir { get; }

    private dynamic Static(string type, string member) =>
        _game.GetType(type)!.GetProperty(member, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;

    public dynamic UI => Static("Trivium.Game.App.UIManager", "instance");
    public dynamic Data => Static("Trivium.Game.Data.DataManager", "instance");
    public dynamic Play => UI.playScreenPanel;
    public dynamic Echo => Static("Trivium.Game.Match.EchoTest", "Inst");

    public void Step() => _host.Step(1, 1.0 / 60.0);

    /// <summary>Chooses a quiz as the home screen does: ids on the play screen and GQ, whose answer opens it.</summary>
    public void SendQuestionsRequest(string category, string quiz)
    {
        var play = Play;
        play.category_id = category;
        play.quiz_id = quiz;
        play.max_timer = 10f;
        dynamic form = Activator.CreateInstance(_game.GetType("Trivium.Game.Api.FormData")!)!;
        form.AddField("userId", (string)Data.user_detail.userID);
        form.AddField("quizId", quiz);
        dynamic api = Static("Trivium.Game.Api.ApiManager", "instance");
        UI.dashBoardPanel.StartRoutine(api.DataSendToServer("GQ", "POST", form, true));
    }

    /// <summary>The right option (1 to 4) of the question on screen.</summary>
    public int RightOption => (int)Data.get_questionnaire_list[(int)Play.q_number].answerkey;

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

using Trivium.Engine.Input;
using Trivium.Game.Api;

namespace Trivium.Game.Tests.EndToEnd;

/// <summary>
/// The game on one device's data folder, talking to the live server, driven like a player: clicks,
/// typing and keys on the screens. Quitting keeps the data folder, so the next start is a restart.
/// </summary>
public sealed class Device : IDisposable
{
    private readonly LiveServer _server;
    private bool _quit;

    /// <param name="config">The game's configuration; the harness's own when null.</param>
    /// <param name="services">Registers platform services on the host before the scene is built.</param>
    public Device(LiveServer server, string dataDir, bool firstStart = false, int language = 1,
        Game.App.Config? config = null, Action<Engine.Hosting.HeadlessHost>? services = null)
    {
        _server = server;
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        // The requests of the first frames go nowhere, as on a device that starts before its network; the
        // player's own go to the live server.
        var builder = new GameBuilder().Folder(dataDir, keep: true).ApiUrl(NoServer).Services(services);
        if (firstStart) builder.AsFirstStart();
        if (config != null) builder.Configure(_ => config with { ApiUrl = NoServer });
        if (!File.Exists(Path.Combine(dataDir, "prefs.json"))) builder.Language(language);
        Game = builder.Build();
        Game.Api.serviceURL = server.Server.ApiUrl;
        Game.Host.Step();
    }

    private const string NoServer = "http://127.0.0.1:9/service_new";

    public string DataDir { get; }
    public TestGame Game { get; }
    public Engine.Hosting.HeadlessHost Host => Game.Host;
    public Game.App.UIManager UI => Game.UI;
    public Game.Data.UserDetail Record => Game.Scene.Data.user_detail;

    public bool Shown(string screen) => Game.Shown(screen);

    public void Click(string path)
    {
        // The busy veil takes the pointer while a request is under way; screens and alerts finish their tweens.
        Until(() => !UI.preLoader.ActiveSelf, "the busy indicator to go");
        Host.StepSeconds(0.3);
        if (CollectsDailyBonus && UI.dailybonusPanel.IsShown)
        {
            UI.dailybonusPanel.CollectDailyBonus();
            Host.StepSeconds(0.3);
        }
        Host.Click(path.StartsWith("Popups/", StringComparison.Ordinal) ? path : "BannerPanel/" + path);
    }

    /// <summary>Tab to the next field and type into it.</summary>
    public void TabType(string text)
    {
        Host.Press(Key.Tab);
        Host.Type(text);
    }

    public void Press(Key key, KeyModifiers mods = KeyModifiers.None) => Host.Press(key, mods);

    /// <summary>Types digits on the keyboard; each waits until the busy indicator is gone, which swallows keys.</summary>
    public void TypeCode(string code)
    {
        foreach (var c in code)
        {
            Until(() => !UI.preLoader.ActiveSelf, "the busy indicator to go");
            Host.Press(Key.D0 + (c - '0'));
        }
    }

    /// <summary>
    /// Steps until the condition holds. Like a player, the device collects a daily bonus whenever its
    /// popup comes up over what the test is doing (unless told not to).
    /// </summary>
    public void Until(Func<bool> condition, string what) => Host.StepUntilReal(() =>
    {
        if (CollectsDailyBonus && UI.dailybonusPanel.IsShown) UI.dailybonusPanel.CollectDailyBonus();
        return condition();
    }, TimeSpan.FromSeconds(15), what);

    /// <summary>Whether <see cref="Until"/> collects the daily bonus popup when it shows.</summary>
    public bool CollectsDailyBonus { get; set; } = true;

    public (string Title, string Message) Alert =>
        UI.alert_panel.isAlert ? (UI.alert_panel.title_Text.Text, UI.alert_panel.msg_Text.Text) : ("", "");

    public void CloseAlert()
    {
        Host.Press(Key.Enter);
        Host.StepSeconds(0.5);
    }

    /// <summary>Sends a request from the screen that shows, as a screen of a later issue would.</summary>
    public Engine.Core.Routine Send(string action, Game.App.BaseView from, params (string Name, string Value)[] fields)
    {
        var form = new FormData();
        foreach (var (n, v) in fields) form.AddField(n, v);
        return from.StartRoutine(ApiManager.instance!.DataSendToServer(action, "POST", form, true));
    }

    /// <summary>Quits the game; the data folder stays for the next start.</summary>
    public void Quit()
    {
        if (_quit) return;
        _quit = true;
        Game.Dispose();
    }

    public void Dispose() => Quit();
}

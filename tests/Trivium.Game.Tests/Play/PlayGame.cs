using System.Globalization;
using System.Text;
using Trivium.Engine.Hosting;
using Trivium.Engine.Json;
using Trivium.Engine.Storage;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Play;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Play;

/// <summary>A question of a test quiz: <paramref name="Right"/> is the right option (1 to 4), 0 for a digest that names none.</summary>
public sealed record Q(string Text, int Right, string Image = "");

/// <summary>
/// The game signed in, its API pointed at a fake server, a quiz handed over as the questions answer so
/// the play screen opens on it. Steps run on the manual clock.
/// </summary>
public sealed class PlayGame : IAsyncDisposable
{
    public const string Base = "BannerPanel/PlayScreenPanel/";
    public static readonly IReadOnlyList<string> Digests = new Config().AnswerDigests;

    private PlayGame(FakeApi server, TestGame game)
    {
        Server = server;
        Game = game;
    }

    public FakeApi Server { get; }
    public TestGame Game { get; }
    public HeadlessHost Host => Game.Host;
    public PlayScreenPanel Play => Game.UI.playScreenPanel;
    public List<string> Sounds => Host.Audio.Played;

    public static async Task<PlayGame> StartAsync(int language = 1, Action<Preferences>? seed = null)
    {
        var server = FakeApi.InMemory();
        var game = new GameBuilder().Api(server).Language(language).Seed(seed).Quiet().Build();
        game.SignedIn();
        // Straight to the quiz: the home screen's own requests would hold the busy veil up at random moments.
        game.UI.logInScreen.HideView();
        // The push token would be reported with the busy veil at a moment the network decides.
        game.Host.Root.Find(nameof(PushRegistration))?.Get<PushRegistration>()?.CancelInvoke();
        game.Host.Step();
        return new PlayGame(server, game);
    }

    /// <summary>Chooses the quiz: its time per question, then the questions answer opens the play screen.</summary>
    public void Load(float maxTimer, params Q[] questions)
    {
        Play.max_timer = maxTimer;
        Game.Api.OnDataSplit(JsonValue.Parse(Answer(questions)), ApiAction.GQ);
        Host.Step();
    }

    public static string Answer(IEnumerable<Q> questions)
    {
        var data = new StringBuilder();
        int n = 0;
        foreach (var q in questions)
        {
            if (n > 0) data.Append(',');
            string digest = q.Right is >= 1 and <= 4 ? Digests[q.Right - 1] : "0123456789abcdef0123456789abcdef";
            data.Append(CultureInfo.InvariantCulture, $$"""{"questionnaireId":"q{{n}}","question":"{{q.Text}}","image":"{{q.Image}}","option1":"one","option2":"two","option3":"three","option4":"four","answer":"{{digest}}"}""");
            n++;
        }
        return $$"""{"err":"0","msg":"","total_score":"0","data":[{{data}}]}""";
    }

    /// <summary>Presses "play alone" as a player would.</summary>
    public void ClickAlone() => Host.Click(Base + "PlayerSearchPanel/GameMode/Alone");

    /// <summary>Plays alone and steps until the first question is open.</summary>
    public void Open()
    {
        ClickAlone();
        Host.StepUntil(() => Play.OnAnsClick, 10, "the question to open");
    }

    public OptionSprite? Look(int option) => Play.optionImage[option - 1].Sprite;

    public ValueTask DisposeAsync()
    {
        Game.Dispose();
        return Server.DisposeAsync();
    }
}

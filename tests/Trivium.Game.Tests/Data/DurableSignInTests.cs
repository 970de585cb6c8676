using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Storage;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Data;

/// <summary>
/// The token and the player record are kept in one file, so the write that signs a player in or out
/// carries both: a process killed at any moment leaves a data folder that is signed in with its token
/// or signed out without one.
/// </summary>
public sealed class DurableSignInTests : IAsyncLifetime
{
    private FakeApi _server = null!;

    public async Task InitializeAsync() => _server = await FakeApi.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private const string SignInAnswer = """
        {"err":"0","msg":"","access_token":"tok-durable","data":{"userId":"42","fullName":"Bia Souza","emailId":"bia@example.com",
         "pp":"5","loginType":"normal","xp":"460","goldCoin":1200,"diamondCoin":"33","points":"88","matchPlayed":"12",
         "totalWin":"7","firstRankCount":"2","hasAdRemove":"0"}}
        """;

    /// <summary>What the files of the data folder hold right now, read as a new start would.</summary>
    private static (int IsLogin, string UserId, string Token) OnDisk(TestGame game)
    {
        var folder = new Engine.Platform.DataFolder(game.DataDir);
        using var prefs = new Preferences(folder.PreferencesFile, NullLogger.Instance);
        var store = new CredentialStore(prefs, TriviumApp.SealedCredentialsKey, folder.CredentialKeyFile, NullLogger.Instance);
        return (prefs.GetInt("IsLogin"), prefs.GetString("userID"), store.Get("user_token"));
    }

    [Fact]
    public void Sign_in_and_sign_out_store_the_token_with_the_record()
    {
        using var game = new GameBuilder().Api(_server).Quiet().Build();
        game.QuietHome();
        _server.AnswerAlways(SignInAnswer);

        var form = new FormData();
        form.AddField("emailId", "bia@example.com");
        form.AddField("password", "x");
        game.Finish(game.Send(ApiAction.SI, form));
        game.Scene.Preferences.Dispose();

        Assert.Equal((1, "42", "tok-durable"), OnDisk(game));
        Assert.False(File.Exists(Path.Combine(game.DataDir, "credentials.bin")));

        _server.AnswerAlways("""{"err":"0","msg":"Logout successfully","data":""}""");
        var logout = new FormData();
        logout.AddField("userId", "42");
        game.Finish(game.Send(ApiAction.LO, logout));
        game.Host.Step();
        game.Scene.Preferences.Dispose();

        Assert.Equal((0, "", ""), OnDisk(game));
    }
}

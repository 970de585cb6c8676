/*
 * Checks how Config.From merges its inputs and how GameOptions.FromCommandLine reads its
 * arguments. Each case passes an argument list and a fake environment lookup from Env, so the real
 * process environment plays no part. A value is taken from the command line first, then from the
 * environment, then from the default. The last case builds a Config directly and looks at how
 * InPlayerLanguage rewrites an address.
 */
using Trivium.Game.App;

namespace Trivium.Game.Tests.App;

public class ConfigTests
{
    /// <summary>
    /// An unknown name makes FirstOrDefault return the default tuple, whose Item2 is null, so it
    /// looks like an unset variable. With duplicate names the first pair wins.
    /// </summary>
    private static Func<string, string?> Env(params (string, string)[] values) =>
        name => values.FirstOrDefault(v => v.Item1 == name).Item2;

    [Fact]
    public void Defaults_point_at_this_machine()
    {
        var c = Config.From([], Env());
        Assert.Equal("http://127.0.0.1:5000/service_new", c.ApiUrl);
        Assert.Equal("ws://127.0.0.1:2000/", c.MatchUrl);
        Assert.Equal("TestTopic", c.PushTopic);
        Assert.Equal(4, c.AnswerDigests.Distinct().Count());
    }

    [Fact]
    public void Command_line_wins_over_environment()
    {
        var env = Env((Config.ApiUrlVariable, "https://env.example/service_new"), (Config.MatchUrlVariable, "wss://env.example/"));
        Assert.Equal("https://env.example/service_new", Config.From([], env).ApiUrl);
        // Covers both spellings of an option: the value as the next argument, and the value joined
        // by an equals sign.
        var c = Config.From(["--api", "https://cli.example/service_new", "--match=wss://cli.example:2000/"], env);
        Assert.Equal("https://cli.example/service_new", c.ApiUrl);
        Assert.Equal("wss://cli.example:2000/", c.MatchUrl);
    }

    [Fact]
    public void Sign_in_settings_come_from_the_environment_and_the_command_line_with_nothing_built_in()
    {
        var none = Config.From([], Env());
        Assert.False(none.GoogleSetUp);
        Assert.False(none.FacebookSetUp);
        // Unset secrets come back as empty strings, not null.
        Assert.Equal(("", ""), (none.GoogleClientSecret, none.FacebookClientToken));

        var env = Env((Config.GoogleClientIdVariable, "env-id"), (Config.GoogleClientSecretVariable, "desktop-value"),
            (Config.FacebookAppIdVariable, "111"), (Config.FacebookClientTokenVariable, "ct"),
            (Config.GoogleIssuerVariable, "http://127.0.0.1:4100"), (Config.FacebookGraphUrlVariable, "https://graph.example"));
        var c = Config.From(["--google-client-id", "cli-id", "--facebook-app-id=222"], env);
        Assert.Equal(("cli-id", "desktop-value", "http://127.0.0.1:4100"), (c.GoogleWebClientId, c.GoogleClientSecret, c.GoogleIssuer));
        Assert.Equal(("222", "ct", "https://graph.example"), (c.FacebookAppId, c.FacebookClientToken, c.FacebookGraphUrl));
        Assert.True(c.GoogleSetUp && c.FacebookSetUp);
        // An app id without its client token does not count as set up.
        Assert.False(Config.From(["--facebook-app-id", "222"], Env()).FacebookSetUp);
    }

    [Theory]
    [InlineData("--google-issuer", "http://accounts.example")]
    [InlineData("--facebook-graph", "http://graph.example")]
    [InlineData("--api", "http://remote.example/service_new")]
    [InlineData("--match", "ws://remote.example:2000/")]
    [InlineData("--api", "ftp://127.0.0.1/x")]
    [InlineData("--api", "not a url")]
    public void Unsafe_or_bad_addresses_are_refused(string option, string value) =>
        Assert.Throws<ArgumentException>(() => Config.From([option, value], Env()));

    [Fact]
    public void Options_read_the_data_folder()
    {
        var o = GameOptions.FromCommandLine(["--data-dir", "/tmp/trivium-two"]);
        Assert.Equal("/tmp/trivium-two", o.DataDir);
        // An option at the end of the list with no value after it throws.
        Assert.Throws<ArgumentException>(() => GameOptions.FromCommandLine(["--api"]));
    }

    [Theory]
    // A page of the API server itself gets the player's language; any other address stays as it is.
    [InlineData("http://127.0.0.1:5000/terms", "es", "http://127.0.0.1:5000/terms?lang=es")]
    [InlineData("http://127.0.0.1:5000/rate?x=1", "pt-BR", "http://127.0.0.1:5000/rate?x=1&lang=pt-BR")]
    [InlineData("http://127.0.0.1:5001/terms", "es", "http://127.0.0.1:5001/terms")]
    [InlineData("https://example.com/terms", "it", "https://example.com/terms")]
    [InlineData("not an address", "it", "not an address")]
    public void Own_pages_are_opened_in_the_players_language(string address, string language, string opened)
    {
        var config = new Trivium.Game.App.Config { ApiUrl = "http://127.0.0.1:5000/service_new" };
        Assert.Equal(opened, config.InPlayerLanguage(address, language));
    }
}

/*
 * Drives a game built by GameBuilder and checks how API answers change game.Data and the pictures
 * on the leaderboard. The advert timing tests let the game post to an in-memory FakeApi and move
 * game time with StepSeconds. The parsing tests skip the transport and hand a parsed answer
 * straight to OnDataSplit with its ApiAction. Picture tests look at the texture and scale of one
 * place on the board, with PictureServer answering over loopback HTTP where a real download is
 * needed.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StbImageWriteSharp;
using Trivium.Engine.Json;
using Trivium.Game.Api;
using Trivium.Game.Tests.Api;

namespace Trivium.Game.Tests.Leaderboard;

/// <summary>The advert settings, the achievement counters and the picture resolver of other players' pictures.</summary>
public class ProgressAnswerTests
{
    /// <summary>
    /// The first step stops at 0.9 s, where no request may exist yet, and the second brings game
    /// time to 1.1 s, just past the one-second mark.
    /// </summary>
    [Fact]
    public async Task Advert_settings_are_asked_one_second_after_start_without_the_busy_indicator_and_restart_both_countdowns()
    {
        await using var api = FakeApi.InMemory();
        api.AnswerAlways("""{"err":"0","msg":"","data":{"adTime":"3","ratePopupValue":"7"}}""");
        using var game = new GameBuilder().Api(api).Build();
        var data = game.Data;
        // Both countdowns start away from the answered values, so ending at 3 and 7 proves that
        // the answer restarted them and did not only set the maxima.
        data.current_ads_show_number = 1;
        data.current_rate_popup_show_number = -2;

        game.Host.StepSeconds(0.9);
        Assert.Empty(api.Requests);
        game.Host.StepSeconds(0.2);
        Assert.False(game.Busy);
        game.Host.StepUntilReal(() => data.max_ads_show_number == 3, TimeSpan.FromSeconds(10), "the ADT answer");

        var request = Assert.Single(api.Requests);
        // The fields are compared as an ordered list, so EN has to be posted before method and no
        // further field may be sent.
        Assert.Equal(["EN=ADT", "method=POST"], request.Fields.Select(f => f.Key + "=" + f.Value));
        Assert.Equal((3, 3, 7, 7), (data.max_ads_show_number, data.current_ads_show_number,
            data.max_rate_popup_show_number, data.current_rate_popup_show_number));
        Assert.False(game.Busy);
    }

    [Fact]
    public async Task Offline_at_start_the_advert_settings_wait_for_the_network_without_an_alert_of_their_own()
    {
        await using var api = FakeApi.InMemory();
        api.AnswerAlways("""{"err":"0","msg":"","data":{"adTime":"2","ratePopupValue":"4"}}""");
        using var game = new GameBuilder().Api(api).Build();
        game.Network.IsReachable = false;
        // With the scheduled internetCheck cancelled, an alert seen below could not come from that
        // check, only from the advert request.
        game.UI.CancelInvoke(nameof(game.UI.internetCheck));

        game.Host.StepSeconds(2);
        Assert.Empty(api.Requests);
        Assert.False(game.UI.alert_panel.isAlert);

        game.Network.IsReachable = true;
        // Nothing restarts the game or asks again by hand: passing game time alone has to bring
        // the request out once the network is back.
        game.Host.StepSeconds(5);
        game.Host.StepUntilReal(() => game.Data.max_ads_show_number == 2, TimeSpan.FromSeconds(10), "the ADT answer");
        Assert.Equal(4, game.Data.current_rate_popup_show_number);
    }

    /// <summary>
    /// The cases are a value that is not a number, a missing value and a data member that is a
    /// string instead of an object. The first two also carry one good value (7 or 3), which must
    /// not be applied on its own.
    /// </summary>
    [Theory]
    [InlineData("""{"adTime":"x","ratePopupValue":"7"}""")]
    [InlineData("""{"adTime":"3"}""")]
    [InlineData("\"\"")]
    public void A_malformed_advert_answer_changes_nothing(string data)
    {
        using var game = new GameBuilder().Quiet().Build();
        game.Api.OnDataSplit(JsonValue.Parse("""{"err":"0","data":""" + data + "}"), ApiAction.ADT);
        // Four fives are the values of a newly built game, so a partly applied answer would show
        // up as a 3 or a 7 here.
        Assert.Equal((5, 5, 5, 5), (game.Data.max_ads_show_number, game.Data.current_ads_show_number,
            game.Data.max_rate_popup_show_number, game.Data.current_rate_popup_show_number));
        Assert.Single(game.Warnings("ADT answer ignored"));
    }

    [Fact]
    public void Achievement_counters_are_set_from_their_answer_and_a_malformed_one_keeps_them()
    {
        using var game = new GameBuilder().Quiet().Build();
        var data = game.Data;
        // The counters come both as quoted texts ("4", "9") and as a bare number (12500), and both
        // forms have to be read.
        game.Api.OnDataSplit(JsonValue.Parse("""{"err":"0","data":{"winAtSameDay":"4","spentTotalCoinAtStore":12500,"straightLoginDays":"9"}}"""), ApiAction.GGA);
        Assert.Equal((4, 12500, 9), (data.win_at_day, data.spend_coin, data.stright_day));

        // Only the middle value is bad. The good 5 before it and 10 after it must be dropped too,
        // so the counters stay at 4, 12500 and 9 instead of mixing two answers.
        game.Api.OnDataSplit(JsonValue.Parse("""{"err":"0","data":{"winAtSameDay":"5","spentTotalCoinAtStore":"lots","straightLoginDays":"10"}}"""), ApiAction.GGA);
        Assert.Equal((4, 12500, 9), (data.win_at_day, data.spend_coin, data.stright_day));
        Assert.Single(game.Warnings("GGA answer ignored"));
    }

    /// <summary>
    /// Digits 0, 5 and 7 pick the avatar with that index, while an empty text, a letter and the
    /// digit 9 all fall back to avatar 0.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("0", 0)]
    [InlineData("5", 5)]
    [InlineData("7", 7)]
    [InlineData("x", 0)]
    [InlineData("9", 0)]
    public void Empty_and_one_character_pictures_are_built_in_avatars_without_a_download(string value, int avatar)
    {
        using var game = new GameBuilder().Quiet().Build();
        var board = game.UI.leaderboardPanel;
        board.ShowView();
        var img = board.player1_pp;
        // Clearing the texture makes sure that the avatar found below was set by this routine and
        // not left by ShowView.
        img.Texture = null;

        var routine = board.StartRoutine(game.Api.Waits(value, img));
        // A download would show the busy indicator at once.
        Assert.False(game.Busy);
        // The avatar is there before any frame has been stepped, so the routine must set it in its
        // first stretch, and then needs one more step to finish.
        Assert.Same(game.Data.Avaters[avatar], img.Texture);
        Assert.False(routine.IsDone);
        game.Host.Step();
        Assert.True(routine.IsDone);
        Assert.Equal(1f, img.Node.Scale);
    }

    /// <summary>
    /// Follows one place on the board through a download and then a second board, to show that
    /// neither the picture nor its enlargement carries over.
    /// </summary>
    [Fact]
    public async Task A_picture_address_is_loaded_as_another_players_picture_enlarged_by_its_aspect_ratio()
    {
        await using var pictures = await PictureServer.StartAsync();
        using var game = new GameBuilder().Quiet().Build();
        var board = game.UI.leaderboardPanel;
        var host = game.Host;
        board.ShowView();

        // As escaped JSON delivers it: a backslash before every slash.
        var escaped = pictures.Url("wide.png").Replace("/", "\\/", StringComparison.Ordinal);
        // The doubled dollar sign makes {{escaped}} the inserted value and leaves single braces as
        // plain JSON.
        game.Api.OnDataSplit(JsonValue.Parse($$"""
            {"err":"0","data":[{"fullName":"Ana","points":"9","pp":"{{escaped}}"}]}
            """), ApiAction.GLB);
        var img = board.player1_pp;
        // Avatar 0 stands in until the download is complete, and the wait below tells the two
        // apart by the width of 300.
        Assert.Same(game.Data.Avaters[0], img.Texture);
        host.StepUntilReal(() => img.Texture is { Width: 300 }, TimeSpan.FromSeconds(10), "the picture");

        Assert.Equal((300, 150), (img.Texture!.Width, img.Texture.Height));
        // The scale is width divided by height: 300 / 150 = 2.
        Assert.Equal(2f, img.Node.Scale);
        Assert.Equal(1, pictures.Requests);
        Assert.False(game.Busy);

        // The next board starts its places at scale 1 with the default avatar.
        board.HideView();
        board.ShowView();
        // A one-character picture needs no download, so a single step is enough, and the scale has
        // to drop from 2 back to 1.
        game.Api.OnDataSplit(JsonValue.Parse("""{"err":"0","data":[{"fullName":"Bia","points":"3","pp":"4"}]}"""), ApiAction.GLB);
        host.Step();
        Assert.Same(game.Data.Avaters[4], img.Texture);
        Assert.Equal(1f, img.Node.Scale);
    }

    /// <summary>Serves one 300 x 150 PNG at any path on 127.0.0.1:0 and counts the requests.</summary>
    private sealed class PictureServer : IAsyncDisposable
    {
        private readonly WebApplication _app;
        /// <summary>
        /// Raised by request handlers on server threads and read by the test thread, hence
        /// Interlocked for writing and Volatile for reading.
        /// </summary>
        private int _requests;

        private PictureServer(WebApplication app) => _app = app;

        public int Requests => Volatile.Read(ref _requests);
        /// <summary>
        /// Empty until StartAsync has finished, because the port is not known before the server
        /// listens.
        /// </summary>
        public string Base { get; private set; } = "";
        public string Url(string name) => Base + "/" + name;

        /// <summary>
        /// The server object is created before the route is mapped, since the handler counts into
        /// it, and Base is filled in last.
        /// </summary>
        public static async Task<PictureServer> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            var server = new PictureServer(app);
            var png = Png(300, 150);
            // The route takes a single path segment, such as /wide.png, and ignores its value:
            // each request gets the same bytes, encoded once above.
            app.MapGet("/{name}", async (HttpContext http) =>
            {
                Interlocked.Increment(ref server._requests);
                http.Response.ContentType = "image/png";
                await http.Response.Body.WriteAsync(png);
            });
            await app.StartAsync();
            // Port 0 lets the system choose a free port, so the real address can be read only
            // after StartAsync. The trailing slash is cut because Url adds its own.
            server.Base = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
            return server;
        }

        /// <summary>
        /// Fills the picture with one opaque colour at four bytes a pixel, so 300 x 150 takes
        /// 180000 bytes before encoding. The tests depend on its size only.
        /// </summary>
        private static byte[] Png(int width, int height)
        {
            var rgba = new byte[width * height * 4];
            for (int i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = 200;
                rgba[i + 1] = 60;
                rgba[i + 2] = 90;
                rgba[i + 3] = 255;
            }
            using var output = new MemoryStream();
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, output);
            return output.ToArray();
        }

        public async ValueTask DisposeAsync()
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}

/*
 * Checks that a question with a picture stays closed until that picture has loaded or failed. The
 * first test serves a PNG from its own local web server, whose handler waits on a gate; the test
 * steps the game clock, releases the gate and then watches the question open. The second gives an
 * address where no picture can be fetched and waits for the question to open anyway. Both start a
 * fresh PlayGame, load it and press for single player, in that order.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Trivium.Game.Tests.Home;

namespace Trivium.Game.Tests.Play;

/// <summary>The question timer waits for the question's own picture, whoever hides the busy veil.</summary>
public sealed class QuestionPictureTests
{
    [Fact]
    public async Task Question_opens_only_once_its_own_picture_has_arrived_even_when_the_busy_veil_went_earlier()
    {
        // Continuations run asynchronously, so SetResult returns at once instead of running the
        // waiting request handler on the test's thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var png = PictureServer.Png(40, 20);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var server = builder.Build();
        server.MapGet("/slow.png", async () =>
        {
            await gate.Task;
            return Results.Bytes(png, "image/png");
        });
        await server.StartAsync();
        // Port 0 lets the system pick a free port, so the real address can be read only after
        // StartAsync.
        var url = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/slow.png";

        await using var g = await PlayGame.StartAsync();
        g.Load(10, new Q("", 1, url), new Q("next", 2));
        var play = g.Play;
        var placeholder = play.q_only_image.Texture;
        Assert.False(play.PictureSettled);

        play.SinglePlayerPress();
        g.Host.StepSeconds(4.6, 0.05);
        // Another request's end hides the shared veil while the picture is still on its way.
        g.Game.UI.DisablePreloader();
        g.Host.StepSeconds(5, 0.05);
        // By now 9.6 s of game time have passed, yet the timer must still hold its full 10.
        Assert.False(play.OnAnsClick);
        Assert.False(play.OnTimerStart);
        Assert.Equal(10f, play.current_timer);

        gate.SetResult();
        g.Host.StepUntilReal(() => play.PictureSettled, TimeSpan.FromSeconds(10), "the picture to arrive");
        Assert.False(play.OnAnsClick);
        g.Host.StepSeconds(0.25, 0.05);
        Assert.True(play.OnAnsClick);
        Assert.NotSame(placeholder, play.q_only_image.Texture);
        Assert.Equal((40, 20), (play.q_only_image.Texture!.Width, play.q_only_image.Texture.Height));
    }

    [Fact]
    public async Task Question_whose_picture_fails_still_opens()
    {
        await using var g = await PlayGame.StartAsync();
        g.Load(10, new Q("", 1, "http://127.0.0.1:1/none.png"));
        g.Play.SinglePlayerPress();
        g.Host.StepUntilReal(() => g.Play.OnAnsClick, TimeSpan.FromSeconds(10), "the question to open");
        Assert.True(g.Play.OnTimerStart);
    }
}

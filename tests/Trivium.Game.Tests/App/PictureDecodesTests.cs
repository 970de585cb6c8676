using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Hosting;
using Trivium.Game.App;

namespace Trivium.Game.Tests.App;

/// <summary>Shipped pictures decoded ahead of the screens that show them.</summary>
public sealed class PictureDecodesTests
{
    private static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "Assets");

    [Fact]
    public void Every_shipped_picture_is_decoded_ahead_and_taken_once_and_the_art_shows_the_same_pictures()
    {
        var shipped = PictureDecodes.Shipped(new GameAssets(Assets)).ToList();
        Assert.Contains("Avatars/avatar_0.png", shipped);
        Assert.Contains("logo.png", shipped);
        Assert.Equal(shipped.Count, Directory.GetFiles(Path.Combine(Assets, "Images"), "*.png", SearchOption.AllDirectories).Length);

        using var decodes = PictureDecodes.Start(Assets);
        var logo = decodes.Take("logo.png");
        Assert.NotNull(logo);
        Assert.Equal((1024, 300), (logo.Width, logo.Height));
        Assert.Equal(1024 * 300 * 4, logo.Data.Length);
        Assert.Null(decodes.Take("logo.png")); // taken already: the caller decodes it itself
        Assert.Null(decodes.Take("Icons/none.png"));

        // The art takes what was decoded ahead and decodes the rest itself: the same pictures either way.
        var textures = new HeadlessTextureFactory();
        using var ahead = new GameArt(new GameAssets(Assets), textures, NullLogger.Instance, decodes);
        using var alone = new GameArt(new GameAssets(Assets), textures, NullLogger.Instance);
        Assert.Equal(alone.Avatars().Select(t => (t.Width, t.Height)), ahead.Avatars().Select(t => (t.Width, t.Height)));
        Assert.Equal((1024, 300), (ahead.Get("logo.png")!.Width, ahead.Get("logo.png")!.Height));
        Assert.Null(decodes.Take("Avatars/avatar_3.png"));

        // Dropped decodes are not handed out; the art still loads the picture from its file.
        decodes.Dispose();
        Assert.Null(decodes.Take("Icons/google.png"));
        Assert.NotNull(ahead.Get("Icons/google.png"));
    }
}

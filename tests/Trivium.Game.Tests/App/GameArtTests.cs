using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Hosting;
using Trivium.Game.App;

namespace Trivium.Game.Tests.App;

public sealed class GameArtTests
{
    private static GameAssets Shipped => new(Path.Combine(AppContext.BaseDirectory, "Assets"));

    [Theory]
    // picture, the host's largest scale -> kept size, mipmaps
    [InlineData("Icons/coin.png", 0.5f, 80, 80, false)]        // 256 px drawn at most 160 units
    [InlineData("Avatars/avatar_0.png", 0.8f, 160, 160, false)] // 512 px drawn at most 200 units
    [InlineData("logo.png", 0.8f, 526, 154, false)]            // fitted into the slider
    [InlineData("Icons/coin.png", 2f, 256, 256, true)]          // a large screen needs it whole
    [InlineData("Icons/coin.png", 0f, 256, 256, true)]          // a host that does not know its scale
    public void Shipped_pictures_are_kept_at_the_largest_size_they_are_drawn(string picture, float scale, int w, int h, bool mipmaps)
    {
        var textures = new HeadlessTextureFactory { LargestScale = scale };
        using var art = new GameArt(Shipped, textures, NullLogger.Instance);
        var texture = art.Get(picture);
        Assert.NotNull(texture);
        Assert.Equal((w, h), (texture.Width, texture.Height));
        Assert.Equal(mipmaps ? 0 : 1, textures.WithoutMipmaps);
        Assert.Same(texture, art.Get(picture));
    }
}

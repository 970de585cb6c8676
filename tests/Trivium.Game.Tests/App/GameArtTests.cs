using Microsoft.Extensions.Logging.Abstractions;
using Trivium.Engine.Hosting;
using Trivium.Game.App;

namespace Trivium.Game.Tests.App;

public sealed class GameArtTests
{
    private static GameAssets Shipped => new(Path.Combine(AppContext.BaseDirectory, "Assets"));

    [Theory]
    // picture, the host's largest scale -> kept size, mipmaps
    [InlineData("Icons/coin.png", 0.5f, 96, 96, false)]        // 256 px drawn at most 192 units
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

/// <summary>
/// The shipped pictures are kept no larger than <see cref="GameArt.LargestDrawn"/>: a screen that draws one
/// larger would show it blurred. Every screen, and every panel it opens over itself, is shown and each
/// shipped picture on it measured as laid out.
/// </summary>
public sealed class GameArtSizeTests
{
    [Fact]
    public void No_screen_draws_a_shipped_picture_larger_than_it_is_kept()
    {
        using var game = new GameBuilder().Api(Trivium.Game.Tests.Api.FakeApi.InMemory()).Quiet().Build();
        game.SignedIn();
        game.Host.Step(2);
        var art = game.Host.Loop.Services.Get<GameArt>();
        var images = Path.Combine(AppContext.BaseDirectory, "Assets", "Images");
        var shipped = new Dictionary<Trivium.Engine.Rendering.ITexture, string>(ReferenceEqualityComparer.Instance);
        foreach (var file in Directory.EnumerateFiles(images, "*.png", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(images, file).Replace(Path.DirectorySeparatorChar, '/');
            if (GameArt.LargestDrawn(relative) is not null && art.Get(relative) is { } t) shipped.TryAdd(t, relative);
        }
        Assert.True(shipped.Count > 30, $"only {shipped.Count} shipped pictures found");

        game.UI.Screens.BuildAll();
        var screens = game.UI.BannerPanel.Children.Where(c => c.IsFocusScope).ToList();
        var faults = new List<string>();
        int measured = 0;
        void Measure(Trivium.Engine.Core.Node root)
        {
            foreach (var image in root.GetInChildren<Trivium.Engine.Widgets.Image>(includeInactive: false))
            {
                if (image.Texture is not { } t || !shipped.TryGetValue(t, out var name) || !image.IsActiveAndEnabled) continue;
                var drawn = image.ContentRect(image.Node.Rect);
                var largest = GameArt.LargestDrawn(name)!.Value;
                measured++;
                if (drawn.Width > largest.X + 0.5f || drawn.Height > largest.Y + 0.5f)
                    faults.Add($"{image.Node.Path} draws {name} at {drawn.Width:0.#} x {drawn.Height:0.#} (kept for {largest.X} x {largest.Y})");
            }
        }
        bool HoldsShipped(Trivium.Engine.Core.Node n) =>
            n.GetInChildren<Trivium.Engine.Widgets.Image>(includeInactive: true).Any(i => i.Texture is { } t && shipped.ContainsKey(t));
        foreach (var screen in screens)
        {
            foreach (var s in screens) s.SetActive(s == screen);
            game.Host.StepSeconds(0.5);
            Measure(screen);
            // What the screen shows in turn (pages, panels over it, states): each hidden part, one at a time.
            foreach (var part in Descendants(screen).Where(n => !n.ActiveSelf && n.Parent!.ActiveInHierarchy && HoldsShipped(n)).ToList())
            {
                part.SetActive(true);
                game.Host.StepSeconds(0.5);
                Measure(part);
                part.SetActive(false);
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        Assert.True(measured > 50, $"only {measured} shipped pictures measured");
    }

    private static IEnumerable<Trivium.Engine.Core.Node> Descendants(Trivium.Engine.Core.Node node) =>
        node.Children.SelectMany(c => Descendants(c).Prepend(c));
}

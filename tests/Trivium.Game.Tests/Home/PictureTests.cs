/*
 * Checks picture addresses and aspect scales as plain functions, then downloads real bytes from a
 * test picture server into image widgets of a headless game. Fixture owns the server and the game,
 * and its Load runs one UIManager.LoadImg routine to its end. The type passed with a picture
 * decides what happens besides setting the texture: the player's own picture stores a scale,
 * another player's enlarges the widget. IsProfileImageChange ties the loads to the home screen: it
 * stays true until the own picture has loaded, and home tries again on its next showing.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Widgets;
using Trivium.Engine.Rendering;
using Trivium.Game.App;
using Trivium.Game.Play;

namespace Trivium.Game.Tests.Home;

public sealed class PictureTests
{
    [Theory]
    [InlineData("https:\\/\\/cdn.example.com\\/a.png", "https://cdn.example.com/a.png")]
    [InlineData("cdn.example.com/a.png", "https://cdn.example.com/a.png")]
    [InlineData("http://cdn.example.com/a.png", "http://cdn.example.com/a.png")]
    [InlineData("x.co/http://y", "x.co/http://y")]
    [InlineData("a.pn", "a.pn")]
    [InlineData("", "")]
    public void Addresses_lose_backslashes_and_gain_a_scheme(string given, string fetched) =>
        Assert.Equal(fetched, UIManager.NormaliseAddress(given));

    /// <summary>
    /// 300 x 150 gives 300 / 150 = 2, and swapping the sides changes nothing. A zero side gives 1
    /// in place of a division by zero, and 4000 to 1 is held at MaxAspectScale.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 2f)]
    [InlineData(100, 200, 2f)]
    [InlineData(64, 64, 1f)]
    [InlineData(300, 150, 2f)]
    [InlineData(0, 10, 1f)]
    [InlineData(1, 4000, UIManager.MaxAspectScale)]
    [InlineData(4000, 1, UIManager.MaxAspectScale)]
    [InlineData(400, 100, 4f)]
    public void Aspect_scale_is_the_longer_side_over_the_shorter(int w, int h, float scale) =>
        Assert.Equal(scale, UIManager.AspectScale(w, h), 5);

    /// <summary>
    /// Keeps the picture server and the game together so that one await using ends both.
    /// </summary>
    private sealed class Fixture : IAsyncDisposable
    {
        public required PictureServer Pictures { get; init; }
        public required TestGame Game { get; init; }
        public UIManager UI => Game.UI;
        public HeadlessHost Host => Game.Host;

        public static async Task<Fixture> StartAsync()
        {
            var pictures = await PictureServer.StartAsync();
            var game = new GameBuilder().Build(start: false);
            // Read for its effect only, so the scene exists before a test adds widgets or starts
            // loads.
            _ = game.Scene;
            return new Fixture { Pictures = pictures, Game = game };
        }

        /// <summary>An image widget with a placeholder (or none) on a node of its own.</summary>
        public Image Widget(bool placeholder = true) =>
            Host.Root.Child("Widget" + Host.Root.Children.Count).SetRect(0, 0, 96, 96)
                .Add(new Image(placeholder ? new HeadlessTexture(8, 8) : null));

        public void Load(string address, Image img, string type)
        {
            var routine = UI.StartRoutine(UI.LoadImg(address, img, type));
            // Right after the start the routine is either still running behind the preloader or
            // already done. A load that runs on without showing the preloader fails here.
            Assert.True(UI.preLoader.ActiveSelf || routine.IsDone);
            Host.StepUntilReal(() => routine.IsDone, TimeSpan.FromSeconds(10), "the picture load");
        }

        public async ValueTask DisposeAsync()
        {
            // The game ends first, so nothing is left running that could still ask the server when
            // it stops.
            Game.Dispose();
            await Pictures.DisposeAsync();
        }
    }

    [Theory]
    [InlineData(200, 100, 2f)]
    [InlineData(100, 200, 2f)]
    [InlineData(50, 50, 1f)]
    public async Task Own_picture_sets_and_stores_the_scale(int w, int h, float scale)
    {
        await using var f = await Fixture.StartAsync();
        f.Pictures.Files["/me.png"] = PictureServer.Png(w, h);
        var img = f.Widget();
        // The address carries a backslash before its slash. The server being asked for plain
        // /me.png, checked below, shows that LoadImg normalises the address itself.
        f.Load(f.Pictures.Base + "\\/me.png", img, UIManager.ProfilePicType);
        Assert.Equal(w, img.Texture!.Width);
        Assert.Equal(scale, f.UI.scale, 5);
        // The scale must reach both UI.scale and the stored preferences: 200 x 100 leaves 2 in
        // each.
        Assert.Equal(scale, f.Game.Scene.Preferences.GetFloat("scale"), 5);
        Assert.False(f.UI.IsProfileImageChange);
        Assert.Equal(1f, img.Node.Scale); // the caller applies the scale
        Assert.False(f.UI.preLoader.ActiveSelf);
        Assert.Equal(["/me.png"], f.Pictures.Asked);
    }

    [Fact]
    public async Task A_question_picture_is_kept_at_the_size_of_its_widget()
    {
        var textures = new HeadlessTextureFactory { LargestScale = 0.5f };
        var pictures = await PictureServer.StartAsync();
        // Assembled by hand because the texture factory has to be registered before Build, which
        // StartAsync leaves no room for.
        await using var f = new Fixture { Pictures = pictures, Game = new GameBuilder().Service<ITextureFactory>(textures).Build(start: false) };
        _ = f.Game.Scene;
        f.Pictures.Files["/question.png"] = PictureServer.Png(640, 360);
        f.Pictures.Files["/other.png"] = PictureServer.Png(640, 360);
        var img = f.Widget();
        img.Node.SetRect(0, 0, 400, 300);
        // Lays the widget out. Without a laid-out size there would be no box to shrink the picture
        // to.
        f.Host.Step();
        // To cover 200 x 150 the picture takes the larger of 200 / 640 = 0.3125 and 150 / 360 =
        // 0.4167. That gives a height of 150 and a width of 640 x 0.4167 = 266.7, rounded to 267.
        f.Load(f.Pictures.Base + "/question.png", img, PlayScreenPanel.QuestionPicType);
        // 400 x 300 at half scale is a box of 200 x 150; the 16:9 picture is kept just covering it (not 640 x 360).
        Assert.Equal((267, 150), (img.Texture!.Width, img.Texture.Height));
        // A widget not laid out yet gets the picture at its own size.
        var fresh = f.Widget();
        fresh.Node.SetRect(0, 0, 0, 0);
        // Zero stands for no size limit. It is returned for a widget with an empty rectangle and
        // also when no widget is passed.
        Assert.Equal(System.Numerics.Vector2.Zero, UIManager.LargestDrawn(PlayScreenPanel.QuestionPicType, fresh));
        Assert.Equal(System.Numerics.Vector2.Zero, UIManager.LargestDrawn(PlayScreenPanel.QuestionPicType));
    }

    [Fact]
    public async Task Other_players_picture_enlarges_the_widget()
    {
        await using var f = await Fixture.StartAsync();
        f.Pictures.Files["/them.png"] = PictureServer.Png(300, 150);
        var img = f.Widget();
        // Here 300 / 150 = 2 goes straight onto the node. The player's own scale stays 1 and the
        // change flag stays set, since neither belongs to someone else's picture.
        f.Load(f.Pictures.Base + "/them.png", img, UIManager.OtherProfilePicType);
        Assert.Equal(2f, img.Node.Scale, 5);
        Assert.Equal(1f, f.UI.scale);
        Assert.True(f.UI.IsProfileImageChange);
    }

    /// <summary>
    /// Four kinds of failure: no file at all, bytes that are no picture, a PNG cut at 40 bytes,
    /// just after its header chunk ends at byte 33, and a well-formed header with an enormous size.
    /// The empty array marks the file that is never given to the server.
    /// </summary>
    public static TheoryData<string, byte[]> BadPictures => new()
    {
        { "/missing.png", [] },
        { "/text.png", "<html>not a picture</html>"u8.ToArray() },
        { "/cut.png", PictureServer.Png(64, 64)[..40] },
        { "/huge.png", HugePng() },
    };

    [Theory]
    [MemberData(nameof(BadPictures))]
    public async Task A_bad_picture_leaves_the_placeholder_and_one_log_line(string path, byte[] bytes)
    {
        await using var f = await Fixture.StartAsync();
        if (bytes.Length > 0) f.Pictures.Files[path] = bytes;
        var img = f.Widget();
        var placeholder = img.Texture;
        f.Load(f.Pictures.Base + path, img, UIManager.ProfilePicType);
        Assert.Same(placeholder, img.Texture);
        Assert.False(f.UI.preLoader.ActiveSelf);
        // A failed load must leave the flag set, because that is what lets the home screen try
        // again later.
        Assert.True(f.UI.IsProfileImageChange);
        Assert.Equal(1f, f.UI.scale);
        // Single also fails on two matching lines, so one failure may not be reported at several
        // levels of the load.
        Assert.Single(f.Game.Log.Lines, l => l.Level >= Microsoft.Extensions.Logging.LogLevel.Warning && l.Text.Contains("not loaded", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_widget_without_a_placeholder_is_left_empty()
    {
        await using var f = await Fixture.StartAsync();
        f.Pictures.Files["/a.png"] = PictureServer.Png(10, 10);
        // The picture itself is valid and on the server, so only the missing placeholder can be
        // the reason that the texture stays null.
        var img = f.Widget(placeholder: false);
        f.Load(f.Pictures.Base + "/a.png", img, "Category");
        Assert.Null(img.Texture);
    }

    [Fact]
    public async Task The_same_icon_is_fetched_once()
    {
        await using var f = await Fixture.StartAsync();
        f.Pictures.Files["/icon.png"] = PictureServer.Png(16, 16);
        var a = f.Widget();
        var b = f.Widget();
        f.Load(f.Pictures.Base + "/icon.png", a, "Category");
        // The second load uses another type on purpose: the texture is shared by address, whatever
        // the picture is for. Assert.Same compares references, so an equal copy would fail.
        f.Load(f.Pictures.Base + "/icon.png", b, "Quiz");
        Assert.Same(a.Texture, b.Texture);
        Assert.Single(f.Pictures.Asked);
    }

    [Fact]
    public async Task Home_shows_the_own_picture_enlarged_and_retries_a_failed_one_on_the_next_showing()
    {
        // Declared before the game, hence disposed after it, as await using works in reverse
        // order.
        await using var pictures = await PictureServer.StartAsync();
        // Not shown yet, so that the picture address is in the record before the first showing
        // reads it.
        await using var home = await HomeGame.StartAsync(show: false);
        home.Game.Record.user_profilePicture = pictures.Base + "/me.png";
        home.ShowHome();
        // A failed load is forgotten by the loader once its outcome reached the loop.
        var loader = home.Host.Loop.Services.Get<Engine.Media.PictureLoader>();
        home.Host.StepUntilReal(() => pictures.Asked.Count == 1 && loader.Count == 0, TimeSpan.FromSeconds(10), "the failed download");
        home.Host.Step();
        var avatar = home.Home.profileImage;
        Assert.Same(home.Game.Data.Avaters[0], avatar.Texture); // the placeholder stays: nothing to download yet
        Assert.True(home.Game.UI.IsProfileImageChange);

        pictures.Files["/me.png"] = PictureServer.Png(200, 100);
        // Hiding and showing again is what starts the second attempt; adding the file to the
        // server alone triggers nothing. The two equal paths in Asked confirm that the failure was
        // not remembered.
        home.Home.HideView();
        home.ShowHome();
        home.Host.StepUntilReal(() => !home.Game.UI.IsProfileImageChange, TimeSpan.FromSeconds(10), "the own picture");
        home.Host.Step();
        Assert.Equal(200, avatar.Texture!.Width);
        Assert.Same(avatar.Texture, home.Home.profileSprite);
        Assert.Equal(2f, avatar.Node.Scale, 5);
        Assert.Equal(["/me.png", "/me.png"], pictures.Asked);
    }

    /// <summary>A valid PNG whose header claims 60000 x 60000 pixels.</summary>
    private static byte[] HugePng()
    {
        var png = PictureServer.Png(4, 4);
        // A PNG starts with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type. That puts the width at byte 16 and the height at byte 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 60000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 60000);
        // Must follow the two size writes. The checksum covers the chunk type and its 13 data
        // bytes, 17 bytes from offset 12, and with the old value the picture could be refused for
        // a bad checksum and not for its size.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: the register starts with all bits set, takes each byte from
    /// its lowest bit and is inverted at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}

/*
 * Checks LazyScreens, the registry that runs a screen's builder when its view is first asked for,
 * both alone and inside the whole game. The first cases use bare nodes and small private view
 * types to pin down placement, lookup by type and failures. The later ones start a game with
 * seeded preferences, look at what exists through IfBuilt, which does not build anything, and then
 * trigger a late build by a property, an API answer or the keyboard. Checks with IfBuilt must come
 * before the trigger, because Get and the UI properties build what they return.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Json;
using Trivium.Engine.Widgets;
using Trivium.Game.Account;
using Trivium.Game.Api;
using Trivium.Game.App;
using Trivium.Game.Home;
using Trivium.Game.Play;
using Trivium.Game.Shop;
using Trivium.Game.Tests.Api;
using static Trivium.Game.Tests.Keyboard.HomeKeyboardTests;

namespace Trivium.Game.Tests.App;

/// <summary>Screens built on first need: what the start builds, answers for screens not built, order and keyboard of a late screen.</summary>
public sealed class LazyScreensTests
{
    /// <summary>
    /// Only Hello implements this, so a request for the interface has exactly one matching screen,
    /// "A".
    /// </summary>
    private interface IGreeting;

    private sealed class Hello : IGreeting;

    private sealed class Other;

    private sealed class Third;

    /// <summary>A registry of three one-node screens "A", "B" and "C" under <paramref name="parent"/>, counting builds.</summary>
    private static LazyScreens Three(Node parent, Dictionary<string, int> builds)
    {
        var screens = new LazyScreens();
        // Counts the run before adding the node, so a second run of the same builder would show as
        // 2 in builds.
        object Make(string name, object view)
        {
            builds[name] = builds.GetValueOrDefault(name) + 1;
            parent.Child(name);
            return view;
        }
        screens.Register(parent, () => [Make("A", new Hello())], typeof(Hello));
        screens.Register(parent, () => [Make("B", new Other())], typeof(Other));
        // C stands above B and asks for B while it is built.
        screens.Register(parent, () =>
        {
            // Makes one builder run inside another. Asking for C first therefore adds node B
            // before node C exists, and the registry has to finish B while C is still in progress.
            _ = screens.Get<Other>();
            return [Make("C", new Third())];
        }, typeof(Third));
        return screens;
    }

    /// <summary>
    /// Child names in sibling order; a later sibling stands above an earlier one.
    /// </summary>
    private static string Order(Node parent) => string.Join(",", parent.Children.Select(c => c.Name));

    [Theory]
    [InlineData("A,B,C")]
    [InlineData("C,A")]
    [InlineData("B,A,C")]
    [InlineData("C,B,A")]
    public void Screens_take_their_registered_place_whatever_order_they_are_built_in(string asked)
    {
        var parent = new Node("Content");
        parent.Child("Before");
        var builds = new Dictionary<string, int>();
        var screens = Three(parent, builds);
        // Added after the registrations but before any build, so the registry must place its
        // screens among siblings it did not create.
        parent.Child("Eager");
        foreach (var name in asked.Split(','))
        {
            if (name == "A") screens.Get<Hello>();
            else if (name == "B") screens.Get<Other>();
            else screens.Get<Third>();
        }
        // Builds what the asked list left out and must skip the rest. For "C,A" nothing is left,
        // because C already pulled in B; for "A,B,C" each was asked for directly.
        screens.BuildAll();

        // Nodes made outside the registry stay where they were; the screens keep their own order among themselves.
        var order = Order(parent).Split(',').Where(n => n is "A" or "B" or "C");
        Assert.Equal("A,B,C", string.Join(",", order));
        // One run per builder, even where B was requested by name, by C's builder and again by
        // BuildAll.
        Assert.All(builds.Values, n => Assert.Equal(1, n));
        Assert.Equal(3, screens.BuiltCount);
    }

    [Fact]
    public void Nothing_is_built_until_asked_and_a_contract_builds_the_screen_implementing_it()
    {
        var parent = new Node("Content");
        var builds = new Dictionary<string, int>();
        var screens = Three(parent, builds);

        // Registering runs no builder, so neither nodes nor counts exist yet.
        Assert.Empty(parent.Children);
        Assert.Null(screens.IfBuilt<Hello>());
        // Unbuilt answers from the types given to Register, which is why it can match an interface
        // without creating the view.
        Assert.True(screens.Unbuilt<IGreeting>());
        Assert.Empty(builds);

        // Hello was registered under its own type, so this match goes by what the type implements.
        // The result is true because a matching screen exists.
        Assert.True(screens.BuildFor<IGreeting>());
        Assert.NotNull(screens.IfBuilt<Hello>());
        Assert.False(screens.Unbuilt<IGreeting>());
        Assert.Same(screens.Get<Hello>(), screens.IfBuilt<Hello>());
        Assert.Equal("A", Order(parent));
        // No screen implements it: nothing more is built.
        Assert.False(screens.BuildFor<IDisposable>());
        Assert.Equal(["A"], builds.Keys);
        // Get has to return a view, so an unregistered type throws, whereas BuildFor reports false
        // for a contract nobody implements.
        Assert.Throws<InvalidOperationException>(() => screens.Get<string>());
    }

    [Fact]
    public void A_builder_that_makes_the_wrong_views_or_asks_for_itself_fails_loudly()
    {
        var parent = new Node("Content");
        var screens = new LazyScreens();
        // The builder returns a view of another type than the one promised at registration.
        screens.Register(parent, () => [new Other()], typeof(Hello));
        // The builder asks for its own view while it is still running. The registry has to notice
        // this, or the two would call each other without end.
        screens.Register(parent, () => [screens.Get<Third>()], typeof(Third));
        // Two views are returned for a single promised type, so the number of views must match as
        // well as their types.
        screens.Register(parent, () => [new Other(), new Other()], typeof(Other));

        Assert.Throws<InvalidOperationException>(() => screens.Get<Hello>());
        Assert.Throws<InvalidOperationException>(() => screens.Get<Third>());
        Assert.Throws<InvalidOperationException>(() => screens.Get<Other>());
        // Hello already has a registration, and its failed build did not free the type for a
        // second one.
        Assert.Throws<ArgumentException>(() => screens.Register(parent, () => [new Hello()], typeof(Hello)));
    }

    /// <summary>Views whose screens a start never needs, whichever screen it opens on.</summary>
    private static readonly Func<LazyScreens, object?>[] NotNeededAtStart =
    [
        s => s.IfBuilt<SignUpPanel>(), s => s.IfBuilt<MainProfilePanel>(), s => s.IfBuilt<AchivementPanel>(),
        s => s.IfBuilt<ShopPanel>(), s => s.IfBuilt<PlayScreenPanel>(), s => s.IfBuilt<LeaderboardPanel>(),
        s => s.IfBuilt<SettingPanel>(), s => s.IfBuilt<ProfilePanel>(), s => s.IfBuilt<WinningScreen>(),
        s => s.IfBuilt<OTPScrren>(), s => s.IfBuilt<DailyBonusScript>(), s => s.IfBuilt<RatePanel>(),
        s => s.IfBuilt<PopUpPanel>(), s => s.IfBuilt<StoreDialog>(), s => s.IfBuilt<SplaceScreen>(),
    ];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_builds_only_the_screen_it_shows(bool signedIn)
    {
        using var game = new GameBuilder().Api(FakeApi.Unreachable()).Seed(p =>
        {
            p.SetInt("IsLogin", signedIn ? 1 : 0);
            // Marks the intro as seen; otherwise it would be built over the first screen, and
            // SplaceScreen is among the views that must stay null.
            p.SetInt(SplaceScreen.SeenKey, 1);
        }).Quiet().Build();
        game.Host.StepSeconds(1);

        var screens = game.UI.Screens;
        Assert.Equal(signedIn, screens.IfBuilt<DashBoardPanel>() != null);
        Assert.Equal(!signedIn, screens.IfBuilt<LogInScreen>() != null);
        Assert.All(NotNeededAtStart, view => Assert.Null(view(screens)));
        Assert.True(game.Shown(signedIn ? "DashBoardPanel" : "LogInScreen"));
        // The node itself is missing from the tree, not merely inactive.
        Assert.Null(game.Host.Root.Find("BannerPanel/SettingPanel"));
    }

    [Theory]
    [InlineData(true, "3")]
    [InlineData(true, "")]
    [InlineData(true, "https://pictures.example.com/u/7.png")]
    [InlineData(false, "3")]
    public void The_pictures_decoded_ahead_are_the_ones_the_first_screen_shows(bool signedIn, string ownPicture)
    {
        using var game = new GameBuilder().Api(FakeApi.Unreachable()).Seed(p =>
        {
            p.SetInt("IsLogin", signedIn ? 1 : 0);
            p.SetInt(SplaceScreen.SeenKey, 1);
            p.SetString("user_profilePicture", ownPicture);
        }).Quiet().Build();
        game.Host.Step(2);

        // The builder's own list of pictures is the expected value, so a picture added there but
        // not shown by the screen leaves a decode pending and fails the next check.
        var ahead = signedIn ? Scene.DashBoardBuilder.Pictures(ownPicture).ToList() : Scene.LogInBuilder.Pictures().ToList();
        var (loaded, pending) = game.Host.Loop.Services.Get<GameArt>().Loads;
        // Each was asked for by the first screen (none is held decoded and unused), and each was there to decode.
        Assert.Equal(0, pending);
        Assert.All(ahead, p => Assert.Contains(p, loaded));
        Assert.All(ahead, p => Assert.NotNull(game.Host.Loop.Services.Get<GameArt>().Get(p)));
        // Only the signed-in start with "3" needs avatar_3.png. An empty value, a web address or
        // the sign-in screen must not put that file in the list.
        Assert.Equal(signedIn && ownPicture == "3", ahead.Contains("Avatars/avatar_3.png"));
    }

    [Fact]
    public void A_first_start_builds_the_intro_over_the_sign_in_screen()
    {
        using var game = new GameBuilder().Api(FakeApi.Unreachable()).AsFirstStart().Quiet().Build();
        game.Host.Step(2);

        Assert.True(game.Shown("SplaceScreen"));
        var content = game.UI.BannerPanel;
        // A higher sibling index stands on top, so the intro covers the sign-in screen although
        // both are built.
        Assert.True(content.Find("SplaceScreen")!.SiblingIndex > content.Find("LogInScreen")!.SiblingIndex);
    }

    [Fact]
    public void Popups_built_late_stand_in_their_order_under_the_ones_built_at_start()
    {
        using var game = new GameBuilder().Api(FakeApi.Unreachable()).Seed(p => p.SetInt("IsLogin", 1)).Quiet().Build();
        game.Host.Step();
        var ui = game.UI;
        // Asked for in the reverse of their final order, so the assertion below can only pass if
        // each late popup is inserted at its registered place. SignInWaitPanel is not asked for
        // here; it already stands there from the start.
        _ = ui.Screens.Get<StoreDialog>();
        _ = ui.popUpPanel;
        _ = ui.dailybonusPanel;

        var popups = game.Host.Root.Find("Popups")!;
        Assert.Equal(["DailyBonusScript", "PopUpPanel", "SignInWaitPanel", "StoreDialog"], popups.Children.Select(c => c.Name));
        // A screen built late is also reachable through the loop's services, as the same instance.
        Assert.Same(ui.Screens.Get<StoreDialog>(), game.Host.Loop.Services.Get<StoreDialog>());
    }

    [Fact]
    public void The_full_screen_adverts_pictures_are_loaded_when_it_first_shows()
    {
        using var game = new GameBuilder().Api(FakeApi.Unreachable()).Seed(p => p.SetInt("IsLogin", 1)).Quiet().Build();
        game.Host.Step();
        var overlay = game.Host.Loop.Find("HouseAds")!.Get<Game.Ads.House.HouseAdOverlay>()!;
        var sparkles = overlay.floaters.Select(f => f.Get<Image>()!).ToList();
        var leave = overlay.leaveButton.Node.Find("Icon")!.Get<Image>()!;
        // The image nodes exist from the start, but they hold no texture while the overlay is
        // hidden.
        Assert.All(sparkles, i => Assert.Null(i.Texture));
        Assert.Null(leave.Texture);

        // A rewarded video shows both.
        overlay.screenNode.SetActive(true);
        overlay.sparkles.SetActive(true);
        overlay.leaveButton.Node.SetActive(true);
        // No frame is stepped after the activation, so the textures must be set as the nodes
        // become active.
        Assert.All(sparkles, i => Assert.NotNull(i.Texture));
        Assert.NotNull(leave.Texture);
        // The same pictures as the rest of the game: the diamond and coin icons.
        Assert.Same(game.Host.Loop.Services.Get<GameArt>().Icon("diamond"), sparkles[2].Texture);
        Assert.Same(game.Host.Loop.Services.Get<GameArt>().Icon("coin"), sparkles[0].Texture);
    }

    [Fact]
    public void The_avatar_chooser_decodes_its_avatars_when_it_first_opens()
    {
        using var game = new GameBuilder().Api(FakeApi.Unreachable()).Seed(p => p.SetInt("IsLogin", 1)).Quiet().Build();
        game.Host.Step();
        // Reading this property builds the profile overview, which a start leaves unbuilt.
        var overview = game.UI.mainProfilePanel;
        overview.ShowView();
        game.Host.Step();
        var tiles = Enumerable.Range(0, game.Data.Avaters.Length)
            .Select(i => overview.ProfileSelectPanel.Find($"Sheet/Grid/Avatar{i}/Picture")!.Get<Image>()!).ToList();
        Assert.Equal(8, tiles.Count);
        // Opening the overview is not enough to load the tiles; they stay empty until the chooser
        // itself opens.
        Assert.All(tiles, t => Assert.Null(t.Texture));

        overview.OnProfileEditButtonClick();
        // The tiles share the texture instances held in Avaters, in the same index order, and have
        // them before another frame runs.
        for (int i = 0; i < tiles.Count; i++) Assert.Same(game.Data.Avaters[i], tiles[i].Texture);
        Assert.All(tiles, t => Assert.True(t.CircleMask));
    }

    public static TheoryData<string, string> Answers => new()
    {
        // The rank goes to the profile overview, a board to the leaderboard, a first sign-up to the code screen.
        { ApiAction.GUR, """{"err":"0","msg":"","data":{"rank":12}}""" },
        { ApiAction.GLB, """{"err":"0","msg":"","data":[{"fullName":"P1","points":"990","pp":"1","rank":"1","xp":"150"},{"fullName":"P2","points":"980","pp":"2","rank":"2","xp":"300"},{"fullName":"P3","points":"970","pp":"3","rank":"3","xp":"450"},{"fullName":"P4","points":"960","pp":"4","rank":"4","xp":"600"}]}""" },
        { ApiAction.SU, """{"err":"0","msg":"","data":""}""" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void An_answer_for_a_screen_not_built_yet_builds_it_and_lands_in_it(string action, string answer)
    {
        using var game = new GameBuilder().Api(FakeApi.Unreachable()).Seed(p => p.SetInt("IsLogin", 1)).Quiet().Build();
        game.SignedIn();
        game.Host.Step();
        var screens = game.UI.Screens;
        // These three must be null first, or the checks after the answer would not prove that the
        // answer built the screen.
        Assert.Null(screens.IfBuilt<MainProfilePanel>());
        Assert.Null(screens.IfBuilt<LeaderboardPanel>());
        Assert.Null(screens.IfBuilt<OTPScrren>());

        // Hands the parsed answer straight to the dispatcher with its action, since the API in
        // this game cannot be reached.
        game.Api.OnDataSplit(JsonValue.Parse(answer), action);
        game.Host.Step();

        switch (action)
        {
            case ApiAction.GUR:
                // The rank arrives as the JSON number 12 and is shown as text.
                Assert.Equal("12", screens.IfBuilt<MainProfilePanel>()?.rankText.Text);
                break;
            case ApiAction.GLB:
                // The answer carries four players but the list holds one entry, so three of them
                // do not become entries in playerListObj.
                Assert.Single(screens.IfBuilt<LeaderboardPanel>()!.playerListObj);
                break;
            default:
                // The sign-up answer has only an empty string as data; success alone opens the
                // code screen.
                Assert.True(screens.IfBuilt<OTPScrren>()?.IsShown);
                Assert.True(game.Shown("OTPScrren"));
                break;
        }
    }

    [Fact]
    public async Task A_screen_built_when_first_opened_takes_the_keyboard_and_Escape_goes_back()
    {
        await using var home = await Home.HomeGame.StartAsync();
        home.Idle();
        var ui = home.Game.UI;
        // Confirms that the key press further down is what builds the settings screen.
        Assert.Null(ui.Screens.IfBuilt<SettingPanel>());

        // From the bar by keyboard alone: the settings button is the bar's last one.
        Keys(home.Host, "Shift+Tab");
        Assert.Equal("BannerPanel/DashBoardPanel/BottomBar/SettingsButton", Focused(home.Host));
        home.Host.Press(Key.Enter);
        home.Idle();
        var settings = ui.Screens.IfBuilt<SettingPanel>();
        Assert.NotNull(settings);
        Assert.True(settings.IsShown);
        Assert.False(home.Home.IsShown);
        // It stands where a scene built whole has it: above the leaderboard's place, below the result screen's.
        var content = ui.BannerPanel;
        Assert.True(settings.Node.SiblingIndex > content.Find("DashBoardPanel")!.SiblingIndex);
        // OTPScrren is left out of the comparison, so settings only has to be the last of the
        // other focus scopes present.
        Assert.Equal(settings.Node, content.Children.Last(c => c.IsFocusScope && c.Name != "OTPScrren"));

        Keys(home.Host, "Tab");
        Assert.Equal("BannerPanel/SettingPanel/BackButton", Focused(home.Host));
        // Focus reached by keyboard shows the ring, also on a screen that did not exist when the
        // game started.
        Assert.True(((Button)home.Host.Loop.Events.Focused!).IsFocusRingShown);
        // Escape hides settings and brings home back, so the late screen takes part in back
        // navigation like one built at start.
        home.Host.Press(Key.Escape);
        Assert.False(settings.IsShown);
        Assert.True(home.Home.IsShown);
    }
}

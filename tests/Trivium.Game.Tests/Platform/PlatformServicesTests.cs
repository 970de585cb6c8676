/*
 * Checks how platform services are registered and found, and how their recording and unavailable
 * versions behave. The first tests build a game or a registry and compare the services by
 * identity. The later ones drive one service by hand, collect its callbacks as lines of text and
 * compare the whole list, so the order of answers is tested along with their content. The last
 * test covers OnMain, which brings an answer from another thread onto the game loop.
 */
using Trivium.Engine.Core;
using Trivium.Engine.Hosting;
using Trivium.Engine.Platform;
using Trivium.Game.App;
using Trivium.Game.Platform;
using Trivium.Game.Platform.Headless;

namespace Trivium.Game.Tests.Platform;

/// <summary>The game's service registry and the platform services hosts register in it.</summary>
public sealed class PlatformServicesTests
{
    [Fact]
    public void A_headless_game_finds_every_platform_service_under_its_interface()
    {
        using var game = new GameBuilder().Build(start: false);
        var services = game.Scene.Loop.Services;
        var headless = HeadlessPlatform.Of(game.Host.Loop);
        var expected = new (Type Interface, object Service)[]
        {
            (typeof(IPurchaseStore), headless.Store),
            (typeof(IAdNetwork), headless.Ads),
            (typeof(IGoogleSignInClient), headless.Google),
            (typeof(IFacebookClient), headless.Facebook),
            (typeof(IPushService), headless.Push),
            (typeof(IImagePicker), headless.ImagePicker),
            (typeof(IUrlOpener), game.Host.Urls),
            (typeof(IClipboard), game.Host.Clipboard),
        };
        // Get takes the service type as a type argument, and here that type is only known at run
        // time, so the method is closed over each interface by reflection.
        var find = typeof(ServiceRegistry).GetMethod(nameof(ServiceRegistry.Get))!;
        foreach (var (type, service) in expected)
            Assert.Same(service, find.MakeGenericMethod(type).Invoke(services, null));
        // The game reaches them through the registry: the recording push service's token is stored.
        game.Host.StepSeconds(PushRegistration.StartDelay + 0.1);
        Assert.Equal((1, headless.Push.Token), (headless.Push.Initializations, game.Scene.Preferences.GetString("deviceId")));
    }

    [Fact]
    public void A_host_that_hands_its_own_services_gets_exactly_those()
    {
        using var host = new HeadlessHost();
        var dir = Path.Combine(Path.GetTempPath(), "trivium-platform-" + Guid.NewGuid().ToString("N"));
        // Each of the eight services is given, since RegisterIn refuses a set with gaps. The types
        // differ from one another on purpose to the test: what counts is that these very instances
        // come back.
        var own = new PlatformServices
        {
            Store = new UnavailablePurchaseStore(),
            Ads = new NoFillAdNetwork(),
            Google = new UnconfiguredGoogleSignIn(),
            Facebook = new UnconfiguredFacebookClient(),
            Push = new RecordingPushService(),
            ImagePicker = new UnavailableImagePicker(),
            Urls = new RecordingUrlOpener(),
            Clipboard = new MemoryClipboard(),
        };
        try
        {
            var scene = TriviumApp.Build(host.Loop, new GameOptions { DataDir = dir, Platform = own, Reachability = new Engine.Net.ManualReachability(true) });
            Assert.Same(own, PlatformServices.Of(host.Loop));
            Assert.Same(own.Store, host.Loop.Services.Get<IPurchaseStore>());
            Assert.Same(own.Clipboard, host.Loop.Services.Get<IClipboard>());
            // With services handed in, no headless set is registered beside them. Find returns
            // null for a missing service where Get would throw.
            Assert.Null(host.Loop.Services.Find<HeadlessPlatform>());
            scene.Destroy();
        }
        finally
        {
            // The host is disposed before its data folder is deleted, so that files it may hold
            // are released. The using disposes it once more on the way out.
            host.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_registry_names_what_is_missing()
    {
        var registry = new ServiceRegistry();
        // Get throws and names the missing interface, while Find reports the same gap as null.
        var e = Assert.Throws<InvalidOperationException>(() => registry.Get<IPurchaseStore>());
        Assert.Contains(nameof(IPurchaseStore), e.Message, StringComparison.Ordinal);
        Assert.Null(registry.Find<IPurchaseStore>());

        // Two services are left null to show that the error lists all the gaps together, not just
        // the first.
        var incomplete = new PlatformServices
        {
            Store = new UnavailablePurchaseStore(),
            Ads = null!,
            Google = new UnconfiguredGoogleSignIn(),
            Facebook = new UnconfiguredFacebookClient(),
            Push = new RecordingPushService(),
            ImagePicker = null!,
            Urls = new RecordingUrlOpener(),
            Clipboard = new MemoryClipboard(),
        };
        var missing = Assert.Throws<ArgumentException>(() => incomplete.RegisterIn(registry));
        Assert.Equal("Platform services missing: Ads, ImagePicker", missing.Message);
        // The store was supplied and is still absent from the registry: a set with gaps registers
        // nothing, so a failed call leaves no half-filled registry.
        Assert.Null(registry.Find<IPurchaseStore>());
    }

    /// <summary>
    /// Turns each store callback into one line of text, so a single list comparison checks which
    /// callbacks came, with what values and in what order.
    /// </summary>
    private sealed class Listener : IPurchaseListener
    {
        public List<string> Heard { get; } = new();
        public void OnInitialized(IReadOnlyList<StoreProduct> products) => Heard.Add("ready " + string.Join(",", products.Select(p => $"{p.Id}:{p.LocalizedPriceString}")));
        public void OnInitializeFailed(StoreInitializationFailure reason, string message) => Heard.Add($"init failed {reason}: {message}");
        public void OnPurchaseSucceeded(StorePurchase purchase) => Heard.Add($"paid {purchase.Product.Id} {purchase.TransactionId}");
        public void OnPurchasePending(StoreProduct product) => Heard.Add("pending " + product.Id);
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailure reason, string message) => Heard.Add($"failed {product.Id} {reason}");
    }

    [Fact]
    public void The_recording_store_answers_as_driven_and_hands_an_uncompleted_purchase_over_again()
    {
        var store = new RecordingPurchaseStore();
        var listener = new Listener();
        // A purchase can't succeed before the store has been initialised.
        Assert.Throws<InvalidOperationException>(() => store.SucceedPurchase("no_ads"));
        store.Initialize([new ProductDefinition("no_ads", StoreProductType.NonConsumable), new ProductDefinition("1000_golden", StoreProductType.Consumable)], listener);
        // Initialize alone tells the listener nothing. The answer comes when the test calls
        // FinishInitialization, here with a function that makes a product from each definition.
        Assert.Empty(listener.Heard);
        store.FinishInitialization(p => new StoreProduct(p.Id, p.Type, true, "Title " + p.Id, p.Id == "no_ads" ? "R$ 9,90" : "R$ 4,90", 4.9m, "BRL"));

        store.Purchase("1000_golden");
        Assert.Equal(["1000_golden"], store.PurchaseRequests);
        var paid = store.SucceedPurchase("1000_golden");
        store.HoldPurchase("no_ads");
        store.FailPurchase("no_ads", PurchaseFailure.UserCancelled);
        Assert.Equal(StoreProductType.Consumable, paid.Product.Type);
        // A successful purchase stays in Outstanding until CompletePurchase is called with it.
        Assert.Equal([paid], store.Outstanding);

        // Not completed: the next start hands it over again; completed: never again.
        store.Initialize(store.Catalogue, listener);
        // Called without a function, this prices each product at $0.99. The outstanding purchase
        // is handed over again under the same transaction id, T1.
        store.FinishInitialization();
        store.CompletePurchase(paid);
        // Completing the same purchase twice is allowed and adds it to Completed only once, as
        // checked below.
        store.CompletePurchase(paid);
        store.RestorePurchases((ok, message) => listener.Heard.Add($"restored {ok}"));
        store.FinishRestore();
        Assert.Equal(
            [
                "ready no_ads:R$ 9,90,1000_golden:R$ 4,90", "paid 1000_golden T1", "pending no_ads", "failed no_ads UserCancelled",
                "ready no_ads:$0.99,1000_golden:$0.99", "paid 1000_golden T1", "restored True",
            ],
            listener.Heard);
        Assert.Equal([paid], store.Completed);
        Assert.Empty(store.Outstanding);
        // The restore request was used up by the FinishRestore above, so a second answer has
        // nothing to go to.
        Assert.Throws<InvalidOperationException>(() => store.FinishRestore());
    }

    [Fact]
    public void A_recording_advert_opens_only_when_loaded_is_used_up_by_showing_and_is_silent_once_destroyed()
    {
        var network = new RecordingAdNetwork();
        var ad = (RecordingAdPlacement)network.Create(AdKind.Interstitial, "unit-i");
        var heard = new List<string>();
        ad.Loaded += () => heard.Add("loaded");
        ad.FailedToLoad += m => heard.Add("failed " + m);
        ad.Opened += () => heard.Add("opened");
        ad.Closed += () => heard.Add("closed");
        ad.Rewarded += r => heard.Add($"reward {r.Amount} {r.Type}");

        // Showing before a load opens nothing but is counted. With the two later calls this gives
        // 3 in ShowCalls against 1 in Opens.
        ad.Show();
        // There is no load to finish yet, so the driver method throws instead of raising Loaded.
        Assert.Throws<InvalidOperationException>(() => ad.FinishLoad());
        var request = new AdRequest { Keywords = ["game"] };
        ad.Load(request);
        ad.FailLoad();
        ad.Load(AdRequest.Plain);
        ad.FinishLoad();
        Assert.True(ad.IsLoaded);
        ad.Show();
        Assert.False(ad.IsLoaded);
        // The advert was used up by the Show before it, so this call raises no second "opened".
        ad.Show();
        ad.EarnReward("coins", 10);
        ad.Close();
        // The load is left open when the advert is destroyed. FinishLoad and Close then neither
        // throw nor raise an event, so the list ends with the first "closed".
        ad.Load(AdRequest.Plain);
        ad.Destroy();
        ad.FinishLoad();
        ad.Close();

        Assert.Equal(["failed No fill", "loaded", "opened", "reward 10 coins", "closed"], heard);
        Assert.Equal((3, 1), (ad.ShowCalls, ad.Opens));
        Assert.Equal([request, AdRequest.Plain, AdRequest.Plain], ad.Loads);
        Assert.Same(ad, network.Last(AdKind.Interstitial));
        Assert.Throws<InvalidOperationException>(() => network.Last(AdKind.Banner));
    }

    [Fact]
    public void Recording_sign_in_and_picker_answer_their_oldest_open_request_and_refuse_to_answer_none()
    {
        var google = new RecordingGoogleSignIn();
        var answers = new List<string>();
        google.SignIn("client-1", (a, e) => answers.Add(a?.Email ?? "error " + e));
        google.SignIn("client-2", (a, e) => answers.Add(a?.Email ?? "error " + e));
        // Two requests are open and the oldest is answered first: client-1 gets the account and
        // client-2 the error. The next answer finds none open and throws.
        google.FinishSignIn(new GoogleAccount("1", "tok", "ana@example.com", "Ana", "Lima", ""));
        google.FailSignIn("closed the browser");
        Assert.Throws<InvalidOperationException>(() => google.FailSignIn("again"));

        var facebook = new RecordingFacebookClient();
        facebook.LogInWithReadPermissions(["email"], r => answers.Add("fb " + r!.RawResult));
        facebook.GraphGet("/me", r => answers.Add("me " + (r!.Error ?? r.RawResult)));
        // Graph answers are matched by path. The wrong path throws and leaves the "/me" request
        // open for FailGraph below.
        Assert.Throws<InvalidOperationException>(() => facebook.AnswerGraph("/other", "{}"));
        facebook.FinishLogIn("fb\"tok");
        facebook.FailGraph("/me", "HTTP 500");

        var picker = new RecordingImagePicker();
        picker.PickImage("Select Image", r => answers.Add($"pick {r.Status} {r.Path}"));
        // Only one pick can be open. The second is refused at once and the first stays open, which
        // is why "second Failed" stands before "pick Picked" in the list.
        picker.PickImage("Select Image", r => answers.Add($"second {r.Status} {r.Message}"));
        picker.Pick("/tmp/me.png");
        picker.PickImage("Select Image", r => answers.Add($"pick {r.Status}"));
        picker.Cancel();
        Assert.Throws<InvalidOperationException>(() => picker.Cancel());

        Assert.Equal(
            [
                "ana@example.com", "error closed the browser", """fb {"access_token":"fb\u0022tok"}""", "me HTTP 500",
                "second Failed " + RecordingImagePicker.AlreadyOpen, "pick Picked /tmp/me.png", "pick Cancelled",
            ],
            answers);
        Assert.Equal(["client-1", "client-2"], google.Requests);
        Assert.Equal("fb\"tok", facebook.AccessToken);
    }

    [Fact]
    public void The_services_of_a_host_without_the_facility_answer_at_once_and_never_succeed()
    {
        var heard = new List<string>();
        var listener = new Listener();
        var store = new UnavailablePurchaseStore();
        // These services need no driver calls: the listener already has its failure when
        // Initialize and Purchase return.
        store.Initialize([new ProductDefinition("no_ads", StoreProductType.NonConsumable)], listener);
        store.Purchase("no_ads");
        store.RestorePurchases((ok, m) => heard.Add($"restore {ok}"));
        Assert.Equal(["init failed PurchasingUnavailable: " + UnavailablePurchaseStore.Message, "failed no_ads PurchasingUnavailable"], listener.Heard);
        Assert.Empty(store.Products);
        Assert.False(store.CanRestore);

        var ad = new NoFillAdNetwork().Create(AdKind.Rewarded, "unit-r");
        ad.Loaded += () => heard.Add("loaded");
        ad.FailedToLoad += m => heard.Add("ad " + m);
        ad.Load(AdRequest.Plain);
        ad.Show();
        ad.Destroy();
        // A load after Destroy is silent, so "ad No fill" appears just once in the list, from the
        // first Load.
        ad.Load(AdRequest.Plain);
        Assert.False(ad.IsLoaded);

        new UnavailableImagePicker().PickImage("Select Image", r => heard.Add($"pick {r.Status} {r.Path ?? "none"}"));
        new UnconfiguredGoogleSignIn().SignIn("id", (a, e) => heard.Add($"google {a?.Email ?? "none"}: {e}"));
        var fb = new UnconfiguredFacebookClient();
        fb.Init("app", "token", "en_US", (ok, m) => heard.Add($"fb init {ok}"));
        fb.LogInWithReadPermissions(["email"], r => heard.Add($"fb {r!.Error}"));

        Assert.Equal(
            [
                "restore False", "ad No fill", "pick Unavailable none", "google none: " + UnconfiguredGoogleSignIn.NotConfigured,
                "fb init False", "fb " + UnconfiguredFacebookClient.NotConfigured,
            ],
            heard);
        Assert.Equal("", fb.AccessToken);
    }

    /// <summary>
    /// An empty behaviour, needed only as an owner for OnMain callbacks that can be attached to a
    /// node and destroyed.
    /// </summary>
    private sealed class Probe : Behaviour;

    [Fact]
    public void An_answer_from_another_thread_runs_on_the_loop_in_the_next_frame_and_not_after_its_owner_is_gone()
    {
        using var host = new HeadlessHost();
        var probe = new Probe();
        var kept = new Probe();
        host.Root.Child("A").Add(probe);
        host.Root.Child("B").Add(kept);
        host.Step();
        var loopThread = Environment.CurrentManagedThreadId;
        var ran = new List<(string, int)>();
        // OnMain wraps the callback in a delegate that any thread may call. Recording the thread
        // id lets the test prove where the callback really ran.
        var answer = probe.OnMain<string>(s => ran.Add((s, Environment.CurrentManagedThreadId)));
        var keptAnswer = kept.OnMain<int, string>((n, s) => ran.Add((s + n, Environment.CurrentManagedThreadId)));

        OnOtherThread(() => answer("first"));
        OnOtherThread(() => keptAnswer(2, "kept"));
        // The other threads have already finished, so an empty list means the answers are waiting
        // for a frame, not that they are late.
        Assert.Empty(ran);
        host.Step();
        Assert.Equal([("first", loopThread), ("kept2", loopThread)], ran);

        // Given on the loop's own thread, the answer runs at once.
        answer("inline");
        Assert.Equal(("inline", loopThread), ran[^1]);

        // Destroying the node ends the probe's answers on both routes, from another thread and
        // from the loop's own. The count stays at the three from before: "first", "kept2" and
        // "inline".
        probe.Node.Destroy();
        host.Step();
        OnOtherThread(() => answer("late"));
        answer("late");
        host.Step();
        Assert.Equal(3, ran.Count);
    }

    private static void OnOtherThread(Action work)
    {
        var thread = new Thread(() => work());
        thread.Start();
        // Join makes the hand-over complete before the test goes on, so the results don't depend
        // on thread timing.
        thread.Join();
    }
}

namespace Trivium.Game.Platform;

// The services of a host that has no such facility (or none set up yet). Each behaves like a real
// service with nothing to offer: it answers at once, through the same callbacks, that it cannot help,
// and never reports a success.

/// <summary>A store with no products: initialisation fails with "purchasing unavailable", every purchase fails.</summary>
public sealed class UnavailablePurchaseStore : IPurchaseStore
{
    public const string Message = "Purchases are not available on this installation";

    private IReadOnlyList<ProductDefinition> _catalogue = [];
    private IPurchaseListener? _listener;

    public IReadOnlyList<StoreProduct> Products => [];

    public bool CanRestore => false;

    public void Initialize(IReadOnlyList<ProductDefinition> catalogue, IPurchaseListener listener)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        ArgumentNullException.ThrowIfNull(listener);
        _catalogue = catalogue;
        _listener = listener;
        listener.OnInitializeFailed(StoreInitializationFailure.PurchasingUnavailable, Message);
    }

    public void Purchase(string productId)
    {
        var type = _catalogue.FirstOrDefault(p => p.Id == productId)?.Type ?? StoreProductType.Consumable;
        _listener?.OnPurchaseFailed(new StoreProduct(productId, type, false, "", "", 0, ""), PurchaseFailure.PurchasingUnavailable, Message);
    }

    public void CompletePurchase(StorePurchase purchase) { }

    public void ResumePurchases() { }

    public void RestorePurchases(Action<bool, string> done) => done(false, Message);
}

/// <summary>An advert network with no inventory: every load fails with "No fill".</summary>
public sealed class NoFillAdNetwork : IAdNetwork
{
    public const string NoFill = "No fill";

    public IAdPlacement Create(AdKind kind, string unitId) => new Placement(kind, unitId ?? "");

    private sealed class Placement(AdKind kind, string unitId) : IAdPlacement
    {
        private bool _destroyed;

        public AdKind Kind => kind;
        public string UnitId => unitId;
        public bool IsLoaded => false;

        public void Load(AdRequest request)
        {
            if (!_destroyed) FailedToLoad?.Invoke(NoFill);
        }

        public void Show() { }
        public void Hide() { }

        public void Destroy()
        {
            _destroyed = true;
            FailedToLoad = null;
        }

        public event Action<string>? FailedToLoad;

        // Nothing is ever loaded, so these never happen.
        public event Action Loaded { add { } remove { } }
        public event Action Opened { add { } remove { } }
        public event Action Started { add { } remove { } }
        public event Action Closed { add { } remove { } }
        public event Action<AdReward> Rewarded { add { } remove { } }
        public event Action LeftApplication { add { } remove { } }
    }
}

/// <summary>A platform without a picture chooser: every pick answers "unavailable".</summary>
public sealed class UnavailableImagePicker : IImagePicker
{
    public const string Message = "No picture chooser is available on this system";

    public bool IsAvailable => false;

    public void PickImage(string title, Action<ImagePickResult> done) => done(ImagePickResult.Unavailable(Message));
}

/// <summary>Google sign-in where no Google client is set up: every sign-in answers that it is not configured.</summary>
public sealed class UnconfiguredGoogleSignIn : IGoogleSignInClient
{
    public const string NotConfigured = "Google sign-in is not configured on this installation";

    public bool IsAvailable => false;

    public void SignIn(string webClientId, Action<GoogleAccount?, string?> done) => done(null, NotConfigured);
}

/// <summary>
/// A Facebook client where no Facebook application is set up: every call answers at once that it is
/// not configured; nothing is ever sent to Facebook.
/// </summary>
public sealed class UnconfiguredFacebookClient : IFacebookClient
{
    public const string NotConfigured = "Facebook sign-in is not configured on this installation";

    public bool IsAvailable => false;

    public string AccessToken => "";

    public void Init(string appId, string clientToken, string locale, Action<bool, string> done) => done(false, NotConfigured);

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> done) =>
        done(new FacebookResult(NotConfigured, false, ""));

    public void GraphGet(string path, Action<FacebookResult?> done) => done(new FacebookResult(NotConfigured, false, ""));
}

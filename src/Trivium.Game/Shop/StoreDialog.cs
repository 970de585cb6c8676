using System.Globalization;
using System.Numerics;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Rendering;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.Data;
using Trivium.Game.I18n;
using Trivium.Game.Platform;

namespace Trivium.Game.Shop;

/// <summary>
/// The desktop store's dialog over the shop: the product with its picture, name and price (and, with
/// the sandbox, that no money is charged), Buy and Cancel; then a spinner while the order is paid;
/// then a tick with what the purchase gives, which flies to the balance, or the reason it failed.
/// Escape cancels an offer and closes a result; Enter presses the focused button.
/// </summary>
public sealed class StoreDialog : Behaviour, ICancelHandler
{
    /// <summary>Seconds the tick and the grant stay before the dialog closes.</summary>
    public const double SettledTime = 1.4;

    public Image picture = null!;
    public Label productName = null!, price = null!, message = null!, grant = null!;

    /// <summary>The note that the purchase is a test where no money is charged (shown with the sandbox).</summary>
    public Node sandboxNote = null!;
    public Node offer = null!, paying = null!, settled = null!, failed = null!;
    public Button buyButton = null!, cancelButton = null!, closeButton = null!;

    /// <summary>The pictures of a coin pack, a diamond pack, a booster and the advert removal.</summary>
    public ITexture? coinIcon, diamondIcon, boosterIcon, adsIcon;

    /// <summary>Where the grant flies to (the shop's balance chips), in screen coordinates of the card's space.</summary>
    public Vector2 coinTarget, diamondTarget;

    private Action? _buy, _cancel;
    private Button? _focus;
    private Vector2 _grantHome;

    /// <summary>What the dialog shows now.</summary>
    public StoreDialogState State { get; private set; } = StoreDialogState.Closed;

    /// <summary>The product of the open dialog.</summary>
    public string ProductId { get; private set; } = "";

    private static string T(string key) => LanguageManager.instance?.langReader?.getString(key) ?? "";

    protected override void Awake() => _grantHome = grant.Node.OffsetMin;

    /// <summary>Offers a product: Buy runs <paramref name="buy"/>, Cancel or Escape <paramref name="cancel"/>.</summary>
    public void Offer(StoreProduct product, bool sandbox, Action buy, Action cancel)
    {
        ArgumentNullException.ThrowIfNull(product);
        ProductId = product.Id;
        _buy = buy;
        _cancel = cancel;
        picture.Texture = PictureOf(product.Id);
        productName.Text = product.LocalizedTitle;
        price.Text = product.LocalizedPriceString;
        sandboxNote.SetActive(sandbox);
        grant.Text = "";
        Show(StoreDialogState.Offer);
        Focus(buyButton);
    }

    /// <summary>The order is being paid.</summary>
    public void Paying() => Show(StoreDialogState.Paying);

    /// <summary>The order is paid: the tick and what it gives, flying to the balance, then the dialog closes.</summary>
    public void Settled(string productId)
    {
        grant.Text = GrantText(productId);
        grant.Node.OffsetMin = _grantHome;
        grant.Node.OffsetMax = _grantHome + grant.Node.SizeDelta;
        grant.Node.Alpha = 1;
        Show(StoreDialogState.Settled);
        var g = StoreGrants.Find(productId);
        var target = g is { DiamondCoin: > 0 } ? diamondTarget : coinTarget;
        if (g is { GoldCoin: > 0 } or { DiamondCoin: > 0 }) StartRoutine(Fly(target));
        Invoke(nameof(Close), Close, SettledTime);
    }

    /// <summary>The order failed: the reason and a Close button.</summary>
    public void Failed(string reason)
    {
        message.Text = string.IsNullOrWhiteSpace(reason) ? T("store_failed") : reason;
        Show(StoreDialogState.Failed);
        Focus(closeButton);
    }

    public void Close()
    {
        CancelInvoke(nameof(Close));
        Show(StoreDialogState.Closed);
    }

    public void OnBuyClick()
    {
        if (State != StoreDialogState.Offer) return;
        SoundManager.instance?.ClickPress();
        var buy = _buy;
        _buy = _cancel = null;
        Paying();
        buy?.Invoke();
    }

    public void OnCancelClick()
    {
        if (State != StoreDialogState.Offer) return;
        SoundManager.instance?.ClickPress();
        var cancel = _cancel;
        _buy = _cancel = null;
        Close();
        cancel?.Invoke();
    }

    public bool OnCancel()
    {
        switch (State)
        {
            case StoreDialogState.Offer:
                OnCancelClick();
                return true;
            case StoreDialogState.Settled or StoreDialogState.Failed:
                Close();
                return true;
            default:
                // The order is on its way: it cannot be taken back here.
                return true;
        }
    }

    protected override void Update()
    {
        // A button that became active this frame takes the focus from the next one on.
        if (_focus is { CanFocus: true } wanted)
        {
            Loop.Events.SetFocus(wanted);
            _focus = null;
        }
        if (Loop.Events.TopScope() != Node) return;
        // The focus is lost while another layer (the busy indicator) lies over the dialog: it comes back.
        if (Loop.Events.Focused == null)
        {
            if (State == StoreDialogState.Offer) Loop.Events.SetFocus(buyButton);
            else if (State == StoreDialogState.Failed) Loop.Events.SetFocus(closeButton);
        }
        if (State != StoreDialogState.Offer) return;
        if (Input.WasPressed(Key.Left) || Input.WasPressed(Key.Up)) Loop.Events.SetFocus(buyButton);
        else if (Input.WasPressed(Key.Right) || Input.WasPressed(Key.Down)) Loop.Events.SetFocus(cancelButton);
    }

    private void Focus(Button button)
    {
        Loop.Events.SetFocus(button);
        if (!ReferenceEquals(Loop.Events.Focused, button)) _focus = button;
    }

    private void Show(StoreDialogState state)
    {
        State = state;
        Node.SetActive(state != StoreDialogState.Closed);
        offer.SetActive(state == StoreDialogState.Offer);
        paying.SetActive(state == StoreDialogState.Paying);
        settled.SetActive(state == StoreDialogState.Settled);
        failed.SetActive(state == StoreDialogState.Failed);
    }

    private System.Collections.IEnumerator Fly(Vector2 target)
    {
        yield return new WaitForSeconds(0.5);
        var start = grant.Node.OffsetMin;
        var size = grant.Node.SizeDelta;
        const float duration = 0.6f;
        for (float t = 0; t < duration; t += Loop.Time.DeltaTime)
        {
            float k = 1 - (1 - t / duration) * (1 - t / duration);
            var at = Vector2.Lerp(start, target - size / 2, k);
            grant.Node.OffsetMin = at;
            grant.Node.OffsetMax = at + size;
            grant.Node.Alpha = 1 - 0.7f * k;
            yield return null;
        }
        grant.Node.Alpha = 0;
    }

    private ITexture? PictureOf(string productId) => StoreGrants.Find(productId) switch
    {
        { IsAdRemoval: true } => adsIcon,
        { IsBooster: true } => boosterIcon,
        { DiamondCoin: > 0 } => diamondIcon,
        _ => coinIcon,
    };

    /// <summary>What a product gives, as the dialog shows it ("+5,000 coins").</summary>
    public static string GrantText(string productId)
    {
        var g = StoreGrants.Find(productId);
        if (g == null) return "";
        if (g.IsAdRemoval) return T("shop_ads_removed");
        if (g.IsBooster)
            return g.Value + "x " + T(g.BoosterType switch { DataManager.CoinKind => "shop_booster_coin", DataManager.DiamondKind => "shop_booster_diamond", _ => "shop_booster_xp" });
        return g.GoldCoin > 0
            ? string.Format(CultureInfo.InvariantCulture, T("store_grant_coins"), g.GoldCoin.ToString("N0", CultureInfo.InvariantCulture))
            : string.Format(CultureInfo.InvariantCulture, T("store_grant_diamonds"), g.DiamondCoin.ToString("N0", CultureInfo.InvariantCulture));
    }
}

public enum StoreDialogState { Closed, Offer, Paying, Settled, Failed }

using System.Globalization;
using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Platform;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.I18n;
using Trivium.Game.Platform;

namespace Trivium.Game.Ads.House;

/// <summary>
/// The advert layer of the house network: the banner strip at the bottom of the screen, and the
/// full-screen interstitial and rewarded video. The interstitial's close button appears after
/// <see cref="InterstitialCloseDelay"/> seconds. The rewarded video runs its creative's seconds with a
/// ring counting down; it pays only when it has run to the end, after which a close button shows; the
/// small leave button (and Escape) first asks whether to leave without the reward. Following an advert
/// opens its game link inside the game, or its web address in the browser.
/// </summary>
public sealed class HouseAdOverlay : Behaviour, IHouseAdPresenter, ICancelHandler
{
    public const float InterstitialCloseDelay = 5f;

    // Banner strip.
    public Node bannerNode = null!;
    public Image bannerIcon = null!;
    public Label bannerTitle = null!;
    public Label bannerText = null!;

    // Full-screen advert.
    public Node screenNode = null!;
    public Image screenPicture = null!;
    public Node screenPictureNode = null!;
    public Label screenTitle = null!;
    public Label screenText = null!;
    public Node screenCard = null!;
    public Button followButton = null!;
    public Button closeButton = null!;
    public Node countdownNode = null!;
    public Image countdownRing = null!;
    public Label countdownText = null!;
    public Button leaveButton = null!;
    public Node rewardNode = null!;
    public Label rewardText = null!;
    public Node leaveConfirm = null!;

    /// <summary>The coins and diamonds that rise over a running video.</summary>
    public Node sparkles = null!;
    public Node[] floaters = [];
    public Button leaveYes = null!;
    public Button leaveNo = null!;

    private HousePlacement? _banner;
    private HousePlacement? _full;
    private float _elapsed;
    private bool _completed;
    private int _lastWhole = -1;

    /// <summary>The placement shown full screen, if any.</summary>
    public HousePlacement? FullScreen => _full;

    /// <summary>Whether the rewarded video shown has run to its end.</summary>
    public bool RewardEarned => _completed;

    public string Language => LanguageManager.RequestLanguage;

    protected override void Awake()
    {
        if (Loop.Services.Find<IAdNetwork>() is HouseAdNetwork house)
            house.Attach(Loop, Api.ApiManager.SharedHttpClient(Loop), this);
    }

    public void Present(HousePlacement placement)
    {
        if (placement.Creative is not { } creative || placement.Picture is not { } picture) return;
        if (placement.Kind == AdKind.Banner)
        {
            _banner = placement;
            bannerIcon.Texture = picture.Texture;
            bannerTitle.Text = creative.Title;
            bannerText.Text = creative.Text;
            bannerNode.SetActive(true);
            placement.OnShown();
            return;
        }
        if (_full != null) return;
        _full = placement;
        _elapsed = 0;
        _completed = false;
        _lastWhole = -1;
        screenPicture.Texture = picture.Texture;
        screenTitle.Text = creative.Title;
        screenText.Text = creative.Text;
        screenPictureNode.Scale = 1f;
        bool rewarded = placement.Kind == AdKind.Rewarded;
        closeButton.Node.SetActive(false);
        countdownNode.SetActive(true);
        leaveButton.Node.SetActive(rewarded);
        rewardNode.SetActive(false);
        leaveConfirm.SetActive(false);
        followButton.Node.SetActive(!rewarded);
        sparkles.SetActive(rewarded);
        screenCard.Alpha = 0;
        screenNode.SetActive(true);
        UpdateCountdown();
        placement.OnShown();
    }

    public void Dismiss(HousePlacement placement)
    {
        if (placement == _banner)
        {
            _banner = null;
            bannerNode.SetActive(false);
            placement.IsShowing = false;
            return;
        }
        if (placement != _full) return;
        _full = null;
        screenNode.SetActive(false);
        placement.OnDismissed();
    }

    protected override void Update()
    {
        if (_banner is { IsShowing: true } b && (b.Creative == null || AdManager.instance is { noAds: true }))
            Dismiss(b);
        if (_full is not { } full || _completed) return;
        _elapsed += Time.DeltaTime;
        // The words come in over the first second.
        screenCard.Alpha = Math.Clamp(_elapsed / 0.8f, 0f, 1f);
        if (full.Kind == AdKind.Rewarded) Rise(_elapsed);
        if (full.Kind == AdKind.Rewarded)
        {
            // The poster drifts closer while the video runs.
            screenPictureNode.Scale = 1f + 0.12f * Math.Clamp(_elapsed / Duration(full), 0f, 1f);
            var whole = (int)_elapsed;
            if (whole != _lastWhole)
            {
                _lastWhole = whole;
                if (whole > 0 && whole % 5 == 0) PlayEffect(SoundManager.instance?.rightSound);
            }
            if (_elapsed >= Duration(full)) Complete(full);
        }
        else if (_elapsed >= InterstitialCloseDelay && !closeButton.Node.ActiveSelf)
        {
            countdownNode.SetActive(false);
            closeButton.Node.SetActive(true);
        }
        UpdateCountdown();
    }

    /// <summary>Each floater climbs from the lower edge of the poster to its top on a path of its own, fading at both ends.</summary>
    private void Rise(float t)
    {
        for (int i = 0; i < floaters.Length; i++)
        {
            float period = 4.5f + (i % 4) * 0.7f;
            float phase = ((t + i * 0.83f) % period) / period;
            float x = 40 + (i * 83 % 600) + MathF.Sin((t + i) * 1.7f) * 24;
            float y = 900 - phase * 860;
            floaters[i].SetRect(x, y, 64, 64);
            floaters[i].Alpha = MathF.Min(1, MathF.Min(phase * 5, (1 - phase) * 5));
            floaters[i].Scale = 0.7f + 0.3f * MathF.Sin(phase * MathF.PI);
        }
    }

    private static float Duration(HousePlacement p) => p.Creative?.Seconds is > 0 and var s ? s : 15;

    private void UpdateCountdown()
    {
        if (_full is not { } full) return;
        float total = full.Kind == AdKind.Rewarded ? Duration(full) : InterstitialCloseDelay;
        float left = Math.Max(0, total - _elapsed);
        countdownRing.FillAmount = total <= 0 ? 0 : left / total;
        countdownText.Text = ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
    }

    private void Complete(HousePlacement full)
    {
        _completed = true;
        screenPictureNode.Scale = 1.12f;
        screenCard.Alpha = 1;
        sparkles.SetActive(false);
        countdownNode.SetActive(false);
        leaveButton.Node.SetActive(false);
        leaveConfirm.SetActive(false);
        rewardText.Text = RewardLine();
        rewardNode.SetActive(true);
        closeButton.Node.SetActive(true);
        followButton.Node.SetActive(true);
        PlayEffect(SoundManager.instance?.applauseSound);
        full.OnCompleted();
    }

    /// <summary>"Reward earned: +50 coins" for what the video pays.</summary>
    private static string RewardLine()
    {
        var ads = AdManager.instance;
        int gold = ads?.golden_coin ?? 0, diamonds = ads?.diamond_coin ?? 0;
        var key = gold > 0 && diamonds > 0 ? "ad_reward_both" : diamonds > 0 ? "ad_reward_diamonds" : "ad_reward_coins";
        var text = LanguageManager.instance?.langReader?.getString(key) ?? "";
        return text.Replace("{0}", (diamonds > 0 && gold == 0 ? diamonds : gold).ToString("N0", CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", diamonds.ToString("N0", CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    private static void PlayEffect(Engine.Audio.IAudioSource? source)
    {
        if (source != null && UIManager.instance is { SfxOn: true }) source.Play();
    }

    // ---- controls ---------------------------------------------------------------------------------

    /// <summary>The close button of a full-screen advert (shown after the delay, or at a video's end).</summary>
    public void CloseClick()
    {
        if (_full is not { } full) return;
        SoundManager.instance?.ClickPress();
        Dismiss(full);
    }

    /// <summary>The small leave button of a running video: asks first.</summary>
    public void LeaveClick()
    {
        if (_full is not { Kind: AdKind.Rewarded } || _completed) return;
        SoundManager.instance?.ClickPress();
        leaveConfirm.SetActive(true);
    }

    /// <summary>"Leave": the video closes without paying.</summary>
    public void LeaveConfirmed()
    {
        leaveConfirm.SetActive(false);
        if (_full is { } full) Dismiss(full);
    }

    /// <summary>"Keep watching".</summary>
    public void LeaveCancelled() => leaveConfirm.SetActive(false);

    /// <summary>The banner itself, or the full-screen advert's play button: follows the advert's target.</summary>
    public void BannerClick()
    {
        if (_banner is { } banner) Follow(banner);
    }

    public void FollowClick()
    {
        if (_full is not { } full) return;
        // A video pays only once it has run to its end; following it before that is not offered.
        if (full.Kind == AdKind.Rewarded && !_completed) return;
        Follow(full);
        Dismiss(full);
    }

    private void Follow(HousePlacement placement)
    {
        if (placement.Creative is not { } creative) return;
        SoundManager.instance?.ClickPress();
        bool web = !creative.Target.StartsWith(Home.GameLinks.Scheme, StringComparison.Ordinal);
        placement.OnClicked(web);
        if (web) Loop.Services.Find<IUrlOpener>()?.Open(creative.Target);
        else Home.GameLinks.Open(creative.Target);
    }

    /// <summary>Escape: closes an interstitial once it may close, asks before leaving a running video.</summary>
    public bool OnCancel()
    {
        if (_full is not { } full) return false;
        if (leaveConfirm.ActiveSelf)
        {
            LeaveCancelled();
            return true;
        }
        if (full.Kind == AdKind.Rewarded && !_completed)
        {
            LeaveClick();
            return true;
        }
        if (closeButton.Node.ActiveSelf) CloseClick();
        return true;
    }
}

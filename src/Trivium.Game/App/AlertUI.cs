using Trivium.Engine.Input;
using Trivium.Engine.Tweens;
using Trivium.Engine.Widgets;
using Trivium.Engine.Core;

namespace Trivium.Game.App;

/// <summary>
/// The modal alert box: a title, a message and one OK button. Closed or open; only
/// <see cref="InitAlert"/> opens it and only <see cref="OnOkButtonClick"/> closes it.
/// </summary>
public sealed class AlertUI : BaseView, ISubmitHandler, ICancelHandler
{
    public const string ShowAnimation = "AlertShowAnim";
    public const string CloseAnimation = "AlertCloseAnim";
    public const float AnimationSeconds = 0.2f;

    public static AlertUI? instance => GameContext.Instance<AlertUI>();

    public Label title_Text = null!;
    public Label msg_Text = null!;

    /// <summary>True while an alert is open.</summary>
    public bool isAlert;

    protected override void OnDestroy()
    {
        Loop.Context.Unregister(this);
    }

    public void InitAlert(string title, string msg)
    {
        isAlert = true;
        title_Text.Text = title ?? "";
        msg_Text.Text = msg ?? "";
    }

    /// <summary>The OK button: closes the alert and applies the close rules of the screen manager.</summary>
    public void OnOkButtonClick()
    {
        SoundManager.instance?.ClickPress();
        PlayAnimation(CloseAnimation);
        isAlert = false;
        UIManager.instance?.AfterAlertClosed(msg_Text.Text);
    }

    /// <summary>Enter or Escape on the open box works as its OK button.</summary>
    public bool OnSubmit()
    {
        if (!isAlert) return false;
        OnOkButtonClick();
        return true;
    }

    public bool OnCancel() => OnSubmit();

    /// <summary>Plays one of the box's named animations.</summary>
    public void PlayAnimation(string name)
    {
        if (name == ShowAnimation) Node.SetActive(true);
        Node.Play(name);
        Node.Find("Card")?.Play(name);
    }

    /// <summary>
    /// "AlertShowAnim": the box fades in over 0.2 s while its card grows from 0.9; "AlertCloseAnim"
    /// reverses both and then hides the box.
    /// </summary>
    protected override void Awake()
    {
        Loop.Context.Register(this);
        Node.Animation(ShowAnimation, new TweenAnimation().Fade(0, 1, AnimationSeconds, Ease.OutQuad));
        Node.Animation(CloseAnimation, new TweenAnimation().FadeTo(0, AnimationSeconds, Ease.OutQuad).ThenDeactivate());
        if (Node.Find("Card") is { } card)
        {
            card.Animation(ShowAnimation, new TweenAnimation().Scale(0.9f, 1, AnimationSeconds, Ease.OutCubic));
            card.Animation(CloseAnimation, new TweenAnimation().ScaleTo(0.9f, AnimationSeconds, Ease.OutQuad));
        }
    }
}

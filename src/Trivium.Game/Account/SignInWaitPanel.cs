using Trivium.Engine.Core;
using Trivium.Engine.Input;
using Trivium.Engine.Widgets;
using Trivium.Game.App;
using Trivium.Game.I18n;
using Trivium.Game.Platform;

namespace Trivium.Game.Account;

/// <summary>
/// Shown while a Google or Facebook sign-in waits for the player in the system browser: what to do
/// there (for a device sign-in, the code to type), a button that opens the page again and one that
/// cancels. Enter opens the page again, Escape cancels. The game keeps running underneath; the panel
/// closes by itself when the sign-in ends.
/// </summary>
public sealed class SignInWaitPanel : BaseView, ISubmitHandler, ICancelHandler
{
    public Label message = null!;
    public Label userCode = null!;

    /// <summary>The sign-in the panel shows; null while hidden.</summary>
    public IBrowserSignIn? signIn { get; private set; }

    public BrowserSignInWait? shown { get; private set; }

    /// <summary>Shows (or refreshes) the panel for a waiting sign-in.</summary>
    public void Show(IBrowserSignIn service, BrowserSignInWait wait)
    {
        signIn = service;
        shown = wait;
        var reader = LanguageManager.instance?.langReader;
        message.Text = reader?.getString(wait.UserCode == null ? "signin_wait_google" : "signin_wait_facebook") ?? "";
        userCode.Text = wait.UserCode ?? "";
        // The code's box shows for a device sign-in only; without one the message takes its place.
        (userCode.Node.Parent ?? userCode.Node).SetActive(wait.UserCode != null);
        message.Node.SetRect(32, 100, 512, wait.UserCode == null ? 250 : 150);
        if (!IsShown) ShowView();
    }

    public void Close()
    {
        signIn = null;
        shown = null;
        if (IsShown) HideView();
    }

    public void OnOpenAgainButtonClick()
    {
        SoundManager.instance?.ClickPress();
        signIn?.OpenAgain();
    }

    public void OnCancelButtonClick()
    {
        SoundManager.instance?.ClickPress();
        signIn?.Cancel();
        Close();
    }

    public bool OnSubmit()
    {
        OnOpenAgainButtonClick();
        return true;
    }

    public bool OnCancel()
    {
        OnCancelButtonClick();
        return true;
    }
}

/// <summary>Watches the platform's browser sign-ins every frame and shows or closes the waiting panel.</summary>
public sealed class SignInWaitWatch : Behaviour
{
    public SignInWaitPanel panel = null!;

    protected override void Update()
    {
        // Google first, then Facebook; two plain checks, so a frame allocates nothing here.
        IBrowserSignIn? service = Loop.Services.Find<IGoogleSignInClient>() as IBrowserSignIn;
        BrowserSignInWait? wait = service?.Waiting;
        if (wait == null)
        {
            service = Loop.Services.Find<IFacebookClient>() as IBrowserSignIn;
            wait = service?.Waiting;
        }
        if (wait == null || service == null)
        {
            if (panel.IsShown) panel.Close();
        }
        else if (!panel.IsShown || !ReferenceEquals(panel.shown, wait))
        {
            panel.Show(service, wait);
        }
    }
}

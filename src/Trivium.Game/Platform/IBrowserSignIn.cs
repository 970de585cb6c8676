namespace Trivium.Game.Platform;

/// <summary>
/// A sign-in under way in the system browser: which provider, the page the player was sent to, and,
/// for a device sign-in, the code the player types on that page (null otherwise).
/// </summary>
public sealed record BrowserSignInWait(string Provider, string Address, string? UserCode);

/// <summary>
/// A sign-in service that finishes in the system browser. The game shows its waiting state while
/// <see cref="Waiting"/> is set, and offers to open the page again or to cancel. Read and called on the
/// main thread only.
/// </summary>
public interface IBrowserSignIn
{
    /// <summary>The sign-in waiting for the player in the browser; null when none is under way.</summary>
    BrowserSignInWait? Waiting { get; }

    /// <summary>Opens the waiting sign-in's page again (the player closed the tab); nothing else changes.</summary>
    void OpenAgain();

    /// <summary>Ends the waiting sign-in; it answers as cancelled.</summary>
    void Cancel();

    /// <summary>
    /// The texts of the page the browser shows once the provider sends the player back: a title and a
    /// line telling the player to return to the game. Set by the game in its current language.
    /// </summary>
    Func<BrowserSignInPage>? PageTexts { get; set; }
}

/// <summary>The page shown in the browser when the sign-in came back (or was refused there).</summary>
public sealed record BrowserSignInPage(string Title, string Done, string Failed);

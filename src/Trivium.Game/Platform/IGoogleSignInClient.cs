namespace Trivium.Game.Platform;

/// <summary>The account a Google sign-in hands over.</summary>
public sealed record GoogleAccount(string Id, string IdToken, string Email, string DisplayName, string FamilyName, string PhotoUrl);

/// <summary>
/// The platform's Google sign-in service (the external sign-in of the "google" login type). Its answer
/// is the account, or an error text (null account with a text), or an answer that is not an account
/// (null account, null text). It may come on any thread; the game hands it to its main thread.
/// </summary>
public interface IGoogleSignInClient
{
    /// <summary>
    /// Whether this platform has a Google sign-in service at all. The client id it is asked with is the
    /// game's configuration, which the game checks before asking.
    /// </summary>
    bool IsAvailable { get; }

    void SignIn(string webClientId, Action<GoogleAccount?, string?> done);
}

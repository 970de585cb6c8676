namespace Trivium.Game.Platform;

/// <summary>The account a Google sign-in hands over.</summary>
public sealed record GoogleAccount(string Id, string IdToken, string Email, string DisplayName, string FamilyName, string PhotoUrl);

/// <summary>
/// The platform's Google sign-in service. Its answer comes back on the main thread: the account, or an
/// error text (null account with a text), or an answer that is not an account (null account, null text).
/// </summary>
public interface IGoogleSignInClient
{
    void SignIn(string webClientId, Action<GoogleAccount?, string?> done);
}

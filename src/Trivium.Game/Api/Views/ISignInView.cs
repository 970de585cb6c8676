namespace Trivium.Game.Api;

/// <summary>What the sign-in screen does with a successful sign-in answer (implemented by the sign-in screen).</summary>
public interface ISignInView
{
    /// <summary>The player's record is stored: the home screen opens in place of the sign-in screen.</summary>
    void SignedIn();
}

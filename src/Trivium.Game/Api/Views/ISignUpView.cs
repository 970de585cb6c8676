namespace Trivium.Game.Api;

/// <summary>What the sign-up screen does with the answer that completes a sign-up (implemented by the sign-up screen).</summary>
public interface ISignUpView
{
    /// <summary>The player's record is stored: the sign-up and code screens close and the home screen opens.</summary>
    void SignedUp();
}

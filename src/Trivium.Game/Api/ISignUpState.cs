namespace Trivium.Game.Api;

/// <summary>
/// The pending sign-up that the sign-up screen keeps in memory while the e-mail code is checked: what
/// the second sign-up request sends once the code is verified. Never persisted, never logged.
/// </summary>
public interface ISignUpState
{
    string emailId { get; }
    /// <summary>"normal", "google" or "facebook".</summary>
    string loginType { get; }
    string fullNm { get; }
    /// <summary>The password of an e-mail sign-up.</summary>
    string pwd { get; }
    /// <summary>The identity or access token of a Google or Facebook sign-up.</summary>
    string token { get; }
    /// <summary>The picture of a Google or Facebook sign-up.</summary>
    string pp { get; }
}

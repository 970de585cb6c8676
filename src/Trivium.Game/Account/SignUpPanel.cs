using Trivium.Game.App;

namespace Trivium.Game.Account;

/// <summary>The sign-up screen. Its form and pending sign-up state arrive with the account screens.</summary>
public sealed class SignUpPanel : BaseView
{
}

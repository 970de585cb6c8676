using Trivium.Engine.Widgets;
using Trivium.Game.App;

namespace Trivium.Game.Account;

/// <summary>The sign-in screen: e-mail and password (masked with U+25CF).</summary>
public sealed class LogInScreen : BaseView
{
    public InputField email = null!;
    public InputField password = null!;
}

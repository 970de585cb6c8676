using Trivium.Game.App;

namespace Trivium.Game.Account;

/// <summary>The one-time code screen.</summary>
public sealed class OTPScrren : BaseView
{
}

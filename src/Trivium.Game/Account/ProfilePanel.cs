using Trivium.Game.App;

namespace Trivium.Game.Account;

/// <summary>The profile editor; it sits on the settings screen.</summary>
public sealed class ProfilePanel : BaseView
{
}

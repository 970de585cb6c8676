using Trivium.Game.App;

namespace Trivium.Game.Account;

/// <summary>The profile overview.</summary>
public sealed class MainProfilePanel : BaseView
{
}

using Trivium.Game.App;

namespace Trivium.Game.Home;

/// <summary>The daily bonus popup.</summary>
public sealed class DailyBonusScript : BaseView
{
}

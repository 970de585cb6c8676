using Trivium.Game.App;

namespace Trivium.Game.Home;

/// <summary>The achievements screen.</summary>
public sealed class AchivementPanel : BaseView
{
}

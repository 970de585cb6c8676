using Trivium.Game.App;

namespace Trivium.Game.Home;

/// <summary>The leaderboard screen.</summary>
public sealed class LeaderboardPanel : BaseView
{
}

using Trivium.Engine.Widgets;

namespace Trivium.Game.Home;

/// <summary>One row of the leaderboard list: rank, picture, name, points and level.</summary>
public sealed class PlayerLeaderboardDataScript : Engine.Core.Behaviour
{
    public Label player_number = null!;
    public Image player_pp = null!;
    public Label player_fullName = null!;
    public Label player_pts = null!;
    public Label player_level = null!;
}

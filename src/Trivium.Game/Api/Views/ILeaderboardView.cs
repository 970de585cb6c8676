namespace Trivium.Game.Api;

/// <summary>What the leaderboard screen shows of a board's answer (implemented by the leaderboard screen).</summary>
public interface ILeaderboardView
{
    /// <summary>
    /// The rows of the board, best first: the first three take the podium places, every further row
    /// becomes a list row. A place is shown only when the board has that many rows.
    /// </summary>
    void ShowBoard(IReadOnlyList<LeaderboardRow> rows);
}

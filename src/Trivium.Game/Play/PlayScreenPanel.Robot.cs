namespace Trivium.Game.Play;

/// <summary>The robot opponent, played question by question in the frame update.</summary>
public sealed partial class PlayScreenPanel
{
    /// <summary>The robot's dice (replaceable, so a run can be replayed exactly).</summary>
    public Random random = new();

    /// <summary>
    /// When a question opens the robot decides: right one time in two, worth 1 to 9 points. A right robot
    /// scores its points once the seconds left fall below them.
    /// </summary>
    private void RobotStep()
    {
        if (IsRobotAns)
        {
            IsRobotRightAns = random.Next(0, 10) >= 5;
            if (IsRobotRightAns) Player2TotalCorrectAnswer += 1;
            getPoint = random.Next(1, 10);
            IsRobotAns = false;
        }
        if (IsRobotGetPoint && IsRobotRightAns && current_timer < getPoint)
        {
            IsRobotGetPoint = false;
            Player2TotalScore += getPoint;
        }
    }
}

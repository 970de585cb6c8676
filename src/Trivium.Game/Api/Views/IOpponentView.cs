namespace Trivium.Game.Api;

/// <summary>What the play screen shows of the opponent's profile answer (implemented by the play screen).</summary>
public interface IOpponentView
{
    /// <summary>The opponent's profile is in the data holder: the screen shows the opponent and starts the match.</summary>
    void SecondPlayerConneted();
}

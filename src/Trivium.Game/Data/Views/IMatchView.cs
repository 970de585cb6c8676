using System.Collections;

namespace Trivium.Game.Data;

/// <summary>
/// The screen that plays an online match and applies what the match server sends (implemented by the
/// play screen). The data holder reads the messages and calls it on the main thread only.
/// </summary>
public interface IMatchView
{
    /// <summary>Whether the opponent search runs: the only time a pairing is taken.</summary>
    bool IsSearchRunning { get; }

    /// <summary>The match server assigned a person (ids stored in the data holder): the search ends.</summary>
    void PersonAssigned();

    /// <summary>
    /// The opponent's answer: its running total and whether it was right. Applied once this side's
    /// question of that index has opened; it sets the data holder's <c>goForNextQuestion</c> when the
    /// player has answered that question already.
    /// </summary>
    void OpponentAnswered(int points, string next);

    /// <summary>Applies opponent answers that waited for their question to open; once a frame.</summary>
    void ApplyHeldAnswers();

    /// <summary>Asks for the profile of the opponent just assigned (GUD), while the screen is shown.</summary>
    void RequestOpponentProfile(string otherUserId);

    /// <summary>The move to the next question after the opponent's answer, run by the data holder.</summary>
    IEnumerator NextQuestion(string otherAnswer);
}

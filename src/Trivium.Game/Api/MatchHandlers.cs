using Trivium.Engine.Json;
using Trivium.Game.Data;

namespace Trivium.Game.Api;

/// <summary>The handler of the opponent's profile (GUD).</summary>
public sealed partial class ApiManager
{
    /// <summary>Adds the GUD handler to the handler table.</summary>
    private void RegisterMatchHandlers() => SetHandler(ApiAction.GUD, OnOpponentProfile);

    /// <summary>
    /// The opponent's profile: name, e-mail, picture, XP and score on this quiz go to the data holder,
    /// then the play screen shows the opponent and starts the match. An answer without a data object is
    /// logged and starts nothing.
    /// </summary>
    private void OnOpponentProfile(JsonValue answer)
    {
        if (MatchReaders.Opponent(answer, Log) is not { } opponent) return;
        if (DataManager.instance is not { } dm) return;
        dm.other_user_fullname = opponent.FullName;
        dm.other_user_emailId = opponent.EmailId;
        dm.other_user_pp = opponent.Pp;
        dm.other_user_xp = opponent.Xp;
        dm.other_user_points = opponent.TotalScore;
        View<IOpponentView>()?.SecondPlayerConneted();
    }
}

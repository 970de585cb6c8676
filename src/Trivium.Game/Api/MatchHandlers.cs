using Trivium.Engine.Json;
using Trivium.Game.App;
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
    /// logged and starts nothing; a missing or unreadable XP counts as 0.
    /// </summary>
    private void OnOpponentProfile(JsonValue answer)
    {
        var data = answer["data"];
        if (!data.IsObject)
        {
            Malformed(ApiAction.GUD, "data is not an object");
            return;
        }
        if (DataManager.instance is not { } dm) return;
        dm.other_user_fullname = data["fullName"].Text;
        dm.other_user_emailId = data["emailId"].Text;
        dm.other_user_pp = data["pp"].Text;
        dm.other_user_xp = data["xp"].AsInt(0);
        dm.other_user_points = data["total_score"].Text;
        UIManager.instance?.playScreenPanel.SecondPlayerConneted();
    }
}

using Trivium.Engine.Core;
using Trivium.Engine.Widgets;

namespace Trivium.Game.Home;

/// <summary>
/// One row of the achievements screen, filled in by the layout: the reward label, the three state buttons
/// (collect, collected, locked), the lock icon and the achievement's key. The row's title and picture
/// belong to the layout only.
/// </summary>
public sealed class Achivement
{
    /// <summary>The reward as the server names it: a number of golden coins, or "XP", "Diamond" or "Coin" for a booster.</summary>
    public Label achivement_info = null!;

    /// <summary>The collect button: shown while the achievement is unlocked and not collected.</summary>
    public Button achivement_button = null!;

    /// <summary>Shown once the reward has been collected.</summary>
    public Button collected_button = null!;

    /// <summary>Shown while the achievement is locked.</summary>
    public Button locked_button = null!;

    /// <summary>The achievement's key.</summary>
    public string achivement_key = "";

    /// <summary>The lock icon, shown together with <see cref="locked_button"/>.</summary>
    public Node lock_lcon = null!;
}

using Trivium.Game.App;

namespace Trivium.Game.Play;

/// <summary>The quiz play screen.</summary>
public sealed class PlayScreenPanel : BaseView
{
}

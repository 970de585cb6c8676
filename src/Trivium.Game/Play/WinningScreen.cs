using Trivium.Game.App;

namespace Trivium.Game.Play;

/// <summary>The result screen.</summary>
public sealed class WinningScreen : BaseView
{
}
